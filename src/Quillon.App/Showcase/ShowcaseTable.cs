/*
 * Turns keys and per-language texts into one LocalizationFile, pairing them by position and giving
 * each language the same font file.
 */
using Quillon.Framework.Text;
using Quillon.Localization;
namespace Quillon.App.Showcase;

/// <summary>The showcase pages' localisation tables: their own texts per language, DejaVu Sans as each language's "Default" font.</summary>
public static class ShowcaseTable
{
    public static LocalizationFile Build(IEnumerable<string> keys, IReadOnlyList<string> languages, IReadOnlyDictionary<string, string[]> texts)
    {
        var font = Path.Combine(FontLibrary.FontsDirectory, "DejaVuSans.ttf");
        var table = new LocalizationFile { ObjectIds = { "Default" } };
        table.Keys.AddRange(keys);
        // A language without an entry in texts makes the lookup throw, so no partial table is
        // returned. The one font in Objects goes with the one id in ObjectIds.
        foreach (var id in languages)
        {
            table.Languages.Add(new LocalizationFileLanguage
            {
                Id = id,
                EnglishName = id,
                Enabled = true,
                Values = texts[id].Select(t => (string?)t).ToList(),
                Objects = { new FontAsset("DejaVuSans.ttf", font) },
            });
        }
        return table;
    }
}
