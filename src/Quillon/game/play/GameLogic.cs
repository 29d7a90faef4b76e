using System.Collections;
using System.Text;
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Localization;
using Quillon.Skein;
using Quillon.Subtitles;
using Quillon.UI;
using Quillon.Video;
namespace Quillon.Game;

/// <summary>
/// The driver of the game scene: runs the story over the video sequence, the choice panels and the
/// subtitles, pauses with the HUD, applies the options, saves at every chapter change and returns to
/// the front end when the story is over. Node playback and choice timing live in
/// GameLogic.Playback.cs, the developer menu in GameLogic.Debug.cs.
/// </summary>
public sealed partial class GameLogic : Component
{
    /// <summary>Statistics pages by character, in page order; a chapter title naming one selects its page.</summary>
    public static readonly IReadOnlyList<string> STATS_CHARACTERS =
        ["Marisol", "Odette", "Solenne", "Greer", "Anselm", "Fenton", "Corbin", "Osric", "Desmond", "Yvette"];

    public const string MENU_VIDEO = "MainMenu";
    public const string PRESENCE_IN_GAME = "Presence_InGame";
    public const string PAUSE_PANEL = "PauseMenu";
    public const string STATS_PANEL = "StatsScreen";
    public const string FRONTEND_SCENE = "Frontend";

    // Configuration, set by the scene.
    public Document? Document;
    public VideoTextureSequence? Video;
    public VideoRendererUI? VideoRenderer;
    public Material? TintMaterial;
    public Color TintColor = new(0f, 0f, 0f, 0.6f);
    public float TintTransitionDuration = 1f;
    public RectTransform? LayoutParent;
    public ChoicePanel? DefaultPanel;
    public ChoicePanel? DebugPanel;
    public List<ChoicePanel> OtherPanels = new();
    public GameObject? MobileUIParent;
    public GameObject? SkipButton;
    public StreamingInstallPanel? StreamingInstallPanel;

    /// <summary>How subtitle files are read; the subtitle loader service when not set.</summary>
    public SubtitleSource.LoadFunction? SubtitleLoad;

    // Saved progress.
    private int _Decisions;
    private bool _SkipUnlocked;
    private bool _TutorialSeen;
    private int _StatsIndex = -1;

    private Story? _Story;
    private SubtitleSource? _Subtitles;
    private bool _StoryFinished;
    private bool _GameOver;
    private bool _VideoWasPlaying;
    private UIGroup? _LayoutParentGroup;
    private UIGroup? _MobileUIGroup;
    private bool _PressedSkipButton;
    private bool _PressedPauseButton;
    private bool _SkipCreditsPressed;
    private bool _Subscribed;
    private HUD? _Hud;
    private SaveManager? _SaveManager;
    private readonly StringBuilder _DebugInfo = new();

    /// <summary>The interpreter (none until set-up ran).</summary>
    public Story? Story => _Story;

    public SubtitleSource? Subtitles => _Subtitles;

    public int Decisions => _Decisions;

    /// <summary>The story has been finished once: already-seen scenes may be skipped.</summary>
    public bool SkipUnlocked => _SkipUnlocked;

    /// <summary>The statistics hint has been shown in this save (the hint's event sets it).</summary>
    public bool TutorialSeen
    {
        get => _TutorialSeen;
        set => _TutorialSeen = value;
    }

    public int StatsIndex => _StatsIndex;

    public bool StoryFinishedFlag => _StoryFinished;

    /// <summary>Set up at creation: story, video, subtitles, panels, download screen and subscriptions.</summary>
    protected override void Awake()
    {
        if (Document == null || Video == null)
        {
            Log.Error("GameLogic needs a story document and a video sequence");
            Enabled = false;
            return;
        }

        _Story = new Story(Document);
        _Story.OnVariableChanged += StoryVariableChanged;
        _Story.OnChapterChanged += StoryChapterChanged;
        _Story.OnNodeChanged += StoryNodeChanged;
        _Story.OnStoryFinished += StoryFinished;
        _Story.OnEvent += StoryEvent;

        if (VideoRenderer != null)
        {
            VideoRenderer.Color = Color.Black;
        }
        Video.OnFirstFrame += VideoFirstFrame;
        Video.OnFinish += VideoFinished;
        Video.OnSeekComplete += VideoSeekComplete;

        _TintMaterial = (TintMaterial ?? new Material(Material.TINT_SHADER)).Clone();
        _TintMaterial.SetColor(TINT_PROPERTY, Color.Clear);
        if (VideoRenderer != null)
        {
            VideoRenderer.Material = _TintMaterial;
        }

        _Subtitles = SubtitleLoad != null ? new SubtitleSource(SubtitleLoad) : new SubtitleSource();
        _Subtitles.OnSubtitle += OnSubtitleChanged;

        foreach (var panel in AllPanels())
        {
            panel.Initialize();
        }

        HideDebugMenu();
        DebugUI?.SetActive(false);

        if (MobileUIParent != null)
        {
            _MobileUIGroup = MobileUIParent.GetComponent<UIGroup>();
            SkipButton?.SetActive(false);
        }

        SetUpOverlays();

        StreamingInstallPanel?.Initialize(StreamingInstallContinue, StreamingInstallRetry);
        _LayoutParentGroup = LayoutParent?.GetComponent<UIGroup>();

        _Hud = HUD.Instance;
        if (_Hud != null)
        {
            _Hud.OnPause += GamePaused;
            _Hud.OnUnpause += GameUnpaused;
        }
        _SaveManager = SaveManager.Instance;
        if (_SaveManager != null)
        {
            _SaveManager.OptionsDataChanged += OptionsChanged;
        }
        LocalizationSystem.OnLanguageChanged += LanguageChanged;
        _Subscribed = true;
        LocalizationSystem.Instance?.SetLocalizedPresence(PRESENCE_IN_GAME);
    }

