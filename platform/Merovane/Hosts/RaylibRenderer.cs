using System.Numerics;
using System.Text;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Merovane;

/// <summary>
/// Draws through Raylib. Fonts are rasterised per pixel size, at that exact size, into atlas pages that grow
/// glyph by glyph: a text with new characters rasterises only those and uploads only the rows they landed in, so
/// new Chinese text costs a few glyphs once and nothing per frame after.
/// </summary>
internal sealed class RaylibRenderer : IRenderer, IDisposable
{
    // Raylib's own distance between the lines of one text, kept so that a text with a line break draws and
    // measures as it did when Raylib laid it out.
    private const int LineSpacing = 2;

    // Keyed and valued by objects rather than value tuples: the tables then run on generic code the runtime ships
    // compiled, which spares the first frame its compilation.
    private readonly Dictionary<FontAsset, Dictionary<int, Atlas>> _atlases = new();
    private readonly Dictionary<Texture, Uploaded> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<int> _missing = new();
    private bool _blendOff;
    private readonly Stack<RectF> _clips = new();

    public void Clear(Merovane.Color color) => Raylib.ClearBackground(ToR(color));

    public void FillRect(RectF rect, Merovane.Color color)
    {
        Blend(color.A < 255);
        Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), ToR(color));
    }

    public void DrawRectLines(RectF rect, float thickness, Merovane.Color color)
    {
        Blend(color.A < 255);
        Raylib.DrawRectangleLinesEx(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), thickness, ToR(color));
    }

    public void DrawText(string text, Vector2 position, float size, Merovane.Color color, FontAsset? font = null)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        Atlas atlas = AtlasFor(font ?? Fonts.Default, size, text);
        Blend(true);
        RColor tint = ToR(color);
        float x0 = MathF.Round(position.X);
        float x = x0;
        float y = MathF.Round(position.Y);
        foreach (Rune r in text.EnumerateRunes())
        {
            int cp = r.Value;
            if (cp == '\n')
            {
                y += atlas.Size + LineSpacing;
                x = x0;
                continue;
            }

            Glyph g = atlas.GlyphOf(cp);
            if (cp != ' ' && cp != '\t' && g.Page >= 0)
            {
                Raylib.DrawTexturePro(
                    atlas.Pages[g.Page].Gpu,
                    new Rectangle(g.X, g.Y, g.Width, g.Height),
                    new Rectangle(x + g.OffsetX, y + g.OffsetY, g.Width, g.Height),
                    Vector2.Zero,
                    0,
                    tint);
            }

            x += g.AdvanceX == 0 ? g.Width : g.AdvanceX;
        }
    }

    public Vector2 MeasureText(string text, float size, FontAsset? font = null)
    {
        if (string.IsNullOrEmpty(text))
        {
            return new Vector2(0, size);
        }

        Atlas atlas = AtlasFor(font ?? Fonts.Default, size, text);
        float widest = 0;
        float width = 0;
        float height = atlas.Size;
        foreach (Rune r in text.EnumerateRunes())
        {
            int cp = r.Value;
            if (cp == '\n')
            {
                widest = Math.Max(widest, width);
                width = 0;
                height += atlas.Size + LineSpacing;
                continue;
            }

            Glyph g = atlas.GlyphOf(cp);
            width += g.AdvanceX > 0 ? g.AdvanceX : g.Width + g.OffsetX;
        }

        return new Vector2(Math.Max(widest, width), height);
    }

    public void DrawTexture(Texture texture, RectF dest, Merovane.Color tint)
    {
        Uploaded up = Upload(texture);
        Texture2D t = up.Gpu;
        Blend(!up.Opaque || tint.A < 255);
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), Vector2.Zero, 0, ToR(tint));
    }

    public void PushClip(RectF rect)
    {
        RectF r = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect;
        _clips.Push(r);
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
        {
            return;
        }

        _clips.Pop();
        Raylib.EndScissorMode();
        if (_clips.Count > 0)
        {
            RectF r = _clips.Peek();
            Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        }
    }

    public void Dispose()
    {
        foreach (Dictionary<int, Atlas> sizes in _atlases.Values)
        {
            foreach (Atlas a in sizes.Values)
            {
                a.Unload();
            }
        }

        foreach (Uploaded u in _textures.Values)
        {
            Raylib.UnloadTexture(u.Gpu);
        }

        _atlases.Clear();
        _textures.Clear();
    }

    private Atlas AtlasFor(FontAsset font, float size, string text)
    {
        int px = Math.Max(1, (int)MathF.Round(size));
        if (!_atlases.TryGetValue(font, out Dictionary<int, Atlas>? sizes))
        {
            sizes = new Dictionary<int, Atlas>();
            _atlases[font] = sizes;
        }

        if (!sizes.TryGetValue(px, out Atlas? atlas))
        {
            atlas = new Atlas(font, px);
            sizes[px] = atlas;
        }

        _missing.Clear();
        foreach (Rune r in text.EnumerateRunes())
        {
            // Control characters other than the line break stand in as '?', as Raylib drew them.
            int cp = r.Value < 32 ? '?' : r.Value;
            if (r.Value != '\n' && !atlas.Has(cp) && !_missing.Contains(cp))
            {
                _missing.Add(cp);
            }
        }

        if (_missing.Count > 0)
        {
            atlas.Add(_missing);
        }

        return atlas;
    }

    /// <summary>
    /// Opaque draws go without blending: a software rasteriser then writes instead of reading back every pixel,
    /// which makes a full-screen background nearly free. The batch is flushed only when the state changes.
    /// </summary>
    private void Blend(bool on)
    {
        if (_blendOff != on)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        if (on)
        {
            Rlgl.EnableColorBlend();
        }
        else
        {
            Rlgl.DisableColorBlend();
        }

        _blendOff = !on;
    }

    private unsafe Uploaded Upload(Texture texture)
    {
        if (_textures.TryGetValue(texture, out Uploaded? known))
        {
            return known;
        }

        Texture2D t;
        bool opaque = true;
        for (int i = 3; i < texture.Rgba.Length; i += 4)
        {
            if (texture.Rgba[i] != 255)
            {
                opaque = false;
                break;
            }
        }

        fixed (byte* p = texture.Rgba)
        {
            var image = new Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            t = Raylib.LoadTextureFromImage(image);
        }

        // A texture one pixel wide is a column of colours stretched sideways (a gradient, the middle of a rounded
        // shape): filtering it cannot change what it shows at its own height, and nearest sampling costs a quarter.
        Raylib.SetTextureFilter(t, texture.Width == 1 ? TextureFilter.Point : TextureFilter.Bilinear);
        var uploaded = new Uploaded(t, opaque);
        _textures[texture] = uploaded;
        return uploaded;
    }

    private static RColor ToR(Merovane.Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>A texture on the GPU, and whether every pixel of it is opaque (drawn without blending).</summary>
    private sealed class Uploaded(Texture2D gpu, bool opaque)
    {
        public readonly Texture2D Gpu = gpu;
        public readonly bool Opaque = opaque;
    }

    /// <summary>Where a glyph sits in its atlas page (Page -1: nothing to draw) and how it is placed and advanced.</summary>
    /// <remarks>A class, not a struct: the glyph tables then use the dictionary code the runtime ships compiled,
    /// which keeps the first text of a run from paying for fresh generic code.</remarks>
    private sealed class Glyph(int page, int x, int y, int width, int height, int offsetX, int offsetY, int advanceX)
    {
        public static readonly Glyph None = new(-1, 0, 0, 0, 0, 0, 0, 0);

        public readonly int Page = page, X = x, Y = y, Width = width, Height = height;
        public readonly int OffsetX = offsetX, OffsetY = offsetY, AdvanceX = advanceX;
    }

    /// <summary>
    /// The glyphs of one font at one pixel size, in pages filled shelf by shelf. Each page keeps its pixels on the
    /// CPU as well, white with the glyph's coverage as alpha, so a batch of new glyphs goes up to the GPU as one band
    /// of whole rows.
    /// </summary>
    private sealed class Atlas
    {
        // Room around each glyph so that filtering never reaches into a neighbour.
        private const int Padding = 2;

        private readonly FontAsset _font;
        private readonly Dictionary<int, Glyph> _glyphs = new();
        private readonly int _side;
        private readonly int _bucket;

        public Atlas(FontAsset font, int size)
        {
            _font = font;
            Size = size;
            // Room for a few hundred glyphs a page (a small first page is quick to make), and for the largest glyph.
            int cell = size + 2 * Padding;
            _side = Math.Max(Math.Clamp((int)BitOperations.RoundUpToPowerOf2((uint)(16 * cell)), 256, 1024), (int)BitOperations.RoundUpToPowerOf2((uint)(2 * cell)));
            _bucket = Math.Max(2, size / 8);
        }

        public int Size { get; }

        public List<Page> Pages { get; } = new();

        public bool Has(int codepoint) => _glyphs.ContainsKey(codepoint);

        /// <summary>The glyph of a codepoint already added; control characters and unknown ones draw as '?'.</summary>
        public Glyph GlyphOf(int codepoint)
        {
            if (codepoint >= 32 && _glyphs.TryGetValue(codepoint, out Glyph? g))
            {
                return g;
            }

            return _glyphs.TryGetValue('?', out g) ? g : Glyph.None;
        }

        public unsafe void Add(List<int> codepoints)
        {
            int[] cps = codepoints.ToArray();
            GlyphInfo* infos;
            fixed (byte* data = _font.Data)
            fixed (int* cp = cps)
            {
                infos = Raylib.LoadFontData(data, _font.Data.Length, Size, cp, cps.Length, FontType.Default);
            }

            if (infos == null)
            {
                // A font Raylib cannot read draws nothing; remembering that spares a retry every frame.
                foreach (int c in cps)
                {
                    _glyphs[c] = Glyph.None;
                }

                return;
            }

            // Tallest first, so that shelves fill with glyphs of about their height.
            int[] heights = new int[cps.Length];
            int[] order = new int[cps.Length];
            for (int i = 0; i < cps.Length; i++)
            {
                heights[i] = -infos[i].Image.Height;
                order[i] = i;
            }

            Array.Sort(heights, order);
            foreach (int i in order)
            {
                GlyphInfo info = infos[i];
                Image image = info.Image;
                int page = -1, x = 0, y = 0;
                if (cps[i] != ' ' && image.Width > 0 && image.Height > 0 && image.Data != null
                    && Place(image.Width + 2 * Padding, image.Height + 2 * Padding, out page, out x, out y))
                {
                    x += Padding;
                    y += Padding;
                    Pages[page].Blit((byte*)image.Data, image.Width, image.Height, x, y, Padding);
                }

                _glyphs[cps[i]] = new Glyph(page, x, y, image.Width, image.Height, info.OffsetX, info.OffsetY, info.AdvanceX);
            }

            Raylib.UnloadFontData(infos, cps.Length);
            foreach (Page p in Pages)
            {
                p.Upload();
            }
        }

        public void Unload()
        {
            foreach (Page p in Pages)
            {
                Raylib.UnloadTexture(p.Gpu);
            }

            Pages.Clear();
            _glyphs.Clear();
        }

        private bool Place(int w, int h, out int page, out int x, out int y)
        {
            page = -1;
            x = y = 0;
            if (w > _side || h > _side)
            {
                return false;
            }

            // Only the last page has room to spare: earlier ones were closed when a glyph no longer fitted.
            if (Pages.Count == 0 || !Pages[^1].TryPlace(w, h, _bucket, out x, out y))
            {
                Pages.Add(new Page(_side));
                Pages[^1].TryPlace(w, h, _bucket, out x, out y);
            }

            page = Pages.Count - 1;
            return true;
        }
    }

    /// <summary>One atlas texture and its CPU copy, with the shelves packed into it so far.</summary>
    private sealed class Page
    {
        private readonly int _side;
        private readonly byte[] _pixels;
        private readonly List<Shelf> _shelves = new();
        private int _top;
        private int _dirtyFrom = int.MaxValue;
        private int _dirtyTo;

        public unsafe Page(int side)
        {
            _side = side;
            _pixels = new byte[side * side * 2];
            // Only the rows that glyphs land in are ever uploaded and sampled, so the page starts without data.
            uint id = Rlgl.LoadTexture(null, side, side, PixelFormat.UncompressedGrayAlpha, 1);
            Gpu = new Texture2D { Id = id, Width = side, Height = side, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            Raylib.SetTextureFilter(Gpu, TextureFilter.Bilinear);
        }

        public Texture2D Gpu { get; }

        /// <summary>Finds a free spot of the size, on the best-fitting shelf or on a new one; false when the page is full.</summary>
        public bool TryPlace(int w, int h, int bucket, out int x, out int y)
        {
            Shelf? best = null;
            foreach (Shelf s in _shelves)
            {
                if (s.Height >= h && s.X + w <= _side && (best == null || s.Height < best.Height))
                {
                    best = s;
                }
            }

            if (best == null)
            {
                int height = Math.Min((h + bucket - 1) / bucket * bucket, _side - _top);
                if (height < h || w > _side)
                {
                    x = y = 0;
                    return false;
                }

                best = new Shelf(_top, height);
                _shelves.Add(best);
                _top += height;
            }

            x = best.X;
            y = best.Y;
            best.X += w;
            return true;
        }

        /// <summary>Copies a glyph's coverage in as alpha over white, its padding as clear white.</summary>
        public unsafe void Blit(byte* coverage, int w, int h, int x, int y, int padding)
        {
            for (int row = -padding; row < h + padding; row++)
            {
                Span<byte> line = _pixels.AsSpan(((y + row) * _side + x - padding) * 2, (w + 2 * padding) * 2);
                for (int col = 0; col < w + 2 * padding; col++)
                {
                    int gx = col - padding;
                    line[col * 2] = 255;
                    line[col * 2 + 1] = row >= 0 && row < h && gx >= 0 && gx < w ? coverage[row * w + gx] : (byte)0;
                }
            }

            _dirtyFrom = Math.Min(_dirtyFrom, y - padding);
            _dirtyTo = Math.Max(_dirtyTo, y + h + padding);
        }

        /// <summary>Sends the rows changed since the last upload: whole rows are contiguous in the CPU copy.</summary>
        public unsafe void Upload()
        {
            if (_dirtyFrom >= _dirtyTo)
            {
                return;
            }

            fixed (byte* p = &_pixels[_dirtyFrom * _side * 2])
            {
                Raylib.UpdateTextureRec(Gpu, new Rectangle(0, _dirtyFrom, _side, _dirtyTo - _dirtyFrom), p);
            }

            _dirtyFrom = int.MaxValue;
            _dirtyTo = 0;
        }

        private sealed class Shelf(int y, int height)
        {
            public int Y { get; } = y;

            public int Height { get; } = height;

            public int X { get; set; }
        }
    }
}
