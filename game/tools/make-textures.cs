#:project ../../platform/Merovane/Merovane.csproj
// Paints the sample game's textures into a folder: the title screen's background, by theme.
// Usage: dotnet run game/tools/make-textures.cs -- <out-folder> <theme: night|dawn>
// The same arguments always give the same bytes: every random-looking detail comes from a fixed hash.
using Merovane;

if (args.Length != 2 || args[1] is not ("night" or "dawn"))
{
    Console.Error.WriteLine("usage: make-textures.cs <out-folder> <night|dawn>");
    return 2;
}

string outFolder = args[0];
bool dawn = args[1] == "dawn";
Directory.CreateDirectory(outFolder);
const int W = 1387, H = 640;
byte[] rgba = TitleBackground.Paint(W, H, dawn);
string path = Path.Combine(outFolder, "title_bg.png");
File.WriteAllBytes(path, Texture.EncodePng(W, H, rgba));
Console.WriteLine($"make-textures: {path} ({args[1]}, {new FileInfo(path).Length} bytes)");
return 0;

/// <summary>The title screen's landscape: sky, stars, moon or sun, three ranges of hills and the sea.</summary>
internal static class TitleBackground
{
    private readonly record struct Rgb(float R, float G, float B)
    {
        public static Rgb Hex(int v) => new((v >> 16 & 255) / 255f, (v >> 8 & 255) / 255f, (v & 255) / 255f);

        public Rgb Mix(Rgb o, float t) => new(R + (o.R - R) * t, G + (o.G - G) * t, B + (o.B - B) * t);

        public Rgb Add(Rgb o, float k) => new(R + o.R * k, G + o.G * k, B + o.B * k);
    }

    private sealed record Theme(Rgb SkyTop, Rgb SkyMid, Rgb Horizon, Rgb Orb, Rgb OrbGlow, float OrbX, float OrbY, float OrbRadius,
        Rgb[] Hills, Rgb SeaTop, Rgb SeaBottom, float StarAmount);

    private static readonly Theme Night = new(
        Rgb.Hex(0x070b24), Rgb.Hex(0x1a1c4a), Rgb.Hex(0x4a3a78),
        Rgb.Hex(0xf4f1e0), Rgb.Hex(0x8fa8ff), 1080, 150, 46,
        new[] { Rgb.Hex(0x2b2658), Rgb.Hex(0x1c1a40), Rgb.Hex(0x100f28) },
        Rgb.Hex(0x15173c), Rgb.Hex(0x06071a), 1f);

    private static readonly Theme Dawn = new(
        Rgb.Hex(0x24184a), Rgb.Hex(0x8a3f6e), Rgb.Hex(0xffa15c),
        Rgb.Hex(0xfff2c4), Rgb.Hex(0xffb36b), 1010, 392, 58,
        new[] { Rgb.Hex(0x9a4c68), Rgb.Hex(0x5e2f55), Rgb.Hex(0x2e1a3a) },
        Rgb.Hex(0xc8665e), Rgb.Hex(0x2a1634), 0.25f);

    public static byte[] Paint(int w, int h, bool dawn)
    {
        Theme t = dawn ? Dawn : Night;
        float horizon = h * 0.70f;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                Rgb c = y < horizon ? Sky(t, x, y, horizon) : Sea(t, x, y, horizon, h);
                c = Hills(t, c, x, y, horizon);
                // A fine grain, as on a painted backdrop; it also keeps large flat areas from banding.
                float grain = (Hash(x, y, 7) - 0.5f) * 0.035f;
                int i = (y * w + x) * 4;
                px[i] = ToByte(c.R + grain);
                px[i + 1] = ToByte(c.G + grain);
                px[i + 2] = ToByte(c.B + grain);
                px[i + 3] = 255;
            }
        }

        return px;
    }

    private static Rgb Sky(Theme t, int x, int y, float horizon)
    {
        float v = y / horizon;
        Rgb c = v < 0.55f ? t.SkyTop.Mix(t.SkyMid, v / 0.55f) : t.SkyMid.Mix(t.Horizon, (v - 0.55f) / 0.45f);

        float dx = x - t.OrbX, dy = y - t.OrbY;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        c = c.Add(t.OrbGlow, 0.55f * MathF.Exp(-d / (t.OrbRadius * 2.6f)));
        if (d < t.OrbRadius)
        {
            float edge = Math.Clamp(t.OrbRadius - d, 0, 1.5f) / 1.5f;
            c = c.Mix(t.Orb, edge);
        }

        // Stars thin out towards the horizon and vanish in the glow.
        float star = Hash(x, y, 1);
        float threshold = 1f - 0.0016f * t.StarAmount * (1f - v);
        if (star > threshold && d > t.OrbRadius * 3)
        {
            float brightness = 0.45f + 0.55f * Hash(x, y, 2);
            c = c.Mix(new Rgb(1, 1, 0.95f), brightness);
        }

        return c;
    }

    private static Rgb Sea(Theme t, int x, int y, float horizon, int h)
    {
        float v = (y - horizon) / (h - horizon);
        Rgb c = t.SeaTop.Mix(t.SeaBottom, MathF.Pow(v, 0.7f));
        // The orb's path on the water: broken streaks that widen towards the viewer.
        float spread = 30 + 220 * v;
        float across = MathF.Abs(x - t.OrbX) / spread;
        float waves = 0.5f + 0.5f * MathF.Sin(y * 0.9f + MathF.Sin(x * 0.045f) * 3f);
        float streak = MathF.Exp(-across * across * 2.2f) * waves * (1 - v * 0.6f);
        return c.Add(t.OrbGlow, 0.65f * streak);
    }

    private static Rgb Hills(Theme t, Rgb c, int x, int y, float horizon)
    {
        // Back to front; each range is a sum of slow waves, the front one tallest.
        float[] baseLine = { horizon - 70, horizon - 40, horizon - 8 };
        float[] height = { 60, 55, 34 };
        float[] scale = { 0.0042f, 0.0061f, 0.0093f };
        for (int k = 0; k < 3; k++)
        {
            float s = scale[k];
            float ridge = baseLine[k] - height[k] * (0.55f * MathF.Sin(x * s + k * 1.7f) + 0.3f * MathF.Sin(x * s * 2.3f + k) + 0.15f * MathF.Sin(x * s * 5.1f + 2 * k));
            // The middle of the picture stays low for the title.
            float centre = MathF.Abs(x - 693) / 693f;
            ridge += (1 - centre) * (1 - centre) * height[k] * 0.8f;
            if (y >= ridge && y < horizon + (k == 2 ? 2 : 0))
            {
                float haze = (2 - k) * 0.12f;
                c = t.Hills[k].Mix(t.Horizon, haze);
            }
        }

        return c;
    }

    private static float Hash(int x, int y, int salt)
    {
        uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)salt * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777216f;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
