/*
 * Checks what one move through a story graph does: which nodes the walk enters, which link it
 * takes, what it announces and in what order, and where the story comes to rest. Each test builds
 * a small document with TestStory, then starts a story from it, mostly through Begin, which also
 * returns a recorder of the announcements. Tests that care only about a later move clear the
 * recorder first, because the start is itself a walk with announcements of its own. ScriptedRandom
 * supplies fixed draws and keeps the bounds it was asked for, and Log.Capture collects the errors
 * a walk logs instead of throwing.
 */
using Xunit.Abstractions;
using Quillon.Framework;
using Quillon.Skein;
namespace Quillon.Tests.StoryEngine;

public class StoryNavigationTests(ITestOutputHelper output)
{
    [Fact]
    public void A_move_announces_walk_events_then_variables_then_chapter_then_node()
    {
        var t = new TestStory();
        var a = t.Variable("A", VariableType.Number);
        var b = t.Variable("B", VariableType.Bool);
        t.Chapter("c1", "start");
        t.Chapter("c2", "v2");
        t.Node("c1", "start");
        t.Link("c1", "start", "l1", "br");
        var branch = t.Node("c1", "br", NodeType.Branch, defaultTarget: "end");
        // The event is timed at 99000 but is still expected during the move: a node that is only
        // passed through fires its events as the walk goes by, without waiting for their time.
        branch.Events = [TestStory.Event("OnBranch", 99000)];
        // b is set before a, but changes are announced in table order (a first).
        branch.Actions = [new NodeAction { Variable = b.Id, BoolAction = BoolActionType.Set, BoolValue = true }, TestStory.Add(a, 1)];
        var end = t.Node("c1", "end", NodeType.End, nextChapter: "c2");
        end.Events = [TestStory.Event("OnEnd", 0)];
        var v2 = t.Node("c2", "v2");
        // This event is absent from the expected lines even at time 0, because the node where the
        // story comes to rest does not fire its events as part of the move.
        v2.Events = [TestStory.Event("OnVideo", 0)];
        var (story, recorder) = t.Begin();
        recorder.Clear();

        story.MakeChoice(story.CurrentChoices[0]);

        // The walk is start, br, end, v2. Events come out while it runs; variables, chapter and
        // node follow once it is over, so br and end never get a node line.
        Assert.Equal(["event OnBranch", "event OnEnd", "var A=1", "var B=true", "chapter c2", "node v2"], recorder.Lines);
        Assert.Equal("v2", story.DebugGetCurrentNode()!.Id);
        Assert.Equal("c2", story.DebugGetCurrentChapter()!.Id);
    }

    [Fact]
    public void During_the_variable_notifications_the_story_still_rests_at_the_old_node()
    {
        var t = new TestStory();
        var a = t.Variable("A", VariableType.Number);
        t.Chapter("c1", "n1");
        t.Node("c1", "n1");
        t.Link("c1", "n1", "l1", "n2");
        t.Node("c1", "n2").Actions = [TestStory.Add(a, 5)];
        var (story, _) = t.Begin();
        StoryState? seen = null;
        // The state is taken inside the handler, since after MakeChoice returns the story already
        // rests at n2 and the moment under test has passed.
        story.OnVariableChanged += _ => seen = story.GetState();

        story.MakeChoice(story.CurrentChoices[0]);

        // A subscriber that saves the story here gets a mix: the variable already holds 5 while
        // the position is still n1.
        Assert.Equal("n1", seen!.CurrentNode);
        Assert.Equal(5, seen.GetIntVariable(a.Id, -1));
        Assert.Equal("n2", story.GetState().CurrentNode);
    }

    [Fact]
    public void A_branch_passed_on_the_way_is_visited_and_the_payload_carries_the_video_nodes_flag()
    {
        var t = new TestStory();
        t.Chapter("c1", "v1");
        t.Node("c1", "v1");
        t.Link("c1", "v1", "l1", "br");
        t.Node("c1", "br", NodeType.Branch);
        t.Link("c1", "br", "l2", "v1");
        t.Link("c1", "v1", "l3", "v3");
        t.Node("c1", "v3");
        var (story, recorder) = t.Begin();

        story.MakeChoice(story.CurrentChoices[0]);

        // The walk goes v1, br, v1. The story ends where it began and still announces the node,
        // unlike a direct move from a node to itself. The visited flag is true for v1, although br
        // was entered for the first time.
        Assert.Equal(["chapter c1", "node v1", "node v1 visited"], recorder.Lines);
        // v1 was entered twice but is listed once, at the place of its first entry.
        Assert.Equal(["v1", "br"], story.GetState().VisitedNodes);
    }

