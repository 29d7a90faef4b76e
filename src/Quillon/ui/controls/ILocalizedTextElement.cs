namespace Quillon.UI;

/// <summary>
/// A text element that shows an entry of the localisation table instead of fixed text (the plain and
/// rich localised texts). Controls and panels set its id, or its override language, and refresh it;
/// an id starting with "@" shows the rest literally.
/// </summary>
public interface ILocalizedTextElement
{
    string LocalizationId { get; set; }

    /// <summary>Language to show instead of the current one; empty for the current one.</summary>
    string OverrideLanguage { get; set; }

    /// <summary>Looks the text up again (the argument is not used).</summary>
    void Refresh(string languageId);
}

/// <summary>How controls show an item in a label that may or may not be localised.</summary>
public static class LabelText
{
    /// <summary>
    /// A localised element gets the value as its id (or "@" and the value when the value is literal
    /// text) and is refreshed; a plain element gets the value as its text. Missing labels are skipped.
    /// </summary>
    public static void Show(string value, bool localised, params Quillon.Platform.UITextBase?[] labels)
    {
        ArgumentNullException.ThrowIfNull(labels);
        foreach (var label in labels)
        {
            if (label == null)
            {
                continue;
            }
            if (label is ILocalizedTextElement localized)
            {
                localized.LocalizationId = localised ? value : "@" + value;
                localized.Refresh(localized.LocalizationId);
            }
            else
            {
                label.Text = value;
            }
        }
    }

    /// <summary>Sets an id on a localised element and refreshes it; nothing for a missing element.</summary>
    public static void SetId(ILocalizedTextElement? element, string? localizationId)
    {
        if (element == null)
        {
            return;
        }
        element.LocalizationId = localizationId ?? "";
        element.Refresh(element.LocalizationId);
    }
}
