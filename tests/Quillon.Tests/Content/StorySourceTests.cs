/*
 * Checks the reader of the story source language, which turns text into chapters, nodes and links
 * and also validates the result within the same ParseText call. One test reads a story that uses
 * most of the syntax; the others feed in faulty text and expect a ContentException whose Errors
 * name the fault. The theories wrap their case in a fixed header, so line numbers in the expected
 * messages count from the start of that header, not from the case.
 */
using Quillon.Authoring.Content;
namespace Quillon.Tests.Content;

public class StorySourceTests
{
    /// <summary>
    /// A valid story that the first test takes apart by position: adding or moving a node, action,
    /// event or link here shifts the indexes used there. It has to pass the reader's checks too, so
    /// variables, link targets and event values must fit together.
    /// </summary>
    private const string STORY = """
        start one
        var Score number 0 persistent group Stats
        var Other number 2
        var Flag bool false
        var Name string "x"

        chapter one "First"
          about "The first chapter."
          pack FirstPack
        video intro "Intro"
          file Intro_Video
          window 4 for 3
          randomize
          param UI ""
          do Score += 2
          do Score = $Other
          do Name = "y"
          at 1.5 Achievement 2
          at 2 "Start Menu Music"
          at 3 UpdateOdette $Score
          > "Go left" -> pick if Score > 1 and Flag == false
          > "Go right" -> pick if Score < $Other or Name != "x"
          default -> pick
        random pick "Pick"
          weight 3 -> done
          weight 1 -> done
        end done "Done" -> frontend
          event analytics "Finished"
        """;

    [Fact]
    public void A_story_reads_into_chapters_nodes_links_and_values()
    {
        var story = StorySourceParser.ParseText("test.story", STORY);
        Assert.Equal("one", story.StartChapter);
        var chapter = Assert.Single(story.Chapters);
        Assert.Equal(("First", "The first chapter.", "FirstPack", "intro"), (chapter.Title, chapter.Description, chapter.Pack, chapter.StartNode));
        var intro = chapter.Nodes[0];
        // "window 4 for 3" gives start 4 and duration 3, still in seconds; the change to
        // milliseconds comes later, in the compiler. WindowDuration is nullable, as "for" may be
        // left out.
        Assert.Equal((SourceNodeType.Video, "Intro_Video", 4.0, 3.0, true), (intro.Type, intro.Video, intro.WindowStart, intro.WindowDuration!.Value, intro.Randomize));
        // At this stage operators are still plain text. "=" looks the same for a literal and for
        // "$Other"; the value's Kind tells them apart.
        Assert.Equal(["+=", "=", "="], intro.Actions.Select(a => a.Operator));
        Assert.Equal(SourceValueKind.Variable, intro.Actions[1].Value.Kind);
        Assert.Equal(["Achievement", "Start Menu Music", "UpdateOdette"], intro.Events.Select(e => e.Name));
        Assert.Equal(1.5, intro.Events[0].Time);
        // One flag per link says how its conditions combine: false for "and", true for "or". That
        // is why a condition that mixes both words is refused.
        Assert.False(intro.Links[0].AnyCondition);
        Assert.True(intro.Links[1].AnyCondition);
        Assert.Equal(2, intro.Links[1].Conditions.Count);
        Assert.Equal([3, 1], chapter.Nodes[1].Links.Select(l => l.Weight));
        Assert.Equal("frontend", chapter.Nodes[2].NextChapter);
        Assert.True(story.Variables[0].Persistent);
        Assert.Equal("Stats", story.Variables[0].Group);
    }

    /// <summary>
    /// Faults of single lines: unknown words, wrong settings for a node type, unclosed quotes and
    /// names with forbidden characters.
    /// </summary>
    [Theory]
    [InlineData("video a \"A\"\n  file V\n  window 0", "write 'window end'")]
    [InlineData("video a \"A\"\n  file V\n  > \"x\" -> a if Score >= 1\n  default -> a", "unknown comparison '>='")]
    [InlineData("video a \"A\"\n  file V\n  > \"x\" -> a if Score > 1 and Flag == true or Flag == false", "either all 'and' or all 'or'")]
    [InlineData("branch a \"A\"\n  file V", "'file' belongs to a video node, not a branch node")]
    [InlineData("video a \"A\"\n  say hello", "unknown node line 'say'")]
    [InlineData("video a \"A\"\n  note \"unclosed", "unclosed quoted text")]
    [InlineData("random a \"A\"\n  weight 1.5 -> a", "a weight is a whole number")]
    [InlineData("pack ../Videos", "a pack name may use only letters, digits and '_'")]
    public void Bad_lines_are_reported_with_file_and_line(string body, string message)
    {
        var text = "start c\nvar Score number 0\nvar Flag bool false\nchapter c \"C\"\n" + body + "\n";
        var e = Assert.Throws<ContentException>(() => StorySourceParser.ParseText("bad.story", text));
        // The error must start with the file name, so the author of a story with several files can
        // find the place.
        Assert.Contains(e.Errors, x => x.StartsWith("bad.story:", StringComparison.Ordinal) && x.Contains(message, StringComparison.Ordinal));
    }