    /// <summary>
    /// Links own consecutive ranges of the draw, in link order, and weights of zero or less own
    /// nothing. With 2, 0, 5 the total is 7: draws 0 and 1 give a, draws 2 to 6 give c, and b
    /// cannot be reached. With 2, -3, 1 the negative weight counts as 0, so the total is 3 and draw
    /// 2 gives c.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 3 }, 0, "a")]
    [InlineData(new[] { 1, 3 }, 1, "b")]
    [InlineData(new[] { 1, 3 }, 3, "b")]
    [InlineData(new[] { 1, 1 }, 0, "a")]
    [InlineData(new[] { 1, 1 }, 1, "b")]
    [InlineData(new[] { 2, 0, 5 }, 1, "a")]
    [InlineData(new[] { 2, 0, 5 }, 2, "c")]
    [InlineData(new[] { 0, 4 }, 0, "b")]
    [InlineData(new[] { -3, 2 }, 0, "b")]
    [InlineData(new[] { 2, -3, 1 }, 2, "c")]
    public void A_random_node_takes_the_link_whose_share_of_the_total_holds_the_draw(int[] weights, int draw, string expected)
    {
        var t = new TestStory();
        t.Chapter("c1", "start");
        t.Node("c1", "start", NodeType.Random);
        var names = new[] { "a", "b", "c" };
        for (var i = 0; i < weights.Length; i++)
        {
            t.Node("c1", names[i]);
            t.Link("c1", "start", "l" + i, names[i], weights[i]);
        }
        var random = new ScriptedRandom(draw);

        var (story, _) = t.Begin(random);

        Assert.Equal(expected, story.DebugGetCurrentNode()!.Id);
        // One draw is made per random node, from 0 up to but not including the total. Negative
        // weights must be left out of that total, or -3 and 2 would give an upper bound of -1.
        Assert.Equal([(0, weights.Sum(w => Math.Max(w, 0)))], random.Calls);
    }

    [Theory]
    [InlineData(new[] { 1, 1 })]
    [InlineData(new[] { 3, 1 })]
    [InlineData(new[] { 1, 2, 3, 4 })]
    [InlineData(new[] { 0, 5, 0, 1 })]
    public void Seeded_draws_give_each_link_its_share(int[] weights)
    {
        const int DRAWS = 4000;
        var t = new TestStory();
        t.Chapter("c1", "start");
        t.Node("c1", "start", NodeType.Random);
        for (var i = 0; i < weights.Length; i++)
        {
            t.Node("c1", "n" + i);
            t.Link("c1", "start", "l" + i, "n" + i, weights[i]);
        }
        // One generator serves all the stories. Creating it inside the loop with the same seed
        // would repeat the same first draw 4000 times. The fixed seed keeps the result the same
        // from run to run.
        var random = new SystemStoryRandom(7);
        var counts = new int[weights.Length];
        for (var d = 0; d < DRAWS; d++)
        {
            var (story, _) = t.Begin(random);
            // The node ids are "n" plus the index of the link, so cutting off the first character
            // of "n2" gives slot 2.
            counts[int.Parse(story.DebugGetCurrentNode()!.Id[1..], System.Globalization.CultureInfo.InvariantCulture)]++;
        }

        var total = weights.Sum();
        output.WriteLine("weights " + string.Join(':', weights) + ", " + DRAWS + " draws: " + string.Join(' ', counts));
        for (var i = 0; i < weights.Length; i++)
        {
            // For weights 3 and 1 the first share is 0.75, so between 2880 and 3120 of the 4000
            // draws must land there. At an even split the standard deviation is about 0.008, which
            // makes 0.03 nearly four of them.
            Assert.InRange(counts[i] / (double)DRAWS, weights[i] / (double)total - 0.03, weights[i] / (double)total + 0.03);
        }
    }

