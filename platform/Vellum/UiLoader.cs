using Merovane;

namespace Vellum;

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

/// <summary>How a loader fits its picture into its rectangle.</summary>
public enum LoaderFill
{
    /// <summary>Stretches the picture over the whole rectangle.</summary>
    Stretch,
    /// <summary>Scales the picture to fit inside, keeping its proportions, centred.</summary>
    Fit,
}
