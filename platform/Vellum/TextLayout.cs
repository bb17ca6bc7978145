/*
 * Lays out the text of a field into lines of runs and draws them at pixel positions. Draw looks up
 * the field's cached layout and, when an input of it has changed, has Build make a new one before
 * drawing. Build splits the text into paragraphs, lets ParseRich strip link tags into
 * per-character flags, wraps by measuring, and hands each line's range to MakeLine, which cuts it
 * into runs. Alignment, colours and shadow are read from the field at each draw, so changing them
 * costs no new layout.
 */
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Merovane;

namespace Vellum;

/// <summary>Breaks a text field's text into lines of runs and draws them; the layout is kept until its inputs change.</summary>
internal static partial class TextLayout
{
    /// <summary>
    /// Weak keys: an entry does not keep its field alive and goes away once the field is collected,
    /// so nothing has to remove it.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<UiTextField, Cached> Layouts = new();

    internal static void Draw(IRenderer renderer, UiTextField field, FontAsset font, float px, RectF rect, float scale)
    {
        Cached c = Layouts.GetOrCreateValue(field);
        // A newly created entry has null Lines and never matches, so Lines is set by the time it
        // is read below.
        if (!c.Matches(field, font, px, rect.Width, renderer))
        {
            c.Set(field, font, px, rect.Width, renderer, Build(renderer, field, font, px, rect.Width));
        }

        List<Line> lines = c.Lines!;
        float lineHeight = lines.Count > 1 ? MathF.Round(px * 1.3f) : px;
        // The last line counts as px, not as a full line height: three lines at px 20 step by 26
        // and give 20 + 2 * 26 = 72.
        float blockHeight = px + (lines.Count - 1) * lineHeight;
        float y = field.VerticalAlign switch
        {
            VerticalAlign.Middle => rect.Y + (rect.Height - blockHeight) / 2,
            VerticalAlign.Bottom => rect.YMax - blockHeight,
            _ => rect.Y,
        };
        float shadowOffset = Math.Max(1, MathF.Round(scale));
        foreach (Line line in lines)
        {
            float x = field.Align switch
            {
                TextAlign.Center => rect.X + (rect.Width - line.Width) / 2,
                TextAlign.Right => rect.XMax - line.Width,
                _ => rect.X,
            };
            // Only the line's start is rounded; later runs advance by unrounded widths, so
            // rounding errors do not add up along the line.
            x = MathF.Round(x);
            float ly = MathF.Round(y);
            foreach (Run run in line.Runs)
            {
                if (field.Shadow is { } shadow)
                {
                    renderer.DrawText(run.Text, new Vector2(x + shadowOffset, ly + shadowOffset), px, shadow, font);
                }

                Color color = run.IsLink ? field.LinkColor : field.Color;
                renderer.DrawText(run.Text, new Vector2(x, ly), px, color, font);
                if (run.IsLink && UiConfig.UnderlineLinks)
                {
                    float thickness = Math.Max(1, MathF.Round(px / 14));
                    renderer.FillRect(new RectF(x, ly + MathF.Round(px * 1.05f), MathF.Round(run.Width), thickness), color);
                }

                x += run.Width;
            }

            y += lineHeight;
        }
    }

    // A paragraph is its text and, for rich text, a flag per character that marks link text (null: no links); plain
    // strings and arrays keep the first text of a run off freshly compiled generic code.
    private static List<Line> Build(IRenderer renderer, UiTextField field, FontAsset font, float px, float maxWidth)
    {
        var lines = new List<Line>();
        foreach (string paragraph in field.Text.Replace("\r\n", "\n").Split('\n'))
        {
            bool[]? links = null;
            string text = field.RichText ? ParseRich(paragraph, out links) : paragraph;
            if (!field.Wrap || maxWidth <= 0)
            {
                // An empty paragraph becomes a line without runs here, so it still takes up its
                // height.
                lines.Add(MakeLine(renderer, text, links, 0, text.Length, font, px));
                continue;
            }

            int start = 0;
            while (start < text.Length)
            {
                // The end is exclusive and starts one past the start, so a line takes at least one
                // character even when that alone is too wide; otherwise the outer loop would not
                // advance.
                int end = start + 1;
                int lastSpace = -1;
                while (end < text.Length)
                {
                    if (text[end - 1] == ' ')
                    {
                        // Holds the index after the space, which is where the next line would
                        // begin.
                        lastSpace = end;
                    }

                    string candidate = text.Substring(start, end + 1 - start);
                    if (renderer.MeasureText(candidate, px, font).X > maxWidth)
                    {
                        break;
                    }

                    end++;
                }

                // Latin words break at a space; Chinese text breaks between any two characters.
                if (end < text.Length && lastSpace > start && !TextMetrics.IsWide(text[end]))
                {
                    // With "hello world" and room for eight characters, end stops at 8 and
                    // lastSpace is 6, so the next line starts at "world". A word with no space
                    // before it on the line is cut where it overflows.
                    end = lastSpace;
                }

                // Trailing spaces are left out of the line so that they do not shift centred or
                // right-aligned text.
                int lineEnd = end;
                while (lineEnd > start + 1 && text[lineEnd - 1] == ' ')
                {
                    lineEnd--;
                }

                lines.Add(MakeLine(renderer, text, links, start, lineEnd - start, font, px));
                start = end;
                while (start < text.Length && text[start] == ' ')
                {
                    start++;
                }
            }

            if (text.Length == 0)
            {
                // The wrapping loop does not run for empty text, so the blank line is added here.
                lines.Add(new Line(new List<Run>(), 0));
            }
        }

        return lines;
    }

