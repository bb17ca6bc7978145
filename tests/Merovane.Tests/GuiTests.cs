/*
 * Tests the immediate-mode Gui through what it draws and how it answers the mouse. Probe attaches
 * a component whose OnGui runs the test's delegate, Engine.RunFrame carries out the GUI step, and
 * the recorder's last frame holds the resulting draw commands. Tests find a control by its text,
 * so a frame has to be run before its rectangle can be read or clicked. Clicks are simulated at
 * such rectangles and counted in variables that the delegates capture.
 */
using System.Numerics;
using Merovane;
using TestSupport;

namespace Merovane.Tests;

public sealed class GuiTests
{
    /// <summary>
    /// Gui calls are rejected outside a GUI step, so tests hand their drawing code to this
    /// component instead of calling Gui directly.
    /// </summary>
    private sealed class GuiProbe : ScriptComponent
    {
        public Action? Draw;

        protected override void OnGui() => Draw?.Invoke();
    }

    private static GuiProbe Probe(Action draw)
    {
        GuiProbe probe = new Entity("gui").AddComponent<GuiProbe>();
        probe.Draw = draw;
        return probe;
    }

    /// <summary>
    /// Single throws unless exactly one text command matches, so a control looked up here needs a
    /// text that occurs once in the frame.
    /// </summary>
    private static DrawCommand TextCommand(EngineRig engine, string text) =>
        engine.Recorder.LastFrame.Single(c => c.Kind == "text" && c.Text == text);

