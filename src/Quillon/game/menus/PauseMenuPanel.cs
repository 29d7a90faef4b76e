using Quillon.Framework.Widgets;
using Quillon.UI;
namespace Quillon.Game;

/// <summary>
/// The in-game pause menu: resume, options, statistics, achievements, and leaving for the front
/// end. Cancel resumes, and so does the pause button once the menu has faded in. Every resume or
/// exit forgets the selected button, so the next pause starts at the first one.
/// </summary>
public class PauseMenuPanel : BasePanel
{
    public const string PANEL_NAME = "PauseMenu";

    public override void Activate()
    {
        base.Activate();
        MobilePanelManager.SetHeading(Manager, "");
    }

    protected override void Update()
    {
        if (InputSystem.Instance?.Pause is { WasPressed: true })
        {
            PressCancel();
        }
    }

    public override void OnCancel(BaseEventData? eventData)
    {
        base.OnCancel(eventData);
        ResumeGame();
    }

    public override void OnSubmit(BaseEventData? eventData)
    {
    }

    public override void OnRestore(BaseEventData? eventData)
    {
    }

    public void ResumeGame()
    {
        ActiveIndex = 0;
        HUD.Instance?.UnpauseGame(true);
    }

    public void Options() => Manager?.ShowPanel(OptionsPanel.PANEL_NAME);

    public void Stats() => Manager?.ShowPanel(StatsPanel.PANEL_NAME);

    /// <summary>Leaves the story (not resumed) for the front end.</summary>
    public void ExitGame()
    {
        ActiveIndex = 0;
        HUD.Instance?.UnpauseGame(false);
        SceneManager.Instance?.LoadScene(OptionsPanel.FRONTEND_SCENE);
    }

    public void GameCenter() => AchievementManager.Instance?.ShowGameCenter();
}
