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
    private sealed class LayoutFrame
    {
        public float OriginX;
        public float OriginY;
        public float AvailableWidth;
        public bool Horizontal;
        public float Cursor;
        public float LastMargin;
        public float Cross;

        public Vector2 Extent => Horizontal ? new Vector2(Cursor + LastMargin, Cross) : new Vector2(Cross, Cursor + LastMargin);
    }

    private sealed record PendingWindow(int Id, RectF Rect, Action<int> Content, string Title);

    private sealed class ScrollState
    {
        public (int Window, int Seq) Key;
        public RectF Rect;
        public RectF View;
        public bool ShowVertical;
        public bool ShowHorizontal;
        public Vector2 Position;
        public int LayoutDepth;
        public int ClipDepth;
    }

    private static readonly Stack<LayoutFrame> Layouts = new();
    private static readonly Stack<RectF> Clips = new();
    private static readonly Stack<ScrollState> Scrolls = new();
    private static readonly List<PendingWindow> PendingWindows = new();
    private static readonly Dictionary<(int Window, int Seq), Vector2> ScrollContent = new();
    private static List<(int Id, RectF Rect)> _windowsLastFrame = new();
    private static int? _currentWindow;
    private static int _scrollSeq;
    private static Vector2 _mouse;
    private static Vector2 _pressPosition = new(float.NegativeInfinity, float.NegativeInfinity);
    private static bool _pressed;
    private static bool _released;
    private static bool _held;
    private static string? _dragKey;
    private static Vector2 _dragGrab;
    private static bool _inFrame;

    private static IRenderer R => Engine.Host.Renderer;

    /// <summary>A layout option fixing a control's width.</summary>
    public static GuiOption Width(float pixels) => new(GuiOptionKind.Width, pixels);

    /// <summary>A layout option fixing a control's height.</summary>
    public static GuiOption Height(float pixels) => new(GuiOptionKind.Height, pixels);

    /// <summary>Leaves empty space of the given size along the current layout group.</summary>
    public static void Space(float pixels)
    {
        LayoutFrame f = Layout;
        f.Cursor += f.LastMargin + pixels;
        f.LastMargin = 0;
    }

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

    /// <summary>Starts a group whose controls are laid out top to bottom; end it with <see cref="EndVertical"/>.</summary>
    public static void BeginVertical() => BeginGroup(horizontal: false);

    /// <summary>Ends the group of <see cref="BeginVertical"/> and places it in the enclosing layout.</summary>
    public static void EndVertical() => EndGroup(horizontal: false);

    /// <summary>Starts a group whose controls are laid out left to right; end it with <see cref="EndHorizontal"/>.</summary>
    public static void BeginHorizontal() => BeginGroup(horizontal: true);

    /// <summary>Ends the group of <see cref="BeginHorizontal"/> and places it in the enclosing layout.</summary>
    public static void EndHorizontal() => EndGroup(horizontal: true);

    /// <summary>
    /// A window with an id, a title bar that drags it and content drawn by <paramref name="content"/> (given the id),
    /// drawn on top of the other controls at the end of the frame. Returns the rectangle after this frame's dragging.
    /// </summary>
    public static RectF Window(int id, RectF rect, Action<int> content, string title)
    {
        ArgumentNullException.ThrowIfNull(content);
        EnsureFrame();
        string key = "window:" + id;
        var bar = new RectF(rect.X, rect.Y, rect.Width, GuiSkin.Current.WindowTitleHeight);
        if (_pressed && bar.Contains(_pressPosition) && !OccludedFor(id, _pressPosition))
        {
            _dragKey = key;
            _dragGrab = _pressPosition - new Vector2(rect.X, rect.Y);
        }

        if (_dragKey == key && _held)
        {
            rect = rect with { X = _mouse.X - _dragGrab.X, Y = _mouse.Y - _dragGrab.Y };
        }

        PendingWindows.Add(new PendingWindow(id, rect, content, title ?? ""));
        return rect;
    }

    /// <summary>
    /// Starts a scroll view in the automatic layout (width and height from the options); its content is laid out
    /// from the scroll position, clipped to the view. Returns the scroll position after this frame's scrollbar input.
    /// End it with <see cref="EndScrollView"/>.
    /// </summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, bool alwaysShowHorizontal, bool alwaysShowVertical, params GuiOption[] options)
    {
        GuiSkin skin = GuiSkin.Current;
        GuiStyle viewStyle = skin.ScrollView;
        LayoutFrame parent = Layout;
        float w = Option(options, GuiOptionKind.Width) ?? (viewStyle.FixedWidth > 0 ? viewStyle.FixedWidth : Math.Max(0, parent.AvailableWidth - 2 * viewStyle.Margin));
        float h = Option(options, GuiOptionKind.Height) ?? (viewStyle.FixedHeight > 0 ? viewStyle.FixedHeight : 100);
        RectF rect = Allocate(w, h, viewStyle.Margin);

        var key = (_currentWindow ?? -1, _scrollSeq++);
        Vector2 content = ScrollContent.GetValueOrDefault(key);
        float vbar = VerticalBarWidth(skin);
        float hbar = HorizontalBarHeight(skin);
        bool showV = alwaysShowVertical || content.Y > rect.Height;
        bool showH = alwaysShowHorizontal || content.X > rect.Width - (showV ? vbar : 0);
        var view = new RectF(rect.X, rect.Y, Math.Max(0, rect.Width - (showV ? vbar : 0)), Math.Max(0, rect.Height - (showH ? hbar : 0)));
        var max = new Vector2(Math.Max(0, content.X - view.Width), Math.Max(0, content.Y - view.Height));

        Vector2 pos = scrollPosition;
        if (showV)
        {
            var track = new RectF(view.XMax, rect.Y, vbar, view.Height);
            pos.Y = ScrollbarInput($"scroll:{key}:v", track, vertical: true, view.Height, content.Y, pos.Y, max.Y);
        }

        if (showH)
        {
            var track = new RectF(rect.X, view.YMax, view.Width, hbar);
            pos.X = ScrollbarInput($"scroll:{key}:h", track, vertical: false, view.Width, content.X, pos.X, max.X);
        }

        pos = Vector2.Clamp(pos, Vector2.Zero, max);
        if (viewStyle.Background.A > 0)
        {
            R.FillRect(rect, viewStyle.Background);
        }

        var state = new ScrollState
        {
            Key = key,
            Rect = rect,
            View = view,
            ShowVertical = showV,
            ShowHorizontal = showH,
            Position = pos,
            LayoutDepth = Layouts.Count,
            ClipDepth = Clips.Count,
        };
        Scrolls.Push(state);
        PushClip(view);
        Layouts.Push(new LayoutFrame { OriginX = view.X - pos.X, OriginY = view.Y - pos.Y, AvailableWidth = view.Width });
        return pos;
    }

    /// <summary>Ends the scroll view of <see cref="BeginScrollView"/> and draws its scrollbars.</summary>
    public static void EndScrollView()
    {
        if (Scrolls.Count == 0)
        {
            throw new InvalidOperationException("EndScrollView without BeginScrollView.");
        }

        ScrollState s = Scrolls.Pop();
        LayoutFrame inner = Layout;
        while (Layouts.Count > s.LayoutDepth)
        {
            inner = Layouts.Pop();
        }

        while (Clips.Count > s.ClipDepth)
        {
            PopClip();
        }

        Vector2 content = inner.Extent;
        ScrollContent[s.Key] = content;
        GuiSkin skin = GuiSkin.Current;
        if (s.ShowVertical)
        {
            var track = new RectF(s.View.XMax, s.Rect.Y, VerticalBarWidth(skin), s.View.Height);
            DrawScrollbar(track, vertical: true, s.View.Height, content.Y, s.Position.Y, skin.VerticalScrollbar, skin.VerticalScrollbarThumb);
        }

        if (s.ShowHorizontal)
        {
            var track = new RectF(s.Rect.X, s.View.YMax, s.View.Width, HorizontalBarHeight(skin));
            DrawScrollbar(track, vertical: false, s.View.Width, content.X, s.Position.X, skin.HorizontalScrollbar, skin.HorizontalScrollbarThumb);
        }
    }

    internal static void BeginFrame()
    {
        _inFrame = true;
        _mouse = Input.MousePosition;
        _pressed = Input.GetMouseButtonDown(0);
        _released = Input.GetMouseButtonUp(0);
        _held = Input.GetMouseButton(0);
        if (_pressed)
        {
            _pressPosition = _mouse;
        }

        ResetLayout();
        _scrollSeq = 0;
    }

    // Every component's GUI step lays out from the top-left corner of the screen, whatever an earlier step left
    // open (groups, scroll views, clips); scroll views keep frame-wide keys so that two components' views stay apart.
    internal static void BeginStep()
    {
        UnwindClips(0);
        ResetLayout();
    }

    internal static void EndFrame()
    {
        UnwindClips(0);
        var drawn = new List<(int Id, RectF Rect)>();
        for (int i = 0; i < PendingWindows.Count; i++)
        {
            PendingWindow w = PendingWindows[i];
            DrawWindow(w);
            drawn.Add((w.Id, w.Rect));
        }

        PendingWindows.Clear();
        _windowsLastFrame = drawn;
        if (!_held)
        {
            _dragKey = null;
        }

        ResetLayout();
        _inFrame = false;
    }

    internal static void Reset()
    {
        Layouts.Clear();
        Clips.Clear();
        Scrolls.Clear();
        PendingWindows.Clear();
        ScrollContent.Clear();
        _windowsLastFrame = new();
        _currentWindow = null;
        _scrollSeq = 0;
        _mouse = default;
        _pressPosition = new Vector2(float.NegativeInfinity, float.NegativeInfinity);
        _pressed = _released = _held = false;
        _dragKey = null;
        _inFrame = false;
        GuiSkin.Current = new GuiSkin();
    }

    private static LayoutFrame Layout
    {
        get
        {
            EnsureFrame();
            return Layouts.Peek();
        }
    }

    private static void EnsureFrame()
    {
        if (!_inFrame)
        {
            throw new InvalidOperationException("The immediate-mode GUI is only available in a GUI step.");
        }
    }

    private static void ResetLayout()
    {
        Layouts.Clear();
        Scrolls.Clear();
        Layouts.Push(new LayoutFrame { AvailableWidth = Engine.IsRunning ? Engine.Host.Width : 0 });
    }

    private static RectF Allocate(float w, float h, float margin)
    {
        LayoutFrame f = Layout;
        float gap = Math.Max(f.LastMargin, margin);
        RectF r;
        if (f.Horizontal)
        {
            r = new RectF(f.OriginX + f.Cursor + gap, f.OriginY + margin, w, h);
            f.Cursor += gap + w;
            f.Cross = Math.Max(f.Cross, h + 2 * margin);
        }
        else
        {
            r = new RectF(f.OriginX + margin, f.OriginY + f.Cursor + gap, w, h);
            f.Cursor += gap + h;
            f.Cross = Math.Max(f.Cross, w + 2 * margin);
        }

        f.LastMargin = margin;
        return r;
    }

    private static void BeginGroup(bool horizontal)
    {
        LayoutFrame p = Layout;
        float x = p.Horizontal ? p.OriginX + p.Cursor + p.LastMargin : p.OriginX;
        float y = p.Horizontal ? p.OriginY : p.OriginY + p.Cursor + p.LastMargin;
        Layouts.Push(new LayoutFrame { OriginX = x, OriginY = y, AvailableWidth = p.AvailableWidth, Horizontal = horizontal });
    }

    private static void EndGroup(bool horizontal)
    {
        if (Layouts.Count < 2 || Layout.Horizontal != horizontal || (Scrolls.Count > 0 && Layouts.Count <= Scrolls.Peek().LayoutDepth + 1))
        {
            throw new InvalidOperationException(horizontal ? "EndHorizontal without BeginHorizontal." : "EndVertical without BeginVertical.");
        }

        LayoutFrame g = Layouts.Pop();
        Vector2 size = g.Extent;
        Allocate(size.X, size.Y, 0);
    }

    private static RectF LayoutRect(string text, GuiStyle style, GuiOption[]? options)
    {
        Vector2 size = ContentSize(text, style);
        float w = Option(options, GuiOptionKind.Width) ?? (style.FixedWidth > 0 ? style.FixedWidth : size.X);
        float h = Option(options, GuiOptionKind.Height) ?? (style.FixedHeight > 0 ? style.FixedHeight : size.Y);
        return Allocate(w, h, style.Margin);
    }

    private static float? Option(GuiOption[]? options, GuiOptionKind kind)
    {
        if (options is null)
        {
            return null;
        }

        float? found = null;
        foreach (GuiOption o in options)
        {
            if (o.Kind == kind)
            {
                found = o.Value;
            }
        }

        return found;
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

    // A point hits a control when it lies inside the control and the current clip, and no window other than the
    // one being drawn covered it in the last frame (windows are drawn on top, after the hit tests of this frame).
    private static bool Hit(RectF r, Vector2 p) => r.Contains(p) && (Clips.Count == 0 || Clips.Peek().Contains(p)) && !OccludedFor(_currentWindow, p);

    private static bool OccludedFor(int? window, Vector2 p)
    {
        foreach ((int id, RectF rect) in _windowsLastFrame)
        {
            if (id != window && rect.Contains(p))
            {
                return true;
            }
        }

        return false;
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

    private static void DrawWindow(PendingWindow w)
    {
        GuiSkin skin = GuiSkin.Current;
        GuiStyle style = skin.Window;
        RectF rect = w.Rect;
        float titleH = skin.WindowTitleHeight;
        if (style.Background.A > 0)
        {
            R.FillRect(rect, style.Background);
        }

        var bar = new RectF(rect.X, rect.Y, rect.Width, Math.Min(titleH, rect.Height));
        if (style.ActiveBackground.A > 0)
        {
            R.FillRect(bar, style.ActiveBackground);
        }

        if (style.Border.A > 0)
        {
            R.DrawRectLines(rect, 1, style.Border);
        }

        var titleStyle = new GuiStyle(style) { Background = Color.Transparent, Border = Color.Transparent, CenterText = true };
        DrawTextIn(bar, w.Title, titleStyle);

        int? outerWindow = _currentWindow;
        int outerSeq = _scrollSeq;
        int layoutDepth = Layouts.Count;
        int scrollDepth = Scrolls.Count;
        int clipDepth = Clips.Count;
        _currentWindow = w.Id;
        _scrollSeq = 0;
        PushClip(new RectF(rect.X, rect.Y + titleH, rect.Width, Math.Max(0, rect.Height - titleH)));
        Layouts.Push(new LayoutFrame
        {
            OriginX = rect.X + style.PaddingX,
            OriginY = rect.Y + titleH + style.PaddingY,
            AvailableWidth = Math.Max(0, rect.Width - 2 * style.PaddingX),
        });
        try
        {
            w.Content(w.Id);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        finally
        {
            while (Layouts.Count > layoutDepth)
            {
                Layouts.Pop();
            }

            while (Scrolls.Count > scrollDepth)
            {
                Scrolls.Pop();
            }

            UnwindClips(clipDepth);
            _currentWindow = outerWindow;
            _scrollSeq = outerSeq;
        }
    }

    private static float VerticalBarWidth(GuiSkin skin) => skin.VerticalScrollbar.FixedWidth > 0 ? skin.VerticalScrollbar.FixedWidth : skin.DefaultScrollbarSize;

    private static float HorizontalBarHeight(GuiSkin skin) => skin.HorizontalScrollbar.FixedHeight > 0 ? skin.HorizontalScrollbar.FixedHeight : skin.DefaultScrollbarSize;

    // The thumb's length is the visible share of the content; it travels the rest of the track.
    private static RectF Thumb(RectF track, bool vertical, float viewLength, float contentLength, float position, GuiStyle thumbStyle)
    {
        float trackLength = vertical ? track.Height : track.Width;
        float ratio = contentLength > viewLength && contentLength > 0 ? viewLength / contentLength : 1;
        float length = Math.Min(trackLength, Math.Max(Math.Min(20, trackLength), trackLength * ratio));
        float maxScroll = Math.Max(0, contentLength - viewLength);
        float offset = maxScroll > 0 ? (trackLength - length) * Math.Clamp(position / maxScroll, 0, 1) : 0;
        if (vertical)
        {
            float w = thumbStyle.FixedWidth > 0 ? Math.Min(thumbStyle.FixedWidth, track.Width) : track.Width;
            return new RectF(track.X + (track.Width - w) / 2, track.Y + offset, w, length);
        }

        float h = thumbStyle.FixedHeight > 0 ? Math.Min(thumbStyle.FixedHeight, track.Height) : track.Height;
        return new RectF(track.X + offset, track.Y + (track.Height - h) / 2, length, h);
    }

    private static float ScrollbarInput(string key, RectF track, bool vertical, float viewLength, float contentLength, float position, float maxScroll)
    {
        GuiSkin skin = GuiSkin.Current;
        RectF thumb = Thumb(track, vertical, viewLength, contentLength, position, vertical ? skin.VerticalScrollbarThumb : skin.HorizontalScrollbarThumb);
        float Along(Vector2 v) => vertical ? v.Y : v.X;
        float thumbStart = vertical ? thumb.Y : thumb.X;
        float thumbLength = vertical ? thumb.Height : thumb.Width;
        if (_pressed && Hit(track, _pressPosition))
        {
            if (thumb.Contains(_pressPosition))
            {
                _dragKey = key;
                _dragGrab = new Vector2(Along(_pressPosition) - thumbStart);
            }
            else
            {
                position += Along(_pressPosition) < thumbStart ? -viewLength : viewLength;
            }
        }

        if (_dragKey == key && _held)
        {
            float travel = (vertical ? track.Height : track.Width) - thumbLength;
            float trackStart = vertical ? track.Y : track.X;
            position = travel > 0 ? (Along(_mouse) - _dragGrab.X - trackStart) / travel * maxScroll : 0;
        }

        return Math.Clamp(position, 0, maxScroll);
    }

    private static void DrawScrollbar(RectF track, bool vertical, float viewLength, float contentLength, float position, GuiStyle trackStyle, GuiStyle thumbStyle)
    {
        if (trackStyle.Background.A > 0)
        {
            R.FillRect(track, trackStyle.Background);
        }

        RectF thumb = Thumb(track, vertical, viewLength, contentLength, position, thumbStyle);
        bool hover = Hit(thumb, _mouse);
        Color c = hover && thumbStyle.HoverBackground.A > 0 ? thumbStyle.HoverBackground : thumbStyle.Background;
        if (c.A > 0)
        {
            R.FillRect(thumb, c);
        }
    }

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