    private static Vector2 Centre(RectF r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    // A simulated click presses in one frame and releases in the next.
    private static void ClickAt(Vector2 p)
    {
        Input.SimulateClick(p.X, p.Y);
        Engine.RunFrames(2);
    }

    [Fact]
    public void AutomaticLayout_StacksControlsDownFromTheTopLeft_AfterSpace()
    {
        using var engine = EngineRig.Start();
        Probe(() =>
        {
            Gui.Space(100);
            Gui.Button("first");
            Gui.Label("second");
        });
        Engine.RunFrame();

        RectF first = TextCommand(engine, "first").Rect;
        RectF second = TextCommand(engine, "second").Rect;
        // The space of 100 sets the lower bound; the 20 above it leaves room for margins and for
        // the text's place inside the button.
        Assert.InRange(first.Y, 100, 120);
        Assert.InRange(first.X, 0, 20);
        Assert.True(second.Y > first.YMax, "the second button lies below the first");
        Assert.True(second.X < first.X, "labels are left-aligned, button texts centred, both in the same column");
        Assert.InRange(second.X, 0, 20);
    }

    [Fact]
    public void AutomaticLayout_StartsAtTheTopLeft_InEveryComponentsGuiStep()
    {
        using var engine = EngineRig.Start();
        Probe(() =>
        {
            // The scroll view and the vertical group are left open on purpose. If layout state
            // carried over, the next component's button would start inside them, below 200,
            // instead of at the top left.
            Gui.Space(200);
            Gui.BeginScrollView(Vector2.Zero, false, true, Gui.Width(300), Gui.Height(100));
            Gui.BeginVertical();
            Gui.Label("left open");
        });
        Probe(() => Gui.Button("next"));
        Engine.RunFrame();

        RectF next = TextCommand(engine, "next").Rect;
        Assert.InRange(next.Y, 0, 20);
        Assert.InRange(next.X, 0, 20);
    }

    [Fact]
    public void Button_ReportsOneClick_InTheFrameTheMouseIsReleasedOverIt()
    {
        using var engine = EngineRig.Start();
        var clicks = new List<long>();
        Probe(() =>
        {
            if (Gui.Button("press me"))
            {
                clicks.Add(Time.FrameCount);
            }
        });
        Engine.RunFrame();

        Vector2 p = Centre(TextCommand(engine, "press me").Rect);
        Input.SimulateClick(p.X, p.Y);
        Engine.RunFrame();
        Assert.Empty(clicks);
        Engine.RunFrames(3);
        // Frame 1 draws the button, frame 2 takes the press and frame 3 the release, which is when
        // the click is reported. Frames 4 and 5 also run and must not report it again.
        Assert.Equal(new long[] { 3 }, clicks);
    }

    [Fact]
    public void Button_IgnoresClicksOutsideIt()
    {
        using var engine = EngineRig.Start();
        int clicks = 0;
        Probe(() => clicks += Gui.Button("target") ? 1 : 0);
        Engine.RunFrame();

        RectF r = TextCommand(engine, "target").Rect;
        ClickAt(new Vector2(r.X + 400, r.Y));
        ClickAt(new Vector2(r.X, r.Y + 300));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Label_InFixedRectangle_DrawsWithTheStyle()
    {
        using var engine = EngineRig.Start();
        var style = new GuiStyle { FontSize = 15, TextColor = new Color(10, 200, 30) };
        // The rectangle starts 20 pixels above the bottom edge and reaches far below the screen.
        // Text centred in its height would be out of sight, so the check below demands that it
        // sits at the top.
        Probe(() => Gui.Label(new RectF(0, Screen.Height - 20, 200, 200), "FPS:12.50", style));
        Engine.RunFrame();

        DrawCommand text = TextCommand(engine, "FPS:12.50");
        Assert.Equal(15, text.Size);
        Assert.Equal(new Color(10, 200, 30), text.Color);
        Assert.InRange(text.Rect.X, 0, 10);
        Assert.InRange(text.Rect.Y, Screen.Height - 20, Screen.Height - 15);
    }

    [Fact]
    public void Label_WithSeveralLines_DrawsEachLineBelowTheLast()
    {
        using var engine = EngineRig.Start();
        Probe(() => Gui.Label("one\ntwo\n\nfour", Gui.Width(300)));
        Engine.RunFrame();

        // Each line is a draw command of its own. "two" follows "one" directly, while "four" comes
        // after an empty line, so the second gap must be the larger one.
        float[] ys = new[] { "one", "two", "four" }.Select(t => TextCommand(engine, t).Rect.Y).ToArray();
        Assert.True(ys[0] < ys[1] && ys[1] < ys[2]);
        Assert.True(ys[2] - ys[1] > ys[1] - ys[0], "the empty line keeps its height");
    }

    [Fact]
    public void VerticalGroup_PushesLaterControlsBelowItsContent()
    {
        using var engine = EngineRig.Start();
        Probe(() =>
        {
            Gui.BeginVertical();
            Gui.Label("a");
            Gui.Label("b");
            Gui.Label("c");
            Gui.EndVertical();
            Gui.Label("after");
        });
        Engine.RunFrame();

        Assert.True(TextCommand(engine, "after").Rect.Y > TextCommand(engine, "c").Rect.YMax);
    }

    [Fact]
    public void Window_DrawsTitleAndContentInsideItsRectangle_AndReturnsIt()
    {
        using var engine = EngineRig.Start();
        var rect = new RectF(300, 50, 400, 300);
        RectF returned = default;
        int contentId = -1;
        // The delegate stores both the id passed to the content and the returned rectangle, which
        // must equal the arguments given here.
        Probe(() => returned = Gui.Window(7, rect, id =>
        {
            contentId = id;
            Gui.Label("inside");
        }, "My Window"));
        Engine.RunFrame();

        Assert.Equal(rect, returned);
        Assert.Equal(7, contentId);
        RectF title = TextCommand(engine, "My Window").Rect;
        RectF inside = TextCommand(engine, "inside").Rect;
        Assert.True(rect.Contains(new Vector2(title.X, title.Y)));
        Assert.True(rect.Contains(new Vector2(inside.X, inside.Y)));
        Assert.True(inside.Y > title.YMax, "content starts below the title bar");
    }

    [Fact]
    public void Window_IsDrawnOnTop_AndTakesClicksFromTheButtonsUnderIt()
    {
        using var engine = EngineRig.Start();
        int under = 0;
        int inWindow = 0;
        // This probe is created before the one with the covered button, so drawing in creation
        // order would put the window underneath. The order checked below has to come from the
        // window itself.
        Probe(() =>
        {
            Gui.Window(1, new RectF(0, 0, 600, 400), _ =>
            {
                Gui.Space(40);
                inWindow += Gui.Button("in window", Gui.Width(300), Gui.Height(60)) ? 1 : 0;
            }, "covering");
        });
        Probe(() =>
        {
            // Puts the covered button at about y 60 to 120, well inside the window's 600 by 400
            // area.
            Gui.Space(60);
            under += Gui.Button("under", Gui.Width(300), Gui.Height(60)) ? 1 : 0;
        });
        Engine.RunFrame();

        IReadOnlyList<DrawCommand> frame = engine.Recorder.LastFrame;
        int underIndex = frame.ToList().FindIndex(c => c.Text == "under");
        int titleIndex = frame.ToList().FindIndex(c => c.Text == "covering");
        Assert.True(titleIndex > underIndex, "the window is drawn after the controls of the frame");

        RectF a = TextCommand(engine, "in window").Rect;
        ClickAt(Centre(a));
        Assert.Equal(1, inWindow);
        // One click must count once in the window and not pass through to the button beneath it.
        Assert.Equal(0, under);
    }

    [Fact]
    public void ScrollView_AlwaysShowsTheVerticalBar_WithTheSkinsFixedWidth()
    {
        using var engine = EngineRig.Start();
        Probe(() =>
        {
            GuiSkin.Current.VerticalScrollbar.FixedWidth = 80;
            // An unusual colour that singles out the scrollbar's background among the recorded
            // rectangles.
            GuiSkin.Current.VerticalScrollbar.Background = new Color(1, 2, 3);
            Gui.BeginScrollView(Vector2.Zero, false, true, Gui.Width(500), Gui.Height(200));
            Gui.Label("short");
            Gui.EndScrollView();
        });
        Engine.RunFrames(2);

        DrawCommand bar = engine.Recorder.LastFrame.Single(c => c.Kind == "rect" && c.Color == new Color(1, 2, 3));
        Assert.Equal(80, bar.Rect.Width);
        Assert.Equal(200, bar.Rect.Height);
        RectF label = TextCommand(engine, "short").Rect;
        // The label marks the view's left edge, so the bar should begin 420 pixels to its right
        // (500 - 80). The tolerance of 8 allows for the label's own inset.
        Assert.Equal(label.X + 500 - 80, bar.Rect.X, 8f);
    }

    [Fact]
    public void ScrollView_LaysContentOutFromThePosition_AndClampsItToTheContent()
    {
        using var engine = EngineRig.Start();
        Vector2 requested = new(0, 50);
        Vector2 returned = default;
        Probe(() =>
        {
            // The returned position is not fed back into requested, so each frame uses exactly the
            // value the test has set.
            returned = Gui.BeginScrollView(requested, false, true, Gui.Width(400), Gui.Height(100));
            for (int i = 0; i < 10; i++)
            {
                Gui.Label("row" + i, Gui.Height(30));
            }

            Gui.EndScrollView();
        });
        Engine.RunFrames(2);
        float top0 = TextCommand(engine, "row0").Rect.Y;
        Assert.Equal(new Vector2(0, 50), returned);

        requested = new Vector2(0, 0);
        Engine.RunFrame();
        // top0 was measured with the content scrolled by 50, so going back to 0 moves row0 down by
        // those 50 pixels.
        Assert.Equal(50, TextCommand(engine, "row0").Rect.Y - top0, 0.01f);

        requested = new Vector2(0, 100000);
        Engine.RunFrame();
        // Ten rows of 30 are 300 high in a view of 100, which leaves at least 200 to scroll. The
        // upper bound of 400 leaves room for spacing between rows.
        Assert.InRange(returned.Y, 200, 400);
        requested = new Vector2(0, -5);
        Engine.RunFrame();
        Assert.Equal(0, returned.Y);
    }

    [Fact]
    public void ScrollView_ClickOnTheTrackBelowTheThumb_PagesDownByTheViewHeight()
    {
        using var engine = EngineRig.Start();
        Vector2 pos = Vector2.Zero;
        Probe(() =>
        {
            GuiSkin.Current.VerticalScrollbar.FixedWidth = 40;
            // Here the result is stored and passed in again, since the caller keeps the scroll
            // position between frames; without that the page step would be lost.
            pos = Gui.BeginScrollView(pos, false, true, Gui.Width(400), Gui.Height(100));
            Gui.Label("top");
            for (int i = 0; i < 30; i++)
            {
                Gui.Label("row" + i, Gui.Height(30));
            }

            Gui.EndScrollView();
        });
        Engine.RunFrames(2);
        RectF top = TextCommand(engine, "top").Rect;

        // The track is the view's right-hand 40 pixels; near its bottom is below the thumb at the top.
        ClickAt(new Vector2(top.X + 400 - 20, top.Y + 90));
        // One page is the view's height, 100. The thirty rows alone are 900 high, so the end of
        // the content does not cut the step short.
        Assert.Equal(100, pos.Y, 0.01f);
    }

    [Fact]
    public void ScrollView_ControlsScrolledOutOfTheView_CannotBeClicked()
    {
        using var engine = EngineRig.Start();
        int clicks = 0;
        Vector2 pos = Vector2.Zero;
        Probe(() =>
        {
            Gui.Space(50);
            Gui.BeginScrollView(pos, false, true, Gui.Width(300), Gui.Height(60));
            // The spacer is higher than the 60-pixel view, so at position 0 the button lies wholly
            // below the visible part.
            Gui.Label("spacer", Gui.Height(100));
            clicks += Gui.Button("hidden", Gui.Width(200), Gui.Height(40)) ? 1 : 0;
            Gui.EndScrollView();
        });
        Engine.RunFrames(2);

        // The button's text is recorded even while scrolled out of view, which gives the test a
        // point to click where nothing may respond.
        ClickAt(Centre(TextCommand(engine, "hidden").Rect));
        Assert.Equal(0, clicks);

        pos = new Vector2(0, 100);
        // Draws the button at its scrolled place first; otherwise the next click would aim at the
        // old rectangle.
        Engine.RunFrame();
        ClickAt(Centre(TextCommand(engine, "hidden").Rect));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void GuiCalls_OutsideAGuiStep_AreRejected()
    {
        using var engine = EngineRig.Start();
        // An engine is running, but the call comes from the test and not from a component's OnGui.
        Assert.Throws<InvalidOperationException>(() => Gui.Button("x"));
    }

    [Fact]
    public void Skin_IsBackToTheDefault_WhenTheEngineStartsAgain()
    {
        // The block disposes the first engine before the second starts, so the changed width would
        // have to survive a full restart to show up below.
        using (EngineRig.Start())
        {
            GuiSkin.Current.VerticalScrollbar.FixedWidth = 80;
        }

        using var engine = EngineRig.Start();
        Assert.Equal(0, GuiSkin.Current.VerticalScrollbar.FixedWidth);
    }
}
