/*
 * Checks how a story is saved to a StoryState and put back: resuming at a position, starting over
 * with the persistent values, detached copies, lookups by id and the JSON form. Fixture builds a
 * two-chapter story and plays it to a middle or a final snapshot, which a test then hands to
 * SetState on a second Story over the same Document. A Recorder attached before SetState holds the
 * notifications in order. Log.Capture is opened after the snapshot is made, so the fixture's own
 * play stays out of the asserted logs.
 */
using Quillon.Framework;
using Quillon.Skein;
namespace Quillon.Tests.StoryEngine;

public class StoryStateTests
{
    /// <summary>
    /// The route is c1/start, c1/end, c2/later, c2/fin. The story does not rest at End nodes, so
    /// two choices play it through: the first stops at c2/later, the second runs into the next
    /// chapter "frontend" and finishes.
    /// </summary>
    private sealed class Fixture
    {
        public readonly TestStory Test = new("c1");
        public readonly Variable Plays;
        public readonly Variable Score;
        public readonly Variable Name;

        public Fixture()
        {
            // Plays and Name are persistent and Score is not, so a single snapshot can show both
            // what a new play-through keeps and what it resets.
            Plays = Test.Variable("Plays", VariableType.Number, 0, persistent: true);
            Score = Test.Variable("Score", VariableType.Number, 10);
            Name = Test.Variable("Name", VariableType.String, text: "init", persistent: true);
            Test.Chapter("c1", "start");
            Test.Chapter("c2", "later");
            // These actions run when the node is entered: a first play reads Plays 1 and Score 11,
            // and a replay after one finished play reads Plays 2 and Score 11 again.
            Test.Node("c1", "start").Actions = [TestStory.Add(Plays, 1), TestStory.Add(Score, 1)];
            Test.Link("c1", "start", "l", "end");
            Test.Node("c1", "end", NodeType.End, nextChapter: "c2");
            Test.Node("c2", "later");
            Test.Link("c2", "later", "l2", "fin");
            Test.Node("c2", "fin", NodeType.End, nextChapter: "frontend");
        }

        /// <summary>A snapshot resting at c2/later with Plays 1, Score 11, Name "init".</summary>
        public StoryState Midway()
        {
            var (story, _) = Test.Begin();
            story.MakeChoice(story.CurrentChoices[0]);
            return story.GetState();
        }

        /// <summary>
        /// A snapshot taken after the last move, with all four nodes visited, Plays 1 and Score 11.
        /// Name is changed on the way so that a carried value ("kept") can be told from the initial
        /// one ("init").
        /// </summary>
        public StoryState Finished()
        {
            var (story, _) = Test.Begin();
            story.MakeChoice(story.CurrentChoices[0]);
            story.SetStringVariable(Name.Id, "kept");
            story.MakeChoice(story.CurrentChoices[0]);
            return story.GetState();
        }
    }

    [Fact]
    public void A_valid_snapshot_is_restored_with_its_variables_and_visited_nodes()
    {
        var f = new Fixture();
        var saved = f.Midway();
        var story = f.Test.Start();
        var recorder = new Recorder(story);
        using var log = Log.Capture();

        // The trip through JSON makes the test cover the saved text too. SetState answers true
        // when it resumes the saved position and false when it starts over.
        Assert.True(story.SetState(StoryStateJson.FromJson(StoryStateJson.ToJson(saved))));

        // There are no var lines: the values are restored silently and c1/start is not entered
        // again, so Plays stays 1 instead of becoming 2.
        Assert.Equal(["chapter c2", "node later visited"], recorder.Lines);
        Assert.Equal((1, 11), (story.GetIntVariable(f.Plays.Id), story.GetIntVariable(f.Score.Id)));
        Assert.Equal(["start", "end", "later"], story.GetState().VisitedNodes);
        Assert.Equal(["Go fin"], story.CurrentChoices.Select(c => c.Text));
        Assert.Empty(log.Errors);
        Assert.Empty(log.Warnings);
        // Previous values equal the restored ones: the next move announces nothing it did not change.
        recorder.Clear();
        story.MakeChoice(story.CurrentChoices[0]);
        Assert.Equal(["finished"], recorder.Lines);
    }

    public static TheoryData<string> FreshStarts() => new() { "finished", "from previous", "missing node", "missing chapter" };

