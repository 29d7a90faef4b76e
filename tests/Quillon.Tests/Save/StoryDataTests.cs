/*
 * Pins the JSON form of the story save and the rules for reading it over data already in memory.
 * Writing puts the fields in declaration order and turns a null state or text into an empty one.
 * Reading changes just the keys the text holds, or nothing at all if the text is bad. Further
 * tests start afresh from an earlier record and place a saved position in a story that may lack
 * it. Finished supplies the filled record, and ToJson also serves to compare whole records.
 */
using System.Text.Json;
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Game;
using Quillon.Skein;
using Quillon.Tests.StoryEngine;
namespace Quillon.Tests.Save;

public class StoryDataTests
{
    /// <summary>
    /// Builds a new record on each call, so a test can change it freely. The null text of the
    /// second variable exercises its writing as an empty one.
    /// </summary>
    internal static StoryData Finished() => new()
    {
        State = new StoryState
        {
            CurrentChapter = "",
            CurrentNode = "",
            Finished = true,
            Variables =
            {
                new StoryStateVariable { Id = "0f8fad5b-d9cb-469f-a165-70867728950e", BooleanValue = true, NumberValue = 7, StringValue = "Ana" },
                new StoryStateVariable { Id = "7c9e6679-7425-40de-944b-e07fc1f90ae7", StringValue = null },
            },
            VisitedNodes = { "n1", "n7" },
        },
        Decisions = 12,
        SkipUnlocked = true,
        TutorialSeen = true,
        StatsIndex = 2,
    };

    [Fact]
    public void The_record_is_written_with_its_fields_and_the_state_in_declaration_order()
    {
        var data = Finished();
        data.State!.CurrentChapter = "c2";
        data.State.CurrentNode = "n7";
        data.State.Finished = false;

        // The text is compared whole, so adding, renaming or reordering a field breaks this test.
        // The null StringValue of the second variable comes out as an empty text.
        Assert.Equal(
            "{\"State\":{\"CurrentChapter\":\"c2\",\"CurrentNode\":\"n7\",\"Finished\":false,\"Variables\":[" +
            "{\"Id\":\"0f8fad5b-d9cb-469f-a165-70867728950e\",\"BooleanValue\":true,\"NumberValue\":7,\"StringValue\":\"Ana\"}," +
            "{\"Id\":\"7c9e6679-7425-40de-944b-e07fc1f90ae7\",\"BooleanValue\":false,\"NumberValue\":0,\"StringValue\":\"\"}]," +
            "\"VisitedNodes\":[\"n1\",\"n7\"]},\"Decisions\":12,\"SkipUnlocked\":true,\"TutorialSeen\":true,\"StatsIndex\":2}",
            data.ToJson());
    }

    [Fact]
    public void A_missing_state_is_written_empty_and_reads_back_as_an_empty_invalid_state()
    {
        var json = new StoryData().ToJson();
        var read = new StoryData();

        read.OverwriteFromJson(json);

        // StatsIndex starts at -1, not 0. A null State is written as an empty object, so null
        // doesn't survive the round trip: it reads back as a state that exists but isn't valid.
        Assert.Equal("{\"State\":{\"CurrentChapter\":\"\",\"CurrentNode\":\"\",\"Finished\":false,\"Variables\":[],\"VisitedNodes\":[]},\"Decisions\":0,\"SkipUnlocked\":false,\"TutorialSeen\":false,\"StatsIndex\":-1}", json);
        Assert.NotNull(read.State);
        Assert.False(read.State!.IsValid());
        Assert.Empty(read.State.Variables);
    }

    [Fact]
    public void Every_field_reads_back()
    {
        var written = Finished();
        var read = new StoryData();

        read.OverwriteFromJson(written.ToJson());

        // Equal texts cover the written fields at once, but can't tell a null text from an empty
        // one, as both are written alike.
        Assert.Equal(written.ToJson(), read.ToJson());
        Assert.Equal(7, read.State!.Variables[0].NumberValue);
    }

    /// <summary>
    /// Keys the record doesn't know, such as Extra and Unknown, are skipped along with their
    /// values, and keys that are absent keep the defaults.
    /// </summary>
    [Theory]
    [InlineData("{\"Decisions\":3}", "{\"State\":null,\"Decisions\":3,\"SkipUnlocked\":false,\"TutorialSeen\":false,\"StatsIndex\":-1}")]
    [InlineData("{\"State\":{\"CurrentNode\":\"n2\"},\"Extra\":{\"x\":[1]}}", "{\"State\":{\"CurrentChapter\":\"\",\"CurrentNode\":\"n2\",\"Finished\":false,\"Variables\":[],\"VisitedNodes\":[]},\"Decisions\":0,\"SkipUnlocked\":false,\"TutorialSeen\":false,\"StatsIndex\":-1}")]
    [InlineData("{\"State\":{\"Variables\":[{\"Id\":\"v\"}],\"Unknown\":1},\"StatsIndex\":4}", "{\"State\":{\"CurrentChapter\":\"\",\"CurrentNode\":\"\",\"Finished\":false,\"Variables\":[{\"Id\":\"v\",\"BooleanValue\":false,\"NumberValue\":0,\"StringValue\":\"\"}],\"VisitedNodes\":[]},\"Decisions\":0,\"SkipUnlocked\":false,\"TutorialSeen\":false,\"StatsIndex\":4}")]
    public void Reading_overwrites_only_the_keys_present(string file, string expectedWithNullState)
    {
        var data = new StoryData();

        data.OverwriteFromJson(file);

        // ToJson writes a null State like an empty one, so the text can't tell them apart. The
        // test data marks a state that stays null; it is swapped for the empty form to compare the
        // texts, and then data.State itself is checked.
        var expected = expectedWithNullState.Replace("\"State\":null", "\"State\":{\"CurrentChapter\":\"\",\"CurrentNode\":\"\",\"Finished\":false,\"Variables\":[],\"VisitedNodes\":[]}");
        Assert.Equal(expected, data.ToJson());
        Assert.Equal(expectedWithNullState.Contains("\"State\":null"), data.State == null);
    }

