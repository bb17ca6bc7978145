using System.Numerics;

namespace Merovane;

/// <summary>
/// What the host draws with. The window host draws through its graphics library; the headless host records
/// the commands so tests can read what was drawn. A null font means the engine's built-in default font.
/// </summary>
public interface IRenderer
{
    /// <summary>Fills the whole screen.</summary>
    void Clear(Color color);

    /// <summary>Fills a rectangle.</summary>
    void FillRect(RectF rect, Color color);

    /// <summary>Draws a rectangle's outline.</summary>
    void DrawRectLines(RectF rect, float thickness, Color color);

    /// <summary>Draws one line of text with its top-left corner at the position.</summary>
    void DrawText(string text, Vector2 position, float size, Color color, FontAsset? font = null);

    /// <summary>Width and height of one line of text.</summary>
    Vector2 MeasureText(string text, float size, FontAsset? font = null);

    /// <summary>Draws a texture stretched over a rectangle.</summary>
    void DrawTexture(Texture texture, RectF dest, Color tint);

    /// <summary>Restricts drawing to a rectangle until the matching <see cref="PopClip"/>.</summary>
    void PushClip(RectF rect);

    /// <summary>Ends the innermost clip.</summary>
    void PopClip();
}

/// <summary>One recorded draw command.</summary>
public sealed record DrawCommand(string Kind, RectF Rect, Color Color, string? Text = null, float Size = 0, FontAsset? Font = null, Texture? Texture = null);

/// <summary>A renderer that only records, for the headless host. Text is measured with fixed advances per character class.</summary>
public sealed class RecordingRenderer : IRenderer
{
    private readonly List<DrawCommand> _frame = new();
    private readonly Stack<RectF> _clips = new();

    /// <summary>The commands of the last completed frame.</summary>
    public IReadOnlyList<DrawCommand> LastFrame { get; private set; } = Array.Empty<DrawCommand>();

    /// <summary>The commands of the frame being drawn.</summary>
    public IReadOnlyList<DrawCommand> CurrentFrame => _frame;

    /// <summary>Texts drawn in the last completed frame.</summary>
    public IEnumerable<string> LastFrameTexts => LastFrame.Where(c => c.Kind == "text").Select(c => c.Text!);

    internal void BeginFrame()
    {
        _frame.Clear();
        _clips.Clear();
    }

    internal void EndFrame() => LastFrame = _frame.ToArray();

    /// <inheritdoc />
    public void Clear(Color color) => _frame.Add(new DrawCommand("clear", default, color));

    /// <inheritdoc />
    public void FillRect(RectF rect, Color color) => _frame.Add(new DrawCommand("rect", Clip(rect), color));

    /// <inheritdoc />
    public void DrawRectLines(RectF rect, float thickness, Color color) => _frame.Add(new DrawCommand("lines", Clip(rect), color, Size: thickness));

    /// <inheritdoc />
    public void DrawText(string text, Vector2 position, float size, Color color, FontAsset? font = null)
    {
        Vector2 m = MeasureText(text, size, font);
        _frame.Add(new DrawCommand("text", new RectF(position.X, position.Y, m.X, m.Y), color, text, size, font));
    }

    /// <inheritdoc />
    public Vector2 MeasureText(string text, float size, FontAsset? font = null) => TextMetrics.Approximate(text, size);

    /// <inheritdoc />
    public void DrawTexture(Texture texture, RectF dest, Color tint) => _frame.Add(new DrawCommand("texture", Clip(dest), tint, Texture: texture));

    /// <inheritdoc />
    public void PushClip(RectF rect) => _clips.Push(_clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect);

    /// <inheritdoc />
    public void PopClip()
    {
        if (_clips.Count > 0)
        {
            _clips.Pop();
        }
    }

    private RectF Clip(RectF r) => _clips.Count > 0 ? _clips.Peek().Intersect(r) : r;
}

/// <summary>Text measurement shared by hosts that have no font rasteriser.</summary>
public static class TextMetrics
{
    /// <summary>Half an em for narrow characters, a full em for wide (CJK and full-width) ones; the height of one em.</summary>
    public static Vector2 Approximate(string text, float size)
    {
        float w = 0;
        foreach (char c in text)
        {
            w += IsWide(c) ? size : size * 0.55f;
        }

        return new Vector2(w, size);
    }

    /// <summary>True for characters that take a full em: CJK ideographs, kana, full-width forms and punctuation.</summary>
    public static bool IsWide(char c) => c >= '\u2E80' && c <= '\uFFEF';
}
