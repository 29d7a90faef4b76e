using Quillon.Skein;
using Quillon.UI;

namespace Quillon.Game;

/// <summary>The dating app's match list: the choice named "Back" goes to the back button, which the Back action presses.</summary>
public class DatingAppListPanel : DatingAppPanel
{
    public const string BACK_TEXT = "Back";

    public ChoiceButton? BackButton;

    private int _BackChoiceIndex = -1;

    /// <summary>The story's choice index the back button reports, or −1 when the node has no "Back" choice.</summary>
    public int BackChoiceIndex => _BackChoiceIndex;

    public override void Configure(Story? story, List<ChoiceData> choices, StoryParams? parameters)
    {
        ArgumentNullException.ThrowIfNull(choices);
        var k = choices.FindIndex(c => c.englishText == BACK_TEXT);
        _BackChoiceIndex = k;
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
                BackButton.GameObject.SetActive(true);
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

    /// <summary>Reports the "Back" choice when the back button is up and interactable.</summary>
    public void PressBackButton()
    {
        if (BackButton != null && BackButton.IsActiveAndInteractable())
        {
            ExecuteChoice(_BackChoiceIndex);
        }
    }
}
