/*
 * Runs the localization check over a small table, story and subtitle folder, and pins its report
 * and exit codes. Fixture writes the three inputs into a temporary folder, and the command tests
 * pass their paths to LocCommands.Check, which sends the report to one writer and problems to
 * another. Exit code 1 means the check ran and found gaps, 2 that an input could not be used. Two
 * tests skip the command and call the check or the video name rule directly.
 */
using System.IO.Compression;
using Quillon.App.Commands;
using Quillon.Localization;
using Quillon.Tests.Save;
namespace Quillon.Tests.Localization;

public class LocCheckTests
{
    /// <summary>
    /// The key choice1 stands twice, so en has three values for four keys and still counts as
    /// complete. In fr the empty string and the null both count as missing text; de is disabled, so
    /// its empty column goes unreported.
    /// </summary>
    private const string TABLE = """
        {
          "Languages": [
            { "Id": "en", "EnglishName": "English", "Enabled": true, "Values": ["Hi", "Yes", "No"] },
            { "Id": "fr", "EnglishName": "French", "Enabled": true, "Values": ["Salut", "", null] },
            { "Id": "de", "EnglishName": "German", "Enabled": false, "Values": [] }
          ],
          "Keys": ["Hello", "choice1", "choice2", "choice1"]
        }
        """;

    // Links 1, 2 and 7 (7 twice, once per chapter); -1 has no text id. Videos: a path, a bare name, a duplicate.
    private const string STORY = """
        {
          "StartChapter": "c1",
          "_Chapters": [
            { "Id": "c1",
              "_Nodes": [
                { "Id": "n1", "VideoFile": "Videos/Date1.mp4" },
                { "Id": "n2", "VideoFile": "Date2" },
                { "Id": "n3", "VideoFile": "" },
                { "Id": "n4", "VideoFile": "C:\\clips\\Date1.mp4" }
              ],
              "_Links": [
                { "Id": "l1", "LocalizationId": 1 },
                { "Id": "l2", "LocalizationId": 2 },
                { "Id": "l3", "LocalizationId": -1 },
                { "Id": "l4", "LocalizationId": 7 }
              ] },
            { "Id": "c2", "_Nodes": [], "_Links": [{ "Id": "l9", "LocalizationId": 7 }] }
          ]
        }
        """;

    /// <summary>
    /// Subtitles come in two forms, a folder named after the language (fr) and an archive named
    /// after it (en), so one run covers both.
    /// </summary>
    private static (string Table, string Story, string Subtitles) Fixture(TempFolder folder)
    {
        File.WriteAllText(folder.File("table.json"), TABLE);
        File.WriteAllText(folder.File("story.json"), STORY);
        var subtitles = folder.File("Subtitles");
        Directory.CreateDirectory(Path.Combine(subtitles, "fr"));
        File.WriteAllText(Path.Combine(subtitles, "fr", "Date1.srt"), "");
        // The archive must be closed before the check opens it, hence the inner using block.
        using (var archive = ZipFile.Open(Path.Combine(subtitles, "en.zip"), ZipArchiveMode.Create))
        {
            archive.CreateEntry("Date1.srt");
            // An entry inside a folder of the archive is not matched: the report still lists Date2
            // as missing for en.
            archive.CreateEntry("en/Date2.srt");
        }
        return (folder.File("table.json"), folder.File("story.json"), subtitles);
    }

    [Fact]
    public void The_check_lists_texts_choice_ids_and_subtitles_per_enabled_language()
    {
        using var folder = new TempFolder();
        var (table, story, subtitles) = Fixture(folder);
        var output = new StringWriter();
        var errors = new StringWriter();

        var code = LocCommands.Check(table, story, subtitles, output, errors);

        Assert.Equal(1, code);
        Assert.Equal("", errors.ToString());
        // The total is 2 texts + 1 choice id + 2 subtitles = 5. Links l4 and l9 both use id 7, yet
        // choice7 is listed once, at the first place found.
        Assert.Equal(
            """
            Checked 4 keys in 2 enabled languages (en, fr), 3 choice ids and 2 videos of the story.
            fr: keys without text (2)
              choice1
              choice2
            all languages: choice text ids missing from the table (1)
              choice7  (chapter c1, link l4)
            en: videos without subtitles (1)
              Date2  (chapter c1, node n2)
            fr: videos without subtitles (1)
              Date2  (chapter c1, node n2)
            5 missing in all.

            """.ReplaceLineEndings("\n"),
            output.ToString().ReplaceLineEndings("\n"));
    }

    [Fact]
    public void A_complete_table_passes()
    {
        var table = LocalizationFile.FromJson(TABLE, "/");
        // Three values suffice for the four keys, because the repeated choice1 is not asked for a
        // text of its own.
        table.Languages[1].Values = new List<string?> { "Salut", "Oui", "Non" };

        Assert.Empty(LocalizationCheck.Check(table, null, null));
    }

    /// <summary>
    /// In the fourth row the Subtitles folder exists, so the absent story alone causes the failure.
    /// The last row passes valid JSON that is not a table.
    /// </summary>
    [Theory]
    [InlineData("missing.json", null, null, "loc check: ")]
    [InlineData("table.json", "missing-story.json", null, "loc check: ")]
    [InlineData("table.json", "story.json", "no-such-folder", "loc check: no subtitle folder ")]
    [InlineData("table.json", null, "Subtitles", "loc check: --subtitles needs --story")]
    [InlineData("story.json", null, null, "loc check: ")]
    public void Unreadable_inputs_exit_with_2_and_a_message(string table, string? story, string? subtitles, string message)
    {
        using var folder = new TempFolder();
        Fixture(folder);
        var errors = new StringWriter();

        var code = LocCommands.Check(folder.File(table), story == null ? null : folder.File(story), subtitles == null ? null : folder.File(subtitles), new StringWriter(), errors);

        Assert.Equal(2, code);
        Assert.StartsWith(message, errors.ToString());
    }

    /// <summary>
    /// Both kinds of slash end a folder name, and only the last extension is dropped.
    /// </summary>
    [Theory]
    [InlineData("Videos/Date1.mp4", "Date1")]
    [InlineData("C:\\clips\\Date 1.mov", "Date 1")]
    [InlineData("Date2", "Date2")]
    [InlineData("a.b.mp4", "a.b")]
    public void Bare_video_names(string file, string name)
    {
        Assert.Equal(name, StoryLocalizationNeeds.BareVideoName(file));
    }
}
