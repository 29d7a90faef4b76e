/*
 * Formats timed texts as subtitle entries. Write numbers the entries, stamps their times and
 * passes each text through Wrap, which makes two lines at most however long the text is. Write
 * does not call SplitLong, so a caller that wants long cues divided runs it first and hands the
 * pieces on.
 */
using System.Globalization;
using System.Text;

namespace Quillon.Authoring.Content;

/// <summary>One subtitle entry in seconds.</summary>
public sealed record SubtitleCue(double Start, double End, string Speaker, string Text);

/// <summary>Writes SubRip text: numbered entries, "HH:MM:SS,mmm --> HH:MM:SS,mmm", text lines, a blank line.</summary>
public static class SrtWriter
{
    public const int LINE_WIDTH = 42;

    public static string Write(IEnumerable<(double Start, double End, string Text)> cues)
    {
        var sb = new StringBuilder();
        int n = 1;
        foreach (var (start, end, text) in cues)
        {
            sb.Append(n++.ToString(CultureInfo.InvariantCulture)).Append('\n');
            sb.Append(Stamp(start)).Append(" --> ").Append(Stamp(end)).Append('\n');
            foreach (var line in Wrap(text, LINE_WIDTH))
            {
                sb.Append(line).Append('\n');
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Splits a text that would not fit two lines into pieces of whole sentences, each at most
    /// two lines where the sentences allow, and shares the cue's time among them by length.
    /// </summary>
    public static List<(double Start, double End, string Text)> SplitLong(double start, double end, string text, int width = LINE_WIDTH)
    {
        int limit = width * 2;
        if (text.Length <= limit)
        {
            return [(start, end, text)];
        }
        var sentences = new List<string>();
        int from = 0;
        for (int i = 0; i < text.Length; i++)
        {
            bool stop = text[i] is '.' or '?' or '!' or '\u061f';
            // The mark must be followed by a space or end the text, so 3.5 stays whole and
            // "Wait..." ends only at its last dot.
            if (stop && (i + 1 == text.Length || text[i + 1] == ' '))
            {
                sentences.Add(text[from..(i + 1)].Trim());
                from = i + 1;
            }
        }
        if (from < text.Length && text[from..].Trim().Length > 0)
        {
            sentences.Add(text[from..].Trim());
        }
        var pieces = new List<string>();
        foreach (var sentence in sentences)
        {
            // The 1 counts the joining space. With a limit of 84, sentences of 40 and 43
            // characters share a piece (84), while 40 and 44 do not. A sentence longer than the
            // limit stays whole in its own piece.
            if (pieces.Count > 0 && pieces[^1].Length + 1 + sentence.Length <= limit)
            {
                pieces[^1] += " " + sentence;
            }
            else
            {
                pieces.Add(sentence);
            }
        }
        if (pieces.Count < 2)
        {
            return [(start, end, text)];
        }
        double total = pieces.Sum(p => p.Length);
        var result = new List<(double, double, string)>();
        double t = start;
        for (int i = 0; i < pieces.Count; i++)
        {
            // Lengths 60 and 40 over 10 seconds give 0 to 6 and 6 to 10. The last piece takes end
            // itself, so no rounding error is left over, and neighbours round the same unrounded
            // t, so they meet without gap or overlap.
            double next = i == pieces.Count - 1 ? end : t + (end - start) * pieces[i].Length / total;
            result.Add((Math.Round(t, 3), Math.Round(next, 3), pieces[i]));
            t = next;
        }
        return result;
    }

    public static string Stamp(double seconds)
    {
        // Rounding comes before the split into fields so that it carries over: 59.9996 becomes
        // 60000 ms and prints as 00:01:00,000.
        long ms = (long)Math.Round(seconds * 1000, MidpointRounding.AwayFromZero);
        if (ms < 0)
        {
            ms = 0;
        }
        return string.Create(CultureInfo.InvariantCulture, $"{ms / 3600000:00}:{ms / 60000 % 60:00}:{ms / 1000 % 60:00},{ms % 1000:000}");
    }

    /// <summary>Breaks a text into at most two lines near the middle when it is longer than <paramref name="width"/>.</summary>
    public static List<string> Wrap(string text, int width)
    {
        text = text.Replace('\n', ' ').Trim();
        if (text.Length <= width)
        {
            return [text];
        }
        int middle = text.Length / 2;
        int best = -1;
        for (int i = 0; i < text.Length; i++)
        {
            // The strict comparison keeps the earlier of two equally near spaces. The break
            // follows the middle, not the width, so a line can still be longer than width; a text
            // without spaces stays on one line.
            if (text[i] == ' ' && (best < 0 || Math.Abs(i - middle) < Math.Abs(best - middle)))
            {
                best = i;
            }
        }
        return best < 0 ? [text] : [text[..best].TrimEnd(), text[(best + 1)..].TrimStart()];
    }
}
