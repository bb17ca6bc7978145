using System.Globalization;
using Launcher.Launch;
using Merovane;
using TestSupport;
using Vellum;
using static Launcher.Launch.UIUpdate;

namespace Launcher.Tests.Launch;

public sealed class UIUpdateTests
{
    private const long MB = 1024 * 1024;

    /// <summary>
    /// Looks the children up by name; the caller gets the live objects, so they show the window's
    /// state at the time they are read.
    /// </summary>
    private static (UiProgressBar Bar, UiTextField Title, UiTextField Text) Parts(UIUpdate w) =>
        (w.Child<UiProgressBar>("progress"), w.Child<UiTextField>("title"), w.Child<UiTextField>("txtProgress"));

    [Fact]
    public void Instance_CreatesOneShownWindowOverTheWholeRoot_WithDialogAndBarHidden()
    {
        (EngineRig engine, UIUpdate w) = WindowRig.OpenWindow(o => (o.Width, o.Height) = (1600, 900));
        using EngineRig running = engine;

        Assert.Same(w, UIUpdate.Instance);
        Assert.True(w.IsShowing);
        Assert.Equal((1387f, 780f, 0f, 0f), (w.Width, w.Height, w.X, w.Y));
        Assert.False(w.Child<UiProgressBar>("progress").Visible);
        Assert.Equal(0, w.Child<UiProgressBar>("progress").Value);
        Assert.False(w.Child<UiGroup>("updateTip").Visible);
        Assert.True(w.Child<UiTextField>("txtProgress").Visible);

        Engine.RunFrame();
        string[] texts = engine.Recorder.LastFrameTexts.ToArray();
        Assert.DoesNotContain("确认", texts);
        Assert.DoesNotContain("取消", texts);
    }

    [Fact]
    public void Instance_WithoutTheUpdatePackage_FailsAndStoresNothing_SoTheNextReadTriesAgain()
    {
        using EngineRig engine = WindowRig.Start();
        Assert.Throws<InvalidOperationException>(() => UIUpdate.Instance);

        UiLibrary.AddPackage("UIUpdate/UIUpdate");
        UIUpdate w = UIUpdate.Instance;
        Assert.Same(w, UIUpdate.Instance);
        Assert.Single(UiRoot.Component.Children);
    }

    [Theory]
    // type, status, value, total, review mode | title shown, bar value, bar+text shown, progress text, MaxLenth, max
    [InlineData(ProgressLoadingType.Simple, desInit, 20, 0, false, 20.0, false, "20/%", 0, 0)]
    [InlineData(ProgressLoadingType.Simple, desUpdate, 35, 0, false, 35.0, true, "35/%", 0, 0)]
    [InlineData(ProgressLoadingType.Simple, desUpdate, 50, 0, true, 50.0, false, "50/%", 0, 0)]
    [InlineData(ProgressLoadingType.Size, desUpdate, 1572864, 10485760, false, 15.0, true, "1.50/10M", 10485760, 10)]
    [InlineData(ProgressLoadingType.Size, desUpdate, 0, 10480000, false, 0.0, true, "0.00/9M", 10480000, 9)]
    [InlineData(ProgressLoadingType.Size, desUpdate, 5242880, 10484000, false, 50.00839, true, "5.00/10M", 10484000, 10)]
    [InlineData(ProgressLoadingType.Size, desUpdate, 5242880, 10485760, true, 50.0, false, "5.00/10M", 10485760, 10)]
    [InlineData(ProgressLoadingType.Size, desInit, 5242880, 10485760, false, 50.0, false, "5.00/10M", 10485760, 10)]
    [InlineData(ProgressLoadingType.None, desLoadAOT, 70, 0, false, 0.0, false, "", 0, 0)]
    [InlineData(ProgressLoadingType.None, desUpdate, 70, 4194304, false, 0.0, true, "", 4194304, 4)]
    public void FirstSetProgress_SetsStatusBarTextAndTotals(ProgressLoadingType type, string des, long percent, long total, bool review,
        double bar, bool barShown, string text, long maxLength, long max)
    {
        (EngineRig engine, UIUpdate w) = WindowRig.OpenWindow();
        using EngineRig running = engine;
        using var culture = CultureRig.Invariant();
        GameLanch.isIosCheck = review;

        w.SetProgress(type, des, percent, total, false);

        (UiProgressBar pro, UiTextField title, UiTextField txt) = Parts(w);
        Assert.Equal(des, title.Text);
        Assert.True(title.Visible);
        Assert.Equal(bar, pro.Value, 5);
        Assert.Equal((barShown, barShown), (pro.Visible, txt.Visible));
        Assert.Equal(text, txt.Text);
        Assert.Equal((maxLength, max), (w.Field<long>("MaxLenth"), w.Field<long>("max")));
        Assert.Equal((type, percent), (w.Field<ProgressLoadingType>("curLoadingType"), w.Field<long>("targetPercent")));
    }

