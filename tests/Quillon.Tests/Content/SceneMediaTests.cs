/*
 * Checks the steps between a scene description and its media: parsing the text, placing spoken
 * lines on a timeline, writing SRT subtitles, measuring wave files and building the audio filter
 * for loops. Inputs are small texts and byte streams made in memory, so no media files or outside
 * tools are needed. Expected times are worked out by hand, which makes these tests the place to
 * look when a timing constant changes.
 */
using System.Text;
using Quillon.Authoring.Content;
namespace Quillon.Tests.Content;

public class SceneMediaTests
{
    /// <summary>
    /// Writes scene source text and runs it through the real parser, so timeline tests depend on
    /// the syntax too. A null At leaves out the "@" part and lets the line follow the one before.
    /// Numbers are formatted with the invariant culture, because a decimal comma on some machines
    /// would change the text.
    /// </summary>
    private static SceneSource Scene(double length, params (double? At, string Text)[] lines)
    {
        var text = new StringBuilder("voice A en 160 50\nscene Clip \"Clip\"\n  length " + length.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
        foreach (var (at, line) in lines)
        {
            text.Append("  say A").Append(at is double t ? " @" + t.ToString(System.Globalization.CultureInfo.InvariantCulture) : "").Append(": ").Append(line).Append('\n');
        }
        return SceneSourceParser.ParseText("s.scenes", text.ToString()).Scenes[0];
    }

    [Fact]
    public void Lines_follow_each_other_or_start_at_their_fixed_time()
    {
        // The first line starts at 0.8 and lasts 2 s, to 2.8; after a gap of 0.35 s the second
        // starts at 3.15 and is spoken until 4.65. The third ignores the gap and keeps its fixed
        // 8. End times add 0.3 s to the end of speech, so 2.8 becomes 3.1.
        var cues = SceneTimeline.Place(Scene(12, (null, "one"), (null, "two"), (8, "three")), [2.0, 1.5, 1.0]);
        Assert.Equal([0.8, 3.15, 8.0], cues.Select(c => c.Start));
        // Each subtitle stays a little after its line, but never into the next one or past the end.
        Assert.Equal([3.1, 4.95, 9.3], cues.Select(c => c.End));
    }

    [Fact]
    public void Overlapping_lines_and_lines_past_the_end_are_refused()
    {
        // The first line is spoken from 0.8 to 2.8 s, so a line fixed at 1.0 would talk over it.
        var overlap = Assert.Throws<ContentException>(() => SceneTimeline.Place(Scene(12, (null, "one"), (1.0, "two")), [2.0, 1.0]));
        Assert.Contains("the line before is spoken until 2.8 s", overlap.Message, StringComparison.Ordinal);
        // Speech of 5.5 s that starts at 0.8 ends at 6.3, past the length of 6. The message
        // proposes a whole number of seconds.
        var tooLong = Assert.Throws<ContentException>(() => SceneTimeline.Place(Scene(6, (null, "one")), [5.5]));
        Assert.Contains("needs a length of at least 7 s", tooLong.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("scene A \"A\"\n  length 30", "must last 6 to 25 seconds")]
    [InlineData("scene A \"A\"\n  length 8\n  loop\n  say A: hi", "cannot have spoken lines")]
    [InlineData("scene A \"A\"\n  length 8\n  say Nobody: hi", "no voice for speaker 'Nobody'")]
    [InlineData("scene A/B \"A\"\n  length 8", "may use only letters, digits and '_'")]
    [InlineData("scene A \"A\"\n  length 8\n  motif fireworks", "motif <")]
    [InlineData("scene A \"A\"\n  length 8\n  colors red blue", "colors #rrggbb #rrggbb")]
    [InlineData("voice B -x 160 50", "is not a voice name")]
    [InlineData("picture P red #ffffff \"x\"", "picture <Name> #background #ink")]
    public void Bad_scene_descriptions_are_refused(string text, string message)
    {
        // The valid voice line in front makes speaker A known in each case, so "Nobody" fails for
        // the right reason. The message only has to be among the errors, which allows others
        // beside it.
        var e = Assert.Throws<ContentException>(() => SceneSourceParser.ParseText("s.scenes", "voice A en 160 50\n" + text + "\n"));
        Assert.Contains(e.Errors, x => x.Contains(message, StringComparison.Ordinal));
    }

    /// <summary>
    /// The hour case is 3600 + 120 + 5.5 s. The middle case has a fourth decimal and shows that
    /// milliseconds are rounded, not cut off.
    /// </summary>
    [Theory]
    [InlineData(0.0, "00:00:00,000")]
    [InlineData(61.2345, "00:01:01,235")]
    [InlineData(3725.5, "01:02:05,500")]
    public void Subtitle_times_are_written_as_srt_stamps(double seconds, string stamp) => Assert.Equal(stamp, SrtWriter.Stamp(seconds));

    [Fact]
    public void Long_texts_wrap_to_two_lines_and_very_long_ones_split_by_sentence()
    {
        Assert.Equal(["Short line."], SrtWriter.Wrap("Short line.", 42));
        // The break balances the two lines at 30 and 27 characters. Filling the first line up to
        // the limit of 42 would have put "the lazy" on it as well.
        Assert.Equal(["The quick brown fox jumps over", "the lazy dog near the bank."], SrtWriter.Wrap("The quick brown fox jumps over the lazy dog near the bank.", 42));
        var text = "This is the first sentence of a long line. Here comes the second sentence, quite long. And a third.";
        var pieces = SrtWriter.SplitLong(2, 12, text);
        Assert.Equal(2, pieces.Count);
        // Joining the pieces with one space must give back the text, so splitting loses no words.
        // The times must also meet without a gap and cover the whole span from 2 to 12.
        Assert.Equal(text, pieces[0].Text + " " + pieces[1].Text);
        Assert.Equal(2, pieces[0].Start);
        Assert.Equal(pieces[0].End, pieces[1].Start);
        Assert.Equal(12, pieces[1].End);
        // At 89 characters this is long, but a comma is not a place to split, so it stays one
        // piece.
        Assert.Single(SrtWriter.SplitLong(0, 1, "One sentence only, without any stop that would let it be split up anywhere at all in fact"));
    }

    [Fact]
    public void Srt_text_has_numbered_entries_separated_by_blank_lines()
    {
        Assert.Equal("1\n00:00:01,000 --> 00:00:02,500\nHi\n\n2\n00:00:03,000 --> 00:00:04,000\nYo\n\n",
            SrtWriter.Write([(1.0, 2.5, "Hi"), (3.0, 4.0, "Yo")]));
    }

    /// <summary>
    /// Each case lasts one second: mono 16-bit sound takes rate * 2 bytes per second, so 22050 Hz
    /// needs 44100 bytes.
    /// </summary>
    [Theory]
    [InlineData(22050, 44100, false)]
    [InlineData(22050, 44100, true)]
    [InlineData(48000, 96000, false)]
    public void Wave_length_comes_from_the_header(int rate, int dataBytes, bool streamedSize)
    {
        using var stream = new MemoryStream();
        // The writer must be disposed before reading so that its data is flushed, and leaveOpen
        // keeps the stream usable after that.
        using (var w = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8);
            w.Write(0);
            w.Write("WAVE"u8);
            // An extra chunk before "fmt " forces the reader to walk from chunk to chunk by size.
            // A reader that expects the format at a fixed offset would fail.
            w.Write("LIST"u8);
            w.Write(4);
            w.Write("INFO"u8);
            w.Write("fmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(rate);
            w.Write(rate * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            // Writes 0xFFFFFFFF as the size, as programs do when they stream a wave and can't go
            // back to fill it in. The length then has to come from the bytes that really follow.
            w.Write(streamedSize ? -1 : dataBytes);
            w.Write(new byte[dataBytes]);
        }
        stream.Position = 0;
        Assert.Equal(dataBytes / (rate * 2.0), WaveFile.DurationSeconds(stream, "t.wav"), 6);
    }

    [Fact]
    public void A_file_that_is_not_a_wave_is_refused()
    {
        using var stream = new MemoryStream("not a wave file at all"u8.ToArray());
        Assert.Throws<ContentException>(() => WaveFile.DurationSeconds(stream, "t.wav"));
    }

    [Fact]
    public void Looping_music_has_whole_cycles_in_the_scene_length()
    {
        var scene = SceneSourceParser.ParseText("s.scenes", "scene M \"M\"\n  length 8\n  loop\n  music 261.7 330\n").Scenes[0];
        var source = SceneFilterGraph.AudioSource(scene);
        // 261.7 Hz over 8 s is rounded to 2094 whole cycles: 261.75 Hz.
        Assert.Contains("sin(2*PI*261.75*t)", source, StringComparison.Ordinal);
        // 330 Hz already makes 2640 whole cycles in 8 s and stays as it is. Whole cycles let the
        // end of the loop meet its start without a jump in the wave.
        Assert.Contains("sin(2*PI*330*t)", source, StringComparison.Ordinal);
        Assert.StartsWith("aevalsrc=", source, StringComparison.Ordinal);
    }
}
