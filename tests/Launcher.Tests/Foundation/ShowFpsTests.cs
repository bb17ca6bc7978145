using Launcher.Foundation;
using Merovane;
using TestSupport;

namespace Launcher.Tests.Foundation;

public class ShowFpsTests
{
    private static string FpsText(EngineRig engine) =>
        engine.Recorder.LastFrameTexts.Single(t => t.StartsWith("FPS:", StringComparison.Ordinal));

    [Fact]
    public void Creation_SetsTheTargetFrameRateTo60()
    {
        using var engine = EngineRig.Start();
        App.TargetFrameRate = 30;
        new Entity("boot").AddComponent<show_fps>();
        Assert.Equal(60, App.TargetFrameRate);
    }

    [Theory]
    [InlineData("", "FPS:0.00", "FPS:60.00")]
    [InlineData("de-DE", "FPS:0,00", "FPS:60,00")]
    public void Label_ShowsZeroUntilTheFirstMeasurement_Then30FramesOverHalfASecondAs60(string culture, string before, string after)
    {
        using var rig = CultureRig.Use(culture);
        using var engine = EngineRig.Start(o => o.FixedStep = 0);
        new Entity("boot").AddComponent<show_fps>();

        // The first frame counts; 29 more reach exactly half a second after it.
        Engine.RunFrame();
        Assert.Equal(before, FpsText(engine));
        for (int i = 0; i < 28; i++)
        {
            engine.Clock!.Advance(1.0 / 64);
            Engine.RunFrame();
        }

        Assert.Equal(before, FpsText(engine));
        engine.Clock!.Advance(0.5 - 28.0 / 64);
        Engine.RunFrame();
        Assert.Equal(after, FpsText(engine));
    }

    [Fact]
    public void Measurement_StartsAgainAfterEachInterval()
    {
        using var engine = EngineRig.Start(o => o.FixedStep = 0.25);
        using var culture = CultureRig.Invariant();
        new Entity("boot").AddComponent<show_fps>();
        // Four frames a second: the first interval counts the first frame too (3 frames over 0.5 s).
        Engine.RunFrames(3);
        Assert.Equal("FPS:6.00", FpsText(engine));
        Engine.RunFrames(2);
        Assert.Equal("FPS:4.00", FpsText(engine));
    }

    [Fact]
    public void Label_StandsAtTheBottomLeftCorner_InWhiteAtSize15()
    {
        using var engine = EngineRig.Start();
        new Entity("boot").AddComponent<show_fps>();
        Engine.RunFrames(2);

        DrawCommand label = engine.Recorder.LastFrame.Single(c => c.Kind == "text" && c.Text!.StartsWith("FPS:", StringComparison.Ordinal));
        Assert.Equal(15, label.Size);
        Assert.Equal(Color.White, label.Color);
        Assert.InRange(label.Rect.X, 0, 5);
        Assert.InRange(label.Rect.Y, Screen.Height - 20, Screen.Height - label.Rect.Height);
    }
}
