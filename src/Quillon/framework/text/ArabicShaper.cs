using System.Text;

namespace Quillon.Framework.Text;

/// <summary>
/// Turns Arabic letters (in reading order) into their joined presentation forms (U+FE70..U+FEFF):
/// each letter takes its isolated, final, initial or medial form by whether it joins the letters
/// around it; lam followed by an alef becomes one of the lam-alef ligatures. Vowel marks and
/// rich-text tags are transparent for joining (a tag inside a word does not break it) and are
/// kept in place; digits and every other character pass through unchanged.
/// </summary>
public static class ArabicShaper
{
    private enum Joining : byte
    {
        None = 0,
        /// <summary>Joins only to the letter before it (alef, dal, reh, waw...).</summary>
        Right = 1,
        /// <summary>Joins on both sides.</summary>
        Dual = 2,
        /// <summary>Tatweel: joins on both sides and keeps its own shape.</summary>
        Causing = 3,
    }

    // Base letter, isolated, final, initial, medial (0 = no such form).
    private static readonly ushort[,] _Forms =
    {
        { 0x0621, 0xFE80, 0, 0, 0 },
        { 0x0622, 0xFE81, 0xFE82, 0, 0 },
        { 0x0623, 0xFE83, 0xFE84, 0, 0 },
        { 0x0624, 0xFE85, 0xFE86, 0, 0 },
        { 0x0625, 0xFE87, 0xFE88, 0, 0 },
        { 0x0626, 0xFE89, 0xFE8A, 0xFE8B, 0xFE8C },
        { 0x0627, 0xFE8D, 0xFE8E, 0, 0 },
        { 0x0628, 0xFE8F, 0xFE90, 0xFE91, 0xFE92 },
        { 0x0629, 0xFE93, 0xFE94, 0, 0 },
        { 0x062A, 0xFE95, 0xFE96, 0xFE97, 0xFE98 },
        { 0x062B, 0xFE99, 0xFE9A, 0xFE9B, 0xFE9C },
        { 0x062C, 0xFE9D, 0xFE9E, 0xFE9F, 0xFEA0 },
        { 0x062D, 0xFEA1, 0xFEA2, 0xFEA3, 0xFEA4 },
        { 0x062E, 0xFEA5, 0xFEA6, 0xFEA7, 0xFEA8 },
        { 0x062F, 0xFEA9, 0xFEAA, 0, 0 },
        { 0x0630, 0xFEAB, 0xFEAC, 0, 0 },
        { 0x0631, 0xFEAD, 0xFEAE, 0, 0 },
        { 0x0632, 0xFEAF, 0xFEB0, 0, 0 },
        { 0x0633, 0xFEB1, 0xFEB2, 0xFEB3, 0xFEB4 },
        { 0x0634, 0xFEB5, 0xFEB6, 0xFEB7, 0xFEB8 },
        { 0x0635, 0xFEB9, 0xFEBA, 0xFEBB, 0xFEBC },
        { 0x0636, 0xFEBD, 0xFEBE, 0xFEBF, 0xFEC0 },
        { 0x0637, 0xFEC1, 0xFEC2, 0xFEC3, 0xFEC4 },
        { 0x0638, 0xFEC5, 0xFEC6, 0xFEC7, 0xFEC8 },
        { 0x0639, 0xFEC9, 0xFECA, 0xFECB, 0xFECC },
        { 0x063A, 0xFECD, 0xFECE, 0xFECF, 0xFED0 },
        { 0x0641, 0xFED1, 0xFED2, 0xFED3, 0xFED4 },
        { 0x0642, 0xFED5, 0xFED6, 0xFED7, 0xFED8 },
        { 0x0643, 0xFED9, 0xFEDA, 0xFEDB, 0xFEDC },
        { 0x0644, 0xFEDD, 0xFEDE, 0xFEDF, 0xFEE0 },
        { 0x0645, 0xFEE1, 0xFEE2, 0xFEE3, 0xFEE4 },
        { 0x0646, 0xFEE5, 0xFEE6, 0xFEE7, 0xFEE8 },
        { 0x0647, 0xFEE9, 0xFEEA, 0xFEEB, 0xFEEC },
        { 0x0648, 0xFEED, 0xFEEE, 0, 0 },
        { 0x0649, 0xFEEF, 0xFEF0, 0, 0 },
        { 0x064A, 0xFEF1, 0xFEF2, 0xFEF3, 0xFEF4 },
    };

    private static readonly Dictionary<char, int> _Index = BuildIndex();

    private const char LAM = '\u0644';
    private const char TATWEEL = '\u0640';

    private static Dictionary<char, int> BuildIndex()
    {
        var d = new Dictionary<char, int>();
        for (var i = 0; i < _Forms.GetLength(0); i++)
        {
            d[(char)_Forms[i, 0]] = i;
        }
        return d;
    }

    private static Joining JoiningOf(char c)
    {
        if (c == TATWEEL)
        {
            return Joining.Causing;
        }
        if (!_Index.TryGetValue(c, out var i))
        {
            return Joining.None;
        }
        if (_Forms[i, 2] == 0)
        {
            return Joining.None;
        }
        return _Forms[i, 3] == 0 ? Joining.Right : Joining.Dual;
    }

    /// <summary>Arabic vowel marks and other combining marks of the Arabic block (transparent for joining).</summary>
    public static bool IsMark(char c) => c is >= '\u064B' and <= '\u065F' or '\u0670' or >= '\u06D6' and <= '\u06ED' and not '\u06DD' and not '\u06DE' and not '\u06E9';

