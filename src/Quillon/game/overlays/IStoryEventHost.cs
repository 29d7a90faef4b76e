using Quillon.Skein;
namespace Quillon.Game;

/// <summary>
/// What the story-event dispatcher needs of the gameplay driver: the active panel, the story,
/// the saved skip and tutorial flags, and the driver's skip permission and choice execution.
/// </summary>
public interface IStoryEventHost
{
    /// <summary>The panel on screen, offered the events the dispatcher does not know.</summary>
    ChoicePanel? ActivePanel { get; }

    /// <summary>The running story (read for variable snapshots when flags change).</summary>
    Story? Story { get; }

    /// <summary>The story has been finished once; skipping of seen scenes is allowed.</summary>
    bool SkipUnlocked { get; }

    /// <summary>The statistics hint has been shown in this save.</summary>
    bool TutorialSeen { get; set; }

    /// <summary>Lets the player skip the current node (even before the story was finished once).</summary>
    void AllowPlayerSkip();

    /// <summary>Executes the selected choice, or the default one; with <paramref name="skip"/> as a skip.</summary>
    void ExecuteChoice(bool skip);
}
