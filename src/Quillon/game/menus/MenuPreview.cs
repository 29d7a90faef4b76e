using System.Collections;
using Quillon.Framework;
using Quillon.Framework.Widgets;
namespace Quillon.Game;

/// <summary>
/// A stand-in front end for looking at the menu screens on their own: a dark backdrop, the saved
/// options and progress loaded, then the HUD's menu opened at a chosen panel.
/// </summary>
public sealed class MenuPreview : Component
{
    public string InitialPanel = MainMenuPanel.PANEL_NAME;

    /// <summary>Registers the scene <paramref name="sceneName"/> that opens <paramref name="initialPanel"/>.</summary>
    public static void Register(Engine engine, string sceneName, string initialPanel)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Scenes.Register(sceneName, _ =>
        {
            var root = engine.CreateObject("Menu preview");
            root.GetOrAddRect().Stretch();
            root.AddComponent<UIImage>().Color = new Color(0.12f, 0.1f, 0.16f, 1f);
            root.AddComponent<MenuPreview>().InitialPanel = initialPanel;
        });
    }

    protected override void Start()
    {
        AnalyticsManager.Init();
        StartRoutine(Open());
    }

    private IEnumerator Open()
    {
        var saves = SaveManager.Instance;
        if (saves != null)
        {
            yield return saves.WaitForInit();
            yield return saves.LoadOptionsData();
            yield return saves.LoadStoryData();
        }
        var hud = HUD.Instance;
        if (hud == null)
        {
            Log.Error("[MenuPreview] No HUD");
            yield break;
        }
        hud.FadeInstant(Color.Clear);
        if (InitialPanel == PauseMenuPanel.PANEL_NAME)
        {
            hud.PauseGame(InitialPanel);
            yield break;
        }
        if (InitialPanel == AchievementsPanel.PANEL_NAME)
        {
            // The screen opens the way the menus open it: through the games service, over the main menu.
            yield return hud.ShowMainMenu(MainMenuPanel.PANEL_NAME);
            AchievementManager.Instance?.ShowGameCenter();
            yield break;
        }
        yield return hud.ShowMainMenu(InitialPanel);
    }
}
