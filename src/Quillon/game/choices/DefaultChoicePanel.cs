/*
 * Configure clears the animation trigger and ShowButtons sets it once the base class has handled
 * the buttons, so Configure has to run first: called after ShowButtons, it would clear the trigger
 * that was just set.
 */
using Quillon.Framework.Widgets;
using Quillon.Skein;
namespace Quillon.Game;

/// <summary>The default timed panel: its buttons play an entrance animation each time they show.</summary>
public class DefaultChoicePanel : ChoicePanel
{
    public UIAnimator? Animator;

    public string TriggerName = "";

    public override void Configure(Story? story, List<ChoiceData> choices, StoryParams? parameters)
    {
        base.Configure(story, choices, parameters);
        if (Animator != null && TriggerName.Length > 0)
        {
            Animator.ResetTrigger(TriggerName);
        }
    }

    public override void ShowButtons(Action<int>? callback)
    {
        base.ShowButtons(callback);
        if (Animator != null && TriggerName.Length > 0)
        {
            Animator.SetTrigger(TriggerName);
        }
    }
}
