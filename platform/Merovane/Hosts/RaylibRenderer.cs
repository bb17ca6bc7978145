using System.Numerics;
using System.Text;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Merovane;

/// <summary>
/// Draws through Raylib. Fonts are rasterised per pixel size into atlases that hold exactly the characters
/// drawn so far; a text with a new character rebuilds that atlas once, so Chinese text costs nothing per frame.
/// </summary>
internal sealed class RaylibRenderer : IRenderer, IDisposable
{
    private const string BaseCharacters = " !\"#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[\\]^_`abcdefghijklmnopqrstuvwxyz{|}~";

    private readonly Dictionary<(FontAsset Font, int Size), Atlas> _atlases = new();
    private readonly Dictionary<Texture, (Texture2D Gpu, bool Opaque)> _textures = new(ReferenceEqualityComparer.Instance);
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
        Raylib.DrawTextEx(atlas.Font, text, new Vector2(MathF.Round(position.X), MathF.Round(position.Y)), atlas.Size, 0, ToR(color));
    }

    public Vector2 MeasureText(string text, float size, FontAsset? font = null)
    {
        if (string.IsNullOrEmpty(text))
        {
            return new Vector2(0, size);
        }

        Atlas atlas = AtlasFor(font ?? Fonts.Default, size, text);
        return Raylib.MeasureTextEx(atlas.Font, text, atlas.Size, 0);
    }

    public void DrawTexture(Texture texture, RectF dest, Merovane.Color tint)
    {
        (Texture2D t, bool opaque) = Upload(texture);
        Blend(!opaque || tint.A < 255);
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
        foreach (Atlas a in _atlases.Values)
        {
            Raylib.UnloadFont(a.Font);
        }

        foreach ((Texture2D t, _) in _textures.Values)
        {
            Raylib.UnloadTexture(t);
        }

        _atlases.Clear();
        _textures.Clear();
    }

    private Atlas AtlasFor(FontAsset font, float size, string text)
    {
        int px = Math.Max(1, (int)MathF.Round(size));
        if (!_atlases.TryGetValue((font, px), out Atlas? atlas))
        {
            atlas = new Atlas(px);
            foreach (char c in BaseCharacters)
            {
                atlas.Codepoints.Add(c);
            }

            atlas.Dirty = true;
            _atlases[(font, px)] = atlas;
        }

        foreach (Rune r in text.EnumerateRunes())
        {
            if (r.Value >= 32 && atlas.Codepoints.Add(r.Value))
            {
                atlas.Dirty = true;
            }
        }

        if (atlas.Dirty)
        {
            if (atlas.Loaded)
            {
                Raylib.UnloadFont(atlas.Font);
            }

            int[] cps = atlas.Codepoints.Order().ToArray();
            atlas.Font = Raylib.LoadFontFromMemory(font.FileType, font.Data, px, cps, cps.Length);
            Raylib.SetTextureFilter(atlas.Font.Texture, TextureFilter.Bilinear);
            atlas.Loaded = true;
            atlas.Dirty = false;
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

    private unsafe (Texture2D Gpu, bool Opaque) Upload(Texture texture)
    {
        if (_textures.TryGetValue(texture, out (Texture2D Gpu, bool Opaque) known))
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
        _textures[texture] = (t, opaque);
        return (t, opaque);
    }

    private static RColor ToR(Merovane.Color c) => new(c.R, c.G, c.B, c.A);

    private sealed class Atlas
    {
        public Atlas(int size) => Size = size;

        public int Size { get; }

        public HashSet<int> Codepoints { get; } = new();

        public Font Font { get; set; }

        public bool Loaded { get; set; }

        public bool Dirty { get; set; }
    }
}