    [Fact]
    public void A_random_node_whose_links_all_weigh_zero_takes_the_first_without_a_draw()
    {
        var t = new TestStory();
        t.Chapter("c1", "start");
        t.Node("c1", "start", NodeType.Random);
        t.Node("c1", "a");
        t.Node("c1", "b");
        t.Link("c1", "start", "la", "a", 0);
        t.Link("c1", "start", "lb", "b", 0);
        // No draws are scripted because none may be requested: with a total of 0 there is no range
        // to draw from, and the first link is taken instead.
        var random = new ScriptedRandom();

        var (story, _) = t.Begin(random);

        Assert.Equal("a", story.DebugGetCurrentNode()!.Id);
        Assert.Empty(random.Calls);
    }

    [Fact]
    public void A_random_node_without_links_selects_nothing_and_ends_at_no_node()
    {
        var t = new TestStory();
        t.Chapter("c1", "start");
        t.Node("c1", "start", NodeType.Random);
        using var log = Log.Capture();

        var (story, recorder) = t.Begin();

        // Two errors are logged for one cause: the random node finds no link to take, and the walk
        // then has no node to go on to. The chapter is announced all the same, and the node is
        // reported as none.
        Assert.Equal(["Random node selected nothing", "Reached invalid node"], log.Errors);
        Assert.Equal(["chapter c1", "node none"], recorder.Lines);
        Assert.Null(story.DebugGetCurrentNode());
        Assert.Empty(story.CurrentChoices);
    }

    /// <summary>
    /// The limit counts entered nodes, the final Video node included. 999 branches make 1000
    /// entries and 1000 branches make exactly 1001, so both arrive. 1001 branches use up the limit
    /// by themselves, and "end" is never entered.
    /// </summary>
    [Theory]
    [InlineData(999, true)]
    [InlineData(1000, true)]
    [InlineData(1001, false)]
    public void A_move_enters_at_most_1001_nodes(int branches, bool reachesVideo)
    {
        // A chain of Branch nodes b0 .. b(n-1), then the Video node "end"; each branch counts its entry.
        var t = new TestStory();
        var count = t.Variable("Count", VariableType.Number);
        t.Chapter("c1", "b0");
        for (var i = 0; i < branches; i++)
        {
            var next = i + 1 < branches ? "b" + (i + 1) : "end";
            t.Node("c1", "b" + i, NodeType.Branch, defaultTarget: next).Actions = [TestStory.Add(count, 1)];
        }
        // The Video node counts its own entry too, so Count equals the number of nodes entered and
        // not just the number of branches.
        t.Node("c1", "end").Actions = [TestStory.Add(count, 1)];
        using var log = Log.Capture();

        var (story, _) = t.Begin();

        Assert.Equal(Math.Min(branches + 1, 1001), story.GetIntVariable(count.Id));
        if (reachesVideo)
        {
            Assert.Empty(log.Errors);
            Assert.Equal("end", story.DebugGetCurrentNode()!.Id);
        }
        else
        {
            // The cut is logged and not thrown, and the changes made by the 1001 entered nodes are
            // kept.
            Assert.Equal(["Reached infinite loop"], log.Errors);
            // The node the walk would have entered next is where the story is left, not entered.
            Assert.Equal("end", story.DebugGetCurrentNode()!.Id);
            Assert.DoesNotContain("end", story.GetState().VisitedNodes);
        }
    }

    [Fact]
    public void A_cycle_of_branches_is_cut_off_with_reached_infinite_loop()
    {
        var t = new TestStory();
        var count = t.Variable("Count", VariableType.Number);
        t.Chapter("c1", "a");
        t.Node("c1", "a", NodeType.Branch, defaultTarget: "b").Actions = [TestStory.Add(count, 1)];
        t.Node("c1", "b", NodeType.Branch, defaultTarget: "a").Actions = [TestStory.Add(count, 1)];
        using var log = Log.Capture();

        var (story, recorder) = t.Begin();

        // Entries alternate between a and b, beginning with a, so every odd entry is a. Entry 1001
        // is therefore a, and b is the node that would have come next. The 1001 additions are
        // announced as a single change carrying the final value.
        Assert.Equal(1001, story.GetIntVariable(count.Id));
        Assert.Equal(["Reached infinite loop"], log.Errors);
        // The flag is that of the last node entered (a, seen before); b is where the walk was cut.
        Assert.Equal(["var Count=1001", "chapter c1", "node b visited"], recorder.Lines);
    }

