using Quillon.Localization;
namespace Quillon.UI;

/// <summary>
/// A pop-up of the enabled languages that switches the game's language when one is chosen. Creating
/// it never changes the language: the switch is subscribed after the creation-time change notice.
/// </summary>
public class LanguagePopupControl : PopupControl
{
    /// <summary>The selected language id; writing selects it when it is in the list.</summary>
    public string LanguageId
    {
        get => Index >= 0 && Index < ListItems.Count ? ListItems[Index] : "";
        set
        {
            var i = ListItems.IndexOf(value);
            if (i >= 0)
            {
                Index = i;
            }
        }
    }

    protected override void Awake()
    {
        LanguageControl.FillLanguages(ListItems, out var index);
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

    private void SetLanguage()
    {
        var system = LocalizationSystem.Instance;
        if (system != null && Index >= 0 && Index < ListItems.Count)
        {
            system.CurrentLanguage = ListItems[Index];
        }
    }
}

/// <summary>A row of the language pop-up: its label keeps its authored id and shows it in the row's own language.</summary>
public class LanguagePopupControlItem : PopupControlItem
{
    public override void UpdateText(string item)
    {
        if (Label != null)
        {
            Label.OverrideLanguage = item;
        }
    }
}
