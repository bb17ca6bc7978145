using System.Numerics;
using Merovane;

namespace Vellum;

/// <summary>How the design resolution is fitted to the screen.</summary>
public enum ScreenMatchMode
{
    /// <summary>Scales by the smaller of the width and height ratios, so the whole design fits and one side gains room.</summary>
    MatchWidthOrHeight,
    /// <summary>Scales by the width ratio.</summary>
    MatchWidth,
    /// <summary>Scales by the height ratio.</summary>
    MatchHeight,
}

/// <summary>Toolkit-wide settings.</summary>
public static class UiConfig
{
    /// <summary>The font name that every text field without a font name of its own uses; empty until set.</summary>
    public static string DefaultFont { get; set; } = "";

    /// <summary>Whether links in rich text are underlined.</summary>
    public static bool UnderlineLinks { get; set; } = true;

    /// <summary>The class created for loaders in UI packages; it must derive from <see cref="UiLoader"/>.</summary>
    public static Type LoaderType
    {
        get => _loaderType;
        set
        {
            if (!typeof(UiLoader).IsAssignableFrom(value))
            {
                throw new ArgumentException($"{value} does not derive from {nameof(UiLoader)}.", nameof(value));
            }

            _loaderType = value;
        }
    }

    private static Type _loaderType = typeof(UiLoader);

    internal static void Reset()
    {
        DefaultFont = "";
        UnderlineLinks = true;
        _loaderType = typeof(UiLoader);
    }
}

/// <summary>The component at the top of the stage: sized to the screen divided by the content scale.</summary>
internal sealed class UiRootComponent : UiComponent
{
}

/// <summary>
/// The UI root: design-resolution scaling, the per-frame step (input to buttons, then drawing) and the
/// toolkit's reset when the engine stops. The root is created on first use and plugs its step into the frame loop then.
/// </summary>
public static class UiRoot
{
    private static UiRootComponent? _component;
    private static int _designWidth;
    private static int _designHeight;
    private static ScreenMatchMode _mode;
    private static UiButton? _pressed;
    private static UiButton? _over;
    private static bool _hooked;

    /// <summary>The root component that windows are added to.</summary>
    public static UiComponent Component => _component ?? Create();

    /// <summary>The scale from design units to screen pixels.</summary>
    public static float ContentScale
    {
        get
        {
            if (_designWidth <= 0 || _designHeight <= 0)
            {
                return 1f;
            }

            (int w, int h) = ScreenSize;
            float sx = w / (float)_designWidth, sy = h / (float)_designHeight;
            float s = _mode switch
            {
                ScreenMatchMode.MatchWidth => sx,
                ScreenMatchMode.MatchHeight => sy,
                _ => Math.Min(sx, sy),
            };
            return s > 0 ? s : 1f;
        }
    }

    /// <summary>The root's width in design units: the screen's width divided by the content scale.</summary>
    public static float Width => MathF.Round(ScreenSize.W / ContentScale);

    /// <summary>The root's height in design units: the screen's height divided by the content scale.</summary>
    public static float Height => MathF.Round(ScreenSize.H / ContentScale);

    /// <summary>The design resolution set last, or (0, 0).</summary>
    public static (int Width, int Height) DesignResolution => (_designWidth, _designHeight);

    /// <summary>Scales the UI so that a design of this size fits the screen by the mode's rule.</summary>
    public static void SetDesignResolution(int width, int height, ScreenMatchMode mode = ScreenMatchMode.MatchWidthOrHeight)
    {
        _designWidth = width;
        _designHeight = height;
        _mode = mode;
        Component.SetSize(Width, Height);
    }

    /// <summary>The shown object that would take a click at a screen position, or null.</summary>
    public static UiObject? HitTest(Vector2 screen)
    {
        float s = ContentScale;
        return Component.AsComponent!.HitTestAt(new Vector2(screen.X / s, screen.Y / s));
    }

    private static (int W, int H) ScreenSize => Engine.IsRunning ? (Engine.Host.Width, Engine.Host.Height) : (Engine.Options.Width, Engine.Options.Height);

    private static UiRootComponent Create()
    {
        EnsureHooked();
        _component = new UiRootComponent();
        _component.SetSize(Width, Height);
        Engine.AddFrameStep(FramePhase.RetainedUi, Step);
        return _component;
    }

    internal static void EnsureHooked()
    {
        if (_hooked)
        {
            return;
        }

        _hooked = true;
        Engine.Stopping += Reset;
    }

    private static void Step()
    {
        UiRootComponent root = _component!;
        root.SetSize(Width, Height);
        HandleInput(root);
        float s = ContentScale;
        root.Draw(Engine.Host.Renderer, 0, 0, s);
    }

    private static void HandleInput(UiRootComponent root)
    {
        Vector2 mouse = Input.MousePosition;
        var over = HitTest(mouse) as UiButton;
        if (!ReferenceEquals(over, _over))
        {
            if (_over is not null)
            {
                _over.IsOver = false;
            }

            _over = over;
        }

        if (over is not null)
        {
            over.IsOver = true;
        }

        if (Input.GetMouseButtonDown(0))
        {
            _pressed = over;
            if (_pressed is not null)
            {
                _pressed.IsDown = true;
            }
        }

        if (Input.GetMouseButtonUp(0))
        {
            UiButton? pressed = _pressed;
            _pressed = null;
            if (pressed is not null)
            {
                pressed.IsDown = false;
                if (ReferenceEquals(pressed, over) && pressed.IsShown)
                {
                    pressed.Click.Fire();
                }
            }
        }
    }

    private static void Reset()
    {
        if (_component is not null)
        {
            Engine.RemoveFrameStep(FramePhase.RetainedUi, Step);
        }

        _component = null;
        _designWidth = 0;
        _designHeight = 0;
        _mode = ScreenMatchMode.MatchWidthOrHeight;
        _pressed = null;
        _over = null;
        UiConfig.Reset();
        UiLibrary.Reset();
        FontRegistry.Clear();
        FontLookup.Reset();
        ShapeRaster.Reset();
    }
}
