using Launcher.Launch;
using Merovane;
using TestSupport;
using Vellum;

namespace Launcher.Tests.Launch;

public sealed class UIUpdateScreenshotTests
{
    private const long MB = 1024 * 1024;

    /// <summary>Where the screenshot of the last run is kept, for a person to look at.</summary>
    public static string ScreenshotPath => Path.Combine(Path.GetTempPath(), "launcher-screens", "update-dialog.png");

    [WindowFact]
    public void DownloadDialog_DrawsDistinctChineseGlyphsOnAVisiblePanelOverADimmedScreen()
    {
        (EngineRig engine, UIUpdate w) = WindowRig.OpenWindow(o => o.Headless = false);
        using EngineRig running = engine;
        const string question = "本次更新大小12.00M，确认更新？";
        w.SetProgress(UIUpdate.ProgressLoadingType.Size, UIUpdate.desUpdate, 3 * MB, 12 * MB, false);
        w.ShowExit(question, () => { });
        Engine.RunFrames(3);

        (int width, int height, byte[] rgba) = WindowHost.ReadPixels();
        WindowHost.SaveScreenshot(ScreenshotPath);
        (int R, int G, int B) At(int x, int y)
        {
            int i = (y * width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }

        // The backdrop dims the background: its top corner is #101a2a undimmed.
        (int r0, int g0, int b0) = At(4, 4);
        Assert.True(r0 + g0 + b0 < 45, $"corner {r0},{g0},{b0} is not dimmed");

        // The panel shows as its own colour, lighter than the dimmed screen.
        RectF panel = w.Child<UiImage>("panel").ScreenRect;
        (int pr, int pg, int pb) = At((int)panel.X + 24, (int)panel.Y + 8);
        Assert.InRange(pb, 55, 90);
        Assert.True(pr + pg + pb > 3 * (r0 + g0 + b0), "panel is not drawn over the backdrop");

        // The confirm button is blue.
        RectF ok = w.Child<UiButton>("btnConfirm").ScreenRect;
        (int br, _, int bb) = At((int)ok.X + 12, (int)(ok.Y + ok.Height / 2));
        Assert.True(bb > 180 && bb > br + 80, $"confirm button is {br},{bb}");

        // Each of the first six characters of the question is drawn with its own glyph: text that fell back to
        // the replacement glyph would give six identical cells.
        UiTextField content = w.Child<UiTextField>("content");
        IRenderer renderer = Engine.Host.Renderer;
        float px = content.FontSize;
        System.Numerics.Vector2 line = renderer.MeasureText(question, px, Fonts.Default);
        RectF field = content.ScreenRect;
        int x0 = (int)MathF.Round(field.X + (field.Width - line.X) / 2);
        int y0 = (int)MathF.Round(field.Y + (field.Height - px) / 2);
        var cells = new List<bool[]>();
        for (int i = 0; i < 6; i++)
        {
            int cx = x0 + (int)renderer.MeasureText(question[..i], px, Fonts.Default).X;
            var ink = new bool[(int)px * (int)px];
            for (int y = 0; y < (int)px; y++)
            {
                for (int x = 0; x < (int)px; x++)
                {
                    (int r, int g, int b) = At(cx + x, y0 + y);
                    ink[y * (int)px + x] = r + g + b > 450;
                }
            }

            Assert.True(ink.Count(v => v) > 20, $"character {i} ('{question[i]}') has no ink");
            cells.Add(ink);
        }

        for (int a = 0; a < cells.Count; a++)
        {
            for (int b = a + 1; b < cells.Count; b++)
            {
                int differing = cells[a].Zip(cells[b]).Count(p => p.First != p.Second);
                Assert.True(differing > 30, $"characters {a} and {b} look alike ({differing} pixels differ)");
            }
        }
    }
}
