using Quillon.Framework.Text;
using Quillon.Localization;
namespace Quillon.UI;

/// <summary>How controls show an item in a label that may or may not be localised.</summary>
public static class LabelText
{
    /// <summary>
    /// A localised element gets the value as its id (or "@" and the value when the value is literal
    /// text) and is refreshed; a plain element gets the value as its text. Missing labels are skipped.
    /// </summary>
    public static void Show(string value, bool localised, params UITextBase?[] labels)
    {
        ArgumentNullException.ThrowIfNull(labels);
        var id = localised ? value : "@" + value;
        foreach (var label in labels)
        {
            switch (label)
            {
                case null:
                    break;
                case LocalizedText text:
                    SetId(text, id);
                    break;
                case LocalizedRichText rich:
                    SetId(rich, id);
                    break;
                default:
                    label.Text = value;
                    break;
            }
        }
    }

    /// <summary>Sets the id of a localised text and refreshes it; nothing for a missing element.</summary>
    public static void SetId(LocalizedText? element, string? localizationId)
    {
        if (element == null)
        {
            return;
        }
        element.LocalizationId = localizationId ?? "";
        element.Refresh(element.LocalizationId);
    }

    /// <summary>Sets the id of a localised rich text and refreshes it; nothing for a missing element.</summary>
    public static void SetId(LocalizedRichText? element, string? localizationId)
    {
        if (element == null)
        {
            return;
        }
        element.LocalizationId = localizationId ?? "";
        element.Refresh(element.LocalizationId);
    }
}
