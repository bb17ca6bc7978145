using Merovane;

namespace Vellum;

/// <summary>A progress bar from <see cref="Min"/> to <see cref="Max"/>.</summary>
public sealed class UiProgressBar : UiObject
{
    /// <summary>The value at the empty end.</summary>
    public double Min { get; set; }

    /// <summary>The value at the full end.</summary>
    public double Max { get; set; } = 100;

    /// <summary>The current value; outside the range it draws empty or full, not a number draws empty.</summary>
    public double Value { get; set; }

    /// <summary>The track under the bar.</summary>
    public Shape? Track { get; set; }

    /// <summary>The filled part.</summary>
    public Shape? Bar { get; set; }

    /// <summary>The filled fraction, 0 to 1.</summary>
    public double Fraction
    {
        get
        {
            double f = (Value - Min) / (Max - Min);
            return double.IsNaN(f) ? 0 : Math.Clamp(f, 0, 1);
        }
    }

    internal override void Draw(IRenderer renderer, float x, float y, float scale)
    {
        RectF r = Snap(x, y, Width * scale, Height * scale);
        Track?.Draw(renderer, r, scale);
        float w = MathF.Round(r.Width * (float)Fraction);
        if (w > 0)
        {
            Bar?.Draw(renderer, new RectF(r.X, r.Y, w, r.Height), scale);
        }
    }
}
