using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Localization;
namespace Quillon.UI;

/// <summary>
/// The dialog of the pop-up controls of a panel: each <see cref="Show"/> rebuilds one row per item
/// of the opening control. It holds the selection while open; Submit, Cancel and Restore do nothing,
/// so only choosing a row closes it.
/// </summary>
public class PopupControlDialog : BaseControl
{
    /// <summary>The heading; a localised rich text.</summary>
    public LocalizedRichText? Heading;

    /// <summary>The layout element that holds the rows.</summary>
    public RectTransform? ItemParent;

    /// <summary>Template of one row; it carries a <see cref="PopupControlItem"/>.</summary>
    public Template? ItemPrefab;

    private readonly List<PopupControlItem> _Items = new();

    /// <summary>The rows of the last <see cref="Show"/>.</summary>
    public IReadOnlyList<PopupControlItem> Items => _Items;

    public void SetHeadingText(string? localizationId) => LabelText.SetId(Heading, localizationId);

    /// <summary>Rebuilds the rows from <paramref name="parent"/>'s items and opens the dialog; a row calls <paramref name="callback"/> with its index.</summary>
    public void Show(PopupControl parent, Action<int> callback)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(callback);
        _Items.Clear();
        if (ItemParent != null)
        {
            foreach (var child in ItemParent.GameObject.Children.ToArray())
            {
                Engine.Destroy(child);
            }
        }
        if (ItemPrefab == null)
        {
            Log.Error("[PopupControlDialog] No row template set on " + GameObject.Name);
        }
        else
        {
            var rowParent = ItemParent?.GameObject ?? GameObject;
            for (var i = 0; i < parent.ListItems.Count; i++)
            {
                var row = Engine.Instantiate(ItemPrefab, rowParent);
                var item = row.GetComponent<PopupControlItem>();
                if (item == null)
                {
                    Log.Error("[PopupControlDialog] Row template " + ItemPrefab.Name + " has no PopupControlItem");
                    continue;
                }
                item.Configure(i, parent.ListItems[i], callback);
                _Items.Add(item);
            }
        }
        GameObject.SetActive(true);
    }

    public void Hide() => GameObject.SetActive(false);

    public override void OnSubmit(BaseEventData? eventData)
    {
    }

    public override void OnCancel(BaseEventData? eventData)
    {
    }

    public override void OnRestore(BaseEventData? eventData)
    {
    }
}