    // One run per stretch of characters that are all link text or all not.
    private static Line MakeLine(IRenderer renderer, string text, bool[]? links, int from, int count, FontAsset font, float px)
    {
        var runs = new List<Run>();
        float total = 0;
        int runStart = from;
        for (int i = from; i < from + count; i++)
        {
            bool link = links is not null && links[i];
            // The test for the last character comes first, which keeps links[i + 1] within the
            // array.
            if (i == from + count - 1 || (links is not null && links[i + 1]) != link)
            {
                string run = text.Substring(runStart, i + 1 - runStart);
                float w = renderer.MeasureText(run, px, font).X;
                runs.Add(new Run(run, link, w));
                total += w;
                runStart = i + 1;
            }
        }

        return new Line(runs, total);
    }

    /// <summary>
    /// Flags and characters are appended together, so links has one entry per character of the
    /// returned text, and indices fit both. A link around "this" in "See this!" sets flags 4 to 7.
    /// Without links the array is all false, not null.
    /// </summary>
    private static string ParseRich(string text, out bool[] links)
    {
        var chars = new StringBuilder(text.Length);
        var flags = new List<bool>(text.Length);
        void Add(string part, bool link)
        {
            chars.Append(part);
            for (int i = 0; i < part.Length; i++)
            {
                flags.Add(link);
            }
        }

        int pos = 0;
        foreach (Match m in LinkPattern().Matches(text))
        {
            Add(text[pos..m.Index], false);
            Add(m.Groups[1].Value, true);
            pos = m.Index + m.Length;
        }

        Add(text[pos..], false);
        links = flags.ToArray();
        return chars.ToString();
    }

    /// <summary>
    /// The lazy group ends at the nearest closing tag, so two links in a paragraph stay separate.
    /// The word boundary keeps out longer tag names that begin with the same letter, and attributes
    /// are dropped.
    /// </summary>
    [GeneratedRegex("<a\\b[^>]*>(.*?)</a>", RegexOptions.Singleline | RegexOptions.IgnoreCase)]
    private static partial Regex LinkPattern();

    private sealed record Run(string Text, bool IsLink, float Width);

    private sealed record Line(List<Run> Runs, float Width);

    private sealed class Cached
    {
        private string? _text;
        private FontAsset? _font;
        private float _px;
        private float _width;
        private bool _wrap;
        private bool _rich;
        private IRenderer? _renderer;

        public List<Line>? Lines { get; private set; }

        /// <summary>
        /// Text is compared by reference, which avoids comparing characters on each draw; an equal
        /// but distinct string only causes a rebuild. Any further field property that Build comes
        /// to read must be added both here and in Set, or stale lines would be drawn.
        /// </summary>
        public bool Matches(UiTextField f, FontAsset font, float px, float width, IRenderer r) =>
            Lines is not null && ReferenceEquals(_text, f.Text) && ReferenceEquals(_font, font) && _px == px && _width == width && _wrap == f.Wrap && _rich == f.RichText && ReferenceEquals(_renderer, r);

        public void Set(UiTextField f, FontAsset font, float px, float width, IRenderer r, List<Line> lines)
        {
            _text = f.Text;
            _font = font;
            _px = px;
            _width = width;
            _wrap = f.Wrap;
            _rich = f.RichText;
            _renderer = r;
            Lines = lines;
        }
    }
}
