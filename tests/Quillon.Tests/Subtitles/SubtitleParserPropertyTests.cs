/*
 * Feeds generated input to SubtitleParser through FsCheck. Two properties use arbitrary strings
 * and random chains of SRT fragments, and check that parsing does not throw and that indexes count
 * up from 0. The third writes well-formed files from generated entries and compares what is read
 * back. Each case captures its own log, so error counts do not carry over.
 */
using System.Globalization;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Quillon.Framework;
using Quillon.Subtitles;
namespace Quillon.Tests.Subtitles;

public class SubtitleParserPropertyTests
{
    private static readonly string[] _Breaks = { "\n", "\r\n", "\r", "\n\r" };

    // Fragments that reach every branch of the parser when strung together at random.
    private static readonly string[] _Fragments =
    {
        "1", "23", "x", "", " ", "\t", "\uFEFF", "\n", "\r", "\r\n", "\n\r",
        "00:00:01,000 --> 00:00:02,000", "00:00:01.000 --> 00:00:02,000", "0:0:0:0 --> 9:9:9:9",
        " --> ", "-->", "00:00:01,000", ":", ",", "Hello", "a --> b", "-1:-1:-1:-1 --> 1:1:1:1",
        "2147483647:0:0:0 --> 0:0:0:0",
    };

    [Property(MaxTest = 500)]
    public void Arbitrary_text_never_throws_and_numbers_entries_in_file_order(string? data)
    {
        using var log = Log.Capture();
        var subtitles = new List<Subtitle>();
        // FsCheck can generate a null string, which is parsed as empty text. The answer is ignored
        // because random text may be invalid.
        SubtitleParser.Parse(data ?? "", subtitles);
        Assert.Equal(Enumerable.Range(0, subtitles.Count), subtitles.Select(s => s.Index));
    }

    [Property(MaxTest = 500)]
    public Property Srt_like_text_never_throws_and_numbers_entries_in_file_order()
    {
        var text = Gen.Elements(_Fragments).ListOf().Select(parts => string.Concat(parts));
        return Prop.ForAll(text.ToArbitrary(), data =>
        {
            using var log = Log.Capture();
            var subtitles = new List<Subtitle>();
            bool ok = SubtitleParser.Parse(data, subtitles);
            bool numbered = subtitles.Select(s => s.Index).SequenceEqual(Enumerable.Range(0, subtitles.Count));
            // Success must log no error and failure exactly one, so a parser that reported a fault
            // twice would fail here.
            bool errorOnlyOnFailure = ok ? !log.Errors.Any() : log.Errors.Count() == 1;
            return numbered && errorOnlyOnFailure;
        });
    }

    [Property(MaxTest = 300)]
    public Property Written_entries_read_back_in_order_whatever_the_line_breaks()
    {
        // A length of at least 1 ms keeps the end after the start, and starts of up to an hour
        // reach the hour field. "a --> b" and "00:00" look like timing but must come back as text.
        var entry =
            from startMs in Gen.Choose(0, 3_600_000)
            from lengthMs in Gen.Choose(1, 10_000)
            from lines in Gen.Elements("Hi", "Ça va ?", "a --> b", "00:00", "   padded  ", "مرحبا").NonEmptyListOf()
            select (startMs, endMs: startMs + lengthMs, lines: lines.ToArray());
        var file =
            from entries in entry.ListOf()
            from lineBreak in Gen.Elements(_Breaks)
            from blanks in Gen.Choose(1, 3)
            select (entries: entries.ToArray(), lineBreak, blanks);

        return Prop.ForAll(file.ToArbitrary(), f =>
        {
            using var log = Log.Capture();
            var lines = new List<string>();
            for (int i = 0; i < f.entries.Length; i++)
            {
                var (startMs, endMs, textLines) = f.entries[i];
                lines.Add((i + 1).ToString(CultureInfo.InvariantCulture));
                lines.Add(Stamp(startMs) + " --> " + Stamp(endMs));
                lines.AddRange(textLines);
                // At least one blank line has to end the text, or the next entry would be read as
                // part of it.
                lines.AddRange(Enumerable.Repeat("", f.blanks));
            }
            var data = string.Join(f.lineBreak, lines);
            var subtitles = new List<Subtitle>();

            bool ok = SubtitleParser.Parse(data, subtitles);

            if (f.entries.Length == 0)
            {
                return subtitles.Count == 0;
            }
            // Times are floats in seconds, hence the tolerance. Each text line comes back trimmed
            // and joined with LF whatever break was written, so "   padded  " is expected as
            // "padded".
            return ok
                && subtitles.Count == f.entries.Length
                && subtitles.Select((s, i) =>
                    s.Index == i
                    && Math.Abs(s.StartTime - f.entries[i].startMs / 1000f) < 0.01f
                    && Math.Abs(s.EndTime - f.entries[i].endMs / 1000f) < 0.01f
                    && s.Text == string.Join("\n", f.entries[i].lines.Select(l => l.Trim()))).All(b => b);
        });
    }

    /// <summary>
    /// Uses total hours, which do not wrap at 24: 3,605,250 ms gives "01:00:05,250".
    /// </summary>
    private static string Stamp(int ms)
    {
        var t = TimeSpan.FromMilliseconds(ms);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00},{3:000}", (int)t.TotalHours, t.Minutes, t.Seconds, t.Milliseconds);
    }
}
