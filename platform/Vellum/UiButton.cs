using System.Numerics;
using Merovane;

namespace Vellum;

/// <summary>A button: a shape with a caption; a press and release over it fires <see cref="Click"/>.</summary>
public sealed class UiButton : UiObject
{
    /// <summary>A button takes clicks.</summary>
    public UiButton() => Touchable = true;

    /// <summary>The click handlers.</summary>
    public UiEvent Click { get; } = new();

    /// <summary>The caption.</summary>
    public string Title { get; set; } = "";

    /// <summary>The caption's font name; empty uses the default font name.</summary>
    public string FontName { get; set; } = "";

    /// <summary>The caption's size in design units.</summary>
    public float FontSize { get; set; } = 20;

    /// <summary>The caption's colour.</summary>
    public Color TitleColor { get; set; } = Color.White;

    /// <summary>The shape at rest.</summary>
    public Shape? Normal { get; set; }

    /// <summary>The shape under the pointer, or null to keep the resting one.</summary>
    public Shape? Over { get; set; }

    /// <summary>The shape while pressed, or null to keep the one under the pointer.</summary>
    public Shape? Down { get; set; }

    /// <summary>True while the pointer is over the button.</summary>
    public bool IsOver { get; internal set; }

    /// <summary>True while the button is held down.</summary>
    public bool IsDown { get; internal set; }

    internal override void Draw(IRenderer renderer, float x, float y, float scale)
    {
        RectF r = Snap(x, y, Width * scale, Height * scale);
        Shape? s = IsDown ? Down ?? Over ?? Normal : IsOver ? Over ?? Normal : Normal;
        s?.Draw(renderer, r, scale);
        if (Title.Length == 0)
        {
            return;
        }

        FontAsset font = FontLookup.Find(FontName.Length > 0 ? FontName : UiConfig.DefaultFont).Asset;
        float px = MathF.Round(FontSize * scale);
        Vector2 m = renderer.MeasureText(Title, px, font);
        renderer.DrawText(Title, new Vector2(MathF.Round(r.X + (r.Width - m.X) / 2), MathF.Round(r.Y + (r.Height - m.Y) / 2)), px, TitleColor, font);
    }
}
