using StbImageSharp;
using ImageWriter = StbImageWriteSharp.ImageWriter;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace Merovane;

/// <summary>A 2D texture: RGBA pixels, rows from the top.</summary>
public sealed class Texture : EngineObject
{
    /// <summary>A texture over RGBA pixels.</summary>
    public Texture(string name, int width, int height, byte[] rgba)
    {
        // Four bytes per pixel, so a 2 by 3 texture needs exactly 24.
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        }

        Name = name;
        Width = width;
        Height = height;
        // The array is kept, not copied, so later writes by the caller show up in this texture.
        Rgba = rgba;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The pixels, 4 bytes each.</summary>
    public byte[] Rgba { get; }

    // The widest and tallest texture decoded; a larger header is refused before any pixels are read.
    private const int MaxSize = 16384;

    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Decodes a PNG file of any form (grey, grey-alpha, RGB, RGBA or palette; 1 to 16 bits; interlaced or not).
    /// Throws <see cref="InvalidDataException"/> naming the asset for a file that is not a readable PNG, or one wider or taller than 16384 pixels.
    /// </summary>
    public static Texture FromPng(string name, byte[] png)
    {
        if (png.Length < PngSignature.Length || !png.AsSpan(0, PngSignature.Length).SequenceEqual(PngSignature))
        {
            throw new InvalidDataException($"{name}: not a PNG file.");
        }

        ImageResult image;
        lock (DecodeLock)
        {
            StbImage.stbi__g_failure_reason = null;
            ImageInfo? info = ImageInfo.FromStream(new MemoryStream(png, writable: false));
            if (info is not { } header)
            {
                throw new InvalidDataException($"{name}: damaged PNG ({Reason()}).");
            }

            if (header.Width <= 0 || header.Height <= 0 || header.Width > MaxSize || header.Height > MaxSize)
            {
                throw new InvalidDataException($"{name}: unsupported PNG size {header.Width} x {header.Height} (at most {MaxSize} x {MaxSize}).");
            }

            try
            {
                image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                throw new InvalidDataException($"{name}: damaged PNG ({Reason(ex)}).", ex);
            }
        }

        return new Texture(name, image.Width, image.Height, image.Data);
    }

    /// <summary>Encodes RGBA pixels (rows from the top) as an 8-bit RGBA PNG file; the same pixels always give the same bytes.</summary>
    public static byte[] EncodePng(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        }

        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, WriteComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    // The decoder reports why it failed through one process-wide field; decoding one file at a time keeps each
    // failure's reason its own.
    private static readonly object DecodeLock = new();

    private static string Reason(Exception? ex = null)
    {
        // Some failures carry an empty text padded with NULs.
        foreach (string? text in new[] { StbImage.stbi__g_failure_reason, ex?.Message })
        {
            string reason = (text ?? "").Replace("\0", "", StringComparison.Ordinal).Trim();
            if (reason.Length > 0)
            {
                return reason;
            }
        }

        return "unreadable";
    }
}
