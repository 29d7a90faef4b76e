using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
namespace Quillon.UI;

/// <summary>
/// A list value chosen from a pop-up: the control shows the current item; pressing it opens the
/// panel's shared <see cref="PopupControlDialog"/> with one row per item, and choosing a row sets
/// the value, closes the dialog and gives the selection back to the control.
/// </summary>
public class PopupControl : BaseControl, IPointerClickHandler
{
    /// <summary>Plain label of the current item; may be a localised text.</summary>
    public UIText? ItemLabel;

    /// <summary>Rich label of the current item; may be a localised rich text.</summary>
    public UIRichText? ItemLabelRichText;

    /// <summary>The items, normally localisation ids.</summary>
    public List<string> ListItems = new();

    /// <summary>Fired whenever the value is set.</summary>
    public event Action? OnChange;

    public PopupControlDialog? PopupDialog;

    /// <summary>Localisation id of the dialog's heading for this control.</summary>
    public string? PopupHeadingLocalizationId;

    private int _ListIndex;

    /// <summary>The current item's index; writing clamps it to the list, refreshes the label and fires <see cref="OnChange"/>.</summary>
    public int Index
    {
        get => _ListIndex;
        set
        {
            _ListIndex = Math.Clamp(value, 0, Math.Max(0, ListItems.Count - 1));
            UpdateState();
        }
    }

    protected override void Awake()
    {
        base.Awake();
        UpdateState();
    }

    /// <summary>Refreshes the label and fires <see cref="OnChange"/>.</summary>
    public void UpdateState()
    {
        RefreshItemLabel();
        OnChange?.Invoke();
    }

    /// <summary>Shows the current item as a localisation id.</summary>
    protected virtual void RefreshItemLabel()
    {
        if (_ListIndex >= 0 && _ListIndex < ListItems.Count)
        {
            LabelText.Show(ListItems[_ListIndex], true, ItemLabel, ItemLabelRichText);
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button == PointerButton.Left)
        {
            Press();
        }
    }

    public override void OnSubmit(BaseEventData? eventData)
    {
        base.OnSubmit(eventData);
        Press();
    }

    /// <summary>Opens the pop-up when the control is active and interactable.</summary>
    public void Press()
    {
        if (this.IsActiveAndInteractable())
        {
            ShowPopup();
        }
    }

    public void ShowPopup()
    {
        if (PopupDialog == null)
        {
            Log.Error("[PopupControl] No pop-up dialog set on " + GameObject.Name);
            return;
        }
        PopupDialog.SetHeadingText(PopupHeadingLocalizationId);
        PopupDialog.Show(this, index =>
        {
            Index = index;
            HidePopup();
        });
        Select(PopupDialog.GameObject);
    }

    public void HidePopup()
    {
        PopupDialog?.Hide();
        Select(GameObject);
    }

    private void Select(GameObject target)
    {
        var eventSystem = EventSystem.For(Engine);
        eventSystem?.SetSelectedGameObject(target, eventSystem.BaseEventDataCache);
    }
}
