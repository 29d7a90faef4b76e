using System.Globalization;
using Quillon.Skein;
using Quillon.Authoring.Story;

namespace Quillon.Tests.StoryEngine;

/// <summary>
/// Golden transcripts: every fixtures/story/*.transcript starts with the run line ("$ run STORY options")
/// and holds the runner's exact output. Each is played as written and again with the story saved to JSON
/// and restored into a new story after every move; both must print the transcript.
/// </summary>
public class StoryTranscriptTests
{
    private static string FixtureDirectory => Path.Combine(AppContext.BaseDirectory, "fixtures", "story");

    public static TheoryData<string, bool> Transcripts()
    {
        var data = new TheoryData<string, bool>();
        foreach (var file in Directory.GetFiles(FixtureDirectory, "*.transcript").Order(StringComparer.Ordinal))
        {
            data.Add(Path.GetFileName(file), false);
            data.Add(Path.GetFileName(file), true);
        }
        return data;
    }

    [Fact]
    public void The_fixture_folder_holds_transcripts()
    {
        Assert.True(Transcripts().Count >= 10);
    }

    [Theory]
    [MemberData(nameof(Transcripts))]
    public void A_scripted_run_prints_its_transcript(string transcript, bool restoreEveryMove)
    {
        var lines = File.ReadAllText(Path.Combine(FixtureDirectory, transcript)).Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n', 2);
        var (story, options) = ParseRunLine(lines[0], restoreEveryMove);
        var document = StoryDocumentJson.Load(Path.Combine(FixtureDirectory, story));
        var output = new StringWriter { NewLine = "\n" };

        var code = new StoryRunner(document, options, output).Run();

        Assert.Equal(lines[1], output.ToString());
        Assert.Equal(StoryRunner.EXIT_FINISHED, code);
    }

    private static (string Story, StoryRunOptions Options) ParseRunLine(string line, bool restoreEveryMove)
    {
        var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("$", words[0]);
        Assert.Equal("run", words[1]);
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
