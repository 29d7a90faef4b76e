using System.Globalization;
using System.IO.Compression;
using Quillon.Skein;
namespace Quillon.Localization;

/// <summary>A choice of the story whose text id the table may lack.</summary>
/// <param name="LocalizationId">The text id, "choice" followed by the link's number.</param>
/// <param name="Where">Where the link is, for the report (chapter and link ids).</param>
public sealed record StoryChoiceText(string LocalizationId, string Where);

/// <summary>A video of the story that should have a subtitle file per language.</summary>
/// <param name="Name">The video's bare name (no folder, no extension).</param>
/// <param name="Where">Where the node is, for the report (chapter and node ids).</param>
public sealed record StoryVideo(string Name, string Where);

/// <summary>What a story needs from the localisation: the text ids of its choices and its videos.</summary>
public sealed class StoryLocalizationNeeds
{
    public List<StoryChoiceText> Choices { get; } = new();

    public List<StoryVideo> Videos { get; } = new();

    /// <summary>
    /// The choice text ids ("choice" + the link's number, for links numbered other than -1) and
    /// the video names of a story document, chapter by chapter in stored order.
    /// </summary>
    public static StoryLocalizationNeeds FromDocument(Document document)
    {
        ArgumentNullException.ThrowIfNull(document);
        var needs = new StoryLocalizationNeeds();
        foreach (var chapter in document._Chapters ?? [])
        {
            foreach (var link in chapter._Links ?? [])
            {
                if (link.LocalizationId != -1)
                {
                    needs.Choices.Add(new StoryChoiceText("choice" + link.LocalizationId.ToString(CultureInfo.InvariantCulture), "chapter " + chapter.Id + ", link " + link.Id));
                }
            }
            foreach (var node in chapter._Nodes ?? [])
            {
                if (!string.IsNullOrEmpty(node.VideoFile))
                {
                    needs.Videos.Add(new StoryVideo(BareVideoName(node.VideoFile), "chapter " + chapter.Id + ", node " + node.Id));
                }
            }
        }
        return needs;
    }

    /// <summary>The bare name of a node's video file: its file name without folders (either slash) and extension.</summary>
    public static string BareVideoName(string videoFile)
    {
        ArgumentNullException.ThrowIfNull(videoFile);
        var name = videoFile.Substring(videoFile.LastIndexOfAny(new[] { '/', '\\' }) + 1);
        var dot = name.LastIndexOf('.');
        return dot > 0 ? name.Substring(0, dot) : name;
    }
}

/// <summary>One finding of the check.</summary>
/// <param name="Language">The language id, or "*" for a finding about every language.</param>
/// <param name="Kind">What is missing.</param>
/// <param name="Subject">The key, text id or video concerned.</param>
/// <param name="Where">Where the subject comes from (story place), or empty.</param>
public sealed record LocalizationFinding(string Language, LocalizationFindingKind Kind, string Subject, string Where);

public enum LocalizationFindingKind
{
    /// <summary>A key of the table has no text in an enabled language.</summary>
    MissingText,

    /// <summary>A choice of the story names a text id that the table lacks.</summary>
    MissingChoiceKey,

    /// <summary>A video of the story has no subtitle file in an enabled language.</summary>
    MissingSubtitles,

    /// <summary>The game's code asks for a text id that the table lacks.</summary>
    MissingCodeKey,
}

/// <summary>
/// The author's check of a localisation table: for every enabled language, keys without text,
/// the text ids of the code and the choice text ids of the story that the table lacks, and the
/// videos without a subtitle file.
/// </summary>
public static class LocalizationCheck
{
    public const string EVERY_LANGUAGE = "*";

    /// <param name="subtitleFolder">
    /// The subtitles' root: a video V of language L has subtitles when L/V.srt exists there or the
    /// archive L.zip there holds the entry V.srt at its root. Null skips the subtitle check.
    /// </param>
    /// <param name="codeIds">The text ids the code asks for (<see cref="CodeTextIds.All"/>); null skips them.</param>
    public static List<LocalizationFinding> Check(LocalizationFile table, StoryLocalizationNeeds? story, string? subtitleFolder, IEnumerable<string>? codeIds = null)
    {
        ArgumentNullException.ThrowIfNull(table);
        var findings = new List<LocalizationFinding>();
        var enabled = table.Languages.Where(l => l.Enabled).ToList();

        foreach (var language in enabled)
        {
            for (int k = 0; k < table.Keys.Count; k++)
            {
                // The lookup takes the first column position of a key, as the game does.
                if (table.Keys.IndexOf(table.Keys[k]) != k)
                {
                    continue;
                }
                if (string.IsNullOrEmpty(table.Get(table.Keys[k], language.Id)))
                {
                    findings.Add(new LocalizationFinding(language.Id, LocalizationFindingKind.MissingText, table.Keys[k], ""));
                }
            }
        }

        foreach (var id in (codeIds ?? []).Distinct(StringComparer.Ordinal))
        {
            if (!table.KeyExists(id))
            {
                findings.Add(new LocalizationFinding(EVERY_LANGUAGE, LocalizationFindingKind.MissingCodeKey, id, ""));
            }
        }

        if (story != null)
        {
            foreach (var choice in story.Choices.DistinctBy(c => c.LocalizationId))
            {
                if (!table.KeyExists(choice.LocalizationId))
                {
                    findings.Add(new LocalizationFinding(EVERY_LANGUAGE, LocalizationFindingKind.MissingChoiceKey, choice.LocalizationId, choice.Where));
                }
            }

            if (subtitleFolder != null)
            {
                foreach (var language in enabled)
                {
                    var archiveEntries = ArchiveEntries(Path.Combine(subtitleFolder, language.Id + ".zip"));
                    foreach (var video in story.Videos.DistinctBy(v => v.Name))
                    {
                        var file = video.Name + ".srt";
                        if (!File.Exists(Path.Combine(subtitleFolder, language.Id, file)) && !archiveEntries.Contains(file))
                        {
                            findings.Add(new LocalizationFinding(language.Id, LocalizationFindingKind.MissingSubtitles, video.Name, video.Where));
                        }
                    }
                }
            }
        }
        return findings;
    }

    /// <summary>Report lines, grouped by language and kind.</summary>
    public static IEnumerable<string> Describe(IEnumerable<LocalizationFinding> findings)
    {
        foreach (var group in findings.GroupBy(f => (f.Language, f.Kind)))
        {
            var (language, kind) = group.Key;
            var items = group.ToList();
            var title = kind switch
            {
                LocalizationFindingKind.MissingText => "keys without text",
                LocalizationFindingKind.MissingChoiceKey => "choice text ids missing from the table",
                LocalizationFindingKind.MissingCodeKey => "text ids of the code missing from the table",
                _ => "videos without subtitles",
            };
            yield return (language == EVERY_LANGUAGE ? "all languages" : language) + ": " + title + " (" + items.Count + ")";
            foreach (var item in items)
            {
                yield return "  " + item.Subject + (item.Where.Length > 0 ? "  (" + item.Where + ")" : "");
            }
        }
    }

    private static HashSet<string> ArchiveEntries(string archivePath)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        if (!File.Exists(archivePath))
        {
            return names;
        }
        try
        {
            using var archive = ZipFile.OpenRead(archivePath);
            foreach (var entry in archive.Entries)
            {
                names.Add(entry.FullName);
            }
        }
        catch (InvalidDataException e)
        {
            throw new LocalizationFormatException(archivePath + ": not a readable ZIP archive: " + e.Message, e);
        }
        return names;
    }
}
