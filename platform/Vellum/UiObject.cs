using System.Numerics;
using Merovane;

namespace Vellum;

/// <summary>How a child follows its parent's size changes along one axis.</summary>
public enum Follow
{
    /// <summary>Keeps its distance to the parent's left (or top) edge.</summary>
    Start,
    /// <summary>Keeps its distance to the parent's centre.</summary>
    Center,
    /// <summary>Keeps its distance to the parent's right (or bottom) edge.</summary>
    End,
    /// <summary>Grows and shrinks with the parent.</summary>
    Stretch,
}

/// <summary>Base of everything on the UI stage: a named rectangle in its parent's design units.</summary>
public abstract class UiObject
{
    private float _width;
    private float _height;

    /// <summary>The object's name, by which <see cref="UiComponent.GetChild"/> finds it.</summary>
    public string Name { get; set; } = "";

    /// <summary>Left edge in the parent's coordinates.</summary>
    public float X { get; set; }

    /// <summary>Top edge in the parent's coordinates.</summary>
    public float Y { get; set; }

    /// <summary>Width in design units.</summary>
    public float Width
    {
        get => _width;
        set => SetSize(value, _height);
    }

    /// <summary>Height in design units.</summary>
    public float Height
    {
        get => _height;
        set => SetSize(_width, value);
    }

    /// <summary>Own visibility; the object shows only when its group (if any) and its parents show too.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>The group whose visibility this object follows, or null.</summary>
    public UiGroup? Group { get; set; }

    /// <summary>True when the object takes clicks (and so hides them from what lies under it).</summary>
    public bool Touchable { get; set; }

    /// <summary>How the object follows its parent's width.</summary>
    public Follow FollowX { get; set; }

    /// <summary>How the object follows its parent's height.</summary>
    public Follow FollowY { get; set; }

    /// <summary>The component that holds this object, or null.</summary>
    public UiComponent? Parent { get; internal set; }

    /// <summary>Visible itself and through its group chain (parents not considered).</summary>
    public bool VisibleInGroup => Visible && (Group is null || Group.VisibleInGroup);

