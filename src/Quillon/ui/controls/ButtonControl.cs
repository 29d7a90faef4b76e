using System.Collections;
using Quillon.Core;
using Quillon.Framework.Widgets;
namespace Quillon.UI;

/// <summary>Fired when a <see cref="ButtonControl"/> is pressed.</summary>
public sealed class ButtonClickedEvent : UIEvent
{
}

/// <summary>Fired when a <see cref="ButtonControl"/> receives the selection.</summary>
public sealed class ButtonSelectedEvent : UIEvent
{
}

/// <summary>
/// A button of a panel: a primary click or Submit presses it (fires <see cref="onClick"/> and plays
/// the submit sound); Submit also flashes the Pressed state. Submit stays with the button and is not
/// passed to the panel.
/// </summary>
public class ButtonControl : BaseControl, IPointerClickHandler
{
    // The event names follow the platform button's public naming.
#pragma warning disable IDE1006
    private readonly ButtonClickedEvent m_OnClick = new();
    private readonly ButtonSelectedEvent m_OnSelect = new();

    public ButtonClickedEvent onClick => m_OnClick;

    public ButtonSelectedEvent onSelect => m_OnSelect;
#pragma warning restore IDE1006

    /// <summary>Presses the button when it is active and interactable.</summary>
    public void Press()
    {
        if (!this.IsActiveAndInteractable())
        {
            return;
        }
        m_OnClick.Invoke();
        this.PlaySound(SoundId.Submit);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }
        Press();
    }

    public override void OnSubmit(BaseEventData? eventData)
    {
        Press();
        if (!this.IsActiveAndInteractable())
        {
            return;
        }
        DoStateTransition(SelectionState.Pressed, false);
        StartRoutine(OnFinishSubmit());
    }

    /// <summary>Waits until the unscaled frame times add up to the tint's fade time, then shows the current state.</summary>
    private IEnumerator OnFinishSubmit()
    {
        var fadeTime = Colors.FadeDuration;
        var elapsed = 0f;
        while (elapsed < fadeTime)
        {
            elapsed += Time.RealDelta;
            yield return null;
        }
        DoStateTransition(CurrentSelectionState, false);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        m_OnSelect.Invoke();
    }
}