    protected override void Start()
    {
        if (_Story != null)
        {
            StartRoutine(FirstFrame());
        }
    }

    /// <summary>One frame after creation: options, fade in from black, restore the saved progress.</summary>
    private IEnumerator FirstFrame()
    {
        yield return Wait.NextFrame;
        OptionsChanged(SaveManager.Instance?.Options);
        HUD.Instance?.Fade(Color.Black, AnimationCurve.Linear(0f, 1f, 1f, 0f));
        LoadStoryData();
    }

    protected override void Update()
    {
        if (_Story == null || Video == null)
        {
            return;
        }
        if (Time.TimeScale != 0f)
        {
            var input = InputSystem.Instance;
            if ((input?.Pause?.WasPressed ?? false) || _PressedPauseButton)
            {
                HUD.Instance?.PauseGame(PAUSE_PANEL);
                HideTutorial();
            }
            else if (input?.Stats?.WasPressed ?? false)
            {
                HideTutorial();
                StatsPanel.OpenedDirectly = true;
                HUD.Instance?.PauseGame(STATS_PANEL);
            }
            UpdateStory();
            UpdateSubtitles();
            UpdateDebugMenu();
        }
        _PressedPauseButton = false;
    }

    protected override void OnDestroy()
    {
        if (!_Subscribed)
        {
            return;
        }
        _Subscribed = false;
        // While the application quits the HUD is gone or going; asking for it would only try to make a new one.
        if (Engine.IsQuitting || HUDManager.IsQuitting || _Hud == null || !_Hud.IsAlive || HUD.Instance != _Hud)
        {
            return;
        }
        _Hud.OnPause -= GamePaused;
        _Hud.OnUnpause -= GameUnpaused;
        if (_SaveManager != null)
        {
            _SaveManager.OptionsDataChanged -= OptionsChanged;
        }
        LocalizationSystem.OnLanguageChanged -= LanguageChanged;
    }

    /// <summary>The on-screen skip control: the next frame treats it as a skip press.</summary>
    public void SkipButtonPressed() => _PressedSkipButton = true;

    /// <summary>The on-screen pause control: the next frame opens the pause menu.</summary>
    public void PauseButtonPressed() => _PressedPauseButton = true;

    /// <summary>The skip-credits prompt's control: the next frame treats it as a skip press.</summary>
    public void SkipCredits() => _SkipCreditsPressed = true;

    private IEnumerable<ChoicePanel> AllPanels()
    {
        if (DefaultPanel != null)
        {
            yield return DefaultPanel;
        }
        if (DebugPanel != null)
        {
            yield return DebugPanel;
        }
        foreach (var panel in OtherPanels)
        {
            if (panel != null)
            {
                yield return panel;
            }
        }
    }

    // Pause and resume.

    private void GamePaused()
    {
        if (_LayoutParentGroup != null)
        {
            _LayoutParentGroup.Interactable = false;
        }
        ShowMobileUI(false);
        if (Video != null && Video.IsPlaying)
        {
            _VideoWasPlaying = true;
            Video.Pause();
        }
    }

    private void GameUnpaused()
    {
        if (_LayoutParentGroup != null)
        {
            _LayoutParentGroup.Interactable = true;
        }
        ShowMobileUI(true);
        if (_VideoWasPlaying)
        {
            Video?.Resume();
            _VideoWasPlaying = false;
        }
    }

    private void ShowMobileUI(bool show)
    {
        if (_MobileUIGroup != null)
        {
            _MobileUIGroup.Alpha = show ? 1f : 0f;
            _MobileUIGroup.Interactable = show;
        }
    }

    // Options, language and subtitles.

