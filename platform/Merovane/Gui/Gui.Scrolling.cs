/*
 * Lays out scroll views whose content size is known only after the content has run.
 * BeginScrollView places the view, applies scrollbar input and clamps the position using the size
 * measured earlier for the same key, then pushes a clip and a layout frame shifted by the
 * position. EndScrollView removes both, stores the new size and draws the bars. The position
 * itself belongs to the caller, who passes the returned value back in the next frame.
 */
using System.Numerics;

namespace Merovane;

// Scroll views: a clipped view over content laid out from the scroll position, with scrollbars.
public static partial class Gui
{
    private sealed class ScrollState
    {
        /// <summary>
        /// Window id (-1 outside windows) and call order, so views must begin in the same order
        /// each frame to find their own size and drag again.
        /// </summary>
        public (int Window, int Seq) Key;
        public RectF Rect;
        public RectF View;
        public bool ShowVertical;
        public bool ShowHorizontal;
        public Vector2 Position;
        /// <summary>
        /// Both depths are taken before the view pushes its own frame and clip; EndGroup also reads
        /// this one to refuse closing a group opened outside the view.
        /// </summary>
        public int LayoutDepth;
        public int ClipDepth;
    }

    private static readonly Stack<ScrollState> Scrolls = new();
    /// <summary>
    /// Extent measured at EndScrollView; a key without an entry reads as zero, which clamps the
    /// position to 0 in that frame.
    /// </summary>
    private static readonly Dictionary<(int Window, int Seq), Vector2> ScrollContent = new();
    /// <summary>
    /// DrawWindow restarts this at 0 for its content and restores it afterwards, so the window id
    /// in the key keeps views apart.
    /// </summary>
    private static int _scrollSeq;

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
        // An option wins over the style, and the fallback is the parent's width less both margins:
        // 300 with margin 4 gives 292.
        float w = Option(options, GuiOptionKind.Width) ?? (viewStyle.FixedWidth > 0 ? viewStyle.FixedWidth : Math.Max(0, parent.AvailableWidth - 2 * viewStyle.Margin));
        float h = Option(options, GuiOptionKind.Height) ?? (viewStyle.FixedHeight > 0 ? viewStyle.FixedHeight : 100);
        RectF rect = Allocate(w, h, viewStyle.Margin);

        var key = (_currentWindow ?? -1, _scrollSeq++);
        Vector2 content = ScrollContent.GetValueOrDefault(key);
        float vbar = VerticalBarWidth(skin);
        float hbar = HorizontalBarHeight(skin);
        bool showV = alwaysShowVertical || content.Y > rect.Height;
        // The vertical bar is settled first because it narrows the view: content 190 wide in a 200
        // rect needs a horizontal bar once a 15 pixel bar leaves 185.
        bool showH = alwaysShowHorizontal || content.X > rect.Width - (showV ? vbar : 0);
        var view = new RectF(rect.X, rect.Y, Math.Max(0, rect.Width - (showV ? vbar : 0)), Math.Max(0, rect.Height - (showH ? hbar : 0)));
        var max = new Vector2(Math.Max(0, content.X - view.Width), Math.Max(0, content.Y - view.Height));

        Vector2 pos = scrollPosition;
        if (showV)
        {
            // Input runs before the view's clip is pushed, since Hit tests the current clip and
            // the track lies outside the view.
            var track = new RectF(view.XMax, rect.Y, vbar, view.Height);
            pos.Y = ScrollbarInput($"scroll:{key}:v", track, vertical: true, view.Height, content.Y, pos.Y, max.Y);
        }

        if (showH)
        {
            var track = new RectF(rect.X, view.YMax, view.Width, hbar);
            pos.X = ScrollbarInput($"scroll:{key}:h", track, vertical: false, view.Width, content.X, pos.X, max.X);
        }

        // Also covers an axis without a bar, and pulls the position back when the content has
        // shrunk.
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
        // Subtracting the position moves the content: at 50 down, its top lies 50 pixels above the
        // view.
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
        // Groups left open are dropped without being placed; the last frame popped is the view's
        // own, whose extent is the content size.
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
            // Drawn after the view's clip is popped, which would otherwise cut the track away.
            DrawScrollbar(track, vertical: true, s.View.Height, content.Y, s.Position.Y, skin.VerticalScrollbar, skin.VerticalScrollbarThumb);
        }

        if (s.ShowHorizontal)
        {
            var track = new RectF(s.Rect.X, s.View.YMax, s.View.Width, HorizontalBarHeight(skin));
            DrawScrollbar(track, vertical: false, s.View.Width, content.X, s.Position.X, skin.HorizontalScrollbar, skin.HorizontalScrollbarThumb);
        }
    }

    private static void ResetScrollState()
    {
        Scrolls.Clear();
        ScrollContent.Clear();
        _scrollSeq = 0;
    }

    private static float VerticalBarWidth(GuiSkin skin) => skin.VerticalScrollbar.FixedWidth > 0 ? skin.VerticalScrollbar.FixedWidth : skin.DefaultScrollbarSize;

    private static float HorizontalBarHeight(GuiSkin skin) => skin.HorizontalScrollbar.FixedHeight > 0 ? skin.HorizontalScrollbar.FixedHeight : skin.DefaultScrollbarSize;

    // The thumb's length is the visible share of the content; it travels the rest of the track.
    private static RectF Thumb(RectF track, bool vertical, float viewLength, float contentLength, float position, GuiStyle thumbStyle)
    {
        float trackLength = vertical ? track.Height : track.Width;
        float ratio = contentLength > viewLength && contentLength > 0 ? viewLength / contentLength : 1;
        // At least 20 pixels, or the whole track if shorter. Track 200, view 200 and content 800
        // give length 50; position 300 of 600 then gives offset 75.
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
                // The grab distance along the bar's axis, read back from X for both directions.
                _dragGrab = new Vector2(Along(_pressPosition) - thumbStart);
            }
            else
            {
                // A press beside the thumb pages by one view length; the final clamp keeps it in
                // range.
                position += Along(_pressPosition) < thumbStart ? -viewLength : viewLength;
            }
        }

        // Only the key and the held button count, so the drag goes on when the mouse leaves the
        // track.
        if (_dragKey == key && _held)
        {
            float travel = (vertical ? track.Height : track.Width) - thumbLength;
            float trackStart = vertical ? track.Y : track.X;
            // Inverse of Thumb: a thumb start 75 along a travel of 150 gives half of maxScroll. A
            // thumb filling the track has no travel, hence 0.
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
        // A hover colour with zero alpha counts as unset and falls back to the normal background.
        Color c = hover && thumbStyle.HoverBackground.A > 0 ? thumbStyle.HoverBackground : thumbStyle.Background;
        if (c.A > 0)
        {
            R.FillRect(thumb, c);
        }
    }
}
