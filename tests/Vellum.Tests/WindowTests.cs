/*
 * Checks windows, layout and clicks on the test dialog. OpenDialog loads the package, makes its
 * main component the content pane and shows the window; tests then move or hide parts and read
 * positions, drawn texts or click counts. A simulated click needs two frames, the press in the
 * first and the release in the second, so a count is valid only after both. The last tests check
 * the scale between the design size and the screen.
 */
using Merovane;
using TestSupport;

namespace Vellum.Tests;

public sealed class WindowTests
{
    private sealed class HookWindow : UiWindow
    {
        public readonly List<string> Calls = new();

        protected override void OnInit() => Calls.Add("init");

        /// <summary>
        /// Also records whether the pane's children can be reached by then, so "shown:True" proves
        /// that the content was in place when the hook ran.
        /// </summary>
        protected override void OnShown() => Calls.Add("shown:" + (ContentPane?.GetChild("status") is not null));

        protected override void OnHide() => Calls.Add("hide");
    }

    /// <summary>
    /// The pane is set before Show, since OnShown runs inside Show and looks for a child of it. The
    /// window keeps its position at the root's origin unless a test moves it.
    /// </summary>
    private static HookWindow OpenDialog(EngineRig engine)
    {
        TestResources.WriteDialogPackage(engine.DataPath);
        UiLibrary.AddPackage("Ui/Dlg");
        var w = new HookWindow { ContentPane = UiLibrary.CreateObject("Dlg", "Main").AsComponent };
        w.Show();
        return w;
    }

    [Fact]
    public void FirstShow_RunsInitThenShownBeforeReturning_LaterShowsRunShownOnly()
    {
        using var engine = EngineRig.Start();
        HookWindow w = OpenDialog(engine);
        Assert.Equal(new[] { "init", "shown:True" }, w.Calls);

        w.Show();
        // Show on a window that is already open calls no hook, so the count stays at 2. Only after
        // Hide does it run OnShown again, and OnInit is not repeated.
        Assert.Equal(2, w.Calls.Count);
        w.Hide();
        w.Show();
        Assert.Equal(new[] { "init", "shown:True", "hide", "shown:True" }, w.Calls);
    }

    [Fact]
    public void WindowSizedToRootAndCentred_StretchesItsPaneAndMovesFollowingChildren()
    {
        using var engine = EngineRig.Start(o => (o.Width, o.Height) = (1000, 500));
        HookWindow w = OpenDialog(engine);
        // Size comes before centring, as the position depends on it; a window as large as the root
        // ends up at 0, 0. The pane grows from 800 x 400 to 1000 x 500, so "status" moves by half
        // of the extra 200 to x = 200 and by the full extra 100 to y = 400.
        w.SetSize(UiRoot.Width, UiRoot.Height);
        w.Center();

        UiComponent pane = w.ContentPane!;
        UiObject status = pane.GetChild("status")!;
        Assert.Equal((0f, 0f, 1000f, 500f), (w.X, w.Y, pane.Width, pane.Height));
        // "status" follows the centre horizontally and the bottom edge vertically.
        Assert.Equal((200f, 400f), (status.X, status.Y));
        // "bar" has no follow setting and stays where the package put it.
        Assert.Equal((200f, 350f), (pane.GetChild("bar")!.X, pane.GetChild("bar")!.Y));
    }

    [Fact]
    public void CenteringAnObject_PlacesItInTheMiddleOfItsParent()
    {
        using var engine = EngineRig.Start();
        var parent = new UiComponent();
        parent.SetSize(300, 200);
        var child = new UiGroup();
        child.SetSize(100, 50);
        parent.AddChild(child);
        child.Center();
        // (300 - 100) / 2 = 100 and (200 - 50) / 2 = 75.
        Assert.Equal((100f, 75f), (child.X, child.Y));
    }

