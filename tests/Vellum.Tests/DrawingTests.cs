/*
 * Checks what the UI draws by running a frame and reading the draw commands that the headless
 * host's recorder kept for it. Each test starts its own engine, puts a dialog or a single text
 * field on the root, sets properties, and only then runs the frame, because the recorder shows the
 * last frame and not the current state. Expected positions follow from the layout numbers in the
 * test package and the headless text measure. Engine, root, settings and font registry are static,
 * so the tests rely on the assembly running them one after another.
 */
using Merovane;
using TestSupport;

namespace Vellum.Tests;

public sealed class DrawingTests
{
    /// <summary>
    /// Needs a started engine, and writes the files before AddPackage reads them. The dialog goes
    /// straight onto the root without a window, so its children keep the coordinates of the package
    /// description.
    /// </summary>
    private static UiComponent Stage(EngineRig engine)
    {
        TestResources.WriteDialogPackage(engine.DataPath);
        UiLibrary.AddPackage("Ui/Dlg");
        UiComponent main = UiLibrary.CreateObject("Dlg", "Main").AsComponent!;
        UiRoot.Component.AddChild(main);
        return main;
    }

    /// <summary>
    /// The width is the value's share of a 400-unit track: 25 gives 400 x 25 / 100 = 100. Values
    /// past the end stop at the full 400, and NaN counts as an empty bar instead of reaching the
    /// layout as a broken width.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(25, 100)]
    [InlineData(100, 400)]
    [InlineData(150, 400)]
    [InlineData(double.NaN, 0)]
    public void ProgressBar_FillsItsShareOfTheTrack(double value, float fillWidth)
    {
        using var engine = EngineRig.Start();
        UiComponent main = Stage(engine);
        main.GetChild("tip")!.Visible = false;
        main.GetChild("bar")!.AsProgressBar!.Value = value;
        Engine.RunFrame();

        // Track at (200, 350, 400 x 10); the rounded fill is drawn as caps and a middle from the same left edge.
        var atBar = TestResources.Recorder.LastFrame.Where(c => c.Rect.Y == 350 && c.Rect.Height == 10).ToList();
        Assert.Contains(atBar, c => c.Kind == "rect" && c.Rect == new RectF(200, 350, 400, 10));
        // The track has no corner radius and is recorded as a plain "rect", while the fill has
        // radius 5 and is drawn from textures, so the kind alone tells the two apart.
        var fill = atBar.Where(c => c.Kind == "texture").ToList();
        if (fillWidth == 0)
        {
            Assert.Empty(fill);
            return;
        }

        // The fill is made of several pieces, so its extent is the smallest left edge to the
        // largest right edge: 200 to 300 for a value of 25.
        Assert.Equal(200, fill.Min(c => c.Rect.X));
        Assert.Equal(200 + fillWidth, fill.Max(c => c.Rect.XMax));
    }

    /// <summary>
    /// Each case changes one property of a basis that must stay equal to the shape built in the
    /// test below. The alpha-only case (4, 5, 6, 7) shows that alpha counts in the comparison too.
    /// </summary>
    public static TheoryData<Shape> ShapesDifferingInOneProperty()
    {
        var basis = new Shape(new Color(1, 2, 3), new Color(4, 5, 6), 5, new Color(7, 8, 9, 10), 1);
        return new TheoryData<Shape>
        {
            basis with { Fill = new Color(1, 2, 4) },
            basis with { FillBottom = null },
            basis with { FillBottom = new Color(4, 5, 6, 7) },
            basis with { Radius = 5.5f },
            basis with { Stroke = null },
            basis with { StrokeWidth = 2 },
        };
    }

    [Theory]
    [MemberData(nameof(ShapesDifferingInOneProperty))]
    public void Shapes_AreEqualByEveryProperty_AndEqualShapesShareTheirCachedTextures(Shape other)
    {
        using var engine = EngineRig.Start();
        var shape = new Shape(new Color(1, 2, 3), new Color(4, 5, 6), 5, new Color(7, 8, 9, 10), 1);
        var same = new Shape(new Color(1, 2, 3), new Color(4, 5, 6), 5, new Color(7, 8, 9, 10), 1);

        Assert.Equal(shape, same);
        Assert.Equal(shape.GetHashCode(), same.GetHashCode());
        Assert.NotEqual(shape, other);
        // The shape and both numbers are part of the cache key. Two equal shapes built apart must
        // get the same object back, and a change in any one part must give another.
        Assert.Same(ShapeRaster.Slices(shape, 20, 1), ShapeRaster.Slices(same, 20, 1));
        Assert.NotSame(ShapeRaster.Slices(shape, 20, 1), ShapeRaster.Slices(other, 20, 1));
        Assert.NotSame(ShapeRaster.Slices(shape, 20, 1), ShapeRaster.Slices(shape, 21, 1));
        Assert.NotSame(ShapeRaster.Slices(shape, 20, 1), ShapeRaster.Slices(shape, 20, 1.5f));
    }

    /// <summary>
    /// If textures were cached per fill width, an animated bar would add an entry at nearly every
    /// step. The first frame fills the cache, and the fifty that follow must not make it grow.
    /// </summary>
    [Fact]
    public void MovingBar_ReusesItsCachedShapeTextures()
    {
        using var engine = EngineRig.Start();
        UiComponent main = Stage(engine);
        UiProgressBar bar = main.GetChild("bar")!.AsProgressBar!;
        bar.Value = 1;
        Engine.RunFrame();
        int cached = ShapeRaster.CachedCount;
        // Values 2 to 100 give fills 8 to 400 units wide, so the run covers fills narrower than
        // their two 5-unit corners as well as the full track.
        for (int i = 1; i <= 50; i++)
        {
            bar.Value = i * 2;
            Engine.RunFrame();
        }

        Assert.Equal(cached, ShapeRaster.CachedCount);
    }

