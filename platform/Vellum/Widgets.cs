using System.Numerics;
using Merovane;

namespace Vellum;

/// <summary>Horizontal alignment of text in its field.</summary>
public enum TextAlign
{
    /// <summary>Lines start at the left edge.</summary>
    Left,
    /// <summary>Lines are centred.</summary>
    Center,
    /// <summary>Lines end at the right edge.</summary>
    Right,
}

/// <summary>Vertical alignment of text in its field.</summary>
public enum VerticalAlign
{
    /// <summary>The block starts at the top.</summary>
    Top,
    /// <summary>The block is centred.</summary>
    Middle,
    /// <summary>The block ends at the bottom.</summary>
    Bottom,
}

/// <summary>A list of click handlers; <see cref="Set"/> replaces all of them by one.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _handlers = new();

    /// <summary>How many handlers are installed.</summary>
    public int Count => _handlers.Count;

    /// <summary>Adds a handler after the others.</summary>
    public void Add(Action handler) => _handlers.Add(handler);

    /// <summary>Removes one installation of a handler.</summary>
    public void Remove(Action handler) => _handlers.Remove(handler);

    /// <summary>Removes every handler and installs this one.</summary>
    public void Set(Action handler)
    {
        _handlers.Clear();
        _handlers.Add(handler);
    }

    /// <summary>Removes every handler.</summary>
    public void Clear() => _handlers.Clear();

    /// <summary>Runs the handlers in the order they were added.</summary>
    public void Fire()
    {
        foreach (Action h in _handlers.ToArray())
        {
            h();
        }
    }
}

/// <summary>A texture as the toolkit shows it.</summary>
public sealed class UiTexture
{
    /// <summary>Wraps an engine texture.</summary>
    public UiTexture(Texture native) => Native = native;

    /// <summary>The engine texture.</summary>
    public Texture Native { get; }

    /// <summary>Width in pixels.</summary>
    public int Width => Native.Width;

    /// <summary>Height in pixels.</summary>
    public int Height => Native.Height;
}

/// <summary>An image: a package item's texture, or a drawn shape.</summary>
public sealed class UiImage : UiObject
{
    /// <summary>The texture shown, or null.</summary>
    public UiTexture? Texture { get; set; }

    /// <summary>The package item that supplies the texture when it is first drawn, or null.</summary>
    public PackageItem? Item { get; set; }

    /// <summary>The shape drawn when there is no texture.</summary>
    public Shape? Shape { get; set; }

    /// <summary>Tint multiplied into the texture.</summary>
    public Color Tint { get; set; } = Color.White;

    internal override void Draw(IRenderer renderer, float x, float y, float scale)
    {
        RectF r = Snap(x, y, Width * scale, Height * scale);
        UiTexture? tex = Texture ?? Item?.Texture;
        if (tex is not null)
        {
            renderer.DrawTexture(tex.Native, r, Tint);
        }
        else
        {
            Shape?.Draw(renderer, r, scale);
        }
    }
}

/// <summary>A text field: one or more lines in a font of the registry, with size, colour and alignment.</summary>
public class UiTextField : UiObject
{
    /// <summary>The text shown.</summary>
    public string Text { get; set; } = "";

    /// <summary>The font's name; empty uses the default font name.</summary>
    public string FontName { get; set; } = "";

    /// <summary>Font size in design units.</summary>
    public float FontSize { get; set; } = 20;

    /// <summary>Text colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>A shadow drawn one unit down and right, or null.</summary>
    public Color? Shadow { get; set; }

    /// <summary>Horizontal alignment.</summary>
    public TextAlign Align { get; set; }

    /// <summary>Vertical alignment.</summary>
    public VerticalAlign VerticalAlign { get; set; }

    /// <summary>Breaks lines that are wider than the field.</summary>
    public bool Wrap { get; set; }

    /// <summary>Reads links written as &lt;a href="..."&gt;text&lt;/a&gt;.</summary>
    public bool RichText { get; set; }

    /// <summary>Colour of links in rich text.</summary>
    public Color LinkColor { get; set; } = new(110, 180, 255);

    /// <summary>The font this field draws with now, from the font lookup.</summary>
    public UiFont ResolveFont() => FontLookup.Find(FontName.Length > 0 ? FontName : UiConfig.DefaultFont);

    internal override void Draw(IRenderer renderer, float x, float y, float scale)
    {
        if (Text.Length == 0)
        {
            return;
        }

        FontAsset font = ResolveFont().Asset;
        float px = MathF.Round(FontSize * scale);
        TextLayout.Draw(renderer, this, font, px, new RectF(x, y, Width * scale, Height * scale), scale);
    }
}

