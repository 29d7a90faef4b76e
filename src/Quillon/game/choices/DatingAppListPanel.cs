using Quillon.Skein;
using Quillon.UI;
namespace Quillon.Game;

/// <summary>
/// The dating app's match list: the choice named "Back" goes to the back button, which the Back action
/// presses. A disabled "Back" leaves the button non-interactable (shown greyed with
/// <see cref="ChoicePanel.ShowDisabledButtons"/>, else hidden) and the Back action does nothing.
/// </summary>
public class DatingAppListPanel : DatingAppPanel
{
    public const string BACK_TEXT = "Back";

    public ChoiceButton? BackButton;

    private int _BackChoiceIndex = -1;
    private bool _BackEnabled;

    /// <summary>The story's choice index the back button reports, or −1 when the node has no "Back" choice.</summary>
    public int BackChoiceIndex => _BackChoiceIndex;

    public override void Configure(Story? story, List<ChoiceData> choices, StoryParams? parameters)
    {
        ArgumentNullException.ThrowIfNull(choices);
        var k = choices.FindIndex(c => c.englishText == BACK_TEXT);
        _BackChoiceIndex = k;
        _BackEnabled = k != -1 && choices[k].enabled;
        if (k == -1)
        {
            BackButton?.GameObject.SetActive(false);
        }
        else
        {
            if (BackButton != null)
            {
                BackButton.Index = choices[k].index;
                BackButton.ClearEvents();
                BackButton.OnPressed += _ => PressBackButton();
                BackButton.Interactable = _BackEnabled;
                BackButton.GameObject.SetActive(_BackEnabled || ShowsDisabledFor(parameters));
            }
            choices = [.. choices.Take(k), .. choices.Skip(k + 1)];
        }
        base.Configure(story, choices, parameters);
    }

    protected override void Update()
    {
        if (FirstCallThisFrame() && BackPressed())
        {
            PressBackButton();
        }
    }

    /// <summary>Reports the "Back" choice when it is enabled and the back button is up and interactable.</summary>
    public void PressBackButton()
    {
        if (_BackEnabled && BackButton != null && BackButton.IsActiveAndInteractable())
        {
            ExecuteChoice(_BackChoiceIndex);
        }
    }
}
