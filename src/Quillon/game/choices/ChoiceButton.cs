using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Localization;
using Quillon.UI;
namespace Quillon.Game;

/// <summary>
/// A button of a choice panel. A click or a submit raises <see cref="OnPressed"/> with <see cref="Index"/>;
/// receiving the selection raises <see cref="OnSelected"/> and lets the panel glide it into view.
/// </summary>
public class ChoiceButton : ButtonControl
{
    /// <summary>The button's label.</summary>
    public LocalizedRichText? Text;

    /// <summary>The value reported when the button is pressed or selected.</summary>
    public int Index = -1;

    /// <summary>Played through the game's menu audio when pressed.</summary>
    public IAudioClip? PressedAudio;

    /// <summary>Played through the game's menu audio when selected.</summary>
    public IAudioClip? SelectedAudio;

    public event Action<int>? OnSelected;

    public event Action<int>? OnPressed;

    protected override void Awake()
    {
        base.Awake();
        onClick.AddListener(RaisePressed);
        onSelect.AddListener(RaiseSelected);
    }

    /// <summary>Drops every subscriber of <see cref="OnPressed"/> and <see cref="OnSelected"/>.</summary>
    public void ClearEvents()
    {
        OnPressed = null;
        OnSelected = null;
    }

    private void RaisePressed()
    {
        OnPressed?.Invoke(Index);
        PlayClip(PressedAudio);
    }

    private void RaiseSelected()
    {
        OnSelected?.Invoke(Index);
        PlayClip(SelectedAudio);
    }

    private static void PlayClip(IAudioClip? clip)
    {
        if (clip != null)
        {
            HUD.Instance?.PlayAudioClip(clip);
        }
    }

    /// <summary>Alpha of the label of a button that cannot be pressed (its face is greyed by its colours).</summary>
    public const float DISABLED_LABEL_ALPHA = 0.45f;

    protected override void DoStateTransition(SelectionState state, bool instant)
    {
        base.DoStateTransition(state, instant);
        if (Text != null)
        {
            Text.Color = Text.Color with { A = state == SelectionState.Disabled ? DISABLED_LABEL_ALPHA : 1f };
        }
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        GetComponentInParent<ChoicePanel>()?.SelectButton(this, eventData);
    }
}
