using Merovane;

namespace Vellum;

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