/// <summary>A progress bar from <see cref="Min"/> to <see cref="Max"/>.</summary>
public sealed class UiProgressBar : UiObject
{
    /// <summary>The value at the empty end.</summary>
    public double Min { get; set; }

    /// <summary>The value at the full end.</summary>
    public double Max { get; set; } = 100;

    /// <summary>The current value; outside the range it draws empty or full, not a number draws empty.</summary>
    public double Value { get; set; }

    /// <summary>The track under the bar.</summary>
    public Shape? Track { get; set; }

    /// <summary>The filled part.</summary>
    public Shape? Bar { get; set; }

    /// <summary>The filled fraction, 0 to 1.</summary>
    public double Fraction
    {
        get
        {
            double f = (Value - Min) / (Max - Min);
            return double.IsNaN(f) ? 0 : Math.Clamp(f, 0, 1);
        }
    }

    internal override void Draw(IRenderer renderer, float x, float y, float scale)
    {
        RectF r = Snap(x, y, Width * scale, Height * scale);
        Track?.Draw(renderer, r, scale);
        float w = MathF.Round(r.Width * (float)Fraction);
        if (w > 0)
        {
            Bar?.Draw(renderer, new RectF(r.X, r.Y, w, r.Height), scale);
        }
    }
}

/// <summary>A button: a shape with a caption; a press and release over it fires <see cref="Click"/>.</summary>
public sealed class UiButton : UiObject
{
    /// <summary>A button takes clicks.</summary>
    public UiButton() => Touchable = true;

    /// <summary>The click handlers.</summary>
    public UiEvent Click { get; } = new();

    /// <summary>The caption.</summary>
    public string Title { get; set; } = "";

    /// <summary>The caption's font name; empty uses the default font name.</summary>
    public string FontName { get; set; } = "";

    /// <summary>The caption's size in design units.</summary>
    public float FontSize { get; set; } = 20;

    /// <summary>The caption's colour.</summary>
    public Color TitleColor { get; set; } = Color.White;

    /// <summary>The shape at rest.</summary>
    public Shape? Normal { get; set; }

    /// <summary>The shape under the pointer, or null to keep the resting one.</summary>
    public Shape? Over { get; set; }

    /// <summary>The shape while pressed, or null to keep the one under the pointer.</summary>
    public Shape? Down { get; set; }

    /// <summary>True while the pointer is over the button.</summary>
    public bool IsOver { get; internal set; }

    /// <summary>True while the button is held down.</summary>
    public bool IsDown { get; internal set; }

    internal override void Draw(IRenderer renderer, float x, float y, float scale)
    {
        RectF r = Snap(x, y, Width * scale, Height * scale);
        Shape? s = IsDown ? Down ?? Over ?? Normal : IsOver ? Over ?? Normal : Normal;
        s?.Draw(renderer, r, scale);
        if (Title.Length == 0)
        {
            return;
        }

        FontAsset font = FontLookup.Find(FontName.Length > 0 ? FontName : UiConfig.DefaultFont).Asset;
        float px = MathF.Round(FontSize * scale);
        Vector2 m = renderer.MeasureText(Title, px, font);
        renderer.DrawText(Title, new Vector2(MathF.Round(r.X + (r.Width - m.X) / 2), MathF.Round(r.Y + (r.Height - m.Y) / 2)), px, TitleColor, font);
    }
}

/// <summary>How a loader fits its picture into its rectangle.</summary>
public enum LoaderFill
{
    /// <summary>Stretches the picture over the whole rectangle.</summary>
    Stretch,
    /// <summary>Scales the picture to fit inside, keeping its proportions, centred.</summary>
    Fit,
}

/// <summary>
/// An image loader: shows the picture at its address. An address that begins with "ui://" names a package item;
/// any other address is loaded through <see cref="LoadExternal"/>, which reports back with
/// <see cref="OnExternalLoadSucceeded"/> or <see cref="OnExternalLoadFailed"/>.
/// </summary>
public class UiLoader : UiObject
{
    private string _url = "";
    private UiTexture? _external;

    /// <summary>The address of the picture; setting an empty text clears it.</summary>
    public string Url
    {
        get => _url;
        set
        {
            value ??= "";
            if (value == _url)
            {
                return;
            }

            ClearContent();
            _url = value;
            if (value.Length == 0)
            {
                return;
            }

            if (value.StartsWith(UiLibrary.UrlPrefix, StringComparison.Ordinal))
            {
                UiTexture? t = UiLibrary.GetItemByUrl(value)?.Texture;
                if (t is null)
                {
                    IsErrorState = true;
                }
                else
                {
                    Texture = t;
                }

                return;
            }

            LoadExternal();
        }
    }