    /// <summary>Visible here and in every parent up to the root.</summary>
    public bool IsShown
    {
        get
        {
            for (UiObject? o = this; o is not null; o = o.Parent)
            {
                if (!o.VisibleInGroup)
                {
                    return false;
                }

                if (o.Parent is null && o is not UiRootComponent)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>This object as a component, or null when it is another kind.</summary>
    public UiComponent? AsComponent => this as UiComponent;

    /// <summary>This object as a text field, or null when it is another kind.</summary>
    public UiTextField? AsTextField => this as UiTextField;

    /// <summary>This object as a progress bar, or null when it is another kind.</summary>
    public UiProgressBar? AsProgressBar => this as UiProgressBar;

    /// <summary>This object as a group, or null when it is another kind.</summary>
    public UiGroup? AsGroup => this as UiGroup;

    /// <summary>This object as a button, or null when it is another kind.</summary>
    public UiButton? AsButton => this as UiButton;

    /// <summary>This object as an image loader, or null when it is another kind.</summary>
    public UiLoader? AsLoader => this as UiLoader;

    /// <summary>This object as an image, or null when it is another kind.</summary>
    public UiImage? AsImage => this as UiImage;

    /// <summary>Moves the object within its parent.</summary>
    public void SetPosition(float x, float y)
    {
        X = x;
        Y = y;
    }

    /// <summary>Resizes the object; a component moves and stretches its children by their follow rules.</summary>
    public void SetSize(float width, float height)
    {
        float dw = width - _width;
        float dh = height - _height;
        _width = width;
        _height = height;
        if (dw != 0 || dh != 0)
        {
            OnResized(dw, dh);
        }
    }

    /// <summary>Centres the object in its parent, or on the UI root when it has no parent yet.</summary>
    public void Center()
    {
        float pw = Parent?.Width ?? UiRoot.Width;
        float ph = Parent?.Height ?? UiRoot.Height;
        X = MathF.Round((pw - Width) / 2);
        Y = MathF.Round((ph - Height) / 2);
    }

    /// <summary>The object's rectangle in root (design) coordinates.</summary>
    public RectF RootRect
    {
        get
        {
            float x = X, y = Y;
            for (UiComponent? p = Parent; p is not null; p = p.Parent)
            {
                x += p.X;
                y += p.Y;
            }

            return new RectF(x, y, Width, Height);
        }
    }

    /// <summary>The object's rectangle in screen pixels, after the root's scaling.</summary>
    public RectF ScreenRect
    {
        get
        {
            RectF r = RootRect;
            float s = UiRoot.ContentScale;
            return new RectF(r.X * s, r.Y * s, r.Width * s, r.Height * s);
        }
    }

    /// <summary>The centre of the object on screen, where a simulated click hits it.</summary>
    public Vector2 ScreenCenter
    {
        get
        {
            RectF r = ScreenRect;
            return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        }
    }

    /// <summary>Removes the object from its parent.</summary>
    public void RemoveFromParent() => Parent?.RemoveChild(this);

    /// <summary>Runs after a size change by the given deltas.</summary>
    protected virtual void OnResized(float dw, float dh)
    {
    }

    /// <summary>Draws the object with its top-left corner at a screen position and the root's scale.</summary>
    internal virtual void Draw(IRenderer renderer, float x, float y, float scale)
    {
    }

    /// <summary>Applies the parent's size change to this object's rectangle.</summary>
    internal void ApplyFollow(float dw, float dh)
    {
        float nx = X, ny = Y, nw = Width, nh = Height;
        switch (FollowX)
        {
            case Follow.Center: nx += dw / 2; break;
            case Follow.End: nx += dw; break;
            case Follow.Stretch: nw += dw; break;
        }

        switch (FollowY)
        {
            case Follow.Center: ny += dh / 2; break;
            case Follow.End: ny += dh; break;
            case Follow.Stretch: nh += dh; break;
        }

        X = nx;
        Y = ny;
        SetSize(nw, nh);
    }

    internal static RectF Snap(float x, float y, float w, float h)
    {
        float l = MathF.Round(x), t = MathF.Round(y);
        return new RectF(l, t, MathF.Round(x + w) - l, MathF.Round(y + h) - t);
    }
}

/// <summary>A container of objects; children draw in order, the last on top.</summary>
public class UiComponent : UiObject
{
    private readonly List<UiObject> _children = new();

    /// <summary>The children, bottom first.</summary>
    public IReadOnlyList<UiObject> Children => _children;

    /// <summary>How many children the component holds.</summary>
    public int NumChildren => _children.Count;

    /// <summary>A fill drawn under the children, or null for none.</summary>
    public Shape? Background { get; set; }

    /// <summary>Adds a child on top (moving it from its old parent).</summary>
    public UiObject AddChild(UiObject child)
    {
        child.Parent?.RemoveChild(child);
        _children.Add(child);
        child.Parent = this;
        return child;
    }

    /// <summary>Removes a child; false when it was not one.</summary>
    public bool RemoveChild(UiObject child)
    {
        if (!_children.Remove(child))
        {
            return false;
        }

        child.Parent = null;
        return true;
    }

    /// <summary>The first direct child with the name, or null.</summary>
    public UiObject? GetChild(string name)
    {
        foreach (UiObject c in _children)
        {
            if (c.Name == name)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>The child at an index.</summary>
    public UiObject GetChildAt(int index) => _children[index];

    /// <inheritdoc />
    protected override void OnResized(float dw, float dh)
    {
        foreach (UiObject c in _children)
        {
            c.ApplyFollow(dw, dh);
        }
    }

    internal override void Draw(IRenderer renderer, float x, float y, float scale)
    {
        if (Background is not null)
        {
            Background.Draw(renderer, Snap(x, y, Width * scale, Height * scale), scale);
        }

        foreach (UiObject c in _children)
        {
            if (c.VisibleInGroup)
            {
                c.Draw(renderer, x + c.X * scale, y + c.Y * scale, scale);
            }
        }
    }

    /// <summary>The topmost shown object under a point in this component's coordinates that takes clicks.</summary>
    internal UiObject? HitTestAt(Vector2 local)
    {
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            UiObject c = _children[i];
            if (!c.VisibleInGroup)
            {
                continue;
            }

            bool inside = local.X >= c.X && local.X < c.X + c.Width && local.Y >= c.Y && local.Y < c.Y + c.Height;
            if (c is UiComponent comp && c is not UiButton)
            {
                UiObject? hit = comp.HitTestAt(new Vector2(local.X - c.X, local.Y - c.Y));
                if (hit is not null)
                {
                    return hit;
                }

                if (inside && c.Touchable)
                {
                    return c;
                }

                continue;
            }

            if (inside && c.Touchable)
            {
                return c;
            }
        }

        return null;
    }
}

/// <summary>A group: no drawing of its own; hiding it hides every object that names it as its group.</summary>
public sealed class UiGroup : UiObject
{
}
