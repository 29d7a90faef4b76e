using System.Collections;

namespace Quillon.Framework.Widgets;

/// <summary>
/// A button: a click with the primary pointer button, or Submit, presses it (fires <see cref="OnClick"/>)
/// while it is active and interactable; Submit also flashes the Pressed state for the tint's fade time.
/// </summary>
public class UIButton : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick { get; } = new();

    /// <summary>Fires <see cref="OnClick"/> when active and interactable.</summary>
    public virtual void Press()
    {
        if (!IsActive() || !IsInteractable())
        {
            return;
        }
        OnClick.Invoke();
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

    public virtual void OnSubmit(BaseEventData eventData)
    {
        Press();
        if (!IsActive() || !IsInteractable())
        {
            return;
        }
        DoStateTransition(SelectionState.Pressed, false);
        StartRoutine(OnFinishSubmit());
    }

    /// <summary>Waits the tint's fade time in unscaled frame time, then shows the current state again.</summary>
    protected IEnumerator OnFinishSubmit()
    {
        var fade = Colors.FadeDuration;
        var elapsed = 0f;
        while (elapsed < fade)
        {
            elapsed += Time.RealDelta;
            yield return null;
        }
        DoStateTransition(CurrentSelectionState, false);
    }
}
