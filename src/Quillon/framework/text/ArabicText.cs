using System.Text;

namespace Quillon.Framework.Text;

/// <summary>
/// Preparing Arabic text for the two kinds of text element:
/// <list type="bullet">
/// <item>for the rich text element with right-to-left layout, <see cref="WriteVisualOrder"/> writes the
/// shaped text in display order (what a left-to-right renderer would show; tags written mirrored) so
/// that reversing the result gives the string that element lays out from the right edge;</item>
/// <item>for elements that only lay out left to right, <see cref="PrepareLeftToRight"/> returns the
/// shaped text in display order line by line, with Arabic-Indic digits and without vowel marks.</item>
/// </list>
/// Runs of left-to-right characters (Latin words, digits, numbers with separators) keep their reading
/// order in the display; brackets are mirrored in right-to-left runs.
/// </summary>
public static class ArabicText
{
    private enum Kind
    {
        Tag,
        LeftToRight,
        RightToLeft,
    }

    /// <summary>True when the text has characters of the Arabic script.</summary>
    public static bool ContainsArabic(string? text)
    {
        if (text == null)
        {
            return false;
        }
        foreach (var c in text)
        {
            if (ArabicShaper.IsArabic(c))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Shapes <paramref name="input"/> (joined forms, lam-alef ligatures, marks and tags kept, digits
    /// unchanged) and writes it to <paramref name="output"/> in display order for a left-to-right
    /// renderer, every tag written back to front so that reversing the whole output restores it.
    /// </summary>
    public static void WriteVisualOrder(string input, StringBuilder output)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        var shaped = ArabicShaper.Shape(input, keepMarks: true, richText: true);
        var tokens = Tokenize(shaped, richText: true);
        for (var t = tokens.Count - 1; t >= 0; t--)
        {
            var (kind, start, length) = tokens[t];
            switch (kind)
            {
                case Kind.Tag:
                    for (var k = start + length - 1; k >= start; k--)
                    {
                        output.Append(shaped[k]);
                    }
                    break;
                case Kind.LeftToRight:
                    output.Append(shaped, start, length);
                    break;
                default:
                    if (length == 1)
                    {
                        output.Append(Mirror(shaped[start]));
                    }
                    else
                    {
                        // A surrogate pair: kept in its order, so reversing the output writes it reversed; pre-swap it.
                        output.Append(shaped[start + 1]).Append(shaped[start]);
                    }
                    break;
            }
        }
    }

    /// <summary>Reverses a builder's characters in place.</summary>
    public static void Reverse(StringBuilder sb)
    {
        ArgumentNullException.ThrowIfNull(sb);
        for (int i = 0, j = sb.Length - 1; i < j; i++, j--)
        {
            (sb[i], sb[j]) = (sb[j], sb[i]);
        }
    }

    /// <summary>
    /// The text shaped and reordered for a left-to-right renderer: each line in display order,
    /// lines kept in order, vowel marks dropped, Western digits turned into Arabic-Indic digits when
    /// <paramref name="arabicIndicDigits"/>, tags (when <paramref name="richText"/>) kept balanced.
    /// </summary>
    public static string PrepareLeftToRight(string? input, bool arabicIndicDigits = true, bool richText = true)
    {
        if (string.IsNullOrEmpty(input))
        {
            return input ?? "";
        }
        var shaped = ArabicShaper.Shape(input, keepMarks: false, richText: richText);
        if (arabicIndicDigits)
        {
            var chars = shaped.ToCharArray();
            var tagEnds = richText ? ArabicShaper.FindTags(shaped) : null;
            for (var i = 0; i < chars.Length; i++)
            {
                if (tagEnds != null && tagEnds[i] > i)
                {
                    i = tagEnds[i] - 1;
                    continue;
                }
                if (chars[i] is >= '0' and <= '9')
                {
                    chars[i] = (char)('\u0660' + (chars[i] - '0'));
                }
            }
            shaped = new string(chars);
        }
        var sb = new StringBuilder(shaped.Length);
        var lineStart = 0;
        for (var i = 0; i <= shaped.Length; i++)
        {
            if (i == shaped.Length || shaped[i] == '\n')
            {
                AppendLineVisual(shaped.Substring(lineStart, i - lineStart), richText, sb);
                if (i < shaped.Length)
                {
                    sb.Append('\n');
                }
                lineStart = i + 1;
            }
        }
        return sb.ToString();
    }

    private static void AppendLineVisual(string line, bool richText, StringBuilder sb)
    {
        var tokens = Tokenize(line, richText);
        // Pair opening and closing tags so that, written back to front, each pair still opens before it closes.
        var swap = new Dictionary<int, string>();
        var open = new Stack<(int Token, string Name)>();
        for (var t = 0; t < tokens.Count; t++)
        {
            if (tokens[t].Kind != Kind.Tag)
            {
                continue;
            }
            var tag = line.Substring(tokens[t].Start, tokens[t].Length);
            var name = TagName(tag);
            if (tag.StartsWith("</", StringComparison.Ordinal))
            {
                if (open.Count > 0 && open.Peek().Name == name)
                {
                    var (o, _) = open.Pop();
                    swap[t] = line.Substring(tokens[o].Start, tokens[o].Length);
                    swap[o] = tag;
                }
            }
            else if (name != "br")
            {
                open.Push((t, name));
            }
        }
        for (var t = tokens.Count - 1; t >= 0; t--)
        {
            var (kind, start, length) = tokens[t];
            if (kind == Kind.Tag)
            {
                sb.Append(swap.TryGetValue(t, out var replaced) ? replaced : line.Substring(start, length));
            }
            else if (kind == Kind.LeftToRight || length > 1)
            {
                sb.Append(line, start, length);
            }
            else
            {
                sb.Append(Mirror(line[start]));
            }
        }
    }

    private static string TagName(string tag)
    {
        var s = tag.AsSpan(1, tag.Length - 2).TrimStart('/');
        var end = s.IndexOfAny('=', ' ');
        return (end >= 0 ? s[..end] : s).ToString().ToLowerInvariant();
    }

    private static bool IsLeftToRightStrong(char c) =>
        char.IsAsciiDigit(c) || c is >= '\u0660' and <= '\u0669' or >= '\u06F0' and <= '\u06F9' ||
        (char.IsLetter(c) && !ArabicShaper.IsArabic(c) && c is not (>= '\u0590' and <= '\u05FF'));

    private static bool IsNumberSeparator(char c) => c is '.' or ',' or ':' or '/' or '-' or '\u066B' or '\u066C';

    private static List<(Kind Kind, int Start, int Length)> Tokenize(string s, bool richText)
    {
        var tokens = new List<(Kind, int, int)>();
        var tagEnd = richText ? ArabicShaper.FindTags(s) : null;
        var i = 0;
        while (i < s.Length)
        {
            if (tagEnd != null && tagEnd[i] > i)
            {
                tokens.Add((Kind.Tag, i, tagEnd[i] - i));
                i = tagEnd[i];
                continue;
            }
            if (IsLeftToRightStrong(s[i]))
            {
                var start = i;
                var end = i + 1;
                var k = i + 1;
                while (k < s.Length && (tagEnd == null || tagEnd[k] <= k))
                {
                    var c = s[k];
                    if (IsLeftToRightStrong(c) || char.IsLowSurrogate(c))
                    {
                        k++;
                        end = k;
                        continue;
                    }
                    if ((c == ' ' || IsNumberSeparator(c)) && k + 1 < s.Length && IsLeftToRightStrong(s[k + 1]) && (tagEnd == null || tagEnd[k + 1] <= k + 1))
                    {
                        k++;
                        continue;
                    }
                    if (c == '%' && char.IsAsciiDigit(s[k - 1]))
                    {
                        k++;
                        end = k;
                    }
                    break;
                }
                tokens.Add((Kind.LeftToRight, start, end - start));
                i = end;
                continue;
            }
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                tokens.Add((Kind.RightToLeft, i, 2));
                i += 2;
                continue;
            }
            tokens.Add((Kind.RightToLeft, i, 1));
            i++;
        }
        return tokens;
    }

    private static char Mirror(char c) => c switch
    {
        '(' => ')',
        ')' => '(',
        '[' => ']',
        ']' => '[',
        '{' => '}',
        '}' => '{',
        '«' => '»',
        '»' => '«',
        _ => c,
    };
}
