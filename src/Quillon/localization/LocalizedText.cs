using System.Globalization;
using Quillon.Framework;
using Quillon.Framework.Text;
namespace Quillon.Localization;

/// <summary>
/// A plain text element that shows a text of the localisation table and follows the language: it
/// looks its text and font up when created, whenever one of its ids changes and on every language
/// change. In Arabic the text is shaped for a left-to-right element (joined letters in display
/// order, no vowel marks, Arabic-Indic digits).
/// </summary>
public class LocalizedText : UIText
{
    [LocalizationId]
    private string _LocalizationId = "";

    [ObjectId]
    private string _FontId = "Default";

    private string _OverrideLanguage = "";

    private string _FormatString = "";

    /// <summary>Id of the text to show ("@" followed by a text shows that text literally).</summary>
    public string LocalizationId
    {
        get => _LocalizationId;
        set => LocalizedElement.Set(ref _LocalizationId, value, UpdateLocalization);
    }

    /// <summary>Object id of the font to use.</summary>
    public string FontId
    {
        get => _FontId;
        set => LocalizedElement.Set(ref _FontId, value, UpdateLocalization);
    }

    /// <summary>Language to use instead of the current one (empty: the current one).</summary>
    public string OverrideLanguage
    {
        get => _OverrideLanguage;
        set => LocalizedElement.Set(ref _OverrideLanguage, value, UpdateLocalization);
    }

    /// <summary>A format with {0} into which the looked-up text is put (empty: the text alone).</summary>
    public string FormatString
    {
        get => _FormatString;
        set => LocalizedElement.Set(ref _FormatString, value, UpdateLocalization);
    }

    protected override void Awake()
    {
        base.Awake();
        LocalizationSystem.OnLanguageChanged += Refresh;
        Refresh("");
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        LocalizationSystem.OnLanguageChanged -= Refresh;
    }

    /// <summary>Looks the content up again (the language argument is not used).</summary>
    public void Refresh(string languageId) => LocalizedElement.Refresh(UpdateLocalization);

    protected virtual void UpdateLocalization(LocalizationSystem localization)
    {
        ArgumentNullException.ThrowIfNull(localization);
        var language = string.IsNullOrEmpty(_OverrideLanguage) ? localization.CurrentLanguage : _OverrideLanguage;
        if (!string.IsNullOrEmpty(_LocalizationId))
        {
            var text = localization.GetText(_LocalizationId, language, this);
            if (text != null)
            {
                if (localization.CurrentLanguage == LocalizationSystem.LANGID_AR)
                {
                    text = ArabicText.PrepareLeftToRight(text, arabicIndicDigits: true);
                }
                base.Text = LocalizedFormat.Apply(_FormatString, text, nameof(LocalizedText));
            }
        }
        if (!string.IsNullOrEmpty(_FontId))
        {
            var font = localization.GetFont(_FontId, language);
            if (font != null)
            {
                Font = FontLibrary.For(Engine).FromFile(font.FullPath);
            }
        }
    }
}

/// <summary>Putting a looked-up text into a format with {0}.</summary>
internal static class LocalizedFormat
{
    /// <summary>The format with the value as {0}; the value alone when the format is empty, or (logged) when it is malformed.</summary>
    public static string Apply(string format, string value, string owner)
    {
        if (string.IsNullOrEmpty(format))
        {
            return value;
        }
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, value);
        }
        catch (FormatException)
        {
            Log.Error("[" + owner + "] Format string is not valid: '" + format + "'");
            return value;
        }
    }
}
