using Launcher.Launch;
using Merovane;
using TestSupport;
using Vellum;

namespace Launcher.Tests.Launch;

public sealed class UIUpdateDialogTests
{
    [Theory]
    [InlineData("btnConfirm")]
    [InlineData("btnCancel")]
    public void ShowExitWithoutAction_BothButtonsQuit(string button)
    {
        (EngineRig engine, UIUpdate w) = WindowRig.OpenWindow();
        using EngineRig running = engine;
        w.ShowExit("post请求失败");
        Engine.RunFrame();
        Assert.Contains("post请求失败", engine.Recorder.LastFrameTexts);
        Assert.False(App.IsQuitting);

        w.Click(button);

        Assert.True(App.IsQuitting);
    }

    [Fact]
    public void ShowExitWithAction_ConfirmHidesTheDialogBeforeRunningIt()
    {
        (EngineRig engine, UIUpdate w) = WindowRig.OpenWindow();
        using EngineRig running = engine;
        var seen = new List<bool>();
        w.ShowExit("本次更新大小3.00M，确认更新？", () => seen.Add(w.Child<UiGroup>("updateTip").Visible));

        w.Click("btnConfirm");

        Assert.Equal(new[] { false }, seen);
        Assert.False(App.IsQuitting);
        Engine.RunFrame();
        Assert.DoesNotContain("确认", engine.Recorder.LastFrameTexts);
    }

    [Fact]
    public void SecondShowExit_ReplacesTextAndAction_TheFirstActionNeverRuns()
    {
        (EngineRig engine, UIUpdate w) = WindowRig.OpenWindow();
        using EngineRig running = engine;
        var ran = new List<string>();
        w.ShowExit("first", () => ran.Add("first"));
        w.ShowExit("second", () => ran.Add("second"));
        Engine.RunFrame();
        Assert.Contains("second", engine.Recorder.LastFrameTexts);
        Assert.DoesNotContain("first", engine.Recorder.LastFrameTexts);

        w.Click("btnConfirm");
        Assert.Equal(new[] { "second" }, ran);
    }

    [Fact]
    public void ShowExitWithAction_CancelQuitsWithoutRunningIt()
    {
        (EngineRig engine, UIUpdate w) = WindowRig.OpenWindow();
        using EngineRig running = engine;
        int ran = 0;
        w.ShowExit("q", () => ran++);
        w.Click("btnCancel");
        Assert.True(App.IsQuitting);
        Assert.Equal(0, ran);
    }

    [Fact]
    public void ShowCheck_AsksWithTheSize_ConfirmOnlyHides()
    {
        (EngineRig engine, UIUpdate w) = WindowRig.OpenWindow();
        using EngineRig running = engine;
        using var culture = CultureRig.Invariant();
        w.ShowCheck(12.5);
        Engine.RunFrame();
        Assert.Contains("本次更新大小12.50M，确认更新？", engine.Recorder.LastFrameTexts);

        w.Click("btnConfirm");

        Assert.False(App.IsQuitting);
        Assert.False(w.Child<UiGroup>("updateTip").Visible);
        Assert.Empty(App.OpenedUrls);
    }

    [Fact]
    public void ShowCheck_CancelQuits()
    {
        (EngineRig engine, UIUpdate w) = WindowRig.OpenWindow();
        using EngineRig running = engine;
        w.ShowCheck(1);
        w.Click("btnCancel");
        Assert.True(App.IsQuitting);
    }

    [Theory]
    [InlineData("btnConfirm", true)]
    [InlineData("btnCancel", false)]
    public void ShowForceUpdate_ConfirmOpensTheAddressThenQuits_CancelOnlyQuits(string button, bool opens)
    {
        (EngineRig engine, UIUpdate w) = WindowRig.OpenWindow();
        using EngineRig running = engine;
        w.ShowForceUpdate("https://example.invalid/app.apk");
        Engine.RunFrame();
        Assert.Contains("本次需要换包，请点击前往下载", engine.Recorder.LastFrameTexts);

        w.Click(button);

        Assert.True(App.IsQuitting);
        Assert.Equal(opens ? new[] { "https://example.invalid/app.apk" } : Array.Empty<string>(), App.OpenedUrls);
        int quitLine = engine.Captured.Messages.ToList().IndexOf("Application.Quit");
        int openLine = engine.Captured.Messages.ToList().FindIndex(m => m.StartsWith("OpenURL", StringComparison.Ordinal));
        Assert.True(!opens || (openLine >= 0 && openLine < quitLine), "the address opens before the application quits");
    }

    [Fact]
    public void Dialogs_LeaveStatusBarAndProgressTextAsTheyAre()
    {
        (EngineRig engine, UIUpdate w) = WindowRig.OpenWindow();
        using EngineRig running = engine;
        w.SetProgress(UIUpdate.ProgressLoadingType.Simple, UIUpdate.desUpdate, 42, 0, false);
        w.ShowCheck(3);
        w.ShowExit("x");
        w.ShowForceUpdate("https://example.invalid");

        Assert.Equal(UIUpdate.desUpdate, w.Child<UiTextField>("title").Text);
        Assert.Equal((42.0, true), (w.Child<UiProgressBar>("progress").Value, w.Child<UiProgressBar>("progress").Visible));
        Assert.Equal("42/%", w.Child<UiTextField>("txtProgress").Text);
    }
}
