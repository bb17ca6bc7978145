using System.Numerics;

namespace Merovane;

/// <summary>
/// The engine's immediate-mode GUI, drawn after the retained UI in every frame. Components call it from their GUI
/// step; each call lays out, hit-tests and draws one control at once. The automatic layout of each component's GUI
/// step starts at the top-left corner of the screen. Windows are drawn after everything else, on top, and take
/// the mouse from what lies under them. Input is the left mouse button of the frame (<see cref="Input"/>).
/// </summary>
public static partial class Gui
{
    private static bool _inFrame;

    private static IRenderer R => Engine.Host.Renderer;

    /// <summary>A label in the automatic layout, in the skin's label style.</summary>
    public static void Label(string text, params GuiOption[] options) => Label(text, GuiSkin.Current.Label, options);

    /// <summary>A label in the automatic layout, in the given style.</summary>
    public static void Label(string text, GuiStyle style, params GuiOption[] options)
    {
        ArgumentNullException.ThrowIfNull(style);
        text ??= "";
        RectF r = LayoutRect(text, style, options);
        DrawStyled(r, style, text, hover: false, active: false);
    }

    /// <summary>A label in a fixed rectangle (screen pixels, or relative to nothing but the screen), in the given style or the skin's.</summary>
    public static void Label(RectF rect, string text, GuiStyle? style = null)
    {
        text ??= "";
        DrawStyled(rect, style ?? GuiSkin.Current.Label, text, hover: false, active: false);
    }

    /// <summary>A button in the automatic layout; true in the frame it is clicked (pressed and released over it).</summary>
    public static bool Button(string text, params GuiOption[] options) => Button(text, GuiSkin.Current.Button, options);

    /// <summary>A button in the automatic layout, in the given style; true in the frame it is clicked.</summary>
    public static bool Button(string text, GuiStyle style, params GuiOption[] options)
    {
        ArgumentNullException.ThrowIfNull(style);
        text ??= "";
        return ButtonAt(LayoutRect(text, style, options), text, style);
    }

    /// <summary>A button in a fixed rectangle; true in the frame it is clicked.</summary>
    public static bool Button(RectF rect, string text, GuiStyle? style = null) => ButtonAt(rect, text ?? "", style ?? GuiSkin.Current.Button);

    internal static void BeginFrame()
    {
        _inFrame = true;
        ReadInput();
        RestartLayout();
        _scrollSeq = 0;
    }

    // Every component's GUI step lays out from the top-left corner of the screen, whatever an earlier step left
    // open (groups, scroll views, clips); scroll views keep frame-wide keys so that two components' views stay apart.
    internal static void BeginStep()
    {
        UnwindClips(0);
        RestartLayout();
    }

    internal static void EndFrame()
    {
        UnwindClips(0);
        DrawPendingWindows();
        EndDragOnRelease();
        RestartLayout();
        _inFrame = false;
    }

    internal static void Reset()
    {
        ResetLayoutState();
        Clips.Clear();
        ResetScrollState();
        ResetWindowState();
        ResetInputState();
        _inFrame = false;
        GuiSkin.Current = new GuiSkin();
    }

    private static void EnsureFrame()
    {
        if (!_inFrame)
        {
            throw new InvalidOperationException("The immediate-mode GUI is only available in a GUI step.");
        }
    }

    private static float LineHeight(GuiStyle style) => MathF.Ceiling(style.FontSize * 1.2f);

    private static Vector2 ContentSize(string text, GuiStyle style)
    {
        string[] lines = SplitLines(text);
        float w = 0;
        foreach (string line in lines)
        {
            w = Math.Max(w, R.MeasureText(line, style.FontSize, style.Font).X);
        }

        return new Vector2(MathF.Ceiling(w) + 2 * style.PaddingX, lines.Length * LineHeight(style) + 2 * style.PaddingY);
    }

    private static string[] SplitLines(string text) => text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');

    private static bool ButtonAt(RectF r, string text, GuiStyle style)
    {
        EnsureFrame();
        bool hover = Hit(r, _mouse);
        bool active = _held && hover && Hit(r, _pressPosition);
        bool clicked = _released && hover && Hit(r, _pressPosition);
        DrawStyled(r, style, text, hover, active);
        return clicked;
    }

    private static void DrawStyled(RectF rect, GuiStyle style, string text, bool hover, bool active)
    {
        EnsureFrame();
        Color bg = style.Background;
        if (hover && style.HoverBackground.A > 0)
        {
            bg = style.HoverBackground;
        }

        if (active && style.ActiveBackground.A > 0)
        {
            bg = style.ActiveBackground;
        }

        if (bg.A > 0)
        {
            R.FillRect(rect, bg);
        }

        if (style.Border.A > 0)
        {
            R.DrawRectLines(rect, 1, style.Border);
        }

        DrawTextIn(rect, text, style);
    }

    private static void DrawTextIn(RectF rect, string text, GuiStyle style)
    {
        if (text.Length == 0)
        {
            return;
        }

        string[] lines = SplitLines(text);
        float lineH = LineHeight(style);
        float y = style.CenterText ? rect.Y + (rect.Height - lines.Length * lineH) / 2 : rect.Y + style.PaddingY;
        PushClip(rect);
        try
        {
            foreach (string line in lines)
            {
                if (line.Length > 0)
                {
                    float x = rect.X + style.PaddingX;
                    if (style.CenterText)
                    {
                        x = rect.X + (rect.Width - R.MeasureText(line, style.FontSize, style.Font).X) / 2;
                    }

                    R.DrawText(line, new Vector2(x, y + (lineH - style.FontSize) / 2), style.FontSize, style.TextColor, style.Font);
                }

                y += lineH;
            }
        }
        finally
        {
            PopClip();
        }
    }

    private static readonly Stack<RectF> Clips = new();

    private static void PushClip(RectF rect)
    {
        RectF r = Clips.Count > 0 ? Clips.Peek().Intersect(rect) : rect;
        Clips.Push(r);
        R.PushClip(rect);
    }

    private static void PopClip()
    {
        Clips.Pop();
        R.PopClip();
    }

    private static void UnwindClips(int depth)
    {
        while (Clips.Count > depth)
        {
            PopClip();
        }
    }
}
