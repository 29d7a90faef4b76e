/*
 * Checks a localisation table for gaps against the text ids the code asks for and, if given, a
 * story with its subtitle folder. CreateCommands turns the parsed options into a call of Check,
 * which loads the inputs, leaves the comparison to LocalizationCheck and prints a summary, the
 * findings and a total. Check writes only to the two writers it is given, so a caller can collect
 * its output. It returns 0 when nothing is missing, 1 for findings and 2 for unusable input.
 */
using System.CommandLine;
using Quillon.Localization;
using Quillon.Skein;
namespace Quillon.App.Commands;

/// <summary>The localisation tools: "loc check" (the table against the code's text ids, the story and its subtitles).</summary>
public sealed class LocCommands : ICommandProvider
{
    public IEnumerable<Command> CreateCommands()
    {
        var table = new Argument<string>("TABLE") { Description = "The localisation table file (JSON)." };
        var story = new Option<string?>("--story") { Description = "A story document: check its choice text ids and, with --subtitles, its videos." };
        var subtitles = new Option<string?>("--subtitles") { Description = "The subtitle folder: L/VIDEO.srt files or L.zip archives per language L." };
        var withoutCode = new Option<bool>("--without-code") { Description = "Skip the text ids the game's code asks for (for a table that is not the game's)." };
        var check = new Command("check", "Lists, per enabled language, keys without text, text ids of the code and choice text ids of the story the table lacks, and videos without subtitles. Exit code 1 when something is missing, 2 when an input cannot be read.")
        {
            table,
            story,
            subtitles,
            withoutCode,
        };
        // --without-code passes null rather than an empty collection; null also drops the code's
        // part from the summary line.
        check.SetAction(result => Check(result.GetValue(table)!, result.GetValue(story), result.GetValue(subtitles), Console.Out, Console.Error,
            result.GetValue(withoutCode) ? null : CodeTextIds.All));

        yield return new Command("loc", "Localisation tools.") { check };
    }

    /// <param name="codeIds">The text ids the code asks for; null checks only the table and the story.</param>
    public static int Check(string tablePath, string? storyPath, string? subtitleFolder, TextWriter output, TextWriter errors, IReadOnlyCollection<string>? codeIds = null)
    {
        // Format errors raised while loading or checking end as 2, so that 1 keeps its meaning of
        // "something is missing".
        try
        {
            var file = LocalizationFile.Load(tablePath);
            // Stays null without a story, which rules out --subtitles below and shortens the
            // summary.
            var needs = storyPath == null ? null : StoryLocalizationNeeds.FromDocument(StoryDocumentJson.Load(storyPath));
            if (subtitleFolder != null && !Directory.Exists(subtitleFolder))
            {
                errors.WriteLine("loc check: no subtitle folder " + subtitleFolder);
                return 2;
            }
            if (subtitleFolder != null && needs == null)
            {
                errors.WriteLine("loc check: --subtitles needs --story (the videos come from the story)");
                return 2;
            }
            var findings = LocalizationCheck.Check(file, needs, subtitleFolder, codeIds);
            var enabled = file.Languages.Where(l => l.Enabled).Select(l => l.Id).ToList();
            // Choice ids and videos are counted once each however often the story uses them: three
            // choices sharing two ids count as 2.
            output.WriteLine("Checked " + file.Keys.Count + " keys in " + enabled.Count + " enabled languages (" + string.Join(", ", enabled) + ")"
                + (codeIds == null ? "" : ", " + codeIds.Count + " text ids of the code")
                + (needs == null ? "" : ", " + needs.Choices.Select(c => c.LocalizationId).Distinct().Count() + " choice ids and " + needs.Videos.Select(v => v.Name).Distinct().Count() + " videos of the story")
                + ".");
            foreach (var line in LocalizationCheck.Describe(findings))
            {
                output.WriteLine(line);
            }
            // The total and the exit code come from the findings, not from the number of lines
            // Describe returned.
            output.WriteLine(findings.Count == 0 ? "Nothing missing." : findings.Count + " missing in all.");
            return findings.Count == 0 ? 0 : 1;
        }
        catch (Exception e) when (e is LocalizationFormatException or StoryFormatException)
        {
            errors.WriteLine("loc check: " + e.Message);
            return 2;
        }
    }
}