    /// <summary>
    /// The field starts at 100 and is 600 wide, the text is 55 wide: left 100, centre 100 + (600 -
    /// 55) / 2 = 372.5, right 100 + 600 - 55 = 645.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.Left, 100)]
    [InlineData(TextAlign.Center, 372.5)]
    [InlineData(TextAlign.Right, 645)]
    public void TextField_AlignsItsTextInItsRectangle(TextAlign align, float x)
    {
        using var engine = EngineRig.Start();
        UiComponent main = Stage(engine);
        UiTextField status = main.GetChild("status")!.AsTextField!;
        status.Align = align;
        status.Text = "abcde";
        Engine.RunFrame();

        // The headless measure gives 0.55 em per Latin letter: 5 x 11 = 55 units wide.
        DrawCommand t = Assert.Single(TestResources.Texts("abcde"));
        // Text is placed on whole units. MathF.Round takes halves to the even neighbour, so 372.5
        // becomes 372.
        Assert.Equal(MathF.Round(x), t.Rect.X);
        // Vertical centring of a 20-unit line in the 40-unit field at 300 gives 300 + (40 - 20) /
        // 2 = 310.
        Assert.Equal(310, t.Rect.Y);
    }

    [Fact]
    public void TextWithoutFontName_DrawsInTheDefaultFontName_WhichFallsBackToTheEngineFont()
    {
        using var engine = EngineRig.Start();
        UiComponent main = Stage(engine);
        Engine.RunFrame();
        Assert.Same(Fonts.Default, Assert.Single(TestResources.Texts("ready")).Font);

        // The new asset holds the same bytes as the engine font, so only object identity can show
        // which one was drawn. The text field is not touched between the frames, so the changed
        // default has to reach it by itself.
        var other = new FontAsset("Other", Fonts.Default.Data, ".otf");
        FontRegistry.Register(new UiFont("Other", other));
        UiConfig.DefaultFont = "Other";
        Engine.RunFrame();
        Assert.Same(other, Assert.Single(TestResources.Texts("ready")).Font);
    }

    /// <summary>
    /// At 20 units a Chinese character, six fill the width of 120 exactly and the seventh wraps.
    /// Latin words move as a whole: "beta" no longer fits after "七八 alpha", and the space at the
    /// break is not drawn.
    /// </summary>
    [Fact]
    public void WrappedText_BreaksChineseBetweenCharactersAndLatinAtSpaces()
    {
        using var engine = EngineRig.Start();
        var field = new UiTextField { Wrap = true, FontSize = 20, Text = "一二三四五六七八 alpha beta gamma" };
        field.SetSize(120, 200);
        UiRoot.Component.AddChild(field);
        Engine.RunFrame();

        string[] lines = TestResources.Recorder.LastFrameTexts.ToArray();
        Assert.Equal(new[] { "一二三四五六", "七八 alpha", "beta gamma" }, lines);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void LinksInRichText_AreUnderlinedByTheDefault(bool underline, int underlines)
    {
        using var engine = EngineRig.Start();
        UiConfig.UnderlineLinks = underline;
        var field = new UiTextField { RichText = true, FontSize = 20, Text = "see <a href=\"x\">here</a> now" };
        field.SetSize(400, 40);
        UiRoot.Component.AddChild(field);
        Engine.RunFrame();

        Assert.Equal(new[] { "see ", "here", " now" }, TestResources.Recorder.LastFrameTexts);
        DrawCommand link = TestResources.Texts("here").Single();
        Assert.Equal(field.LinkColor, link.Color);
        // An underline is recognised as a rectangle that starts at the link's left edge and lies
        // below its top. The plain runs start elsewhere, so an underline beneath them would not be
        // counted.
        Assert.Equal(underlines, TestResources.Recorder.LastFrame.Count(c => c.Kind == "rect" && c.Rect.X == link.Rect.X && c.Rect.Y > link.Rect.Y));
    }

    /// <summary>
    /// Covers a link split by wrapping, tags in capitals, a link without an address, and an empty
    /// line, which draws no run. On the first line "go " takes 33 units and three characters 60,
    /// making 93; a fourth would reach 113 and pass the width of 110, so it starts the next line.
    /// </summary>
    [Fact]
    public void RichWrappedParagraphs_BreakIntoRunsOfLinkAndPlainText_LineByLine()
    {
        using var engine = EngineRig.Start();
        var field = new UiTextField
        {
            RichText = true,
            Wrap = true,
            FontSize = 20,
            Text = "go <a href=\"1\">一二三四</a> and <A HREF=\"2\">five six</a>!\r\n\r\nend <a>x</a>",
        };
        field.SetSize(110, 300);
        UiRoot.Component.AddChild(field);
        Engine.RunFrame();

        Assert.Equal(new[] { "go ", "一二三", "四", " and", "five six", "!", "end ", "x" }, TestResources.Recorder.LastFrameTexts);
        // Both halves of the split link must keep the link colour, and the upper-case tag and the
        // one without href must get it as well.
        Assert.Equal(new[] { "一二三", "四", "five six", "x" }, TestResources.Recorder.LastFrame.Where(c => c.Kind == "text" && c.Color == field.LinkColor).Select(c => c.Text));
    }
}
