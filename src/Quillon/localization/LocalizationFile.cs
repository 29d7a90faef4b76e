using System.Globalization;
using Quillon.Framework;
namespace Quillon.Localization;

/// <summary>One language column of the localisation table.</summary>
public sealed class LocalizationFileLanguage
{
    /// <summary>Language id, one of the <c>LANGID_</c> constants of <see cref="LocalizationSystem"/>.</summary>
    public string Id = "";

    /// <summary>The language's name in English.</summary>
    public string EnglishName = "";

    /// <summary>The language may be selected.</summary>
    public bool Enabled;

    /// <summary>Texts, parallel to <see cref="LocalizationFile.Keys"/>; may be shorter.</summary>
    public List<string?> Values = new();

    /// <summary>Localised files, parallel to <see cref="LocalizationFile.ObjectIds"/>; may be shorter; null where absent.</summary>
    public List<LocalizedAsset?> Objects = new();
}

/// <summary>
/// The localisation table: one column per language, the text ids, a translator's note per text
/// id, and the ids of the files that differ by language. Lookups are linear searches.
/// </summary>
public sealed partial class LocalizationFile
{
    public List<LocalizationFileLanguage> Languages = new();

    /// <summary>The text ids; position k of every language's Values holds the text of Keys[k].</summary>
    public List<string> Keys = new();

    /// <summary>A note per key for translators; never read by the game.</summary>
    public List<string> Context = new();

    /// <summary>The object ids; position k of every language's Objects holds the object of ObjectIds[k].</summary>
    public List<string> ObjectIds = new();

    /// <summary>The text of a key in a language (whether or not the language is enabled), or null.</summary>
    public string? Get(string localizationId, string languageId)
    {
        var language = FindLanguage(languageId);
        if (language == null)
        {
            return null;
        }
        int k = Keys.IndexOf(localizationId);
        if (k < 0 || k >= language.Values.Count)
        {
            return null;
        }
        return language.Values[k];
    }

    public bool KeyExists(string localizationId) => Keys.Contains(localizationId);

    /// <summary>
    /// The object of an id in a language when it is of kind <typeparamref name="T"/>; null
    /// otherwise, with a logged type mismatch when the position holds another kind or nothing.
    /// </summary>
    public T? GetObjectForLanguage<T>(string objectId, string languageId) where T : LocalizedAsset
    {
        var language = FindLanguage(languageId);
        if (language == null)
        {
            return null;
        }
        int k = ObjectIds.IndexOf(objectId);
        if (k < 0 || k >= language.Objects.Count)
        {
            return null;
        }
        var stored = language.Objects[k];
        if (stored is T match)
        {
            return match;
        }
        Log.Error(string.Format(CultureInfo.InvariantCulture, "[LocalizationFile] Object type mismatch {0}. Expected {1}, found {2}",
            objectId, typeof(T).Name, stored?.GetType().Name ?? ""));
        return null;
    }

    public FontAsset? GetFontForLanguage(string fontId, string languageId) => GetObjectForLanguage<FontAsset>(fontId, languageId);

    private LocalizationFileLanguage? FindLanguage(string languageId)
    {
        foreach (var language in Languages)
        {
            if (string.Equals(language.Id, languageId, StringComparison.Ordinal))
            {
                return language;
            }
        }
        return null;
    }
}
