using Quillon.Framework;
using Quillon.Skein;
namespace Quillon.Game;

/// <summary>
/// The driver's side of the story events and scripted overlays: the overlays component dispatches
/// the events; the driver lends it the active panel, the saved flags and the choice execution.
/// </summary>
public sealed partial class GameLogic : IStoryEventHost, IChoicePanelHost, IStoryRecordSource
{
    /// <summary>The scene's scripted overlays; without them every event goes to the active panel.</summary>
    public StoryOverlays? Overlays;

    void IStoryEventHost.AllowPlayerSkip() => _PlayerCanSkip = true;

    private void SetUpOverlays() => Overlays?.Initialize(this);

    private void ClearNodeOverlays() => Overlays?.ClearNodeOverlays();

    private void HideTutorial() => Overlays?.HideTutorial();

    private void HideSkipCredits() => Overlays?.HideSkipCredits();

    private void StoryVariableChanged(StoryVariable variable) => Overlays?.StoryVariableChanged(variable);

    /// <summary>The skip-credits prompt was pressed (through the driver or the overlays) since the last frame.</summary>
    private bool TakeSkipCreditsPress()
    {
        var pressed = _SkipCreditsPressed || (Overlays?.SkipCreditsPressed ?? false);
        _SkipCreditsPressed = false;
        if (Overlays != null)
        {
            Overlays.SkipCreditsPressed = false;
        }
        return pressed;
    }

    private void StoryEvent(StoryNodeEvent evt)
    {
        if (Overlays != null)
        {
            Overlays.StoryEvent(evt);
            return;
        }
        Log.Info("StoryEvent - " + evt.Event);
        if (_ActivePanel == null || !_ActivePanel.HandleStoryEvent(evt))
        {
            Log.Error("Unknown event: " + evt.Event);
        }
    }
}
