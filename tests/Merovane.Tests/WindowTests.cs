/*
 * Opens a real window through EngineRig, draws from a RetainedUi frame step, reads the pixels back
 * in a BeforePresent step and judges the screenshot. The draw and read steps must be registered
 * before the frames run, and they hand their results to the test through captured locals. Exact
 * colours are checked for rectangles, while text is judged through InkMask, which marks pixels
 * unlike the background, and Region, which cuts out blocks for an exact comparison.
 */
using System.Numerics;
using Merovane;
using TestSupport;
using Xunit.Abstractions;

namespace Merovane.Tests;

/// <summary>Draws into a real window. Needs an X display: scripts/test.sh provides one through Xvfb.</summary>
public sealed class WindowTests
{
    /// <summary>
    /// Serves both as the clear colour of the windows and as the reference InkMask compares with,
    /// so the two cannot drift apart.
    /// </summary>
    private static readonly Color Background = new(24, 26, 32);
    private static readonly Color Red = new(220, 40, 40);
    private readonly ITestOutputHelper _output;

    public WindowTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void TheWindow_ShowsARectangleInItsColour_AndChineseTextInTheDefaultFont()
    {
        // Fails instead of returning, so a run without a display cannot pass as if the window had
        // been tested.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Assert.Fail("The window test needs an X display and DISPLAY is not set. Run ./scripts/test.sh (it starts Xvfb), "
                + "or run the tests under a virtual display: xvfb-run -a dotnet test tests/Merovane.Tests");
        }

        var rect = new RectF(40, 30, 160, 90);
        var firstGlyphAt = new Vector2(40, 200);
        var secondGlyphAt = new Vector2(140, 200);
        const float size = 48;
        const string line = "正在初始化数据";
        var lineAt = new Vector2(40, 300);
        (int Width, int Height, byte[] Rgba)? shot = null;
        Vector2 lineSize = default;

        using var engine = EngineRig.Start(o =>
        {
            o.Headless = false;
            o.Width = 480;
            o.Height = 400;
            o.ClearColor = Background;
        });
        Engine.AddFrameStep(FramePhase.RetainedUi, () =>
        {
            IRenderer r = Engine.Host.Renderer;
            r.FillRect(rect, Red);
            r.DrawText("你", firstGlyphAt, size, Color.White);
            r.DrawText("好", secondGlyphAt, size, Color.White);
            r.DrawText(line, lineAt, 32, Color.White);
            lineSize = r.MeasureText(line, 32);
        });
        // Reads back after the drawing step of the same frame and before the image is presented.
        // Frame 3 is the last one run below, so shot stays null if frames are not counted from 1.
        Engine.AddFrameStep(FramePhase.BeforePresent, () =>
        {
            if (Time.FrameCount == 3)
            {
                shot = WindowHost.ReadPixels();
            }
        });

        Engine.RunFrames(3);

        Assert.NotNull(shot);
        (int width, int height, byte[] rgba) = shot!.Value;
        // Saved ahead of the pixel checks, so there is a picture to look at when one of them
        // fails.
        string file = Path.Combine(Path.GetTempPath(), "merovane-window-test.png");
        File.WriteAllBytes(file, Texture.EncodePng(width, height, rgba));
        _output.WriteLine("screenshot: " + file);

        Assert.Equal((480, 400), (width, height));
        Color Pixel(int x, int y) => new(rgba[(y * width + x) * 4], rgba[(y * width + x) * 4 + 1], rgba[(y * width + x) * 4 + 2]);
        Assert.Equal(Red, Pixel((int)(rect.X + rect.Width / 2), (int)(rect.Y + rect.Height / 2)));
        Assert.Equal(Red, Pixel((int)rect.X + 2, (int)rect.Y + 2));
        // The rectangle ends at x = 200, so this looks at (204, 32), just outside its right edge.
        Assert.Equal(Background, Pixel((int)rect.XMax + 4, (int)rect.Y + 2));
        Assert.Equal(Background, Pixel(width - 5, height - 5));

        bool[] first = InkMask(rgba, width, (int)firstGlyphAt.X, (int)firstGlyphAt.Y, (int)size);
        bool[] second = InkMask(rgba, width, (int)secondGlyphAt.X, (int)secondGlyphAt.Y, (int)size);
        int firstInk = first.Count(b => b);
        int secondInk = second.Count(b => b);
        // Of the 2304 pixels in the box, between 115.2 and 1612.8 must be inked, which rules out
        // both a missing glyph and a filled block.
        Assert.InRange(firstInk, size * size * 0.05, size * size * 0.7);
        Assert.InRange(secondInk, size * size * 0.05, size * size * 0.7);
        // A font without these characters draws one replacement glyph for both; real glyphs differ.
        int differing = first.Zip(second).Count(p => p.First != p.Second);
        Assert.True(differing > size * size * 0.05, $"the two characters drew nearly the same pixels ({differing} differ)");

        // The measured width is what the line really covers on screen, as layout relies on.
        int scanWidth = width - (int)lineAt.X - 1;
        bool[] lineInk = InkMask(rgba, width, (int)lineAt.X, (int)lineAt.Y, scanWidth, (int)lineSize.Y);
        int[] inkColumns = Enumerable.Range(0, scanWidth).Where(x => Enumerable.Range(0, (int)lineSize.Y).Any(y => lineInk[y * scanWidth + x])).ToArray();
        Assert.NotEmpty(inkColumns);
        int inkWidth = inkColumns[^1] - inkColumns[0] + 1;
        // Ink may be somewhat narrower than the measured width, since glyphs have blank margins at
        // their sides, but hardly wider.
        Assert.InRange(inkWidth, lineSize.X * 0.85f, lineSize.X * 1.05f);
        Assert.True(lineInk.Count(b => b) > lineSize.X * lineSize.Y * 0.05);
    }

    [Fact]
    public void GlyphsAddedLater_DrawLikeFirstOnes_AndLeaveEarlierTextsAsTheyWere()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Assert.Fail("The window test needs an X display and DISPLAY is not set. Run ./scripts/test.sh (it starts Xvfb), "
                + "or run the tests under a virtual display: xvfb-run -a dotnet test tests/Merovane.Tests");
        }

        const float size = 48;
        const string early = "你好";
        const string late = "龙";
        // Far more new characters than one atlas page holds at this size, so the late one lands on a later page.
        string filler = new(Enumerable.Range(0x4E00, 3000).Select(c => (char)c).ToArray());
        // The same bytes under another asset: a separate atlas, in which the late character is the first glyph.
        var sameFont = new FontAsset("same", Fonts.Default.Data, Fonts.Default.FileType);
        var earlyAt = new Vector2(20, 20);
        var lateAt = new Vector2(20, 120);
        var freshAt = new Vector2(200, 120);
        var shots = new List<byte[]>();
        var earlyWidths = new List<float>();
        int width = 0;

        using var engine = EngineRig.Start(o =>
        {
            o.Headless = false;
            o.Width = 320;
            o.Height = 200;
            o.ClearColor = Background;
        });
        Engine.AddFrameStep(FramePhase.RetainedUi, () =>
        {
            IRenderer r = Engine.Host.Renderer;
            // Frame 1 draws the late character from the separate font as the reference. Frame 2
            // measures the filler first, so that its glyphs are in the default atlas before the
            // late character is asked for; swapping those two calls would defeat the test.
            if (Time.FrameCount == 1)
            {
                r.DrawText(late, freshAt, size, Color.White, sameFont);
            }
            else
            {
                r.MeasureText(filler, size);
                r.DrawText(late, lateAt, size, Color.White);
            }

            // Drawn in both frames, so its pixels and width can be compared before and after the
            // atlas has grown.
            r.DrawText(early, earlyAt, size, Color.White);
            earlyWidths.Add(r.MeasureText(early, size).X);
        });
        Engine.AddFrameStep(FramePhase.BeforePresent, () =>
        {
            (width, _, byte[] rgba) = WindowHost.ReadPixels();
            shots.Add(rgba);
        });

        Engine.RunFrames(2);

        Assert.Equal(2, shots.Count);
        Assert.Equal(earlyWidths[0], earlyWidths[1]);
        // A box of 56 leaves room for pixels outside the nominal 48, and the compared regions
        // still do not overlap.
        int box = (int)size + 8;
        byte[] earlyBefore = Region(shots[0], width, earlyAt, box * 2, box);
        // Guards the comparison below, which two empty regions would also pass.
        Assert.True(InkMask(shots[0], width, (int)earlyAt.X, (int)earlyAt.Y, box * 2, box).Count(b => b) > box * box * 0.1, "the early text drew almost nothing");
        Assert.Equal(earlyBefore, Region(shots[1], width, earlyAt, box * 2, box));

        Assert.True(InkMask(shots[0], width, (int)freshAt.X, (int)freshAt.Y, box).Count(b => b) > box * box * 0.05, "the late character drew almost nothing in its own atlas");
        // The two places differ only by whole pixels, so identical glyphs must give identical
        // bytes.
        Assert.Equal(Region(shots[0], width, freshAt, box, box), Region(shots[1], width, lateAt, box, box));
    }

    /// <summary>
    /// Copies a block row by row as RGBA bytes. It must lie inside the image, or a row would run on
    /// into the next one.
    /// </summary>
    private static byte[] Region(byte[] rgba, int width, Vector2 at, int w, int h) =>
        Enumerable.Range((int)at.Y, h).SelectMany(y => rgba.Skip((y * width + (int)at.X) * 4).Take(w * 4)).ToArray();

    /// <summary>
    /// Without h the area is a square of side w. The result has one flag per pixel, indexed y * w +
    /// x from the area's own corner.
    /// </summary>
    private static bool[] InkMask(byte[] rgba, int width, int x0, int y0, int w, int h = -1)
    {
        if (h < 0)
        {
            h = w;
        }

        var mask = new bool[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int o = ((y0 + y) * width + x0 + x) * 4;
                // Sums the differences of the three channels. White text on this background gives
                // 683, so a limit of 60 drops only the faintest edge pixels.
                mask[y * w + x] = Math.Abs(rgba[o] - Background.R) + Math.Abs(rgba[o + 1] - Background.G) + Math.Abs(rgba[o + 2] - Background.B) > 60;
            }
        }

        return mask;
    }
}
