/*
 * Checks how SubtitleSource picks the entry for a given time and when it raises OnSubtitle. The
 * source receives its load function through the constructor, so these tests need no files or host:
 * the function hands over text at once or just answers false. Loaded prepares a source with parsed
 * entries and an emptied event list; tests then drive UpdateSubtitles with times and compare the
 * events recorded.
 */
using Quillon.Framework;
using Quillon.Subtitles;
namespace Quillon.Tests.Subtitles;

public class SubtitleSourceTests
{
    // Entry 2 overlaps entry 1; entry 3 follows entry 2 directly; entry 4 is empty in time.
    private const string FILE =
        "1\n00:00:01,000 --> 00:00:03,000\nOne\n\n" +
        "2\n00:00:02,000 --> 00:00:05,000\nTwo\n\n" +
        "3\n00:00:05,000 --> 00:00:06,000\nThree\n\n" +
        "4\n00:00:08,000 --> 00:00:08,000\nNever\n";

    private static (SubtitleSource Source, List<string> Events) Loaded(string data = FILE)
    {
        var source = new SubtitleSource((name, location, callback) =>
        {
            // Calling back at once means the entries are in place when LoadSubtitles returns.
            callback(data);
            return true;
        });
        var events = new List<string>();
        source.OnSubtitle += events.Add;
        Assert.True(source.LoadSubtitles("Date1"));
        // Loading itself raises an event with empty text, which is dropped here so that tests see
        // only what they cause.
        events.Clear();
        return (source, events);
    }

    [Fact]
    public void Events_fire_only_on_changes()
    {
        var (source, events) = Loaded();

        foreach (var time in new[] { 0.0, 0.5, 1.0, 1.5, 2.5, 3.0, 4.0, 5.0, 5.5, 6.0, 7.0, 8.0, 9.0 })
        {
            source.UpdateSubtitles(time);
        }

        // "One" stays shown through its interval although "Two" overlaps it; at 3.0 "Two" takes
        // over directly; at 5.0 "Three" follows with no empty text in between; at 6.0 the time
        // leaves all entries; the zero-length entry never shows.
        Assert.Equal(new[] { "One", "Two", "Three", "" }, events);
    }

    [Fact]
    public void The_first_entry_in_file_order_wins_an_overlap_when_nothing_is_shown()
    {
        var (source, events) = Loaded();

        // At 2.5 both "One" (1 to 3) and "Two" (2 to 5) apply. The repeated call must not raise a
        // second event.
        source.UpdateSubtitles(2.5);
        source.UpdateSubtitles(2.5);

        Assert.Equal(new[] { "One" }, events);
        Assert.Equal(0, source.CurrentSubtitle!.Index);
    }

    [Fact]
    public void Intervals_are_half_open()
    {
        var entry = new Subtitle(0, 1f, 2f, "x");
        Assert.True(SubtitleSource.IsValidTime(entry, 1.0));
        Assert.True(SubtitleSource.IsValidTime(entry, 1.9999999));
        Assert.False(SubtitleSource.IsValidTime(entry, 2.0));
        Assert.False(SubtitleSource.IsValidTime(entry, 0.9999999));
        // An entry that ends before it starts contains no time at all.
        Assert.False(SubtitleSource.IsValidTime(new Subtitle(0, 3f, 2f, "x"), 2.5));
    }

    [Fact]
    public void Stop_and_load_clear_the_shown_text_at_once()
    {
        var (source, events) = Loaded();
        source.UpdateSubtitles(1.5);

        source.StopSubtitles();
        source.StopSubtitles();

        // "One" comes from the update and one empty text from each stop, even though nothing is
        // shown at the second.
        Assert.Equal(new[] { "One", "", "" }, events);
        Assert.Empty(source.Subtitles);
        Assert.Null(source.CurrentSubtitle);
        // The entries are gone after a stop, so the same time now raises nothing.
        source.UpdateSubtitles(1.5);
        Assert.Equal(3, events.Count);
    }

    [Fact]
    public void Loading_replaces_the_entries_and_passes_name_and_location_on()
    {
        var calls = new List<(string, SubtitleLocation?)>();
        // Holds one text per load; a third load would throw on the empty queue.
        var texts = new Queue<string>(new[] { FILE, "1\n00:00:00,000 --> 00:00:01,000\nOther\n" });
        var source = new SubtitleSource((name, location, callback) =>
        {
            calls.Add((name, location));
            callback(texts.Dequeue());
            return true;
        });

        source.LoadSubtitles("Date1");
        Assert.Equal(4, source.Subtitles.Count);
        source.LoadSubtitles("Date2", SubtitleLocation.ZipArchive);

        // Parse only appends, so a single entry shows that the four earlier ones were dropped.
        Assert.Equal("Other", Assert.Single(source.Subtitles).Text);
        Assert.Equal(new (string, SubtitleLocation?)[] { ("Date1", null), ("Date2", SubtitleLocation.ZipArchive) }, calls);
    }

    [Fact]
    public void A_failed_load_answers_false_and_shows_nothing()
    {
        var source = new SubtitleSource((name, location, callback) => false);
        var events = new List<string>();
        source.OnSubtitle += events.Add;

        Assert.False(source.LoadSubtitles("Missing"));
        source.UpdateSubtitles(1.0);

        // The one event comes from the load, which clears the shown text even when it fails. The
        // update finds no entries and adds none.
        Assert.Equal(new[] { "" }, events);
        Assert.Equal(0f, source.GetDuration());
    }

    [Fact]
    public void A_broken_file_keeps_the_entries_read_before_the_fault()
    {
        using var log = Log.Capture();
        // The damaged stamp is in the third entry. Loaded still sees true, because LoadSubtitles
        // passes on the answer of the load function and not that of the parser.
        var (source, events) = Loaded(FILE.Replace("00:00:05,000 --> 00:00:06,000", "00:00:05.000 --> 00:00:06,000"));

        source.UpdateSubtitles(4.0);

        Assert.Equal(2, source.Subtitles.Count);
        Assert.Equal(new[] { "Two" }, events);
        Assert.Equal(new[] { "[SubtitleParser] Invalid timecode: 00:00:05.000" }, log.Errors);
    }

    [Fact]
    public void Duration_is_the_largest_end_time()
    {
        var (source, _) = Loaded();
        // The 8 comes from the last entry, which counts here although its zero length means it is
        // never shown.
        Assert.Equal(8f, source.GetDuration());
    }
}
