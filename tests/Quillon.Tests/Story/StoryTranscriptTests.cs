using System.Globalization;
using Quillon.Authoring.Content;
using Quillon.Authoring.Story;
using Quillon.Skein;
namespace Quillon.Tests.StoryEngine;

/// <summary>
/// Golden transcripts. A case is two text files in fixtures/story: a story (NAME.story, or a stored
/// NAME.json document) and a transcript (NAME[.what].transcript) whose first line is the run line
/// ("$ run NAME.story options") and whose rest is the runner's exact output. Adding the two files
/// adds the case. Each is played as written and again with the story saved to JSON and restored
/// into a new story after every move; both must print the transcript.
/// </summary>
public class StoryTranscriptTests
{
    private static string FixtureDirectory => Path.Combine(AppContext.BaseDirectory, "fixtures", "story");

    private static IEnumerable<string> TranscriptFiles() =>
        Directory.GetFiles(FixtureDirectory, "*.transcript").Select(Path.GetFileName).Order(StringComparer.Ordinal)!;

    public static TheoryData<string, bool> Transcripts()
    {
        var data = new TheoryData<string, bool>();
        foreach (var file in TranscriptFiles())
        {
            data.Add(file, false);
            data.Add(file, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Transcripts))]
    public void A_scripted_run_prints_its_transcript(string transcript, bool restoreEveryMove)
    {
        var (runLine, expected) = ReadTranscript(transcript);
        var (story, options) = ParseRunLine(runLine, restoreEveryMove);
        var output = new StringWriter { NewLine = "\n" };

        var code = new StoryRunner(LoadStory(story), options, output).Run();

        var diff = TranscriptDiff.Describe(expected, output.ToString());
        Assert.True(diff is null, $"{transcript} differs (- expected, + printed):\n{diff}");
        Assert.Equal(StoryRunner.EXIT_FINISHED, code);
    }

    [Fact]
    public void Every_story_source_is_played_by_a_transcript_and_checks_clean()
    {
        var played = TranscriptFiles().Select(t => ParseRunLine(ReadTranscript(t).RunLine, false).Story).ToHashSet(StringComparer.Ordinal);
        foreach (var story in Directory.GetFiles(FixtureDirectory, "*.story").Select(Path.GetFileName))
        {
            Assert.True(played.Contains(story!), $"{story} has no transcript that runs it");
            var errors = StoryChecker.Check(LoadStory(story!)).Where(f => f.Severity == CheckSeverity.Error).Select(f => f.ToString());
            Assert.Empty(errors);
        }
    }

    /// <summary>
    /// A story source is compiled and stored as the content build does, except that it is not held to the
    /// game's own vocabulary (its event and parameter names, its panels): these stories test the runner.
    /// A stored document is read as it is; it can say what the source cannot (a branch that shuffles its links).
    /// </summary>
    private static Document LoadStory(string name)
    {
        var path = Path.Combine(FixtureDirectory, name);
        if (Path.GetExtension(name) != ".story")
        {
            return StoryDocumentJson.Load(path);
        }
        var compiled = StoryCompiler.Compile(StorySourceParser.ParseText(name, File.ReadAllText(path), validate: false));
        return StoryDocumentJson.Parse(StoryDocumentJson.ToJson(compiled), name);
    }

    private static (string RunLine, string Output) ReadTranscript(string transcript)
    {
        var parts = File.ReadAllText(Path.Combine(FixtureDirectory, transcript)).Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n', 2);
        return (parts[0], parts.Length > 1 ? parts[1] : "");
    }

    private static (string Story, StoryRunOptions Options) ParseRunLine(string line, bool restoreEveryMove)
    {
        var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length < 3 || words[0] != "$" || words[1] != "run" || words.Length % 2 == 0)
        {
            throw new InvalidOperationException("A transcript begins with \"$ run STORY [--option value]...\", not: " + line);
        }
        List<int>? choices = null;
        int? random = null;
        int seed = 0, playThroughs = 1;
        for (var i = 3; i < words.Length; i += 2)
        {
            var value = words[i + 1];
            switch (words[i])
            {
                case "--choices":
                    choices = value.Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToList();
                    break;
                case "--random":
                    random = int.Parse(value, CultureInfo.InvariantCulture);
                    break;
                case "--seed":
                    seed = int.Parse(value, CultureInfo.InvariantCulture);
                    break;
                case "--play-throughs":
                    playThroughs = int.Parse(value, CultureInfo.InvariantCulture);
                    break;
                default:
                    throw new InvalidOperationException("Unknown option in run line: " + words[i]);
            }
        }
        var options = new StoryRunOptions
        {
            Choices = choices,
            RandomChoiceSeed = random,
            StorySeed = seed,
            PlayThroughs = playThroughs,
            RestoreEveryMove = restoreEveryMove,
        };
        return (words[2], options);
    }
}
