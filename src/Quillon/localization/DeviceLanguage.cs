using System.Globalization;

namespace Quillon.Localization;

public sealed partial class LocalizationSystem
{
    // Chinese cultures written in traditional characters (a script tag or a region that uses them).
    private static readonly string[] _TraditionalChinese = { "zh-hant", "zh-tw", "zh-hk", "zh-mo", "zh-cht" };

    /// <summary>
    /// The language id of a device culture. Languages the table of ids does not list (Catalan,
    /// Slovak, the invariant culture...) map to "en"; "ptbr" is never chosen this way.
    /// </summary>
    public static string MapCulture(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        var language = culture.TwoLetterISOLanguageName.ToLowerInvariant();
        return language switch
        {
            "ar" => LANGID_AR,
            "bg" => LANGID_BG,
            "zh" => IsTraditionalChinese(culture) ? LANGID_ZHT : LANGID_ZHS,
            "cs" => LANGID_CS,
            "da" => LANGID_DA,
            "nl" => LANGID_NL,
            "en" => LANGID_EN,
            "fi" => LANGID_FI,
            "fr" => LANGID_FR,
            "de" => LANGID_DE,
            "el" => LANGID_EL,
            "he" or "iw" => LANGID_HE,
            "hu" => LANGID_HU,
            "it" => LANGID_IT,
            "ja" => LANGID_JA,
            "ko" => LANGID_KO,
            "no" or "nb" or "nn" => LANGID_NO,
            "pl" => LANGID_PL,
            "pt" => LANGID_PT,
            "ro" => LANGID_RO,
            "ru" => LANGID_RU,
            "es" => LANGID_ES,
            "sv" => LANGID_SV,
            "th" => LANGID_TH,
            "tr" => LANGID_TR,
            "uk" => LANGID_UK,
            "vi" => LANGID_VI,
            "id" or "in" => LANGID_ID,
            _ => LANGID_EN,
        };
    }

    private static bool IsTraditionalChinese(CultureInfo culture)
    {
        for (var c = culture; !string.IsNullOrEmpty(c.Name); c = c.Parent)
        {
            var name = c.Name.ToLowerInvariant();
            foreach (var traditional in _TraditionalChinese)
            {
                if (name == traditional || name.StartsWith(traditional + "-", StringComparison.Ordinal))
                {
                    return true;
                }
            }
            if (c.Parent == c)
            {
                break;
            }
        }
        return false;
    }
}
