using System.Collections;
using Quillon.Core;
using Quillon.Framework;
using Quillon.Localization;
using Quillon.Video;
namespace Quillon.Game;

/// <summary>
/// The front-end scene's controller: plays the looping menu video behind the menus, starts the
/// music, loads the saved options and progress, applies the analytics option, opens the main menu
/// (or the statistics screen after a finished story, then asks the store for a review) and tints
/// the menu video for the statistics screen.
/// </summary>
public sealed class Frontend : Component, IMenuVideoTint
{
    public const string MENU_VIDEO = "MainMenu";
    public const string MAIN_MENU_PANEL = "MainMenu";
    public const string STATS_PANEL = "StatsScreen";
    public const string PRESENCE = "Presence_MainMenu";
    public const string DST_COLOR = "_DstColor";
    public const float TINT_DURATION = 0.25f;

    /// <summary>Longest wait (real seconds) for the menu video's first picture before the menus open anyway.</summary>
    public const double MENU_VIDEO_TIMEOUT = 5.0;

    private sealed class Flags
    {
        public bool ShowStatsScreen;
    }

    /// <summary>Open the statistics screen instead of the main menu on the next entry (class-wide, per engine).</summary>
    public static bool ShowStatsScreen
    {
        get => Engine.Current?.GetServiceState<Flags>(typeof(Flags)).ShowStatsScreen ?? false;
        set
        {
            if (Engine.Current is { } engine)
            {
                engine.GetServiceState<Flags>(typeof(Flags)).ShowStatsScreen = value;
            }
        }
    }

    public VideoTexture? Video;
    public VideoRendererUI? VideoRenderer;

    /// <summary>Template of the tint material (a colour "_DstColor" blended over the video).</summary>
    public Material? TintMaterial;

    public AudioSource? Music;

    /// <summary>Seconds of the fade from black when the menu opens.</summary>
    public float FadeTime = 0.5f;

    private Material? _TintMaterial;
    private Routine? _TintRoutine;
    private Routine? _ReviewRoutine;
    private bool _VideoStarted;

    /// <summary>The material the menu video is drawn with.</summary>
    public Material? TintMaterialInstance => _TintMaterial;

    /// <summary>The front end of the running scene, or none outside the front end.</summary>
    public static Frontend? InActiveScene => Engine.Current?.Scenes.Active.Find<Frontend>();

    protected override void Awake()
    {
        _TintMaterial = (TintMaterial ?? new Material(Material.TINT_SHADER)).Clone();
        if (VideoRenderer != null)
        {
            VideoRenderer.Material = _TintMaterial;
        }
    }

    protected override void Start() => StartRoutine(Enter());

    protected override void OnDestroy()
    {
        if (Video != null)
        {
            Video.OnFirstFrame -= MenuVideoStarted;
        }
    }

    private void MenuVideoStarted(VideoSourceComponent source) => _VideoStarted = true;

    private IEnumerator Enter()
    {
        AchievementManager.Instance?.Initialize();
        HUD.Instance?.FadeInstant(Color.Black);
        var opened = false;
        if (Video != null)
        {
            Video.OnFirstFrame += MenuVideoStarted;
            opened = Video.Open(MENU_VIDEO, true, true);
        }
        if (!opened)
        {
            Log.Error("Menu video not found");
        }
        else
        {
            // A video that opened but never shows a picture (a broken file) must not hold the menus back.
            var deadline = Time.RealTime + MENU_VIDEO_TIMEOUT;
            while (!_VideoStarted && Time.RealTime < deadline)
            {
                yield return Wait.NextFrame;
            }
            if (!_VideoStarted)
            {
                Log.Warning("[Frontend] Menu video did not start");
            }
        }
        Music?.Play();

        var save = SaveManager.Instance;
        if (save != null)
        {
            yield return save.WaitForInit();
            yield return save.LoadOptionsData();
            yield return save.LoadStoryData();
            var analytics = AnalyticsManager.Instance;
            if (analytics != null && save.Options != null)
            {
                analytics.Enabled = save.Options.Analytics;
            }
        }

        var stats = ShowStatsScreen;
        var hud = HUD.Instance;
        if (hud != null)
        {
            yield return hud.ShowMainMenu(stats ? STATS_PANEL : MAIN_MENU_PANEL);
        }
        if (stats)
        {
            this.RestartRoutine(ref _ReviewRoutine, RequestReview());
        }
        ShowStatsScreen = false;
        hud?.Fade(Color.Black, AnimationCurve.Linear(0f, 1f, FadeTime, 0f));
        LocalizationSystem.Instance?.SetLocalizedPresence(PRESENCE);
    }

    /// <summary>Moves the video's tint towards <paramref name="targetColor"/> over a quarter second of real time, from wherever it is now.</summary>
    public void TintVideo(Color targetColor) => this.RestartRoutine(ref _TintRoutine, Tint(targetColor));

    private IEnumerator Tint(Color target)
    {
        var material = _TintMaterial;
        if (material == null)
        {
            yield break;
        }
        var start = material.GetColor(DST_COLOR);
        yield return FloatHelpers.LerpRealtime(TINT_DURATION, t =>
        {
            t = Math.Clamp(t, 0f, 1f);
            material.SetColor(DST_COLOR, new Color(
                start.R + (target.R - start.R) * t,
                start.G + (target.G - start.G) * t,
                start.B + (target.B - start.B) * t,
                start.A + (target.A - start.A) * t));
        });
    }

    /// <summary>Asks the store's review flow for a review; errors are logged only.</summary>
    public IEnumerator RequestReview()
    {
        var service = ReviewServices.For(Engine);
        var request = service.RequestReviewFlow();
        yield return Wait.Until(() => request.IsDone);
        if (request.Error != ReviewErrorCode.NoError || request.Result == null)
        {
            var code = request.Error == ReviewErrorCode.NoError ? ReviewErrorCode.NoReviewFlow : request.Error;
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Error requesting review flow: {0}", code));
            yield break;
        }
        var launch = service.LaunchReviewFlow(request.Result);
        yield return Wait.Until(() => launch.IsDone);
        if (launch.Error != ReviewErrorCode.NoError)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Error launching review flow: {0}", launch.Error));
        }
    }
}