    [Fact]
    public void A_branch_takes_its_first_passing_link_or_its_default()
    {
        var t = new TestStory();
        var mood = t.Variable("Mood", VariableType.Number, 2);
        t.Chapter("c1", "br");
        t.Node("c1", "br", NodeType.Branch, defaultTarget: "fallback");
        // Mood is 2, so "high" fails (2 is not above 5) and "mid" passes (2 is above 1). "any" has
        // no conditions and would pass as well, but it stands later in the list and is not
        // reached.
        t.Link("c1", "br", "high", "high", conditions: TestStory.NumberIs(mood, NumberOperatorType.Greater, 5));
        t.Link("c1", "br", "mid", "mid", conditions: TestStory.NumberIs(mood, NumberOperatorType.Greater, 1));
        t.Link("c1", "br", "any", "any");
        t.Node("c1", "high");
        t.Node("c1", "mid");
        t.Node("c1", "any");
        t.Node("c1", "fallback");

        Assert.Equal("mid", t.Begin().Story.DebugGetCurrentNode()!.Id);

        // The document is edited in place and a new story is begun from it. With only the failing
        // link left, the branch falls back to its default target.
        t.Document.Chapters["c1"].Nodes["br"].Links = ["high"];
        Assert.Equal("fallback", t.Begin().Story.DebugGetCurrentNode()!.Id);
    }

    [Fact]
    public void A_branch_with_no_way_on_ends_at_no_node()
    {
        var t = new TestStory();
        var flag = t.Variable("Flag", VariableType.Bool);
        t.Chapter("c1", "br");
        t.Node("c1", "br", NodeType.Branch);
        // Flag starts out false, so the only link fails, and br has been given no default target
        // to fall back on.
        t.Link("c1", "br", "l", "x", conditions: new LinkCondition { Variable = flag.Id, BoolOperator = BoolOperatorType.Equal, BoolValue = true });
        t.Node("c1", "x");
        using var log = Log.Capture();

        var (story, recorder) = t.Begin();

        Assert.Equal(["Reached invalid node"], log.Errors);
        Assert.Equal(["chapter c1", "node none"], recorder.Lines);
        // The chapter is kept, so the story can still be moved on by id.
        story.MakeChoice(new StoryChoice { Target = "x" });
        Assert.Equal("x", story.DebugGetCurrentNode()!.Id);
    }

    [Fact]
    public void An_end_node_naming_a_missing_chapter_reaches_no_chapter()
    {
        var t = new TestStory();
        t.Chapter("c1", "end");
        t.Node("c1", "end", NodeType.End, nextChapter: "nowhere");
        using var log = Log.Capture();

        var (story, recorder) = t.Begin();

        // The missing chapter leaves the walk without a node as well, so both errors are logged
        // and both positions are announced as none.
        Assert.Equal(["Reached invalid chapter", "Reached invalid node"], log.Errors);
        Assert.Equal(["chapter none", "node none"], recorder.Lines);
        Assert.Null(story.DebugGetCurrentChapter());
        // A node id is looked up in the current chapter. Without a chapter the jump fails before
        // the id is considered, even though "end" exists in c1.
        Assert.Equal("Current chapter is null", Assert.Throws<InvalidOperationException>(() => story.DebugJumpToNode("end")).Message);
    }

    [Fact]
    public void The_frontend_end_finishes_the_story_without_a_node_notification()
    {
        var t = new TestStory();
        t.Chapter("c1", "v");
        t.Node("c1", "v", defaultTarget: "end");
        // "frontend" is not looked up as a chapter here: an End node that names it finishes the
        // story, and no invalid chapter is reported.
        t.Node("c1", "end", NodeType.End, nextChapter: "frontend");
        var (story, recorder) = t.Begin();
        recorder.Clear();

        story.MakeChoice(story.DefaultChoice!);

        // Chapter and node both become null, yet neither change is announced. A subscriber learns
        // of the ending only through the finished notification.
        Assert.Equal(["finished"], recorder.Lines);
        Assert.Empty(story.CurrentChoices);
        Assert.Null(story.DefaultChoice);
        var state = story.GetState();
        Assert.True(state.Finished);
        Assert.Null(state.CurrentChapter);
        Assert.Null(state.CurrentNode);
        Assert.Equal("Current chapter is null", Assert.Throws<InvalidOperationException>(() => story.MakeChoice(new StoryChoice { Target = "v" })).Message);
    }

