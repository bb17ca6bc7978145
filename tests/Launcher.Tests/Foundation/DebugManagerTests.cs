/*
 * Checks the in-game debug console from two sides: its static list of texts, fed by
 * DebugManager.Log, Switch and the engine's log, and the window and buttons it draws. The drawing
 * tests add the component to an entity, run frames, and look up the recorded draw commands by
 * their text; clicks are simulated at the positions found there. Every test starts its own
 * EngineRig first, and the expected counts and lists hold only if the static state is fresh at
 * that point.
 */
using Launcher.Foundation;
using Merovane;
using TestSupport;

namespace Launcher.Tests.Foundation;

public class DebugManagerTests
{
    /// <summary>
    /// Searches only the last frame drawn, so a frame must run after a change before its effect
    /// shows here. Null means the text was not drawn.
    /// </summary>
    private static DrawCommand? Text(EngineRig engine, string text) =>
        engine.Recorder.LastFrame.FirstOrDefault(c => c.Kind == "text" && c.Text == text);

    // Presses in one frame, releases in the next: the button reports its click in the second.
    private static void Press(EngineRig engine, string button)
    {
        // Aims at the middle of the caption as last drawn, so at least one frame must have run
        // before the call; a missing button fails the test here instead of as a click into
        // nothing.
        DrawCommand command = Text(engine, button) ?? throw new Xunit.Sdk.XunitException($"no \"{button}\" drawn");
        Input.SimulateClick(command.Rect.X + command.Rect.Width / 2, command.Rect.Y + command.Rect.Height / 2);
        Engine.RunFrames(2);
    }

    [Fact]
    public void Log_WithAFullList_DropsTheOldest_AndPutsTheNewTextFirst()
    {
        using var engine = EngineRig.Start();
        // Fills the list to exactly 100, newest first: t99 at the head and t0 at the end. The next
        // text pushes out t0, which leaves t1 last and the count unchanged.
        for (int i = 0; i < 100; i++)
        {
            DebugManager.Log("t" + i);
        }

        DebugManager.Log("new");

        Assert.Equal(100, DebugManager.errorInfoList.Count);
        Assert.Equal("new", DebugManager.errorInfoList[0]);
        Assert.Equal("t99", DebugManager.errorInfoList[1]);
        Assert.Equal("t1", DebugManager.errorInfoList[^1]);
    }

    [Fact]
    public void Log_AfterGameCodeFilledTheListPast500_LeavesOnlyTheNewText()
    {
        using var engine = EngineRig.Start();
        // Goes around Log, which would hold the list at 100; only direct access gets it to 502
        // entries.
        DebugManager.errorInfoList.AddRange(Enumerable.Range(0, 502).Select(i => "g" + i));

        DebugManager.Log("x");

        Assert.Equal(new[] { "x" }, DebugManager.errorInfoList);
    }

    [Fact]
    public void Log_WithExactly500_OnlyDropsTheOldest()
    {
        using var engine = EngineRig.Start();
        // The boundary case: 500 entries do not trigger the full clearing that 502 do. One entry
        // goes (g499, the last) and one comes in, so the count stays at 500 and g498 ends the
        // list.
        DebugManager.errorInfoList.AddRange(Enumerable.Range(0, 500).Select(i => "g" + i));

        DebugManager.Log("x");

        Assert.Equal(500, DebugManager.errorInfoList.Count);
        Assert.Equal("x", DebugManager.errorInfoList[0]);
        Assert.Equal("g498", DebugManager.errorInfoList[^1]);
    }

    [Fact]
    public void EngineLog_ReachesTheList_OnlyWithErrorsAndExceptions_AndOnlyWhileAComponentExists()
    {
        using var engine = EngineRig.Start();
        // No component exists yet, so nothing passes this error on to the list.
        Log.Error("before any console");
        Assert.Empty(DebugManager.errorInfoList);

        new Entity("boot").AddComponent<DebugManager>();
        Log.Info("info");
        Log.Warning("warning");
        Log.Error("an error");
        Log.Exception(new InvalidOperationException("thrown"));

        // Of the four messages two arrive, newest first: the exception at index 0, the error at
        // index 1.
        Assert.Equal(2, DebugManager.errorInfoList.Count);
        Assert.StartsWith("System.InvalidOperationException: thrown\n", DebugManager.errorInfoList[0], StringComparison.Ordinal);
        string error = DebugManager.errorInfoList[1];
        // The stack text is taken from the captured log entry, because its content depends on the
        // call site and cannot be written out here.
        string stack = engine.Captured.Entries.Single(e => e.Message == "an error").StackTrace;
        Assert.Equal("an error\n" + stack + "\n\n", error);
    }

