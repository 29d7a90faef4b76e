using Quillon.Framework;
using Quillon.Localization;
using Quillon.UI;
namespace Quillon.Game;

/// <summary>
/// Keeps a localised label on the current language's own name: the text id "LanguageName" when the
/// table has it, else the name from a small built-in list (the English name for other languages).
/// </summary>
public sealed class LanguageNameLabel : Component
{
    public const string TEXT_ID = "LanguageName";

    private static readonly Dictionary<string, string> _OwnNames = new(StringComparer.Ordinal)
    {
        ["en"] = "English",
        ["fr"] = "Français",
        ["de"] = "Deutsch",
        ["es"] = "Español",
        ["it"] = "Italiano",
        ["ar"] = "العربية",
    };

    protected override void OnEnable()
    {
        LocalizationSystem.OnLanguageChanged += Show;
        Show(LocalizationSystem.Instance?.CurrentLanguage ?? "");
    }

    protected override void OnDisable()
    {
        LocalizationSystem.OnLanguageChanged -= Show;
    }

    private void Show(string language)
    {
        var label = GetComponent<LocalizedRichText>();
        if (label == null)
        {
            return;
        }
        LabelText.SetId(label, IdFor(language));
    }

    /// <summary>The id that shows <paramref name="language"/>'s name.</summary>
    public static string IdFor(string language)
    {
        var system = LocalizationSystem.Instance;
        if (system?.LocalizationFile is { } table && table.Keys.Contains(TEXT_ID))
        {
            return TEXT_ID;
        }
        if (_OwnNames.TryGetValue(language, out var own))
        {
            return "@" + own;
        }
        var english = system?.GetLanguages()?.FirstOrDefault(l => l.Id == language)?.EnglishName;
        return "@" + (string.IsNullOrEmpty(english) ? language : english);
    }
}