    [Theory]
    [MemberData(nameof(FreshStarts))]
    public void A_snapshot_without_a_usable_position_starts_a_new_play_through_keeping_persistent_values(string kind)
    {
        var f = new Fixture();
        var saved = kind switch
        {
            "finished" => f.Finished(),
            "from previous" => new StoryState(f.Finished()),
            "missing node" => f.Finished(),
            _ => f.Finished(),
        };
        // Finished is cleared so that the missing node, and not the finished flag, is what makes
        // the position unusable.
        if (kind == "missing node")
        {
            (saved.Finished, saved.CurrentChapter, saved.CurrentNode) = (false, "c2", "gone");
        }
        // The node "later" does exist, but in c2; here the chapter alone is at fault.
        if (kind == "missing chapter")
        {
            (saved.Finished, saved.CurrentChapter, saved.CurrentNode) = (false, "gone", "later");
        }
        var story = f.Test.Start();
        var recorder = new Recorder(story);
        using var log = Log.Capture();

        Assert.False(story.SetState(saved));

        // Plays comes over as 1 and the start node makes it 2, while Score goes back to 10 and
        // becomes 11. The node is announced as visited because the visited list is carried over as
        // well.
        Assert.Equal(["var Plays=2", "var Score=11", "chapter c1", "node start visited"], recorder.Lines);
        Assert.Equal("kept", story.GetStringVariable(f.Name.Id));
        Assert.Equal(["Overriding initial value from prev state: Plays", "Overriding initial value from prev state: Name", "GoToChapter: c1"], log.Infos);
        // Entering start again adds no second entry, so the list stays at the four nodes of the
        // finished play.
        Assert.Equal(["start", "end", "later", "fin"], story.GetState().VisitedNodes);
    }

