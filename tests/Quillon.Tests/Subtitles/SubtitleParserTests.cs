/*
 * Pins down how SubtitleParser treats exact inputs, from whole files to single time stamps and
 * line breaks. Two tables supply the file cases: readable ones list the expected entries, broken
 * ones the single error and the number of entries kept. Most rows alter one shared two-entry text,
 * and AssertEntries compares the results. Further tests cover appending to a filled list,
 * TryParseTime and SplitLines.
 */
using Quillon.Framework;
using Quillon.Subtitles;
namespace Quillon.Tests.Subtitles;

public class SubtitleParserTests
{
    /// <summary>
    /// Rows below change this text with Replace, which does nothing when its pattern is absent.
    /// After editing a stamp or a line here, check that those patterns still match.
    /// </summary>
    private const string TWO_ENTRIES = "1\n00:00:01,000 --> 00:00:02,500\nHi\n\n2\n00:00:03,000 --> 00:00:04,000\nA\nB";

    /// <summary>
    /// Indexes count from 0 in file order and do not come from the number lines, which say 1 and 2.
    /// </summary>
    private static readonly Subtitle[] _TwoEntries =
    {
        new(0, 1f, 2.5f, "Hi"),
        new(1, 3f, 4f, "A\nB"),
    };

    /// <summary>
    /// Each row holds a label, the file text and the expected entries. The rows show that a number
    /// line may hold any text, and that a blank line, even one of only white space, separates
    /// entries. Without one, the next entry becomes text of the entry before. A lone number line at
    /// the end still adds an entry, with both times 0 and no text.
    /// </summary>
    public static TheoryData<string, string, Subtitle[]> ReadableFiles => new()
    {
        { "nine lines, LF, no final break", TWO_ENTRIES, _TwoEntries },
        { "CR LF breaks", TWO_ENTRIES.Replace("\n", "\r\n"), _TwoEntries },
        { "CR breaks", TWO_ENTRIES.Replace("\n", "\r"), _TwoEntries },
        { "LF CR breaks", TWO_ENTRIES.Replace("\n", "\n\r"), _TwoEntries },
        { "final CR LF", TWO_ENTRIES.Replace("\n", "\r\n") + "\r\n", _TwoEntries },
        { "final blank line", TWO_ENTRIES + "\n\n", _TwoEntries },
        { "byte-order mark before the first number", "\uFEFF" + TWO_ENTRIES, _TwoEntries },
        { "byte-order mark, then blank lines", "\uFEFF\r\n\r\n" + TWO_ENTRIES.Replace("\n", "\r\n"), _TwoEntries },
        { "blank lines at the start and between entries", "\n\n\n" + TWO_ENTRIES.Replace("Hi\n\n", "Hi\n\n   \n\t\n\n"), _TwoEntries },
        { "letters in place of the numbers", TWO_ENTRIES.Replace("1\n", "first\n").Replace("2\n0", "x y\n0"), _TwoEntries },
        { "white space around text lines and stamps", TWO_ENTRIES.Replace("Hi", "  Hi \t").Replace("00:00:03,000 -->", " 00:00:03,000  -->"), _TwoEntries },
        {
            "colon before the milliseconds",
            "1\n00:00:01:500 --> 00:00:02:000\nX\n",
            new[] { new Subtitle(0, 1.5f, 2f, "X") }
        },
        {
            "entry without a text line",
            "7\n00:00:01,000 --> 00:00:02,000\n\n8\n00:00:03,000 --> 00:00:04,000\nB\n",
            new[] { new Subtitle(0, 1f, 2f, ""), new Subtitle(1, 3f, 4f, "B") }
        },
        {
            "missing blank line between entries: the next entry becomes text",
            "1\n00:00:01,000 --> 00:00:02,000\nHi\n2\n00:00:03,000 --> 00:00:04,000\nA\n",
            new[] { new Subtitle(0, 1f, 2f, "Hi\n2\n00:00:03,000 --> 00:00:04,000\nA") }
        },
        {
            "file ends right after a number line",
            TWO_ENTRIES + "\n\n3",
            new[] { _TwoEntries[0], _TwoEntries[1], new Subtitle(2, 0f, 0f, "") }
        },
        {
            "LF CR LF is two breaks, CR LF CR LF two",
            "1\n\r00:00:01,000 --> 00:00:02,000\r\nA\n\r\n2\r\n00:00:03,000 --> 00:00:04,000\r\nB\r\n\r\n",
            new[] { new Subtitle(0, 1f, 2f, "A"), new Subtitle(1, 3f, 4f, "B") }
        },
        { "empty text", "", Array.Empty<Subtitle>() },
    };