    [Fact]
    public void SizeBar_IsWorkedOutInSinglePrecision()
    {
        (EngineRig engine, UIUpdate w) = WindowRig.OpenWindow();
        using EngineRig running = engine;

        // 16,777,217 is not a float: it becomes 16,777,216, exactly half of the total, where double arithmetic gives 50.0000015.
        w.SetProgress(ProgressLoadingType.Size, desUpdate, 16777217, 33554432, false);
        Assert.Equal(50.0, w.Child<UiProgressBar>("progress").Value);
    }

    [Theory]
    [InlineData("Simple:30;Simple:60:reset", 60.0)]
    [InlineData("Simple:30;Simple:60", 60.0)]
    [InlineData("Size:1;Size:2:reset", 50.0)]
    [InlineData("Simple:40;None:0", 0.0)]
    [InlineData("Simple:40;None:0;None:0:reset", 0.0)]
    [InlineData("Size:3;Simple:10", 10.0)]
    [InlineData("Size:3;None:0;None:0", 0.0)]
    public void LaterCalls_KeepOrResetTheBarByTypeAndReset(string calls, double bar)
    {
        (EngineRig engine, UIUpdate w) = WindowRig.OpenWindow();
        using EngineRig running = engine;
        foreach (string call in calls.Split(';'))
        {
            string[] p = call.Split(':');
            var type = Enum.Parse<ProgressLoadingType>(p[0]);
            long value = long.Parse(p[1], CultureInfo.InvariantCulture);
            // Size values are megabytes of a 4 MB download.
            w.SetProgress(type, desUpdate, type == ProgressLoadingType.Size ? value * MB : value, type == ProgressLoadingType.Size ? 4 * MB : 0, p.Length > 2);
        }

        Assert.Equal(bar, w.Child<UiProgressBar>("progress").Value, 5);
    }

    [Fact]
    public void SecondDownloadInTheSameProcess_RunsTheBarAgainstTheNewTotal_ButKeepsTheFirstMax()
    {
        (EngineRig engine, UIUpdate w) = WindowRig.OpenWindow();
        using EngineRig running = engine;
        using var culture = CultureRig.Invariant();
        w.SetProgress(ProgressLoadingType.Size, desUpdate, 1 * MB, 4 * MB, false);
        w.SetProgress(ProgressLoadingType.Size, desUpdate, 3 * MB, 6 * MB, false);

        Assert.Equal(50.0, w.Child<UiProgressBar>("progress").Value, 5);
        Assert.Equal("3.00/4M", w.Child<UiTextField>("txtProgress").Text);
        Assert.Equal((4 * MB, 4L), (w.Field<long>("MaxLenth"), w.Field<long>("max")));
    }

    [Fact]
    public void Numbers_AreWrittenInTheCurrentCulture()
    {
        (EngineRig engine, UIUpdate w) = WindowRig.OpenWindow();
        using EngineRig running = engine;
        using var culture = CultureRig.Use("de-DE");

        w.SetProgress(ProgressLoadingType.Size, desUpdate, 1572864, 10485760, false);
        Assert.Equal("1,50/10M", w.Child<UiTextField>("txtProgress").Text);
        w.ShowCheck(12.5);
        Assert.Equal("本次更新大小12,50M，确认更新？", w.Child<UiTextField>("content").Text);
    }

    [Fact]
    public void StatusAndProgressText_AreWhatTheWindowDraws()
    {
        (EngineRig engine, UIUpdate w) = WindowRig.OpenWindow();
        using EngineRig running = engine;
        using var culture = CultureRig.Invariant();
        w.SetProgress(ProgressLoadingType.Size, desUpdate, 1572864, 10485760, false);
        Engine.RunFrame();

        // The status carries a shadow: one command in its own colour, one in the shadow's.
        DrawCommand status = Assert.Single(engine.Recorder.LastFrame, c => c.Text == desUpdate && c.Color == w.Child<UiTextField>("title").Color);
        DrawCommand progress = Assert.Single(engine.Recorder.LastFrame, c => c.Text == "1.50/10M");
        Assert.Same(Fonts.Default, status.Font);
        Assert.True(status.Rect.Y > 640 * 0.7 && progress.Rect.Y > status.Rect.Y, "status and progress sit low on the screen, text under the status");
        float centre = status.Rect.X + status.Rect.Width / 2;
        Assert.InRange(centre, 1387 / 2f - 2, 1387 / 2f + 2);
    }
}
