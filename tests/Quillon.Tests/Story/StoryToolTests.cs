/*
 * Tests the authoring tools for stories: the checker, the graph writer, the runner and the command
 * line around them. Checker tests compare findings for a deliberately broken fixture or for small
 * documents built with TestStory. Graph tests look for exact edges in the rendered text. Runner
 * tests go through Run, which plays a fixture against in-memory input and output, or build a
 * StoryRunner directly over their own document. Cli starts the real application as a separate
 * process to check exit codes and both output streams.
 */
using System.Diagnostics;
using Quillon.Authoring.Story;
using Quillon.Skein;
namespace Quillon.Tests.StoryEngine;

public class StoryToolTests
{
    /// <summary>
    /// The fixtures are looked up beside the test assembly, so they have to be copied to its output
    /// folder.
    /// </summary>
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "fixtures", "story", name);

    /// <summary>
    /// Reads the stored form, where an id can occur twice; tables keyed by id could not show the
    /// checker such duplicates.
    /// </summary>
    private static IReadOnlyList<CheckFinding> CheckBroken() => StoryChecker.Check(StoryDocumentJson.ReadStoredForm(Fixture("broken.json")));

    /// <summary>
    /// Each row gives severity, chapter, node and message, with null for a finding about the whole
    /// document or chapter. The 28 rows hold 21 errors and 7 warnings; the command-line test
    /// expects 22 and 17 for the same fixture, and the test after the theory accounts for the rest.
    /// A loop with no way out is an error, one that may be left is a warning.
    /// </summary>
    public static TheoryData<CheckSeverity, string?, string?, string> BrokenFindings() => new()
    {
        { CheckSeverity.Error, null, null, "the start chapter 'nowhere' does not exist" },
        { CheckSeverity.Error, null, null, "the chapter display order names the missing chapter 'lost'" },
        { CheckSeverity.Error, null, null, "the variable id '00000000-0000-4000-8000-000000000032' is used twice" },
        { CheckSeverity.Error, "one", null, "the node id 'v1' is used twice" },
        { CheckSeverity.Error, "one", "v1", "link 'l_ghost' is not in the chapter's links" },
        { CheckSeverity.Error, "one", "v1", "link 'l_badtarget' (Nowhere) leads to the missing node 'missing_node'" },
        { CheckSeverity.Error, "one", "v1", "the default target 'gone' does not exist in the chapter" },
        { CheckSeverity.Error, "two", null, "the start node 'absent' does not exist" },
        { CheckSeverity.Error, "two", null, "a link has no id" },
        { CheckSeverity.Error, "one", "to_lost", "the next chapter 'lost' does not exist" },
        { CheckSeverity.Error, "one", "v1", "a condition of link 'l_ok' names the missing variable '00000000-0000-4000-8000-000000000095'" },
        { CheckSeverity.Error, "one", "v1", "action 1 changes the missing variable '00000000-0000-4000-8000-000000000099'" },
        { CheckSeverity.Error, "one", "v1", "action 2 (other variable) names the missing variable '00000000-0000-4000-8000-000000000098'" },
        { CheckSeverity.Error, "one", "v1", "action 3 has the number 1000000000000, outside the 32-bit integer range" },
        { CheckSeverity.Error, "one", "v1", "event 'Show' names the missing variable '00000000-0000-4000-8000-000000000097'" },
        { CheckSeverity.Error, "one", "v1", "parameter 'UI' names the missing variable '00000000-0000-4000-8000-000000000096'" },
        { CheckSeverity.Error, "one", "novideo", "the Video node has no video file" },
        { CheckSeverity.Error, "one", "exit", "the Video node has no links and no default target: the game ends the chapter there" },
        { CheckSeverity.Warning, "one", "locked", "every choice of the Video node has a condition and there is no default target: when all are disabled the game ends the chapter there" },
        { CheckSeverity.Error, "one", "r_empty", "the Random node has no links: \"Random node selected nothing\"" },
        { CheckSeverity.Warning, "one", "r_zero", "no link of the Random node weighs more than 0: the first link is always taken" },
        { CheckSeverity.Error, "one", "r_zero", "link 'z2' has the negative weight -2 (it counts as 0)" },
        { CheckSeverity.Error, "one", "loop_a", "branch/random/end nodes loop without a way out (loop_a -> loop_b -> loop_a); a move that enters the loop stops with \"Reached infinite loop\"" },
        { CheckSeverity.Warning, "one", "try_a", "branch/random/end nodes may loop without a Video node (try_a -> try_b -> try_a); a move that keeps looping stops with \"Reached infinite loop\"" },
        { CheckSeverity.Warning, "one", "island", "the node cannot be reached from the chapter's start node" },
        { CheckSeverity.Warning, "one", null, "link 'l_orphan' (Orphan) belongs to no node" },
        { CheckSeverity.Warning, null, null, "variable 'Unread' (00000000-0000-4000-8000-000000000032) is never read by the story (no condition, action, event or parameter uses it); only the game may read it" },
        { CheckSeverity.Warning, null, null, "variable 'Odd' has the id 'not-a-guid', not a lower-case GUID" },
    };

    [Theory]
    [MemberData(nameof(BrokenFindings))]
    public void The_checker_reports_each_fault_at_its_place(CheckSeverity severity, string? chapter, string? node, string message)
    {
        // The node title is passed as null because the comparer ignores it; severity, chapter,
        // node and message must all match.
        Assert.Contains(new CheckFinding(severity, chapter, node, null, message), CheckBroken(), new PlaceAndMessage());
    }

    [Fact]
    public void The_checker_reports_nothing_else_for_the_broken_story()
    {
        // Expected findings are removed by message alone, whatever their place. A new kind of
        // finding therefore fails the pattern below unless it gets a row in the table.
        var expected = BrokenFindings().Select(row => (string)row[3]).ToHashSet();
        var unexpected = CheckBroken().Where(f => !expected.Contains(f.Message)).Select(f => f.ToString()).ToList();

        // The remaining findings are the consequences of the faults above (the nodes they cut off, dead ends).
        Assert.All(unexpected, line => Assert.Matches("cannot be reached|no links and no default target|never read|belongs to no node", line));
    }

    [Theory]
    [InlineData("date.json")]
    [InlineData("random.json")]
    [InlineData("persistent.json")]
    public void The_playable_fixtures_have_no_errors(string fixture)
    {
        // Only errors are ruled out here; warnings may remain in a story that can be played.
        var findings = StoryChecker.Check(StoryDocumentJson.ReadStoredForm(Fixture(fixture)));

        Assert.DoesNotContain(findings, f => f.Severity == CheckSeverity.Error);
    }

    [Fact]
    public void End_nodes_that_hand_each_other_their_chapters_are_a_loop_without_a_way_out()
    {
        // The loop crosses chapters: x_end hands over to y, whose start node y_branch leads by
        // default to y_end, which hands back to x. No Video node interrupts it.
        var t = new TestStory("x");
        t.Chapter("x", "x_end");
        t.Chapter("y", "y_branch");
        t.Node("x", "x_end", NodeType.End, nextChapter: "y");
        t.Node("y", "y_branch", NodeType.Branch, defaultTarget: "y_end");
        t.Node("y", "y_end", NodeType.End, nextChapter: "x");
        // Check reads the stored lists and not the tables TestStory fills. The document's call
        // must come first, since it fills the _Chapters list that the loop then walks to store
        // each chapter's own nodes.
        t.Document.OnBeforeSerialize();
        foreach (var chapter in t.Document._Chapters)
        {
            chapter.OnBeforeSerialize();
        }

        var loops = StoryChecker.Check(t.Document).Where(f => f.Message.Contains("loop", StringComparison.Ordinal)).ToList();

        // One loop gives one finding, placed at the node where its path starts, although it runs
        // through two chapters.
        var loop = Assert.Single(loops);
        Assert.Equal((CheckSeverity.Error, "x", "x_end"), (loop.Severity, loop.ChapterId, loop.NodeId));
        Assert.Contains("(x_end -> y_branch -> y_end -> x_end)", loop.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_long_chain_of_branches_into_a_loop_is_found_without_deep_recursion()
    {
        var t = new TestStory("c");
        t.Chapter("c", "b0");
        // Long enough that a search using one call frame per node would risk a stack overflow,
        // which ends the whole test process and cannot be caught.
        const int LENGTH = 50_000;
        for (var i = 0; i < LENGTH; i++)
        {
            t.Node("c", "b" + i, NodeType.Branch, defaultTarget: "b" + (i + 1));
        }
        // The last node points two back, so the loop is b49998 -> b49999 -> b50000 -> b49998, and
        // the 49,998 nodes before it only lead in.
        t.Node("c", "b" + LENGTH, NodeType.Branch, defaultTarget: "b" + (LENGTH - 2));
        t.Document.OnBeforeSerialize();
        t.Document._Chapters[0].OnBeforeSerialize();

        var loop = Assert.Single(StoryChecker.Check(t.Document), f => f.Message.Contains("loop", StringComparison.Ordinal));

        Assert.Equal(CheckSeverity.Error, loop.Severity);
        Assert.Contains($"(b{LENGTH - 2} -> b{LENGTH - 1} -> b{LENGTH} -> b{LENGTH - 2})", loop.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_document_built_in_code_is_checked_from_its_tables()
    {
        var t = new TestStory();
        t.Chapter("c1", "v");
        t.Node("c1", "v", defaultTarget: "gone");

        // CheckBuilt takes the document as built, with no OnBeforeSerialize beforehand, in
        // contrast to the Check calls above.
        var finding = Assert.Single(StoryChecker.CheckBuilt(t.Document), f => f.Severity == CheckSeverity.Error);

        Assert.Equal("error: chapter 'c1', node 'v' (T-v): the default target 'gone' does not exist in the chapter", finding.ToString());
        // The check must leave the document as it was: the stored list is still empty afterwards.
        Assert.Empty(t.Document._Chapters);
    }

    [Fact]
    public void A_finding_names_its_chapter_and_node()
    {
        var finding = new CheckFinding(CheckSeverity.Error, "c1", "n2", "Kitchen", "the Video node has no video file");

        // The node's title follows its id in parentheses. With neither chapter nor node the place
        // is written as "document".
        Assert.Equal("error: chapter 'c1', node 'n2' (Kitchen): the Video node has no video file", finding.ToString());
        Assert.Equal("warning: document: x", new CheckFinding(CheckSeverity.Warning, null, null, null, "x").ToString());
    }

    [Fact]
    public void The_dot_graph_labels_choices_and_marks_conditions()
    {
        var document = StoryDocumentJson.Load(Fixture("date.json"));

        var dot = StoryGraph.Render(document, null, GraphFormat.Dot);

        Assert.StartsWith("digraph story {", dot, StringComparison.Ordinal);
        // Node names carry their chapter as a prefix, so equal node ids in two chapters stay apart
        // when the whole story is drawn.
        Assert.Contains("\"cafe/arrive\" -> \"cafe/coffee\" [label=\"Order a coffee\"];", dot, StringComparison.Ordinal);
        Assert.Contains("\"cafe/arrive\" -> \"cafe/wine\" [label=\"Order wine [if Mood > 2]\", style=dashed];", dot, StringComparison.Ordinal);
        // Quotes inside a condition have to be escaped, or they would end the DOT label early.
        Assert.Contains("[label=\"Say goodbye [if Drink == \\\"tea\\\" or Mood < 0]\", style=dashed]", dot, StringComparison.Ordinal);
        Assert.Contains("\"cafe/arrive\" -> \"cafe/coffee\" [label=\"default\", style=dotted];", dot, StringComparison.Ordinal);
        // With the whole story drawn, the End node's edge goes straight to the first node of the
        // next chapter.
        Assert.Contains("\"cafe/to_park\" -> \"park/walk\" [label=\"to chapter park\", style=bold];", dot, StringComparison.Ordinal);
        Assert.Contains("\"cafe/branch\" [shape=diamond", dot, StringComparison.Ordinal);
    }

    [Fact]
    public void The_mermaid_graph_of_one_chapter_points_out_of_it()
    {
        var document = StoryDocumentJson.Load(Fixture("date.json"));

        var mermaid = StoryGraph.Render(document, "cafe", GraphFormat.Mermaid);

        Assert.StartsWith("flowchart LR\n", mermaid, StringComparison.Ordinal);
        Assert.Contains("|\"Order wine [if Mood > 2]\"|", mermaid, StringComparison.Ordinal);
        // Only "cafe" is drawn, so the edge to the next chapter ends in a box with that chapter's
        // name in place of its start node.
        Assert.Contains("[/\"chapter park\"/]", mermaid, StringComparison.Ordinal);
        // Mermaid has no backslash escape for quotes in labels, so they are written as the entity
        // #quot;.
        Assert.Contains("#quot;tea#quot;", mermaid, StringComparison.Ordinal);
        Assert.DoesNotContain("Evening walk", mermaid, StringComparison.Ordinal);
        Assert.Throws<ArgumentException>(() => StoryGraph.Render(document, "nope", GraphFormat.Mermaid));
    }

    [Fact]
    public void The_random_graph_shows_weights()
    {
        // Links of a Random node are drawn by chance and not chosen by the player, so the label
        // shows the weight.
        var dot = StoryGraph.Render(StoryDocumentJson.Load(Fixture("random.json")), "night", GraphFormat.Dot);

        Assert.Contains("\"night/dice\" -> \"night/high\" [label=\"(weight 3)\"];", dot, StringComparison.Ordinal);
    }

    private static (int Code, string Output) Run(StoryRunOptions options, string input = "", string fixture = "date.json")
    {
        // The line ending is fixed so that the expected texts match on any platform.
        var output = new StringWriter { NewLine = "\n" };
        var code = new StoryRunner(StoryDocumentJson.Load(Fixture(fixture)), options, output, new StringReader(input)).Run();
        return (code, output.ToString());
    }

    [Fact]
    public void Interactive_play_asks_again_after_a_wrong_answer()
    {
        // The first three answers are refused in three ways: "x" is no number, 3 is disabled and 9
        // does not exist. None of them uses up a move, so 1 and 2 still finish the story.
        var (code, output) = Run(new StoryRunOptions(), "x\n3\n9\n1\n2\n");

        Assert.Equal(StoryRunner.EXIT_FINISHED, code);
        Assert.Contains("Type the number of a choice (0 for the default).", output, StringComparison.Ordinal);
        Assert.Contains("Cannot take that: choice 3 is disabled.", output, StringComparison.Ordinal);
        Assert.Contains("Cannot take that: there is no choice 9.", output, StringComparison.Ordinal);
        Assert.Contains("== Story finished", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// A script gets no second try, unlike typed input. The rows cover a disabled choice, a script
    /// that is used up before the story ends, and a 0 (the default) at a node that has none.
    /// </summary>
    [Theory]
    [InlineData("3", StoryRunner.EXIT_BAD_CHOICE, "Cannot take that: choice 3 is disabled.")]
    [InlineData("1", StoryRunner.EXIT_BAD_CHOICE, "Out of scripted choices.")]
    [InlineData("2,1,0", StoryRunner.EXIT_BAD_CHOICE, "Cannot take that: there is no default choice.")]
    public void A_script_that_cannot_be_followed_stops_the_run(string choices, int code, string message)
    {
        var (actual, output) = Run(new StoryRunOptions { Choices = choices.Split(',').Select(int.Parse).ToList() });

        Assert.Equal(code, actual);
        Assert.EndsWith(message + "\n", output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_story_fault_that_stops_a_move_ends_the_run_with_its_message()
    {
        var t = new TestStory();
        t.Chapter("c1", "v");
        t.Node("c1", "v");
        // The condition names a variable that is not in the document, so evaluating it throws
        // inside the story; the runner has to turn that into an exit code and a message.
        t.Link("c1", "v", "l", "v", conditions: new LinkCondition { Variable = "ghost" });
        var output = new StringWriter { NewLine = "\n" };

        var code = new StoryRunner(t.Document, new StoryRunOptions { Choices = [1] }, output).Run();

        Assert.Equal(StoryRunner.EXIT_STORY_ERROR, code);
        // The output ends with a line break, so splitting leaves an empty last piece and [^2] is
        // the last real line. Only its start is compared, because the rest is the runtime's own
        // wording.
        Assert.StartsWith("   Story error: The given key 'ghost' was not present", output.ToString().Split('\n')[^2], StringComparison.Ordinal);
    }

    [Fact]
    public void Input_that_ends_stops_the_run()
    {
        // One valid move and then the end of the input, while the story still waits for a choice.
        Assert.Equal(StoryRunner.EXIT_INPUT_ENDED, Run(new StoryRunOptions(), "1\n").Code);
    }

    [Fact]
    public void A_saved_run_resumes_where_it_stopped()
    {
        var folder = Directory.CreateTempSubdirectory("quillon-run-");
        try
        {
            var save = Path.Combine(folder.FullName, "state.json");
            // The script runs out after two moves, so the run ends with the bad-choice code, yet
            // the snapshot must already be on disk at node "good".
            var first = Run(new StoryRunOptions { Choices = [2, 1], SavePath = save });
            Assert.Equal(StoryRunner.EXIT_BAD_CHOICE, first.Code);
            Assert.Equal("good", StoryStateJson.Load(save).CurrentNode);

            var resumed = Run(new StoryRunOptions { Choices = [1, 2], ResumePath = save });

            Assert.Equal(StoryRunner.EXIT_FINISHED, resumed.Code);
            Assert.Contains("(resumed from state.json)", resumed.Output, StringComparison.Ordinal);
            Assert.Contains("-- Node good: Sparks [video cafe_good] (seen before)", resumed.Output, StringComparison.Ordinal);
            // The same four moves in one go serve as the model for the resumed run.
            var whole = Run(new StoryRunOptions { Choices = [2, 1, 1, 2] });
            // The comparison starts at the first Achievement event. Output before that may differ,
            // as the resumed run marks its node "(seen before)".
            var tail = whole.Output[whole.Output.IndexOf("   @0.500 s event Achievement", StringComparison.Ordinal)..];
            // The closing line counts the moves of the current run only: 4 for the whole run, 2
            // for the resumed one. That number is evened out before comparing.
            Assert.EndsWith(tail.Replace("(4 moves)", "(2 moves)", StringComparison.Ordinal), resumed.Output, StringComparison.Ordinal);
        }
        finally
        {
            folder.Delete(true);
        }
    }

    [Fact]
    public void A_random_run_is_repeatable_and_respects_the_move_limit()
    {
        // Two seeds are needed for a repeatable run: one picks the choices, the other feeds the
        // story's own Random nodes.
        var once = Run(new StoryRunOptions { RandomChoiceSeed = 9, StorySeed = 2 }, fixture: "random.json");
        var again = Run(new StoryRunOptions { RandomChoiceSeed = 9, StorySeed = 2 }, fixture: "random.json");
        // The same seeds finish without the limit, so the different exit code here comes from
        // MaxMoves alone.
        var limited = Run(new StoryRunOptions { RandomChoiceSeed = 9, StorySeed = 2, MaxMoves = 2 }, fixture: "random.json");

        Assert.Equal(StoryRunner.EXIT_FINISHED, once.Code);
        Assert.Equal(once.Output, again.Output);
        Assert.Equal(StoryRunner.EXIT_TOO_MANY_MOVES, limited.Code);
    }

    [Fact]
    public void A_node_duration_limits_the_events_that_fire_during_play()
    {
        var t = new TestStory();
        t.Chapter("c1", "v");
        var v = t.Node("c1", "v", defaultTarget: "end");
        v.Events = [TestStory.Event("early", 1000), TestStory.Event("late", 5000)];
        // Times are in milliseconds: with a duration of 3000 the event at 1000 fires and the one
        // at 5000 does not.
        v.Parameters = [new NodeParameter { Name = StoryRunner.DURATION_PARAMETER, Type = NodeEventType.Number, NumberValue = 3000 }];
        t.Node("c1", "end", NodeType.End, nextChapter: "frontend");
        var output = new StringWriter { NewLine = "\n" };

        // The empty script is enough because the node has no links: the runner takes the default
        // target by itself and uses up no choice.
        var code = new StoryRunner(t.Document, new StoryRunOptions { Choices = [] }, output).Run();

        Assert.Equal(StoryRunner.EXIT_FINISHED, code);
        // The late event is reported once the node is left, under the node's title T-v and not its
        // id.
        Assert.Contains("   @1.000 s event early (false)\n   > default (no choices)\n   ! error: Event was never invoked: T-v - late\n", output.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs the built application through the dotnet host, which must be on the path, with
    /// Quillon.App.dll next to the test assembly.
    /// </summary>
    private static (int Code, string Out, string Err) Cli(params string[] args)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "Quillon.App.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(app);
        foreach (var arg in args)
        {
            // Adding the arguments one at a time leaves the quoting to the runtime, so paths with
            // spaces arrive whole.
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs. Waiting for the exit first could hang,
        // because a child that fills a pipe nobody reads stops and never exits.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void The_story_commands_answer_with_their_exit_codes()
    {
        // The exit codes of check: 1 when the story has errors, 0 when it has none, and 2 when the
        // file cannot be read.
        var broken = Cli("check", Fixture("broken.json"));
        Assert.Equal(1, broken.Code);
        Assert.EndsWith("broken.json: 22 errors, 17 warnings\n", broken.Out, StringComparison.Ordinal);

        var clean = Cli("check", Fixture("date.json"));
        Assert.Equal((0, "date.json: 0 errors, 0 warnings\n"), (clean.Code, clean.Out));

        var missing = Cli("run", Fixture("absent.json"), "--choices", "1");
        Assert.Equal(2, missing.Code);

        var notUtf8 = Path.Combine(Directory.CreateTempSubdirectory("quillon-utf8-").FullName, "bad.json");
        // The bytes 0xFF and 0xFE never occur in UTF-8. They are written raw because writing a
        // string would encode it correctly and hide the case.
        File.WriteAllBytes(notUtf8, [.. "{\"StartChapter\": \""u8, 0xFF, 0xFE, .. "\"}"u8]);
        foreach (var command in new[] { "check", "run" })
        {
            var unreadable = Cli(command, notUtf8);
            Assert.Equal(2, unreadable.Code);
            // The message goes to the error stream and names the file, the JSON path and the line;
            // both commands must word it alike.
            Assert.Equal("error: " + notUtf8 + ": $.StartChapter (line 1): The text cannot be read: it is not valid UTF-8.\n", unreadable.Err);
        }

        // The same two moves as in the interactive test, this time given as a comma-separated
        // list.
        var run = Cli("run", Fixture("date.json"), "--choices", "1,2");
        Assert.Equal(0, run.Code);
        Assert.EndsWith("== The end (2 moves)\n", run.Out, StringComparison.Ordinal);

        var graph = Cli("graph", Fixture("date.json"), "--chapter", "park", "--format", "mermaid");
        Assert.Equal(0, graph.Code);
        Assert.StartsWith("flowchart LR", graph.Out, StringComparison.Ordinal);

        foreach (var command in new[] { "check", "graph", "run" })
        {
            var help = Cli(command, "--help");
            Assert.Equal(0, help.Code);
            Assert.Contains("STORY", help.Out, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Saving_a_snapshot_writes_through_links_and_devices_and_replaces_only_files()
    {
        var dir = Directory.CreateTempSubdirectory("quillon-save-").FullName;
        var state = new StoryState { CurrentChapter = "c", CurrentNode = "n" };
        var link = Path.Combine(dir, "null");
        // Needs a system with /dev/null. A save that swapped in a new file at this path would
        // replace the link and leave the device unwritten.
        File.CreateSymbolicLink(link, "/dev/null");
        var file = Path.Combine(dir, "state.json");
        File.WriteAllText(file, "old");
        var linkToFile = Path.Combine(dir, "state-link.json");
        File.CreateSymbolicLink(linkToFile, file);

        StoryStateJson.Save(state, link);
        StoryStateJson.Save(state, file);
        // Saved last and with node "m", so reading the plain file afterwards shows that the write
        // went through the link to its target.
        StoryStateJson.Save(new StoryState { CurrentChapter = "c", CurrentNode = "m" }, linkToFile);

        Assert.Equal("/dev/null", new FileInfo(link).LinkTarget);
        Assert.Equal(file, new FileInfo(linkToFile).LinkTarget);
        Assert.Equal("m", StoryStateJson.Load(file).CurrentNode);
        // The exact listing also shows that no temporary file is left behind. In ordinal order '-'
        // sorts before '.', which puts state-link.json ahead of state.json.
        Assert.Equal(["null", "state-link.json", "state.json"], Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_run_saving_to_dash_prints_each_snapshot()
    {
        var output = new StringWriter { NewLine = "\n" };
        // Snapshots go to the same writer as the play output, so the count below looks for the
        // indented CurrentChapter line that each one contains.
        var options = new StoryRunOptions { Choices = [1, 2], SavePath = StoryRunOptions.STANDARD_OUTPUT };

        Assert.Equal(StoryRunner.EXIT_FINISHED, new StoryRunner(StoryDocumentJson.Load(Fixture("date.json")), options, output).Run());
        // One at the start and one after each of the two moves.
        Assert.Equal(3, output.ToString().Split('\n').Count(l => l.StartsWith("  \"CurrentChapter\"", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Compares findings without the node title, so the table of expected findings does not have to
    /// give it.
    /// </summary>
    private sealed class PlaceAndMessage : IEqualityComparer<CheckFinding>
    {
        public bool Equals(CheckFinding? x, CheckFinding? y) =>
            x!.Severity == y!.Severity && x.ChapterId == y.ChapterId && x.NodeId == y.NodeId && x.Message == y.Message;

        /// <summary>
        /// Hashing the message alone is enough: findings that count as equal have equal messages
        /// and so equal hashes.
        /// </summary>
        public int GetHashCode(CheckFinding obj) => obj.Message.GetHashCode(StringComparison.Ordinal);
    }
}