    /// <summary>The picture shown now, or null.</summary>
    public UiTexture? Texture { get; private set; }

    /// <summary>True after a load failed; the loader then shows its error sign.</summary>
    public bool IsErrorState { get; private set; }

    /// <summary>How the picture fits the rectangle.</summary>
    public LoaderFill Fill { get; set; }

    /// <summary>The error sign.</summary>
    public Shape ErrorShape { get; set; } = new(new Color(60, 30, 34, 200), Radius: 4, Stroke: new Color(200, 80, 90), StrokeWidth: 2);

    /// <summary>Loads an address that is not a package item; the default reads a texture of the built-in resources.</summary>
    protected virtual void LoadExternal()
    {
        Texture? t = BuiltIn.Load<Texture>(Url);
        if (t is null)
        {
            OnExternalLoadFailed();
        }
        else
        {
            OnExternalLoadSucceeded(new UiTexture(t));
        }
    }

    /// <summary>Lets go of a picture that <see cref="LoadExternal"/> supplied; the default does nothing.</summary>
    protected virtual void FreeExternal(UiTexture texture)
    {
    }

    /// <summary>Reports an external load as succeeded: the loader shows the texture.</summary>
    protected void OnExternalLoadSucceeded(UiTexture texture)
    {
        if (_external is not null && !ReferenceEquals(_external, texture))
        {
            FreeExternal(_external);
        }

        _external = texture;
        Texture = texture;
        IsErrorState = false;
    }

    /// <summary>Reports an external load as failed: the loader shows its error state.</summary>
    protected void OnExternalLoadFailed()
    {
        IsErrorState = true;
    }

    private void ClearContent()
    {
        if (_external is not null)
        {
            UiTexture e = _external;
            _external = null;
            FreeExternal(e);
        }

        Texture = null;
        IsErrorState = false;
    }

    internal override void Draw(IRenderer renderer, float x, float y, float scale)
    {
        RectF r = Snap(x, y, Width * scale, Height * scale);
        if (Texture is { } t)
        {
            if (Fill == LoaderFill.Fit && t.Width > 0 && t.Height > 0)
            {
                float k = Math.Min(r.Width / t.Width, r.Height / t.Height);
                float w = t.Width * k, h = t.Height * k;
                r = Snap(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
            }

            renderer.DrawTexture(t.Native, r, Color.White);
        }
        else if (IsErrorState)
        {
            ErrorShape.Draw(renderer, r, scale);
        }
    }
}

/// <summary>
/// A window: a component on the root that holds a content pane. The first <see cref="Show"/> runs
/// <see cref="OnInit"/> and then <see cref="OnShown"/> before it returns; later shows run <see cref="OnShown"/>.
/// </summary>
public class UiWindow : UiComponent
{
    private UiComponent? _contentPane;
    private bool _initialised;

    /// <summary>The pane that holds the window's content; it takes the window's size.</summary>
    public UiComponent? ContentPane
    {
        get => _contentPane;
        set
        {
            if (ReferenceEquals(value, _contentPane))
            {
                return;
            }

            if (_contentPane is not null)
            {
                RemoveChild(_contentPane);
            }

            _contentPane = value;
            if (value is not null)
            {
                // An empty window takes the pane's size first, so the pane does not also follow that change.
                if (Width == 0 && Height == 0)
                {
                    SetSize(value.Width, value.Height);
                }

                AddChild(value);
                value.SetPosition(0, 0);
                value.FollowX = Follow.Stretch;
                value.FollowY = Follow.Stretch;
                value.SetSize(Width, Height);
            }
        }
    }

    /// <summary>True while the window is on the root.</summary>
    public bool IsShowing => Parent is not null;

    /// <summary>Puts the window on the root (on top); the first time it runs the init hook, then the shown hook.</summary>
    public void Show()
    {
        if (IsShowing)
        {
            UiComponent root = Parent!;
            root.AddChild(this);
            return;
        }

        UiRoot.Component.AddChild(this);
        if (!_initialised)
        {
            _initialised = true;
            OnInit();
        }

        OnShown();
    }

    /// <summary>Takes the window off the root and runs the hide hook.</summary>
    public void Hide()
    {
        if (!IsShowing)
        {
            return;
        }

        RemoveFromParent();
        OnHide();
    }

    /// <summary>Runs once, on the first showing, before <see cref="OnShown"/>.</summary>
    protected virtual void OnInit()
    {
    }

    /// <summary>Runs every time the window comes onto the root.</summary>
    protected virtual void OnShown()
    {
    }

    /// <summary>Runs every time the window leaves the root.</summary>
    protected virtual void OnHide()
    {
    }
}
