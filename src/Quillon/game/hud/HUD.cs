using System.Collections;
using Quillon.Core;
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Localization;
using Quillon.UI;
namespace Quillon.Game;

/// <summary>
/// The overlay above every scene: the menu panel manager, the full-screen fade layer, the blurred
/// backdrop behind the pause menu and the audio source for menu sounds. It owns the game's pause
/// (time scale, global audio pause, <see cref="OnPause"/> and <see cref="OnUnpause"/>) and applies
/// the volume, brightness and language options whenever they change.
/// </summary>
public sealed class HUD : Component
{
    public const string BLUR_AMOUNT = "_BlurAmount";
    public const float PAUSE_FADE_IN = 0.2f;
    public const float PAUSE_FADE_OUT = 0.5f;
    public const float MAIN_MENU_FADE = 1.0f;

    /// <summary>The menu system; its object carries a UI group. Asking for it builds the menu panels first (<see cref="BuildMenus"/>).</summary>
    public PanelManager? Menu
    {
        get
        {
            BuildMenus();
            return _Menu;
        }
        set => _Menu = value;
    }

    /// <summary>The press-start screen (built by the menus, see <see cref="BuildMenus"/>).</summary>
    public IPressStartScreen? PressStartScreen
    {
        get
        {
            BuildMenus();
            return _PressStartScreen;
        }
        set => _PressStartScreen = value;
    }

    /// <summary>Builds the menu panels and the press-start screen, once; set by the HUD's template.</summary>
    internal Action? MenuBuilder;

    /// <summary>Backdrop shown behind the pause menu; its <see cref="PauseBackdrop"/> carries the blur material.</summary>
    public GameObject? PauseMenuBackground;

    /// <summary>The fade layer covering the screen; only its colour changes.</summary>
    public UIImage? FadeScreen;

    /// <summary>Plays one-shot UI clips; heard through the pause.</summary>
    public AudioSource? MenuAudio;

    private PanelManager? _Menu;
    private IPressStartScreen? _PressStartScreen;
    private Material? _PauseBlurMaterial;
    private UIGroup? _MenuScreenGroup;
    private Routine? _PauseMenuRoutine;
    private GameObject? _SelectedBeforePause;
    private Routine? _FadeRoutine;
    private SceneManager? _SceneManager;
    private SaveManager? _SaveManager;

    public event Action? OnPause;

    public event Action? OnUnpause;

    private sealed class Settings
    {
        public bool DebugMode;
    }

    /// <summary>When set, skipping needs no permission and the debug keys work (nothing in the game sets it).</summary>
    public static bool DebugMode
    {
        get => Engine.Current?.GetServiceState<Settings>(typeof(Settings)).DebugMode ?? false;
        set
        {
            if (Engine.Current is { } engine)
            {
                engine.GetServiceState<Settings>(typeof(Settings)).DebugMode = value;
            }
        }
    }

    /// <summary>The one HUD, created on first use; none while the application quits.</summary>
    public static HUD? Instance => HUDManager.Instance?.HUDInstance;

    /// <summary>The backdrop's private material (its "_BlurAmount" follows the menu group's alpha).</summary>
    public Material? PauseBlurMaterial => _PauseBlurMaterial;

    /// <summary>The UI group of the menu's object.</summary>
    public UIGroup? MenuScreenGroup => _MenuScreenGroup;

    /// <summary>True while a pause-menu show or hide runs (pause and resume requests are ignored then).</summary>
    public bool IsPauseTransitionRunning => _PauseMenuRoutine is { IsDone: false };

    /// <summary>True while the fade layer is animated.</summary>
    public bool IsFading => _FadeRoutine is { IsDone: false };

    /// <summary>True while the game is paused by this HUD (time scale 0).</summary>
    public bool IsPaused { get; private set; }

