using Merovane;

namespace Vellum;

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