    private void OptionsChanged(OptionsData? options)
    {
        if (options == null)
        {
            return;
        }
        foreach (var panel in AllPanels())
        {
            panel.UpdateSubtitleSettings(options);
        }
        _ActivePanel?.UpdateSubtitleText("");
        _Subtitles?.ForgetShown();
        Engine.Audio.MasterVolume = Math.Clamp(options.Volume / 100f, 0f, 1f);
        Video?.RefreshVolume();
        _PauseChoices = options.StreamerMode;
        foreach (var panel in AllPanels())
        {
            panel.SetTimerVisibility(!options.StreamerMode);
        }
    }

    private void LanguageChanged(string language)
    {
        LoadSubtitles();
        if (_ActivePanel != null)
        {
            var rect = _ActivePanel.GameObject.GetOrAddRect();
            LayoutUtility.ForceRebuildLayoutImmediate(rect);
            LayoutUtility.ForceRebuildLayoutImmediate(rect);
        }
    }

    private void LoadSubtitles()
    {
        if (_Subtitles == null || Video == null)
        {
            return;
        }
        _Subtitles.StopSubtitles();
        var filename = Video.Filename;
        if (string.IsNullOrEmpty(filename) || filename == MENU_VIDEO)
        {
            return;
        }
        if (!_Subtitles.LoadSubtitles(filename))
        {
            Log.Warning("Missing subtitle file: " + filename);
        }
    }

    private void UpdateSubtitles()
    {
        if (Video != null && Video.IsPlaying && Video.CurrentTime > 0)
        {
            _Subtitles?.UpdateSubtitles(Video.CurrentTime);
        }
    }

    private void OnSubtitleChanged(string text) => _ActivePanel?.UpdateSubtitleText(text);

    // Saving and loading progress.

    /// <summary>A fresh record of the progress as it is now.</summary>
    public StoryData GetCurrentSaveData() => new()
    {
        State = _Story?.GetState(),
        Decisions = _Decisions,
        SkipUnlocked = _SkipUnlocked,
        TutorialSeen = _TutorialSeen,
        StatsIndex = _StatsIndex,
    };

    private void SaveStoryData()
    {
        var saves = SaveManager.Instance;
        if (saves == null)
        {
            Log.Error("No save service: progress not saved");
            return;
        }
        saves.StoryData = GetCurrentSaveData();
        saves.SaveStoryDataNow();
    }

    private void LoadStoryData()
    {
        var data = SaveManager.Instance?.StoryData;
        if (data != null)
        {
            _Decisions = data.Decisions;
            _SkipUnlocked = data.SkipUnlocked;
            _TutorialSeen = data.TutorialSeen;
            _StatsIndex = data.StatsIndex;
        }
        _Story!.SetState(Document != null ? data?.StateFor(Document) : data?.State);
    }

    private void StoryChapterChanged(StoryChapter? chapter)
    {
        Log.Info("StoryChapterChanged " + chapter?.Id + " -- " + chapter?.Title);
        if (chapter == null)
        {
            return;
        }
        if (HUD.DebugMode && Document != null && (DebugVariableIds.Length == 0 || _DebugVariablesFollowChapter))
        {
            _DebugVariablesFollowChapter = true;
            DebugVariableIds = GameDebugOptions.VariablesToWatch(Document, _Story!.DebugGetCurrentChapter(), GameDebugOptions.For(Engine).WatchedVariables);
        }
        for (var i = 0; i < STATS_CHARACTERS.Count; i++)
        {
            if (chapter.Title.Contains(STATS_CHARACTERS[i], StringComparison.Ordinal))
            {
                _StatsIndex = i;
                break;
            }
        }
        SaveStoryData();
    }

    // End of the story.

    private void StoryFinished()
    {
        Log.Info("StoryFinished");
        _StoryFinished = true;
        if ((Video != null && Video.IsLooping) || (_ActivePanel != null && _ActivePanel == DebugPanel))
        {
            GameOver();
        }
    }

    /// <summary>
    /// Ends the game once: a skip on a looping last video, or the end of a video during the scene
    /// change, would otherwise report, save and load the front end a second time.
    /// </summary>
    private void GameOver()
    {
        if (_GameOver)
        {
            return;
        }
        _GameOver = true;
        AnalyticsManager.Instance?.SendEvent(AnalyticsManager.EVENT_GAME_OVER, null);
        _SkipUnlocked = true;
        SaveStoryData();
        Frontend.ShowStatsScreen = true;
        // A choice whose fade-out ends while the player leaves for the menu finishes the story on the
        // way out: the scene change already under way takes the player there.
        if (SceneManager.Instance is { IsLoading: true })
        {
            Log.Info("GameOver: the scene is already being left");
            return;
        }
        SceneManager.Instance?.LoadScene(FRONTEND_SCENE);
    }
}