    protected override void Awake()
    {
        _MenuScreenGroup = _Menu?.GetComponent<UIGroup>();
        _MenuScreenGroup.HideInstant();
        var backdrop = PauseMenuBackground?.GetComponent<PauseBackdrop>();
        if (backdrop != null)
        {
            _PauseBlurMaterial = (backdrop.Material ?? new Material(Material.BLUR_SHADER)).Clone();
            _PauseBlurMaterial.SetFloat(BLUR_AMOUNT, 0f);
            backdrop.Material = _PauseBlurMaterial;
        }
    }

    protected override void Start()
    {
        _SceneManager = SceneManager.Instance;
        if (_SceneManager != null)
        {
            _SceneManager.OnSceneChanged += SceneLoaded;
        }
        _SaveManager = SaveManager.Instance;
        if (_SaveManager != null)
        {
            OptionsChanged(_SaveManager.Options);
            _SaveManager.OptionsDataChanged += OptionsChanged;
        }
    }

    protected override void OnDestroy()
    {
        if (_SceneManager != null)
        {
            _SceneManager.OnSceneChanged -= SceneLoaded;
        }
        if (_SaveManager != null)
        {
            _SaveManager.OptionsDataChanged -= OptionsChanged;
        }
    }

    /// <summary>After the routines of the frame, so the blur drawn matches the menu drawn.</summary>
    protected override void LateUpdate()
    {
        _PauseBlurMaterial?.SetFloat(BLUR_AMOUNT, _MenuScreenGroup?.Alpha ?? 0f);
    }

    private void SceneLoaded(string sceneName)
    {
        Log.Info("[HUD] SceneLoaded " + sceneName);
        if (Instance == this)
        {
            Engine.Audio.Paused = false;
            Time.TimeScale = 1f;
            IsPaused = false;
        }
    }

    /// <summary>Applies volume, brightness and language; none is ignored.</summary>
    public void OptionsChanged(OptionsData? options)
    {
        if (options == null)
        {
            return;
        }
        Engine.Audio.MasterVolume = Math.Clamp(options.Volume / 100f, 0f, 1f);
        BrightnessAdjustment.Brightness = options.Brightness * 0.01f;
        var localization = LocalizationSystem.Instance;
        if (localization != null)
        {
            localization.CurrentLanguage = options.Language;
        }
    }

    /// <summary>
    /// Builds the menu panels and the press-start screen unless they are built already; the first use of
    /// <see cref="Menu"/> or <see cref="PressStartScreen"/> does it otherwise. Building them takes tens of
    /// milliseconds, so the start-up builds them ahead, in a frame no one watches (under the splash's fade).
    /// </summary>
    public void BuildMenus()
    {
        if (MenuBuilder is not { } build)
        {
            return;
        }
        MenuBuilder = null;
        if (AwakeCalled)
        {
            // Woken together at the end, after their fields are set, as if built with the HUD.
            Engine.Isolated(() =>
            {
                Engine.Construct(build);
                return 0;
            });
        }
        else
        {
            // Asked for while the HUD itself is built: the panels wake with it.
            build();
        }
    }

    /// <summary>Stops game time and audio, shows the pause menu at <paramref name="initialPanel"/> and raises <see cref="OnPause"/>.</summary>
    public void PauseGame(string initialPanel)
    {
        if (IsPauseTransitionRunning)
        {
            return;
        }
        _SelectedBeforePause = EventSystem.Current?.CurrentSelectedGameObject;
        Time.TimeScale = 0f;
        Engine.Audio.Paused = true;
        IsPaused = true;
        this.RestartRoutine(ref _PauseMenuRoutine, ShowPauseMenu(initialPanel));
        OnPause?.Invoke();
    }

    private IEnumerator ShowPauseMenu(string initialPanel)
    {
        PauseMenuBackground?.SetActive(true);
        Menu?.GameObject.SetActive(true);
        yield return _MenuScreenGroup.FadeInRealtime(PAUSE_FADE_IN);
        Menu?.ShowPanel(initialPanel);
        _PauseMenuRoutine = null;
    }

