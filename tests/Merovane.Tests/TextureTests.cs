/*
 * Builds PNG files from scratch and checks that Texture.FromPng turns them into the right RGBA
 * bytes, that Texture.EncodePng round-trips, and that unreadable input is refused with the asset's
 * name. TestImage computes samples from a formula and uses them twice: Encode packs them into
 * scanlines, and Expected works out the RGBA a decoder should give. The helpers at the end
 * assemble the container: Compress makes the zlib stream, Chunk adds length and CRC, and Chunks
 * puts the signature in front. The refusal cases use the same helpers to build files that are
 * wrong in one chosen way.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Merovane;

namespace Merovane.Tests;

/// <summary>PNG files of every form a texture can come as, written byte by byte here, decoded to RGBA.</summary>
public sealed class TextureTests
{
    /// <summary>
    /// These are the colour type numbers of the PNG format; Header writes them unchanged into the
    /// file, so they cannot be renumbered.
    /// </summary>
    private const int Grey = 0, Rgb = 2, Palette = 3, GreyAlpha = 4, Rgba = 6;

    // 11 x 7 fills every pass of an interlaced image unevenly and leaves padding bits at the end of packed rows.
    private const int W = 11, H = 7;

    [Theory]
    [InlineData(Grey, 1, false, false)]
    [InlineData(Grey, 2, false, false)]
    [InlineData(Grey, 4, false, false)]
    [InlineData(Grey, 8, false, false)]
    [InlineData(Grey, 16, false, false)]
    [InlineData(Grey, 1, false, true)]
    [InlineData(Grey, 2, false, true)]
    [InlineData(Grey, 4, false, true)]
    [InlineData(Grey, 16, false, true)]
    [InlineData(Palette, 1, false, false)]
    [InlineData(Palette, 2, false, false)]
    [InlineData(Palette, 4, false, false)]
    [InlineData(Palette, 8, false, false)]
    [InlineData(Palette, 1, false, true)]
    [InlineData(Palette, 2, false, true)]
    [InlineData(Palette, 4, false, true)]
    [InlineData(Palette, 8, false, true)]
    [InlineData(GreyAlpha, 8, false, false)]
    [InlineData(GreyAlpha, 16, false, false)]
    [InlineData(Rgb, 8, false, false)]
    [InlineData(Rgb, 16, false, false)]
    [InlineData(Rgb, 16, false, true)]
    [InlineData(Rgba, 8, false, false)]
    [InlineData(Rgba, 16, false, false)]
    [InlineData(Rgba, 8, true, false)]
    [InlineData(Rgba, 16, true, false)]
    [InlineData(Rgb, 16, true, false)]
    [InlineData(Palette, 2, true, true)]
    [InlineData(Grey, 1, true, false)]
    [InlineData(GreyAlpha, 8, true, false)]
    public void FromPng_DecodesEveryForm_ToTheSameRgbaPixels(int colorType, int depth, bool interlaced, bool transparency)
    {
        var image = new TestImage(colorType, depth, transparency);

        Texture t = Texture.FromPng("form", image.Encode(interlaced));

        Assert.Equal((W, H), (t.Width, t.Height));
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                // Rgba is row by row from the top with four bytes a pixel: pixel (2, 1) starts at
                // (1 * 11 + 2) * 4 = 52.
                Assert.True(image.Expected(x, y).AsSpan().SequenceEqual(t.Rgba.AsSpan((y * W + x) * 4, 4)),
                    $"pixel ({x}, {y}): expected {string.Join(",", image.Expected(x, y))}, got {string.Join(",", t.Rgba.AsSpan((y * W + x) * 4, 4).ToArray())}");
            }
        }

        // Makes sure the pattern really exercises transparency. Pixel (0, 0) is always
        // transparent, since it matches the colour key or uses palette entry 0, whose alpha is 0;
        // other pixels must stay visible.
        if (transparency)
        {
            Assert.Contains(Enumerable.Range(0, W * H), i => t.Rgba[i * 4 + 3] == 0);
            Assert.Contains(Enumerable.Range(0, W * H), i => t.Rgba[i * 4 + 3] != 0);
        }
    }

    [Fact]
    public void EncodePng_WritesEightBitRgba_ThatDecodesToTheSamePixels()
    {
        const int w = 37, h = 5;
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i++)
        {
            // The i / 7 term keeps the pattern from being a plain ramp, and the cast wraps: i = 9
            // gives 279 + 1 = 280, stored as 24.
            rgba[i] = (byte)(i * 31 + i / 7);
        }

        byte[] png = Texture.EncodePng(w, h, rgba);

        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }, png[..8]);
        // The signature takes 8 bytes and the chunk length 4, so the type is at 12 and the header
        // data starts at 16: width, height at 20, depth at 24, colour type at 25 and interlacing
        // at 28.
        Assert.Equal("IHDR", Encoding.ASCII.GetString(png, 12, 4));
        Assert.Equal((w, h), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        Assert.Equal((8, Rgba, 0), (png[24], png[25], png[28]));
        Texture back = Texture.FromPng("round", png);
        Assert.Equal((w, h), (back.Width, back.Height));
        Assert.Equal(rgba, back.Rgba);
    }

    [Fact]
    public void EncodePng_GivesTheSameBytes_ForTheSamePixels()
    {
        byte[] rgba = Enumerable.Range(0, 64 * 4).Select(i => (byte)(i * 7)).ToArray();
        // Two separate calls must agree byte for byte, so the output may not depend on time or on
        // state left by an earlier call.
        Assert.Equal(Texture.EncodePng(8, 8, rgba), Texture.EncodePng(8, 8, rgba));
    }

    public static TheoryData<string, byte[]> NotImages()
    {
        byte[] good = new TestImage(Rgba, 8, false).Encode(false);
        // The cut of 20 bytes removes the 12-byte IEND chunk plus the last CRC and 4 data bytes.
        // The damaged row has correct CRCs but is no zlib stream, so inflating has to fail. The
        // large row has the right amount of pixel data, 2 * 80001 bytes, which leaves its width of
        // 20000 as the reason for refusal.
        return new TheoryData<string, byte[]>
        {
            { "text", Encoding.ASCII.GetBytes("not a png at all") },
            { "empty", [] },
            { "signature only", good[..8] },
            { "cut in the pixel data", good[..(good.Length - 20)] },
            { "no pixel data", Chunks(Header(W, H, 8, Rgba, false), Chunk("IEND", [])) },
            { "damaged pixel data", Chunks(Header(W, H, 8, Rgba, false), Chunk("IDAT", Enumerable.Repeat((byte)0xA5, 40).ToArray()), Chunk("IEND", [])) },
            { "too large", Chunks(Header(20000, 2, 8, Rgba, false), Chunk("IDAT", Compress(new byte[2 * (20000 * 4 + 1)])), Chunk("IEND", [])) },
        };
    }

    [Theory]
    [MemberData(nameof(NotImages))]
    public void FromPng_RefusesWhatIsNotAReadableImage_NamingTheAsset(string what, byte[] bytes)
    {
        // Throws wants exactly InvalidDataException, so an exception leaking from the inflater or
        // an index error fails the test.
        var ex = Assert.Throws<InvalidDataException>(() => Texture.FromPng("UI/broken_icon", bytes));
        Assert.StartsWith("UI/broken_icon: ", ex.Message);
        Assert.Contains("PNG", ex.Message);
        // Requires some text after the asset name; the row's label is passed as the message to
        // show on failure.
        Assert.True(ex.Message.Length > "UI/broken_icon: ".Length, what);
    }

    [Fact]
    public void DecodingATexture_ThatIsNotAnImage_FailsAsDamagedData_NamingTheAsset()
    {
        // Goes through the codec instead of calling FromPng, so the asset name and exception type
        // must survive that route too.
        var ex = Assert.Throws<InvalidDataException>(() => AssetCodec.Decode(AssetKind.Texture, "title_bg", Encoding.ASCII.GetBytes("<html>oops</html>"), ".png"));
        Assert.Contains("title_bg", ex.Message);
    }

    /// <summary>An 11 x 7 image of one PNG form with samples from a fixed pattern, and the RGBA a reader must make of it.</summary>
    private sealed class TestImage
    {
        private readonly int _colorType;
        private readonly int _depth;
        /// <summary>
        /// RGB triples, null unless the colour type is Palette.
        /// </summary>
        private readonly byte[]? _palette;
        private readonly byte[]? _paletteAlpha;
        /// <summary>
        /// The one stored colour that counts as transparent, one sample per channel at full depth;
        /// null when there is no colour key.
        /// </summary>
        private readonly int[]? _key;

        public TestImage(int colorType, int depth, bool transparency)
        {
            _colorType = colorType;
            _depth = depth;
            if (colorType == Palette)
            {
                // One entry for each value an index can take, so a sample never points past the
                // palette: depth 2 gives 4 entries and 12 bytes.
                int entries = 1 << depth;
                _palette = new byte[entries * 3];
                for (int i = 0; i < _palette.Length; i++)
                {
                    _palette[i] = (byte)(i * 53 + 17);
                }

                // At depth 2 the alphas are 0, 97 and 194, and entry 3 has none. At depth 1 only
                // entry 0 has one.
                if (transparency)
                {
                    // Shorter than the palette: the entries past its end are opaque.
                    _paletteAlpha = Enumerable.Range(0, Math.Max(1, entries - 1)).Select(i => (byte)(i * 97 % 256)).ToArray();
                }
            }
            else if (transparency)
            {
                // Uses the colour of pixel (0, 0), so at least one pixel matches. Sample and
                // Channels read _depth and _colorType, which therefore must be set first. For
                // 16-bit Rgb the key is 50, 7503, 14956.
                _key = Enumerable.Range(0, Channels).Select(c => Sample(0, 0, c)).ToArray();
            }
        }

        private int Channels => _colorType switch { Grey or Palette => 1, GreyAlpha => 2, Rgb => 3, _ => 4 };

        /// <summary>The stored sample of channel c at (x, y). Wide samples keep a low byte unlike the high one.</summary>
        private int Sample(int x, int y, int c)
        {
            int v = x * 7 + y * 13 + c * 29 + x * y;
            if (_depth == 16)
            {
                // Staying below 200 keeps the low byte from carrying: the sample's bytes are high
                // and high + 50, at most 199 and 249. A decoder that takes the wrong byte is off
                // by 50.
                int high = v % 200;
                return high * 257 + 50;
            }

            return v % (1 << _depth);
        }

        /// <summary>
        /// Wide samples keep their high byte; narrower ones are stretched to the full range, so at
        /// depth 2 a sample of 2 becomes 2 * 255 / 3 = 170, and at depth 8 nothing changes.
        /// </summary>
        private byte Eight(int sample) => _depth == 16 ? (byte)(sample >> 8) : (byte)(sample * 255 / ((1 << _depth) - 1));

        public byte[] Expected(int x, int y)
        {
            int[] s = Enumerable.Range(0, Channels).Select(c => Sample(x, y, c)).ToArray();
            // The key is matched against the stored samples, before Eight shortens them to 8 bits.
            bool keyed = _key is not null && s.SequenceEqual(_key);
            // The last arm is the palette: the sample is an index, multiplied by 3 to reach its
            // RGB triple.
            return _colorType switch
            {
                Grey => [Eight(s[0]), Eight(s[0]), Eight(s[0]), keyed ? (byte)0 : (byte)255],
                GreyAlpha => [Eight(s[0]), Eight(s[0]), Eight(s[0]), Eight(s[1])],
                Rgb => [Eight(s[0]), Eight(s[1]), Eight(s[2]), keyed ? (byte)0 : (byte)255],
                Rgba => [Eight(s[0]), Eight(s[1]), Eight(s[2]), Eight(s[3])],
                _ => [_palette![s[0] * 3], _palette[s[0] * 3 + 1], _palette[s[0] * 3 + 2],
                    _paletteAlpha is not null && s[0] < _paletteAlpha.Length ? _paletteAlpha[s[0]] : (byte)255],
            };
        }

        public byte[] Encode(bool interlaced)
        {
            var raw = new MemoryStream();
            if (interlaced)
            {
                (int X0, int Y0, int Dx, int Dy)[] passes = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];
                // These are the seven Adam7 passes, each a small image of its own made of the
                // pixels from (X0, Y0) on in steps of Dx and Dy. Their order is fixed by the
                // format.
                foreach ((int x0, int y0, int dx, int dy) in passes)
                {
                    // The first pass takes columns 0 and 8 of the 11, the second only column 4.
                    int[] xs = Enumerable.Range(0, W).Where(x => x >= x0 && (x - x0) % dx == 0).ToArray();
                    // A pass without columns must write nothing, not even filter bytes. At a width
                    // of 11 each pass has a column, so this matters only if W shrinks below 5.
                    if (xs.Length == 0)
                    {
                        continue;
                    }

                    for (int y = y0; y < H; y += dy)
                    {
                        WriteRow(raw, y, xs);
                    }
                }
            }
            else
            {
                for (int y = 0; y < H; y++)
                {
                    WriteRow(raw, y, Enumerable.Range(0, W).ToArray());
                }
            }

            // Chunk order matters: the header comes first, and the palette and then the
            // transparency must precede the pixel data.
            var chunks = new List<byte[]> { Header(W, H, _depth, _colorType, interlaced) };
            if (_palette is not null)
            {
                chunks.Add(Chunk("PLTE", _palette));
            }

            if (_paletteAlpha is not null)
            {
                chunks.Add(Chunk("tRNS", _paletteAlpha));
            }
            else if (_key is not null)
            {
                // A colour key takes two bytes per channel at every depth, high byte first: 7503
                // becomes 29, 79.
                chunks.Add(Chunk("tRNS", _key.SelectMany(k => new[] { (byte)(k >> 8), (byte)k }).ToArray()));
            }

            // Split in two chunks: a reader has to join them.
            byte[] z = Compress(raw.ToArray());
            chunks.Add(Chunk("IDAT", z[..(z.Length / 2)]));
            chunks.Add(Chunk("IDAT", z[(z.Length / 2)..]));
            chunks.Add(Chunk("IEND", []));
            return Chunks(chunks.ToArray());
        }

        /// <summary>One scanline (filter byte 0) of the given columns, samples packed high bit first, wide ones big-endian.</summary>
        private void WriteRow(Stream raw, int y, int[] xs)
        {
            raw.WriteByte(0);
            if (_depth >= 8)
            {
                foreach (int x in xs)
                {
                    for (int c = 0; c < Channels; c++)
                    {
                        int s = Sample(x, y, c);
                        if (_depth == 16)
                        {
                            raw.WriteByte((byte)(s >> 8));
                        }

                        raw.WriteByte((byte)s);
                    }
                }

                return;
            }

            // Depths below 8 occur only with one channel here, so channel 0 is enough. At depth 2
            // the first row starts 0, 3, 2, 1, which packs to binary 00111001.
            int acc = 0, bits = 0;
            foreach (int x in xs)
            {
                acc = (acc << _depth) | Sample(x, y, 0);
                bits += _depth;
                // Depths 1, 2 and 4 divide 8, so the count reaches 8 exactly and no sample
                // straddles two bytes.
                if (bits == 8)
                {
                    raw.WriteByte((byte)acc);
                    acc = bits = 0;
                }
            }

            // Rows end on a byte boundary, so leftover bits move to the high end: 11 pixels at
            // depth 1 leave 3 bits, shifted up by 5. Without this the next row would start in the
            // wrong place.
            if (bits > 0)
            {
                raw.WriteByte((byte)(acc << (8 - bits)));
            }
        }
    }

    private static byte[] Header(int width, int height, int depth, int colorType, bool interlaced)
    {
        // Bytes 10 and 11, the compression and filter methods, stay 0, the only value the format
        // defines for them.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = (byte)depth;
        ihdr[9] = (byte)colorType;
        ihdr[12] = interlaced ? (byte)1 : (byte)0;
        return Chunk("IHDR", ihdr);
    }

    private static byte[] Compress(byte[] raw)
    {
        var ms = new MemoryStream();
        // The block must close before ToArray, because disposing the stream writes the last
        // compressed data and the checksum.
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(raw);
        }

        return ms.ToArray();
    }

    private static byte[] Chunks(params byte[][] chunks) =>
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.Concat(chunks.SelectMany(c => c)).ToArray();

    private static byte[] Chunk(string type, byte[] data)
    {
        // The extra 12 bytes are the length, the type and the CRC, 4 each. The length field counts
        // the data alone, so it is 0 for IEND.
        var chunk = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(chunk, data.Length);
        Encoding.ASCII.GetBytes(type).CopyTo(chunk, 4);
        data.CopyTo(chunk, 8);
        // The CRC covers type and data but not the length, hence the start at 4.
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data.Length), Crc(chunk.AsSpan(4, 4 + data.Length)));
        return chunk;
    }

    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        // CRC-32 computed bit by bit, lowest bit first, with the reversed polynomial. It starts
        // from all ones and is inverted at the end, as PNG requires.
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
            }
        }

        return ~crc;
    }
}
