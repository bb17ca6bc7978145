using System.Numerics;

namespace Merovane;

// Windows, drawn on top at the end of the frame, and dragging (title bars here, scrollbar thumbs in scrolling).
public static partial class Gui
{
    private sealed record PendingWindow(int Id, RectF Rect, Action<int> Content, string Title);

    private static readonly List<PendingWindow> PendingWindows = new();
    private static List<(int Id, RectF Rect)> _windowsLastFrame = new();
    private static int? _currentWindow;
    private static string? _dragKey;
    private static Vector2 _dragGrab;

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

    // Windows are drawn last, on top, in the order they were asked for; where they lay takes the mouse next frame.
    private static void DrawPendingWindows()
    {
        var drawn = new List<(int Id, RectF Rect)>();
        for (int i = 0; i < PendingWindows.Count; i++)
        {
            PendingWindow w = PendingWindows[i];
            DrawWindow(w);
            drawn.Add((w.Id, w.Rect));
        }

        PendingWindows.Clear();
        _windowsLastFrame = drawn;
    }

    // A drag (of a window's title bar or a scrollbar's thumb) lasts while the button is held.
    private static void EndDragOnRelease()
    {
        if (!_held)
        {
            _dragKey = null;
        }
    }

    private static void ResetWindowState()
    {
        PendingWindows.Clear();
        _windowsLastFrame = new();
        _currentWindow = null;
        _dragKey = null;
    }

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
}