    /// <summary>
    /// Hides the pause menu. With <paramref name="resumeGame"/> the menu fades out over half a second,
    /// then time and audio run again and <see cref="OnUnpause"/> is raised; without it the menu goes
    /// at once and the game stays paused until the next scene has loaded.
    /// </summary>
    public void UnpauseGame(bool resumeGame)
    {
        if (IsPauseTransitionRunning)
        {
            return;
        }
        this.RestartRoutine(ref _PauseMenuRoutine, HidePauseMenu(resumeGame));
    }

    private IEnumerator HidePauseMenu(bool resumeGame)
    {
        yield return _MenuScreenGroup.FadeOutRealtime(resumeGame ? PAUSE_FADE_OUT : 0f, () =>
        {
            if (resumeGame)
            {
                Time.TimeScale = 1f;
                Engine.Audio.Paused = false;
                IsPaused = false;
                OnUnpause?.Invoke();
            }
        });
        Menu?.GameObject.SetActive(false);
        var events = EventSystem.Current;
        if (events != null && !events.AlreadySelecting)
        {
            events.SetSelected(_SelectedBeforePause is { IsAlive: true } selected ? selected : null);
        }
        _PauseMenuRoutine = null;
    }

    /// <summary>A routine: shows the menu without the backdrop, fades it in over a second, then opens <paramref name="initialPanel"/>.</summary>
    public IEnumerator ShowMainMenu(string initialPanel)
    {
        PauseMenuBackground?.SetActive(false);
        Menu?.GameObject.SetActive(true);
        yield return _MenuScreenGroup.FadeInRealtime(MAIN_MENU_FADE);
        Menu?.ShowPanel(initialPanel);
    }

    /// <summary>A routine: fades the menu out over a second and deactivates it.</summary>
    public IEnumerator HideMainMenu()
    {
        yield return _MenuScreenGroup.FadeOutRealtime(MAIN_MENU_FADE);
        Menu?.GameObject.SetActive(false);
    }

    public void HideMainMenuInstant()
    {
        _MenuScreenGroup.HideInstant();
        Menu?.GameObject.SetActive(false);
    }

    /// <summary>A routine: shows the press-start screen until the player has signed in.</summary>
    public IEnumerator ShowPressStartScreen()
    {
        var screen = PressStartScreen;
        if (screen == null)
        {
            Log.Warning("[HUD] No press-start screen");
            yield break;
        }
        screen.GameObject.SetActive(true);
        yield return screen.WaitForSignIn();
        screen.GameObject.SetActive(false);
    }

    /// <summary>Fades to black over a second while the menu fades out, then quits the application.</summary>
    public void ExitGame() => StartRoutine(ExitRoutine());

    private IEnumerator ExitRoutine()
    {
        Fade(Color.Black, AnimationCurve.Linear(0f, 0f, 1f, 1f));
        yield return HideMainMenu();
        Engine.Application.Quit();
    }

    /// <summary>Animates the fade layer's opacity along <paramref name="curve"/> on real time; the colour's own alpha is ignored.</summary>
    public void Fade(Color color, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        this.RestartRoutine(ref _FadeRoutine, FadeRoutine(color, curve));
    }

    private IEnumerator FadeRoutine(Color color, AnimationCurve curve)
    {
        var duration = curve.Duration;
        yield return FloatHelpers.LerpRealtime(duration, t =>
        {
            if (FadeScreen != null)
            {
                FadeScreen.Color = new Color(color.R, color.G, color.B, curve.Evaluate(duration * t));
            }
        });
    }

    /// <summary>Stops a running fade and sets the fade layer's colour at once.</summary>
    public void FadeInstant(Color color)
    {
        this.SafeStopRoutine(ref _FadeRoutine);
        if (FadeScreen != null)
        {
            FadeScreen.Color = color;
        }
    }

    /// <summary>Plays a clip once on the menu audio source, over other sounds.</summary>
    public void PlayAudioClip(IAudioClip? clip)
    {
        if (MenuAudio != null && clip != null)
        {
            MenuAudio.PlayOneShot(clip);
        }
    }
}

/// <summary>The press-start screen as the HUD sees it: an object to show and a routine that ends once the player signed in.</summary>
public interface IPressStartScreen
{
    GameObject GameObject { get; }

    IEnumerator WaitForSignIn();
}