    [Fact]
    public void Moving_to_the_resting_node_reports_variables_but_no_node_unless_forced()
    {
        var t = new TestStory();
        var a = t.Variable("A", VariableType.Number);
        t.Chapter("c1", "v");
        t.Node("c1", "v").Actions = [TestStory.Add(a, 1)];
        var (story, recorder) = t.Begin();
        recorder.Clear();
        using var log = Log.Capture();

        // The move enters v again, so its action runs once more and A goes from 1 to 2. The
        // position is unchanged, so no node is announced, and the log records that as an error.
        story.MakeChoice(new StoryChoice { Text = "Stay", Target = "v" });

        Assert.Equal(["var A=2"], recorder.Lines);
        Assert.Equal(["Nothing changed after GoToNode"], log.Errors);
        Assert.Equal(["MakeChoice: Stay --> v", "GoToNode: v"], log.Infos);

        recorder.Clear();
        // A debug jump announces the node even when the story already rests there, and a jump to a
        // chapter announces the chapter as well. Both enter v again, which is why A climbs to 3
        // and then 4.
        story.DebugJumpToNode("v");
        Assert.Equal(["var A=3", "node v visited"], recorder.Lines);

        recorder.Clear();
        story.DebugJumpToChapter("c1");
        Assert.Equal(["var A=4", "chapter c1", "node v visited"], recorder.Lines);
    }

    [Fact]
    public void Wrong_calls_fail_before_anything_changes()
    {
        var t = new TestStory();
        var a = t.Variable("A", VariableType.Number);
        t.Chapter("c1", "v");
        var v = t.Node("c1", "v");
        v.Events = [TestStory.Event("Never", 1000)];
        // The action makes any entry into v visible: had one of the rejected calls entered the
        // node again, A would no longer be 1 at the end.
        v.Actions = [TestStory.Add(a, 1)];
        var (story, recorder) = t.Begin();
        recorder.Clear();
        using var log = Log.Capture();

        Assert.Equal("choice", Assert.Throws<ArgumentNullException>(() => story.MakeChoice(null!)).ParamName);
        var node = Assert.Throws<ArgumentException>(() => story.MakeChoice(new StoryChoice { Target = "missing" }));
        // ArgumentException adds the parameter name to its message, which is why the expected text
        // ends in the bracketed part.
        Assert.Equal(("nodeId", "Node not found (Parameter 'nodeId')"), (node.ParamName, node.Message));
        var chapter = Assert.Throws<ArgumentException>(() => story.DebugJumpToChapter("missing"));
        Assert.Equal(("chapterId", "Chapter not found (Parameter 'chapterId')"), (chapter.ParamName, chapter.Message));
        Assert.Equal("chapterId", Assert.Throws<ArgumentException>(() => story.DebugJumpToChapter("")).ParamName);

        Assert.Empty(recorder.Lines);
        Assert.Empty(log.Errors);
        Assert.Equal(1, story.GetIntVariable(a.Id));
    }

    [Fact]
    public void A_node_link_missing_from_the_chapter_stops_the_move_with_a_not_found_error()
    {
        var t = new TestStory();
        var a = t.Variable("A", VariableType.Number);
        t.Chapter("c1", "v");
        t.Node("c1", "v");
        t.Link("c1", "v", "l", "br");
        var branch = t.Node("c1", "br", NodeType.Branch);
        branch.Actions = [TestStory.Add(a, 1)];
        branch.Links = ["ghost"];
        var (story, recorder) = t.Begin();
        recorder.Clear();

        // The link id is resolved only when br looks for its way on, so the exception comes in the
        // middle of the walk, after br has been entered.
        Assert.Throws<KeyNotFoundException>(() => story.MakeChoice(story.CurrentChoices[0]));

        // Nothing is rolled back: A is already 1 and br counts as visited. Neither was announced,
        // because those notifications wait for the end of a walk that did not finish.
        Assert.Empty(recorder.Lines);
        Assert.Equal(1, story.GetIntVariable(a.Id));
        Assert.Contains("br", story.GetState().VisitedNodes);
    }