    /// <summary>
    /// These lines are well formed but contradict the variables, the vocabulary or the rest of the
    /// node. ParseText finds them itself, so a faulty story does not reach the compiler. The
    /// misspelt "Achievment" is intended. In the last case the two events are 0.5 s apart, under
    /// the required 1 s.
    /// </summary>
    [Theory]
    [InlineData("  > \"x\" -> nowhere\n  window 2\n  default -> a", "'nowhere' is not a node of chapter 'c'")]
    [InlineData("  do Flag += 1\n  default -> a", "'+=' needs a number variable")]
    [InlineData("  do Score = \"text\"\n  default -> a", "is not a number value")]
    [InlineData("  do Score = $Flag\n  default -> a", "$Flag is a bool variable, expected number")]
    [InlineData("  at 1 Achievment 3\n  default -> a", "does not handle the event 'Achievment'")]
    [InlineData("  at 1 Achievement 20\n  default -> a", "achievement numbers run from 1 to 19")]
    [InlineData("  at 1 ShowRiddle 3\n  default -> a", "takes a string value")]
    [InlineData("  at 1 Hide \"x\"\n  default -> a", "takes no value")]
    [InlineData("  param UI \"Nope\"\n  > \"x\" -> a", "unknown panel 'Nope'")]
    [InlineData("  param Colour \"red\"\n  default -> a", "unknown node parameter 'Colour'")]
    [InlineData("  param VideoTint true\n  default -> a", "'VideoTint' only shows on the 'MainMenu' video")]
    [InlineData("  loop\n  default -> a", "give it an input panel")]
    [InlineData("  > \"x\" -> a\n  window 2", "needs a 'default -> <node>' line")]
    [InlineData("  > \"x\" -> a\n  default -> a", "has choices but no 'window' line")]
    [InlineData("  do Missing = 1\n  default -> a", "unknown variable 'Missing'")]
    [InlineData("  at 2 \"Close Call Pop Up Harlan\"\n  at 2.5 \"Open Call Pop Up Lenka\"\n  default -> a", "less than 1 s after 'Close Call Pop Up Harlan'")]
    public void Faults_the_game_would_meet_in_play_are_found(string body, string message)
    {
        // Each body goes inside video node a, after its "file" line, and must be indented to
        // belong to that node.
        var text = "start c\nvar Score number 0\nvar Flag bool false\nchapter c \"C\"\nvideo a \"A\"\n  file V\n" + body + "\n";
        var e = Assert.Throws<ContentException>(() => StorySourceParser.ParseText("s.story", text));
        Assert.Contains(e.Errors, x => x.Contains(message, StringComparison.Ordinal));
    }

    // Each story is "start c / var X bool false / chapter c / video a ..." with one fault; the message names its line.
    [Theory]
    [InlineData("video a \"A\"\n  file V\n  default -> a\nvideo a \"B\"\n  file V\n  default -> a", "s.story:7: node 'a' is declared twice in chapter 'c'")]
    [InlineData("video a \"A\"\n  file V\n  default -> a\nchapter c \"Again\"\nend e \"E\" -> frontend", "s.story:7: chapter 'c' is declared twice")]
    [InlineData("video a \"A\"\n  file V\n  default -> gone", "s.story:4: 'gone' is not a node of chapter 'c'")]
    [InlineData("video a \"A\"\n  file V\n  param UI \"DatingApp\"", "s.story:4: video node 'a' offers nothing to press")]
    [InlineData("start nowhere\nvideo a \"A\"\n  file V\n  default -> a", "s.story:3: start node 'nowhere' is not in chapter 'c'")]
    public void Graph_faults_are_found_at_their_line(string chapterBody, string message)
    {
        var text = "start c\nvar X bool false\nchapter c \"C\"\n" + chapterBody + "\n";
        var e = Assert.Throws<ContentException>(() => StorySourceParser.ParseText("s.story", text));
        // Compares whole error strings, unlike the substring checks in the other tests, so file
        // name, line number and wording must match exactly.
        Assert.Contains(message, e.Errors);
    }

    /// <summary>
    /// One story holds four separate faults, and a single exception must report them together. This
    /// shows that the checks carry on after the first fault, so an author can correct several in
    /// one go.
    /// </summary>
    [Fact]
    public void Chapter_level_faults_are_found()
    {
        var text = """
            start nowhere
            flags Date9Variables Flag
            var Flag bool false
            chapter c "C"
            branch b "B"
              if Flag == true -> b
            end e "E" -> missing
            """;
        var e = Assert.Throws<ContentException>(() => StorySourceParser.ParseText("s.story", text));
        Assert.Contains(e.Errors, x => x.Contains("start chapter 'nowhere' does not exist", StringComparison.Ordinal));
        Assert.Contains(e.Errors, x => x.Contains("unknown flag list 'Date9Variables'", StringComparison.Ordinal));
        Assert.Contains(e.Errors, x => x.Contains("needs an 'else -> <node>' line", StringComparison.Ordinal));
        Assert.Contains(e.Errors, x => x.Contains("names unknown chapter 'missing'", StringComparison.Ordinal));
    }
}
