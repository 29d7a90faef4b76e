using Quillon.Localization;
namespace Quillon.Authoring.Content;

/// <summary>
/// Builds the game's localisation table from the per-language sources: every text id of the
/// English ui.tsv, then "choice&lt;n&gt;" for each choice text, and the object "Default", the
/// font each language's texts are drawn with.
/// </summary>
public static class LocalizationTableBuilder
{
    public const string DEFAULT_FONT_ID = "Default";

    /// <param name="fontRelativePath">The font as the table names it, relative to the table's folder.</param>
    /// <param name="fontFullPath">The same font's full path in the built content folder.</param>
    public static LocalizationFile Build(StorySource story, IReadOnlyList<LanguageTexts> languages, string fontRelativePath, string fontFullPath)
    {
        var english = languages.First(l => l.Language.Id == "en");
        var table = new LocalizationFile();
        foreach (var key in english.Ui.Keys)
        {
            table.Keys.Add(key);
            table.Context.Add(english.Context.GetValueOrDefault(key) ?? "");
        }
        var choices = StableIds.ChoiceNumbers(story);
        foreach (var (text, number) in choices.OrderBy(c => c.Value))
        {
            table.Keys.Add(StableIds.ChoiceKey(number));
            table.Context.Add("Choice: " + text);
        }
        table.ObjectIds.Add(DEFAULT_FONT_ID);
        foreach (var lang in languages)
        {
            var column = new LocalizationFileLanguage
            {
                Id = lang.Language.Id,
                EnglishName = lang.Language.EnglishName,
                Enabled = lang.Language.Enabled,
            };
            foreach (var key in english.Ui.Keys)
            {
                column.Values.Add(lang.Ui.GetValueOrDefault(key));
            }
            foreach (var (text, _) in choices.OrderBy(c => c.Value))
            {
                column.Values.Add(lang.Language.Id == "en" ? text : lang.Lines.GetValueOrDefault(text));
            }
            column.Objects.Add(new FontAsset(fontRelativePath, fontFullPath));
            table.Languages.Add(column);
        }
        return table;
    }
}