    [Fact]
    public void No_snapshot_starts_from_scratch()
    {
        var f = new Fixture();
        var story = f.Test.Start();
        var recorder = new Recorder(story);
        using var log = Log.Capture();

        Assert.False(story.SetState(null));

        // With no snapshot there is no visited list to carry, so start is announced without
        // "visited" and Plays counts from 0.
        Assert.Equal(["var Plays=1", "var Score=11", "chapter c1", "node start"], recorder.Lines);
        Assert.Equal(["start"], story.GetState().VisitedNodes);
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void A_persistent_variable_missing_from_the_previous_state_starts_at_its_initial_value()
    {
        var f = new Fixture();
        var saved = f.Finished();
        // Plays stays in the snapshot, so the single warning expected below can come only from
        // Name, whose value "kept" is lost with its entry.
        saved.Variables.RemoveAll(v => v.Id == f.Name.Id);
        var story = f.Test.Start();
        using var log = Log.Capture();

        story.SetState(saved);

        Assert.Equal(["Persistent variable 'Name' not found"], log.Warnings);
        Assert.Equal("init", story.GetStringVariable(f.Name.Id));
    }

    [Fact]
    public void Restoring_reports_variables_the_save_lacks_or_the_document_lacks()
    {
        var f = new Fixture();
        var saved = f.Midway();
        // One mismatch in each direction: Score is in the document but not in the save, and
        // old-var is in the save but not in the document.
        saved.Variables.RemoveAll(v => v.Id == f.Score.Id);
        saved.Variables.Add(new StoryStateVariable { Id = "old-var", NumberValue = 3 });
        var story = f.Test.Start();
        using var log = Log.Capture();

        Assert.True(story.SetState(saved));

        Assert.Equal(["Variable old-var not present in document."], log.Errors);
        Assert.Equal(["Variable " + f.Score.Id + " not present in save state."], log.Warnings);
        // Score reads its initial 10 and not 11, because resuming at c2/later does not run the
        // start node's action.
        Assert.Equal(10, story.GetIntVariable(f.Score.Id));
    }

    [Fact]
    public void A_snapshot_for_a_new_play_through_has_no_position()
    {
        var f = new Fixture();
        var finished = f.Finished();

        // Copying keeps the variables and visited nodes but drops the position and the finished
        // flag, which is why the copy can neither continue nor count as finished.
        var next = new StoryState(finished);

        Assert.True(finished.IsFinished());
        Assert.False(finished.IsValid());
        Assert.False(next.IsValid());
        Assert.False(next.CanContinue());
        Assert.False(next.Finished);
        Assert.Equal(finished.VisitedNodes, next.VisitedNodes);
        Assert.Equal(finished.Variables.Select(v => (v.Id, v.NumberValue, v.StringValue)), next.Variables.Select(v => (v.Id, v.NumberValue, v.StringValue)));
        // Equal values in separate objects: changing a variable of the new snapshot must not reach
        // the finished one.
        Assert.NotSame(finished.Variables[0], next.Variables[0]);
        Assert.True(f.Midway().CanContinue());
        Assert.Empty(new StoryState(null).Variables);
    }

    [Fact]
    public void Snapshot_lookups_log_ids_they_do_not_find()
    {
        var state = new StoryState
        {
            Variables = [new StoryStateVariable { Id = "a", BooleanValue = true, NumberValue = 4, StringValue = null }],
            VisitedNodes = ["n1"],
        };
        using var log = Log.Capture();

        Assert.Equal(4, state.GetIntVariable("a", -1));
        Assert.True(state.GetBoolVariable("a", false));
        // The id is found but its string is null, so the default is returned and nothing is
        // logged.
        Assert.Equal("dflt", state.GetStringVariable("a", "dflt"));
        Assert.Equal(-1, state.GetIntVariable("b", -1));
        state.SetIntVariable("a", 9);
        state.SetStringVariable("a", "s");
        state.SetBoolVariable("b", true);

        Assert.Equal((9, "s"), (state.Variables[0].NumberValue, state.Variables[0].StringValue));
        // Both errors belong to "b": one from the read, which gave the default -1, and one from
        // the write.
        Assert.Equal(["Variable not found: b", "Variable not found: b"], log.Errors);
        Assert.True(state.NodeVisited("n1"));
        Assert.False(state.NodeVisited("n2"));
    }

    [Fact]
    public void A_snapshot_is_detached_from_the_story()
    {
        var f = new Fixture();
        var (story, _) = f.Test.Begin();
        var state = story.GetState();

        // The snapshot is edited before the story moves on. If the two shared their data, Plays
        // would read 99 and "x" would turn up in the story's visited nodes.
        state.Variables[0].NumberValue = 99;
        state.VisitedNodes.Add("x");
        story.MakeChoice(story.CurrentChoices[0]);

        Assert.Equal(1, story.GetIntVariable(f.Plays.Id));
        Assert.Equal(["start", "end", "later"], story.GetState().VisitedNodes);
        // It holds the other way round too: the move to c2/later does not show up in the older
        // snapshot.
        Assert.Equal(["start", "x"], state.VisitedNodes);
    }

    [Fact]
    public void Snapshot_json_keeps_every_field_and_reports_bad_input_with_its_path()
    {
        var state = new StoryState
        {
            CurrentChapter = "c1",
            CurrentNode = "n1",
            Finished = false,
            Variables = [new StoryStateVariable { Id = "v", BooleanValue = true, NumberValue = -5, StringValue = "é \"q\"" }],
            VisitedNodes = ["n0", "n1"],
        };

        var back = StoryStateJson.FromJson(StoryStateJson.ToJson(state));

        // Equal text after a second trip shows that nothing in the written form was lost; the next
        // check looks at the values themselves, with an accent, quotes and a negative number.
        Assert.Equal(StoryStateJson.ToJson(state), StoryStateJson.ToJson(back));
        Assert.Equal(("c1", "n1", -5, "é \"q\""), (back.CurrentChapter, back.CurrentNode, back.Variables[0].NumberValue, back.Variables[0].StringValue));
        // A string where a number belongs must fail. The path counts list entries from 0, and the
        // name passed as second argument opens the message.
        var error = Assert.Throws<StoryFormatException>(() => StoryStateJson.FromJson("{\"Variables\":[{\"Id\":\"v\",\"NumberValue\":\"x\"}]}", "save.json"));
        Assert.Equal("$.Variables[0].NumberValue", error.JsonPath);
        Assert.StartsWith("save.json: $.Variables[0].NumberValue (line 1): ", error.Message);
    }

    [Fact]
    public void Play_throughs_keep_persistent_values_and_reset_the_rest()
    {
        var f = new Fixture();
        StoryState? carried = null;
        var plays = new List<(int Plays, int Score)>();
        // Each round uses a new Story, so the snapshot in carried is the only link between rounds.
        // Plays goes 0+1, 1+1, 2+1 while Score is 10+1 each time.
        for (var round = 0; round < 3; round++)
        {
            var story = f.Test.Start();
            story.SetState(carried);
            plays.Add((story.GetIntVariable(f.Plays.Id), story.GetIntVariable(f.Score.Id)));
            story.MakeChoice(story.CurrentChoices[0]);
            story.MakeChoice(story.CurrentChoices[0]);
            carried = StoryStateJson.FromJson(StoryStateJson.ToJson(story.GetState()));
        }

        Assert.Equal([(1, 11), (2, 11), (3, 11)], plays);
    }
}
