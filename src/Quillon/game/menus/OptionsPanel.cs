using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.UI;
namespace Quillon.Game;

/// <summary>
/// The options screen as one list of step-through toggles and sliders. Volume and brightness
/// follow their sliders and the language its toggle while the screen is shown; the options record
/// is written and stored only when the player leaves with Cancel. Restore puts the defaults into
/// the controls (applied live, stored on Cancel). Deleting the story progress is offered only in
/// the front end, and only while a valid story state exists.
/// </summary>
public class OptionsPanel : OptionsPanelBase
{
    public const string PANEL_NAME = "Options";
    public const string FRONTEND_SCENE = "Frontend";

    /// <summary>A spacer shown together with the delete button.</summary>
    public GameObject? DeleteProgressPadding;

    private LanguageControl? _Language;
    private ToggleControl? _Subtitles;
    private ToggleControl? _SubtitleSize;
    private ToggleControl? _SubtitleBackground;
    private ToggleControl? _SubtitleForeground;
    private ToggleControl? _StreamerMode;
    private ToggleControl? _Analytics;

    protected override void Awake()
    {
        FindControl("Language", out _Language);
        FindControl("Subtitles", out _Subtitles);
        FindControl("SubtitleSize", out _SubtitleSize);
        FindControl("SubtitleBackground", out _SubtitleBackground);
        FindControl("SubtitleForeground", out _SubtitleForeground);
        FindControl("StreamerMode", out _StreamerMode);
        FindControl("Analytics", out _Analytics);
        base.Awake();
    }

    /// <summary>True while the front end (or its "_Mobile" variant, which the scene loader prefers when the build has one) is the running scene.</summary>
    public static bool InFrontend(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var scene = SceneManager.Instance?.CurrentScene ?? engine.Scenes.Active.Name;
        return scene == FRONTEND_SCENE || scene == FRONTEND_SCENE + SceneManager.MOBILE_SUFFIX;
    }

    public override void Activate()
    {
        DeleteProgressPadding?.SetActive(ShowStoredOptions(_Analytics));
        ShowSubtitleStyles();
        Subscribe(true);
        base.Activate();
    }

    protected override void OnSubscribe(bool on)
    {
        if (_Subtitles == null)
        {
            return;
        }
        if (on)
        {
            _Subtitles.OnChange += SubtitlesChanged;
        }
        else
        {
            _Subtitles.OnChange -= SubtitlesChanged;
        }
    }

    /// <summary>Fills the controls from <paramref name="options"/>.</summary>
    public override void PopulateUIFromOptions(OptionsData options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (Volume != null) Volume.FloatValue = options.Volume;
        if (_Language != null) _Language.LanguageId = options.Language;
        if (_Subtitles != null) _Subtitles.Index = options.Subtitles ? 1 : 0;
        if (_SubtitleSize != null) _SubtitleSize.Index = (int)options.SubtitleSize;
        if (_SubtitleBackground != null) _SubtitleBackground.Index = (int)options.SubtitleBackground;
        if (_SubtitleForeground != null) _SubtitleForeground.Index = (int)options.SubtitleForeground;
        if (Brightness != null) Brightness.FloatValue = options.Brightness;
        if (_StreamerMode != null) _StreamerMode.Index = options.StreamerMode ? 1 : 0;
        if (_Analytics != null) _Analytics.Index = options.Analytics ? 1 : 0;
    }

    /// <summary>Writes the controls into <paramref name="options"/>; missing controls leave their fields.</summary>
    public void WriteOptions(OptionsData options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (Volume != null) options.Volume = Volume.FloatValue;
        if (_Language != null && _Language.LanguageId.Length > 0) options.Language = _Language.LanguageId;
        if (_Subtitles != null) options.Subtitles = _Subtitles.Index == 1;
        if (_SubtitleSize != null) options.SubtitleSize = (SubtitleTextSize)_SubtitleSize.Index;
        if (_SubtitleBackground != null) options.SubtitleBackground = (SubtitleBackground)_SubtitleBackground.Index;
        if (_SubtitleForeground != null) options.SubtitleForeground = (SubtitleForeground)_SubtitleForeground.Index;
        if (Brightness != null) options.Brightness = Brightness.FloatValue;
        if (_StreamerMode != null) options.StreamerMode = _StreamerMode.Index == 1;
        if (_Analytics != null) options.Analytics = _Analytics.Index == 1;
    }

    /// <summary>Shows the three style toggles only while subtitles are on, and rebuilds the navigation.</summary>
    public void SubtitlesChanged()
    {
        ShowSubtitleStyles();
        SetupNavigation();
    }

    private void ShowSubtitleStyles()
    {
        var on = _Subtitles == null || _Subtitles.Index != 0;
        _SubtitleSize?.GameObject.SetActive(on);
        _SubtitleBackground?.GameObject.SetActive(on);
        _SubtitleForeground?.GameObject.SetActive(on);
    }

    public override void OnCancel(BaseEventData? eventData)
    {
        base.OnCancel(eventData);
        var saves = SaveManager.Instance;
        if (saves != null)
        {
            saves.Options ??= OptionsData.Default();
            WriteOptions(saves.Options);
            var analytics = AnalyticsManager.Instance;
            if (analytics != null)
            {
                analytics.Enabled = saves.Options.Analytics;
            }
            saves.SaveOptionsData();
        }
        ShowMenu();
    }

    /// <summary>Back to the main menu in the front end, else to the pause menu.</summary>
    public void ShowMenu() => Manager?.ShowPanel(InFrontend(Engine) ? MainMenuPanel.PANEL_NAME : PauseMenuPanel.PANEL_NAME);
}
