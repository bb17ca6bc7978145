/*
 * Lays out a text field's text as lines of link and plain runs, then draws them with alignment,
 * shadow and link underlines. Draw keeps one Cached layout per field and calls Build only when
 * Matches finds that an input of the line breaking has changed. Build splits the text into
 * paragraphs, marks link characters through ParseRich, wraps by measured width and lets MakeLine
 * group characters into runs. Colours, alignment and shadow are read at each draw, so changing
 * them needs no new layout.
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
    /// Keys are held weakly, so a cached layout does not keep its field alive.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<UiTextField, Cached> Layouts = new();

    internal static void Draw(IRenderer renderer, UiTextField field, FontAsset font, float px, RectF rect, float scale)
    {
        Cached c = Layouts.GetOrCreateValue(field);
        if (!c.Matches(field, font, px, rect.Width, renderer))
        {
            c.Set(field, font, px, rect.Width, renderer, Build(renderer, field, font, px, rect.Width));
        }

        List<Line> lines = c.Lines!;
        // Only text of several lines gets the wider pitch. At px 20, three lines have a pitch of
        // 26 and a block of 20 + 2 * 26 = 72, so Middle in a rectangle 100 high starts 14 down.
        float lineHeight = lines.Count > 1 ? MathF.Round(px * 1.3f) : px;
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
            x = MathF.Round(x);
            // Rounds a copy, so y itself carries no rounding error from line to line.
            float ly = MathF.Round(y);
            foreach (Run run in line.Runs)
            {
                // Drawn before the run's own text, so that the text lies over its shadow.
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

    private static List<Line> Build(IRenderer renderer, UiTextField field, FontAsset font, float px, float maxWidth)
    {
        var lines = new List<Line>();
        foreach (string paragraph in field.Text.Replace("\r\n", "\n").Split('\n'))
        {
            List<(char C, bool Link)> chars = field.RichText ? ParseRich(paragraph) : paragraph.Select(ch => (ch, false)).ToList();
            // Without wrapping each paragraph is one line; an empty one gives a line with no runs,
            // which still takes up height.
            if (!field.Wrap || maxWidth <= 0)
            {
                lines.Add(MakeLine(renderer, chars, font, px));
                continue;
            }

            int start = 0;
            while (start < chars.Count)
            {
                // end is exclusive and begins one past start, so a line takes at least one
                // character even when that is wider than the field, and the loop moves on.
                int end = start + 1;
                int lastSpace = -1;
                while (end < chars.Count)
                {
                    if (chars[end - 1].C == ' ')
                    {
                        // Points just after the space, so a break here leaves the space on the
                        // finished line, where it is trimmed.
                        lastSpace = end;
                    }

                    // Measures the whole line including the character at end. If four characters
                    // fit, "ab cd" stops at end 4 with lastSpace 3, goes back to 3 and yields "ab"
                    // and "cd".
                    string candidate = new(chars.Skip(start).Take(end + 1 - start).Select(t => t.C).ToArray());
                    if (renderer.MeasureText(candidate, px, font).X > maxWidth)
                    {
                        break;
                    }

                    end++;
                }

                // Latin words break at a space; Chinese text breaks between any two characters.
                if (end < chars.Count && lastSpace > start && !TextMetrics.IsWide(chars[end].C))
                {
                    // Reached only when the text overflowed, a space was seen and the first
                    // character that did not fit is not wide. A word without a space before it is
                    // cut where it overflows.
                    end = lastSpace;
                }

                int lineEnd = end;
                // Trailing spaces would shift centred and right-aligned lines. One character is
                // kept, so a line of spaces alone is not emptied.
                while (lineEnd > start + 1 && chars[lineEnd - 1].C == ' ')
                {
                    lineEnd--;
                }

                lines.Add(MakeLine(renderer, chars.GetRange(start, lineEnd - start), font, px));
                start = end;
                // Spaces at a wrap are dropped, while those that open a paragraph stay, since this
                // runs only after a line has been added.
                while (start < chars.Count && chars[start].C == ' ')
                {
                    start++;
                }
            }

            // The loop above adds nothing for an empty paragraph, so its blank line is added here.
            if (chars.Count == 0)
            {
                lines.Add(new Line(new List<Run>(), 0));
            }
        }

        return lines;
    }

    /// <summary>
    /// A run closes at the last character or where the link flag changes: "see
    /// &lt;a&gt;here&lt;/a&gt; now" gives "see ", "here" and " now". The line width sums the run
    /// widths, the same steps by which Draw advances x.
    /// </summary>
    private static Line MakeLine(IRenderer renderer, List<(char C, bool Link)> chars, FontAsset font, float px)
    {
        var runs = new List<Run>();
        var sb = new StringBuilder();
        float total = 0;
        for (int i = 0; i < chars.Count; i++)
        {
            sb.Append(chars[i].C);
            if (i == chars.Count - 1 || chars[i + 1].Link != chars[i].Link)
            {
                string text = sb.ToString();
                float w = renderer.MeasureText(text, px, font).X;
                runs.Add(new Run(text, chars[i].Link, w));
                total += w;
                sb.Clear();
            }
        }

        return new Line(runs, total);
    }

    /// <summary>
    /// Keeps a link's inner text and drops its tags and attributes; other markup stays as plain
    /// text. It is given one paragraph at a time, so a link is recognised only when both its tags
    /// are in the same paragraph.
    /// </summary>
    private static List<(char, bool)> ParseRich(string text)
    {
        var result = new List<(char, bool)>();
        int pos = 0;
        foreach (Match m in LinkPattern().Matches(text))
        {
            result.AddRange(text[pos..m.Index].Select(ch => (ch, false)));
            result.AddRange(m.Groups[1].Value.Select(ch => (ch, true)));
            pos = m.Index + m.Length;
        }

        result.AddRange(text[pos..].Select(ch => (ch, false)));
        return result;
    }

    /// <summary>
    /// The lazy group ends at the nearest closing tag, so two links in a paragraph stay apart, and
    /// the word boundary keeps tags such as &lt;abbr&gt; from matching.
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
        /// Text is compared by reference, which is quick and sound because strings are immutable;
        /// an equal text in a new string only costs a rebuild.
        /// </summary>
        public bool Matches(UiTextField f, FontAsset font, float px, float width, IRenderer r) =>
            Lines is not null && ReferenceEquals(_text, f.Text) && ReferenceEquals(_font, font) && _px == px && _width == width && _wrap == f.Wrap && _rich == f.RichText && ReferenceEquals(_renderer, r);

        /// <summary>
        /// Must store each input that Matches compares, or a stale layout would be taken as
        /// current.
        /// </summary>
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
