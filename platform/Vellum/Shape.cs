using Merovane;

namespace Vellum;

/// <summary>
/// A drawn fill: a colour or a vertical gradient, optional rounded corners and an outline.
/// Sizes are in design units and scale with the root.
/// </summary>
public sealed record Shape(Color Fill, Color? FillBottom = null, float Radius = 0, Color? Stroke = null, float StrokeWidth = 0)
{
    /// <summary>Equal when every property is. Written out: the generated one goes through generic comparers of the
    /// colours, which the first frame would pay for.</summary>
    public bool Equals(Shape? other) =>
        other is not null && Fill == other.Fill && FillBottom == other.FillBottom && Radius.Equals(other.Radius)
        && Stroke == other.Stroke && StrokeWidth.Equals(other.StrokeWidth);

    /// <inheritdoc />
    public override int GetHashCode()
    {
        static int Of(Color? c) => c is { } v ? v.R | v.G << 8 | v.B << 16 | v.A << 24 : 0x2545F491;
        return unchecked((((Of(Fill) * 31 + Of(FillBottom)) * 31 + Radius.GetHashCode()) * 31 + Of(Stroke)) * 31 + StrokeWidth.GetHashCode());
    }

    /// <summary>Draws the shape over a rectangle in screen pixels.</summary>
    public void Draw(IRenderer renderer, RectF rect, float scale)
    {
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }

        if (Radius <= 0 && FillBottom is null && (Stroke is null || StrokeWidth <= 0))
        {
            renderer.FillRect(rect, Fill);
            return;
        }

        ShapeSlices s = ShapeRaster.Slices(this, (int)rect.Height, scale);
        int cap = s.CapWidth;
        if (cap == 0)
        {
            renderer.DrawTexture(s.Middle, rect, Color.White);
            return;
        }

        if (rect.Width >= 2 * cap)
        {
            renderer.DrawTexture(s.Left, new RectF(rect.X, rect.Y, cap, rect.Height), Color.White);
            if (rect.Width > 2 * cap)
            {
                renderer.DrawTexture(s.Middle, new RectF(rect.X + cap, rect.Y, rect.Width - 2 * cap, rect.Height), Color.White);
            }

            renderer.DrawTexture(s.Right, new RectF(rect.XMax - cap, rect.Y, cap, rect.Height), Color.White);
            return;
        }

        // Narrower than both corners (a bar that has barely started): squeeze the two caps together.
        float half = rect.Width / 2;
        renderer.DrawTexture(s.Left, new RectF(rect.X, rect.Y, half, rect.Height), Color.White);
        renderer.DrawTexture(s.Right, new RectF(rect.X + half, rect.Y, rect.Width - half, rect.Height), Color.White);
    }
}

/// <summary>A shape rasterised for one pixel height: left corners, a one-pixel middle column to stretch, right corners.</summary>
internal sealed record ShapeSlices(int CapWidth, Texture Left, Texture Middle, Texture Right);

/// <summary>
/// Rasterises shapes on the CPU, anti-aliased, into textures that are cached per shape, pixel height and scale,
/// so a bar whose width changes every frame reuses the same three textures.
/// </summary>
internal static class ShapeRaster
{
    // Keyed by an object rather than a value tuple: the table then runs on generic code the runtime ships compiled,
    // which spares the first frame its compilation. Lookups reuse one key, so a frame allocates nothing.
    private static readonly Dictionary<SliceKey, ShapeSlices> Cache = new();
    private static readonly SliceKey Lookup = new(null!, 0, 0);

    internal static int CachedCount => Cache.Count;

    internal static void Reset() => Cache.Clear();

    internal static ShapeSlices Slices(Shape shape, int height, float scale)
    {
        height = Math.Max(1, height);
        int scaleKey = (int)MathF.Round(scale * 1000);
        Lookup.Set(shape, height, scaleKey);
        if (Cache.TryGetValue(Lookup, out ShapeSlices? slices))
        {
            return slices;
        }

        float r = Math.Min(shape.Radius * scale, height / 2f);
        float sw = shape.Stroke is null ? 0 : shape.StrokeWidth * scale;
        int cap = r <= 0 && sw <= 0 ? 0 : Math.Max(1, (int)MathF.Ceiling(Math.Max(r, sw)));
        int width = 2 * cap + 1;
        byte[] rgba = Rasterise(shape, width, height, r, sw);
        Texture Column(int from, int count)
        {
            var px = new byte[count * height * 4];
            for (int y = 0; y < height; y++)
            {
                Buffer.BlockCopy(rgba, (y * width + from) * 4, px, y * count * 4, count * 4);
            }

            return new Texture("vellum-shape", count, height, px) { HideFlags = HideFlags.KeptFromUnusedSweep };
        }

        Texture middle = Column(cap, 1);
        slices = cap == 0 ? new ShapeSlices(0, middle, middle, middle) : new ShapeSlices(cap, Column(0, cap), middle, Column(cap + 1, cap));
        Cache[new SliceKey(shape, height, scaleKey)] = slices;
        return slices;
    }

