using Quillon.Platform;
using Quillon.UI;

namespace Quillon.Game;

/// <summary>
/// The options screen as one list of step-through toggles and sliders. Volume and brightness
/// follow their sliders and the language its toggle while the screen is shown; the options record
/// is written and stored only when the player leaves with Cancel. Restore puts the defaults into
/// the controls (applied live, stored on Cancel). Deleting the story progress is offered only in
/// the front end, and only while a valid story state exists.
/// </summary>
public class OptionsPanel : BasePanel
{
    public const string PANEL_NAME = "Options";
    public const string FRONTEND_SCENE = "Frontend";

    public NewGameDialog? NewGameDialog;
    public string LocIdDeleteProgressWarning = "Options_DeleteProgressWarning";

    /// <summary>A spacer shown together with the delete button.</summary>
    public GameObject? DeleteProgressPadding;

    private SliderControl? _Volume;
    private LanguageControl? _Language;
    private ToggleControl? _Subtitles;
    private ToggleControl? _SubtitleSize;
    private ToggleControl? _SubtitleBackground;
    private ToggleControl? _SubtitleForeground;
    private SliderControl? _Brightness;
    private ToggleControl? _StreamerMode;
    private ButtonControl? _DeleteProgressButton;
    private ToggleControl? _Analytics;
    private ButtonControl? _PrivacyPolicy;
    private bool _Subscribed;

    protected override void Awake()
    {
        FindControl("Volume", out _Volume);
        FindControl("Language", out _Language);
        FindControl("Subtitles", out _Subtitles);
        FindControl("SubtitleSize", out _SubtitleSize);
        FindControl("SubtitleBackground", out _SubtitleBackground);
        FindControl("SubtitleForeground", out _SubtitleForeground);
        FindControl("Brightness", out _Brightness);
        FindControl("StreamerMode", out _StreamerMode);
        FindControl("DeleteProgress", out _DeleteProgressButton);
        FindControl("Analytics", out _Analytics);
        FindControl("PrivacyPolicy", out _PrivacyPolicy);
        _PrivacyPolicy?.onClick.AddListener(AnalyticsManager.OpenPrivacyPolicy);
    }

    protected override void OnDestroy()
    {
        _PrivacyPolicy?.onClick.RemoveListener(AnalyticsManager.OpenPrivacyPolicy);
    }

    protected override void OnDisable()
    {
        NewGameDialog?.Hide();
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
        var saves = SaveManager.Instance;
        PopulateUIFromOptions(saves?.Options ?? OptionsData.Default());
        var allowed = AnalyticsManager.Instance?.Allowed ?? false;
        _Analytics?.GameObject.SetActive(allowed);
        _PrivacyPolicy?.GameObject.SetActive(allowed);
        var frontend = InFrontend(Engine);
        _DeleteProgressButton?.GameObject.SetActive(frontend);
        DeleteProgressPadding?.SetActive(frontend);
        if (_DeleteProgressButton != null)
        {
            _DeleteProgressButton.Interactable = saves != null && saves.StoryDataIsValid();
        }
        ShowSubtitleStyles();
        Subscribe(true);
        base.Activate();
    }

    public override void Deactivate()
    {
        NewGameDialog?.Hide();
        base.Deactivate();
        Subscribe(false);
    }

    private void Subscribe(bool on)
    {
        if (on == _Subscribed)
        {
            return;
        }
        _Subscribed = on;
        if (on)
        {
            if (_Volume != null) _Volume.OnValueChanged += VolumeChanged;
            if (_Brightness != null) _Brightness.OnValueChanged += BrightnessChanged;
            if (_Subtitles != null) _Subtitles.OnChange += SubtitlesChanged;
        }
        else
        {
            if (_Volume != null) _Volume.OnValueChanged -= VolumeChanged;
            if (_Brightness != null) _Brightness.OnValueChanged -= BrightnessChanged;
            if (_Subtitles != null) _Subtitles.OnChange -= SubtitlesChanged;
        }
    }

    /// <summary>Fills the controls from <paramref name="options"/>.</summary>
    public void PopulateUIFromOptions(OptionsData options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (_Volume != null) _Volume.FloatValue = options.Volume;
        if (_Language != null) _Language.LanguageId = options.Language;
        if (_Subtitles != null) _Subtitles.Index = options.Subtitles ? 1 : 0;
        if (_SubtitleSize != null) _SubtitleSize.Index = (int)options.SubtitleSize;
        if (_SubtitleBackground != null) _SubtitleBackground.Index = (int)options.SubtitleBackground;
        if (_SubtitleForeground != null) _SubtitleForeground.Index = (int)options.SubtitleForeground;
        if (_Brightness != null) _Brightness.FloatValue = options.Brightness;
        if (_StreamerMode != null) _StreamerMode.Index = options.StreamerMode ? 1 : 0;
        if (_Analytics != null) _Analytics.Index = options.Analytics ? 1 : 0;
    }

    /// <summary>Writes the controls into <paramref name="options"/>; missing controls leave their fields.</summary>
    public void WriteOptions(OptionsData options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (_Volume != null) options.Volume = _Volume.FloatValue;
        if (_Language != null && _Language.LanguageId.Length > 0) options.Language = _Language.LanguageId;
        if (_Subtitles != null) options.Subtitles = _Subtitles.Index == 1;
        if (_SubtitleSize != null) options.SubtitleSize = (SubtitleTextSize)_SubtitleSize.Index;
        if (_SubtitleBackground != null) options.SubtitleBackground = (SubtitleBackground)_SubtitleBackground.Index;
        if (_SubtitleForeground != null) options.SubtitleForeground = (SubtitleForeground)_SubtitleForeground.Index;
        if (_Brightness != null) options.Brightness = _Brightness.FloatValue;
        if (_StreamerMode != null) options.StreamerMode = _StreamerMode.Index == 1;
        if (_Analytics != null) options.Analytics = _Analytics.Index == 1;
    }

    public void VolumeChanged(float value) => Engine.Audio.MasterVolume = Math.Clamp(value / 100f, 0f, 1f);

    public void BrightnessChanged(float value) => BrightnessAdjustment.Brightness = value * 0.01f;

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

    /// <summary>Asks before the story progress is deleted.</summary>
    public void DeleteProgress()
    {
        if (NewGameDialog == null)
        {
            Log.Error("[OptionsPanel] No dialog to confirm deleting progress");
            return;
        }
        NewGameDialog.Show(LocIdDeleteProgressWarning, DeleteProgressCallback);
    }

    public void DeleteProgressCallback(bool result)
    {
        NewGameDialog?.Hide();
        if (!result)
        {
            if (_DeleteProgressButton != null)
            {
                EventSystem.For(Engine)?.SetSelected(_DeleteProgressButton.GameObject);
            }
            return;
        }
        var saves = SaveManager.Instance;
        if (saves != null)
        {
            saves.ClearStoryData(false);
            saves.SaveStoryDataNow();
        }
        if (_DeleteProgressButton != null)
        {
            _DeleteProgressButton.Interactable = false;
        }
        SetupNavigation();
        SelectFirstActiveControl();
    }

    public override void OnSubmit(BaseEventData? eventData)
    {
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

    public override void OnRestore(BaseEventData? eventData)
    {
        base.OnRestore(eventData);
        PopulateUIFromOptions(OptionsData.Default());
    }
}
