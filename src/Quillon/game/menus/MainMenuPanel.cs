using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using Quillon.UI;
namespace Quillon.Game;

/// <summary>
/// The front end's main menu: continue the saved story, start a new one (after a question when
/// progress exists), options, statistics, achievements, the sibling product's store page, quit.
/// Continue and Statistics are shown only when the saved progress allows them. Submit, Cancel and
/// Restore on the panel itself do nothing.
/// </summary>
public class MainMenuPanel : BasePanel
{
    public const string PANEL_NAME = "MainMenu";
    public const string GAME_SCENE = "Game";

    /// <summary>The store page of the maker's other game, with a referrer naming this one.</summary>
    public const string DEFAULT_TANDEM_URL = "https://play.google.com/store/apps/details?id=com.zephyrkite.tidewatch&referrer=utm_source%3Dquillon%26utm_medium%3Dmain_menu";

    public NewGameDialog? NewGameDialog;
    public string LocIdStartNewGameWarning = "NewGame_Warning";

    /// <summary>Banner advertising the sibling product; shown at creation when set.</summary>
    public GameObject? TandemBanner;

    public ButtonControl? TandemButton;

    /// <summary>Account switching of other platforms; hidden.</summary>
    public GameObject? SwitchAccountButton;

    /// <summary>Account name of other platforms; hidden.</summary>
    public UIRichText? Gamertag;

    /// <summary>Shows "v" and the application's version.</summary>
    public UIRichText? Version;

    /// <summary>Where <see cref="Tandem"/> goes; only an https address is opened.</summary>
    public string TandemStoreUrl = DEFAULT_TANDEM_URL;

    private ButtonControl? _LoadGameButton;
    private ButtonControl? _NewGameButton;
    private ButtonControl? _StatsButton;

    protected override void Awake()
    {
        FindControl("LoadGame", out _LoadGameButton);
        FindControl("NewGame", out _NewGameButton);
        FindControl("Stats", out _StatsButton);
        TandemBanner?.SetActive(true);
    }

    protected override void OnDisable()
    {
        NewGameDialog?.Hide();
    }

    /// <summary>The question goes with the panel (also when the whole menu is switched off at once).</summary>
    public override void Deactivate()
    {
        NewGameDialog?.Hide();
        base.Deactivate();
    }

    public override void Activate()
    {
        var saves = SaveManager.Instance;
        _LoadGameButton?.GameObject.SetActive(saves != null && saves.CanContinueStory());
        _StatsButton?.GameObject.SetActive(saves != null && saves.CanShowStats());
        base.Activate();
        if (Version != null)
        {
            Version.Text = "v" + Engine.Application.Version;
        }
        if (Gamertag != null && SwitchAccountButton != null)
        {
            Gamertag.GameObject.SetActive(false);
            SwitchAccountButton.SetActive(false);
        }
        MobilePanelManager.SetHeading(Manager, "");
    }

    public override void OnSubmit(BaseEventData? eventData)
    {
    }

    public override void OnCancel(BaseEventData? eventData)
    {
    }

    public override void OnRestore(BaseEventData? eventData)
    {
    }

    /// <summary>Continues the saved story: the game scene restores it.</summary>
    public void LoadGame()
    {
        HUD.Instance?.HideMainMenuInstant();
        SceneManager.Instance?.LoadScene(GAME_SCENE);
    }

    /// <summary>Starts a new story; asks first when there is progress to continue.</summary>
    public void StartNewGame()
    {
        var saves = SaveManager.Instance;
        if (saves == null || !saves.CanContinueStory() || NewGameDialog == null)
        {
            StartNewGameNow();
            return;
        }
        NewGameDialog.Show(LocIdStartNewGameWarning, confirmed =>
        {
            if (confirmed)
            {
                StartNewGameNow();
                return;
            }
            NewGameDialog.Hide();
            if (_NewGameButton != null)
            {
                EventSystem.For(Engine)?.SetSelected(_NewGameButton.GameObject);
            }
        });
    }

    private void StartNewGameNow()
    {
        HUD.Instance?.HideMainMenuInstant();
        EventSystem.For(Engine)?.SetSelected(null);
        AnalyticsManager.Instance?.StartGame();
        SaveManager.Instance?.ClearStoryData(true);
        SceneManager.Instance?.LoadScene(GAME_SCENE);
    }

    public void Options() => Manager?.ShowPanel(OptionsPanel.PANEL_NAME);

    public void Stats() => Manager?.ShowPanel(StatsPanel.PANEL_NAME);

    /// <summary>Opens the sibling product's store page in the browser.</summary>
    public void Tandem()
    {
        if (!Uri.TryCreate(TandemStoreUrl, UriKind.Absolute, out var address) || address.Scheme != Uri.UriSchemeHttps)
        {
            Log.Warning("[MainMenuPanel] Not an https store address: '" + TandemStoreUrl + "'");
            return;
        }
        if (!Engine.Application.OpenUrl(address.AbsoluteUri))
        {
            Log.Warning("[MainMenuPanel] The store page could not be opened: " + address.AbsoluteUri);
        }
    }

    /// <summary>Fades out and quits.</summary>
    public void ExitGame() => HUD.Instance?.ExitGame();

    public void GameCenter() => AchievementManager.Instance?.ShowGameCenter();
}