    [Theory]
    [MemberData(nameof(ReadableFiles))]
    public void Readable_files_give_their_entries(string name, string data, Subtitle[] expected)
    {
        using var log = Log.Capture();
        var subtitles = new List<Subtitle>();

        // The label is passed as the message, so a failure names its row.
        Assert.True(SubtitleParser.Parse(data, subtitles), name);

        AssertEntries(expected, subtitles);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Each row holds a label, the file text, the error and how many entries survive. A time line
    /// must split at " --&gt; ", spaces included, into exactly two stamps. Errors quote the trimmed
    /// line or stamp, so an empty time line leaves nothing after the colon. Text of one or two
    /// lines is refused as a whole, although empty text is readable.
    /// </summary>
    public static TheoryData<string, string, string, int> BrokenFiles => new()
    {
        { "full stop before the milliseconds", TWO_ENTRIES.Replace("00:00:03,000", "00:00:03.000"), "[SubtitleParser] Invalid timecode: 00:00:03.000", 1 },
        { "full stop in the end stamp", "1\n00:00:01,000 --> 00:00:01.500\nX\n", "[SubtitleParser] Invalid timecode: 00:00:01.500", 0 },
        {
            "position fields after the second stamp",
            "1\n00:00:01,000 --> 00:00:02,000 X1:40 X2:600 Y1:20 Y2:50\nX\n",
            "[SubtitleParser] Invalid timecode: 00:00:02,000 X1:40 X2:600 Y1:20 Y2:50", 0
        },
        { "no arrow", TWO_ENTRIES.Replace("00:00:03,000 --> ", "00:00:03,000 "), "[SubtitleParser] Error parsing timecodes: 00:00:03,000 00:00:04,000", 1 },
        { "three stamps", "1\n 00:00:01,000 --> 00:00:02,000 --> 00:00:03,000 \nX\n", "[SubtitleParser] Error parsing timecodes: 00:00:01,000 --> 00:00:02,000 --> 00:00:03,000", 0 },
        { "arrow without spaces", "1\n00:00:01,000-->00:00:02,000\nX\n", "[SubtitleParser] Error parsing timecodes: 00:00:01,000-->00:00:02,000", 0 },
        { "blank line in place of the time line", "1\n\n00:00:01,000 --> 00:00:02,000\nX\n", "[SubtitleParser] Error parsing timecodes: ", 0 },
        { "fewer than three lines", "1\r\n00:00:01,000 --> 00:00:02,000", "[SubtitleParser] SRT format not valid", 0 },
        { "one line", "just text", "[SubtitleParser] SRT format not valid", 0 },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Broken_files_keep_the_entries_before_the_fault(string name, string data, string error, int kept)
    {
        using var log = Log.Capture();
        var subtitles = new List<Subtitle>();

        Assert.False(SubtitleParser.Parse(data, subtitles), name);

        // Exactly one error is expected, because parsing ends at the first fault.
        Assert.Equal(new[] { error }, log.Errors);
        // Rows that keep an entry are built from TWO_ENTRIES, so the survivors are the first ones
        // of _TwoEntries.
        AssertEntries(_TwoEntries.Take(kept).ToArray(), subtitles);
    }

    [Fact]
    public void Parse_appends_to_the_list_and_numbers_from_zero()
    {
        // The old entry with index 5 shows that Parse neither clears the list nor continues its
        // numbering. A caller that wants only the new entries must clear the list first.
        var subtitles = new List<Subtitle> { new(5, 0f, 1f, "old") };

        Assert.True(SubtitleParser.Parse(TWO_ENTRIES, subtitles));

        Assert.Equal(new[] { "old", "Hi", "A\nB" }, subtitles.Select(s => s.Text));
        Assert.Equal(new[] { 5, 0, 1 }, subtitles.Select(s => s.Index));
    }

    /// <summary>
    /// A stamp needs four integer fields, split at colons or commas; signs and surrounding spaces
    /// are allowed. "01:02:03,004" is 3600 + 120 + 3 + 0.004 seconds. The last field counts
    /// milliseconds, so ",5" adds 0.005, not half a second. Fields have no upper limit of 59:
    /// "0:75:0:-500" is 4500 - 0.5 = 4499.5. A value too large for an int fails.
    /// </summary>
    [Theory]
    [InlineData("00:00:01,500", true, 1.5f)]
    [InlineData("01:02:03,004", true, 3723.004f)]
    [InlineData("00:00:01:500", true, 1.5f)]
    [InlineData("00,00,01,500", true, 1.5f)]
    [InlineData(" 0 : 0 : 1 , 5 ", true, 1.005f)]
    [InlineData("+1:-0:0:0", true, 3600f)]
    [InlineData("0:75:0:-500", true, 4499.5f)]
    [InlineData("0:0:0:0", true, 0f)]
    [InlineData("00:00:01.500", false, 0f)]
    [InlineData("00:01,500", false, 0f)]
    [InlineData("0:0:0:0:0", false, 0f)]
    [InlineData("a:b:c:d", false, 0f)]
    [InlineData("0:0::0", false, 0f)]
    [InlineData("99999999999:0:0:0", false, 0f)]
    [InlineData("", false, 0f)]
    public void Time_stamps(string text, bool ok, float seconds)
    {
        Assert.Equal(ok, SubtitleParser.TryParseTime(text, out var result));
        // A failed parse must also set the result to 0.
        Assert.Equal(seconds, result, 0.0005f);
    }

    /// <summary>
    /// CR and LF next to each other, in either order, form one break, while the same character
    /// twice forms two. Pairs are taken from the left: "\n\r\n" is "\n\r" and then "\n", which
    /// leaves one empty line between a and b. A break at the end yields a last empty line.
    /// </summary>
    [Theory]
    [InlineData("a\nb", new[] { "a", "b" })]
    [InlineData("a\n", new[] { "a", "" })]
    [InlineData("a\r\n\r\nb", new[] { "a", "", "b" })]
    [InlineData("a\n\r\nb", new[] { "a", "", "b" })]
    [InlineData("a\r\rb", new[] { "a", "", "b" })]
    [InlineData("a\n\n\rb", new[] { "a", "", "b" })]
    [InlineData("\r", new[] { "", "" })]
    public void Line_breaks_are_consumed_whole(string data, string[] lines)
    {
        Assert.Equal(lines, SubtitleParser.SplitLines(data));
    }

    /// <summary>
    /// Times are compared with a tolerance because they are floats; index and text must match
    /// exactly. Checking the counts first keeps the loop within both lists.
    /// </summary>
    internal static void AssertEntries(IReadOnlyList<Subtitle> expected, IReadOnlyList<Subtitle> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            Assert.Equal(expected[i].Index, actual[i].Index);
            Assert.Equal(expected[i].StartTime, actual[i].StartTime, 0.0005f);
            Assert.Equal(expected[i].EndTime, actual[i].EndTime, 0.0005f);
            Assert.Equal(expected[i].Text, actual[i].Text);
        }
    }
}