    [Fact]
    public void Switch_OpensWithANewCount_ClosesWithoutTouchingTheList()
    {
        using var engine = EngineRig.Start();
        DebugManager.Log("old");

        // Opening discards "old", raises the count and logs that count as the first text, hence
        // the single entry "1".
        DebugManager.Switch();
        Assert.True(DebugManager.DebugInfo);
        Assert.Equal(1, DebugManager.DebugCount);
        Assert.Equal(new[] { "1" }, DebugManager.errorInfoList);

        DebugManager.Log("later");
        // Closing leaves both the count and the list alone; the next opening clears the list again
        // and starts it with "2".
        DebugManager.Switch();
        Assert.False(DebugManager.DebugInfo);
        Assert.Equal(new[] { "later", "1" }, DebugManager.errorInfoList);

        DebugManager.Switch();
        Assert.True(DebugManager.DebugInfo);
        Assert.Equal(2, DebugManager.DebugCount);
        Assert.Equal(new[] { "2" }, DebugManager.errorInfoList);
    }

    [Fact]
    public void ShowError_OpensAndClosesTheWindow_WithoutTouchingTheCountOrTheList()
    {
        using var engine = EngineRig.Start();
        new Entity("boot").AddComponent<DebugManager>();
        DebugManager.Log("first text");
        DebugManager.Log("second text");
        Engine.RunFrame();
        Assert.Null(Text(engine, "Debug Error Window"));

        // Unlike Switch, the button only flips DebugInfo: the count stays 0 and both texts survive
        // the opening.
        Press(engine, "ShowError");
        Assert.True(DebugManager.DebugInfo);
        Assert.Equal(0, DebugManager.DebugCount);
        Assert.Equal(new[] { "second text", "first text" }, DebugManager.errorInfoList);
        Assert.NotNull(Text(engine, "Debug Error Window"));
        DrawCommand label = Text(engine, "second text")!;
        Assert.Equal(18, label.Size);
        Assert.Equal(Color.White, label.Color);
        Assert.True(label.Rect.Y < Text(engine, "first text")!.Rect.Y, "the head of the list is drawn first");

        Press(engine, "ShowError");
        Assert.False(DebugManager.DebugInfo);
        Assert.Null(Text(engine, "Debug Error Window"));
        Assert.Equal(0, DebugManager.DebugCount);
    }

