/*
 * Holds decoded 32-bit pixels and converts them from and to PNG bytes. FromPng walks the chunks,
 * inflates the joined image data, undoes the row filters and expands the result to RGBA before it
 * calls the constructor, which checks the array length against the size. EncodePng goes the other
 * way with one fixed layout, 8-bit RGBA with filter 0, and builds each chunk through WriteChunk
 * and Crc32. Malformed or unsupported input mostly surfaces as InvalidDataException carrying the
 * texture's name.
 */
using System.Buffers.Binary;
using System.IO.Compression;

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

    /// <summary>Decodes a PNG file (8-bit grey, grey-alpha, RGB, RGBA or palette; not interlaced).</summary>
    public static Texture FromPng(string name, byte[] png)
    {
        ReadOnlySpan<byte> sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(sig))
        {
            throw new InvalidDataException($"{name}: not a PNG file.");
        }

        int width = 0, height = 0, depth = 0, colorType = 0, interlace = 0;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        using var idat = new MemoryStream();
        int pos = 8;
        // Each pass needs at least the 8 bytes of length and type; the loop ends at IEND or when
        // fewer remain.
        while (pos + 8 <= png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            if (len < 0 || pos + 12 + len > png.Length)
            {
                throw new InvalidDataException($"{name}: truncated PNG chunk.");
            }

            ReadOnlySpan<byte> data = png.AsSpan(pos + 8, len);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    depth = data[8];
                    colorType = data[9];
                    interlace = data[12];
                    break;
                case "PLTE":
                    palette = data.ToArray();
                    break;
                case "tRNS":
                    paletteAlpha = data.ToArray();
                    break;
                case "IDAT":
                    // Image data may be split over several IDAT chunks that form a single zlib
                    // stream, so they are joined here and inflated only after the loop.
                    idat.Write(data);
                    break;
            }

            // The 12 covers the length, type and checksum fields, 4 bytes each. A 13-byte IHDR at
            // 8 therefore moves pos to 33.
            pos += 12 + len;
            if (type == "IEND")
            {
                break;
            }
        }

        // The sizes start at zero, so a file without IHDR is rejected here too. The 16384 cap
        // keeps the products below within an int: 16384 * 16384 * 4 is 2^30.
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384 || depth != 8 || interlace != 0)
        {
            throw new InvalidDataException($"{name}: unsupported PNG (only 8-bit, non-interlaced).");
        }

        // Bytes per pixel in the filtered rows; a palette image stores one index per pixel.
        int channels = colorType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => throw new InvalidDataException($"{name}: unsupported PNG colour type {colorType}."),
        };
        int stride = width * channels;
        // Each row is preceded by its filter byte: 3 RGB pixels give a stride of 9 and 10 raw
        // bytes.
        var raw = new byte[(stride + 1) * height];
        // Writing left the position at the end, and the inflater reads from the current position.
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            // Throws EndOfStreamException when the stream inflates to fewer bytes than the header
            // promises.
            z.ReadExactly(raw);
        }

        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            Span<byte> cur = pixels.AsSpan(y * stride, stride);
            ReadOnlySpan<byte> src = raw.AsSpan(y * (stride + 1) + 1, stride);
            // The row above the first counts as zeros. Filters refer to rows already restored,
            // hence top to bottom and left to right.
            ReadOnlySpan<byte> prev = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (int x = 0; x < stride; x++)
            {
                // The left neighbour is the same channel one pixel back, not the previous byte; it
                // is 0 for the first pixel.
                int a = x >= channels ? cur[x - channels] : 0;
                int b = prev[x];
                int c = x >= channels ? prev[x - channels] : 0;
                int v = filter switch
                {
                    0 => src[x],
                    1 => src[x] + a,
                    2 => src[x] + b,
                    3 => src[x] + ((a + b) >> 1),
                    4 => src[x] + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"{name}: bad PNG filter {filter}."),
                };
                // Only the low 8 bits stay, as the filters add modulo 256: 200 + 100 = 300 becomes
                // 44.
                cur[x] = (byte)v;
            }
        }

        var rgba = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            int o = i * 4;
            switch (colorType)
            {
                case 0:
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = pixels[i];
                    rgba[o + 3] = 255;
                    break;
                case 2:
                    rgba[o] = pixels[i * 3];
                    rgba[o + 1] = pixels[i * 3 + 1];
                    rgba[o + 2] = pixels[i * 3 + 2];
                    rgba[o + 3] = 255;
                    break;
                case 3:
                    int idx = pixels[i];
                    // With a 6-byte palette, indexes 0 and 1 pass, while 2 needs byte 8 and
                    // throws.
                    if (palette is null || idx * 3 + 2 >= palette.Length)
                    {
                        throw new InvalidDataException($"{name}: bad PNG palette.");
                    }

                    rgba[o] = palette[idx * 3];
                    rgba[o + 1] = palette[idx * 3 + 1];
                    rgba[o + 2] = palette[idx * 3 + 2];
                    // The alpha table may be shorter than the palette; entries beyond its end are
                    // opaque.
                    rgba[o + 3] = paletteAlpha is not null && idx < paletteAlpha.Length ? paletteAlpha[idx] : (byte)255;
                    break;
                case 4:
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = pixels[i * 2];
                    rgba[o + 3] = pixels[i * 2 + 1];
                    break;
                default:
                    pixels.AsSpan(i * 4, 4).CopyTo(rgba.AsSpan(o, 4));
                    break;
            }
        }

        return new Texture(name, width, height, rgba);
    }

    /// <summary>Encodes RGBA pixels as a PNG file (no filtering); used by tools that make textures.</summary>
    public static byte[] EncodePng(int width, int height, byte[] rgba)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        ihdr[9] = 6;
        WriteChunk(ms, "IHDR", ihdr);
        using var raw = new MemoryStream();
        // This block has to close before raw is read, because disposing the compressor writes the
        // end of the zlib stream.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                // Filter type 0 ahead of each row, telling decoders the bytes are stored
                // unchanged.
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        }

        WriteChunk(ms, "IDAT", raw.ToArray());
        WriteChunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>
    /// The length field counts the data alone, whereas the checksum covers type and data.
    /// </summary>
    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        byte[] typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = Crc32(typeBytes, data);
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    /// <summary>
    /// Bitwise, reflected CRC-32 over both arrays as if they were joined, so the caller need not
    /// concatenate them.
    /// </summary>
    private static uint Crc32(byte[] a, byte[] b)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte[] part in new[] { a, b })
        {
            foreach (byte x in part)
            {
                crc ^= x;
                for (int k = 0; k < 8; k++)
                {
                    crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
                }
            }
        }

        return ~crc;
    }

    /// <summary>
    /// Picks whichever of left, above and upper-left lies closest to a + b - c, ties going to a,
    /// then b. For 10, 20, 12 the estimate is 18, the distances are 8, 2 and 6, and 20 is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
