using System.Text;

namespace Quillon.Authoring.Content;

/// <summary>One language of the content: its id, English name and whether players may pick it.</summary>
public sealed record ContentLanguage(string Id, string EnglishName, bool Enabled);

/// <summary>
/// The texts of one language, read from content/lang/&lt;id&gt;/:
/// ui.tsv maps a text id to its text (menus, panels, overlays, achievements, speaker names);
/// lines.tsv maps an English text (a choice or a spoken line) to its translation.
/// Tab-separated, one entry a line, '#' starts a comment line. "\n" in a text is a line break.
/// </summary>
public sealed class LanguageTexts
{
    public required ContentLanguage Language { get; init; }
    public Dictionary<string, string> Ui { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, string> Lines { get; } = new(StringComparer.Ordinal);

    /// <summary>For each text id of ui.tsv, the comment line above its group: a note for translators.</summary>
    public Dictionary<string, string> Context { get; } = new(StringComparer.Ordinal);

    public static LanguageTexts Load(string langFolder, ContentLanguage language)
    {
        var texts = new LanguageTexts { Language = language };
        var errors = new List<string>();
        string folder = Path.Combine(langFolder, language.Id);
        ReadTsv(Path.Combine(folder, "ui.tsv"), texts.Ui, errors, required: true, texts.Context);
        ReadTsv(Path.Combine(folder, "lines.tsv"), texts.Lines, errors, required: language.Id != "en", null);
        if (errors.Count > 0)
        {
            throw new ContentException(errors);
        }
        return texts;
    }

    public static List<ContentLanguage> LoadLanguages(string langFolder)
    {
        string file = Path.Combine(langFolder, "languages.tsv");
        if (!File.Exists(file))
        {
            throw new ContentException($"{file}: missing (id, English name, enabled per line)");
        }
        var list = new List<ContentLanguage>();
        var lines = File.ReadAllLines(file, Encoding.UTF8);
        for (int n = 0; n < lines.Length; n++)
        {
            if (SourceLexer.IsComment(lines[n]))
            {
                continue;
            }
            var cells = lines[n].Split('\t');
            if (cells.Length != 3 || (cells[2] != "yes" && cells[2] != "no") || !SceneSourceParser.IsSafeName(cells[0]))
            {
                throw new ContentException($"{file}:{n + 1}: expected <id> TAB <English name> TAB yes|no");
            }
            list.Add(new ContentLanguage(cells[0], cells[1], cells[2] == "yes"));
        }
        if (list.Count == 0 || list[0].Id != "en")
        {
            throw new ContentException($"{file}: English (en) must be the first language");
        }
        return list;
    }

    private static void ReadTsv(string file, Dictionary<string, string> into, List<string> errors, bool required, Dictionary<string, string>? context)
    {
        if (!File.Exists(file))
        {
            if (required)
            {
                errors.Add($"{file}: missing");
            }
            return;
        }
        var lines = File.ReadAllLines(file, Encoding.UTF8);
        string name = Path.GetRelativePath(Path.GetDirectoryName(Path.GetDirectoryName(file)!)!, file);
        string note = "";
        for (int n = 0; n < lines.Length; n++)
        {
            if (SourceLexer.IsComment(lines[n]))
            {
                var comment = lines[n].Trim();
                note = comment.Length > 1 ? comment[1..].Trim() : "";
                continue;
            }
            var cells = lines[n].Split('\t');
            if (cells.Length != 2 || cells[0].Trim().Length == 0 || cells[1].Trim().Length == 0)
            {
                errors.Add($"{name}:{n + 1}: expected <key> TAB <text>");
                continue;
            }
            string key = cells[0].Trim();
            if (!into.TryAdd(key, cells[1].Trim().Replace("\\n", "\n", StringComparison.Ordinal)))
            {
                errors.Add($"{name}:{n + 1}: '{key}' is given twice");
            }
            context?.TryAdd(key, note);
        }
    }
}