    [Fact]
    public void Choices_keep_disabled_links_and_the_default_stays_apart()
    {
        var t = new TestStory();
        var flag = t.Variable("Flag", VariableType.Bool);
        t.Chapter("c1", "v");
        t.Node("c1", "v", defaultTarget: "d");
        t.Link("c1", "v", "l_and", "d", text: "No conditions (And)");
        t.Link("c1", "v", "l_or", "d", text: "No conditions (Or)", mode: LinkConditionMode.Or);
        t.Link("c1", "v", "l_flag", "d", text: "Flag set", conditions: new LinkCondition { Variable = flag.Id, BoolOperator = BoolOperatorType.Equal, BoolValue = true });
        t.Node("c1", "d");

        var (story, _) = t.Begin();

        // A link whose conditions fail stays in the list with Enabled false. With no conditions,
        // And is met, since nothing fails, while Or is not, since nothing passes. The default
        // target appears only in DefaultChoice, with its own fixed id, text and localization id of
        // -1.
        Assert.Equal(
            [("l_and", "No conditions (And)", true, 100, "d"), ("l_or", "No conditions (Or)", false, 101, "d"), ("l_flag", "Flag set", false, 102, "d")],
            story.CurrentChoices.Select(c => (c.Id, c.Text, c.Enabled, c.LocalizationId, c.Target)));
        var fallback = story.DefaultChoice!;
        Assert.Equal(("default", "Default", true, -1, "d"), (fallback.Id, fallback.Text, fallback.Enabled, fallback.LocalizationId, fallback.Target));
    }

    [Fact]
    public void Shuffled_choices_follow_a_forward_fisher_yates_pass()
    {
        var t = new TestStory();
        t.Chapter("c1", "v");
        t.Node("c1", "v").RandomizeChoices = true;
        // Each link leads back to v, so only the order of the link ids tells the choices apart.
        foreach (var id in new[] { "a", "b", "c", "d" })
        {
            t.Link("c1", "v", id, "v");
        }
        // i=0 swaps with 2, i=1 stays, i=2 swaps with 3: a b c d -> c b a d -> c b a d -> c b d a
        var random = new ScriptedRandom(2, 1, 3);

        var (story, _) = t.Begin(random);

        Assert.Equal(["c", "b", "d", "a"], story.CurrentChoices.Select(c => c.Id));
        // Each draw picks from the places not yet settled, from i up to but not including 4. Four
        // links need three draws, as the last place is then already decided.
        Assert.Equal([(0, 4), (1, 4), (2, 4)], random.Calls);
    }

    [Fact]
    public void A_shuffled_branch_tests_its_links_in_the_shuffled_order()
    {
        var t = new TestStory();
        t.Chapter("c1", "br");
        t.Node("c1", "br", NodeType.Branch).RandomizeChoices = true;
        t.Link("c1", "br", "la", "a");
        t.Link("c1", "br", "lb", "b");
        t.Node("c1", "a");
        t.Node("c1", "b");

        // Both links pass, so whichever is tested first wins. Draw 1 swaps the two and puts lb in
        // front; draw 0 leaves the order alone.
        Assert.Equal("b", t.Begin(new ScriptedRandom(1)).Story.DebugGetCurrentNode()!.Id);
        Assert.Equal("a", t.Begin(new ScriptedRandom(0)).Story.DebugGetCurrentNode()!.Id);
    }

    /// <summary>
    /// Each name selects a case in the switch of the test below and is also the text expected in
    /// the logged message, so the two must stay the same.
    /// </summary>
    public static TheoryData<string> NotificationNames() =>
        new() { "OnVariableChanged", "OnChapterChanged", "OnNodeChanged", "OnStoryFinished", "OnEvent" };

