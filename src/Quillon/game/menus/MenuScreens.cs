using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using Quillon.Skein;
using Quillon.UI;
namespace Quillon.Game;

/// <summary>
/// The menu screens the HUD hosts, built in code on the 1920x1080 canvas: "MainMenu", "Options"
/// (one list on the desktop; switches and pop-ups on the touch layout), "Subtitles" (the touch
/// layout's subtitle options), "PauseMenu", "StatsScreen", "Achievements" and the press-start screen. The statistics characters and the
/// question ids come from "game-data.json" and the story from "story.json" in the read-only data
/// folder, read once when the HUD's menus are built.
/// </summary>
public static class MenuScreens
{
    public const string STORY_FILE = "story.json";
    public const float MAIN_MENU_TOP = 510f;
    public const float MAIN_MENU_LEFT = 110f;
    public const float MAIN_MENU_BUTTON_WIDTH = 600f;
    public const float MAIN_MENU_BUTTON_HEIGHT = 64f;

    /// <summary>Registers the panel builders with the HUD's menu host; call before the HUD is first used.</summary>
    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        HUDMenuHost.RegisterPanel(engine, MainMenuPanel.PANEL_NAME, context => BuildMainMenu(context, Data(context.Engine)));
        HUDMenuHost.RegisterPanel(engine, OptionsPanel.PANEL_NAME, context => context.Mobile
            ? MobileOptionsScreens.BuildOptions(context, Data(context.Engine))
            : OptionsScreens.BuildOptions(context, Data(context.Engine)));
        HUDMenuHost.RegisterPanel(engine, SubtitleOptionsPanel.PANEL_NAME, MobileOptionsScreens.BuildSubtitles);
        HUDMenuHost.RegisterPanel(engine, PauseMenuPanel.PANEL_NAME, BuildPauseMenu);
        HUDMenuHost.RegisterPanel(engine, StatsPanel.PANEL_NAME, context => StatsScreen.Build(context, Data(context.Engine), Story(context.Engine)));
        HUDMenuHost.RegisterPanel(engine, AchievementsPanel.PANEL_NAME, AchievementsScreen.Build);
        HUDMenuHost.RegisterPressStartScreen(engine, context => PressStartPanel.Build(context.Engine, null));
    }

    private sealed class Loaded
    {
        public MenuGameData? Data;
        public bool StoryRead;
        public Document? Story;
    }

    /// <summary>The game data of this engine's content folder, read on first use.</summary>
    public static MenuGameData Data(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var loaded = engine.GetServiceState<Loaded>(typeof(MenuScreens));
        return loaded.Data ??= MenuGameData.Load(engine.Platform.Paths.ReadOnlyDataPath);
    }

    /// <summary>The story document of this engine's content folder, read on first use; none (logged) when it cannot be read.</summary>
    public static Document? Story(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var loaded = engine.GetServiceState<Loaded>(typeof(MenuScreens));
        if (!loaded.StoryRead)
        {
            loaded.StoryRead = true;
            var path = Path.Combine(engine.Platform.Paths.ReadOnlyDataPath, STORY_FILE);
            try
            {
                loaded.Story = File.Exists(path) ? StoryDocumentJson.Load(path) : null;
                if (loaded.Story == null)
                {
                    Log.Error("[MenuScreens] Story not found: " + path);
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, "[MenuScreens] Story could not be read: " + path);
            }
        }
        return loaded.Story;
    }

    /// <summary>Uses <paramref name="data"/> and <paramref name="story"/> instead of the content folder's files (tests, tools).</summary>
    public static void UseData(Engine engine, MenuGameData data, Document? story)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(data);
        var loaded = engine.GetServiceState<Loaded>(typeof(MenuScreens));
        loaded.Data = data;
        loaded.Story = story;
        loaded.StoryRead = true;
    }

    public static MainMenuPanel BuildMainMenu(HUDMenuContext context, MenuGameData data)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(data);
        var engine = context.Engine;
        var root = MenuLayout.PanelRoot(context, MainMenuPanel.PANEL_NAME);
        // The menu film carries the title in its upper half; the buttons sit low on the left over a soft panel.
        WidgetBuilder.Box(engine, "Band", root, 0, MAIN_MENU_TOP - 40, MAIN_MENU_LEFT * 2 + MAIN_MENU_BUTTON_WIDTH, 1080 - MAIN_MENU_TOP + 40, new Color(0.02f, 0.02f, 0.05f, 0.55f)).RaycastTarget = false;
        var panel = root.AddComponent<MainMenuPanel>();
        panel.FadeInDuration = 0.25f;
        panel.FadeOutDuration = 0.2f;
        panel.LocIdStartNewGameWarning = data.LocIdStartNewGameWarning;
        var column = MenuLayout.Column(engine, root, "Buttons", MAIN_MENU_LEFT, MAIN_MENU_TOP, MAIN_MENU_BUTTON_WIDTH, 1080 - MAIN_MENU_TOP, 10);
        ButtonControl Add(string name, string textId, Action click)
        {
            var button = MenuLayout.Button<ButtonControl>(engine, column, name, textId, click, MAIN_MENU_BUTTON_WIDTH, MAIN_MENU_BUTTON_HEIGHT, MenuLayout.ROW_TEXT_SIZE);
            panel.ControlList.Add(button);
            return button;
        }
        Add("LoadGame", "MainMenu_Continue", panel.LoadGame);
        Add("NewGame", "MainMenu_NewGame", panel.StartNewGame);
        Add("Options", "MainMenu_Options", panel.Options);
        Add("Stats", "MainMenu_Stats", panel.Stats);
        Add("Achievements", "MainMenu_Achievements", panel.GameCenter);
        panel.TandemButton = Add("Tandem", "MainMenu_OtherGame", panel.Tandem);
        Add("Quit", "MainMenu_Quit", panel.ExitGame);
        var version = MenuLayout.Plain(engine, root, "Version", 1920 - 460, 1020, 400, 44, MenuLayout.SMALL_TEXT_SIZE - 4, HorizontalAlignment.Right);
        version.Color = MenuLayout.MUTED_TEXT;
        panel.Version = version;
        panel.NewGameDialog = NewGameDialog.Build(engine, root, "NewGameDialog");
        return panel;
    }

    public static PauseMenuPanel BuildPauseMenu(HUDMenuContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var engine = context.Engine;
        var root = MenuLayout.PanelRoot(context, PauseMenuPanel.PANEL_NAME);
        WidgetBuilder.Box(engine, "Backdrop", root, 610, 170, 700, 740, MenuLayout.PANEL_BACKGROUND);
        var title = MenuLayout.Text(engine, root, "Title", 610, 200, 700, 100, MenuLayout.HEADING_SIZE, "PauseMenu_Title", HorizontalAlignment.Center);
        title.FontStyle = FontStyle.Bold;
        var panel = root.AddComponent<PauseMenuPanel>();
        panel.FadeInDuration = 0.15f;
        panel.FadeOutDuration = 0.15f;
        panel.ShowCancelButton = true;
        panel.CancelButtonLocalizationId = "PauseMenu_Resume";
        var column = MenuLayout.Column(engine, root, "Buttons", 650, 340, 620, 540);
        void Add(string name, string textId, Action click) =>
            panel.ControlList.Add(MenuLayout.Button<ButtonControl>(engine, column, name, textId, click));
        Add("Resume", "PauseMenu_Resume", panel.ResumeGame);
        Add("Options", "PauseMenu_Options", panel.Options);
        Add("Stats", "PauseMenu_Stats", panel.Stats);
        Add("Achievements", "PauseMenu_Achievements", panel.GameCenter);
        Add("Exit", "PauseMenu_MainMenu", panel.ExitGame);
        return panel;
    }
}
