using Quillon.Localization;
namespace Quillon.UI;

/// <summary>
/// A list toggle of the enabled languages; every change after creation switches the game's language
/// at once. Its label is a localised text of its own that follows the language.
/// </summary>
public class LanguageControl : ToggleControl
{
    /// <summary>The selected language id; writing selects it when it is in the list.</summary>
    public string LanguageId
    {
        get => StringValue;
        set => StringValue = value;
    }

    protected override void Awake()
    {
        FillLanguages(ListItems, out var index);
        if (index >= 0)
        {
            Index = index;
        }
        base.Awake();
        OnChange += SetLanguage;
    }

    protected override void OnDestroy()
    {
        OnChange -= SetLanguage;
        base.OnDestroy();
    }

    /// <summary>Fills <paramref name="items"/> with the enabled languages in the table's order; the current language's position, or -1.</summary>
    internal static void FillLanguages(List<string> items, out int currentIndex)
    {
        items.Clear();
        currentIndex = -1;
        var system = LocalizationSystem.Instance;
        if (system == null)
        {
            return;
        }
        foreach (var language in system.GetLanguages() ?? new List<LocalizationFileLanguage>())
        {
            if (language.Enabled)
            {
                items.Add(language.Id);
            }
        }
        currentIndex = items.IndexOf(system.CurrentLanguage);
    }

    private void SetLanguage()
    {
        var system = LocalizationSystem.Instance;
        if (system != null && Index >= 0 && Index < ListItems.Count)
        {
            system.CurrentLanguage = ListItems[Index];
        }
    }

    protected override void RefreshItemLabel()
    {
    }
}