    [Fact]
    public void HiddenGroup_HidesItsMembersFromDrawingAndFromClicks()
    {
        using var engine = EngineRig.Start();
        HookWindow w = OpenDialog(engine);
        UiComponent pane = w.ContentPane!;
        var ok = pane.GetChild("ok")!.AsButton!;
        int clicks = 0;
        ok.Click.Add(() => clicks++);

        // Only the group is hidden, not the button. The button must still count as not shown, be
        // left out of the drawing and ignore a click at its centre.
        pane.GetChild("tip")!.Visible = false;
        Engine.RunFrame();
        Assert.Empty(TestResources.Texts("确认"));
        Assert.False(ok.IsShown);
        Input.SimulateClick(ok.ScreenCenter.X, ok.ScreenCenter.Y);
        Engine.RunFrames(2);
        Assert.Equal(0, clicks);

        pane.GetChild("tip")!.Visible = true;
        Engine.RunFrame();
        Assert.Single(TestResources.Texts("确认"));
        Input.SimulateClick(ok.ScreenCenter.X, ok.ScreenCenter.Y);
        Engine.RunFrames(2);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The mask is touchable, covers the full 800 x 400 and comes later in the child list than
    /// "under", so it lies on top and takes the click. The centre of "under" at (400, 180) is clear
    /// of both dialog buttons, so the mask alone is tested.
    /// </summary>
    [Fact]
    public void Backdrop_TakesClicksMeantForWhatLiesUnderIt()
    {
        using var engine = EngineRig.Start();
        HookWindow w = OpenDialog(engine);
        UiComponent pane = w.ContentPane!;
        var under = pane.GetChild("under")!.AsButton!;
        int clicks = 0;
        under.Click.Add(() => clicks++);

        Input.SimulateClick(under.ScreenCenter.X, under.ScreenCenter.Y);
        Engine.RunFrames(2);
        Assert.Equal(0, clicks);

        pane.GetChild("tip")!.Visible = false;
        Input.SimulateClick(under.ScreenCenter.X, under.ScreenCenter.Y);
        Engine.RunFrames(2);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void SetHandler_ReplacesEveryEarlierHandler()
    {
        using var engine = EngineRig.Start();
        HookWindow w = OpenDialog(engine);
        var ok = w.ContentPane!.GetChild("ok")!.AsButton!;
        var log = new List<string>();
        ok.Click.Add(() => log.Add("a"));
        ok.Click.Add(() => log.Add("b"));
        ok.Click.Set(() => log.Add("c"));

        Input.SimulateClick(ok.ScreenCenter.X, ok.ScreenCenter.Y);
        Engine.RunFrames(2);
        Assert.Equal(new[] { "c" }, log);
    }

    [Fact]
    public void ButtonHiddenBetweenPressAndRelease_DoesNotClick()
    {
        using var engine = EngineRig.Start();
        HookWindow w = OpenDialog(engine);
        UiComponent pane = w.ContentPane!;
        var ok = pane.GetChild("ok")!.AsButton!;
        int clicks = 0;
        ok.Click.Add(() => clicks++);

        Input.SimulateClick(ok.ScreenCenter.X, ok.ScreenCenter.Y);
        // One frame delivers only the press, so the button is down and the release is still to
        // come. Hiding the group now must drop the click and also clear the pressed state.
        Engine.RunFrame();
        Assert.True(ok.IsDown);
        pane.GetChild("tip")!.Visible = false;
        Engine.RunFrames(2);
        Assert.Equal(0, clicks);
        Assert.False(ok.IsDown);
    }

    /// <summary>
    /// The scale is the smaller of the two ratios, and the root size is the screen divided by it
    /// and rounded. For 1600 x 900 the ratios are 1.15357 and 1.40625, so the width decides and the
    /// height becomes 900 / 1.15357 = 780. At 1000 x 800, 800 / 0.72098 gives 1110.
    /// </summary>
    [Theory]
    [InlineData(1387, 640, 1387, 640, 1.0)]
    [InlineData(1600, 900, 1387, 780, 1.15357)]
    [InlineData(1000, 800, 1387, 1110, 0.72098)]
    [InlineData(2774, 1280, 1387, 640, 2.0)]
    public void MatchWidthOrHeight_FitsTheDesignAndGivesTheRestToTheOtherSide(int screenW, int screenH, float rootW, float rootH, double scale)
    {
        using var engine = EngineRig.Start(o => (o.Width, o.Height) = (screenW, screenH));
        UiRoot.SetDesignResolution(1387, 640);
        Assert.Equal(scale, UiRoot.ContentScale, 4);
        Assert.Equal((rootW, rootH), (UiRoot.Width, UiRoot.Height));
    }

    [Fact]
    public void ScaledRoot_DrawsAndHitTestsInScreenPixels()
    {
        using var engine = EngineRig.Start(o => (o.Width, o.Height) = (1600, 800));
        UiRoot.SetDesignResolution(800, 400);
        HookWindow w = OpenDialog(engine);
        var ok = w.ContentPane!.GetChild("ok")!.AsButton!;
        int clicks = 0;
        ok.Click.Add(() => clicks++);

        // Written out in screen pixels, not taken from ScreenCenter, so the conversion itself is
        // tested. At scale 2 the button at (420, 250), 160 x 50, covers 840 to 1160 by 500 to 600,
        // with its centre at (1000, 550).
        Input.SimulateClick(1000, 550);
        Engine.RunFrames(2);

        Assert.Equal(1, clicks);
        DrawCommand title = Assert.Single(TestResources.Texts("确认"));
        Assert.Equal(40, title.Size);
        Assert.InRange(title.Rect.X, 840, 1160);
        Assert.InRange(title.Rect.Y, 500, 600);
    }
}