    [Theory]
    [MemberData(nameof(NotificationNames))]
    public void A_failing_subscriber_is_logged_stops_that_delivery_and_not_the_story(string notification)
    {
        var t = new TestStory();
        var a = t.Variable("A", VariableType.Number);
        t.Chapter("c1", "v");
        t.Node("c1", "v");
        t.Link("c1", "v", "l", "br");
        var branch = t.Node("c1", "br", NodeType.Branch, defaultTarget: "end");
        branch.Events = [TestStory.Event("E", 0)];
        branch.Actions = [TestStory.Add(a, 1)];
        t.Node("c1", "end", NodeType.End, nextChapter: "frontend");
        var story = t.Start();
        // The story is started before any handler is attached, so its opening announcements reach
        // none of them and add nothing to the calls or the log.
        story.SetState(null);
        var calls = new List<string>();
        void fail() => throw new InvalidOperationException("subscriber broke");
        switch (notification)
        {
            case "OnVariableChanged":
                story.OnVariableChanged += _ => fail();
                story.OnVariableChanged += _ => calls.Add("second");
                break;
            case "OnChapterChanged":
                story.OnChapterChanged += _ => fail();
                story.OnChapterChanged += _ => calls.Add("second");
                break;
            case "OnNodeChanged":
                story.OnNodeChanged += _ => fail();
                story.OnNodeChanged += _ => calls.Add("second");
                break;
            case "OnStoryFinished":
                story.OnStoryFinished += fail;
                story.OnStoryFinished += () => calls.Add("second");
                break;
            default:
                story.OnEvent += _ => fail();
                story.OnEvent += _ => calls.Add("second");
                break;
        }
        story.OnStoryFinished += () => calls.Add("finished");
        using var log = Log.Capture();

        // The move from v ends the story through "frontend", which announces a variable, an event
        // and the finish but neither chapter nor node. Those two are provoked by a jump to the
        // chapter, which announces both even if nothing changed.
        if (notification is "OnChapterChanged" or "OnNodeChanged")
        {
            story.DebugJumpToChapter("c1");
        }
        else
        {
            story.MakeChoice(story.CurrentChoices[0]);
            Assert.True(story.GetState().Finished);
        }

        // Handlers run in the order they were added, and an exception from the first ends that
        // delivery, so the second is not called.
        Assert.DoesNotContain("second", calls);
        var errors = log.Errors.ToList();
        // A failure gives exactly two error entries: the first names the notification, the second
        // holds the exception's own text.
        Assert.Equal("An exception occurred in the " + notification + " callback", errors[0]);
        Assert.Contains("subscriber broke", errors[1]);
        Assert.Equal(2, errors.Count);
    }

    [Fact]
    public void The_debug_lists_follow_the_display_order_and_the_table_order()
    {
        var t = new TestStory();
        t.Chapter("c1", "x");
        t.Chapter("c2", "y");
        // The display order is the reverse of the order in which the chapters were added, so the
        // test can tell which of the two the chapter list follows.
        t.Document.ChapterDisplayOrder = ["c2", "c1"];
        t.Node("c1", "x");
        t.Node("c1", "w");
        t.Node("c2", "y");
        var story = t.Start();

        // Nodes are listed for the current chapter only, so the list is empty until SetState(null)
        // enters the first one. The chapter list needs no position.
        Assert.Empty(story.DebugGetNodeList());
        Assert.Equal(["c2", "c1"], story.DebugGetChapterList().Select(c => c.Id));
        story.SetState(null);
        Assert.Equal(["x", "w"], story.DebugGetNodeList().Select(n => n.Id));
    }

    [Fact]
    public void The_debug_gui_draws_the_position_and_every_variable()
    {
        var t = new TestStory();
        t.Variable("Brave", VariableType.Bool, boolean: true);
        t.Variable("Coins", VariableType.Number, 3);
        t.Variable("Pet", VariableType.String, text: "cat");
        t.Chapter("c1", "x", title: "Opening");
        t.Node("c1", "x");
        var story = t.Start();
        var lines = new List<string>();

        // Text and gaps go to separate callbacks; writing both into one list shows where the gap
        // falls. Before SetState the position is null, but the variables already show their
        // starting values.
        story.DrawDebugGUI(lines.Add, gap => lines.Add("gap " + gap));
        Assert.Equal(["Current chapter: null", "Current node: null", "gap 10", "Variables:", "Brave = True", "Coins = 3", "Pet = cat"], lines);

        lines.Clear();
        story.SetState(null);
        story.DrawDebugGUI(lines.Add, _ => { });
        // The chapter is shown by its title and not its id. The variables were checked above, so
        // only the two position lines are compared.
        Assert.Equal(["Current chapter: Opening", "Current node: T-x"], lines.Take(2));
    }
}
