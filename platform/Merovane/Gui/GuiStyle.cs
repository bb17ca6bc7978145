namespace Merovane;

/// <summary>How one kind of immediate-mode control looks: text, background, padding and fixed sizes.</summary>
public sealed class GuiStyle
{
    /// <summary>A style with the default text size and colour and no background.</summary>
    public GuiStyle()
    {
    }

    /// <summary>A copy of another style.</summary>
    public GuiStyle(GuiStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        FontSize = other.FontSize;
        TextColor = other.TextColor;
        Font = other.Font;
        Background = other.Background;
        HoverBackground = other.HoverBackground;
        ActiveBackground = other.ActiveBackground;
        Border = other.Border;
        PaddingX = other.PaddingX;
        PaddingY = other.PaddingY;
        Margin = other.Margin;
        FixedWidth = other.FixedWidth;
        FixedHeight = other.FixedHeight;
        CenterText = other.CenterText;
    }

    /// <summary>Text size in pixels.</summary>
    public float FontSize { get; set; } = 14;

    /// <summary>Text colour.</summary>
    public Color TextColor { get; set; } = Color.White;

    /// <summary>The font; null for the engine's default font.</summary>
    public FontAsset? Font { get; set; }

    /// <summary>Background fill; transparent draws none.</summary>
    public Color Background { get; set; } = Color.Transparent;

    /// <summary>Background while the mouse is over the control (transparent: same as <see cref="Background"/>).</summary>
    public Color HoverBackground { get; set; } = Color.Transparent;

    /// <summary>Background while the control is held down (transparent: same as <see cref="HoverBackground"/>).</summary>
    public Color ActiveBackground { get; set; } = Color.Transparent;

    /// <summary>Outline colour; transparent draws none.</summary>
    public Color Border { get; set; } = Color.Transparent;

    /// <summary>Space between the left and right edges and the text.</summary>
    public float PaddingX { get; set; } = 2;

    /// <summary>Space between the top and bottom edges and the text.</summary>
    public float PaddingY { get; set; } = 2;

    /// <summary>Space the automatic layout leaves around the control.</summary>
    public float Margin { get; set; } = 4;

    /// <summary>Fixed width in pixels; 0 lets the content or the layout decide.</summary>
    public float FixedWidth { get; set; }

    /// <summary>Fixed height in pixels; 0 lets the content or the layout decide.</summary>
    public float FixedHeight { get; set; }

    /// <summary>Centres the text in the control instead of aligning it to the top-left.</summary>
    public bool CenterText { get; set; }
}

/// <summary>The set of styles the immediate-mode GUI draws with; <see cref="Current"/> is the one in use.</summary>
public sealed class GuiSkin
{
    /// <summary>The skin in use; back to the default when the engine starts.</summary>
    public static GuiSkin Current { get; set; } = new();

    /// <summary>Labels.</summary>
    public GuiStyle Label { get; set; } = new();

    /// <summary>Buttons.</summary>
    public GuiStyle Button { get; set; } = new()
    {
        Background = new Color(58, 62, 72),
        HoverBackground = new Color(78, 84, 98),
        ActiveBackground = new Color(40, 43, 50),
        Border = new Color(110, 116, 130),
        PaddingX = 8,
        PaddingY = 5,
        CenterText = true,
    };

    /// <summary>Windows: the frame, the title bar text and the padding of the content.</summary>
    public GuiStyle Window { get; set; } = new()
    {
        Background = new Color(30, 32, 38, 235),
        ActiveBackground = new Color(52, 56, 66, 255),
        Border = new Color(110, 116, 130),
        PaddingX = 6,
        PaddingY = 6,
        Margin = 0,
        CenterText = true,
    };

    /// <summary>Scroll views: the area behind the content.</summary>
    public GuiStyle ScrollView { get; set; } = new() { PaddingX = 0, PaddingY = 0 };

    /// <summary>The track of a vertical scrollbar; its fixed width is the bar's width.</summary>
    public GuiStyle VerticalScrollbar { get; set; } = new() { Background = new Color(20, 21, 25, 220), Margin = 0 };

    /// <summary>The thumb of a vertical scrollbar; its fixed width, when set, is the thumb's width.</summary>
    public GuiStyle VerticalScrollbarThumb { get; set; } = new() { Background = new Color(120, 126, 140), HoverBackground = new Color(150, 156, 170), Margin = 0 };

    /// <summary>The track of a horizontal scrollbar; its fixed height is the bar's height.</summary>
    public GuiStyle HorizontalScrollbar { get; set; } = new() { Background = new Color(20, 21, 25, 220), Margin = 0 };

    /// <summary>The thumb of a horizontal scrollbar; its fixed height, when set, is the thumb's height.</summary>
    public GuiStyle HorizontalScrollbarThumb { get; set; } = new() { Background = new Color(120, 126, 140), HoverBackground = new Color(150, 156, 170), Margin = 0 };

    /// <summary>Width of a vertical scrollbar and height of a horizontal one when their styles fix none.</summary>
    public float DefaultScrollbarSize { get; set; } = 15;

    /// <summary>Height of a window's title bar.</summary>
    public float WindowTitleHeight { get; set; } = 22;
}

/// <summary>A size given to one control of the automatic layout.</summary>
public readonly record struct GuiOption(GuiOptionKind Kind, float Value);

/// <summary>What a <see cref="GuiOption"/> fixes.</summary>
public enum GuiOptionKind
{
    /// <summary>The control's width.</summary>
    Width = 0,
    /// <summary>The control's height.</summary>
    Height = 1,
}