    private static byte[] Rasterise(Shape shape, int width, int height, float radius, float stroke)
    {
        var rgba = new byte[width * height * 4];
        float hw = width / 2f, hh = height / 2f;
        for (int y = 0; y < height; y++)
        {
            // Runs from 0 in the top row to 1 in the bottom one; a single row takes the top
            // colour, as the division would be by zero.
            float t = height == 1 ? 0 : y / (float)(height - 1);
            Color fill = shape.FillBottom is { } bottom ? Lerp(shape.Fill, bottom, t) : shape.Fill;
            for (int x = 0; x < width; x++)
            {
                float d = RoundedRectDistance(x + 0.5f - hw, y + 0.5f - hh, hw, hh, radius);
                // Coverage falls from 1 at half a pixel inside the edge (d = -0.5) to 0 at half a
                // pixel outside, which smooths the edge.
                float outer = Math.Clamp(0.5f - d, 0, 1);
                // Coverage of the shape shrunk by the stroke; what outer has beyond it is the
                // outline. With stroke 2, d = -1 is all outline and d = -2 is half outline, half
                // fill.
                float inner = stroke > 0 ? Math.Clamp(0.5f - (d + stroke), 0, 1) : outer;
                float fa = fill.A / 255f * inner;
                float sa = stroke > 0 ? shape.Stroke!.Value.A / 255f * (outer - inner) : 0;
                float oa = sa + fa * (1 - sa);
                int i = (y * width + x) * 4;
                // The array starts as zeros, so skipped pixels stay transparent, and Mix never
                // divides by a zero alpha.
                if (oa <= 0)
                {
                    continue;
                }

                Color sc = shape.Stroke ?? fill;
                rgba[i] = Mix(sc.R, fill.R, sa, fa, oa);
                rgba[i + 1] = Mix(sc.G, fill.G, sa, fa, oa);
                rgba[i + 2] = Mix(sc.B, fill.B, sa, fa, oa);
                rgba[i + 3] = (byte)MathF.Round(oa * 255);
            }
        }

        return rgba;
    }

    /// <summary>A shape at one pixel height and scale; equal when all three are.</summary>
    private sealed class SliceKey(Shape shape, int height, int scaleKey) : IEquatable<SliceKey>
    {
        private Shape _shape = shape;
        private int _height = height;
        private int _scaleKey = scaleKey;

        public void Set(Shape shape, int height, int scaleKey)
        {
            _shape = shape;
            _height = height;
            _scaleKey = scaleKey;
        }

        public bool Equals(SliceKey? other) =>
            other is not null && _height == other._height && _scaleKey == other._scaleKey && _shape.Equals(other._shape);

        public override bool Equals(object? obj) => Equals(obj as SliceKey);

        public override int GetHashCode() => unchecked((_shape.GetHashCode() * 31 + _height) * 31 + _scaleKey);
    }

    /// <summary>
    /// Lays the stroke over the fill and divides by the combined alpha, so the colour is stored
    /// unmultiplied: s 255, f 0 and both alphas 0.5 give 127.5 / 0.75 = 170.
    /// </summary>
    private static byte Mix(byte s, byte f, float sa, float fa, float oa) =>
        (byte)Math.Clamp(MathF.Round((s * sa + f * fa * (1 - sa)) / oa), 0, 255);

    /// <summary>
    /// Signed distance from a point, relative to the centre, to the outline: negative inside,
    /// positive outside. With half sizes 10 and r 4, the point (9, 9) gives sqrt(18) - 4, about
    /// 0.24, just outside the corner.
    /// </summary>
    private static float RoundedRectDistance(float px, float py, float hw, float hh, float r)
    {
        float qx = MathF.Abs(px) - (hw - r);
        float qy = MathF.Abs(py) - (hh - r);
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    private static Color Lerp(Color a, Color b, float t) => new(
        (byte)MathF.Round(a.R + (b.R - a.R) * t),
        (byte)MathF.Round(a.G + (b.G - a.G) * t),
        (byte)MathF.Round(a.B + (b.B - a.B) * t),
        (byte)MathF.Round(a.A + (b.A - a.A) * t));
}