    [Fact]
    public void Reading_keys_of_the_state_keeps_the_rest_of_an_existing_state()
    {
        var data = Finished();

        // VisitedNodes and Decisions aren't in this text, so the visits and the 12 have to stay.
        // With Finished false and both ids set, the state can be continued again.
        data.OverwriteFromJson("{\"State\":{\"Finished\":false,\"CurrentChapter\":\"c1\",\"CurrentNode\":\"n1\"}}");

        Assert.True(data.State!.CanContinue());
        Assert.Equal(new[] { "n1", "n7" }, data.State.VisitedNodes);
        Assert.Equal(12, data.Decisions);
    }

    [Theory]
    [InlineData("{\"State\":[]}")]
    [InlineData("{\"State\":{\"Variables\":[{\"NumberValue\":1.5}]}}")]
    [InlineData("{\"State\":{\"VisitedNodes\":[1]}}")]
    [InlineData("{\"Decisions\":\"3\"}")]
    [InlineData("{\"State\":{\"Finished\":1}}")]
    [InlineData("")]
    [InlineData("{\"Decisions\":3")]
    public void Text_not_valid_for_the_record_changes_nothing(string file)
    {
        var data = Finished();
        var before = data.ToJson();

        // In the last text Decisions has a good value, 3, before the closing brace turns out to be
        // missing. Decisions must still be 12 afterwards, so nothing may be applied until the
        // whole text has been read.
        var error = Record.Exception(() => data.OverwriteFromJson(file));

        // Record.Exception gives null when nothing is thrown, and null matches neither type, so
        // text that is wrongly accepted fails here too.
        Assert.True(error is JsonException or SaveFormatException, error?.GetType().Name);
        Assert.Equal(before, data.ToJson());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_fresh_start_keeps_the_flags_and_with_persistent_data_the_variables_and_visits(bool keep)
    {
        var previous = Finished();

        // The second argument decides whether variables, visits and decisions carry over:
        // Decisions is 12 with it and 0 without. SkipUnlocked and TutorialSeen carry over either
        // way, and StatsIndex goes from 2 back to -1.
        var fresh = new StoryData(previous, keep);

        Assert.True(fresh.SkipUnlocked);
        Assert.True(fresh.TutorialSeen);
        Assert.Equal(-1, fresh.StatsIndex);
        Assert.Equal(keep ? 12 : 0, fresh.Decisions);
        if (keep)
        {
            Assert.False(fresh.State!.IsValid());
            Assert.False(fresh.State.Finished);
            Assert.Equal(new[] { "n1", "n7" }, fresh.State.VisitedNodes);
            Assert.Equal(7, fresh.State.Variables[0].NumberValue);
            // The variables have to be copies, or changes made in the new story would show in the
            // previous record.
            Assert.NotSame(previous.State!.Variables[0], fresh.State.Variables[0]);
        }
        else
        {
            Assert.Null(fresh.State);
        }
    }

    /// <summary>
    /// If only the node is missing, the chapter restarts at its start node n4 and Score keeps the
    /// saved 8. If the chapter is missing, the whole story restarts at c1 and n1, and Score goes
    /// back to 1, its value in the document.
    /// </summary>
    [Theory]
    [InlineData("c2", "n5", "c2", "n5", 8, "")]
    [InlineData("c2", "gone", "c2", "n4", 8, "The saved node 'gone' is not in chapter 'c2'; the chapter starts from its start")]
    [InlineData("gone", "n5", "c1", "n1", 1, "The saved chapter 'gone' is not in the story; the story starts from its start")]
    public void A_saved_position_the_story_lacks_restarts_its_chapter_or_the_story(string chapter, string node, string atChapter, string atNode, int score, string warning)
    {
        var t = new TestStory();
        t.Chapter("c1", "n1");
        t.Node("c1", "n1");
        t.Chapter("c2", "n4");
        t.Node("c2", "n4");
        t.Node("c2", "n5");
        var points = t.Variable("Score", VariableType.Number, number: 1);
        var data = new StoryData
        {
            State = new StoryState
            {
                CurrentChapter = chapter,
                CurrentNode = node,
                Variables = { new StoryStateVariable { Id = points.Id, NumberValue = 8 } },
                VisitedNodes = { "n1", "n4" },
            },
        };
        var story = t.Start();
        // The capture begins after the story has started, so only what StateFor and SetState log
        // is looked at.
        using var log = Log.Capture();

        story.SetState(data.StateFor(t.Document));

        Assert.Equal((atChapter, atNode), (story.DebugGetCurrentChapter()?.Id, story.DebugGetCurrentNode()?.Id));
        Assert.Equal(score, story.GetIntVariable(points.Id));
        Assert.Equal(warning.Length == 0 ? [] : ["[SaveManager] " + warning], log.Warnings.Where(w => w.StartsWith("[SaveManager]", StringComparison.Ordinal)));
        // StateFor leaves the saved record as it was: CurrentNode still holds the saved id, even
        // where the story was sent elsewhere.
        Assert.Equal(node, data.State.CurrentNode);
    }
}
