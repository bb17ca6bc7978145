using Merovane;

namespace Vellum;

/// <summary>A text field: one or more lines in a font of the registry, with size, colour and alignment.</summary>
public class UiTextField : UiObject
{
    /// <summary>The text shown.</summary>
    public string Text { get; set; } = "";

    /// <summary>The font's name; empty uses the default font name.</summary>
    public string FontName { get; set; } = "";

    /// <summary>Font size in design units.</summary>
    public float FontSize { get; set; } = 20;

    /// <summary>Text colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>A shadow drawn one unit down and right, or null.</summary>
    public Color? Shadow { get; set; }

    /// <summary>Horizontal alignment.</summary>
    public TextAlign Align { get; set; }

    /// <summary>Vertical alignment.</summary>
    public VerticalAlign VerticalAlign { get; set; }

    /// <summary>Breaks lines that are wider than the field.</summary>
    public bool Wrap { get; set; }

    /// <summary>Reads links written as &lt;a href="..."&gt;text&lt;/a&gt;.</summary>
    public bool RichText { get; set; }

    /// <summary>Colour of links in rich text.</summary>
    public Color LinkColor { get; set; } = new(110, 180, 255);

    /// <summary>The font this field draws with now, from the font lookup.</summary>
    public UiFont ResolveFont() => FontLookup.Find(FontName.Length > 0 ? FontName : UiConfig.DefaultFont);

    internal override void Draw(IRenderer renderer, float x, float y, float scale)
    {
        if (Text.Length == 0)
        {
            return;
        }

        FontAsset font = ResolveFont().Asset;
        float px = MathF.Round(FontSize * scale);
        TextLayout.Draw(renderer, this, font, px, new RectF(x, y, Width * scale, Height * scale), scale);
    }
}

/// <summary>Horizontal alignment of text in its field.</summary>
public enum TextAlign
{
    /// <summary>Lines start at the left edge.</summary>
    Left,
    /// <summary>Lines are centred.</summary>
    Center,
    /// <summary>Lines end at the right edge.</summary>
    Right,
}

/// <summary>Vertical alignment of text in its field.</summary>
public enum VerticalAlign
{
    /// <summary>The block starts at the top.</summary>
    Top,
    /// <summary>The block is centred.</summary>
    Middle,
    /// <summary>The block ends at the bottom.</summary>
    Bottom,
}
