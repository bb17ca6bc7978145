using System.Numerics;

namespace Merovane;

// The automatic layout: nested groups that place controls one after another.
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

    private static readonly Stack<LayoutFrame> Layouts = new();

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

    /// <summary>Starts a group whose controls are laid out top to bottom; end it with <see cref="EndVertical"/>.</summary>
    public static void BeginVertical() => BeginGroup(horizontal: false);

    /// <summary>Ends the group of <see cref="BeginVertical"/> and places it in the enclosing layout.</summary>
    public static void EndVertical() => EndGroup(horizontal: false);

    /// <summary>Starts a group whose controls are laid out left to right; end it with <see cref="EndHorizontal"/>.</summary>
    public static void BeginHorizontal() => BeginGroup(horizontal: true);

    /// <summary>Ends the group of <see cref="BeginHorizontal"/> and places it in the enclosing layout.</summary>
    public static void EndHorizontal() => EndGroup(horizontal: true);

    private static LayoutFrame Layout
    {
        get
        {
            EnsureFrame();
            return Layouts.Peek();
        }
    }

    // One root frame at the screen's top-left corner, as wide as the screen; scroll views open in the last step are dropped.
    private static void RestartLayout()
    {
        Layouts.Clear();
        Scrolls.Clear();
        Layouts.Push(new LayoutFrame { AvailableWidth = Engine.IsRunning ? Engine.Host.Width : 0 });
    }

    private static void ResetLayoutState() => Layouts.Clear();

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
}
