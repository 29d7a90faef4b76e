using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Localization;
namespace Quillon.UI;

/// <summary>One row of a <see cref="PopupControlDialog"/>: a button and its label.</summary>
public class PopupControlItem : Component
{
    /// <summary>The row's label; a localised rich text.</summary>
    public LocalizedRichText? Label;

    public UIButton? Button;

    /// <summary>Binds the row's button to <paramref name="callback"/> with <paramref name="index"/> (replacing any earlier binding) and shows the item.</summary>
    public void Configure(int index, string item, Action<int> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Button != null)
        {
            Button.OnClick.RemoveAllListeners();
            Button.OnClick.AddListener(() => callback(index));
        }
        UpdateText(item);
    }

    /// <summary>Shows the item as the label's localisation id.</summary>
    public virtual void UpdateText(string item) => LabelText.SetId(Label, item);
}