    [Fact]
    public void ShowError_Click_LeavesClearUndrawnInThatFrame()
    {
        using var engine = EngineRig.Start();
        new Entity("boot").AddComponent<DebugManager>();
        Engine.RunFrame();
        Assert.NotNull(Text(engine, "Clear"));

        DrawCommand show = Text(engine, "ShowError")!;
        Input.SimulateClick(show.Rect.X + 2, show.Rect.Y + 2);
        // The press falls in the first frame and the click is reported in the second, which is the
        // one inspected. Clear is missing from that frame alone and is back after one more.
        Engine.RunFrames(2);
        Assert.Null(Text(engine, "Clear"));
        Engine.RunFrame();
        Assert.NotNull(Text(engine, "Clear"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Clear_EmptiesTheList_WhetherTheWindowIsOpenOrNot(bool open)
    {
        using var engine = EngineRig.Start();
        new Entity("boot").AddComponent<DebugManager>();
        // Set directly, since opening through Switch would clear the list and add a count of its
        // own.
        DebugManager.DebugInfo = open;
        DebugManager.Log("a");
        DebugManager.Log("b");
        Engine.RunFrame();

        Press(engine, "Clear");

        Assert.Empty(DebugManager.errorInfoList);
        Assert.Equal(open, DebugManager.DebugInfo);
    }

    [Fact]
    public void Buttons_StandBelowAHundredPixelSpace_AtTheLeft()
    {
        using var engine = EngineRig.Start();
        new Entity("boot").AddComponent<DebugManager>();
        Engine.RunFrame();

        RectF show = Text(engine, "ShowError")!.Rect;
        RectF clear = Text(engine, "Clear")!.Rect;
        // The lower bound is the 100-pixel space; the 25 pixels above it leave room for margins
        // and for the caption's offset inside its button.
        Assert.InRange(show.Y, 100, 125);
        Assert.InRange(show.X, 0, 30);
        Assert.True(clear.Y > show.YMax);
    }

    private sealed class LayoutNeighbour : ScriptComponent
    {
        protected override void OnGui()
        {
            // Layout state that would show if it leaked: the space would push the console's
            // buttons past 300, far outside the expected 100 to 125, and the vertical group is
            // still open when the method returns.
            Gui.Space(300);
            Gui.Label("neighbour");
            Gui.BeginVertical();
        }
    }

    [Fact]
    public void Buttons_StandAtTheTopLeft_WhateverAnotherComponentLaidOutBeforeThem()
    {
        using var engine = EngineRig.Start();
        // Created before the console's entity, because the case needs this layout to come first.
        new Entity("game").AddComponent<LayoutNeighbour>();
        new Entity("boot").AddComponent<DebugManager>();
        Engine.RunFrame();

        RectF show = Text(engine, "ShowError")!.Rect;
        Assert.InRange(show.Y, 100, 125);
        Assert.InRange(show.X, 0, 30);
    }

    [Fact]
    public void Window_ScrollViewShowsAnEightyPixelVerticalBar_AndTheSkinIsRestoredAfterwards()
    {
        // The window reaches from 80 to 1280, so the screen is made wide enough to hold all of it.
        using var engine = EngineRig.Start(o => o.Width = 1400);
        DebugManager console = new Entity("boot").AddComponent<DebugManager>();
        console.errorInfoWindowRect = new RectF(80, 20, 1200, 700);
        DebugManager.DebugInfo = true;
        DebugManager.Log("line");
        Engine.RunFrames(2);

        RectF line = Text(engine, "line")!.Rect;
        var bars = engine.Recorder.LastFrame.Where(c => c.Kind == "rect" && c.Rect.Width == 80).ToArray();
        Assert.NotEmpty(bars);
        // The view is 1000 pixels wide, so an 80-pixel bar at its right edge starts near 80 + 1000
        // - 80 = 1000; the range up to 1080 allows for borders and padding.
        Assert.All(bars, b => Assert.InRange(b.Rect.X, 80 + 1000 - 80, 80 + 1000));
        Assert.True(line.X > 80 && line.X < 80 + 40, "the texts start at the left of the window");
        // The wide bar belongs to this window only: after the frame the shared skin must have its
        // width of 0 back, or other scroll views would change too.
        Assert.Equal(0, GuiSkin.Current.VerticalScrollbar.FixedWidth);
        Assert.Equal(0, GuiSkin.Current.VerticalScrollbarThumb.FixedWidth);
        Assert.Equal(new RectF(80, 20, 1200, 700), console.errorInfoWindowRect);
    }

    [Fact]
    public void Window_ScrollsThroughAListLongerThanTheView()
    {
        using var engine = EngineRig.Start(o => o.Width = 1400);
        DebugManager console = new Entity("boot").AddComponent<DebugManager>();
        console.errorInfoWindowRect = new RectF(80, 20, 1200, 700);
        DebugManager.DebugInfo = true;
        for (int i = 0; i < 60; i++)
        {
            DebugManager.Log("entry " + i);
        }

        Engine.RunFrames(2);
        float headY = Text(engine, "entry 59")!.Rect.Y;

        // A click on the track below the thumb scrolls down by a page of the 600-pixel view.
        RectF head = Text(engine, "entry 59")!.Rect;
        // x is 1050, the middle of an 80-pixel bar that ends at 80 + 6 + 4 + 1000 = 1090.
        Input.SimulateClick(80 + 6 + 4 + 1000 - 40, head.Y + 500);
        Engine.RunFrames(3);

        // The head entry is looked up even though it has scrolled out of view, so this relies on
        // its draw command still being recorded. Asking for 500 leaves slack below the full page
        // of 600.
        Assert.True(Text(engine, "entry 59")!.Rect.Y < headY - 500, "the content moved up by a page");
    }
}
