/*
 * Turns a tagged string into a list of code points, each carrying an index into a list of distinct
 * styles. Parse walks the text once and offers whatever lies between a '<' and the next '>' to
 * ApplyTag, which updates the open-tag state: counters for bold and italic, stacks for colours and
 * sizes. StyleIndex then folds that state into one TextStyle and finds or adds it in the list. The
 * state lives in Parse's locals and is passed down, so nothing carries over between calls.
 */
using System.Globalization;

namespace Quillon.Framework.Text;

/// <summary>The style a run of rich text is in.</summary>
public readonly record struct TextStyle(FontStyle FontStyle, Color? Color, float? Size, float SizeScale)
{
    /// <summary>
    /// SizeScale must be 1 here: default(TextStyle) has a scale of 0, and Resolve would return 0
    /// for it.
    /// </summary>
    public static readonly TextStyle Plain = new(FontStyle.Normal, null, null, 1f);

    /// <summary>The size of a character of this style in a text of <paramref name="baseSize"/>.</summary>
    public float Resolve(float baseSize) => (Size ?? baseSize) * SizeScale;
}

/// <summary>A code point of a text with the index of its style.</summary>
public readonly record struct StyledChar(int Codepoint, int Style);

/// <summary>
/// Splits rich text into code points and styles. Tags: &lt;b&gt;, &lt;i&gt;, &lt;color=#rrggbb&gt; (also
/// #rrggbbaa and a few colour names), &lt;size=N&gt; (canvas units), &lt;size=N%&gt;, each closed by its
/// &lt;/…&gt;, and &lt;br&gt; for a line break. A tag this parser does not know, or one that is malformed,
/// is shown as text.
/// </summary>
public static class RichTextParser
{
    /// <summary>
    /// Both lists are cleared and refilled, so a caller can reuse them but loses their earlier
    /// contents.
    /// </summary>
    public static void Parse(string text, bool richText, List<StyledChar> chars, List<TextStyle> styles)
    {
        ArgumentNullException.ThrowIfNull(text);
        chars.Clear();
        styles.Clear();
        // Plain takes index 0, which is the starting value of style below, so text before the
        // first tag is covered and the style list is never empty.
        styles.Add(TextStyle.Plain);
        // Counts rather than flags, so in "<b><b>x</b>y</b>" the y is still bold.
        var bold = 0;
        var italic = 0;
        var colors = new List<Color>();
        var sizes = new List<(float? Abs, float Scale)>();
        var style = 0;
        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (richText && ch == '<')
            {
                var close = text.IndexOf('>', i + 1);
                // Rejects both a missing '>' (-1) and an empty "<>". When no tag is applied only
                // the '<' is emitted and scanning resumes right after it, so "<x<b>" shows "<x"
                // and still turns bold on.
                if (close > i + 1)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (ApplyTag(tag, ref bold, ref italic, colors, sizes, out var lineBreak))
                    {
                        if (lineBreak)
                        {
                            chars.Add(new StyledChar('\n', style));
                        }
                        else
                        {
                            style = StyleIndex(styles, bold, italic, colors, sizes);
                        }
                        i = close + 1;
                        continue;
                    }
                }
            }
            int cp;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                // A surrogate pair becomes one entry, so indexes in chars can fall behind indexes
                // in text.
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                i += 2;
            }
            else
            {
                // Carriage returns are dropped, with or without rich text, so "\r\n" yields a
                // single newline.
                cp = ch == '\r' ? -1 : ch;
                i++;
            }
            if (cp >= 0)
            {
                chars.Add(new StyledChar(cp, style));
            }
        }
    }

    /// <summary>The text without its tags (line breaks kept as newlines).</summary>
    public static string StripTags(string text)
    {
        var chars = new List<StyledChar>();
        var styles = new List<TextStyle>();
        Parse(text, true, chars, styles);
        var sb = new System.Text.StringBuilder(chars.Count);
        foreach (var c in chars)
        {
            sb.Append(char.ConvertFromUtf32(c.Codepoint));
        }
        return sb.ToString();
    }

    private static int StyleIndex(List<TextStyle> styles, int bold, int italic, List<Color> colors, List<(float? Abs, float Scale)> sizes)
    {
        var fs = (bold > 0 ? FontStyle.Bold : FontStyle.Normal) | (italic > 0 ? FontStyle.Italic : FontStyle.Normal);
        float? abs = null;
        var scale = 1f;
        // Runs from the outermost size to the innermost. Percentages multiply, while an absolute
        // size discards the scale gathered so far: 50%, then 20, then 150% gives Abs 20 and scale
        // 1.5, which resolves to 30 for any base size.
        foreach (var (a, s) in sizes)
        {
            if (a.HasValue)
            {
                abs = a;
                scale = 1f;
            }
            scale *= s;
        }
        var st = new TextStyle(fs, colors.Count > 0 ? colors[^1] : null, abs, scale);
        // Record structs compare by value, so returning to an earlier combination of tags reuses
        // its index.
        var index = styles.IndexOf(st);
        if (index < 0)
        {
            styles.Add(st);
            index = styles.Count - 1;
        }
        return index;
    }

    /// <summary>
    /// Returns false, with the state untouched, for a tag that is unknown or has a bad value; Parse
    /// then shows it as text. Each kind of tag has its own state, so overlapping tags such as
    /// "&lt;b&gt;&lt;i&gt;&lt;/b&gt;&lt;/i&gt;" close correctly.
    /// </summary>
    private static bool ApplyTag(ReadOnlySpan<char> tag, ref int bold, ref int italic, List<Color> colors, List<(float? Abs, float Scale)> sizes, out bool lineBreak)
    {
        lineBreak = false;
        tag = tag.Trim();
        if (tag.Equals("br", StringComparison.OrdinalIgnoreCase) || tag.Equals("br/", StringComparison.OrdinalIgnoreCase) || tag.Equals("br /", StringComparison.OrdinalIgnoreCase))
        {
            lineBreak = true;
            return true;
        }
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            bold++;
            return true;
        }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            // Stops at 0 so that a stray closing tag, which is still consumed, does not cancel a
            // later opening one.
            bold = Math.Max(0, bold - 1);
            return true;
        }
        if (tag.Equals("i", StringComparison.OrdinalIgnoreCase))
        {
            italic++;
            return true;
        }
        if (tag.Equals("/i", StringComparison.OrdinalIgnoreCase))
        {
            italic = Math.Max(0, italic - 1);
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (colors.Count > 0)
            {
                colors.RemoveAt(colors.Count - 1);
            }
            return true;
        }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            if (sizes.Count > 0)
            {
                sizes.RemoveAt(sizes.Count - 1);
            }
            return true;
        }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = Unquote(tag[6..]);
            if (TryParseColor(value, out var color))
            {
                colors.Add(color);
                return true;
            }
            return false;
        }
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            var value = Unquote(tag[5..]);
            if (value.EndsWith('%'))
            {
                // Invariant culture keeps '.' as the decimal point on every system. Zero and
                // negative percentages are refused.
                if (float.TryParse(value[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var pct) && pct > 0f)
                {
                    // No absolute size, only a factor: "150%" is stored as 1.5 and applies to the
                    // enclosing size.
                    sizes.Add((null, pct / 100f));
                    return true;
                }
                return false;
            }
            if (value.EndsWith("px", StringComparison.OrdinalIgnoreCase))
            {
                value = value[..^2];
            }
            if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) && size > 0f)
            {
                sizes.Add((size, 1f));
                return true;
            }
            return false;
        }
        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value)
    {
        value = value.Trim();
        // The length check keeps a lone quote character from being sliced as a quoted pair.
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0])
        {
            value = value[1..^1];
        }
        return value;
    }

    private static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        if (value.Length > 0 && value[0] == '#')
        {
            return Color.TryParseHex(value.ToString(), out color);
        }
        color = value.ToString().ToLowerInvariant() switch
        {
            "white" => Color.White,
            "black" => Color.Black,
            "red" => new Color(1f, 0f, 0f),
            "green" => new Color(0f, 1f, 0f),
            "blue" => new Color(0f, 0f, 1f),
            "yellow" => new Color(1f, 0.92156863f, 0.015686275f),
            "orange" => new Color(1f, 0.5f, 0f),
            "purple" => new Color(0.627f, 0.125f, 0.941f),
            _ => Color.Clear,
        };
        // Clear doubles as the mark for an unknown name, so a name added above must not map to it
        // or it would be rejected.
        return color != Color.Clear;
    }
}
