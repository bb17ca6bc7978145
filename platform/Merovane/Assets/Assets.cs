using System.Text;

namespace Merovane;

/// <summary>A byte asset; its text is the bytes decoded as UTF-8 (a leading byte-order mark is dropped).</summary>
public sealed class BytesAsset : EngineObject
{
    private string? _text;

    /// <summary>A byte asset over the given bytes.</summary>
    public BytesAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    /// <summary>The asset's bytes.</summary>
    public byte[] Bytes { get; }

    /// <summary>The asset's text.</summary>
    public string Text => _text ??= new UTF8Encoding(false).GetString(Bytes.AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }) ? Bytes.AsSpan(3) : Bytes);
}

/// <summary>A font file (TrueType or OpenType) that the renderers rasterise at the sizes they need.</summary>
public sealed class FontAsset : EngineObject
{
    /// <summary>A font over the bytes of a font file; fileType is ".ttf" or ".otf".</summary>
    public FontAsset(string name, byte[] data, string fileType)
    {
        Name = name;
        Data = data;
        FileType = fileType;
    }

    /// <summary>The font file's bytes.</summary>
    public byte[] Data { get; }

    /// <summary>".ttf" or ".otf".</summary>
    public string FileType { get; }
}

/// <summary>A text-mesh font asset: a distinct kind of font that the engine stores but does not draw by itself.</summary>
public sealed class TextMeshFont : EngineObject
{
    /// <summary>A text-mesh font over its stored bytes.</summary>
    public TextMeshFont(string name, byte[] data)
    {
        Name = name;
        Data = data;
    }

    /// <summary>The stored bytes.</summary>
    public byte[] Data { get; }
}

/// <summary>Base of serialisable data objects that the engine stores and loads as assets (public fields are saved).</summary>
public abstract class DataAsset : EngineObject
{
}

/// <summary>The engine's built-in fonts.</summary>
public static class Fonts
{
    private static FontAsset? _default;

    /// <summary>The built-in default font; it draws Chinese (the GB2312 set) as well as Latin.</summary>
    public static FontAsset Default => _default ??= LoadEmbedded();

    /// <summary>True when the built-in default font is present.</summary>
    public static bool HasDefault => typeof(Fonts).Assembly.GetManifestResourceInfo("Merovane.Fonts.DefaultFont.otf") is not null;

    private static FontAsset LoadEmbedded()
    {
        using Stream? s = typeof(Fonts).Assembly.GetManifestResourceStream("Merovane.Fonts.DefaultFont.otf");
        if (s is null)
        {
            throw new InvalidOperationException("The engine's built-in default font is missing.");
        }

        // Read at its known length in one go: a growing memory stream copied its megabyte and a half several times.
        var data = new byte[s.Length];
        s.ReadExactly(data);
        return new FontAsset("DefaultFont", data, ".otf") { HideFlags = HideFlags.KeptFromUnusedSweep };
    }
}