    /// <summary>True for characters of the Arabic script (letters, marks, presentation forms, Arabic punctuation and digits).</summary>
    public static bool IsArabic(char c) => c is >= '\u0600' and <= '\u06FF' or >= '\u0750' and <= '\u077F' or >= '\uFB50' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF';

    /// <summary>Lam-alef ligature (isolated) for an alef variant, or 0.</summary>
    private static char LamAlef(char alef) => alef switch
    {
        '\u0622' => '\uFEF5',
        '\u0623' => '\uFEF7',
        '\u0625' => '\uFEF9',
        '\u0627' => '\uFEFB',
        _ => '\0',
    };

    /// <summary>Shapes a text; see the class summary.</summary>
    /// <param name="keepMarks">false drops the vowel marks.</param>
    /// <param name="richText">true treats &lt;…&gt; tags as transparent and copies them unchanged.</param>
    public static string Shape(string? input, bool keepMarks = true, bool richText = true)
    {
        if (string.IsNullOrEmpty(input))
        {
            return input ?? "";
        }
        var sb = new StringBuilder(input.Length);
        Shape(input, sb, keepMarks, richText);
        return sb.ToString();
    }

    /// <summary>Shapes <paramref name="input"/> and appends the result to <paramref name="output"/>.</summary>
    public static void Shape(string input, StringBuilder output, bool keepMarks = true, bool richText = true)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        var n = input.Length;
        // Tag spans: tagEnd[i] > i when a tag starts at i.
        var tagEnd = richText ? FindTags(input) : null;
        var i = 0;
        while (i < n)
        {
            if (tagEnd != null && tagEnd[i] > i)
            {
                output.Append(input, i, tagEnd[i] - i);
                i = tagEnd[i];
                continue;
            }
            var c = input[i];
            if (IsMark(c))
            {
                if (keepMarks)
                {
                    output.Append(c);
                }
                i++;
                continue;
            }
            var joining = JoiningOf(c);
            if (joining == Joining.None && !_Index.ContainsKey(c))
            {
                output.Append(c);
                i++;
                continue;
            }
            var prev = PreviousLetter(input, i, tagEnd);
            var joinsPrev = prev >= 0 && JoiningOf(input[prev]) is Joining.Dual or Joining.Causing && joining != Joining.None;
            if (c == TATWEEL)
            {
                output.Append(c);
                i++;
                continue;
            }
            if (c == LAM)
            {
                var next = NextLetter(input, i, tagEnd, marksOnly: true);
                if (next >= 0 && LamAlef(input[next]) is var lig && lig != '\0')
                {
                    output.Append(joinsPrev ? (char)(lig + 1) : lig);
                    // Marks between the lam and the alef follow the ligature.
                    for (var k = i + 1; k < next; k++)
                    {
                        if (keepMarks)
                        {
                            output.Append(input[k]);
                        }
                    }
                    i = next + 1;
                    continue;
                }
            }
            var nextLetter = NextLetter(input, i, tagEnd, marksOnly: false);
            var joinsNext = joining is Joining.Dual && nextLetter >= 0 && JoiningOf(input[nextLetter]) != Joining.None;
            var row = _Index[c];
            int form;
            if (joinsPrev && joinsNext)
            {
                form = 4;
            }
            else if (joinsPrev)
            {
                form = 2;
            }
            else if (joinsNext)
            {
                form = 3;
            }
            else
            {
                form = 1;
            }
            var shaped = _Forms[row, form];
            output.Append(shaped != 0 ? (char)shaped : (char)_Forms[row, 1]);
            i++;
        }
    }

    private static int PreviousLetter(string s, int i, int[]? tagEnd)
    {
        for (var k = i - 1; k >= 0; k--)
        {
            var c = s[k];
            if (c == '>' && tagEnd != null)
            {
                var start = TagStartEndingAt(tagEnd, k);
                if (start >= 0)
                {
                    k = start;
                    continue;
                }
            }
            if (IsMark(c))
            {
                continue;
            }
            return k;
        }
        return -1;
    }

    private static int TagStartEndingAt(int[] tagEnd, int lastIndex)
    {
        for (var k = lastIndex; k >= 0; k--)
        {
            if (tagEnd[k] == lastIndex + 1)
            {
                return k;
            }
        }
        return -1;
    }

    private static int NextLetter(string s, int i, int[]? tagEnd, bool marksOnly)
    {
        var k = i + 1;
        while (k < s.Length)
        {
            if (!marksOnly && tagEnd != null && tagEnd[k] > k)
            {
                k = tagEnd[k];
                continue;
            }
            if (IsMark(s[k]))
            {
                k++;
                continue;
            }
            return k;
        }
        return -1;
    }

    /// <summary>For each index where a rich-text tag starts, the index after its closing bracket.</summary>
    internal static int[] FindTags(string s)
    {
        var ends = new int[s.Length];
        for (var i = 0; i < s.Length; i++)
        {
            if (s[i] != '<')
            {
                continue;
            }
            var close = s.IndexOf('>', i + 1);
            if (close < 0)
            {
                break;
            }
            var inner = s.AsSpan(i + 1, close - i - 1);
            if (inner.Length > 0 && inner.IndexOf('<') < 0 && IsTagName(inner))
            {
                ends[i] = close + 1;
                i = close;
            }
        }
        return ends;
    }

    private static bool IsTagName(ReadOnlySpan<char> inner)
    {
        var name = inner[0] == '/' ? inner[1..] : inner;
        var eq = name.IndexOfAny('=', ' ');
        if (eq >= 0)
        {
            name = name[..eq];
        }
        if (name.Length == 0)
        {
            return false;
        }
        foreach (var c in name)
        {
            if (!(char.IsAsciiLetter(c) || c == '-' || c == '/'))
            {
                return false;
            }
        }
        return true;
    }
}
