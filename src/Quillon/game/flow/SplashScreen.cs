using System.Collections;
using Quillon.Framework;
using Quillon.Subtitles;
using Quillon.UI;
using Quillon.Video;
namespace Quillon.Game;

/// <summary>
/// The start-up scene's controller: points the loaders at the asset packs, starts the pack service,
/// plays the two splash videos (the second one skippable) and loads the front end.
/// </summary>
public sealed class SplashScreen : Component
{
    public const string FIRST_VIDEO = "ZK_Splash";
    public const string SECOND_VIDEO = "DV_Splash";
    public const string FRONTEND_SCENE = "Frontend";

    /// <summary>The log line written when the first splash video's first picture is up.</summary>
    public const string FIRST_PICTURE_LOG = "[SplashScreen] First picture of " + FIRST_VIDEO;

    /// <summary>The platform's never-sleep value of the screen-sleep time-out.</summary>
    public const int NEVER_SLEEP = -1;

    /// <summary>The splash player; a renderer of the scene shows its picture.</summary>
    public VideoTexture? Video;

    /// <summary>Longest wait (real seconds) for the install-time pack to be registered before the first video opens.</summary>
    public const double INSTALL_PACK_WAIT = 2.0;

    private bool _CanSkip;
    private bool _Leaving;
    private Routine? _PackSetup;

    /// <summary>True while the second video plays and a press or touch goes straight on.</summary>
    public bool CanSkip => _CanSkip;

    protected override void Start() => StartRoutine(StartRoutineBody());

    private IEnumerator StartRoutineBody()
    {
        HUD.Instance?.FadeInstant(Color.Black);
        VideoLoader.DefaultLocation = VideoLocation.AndroidAssetPack;
        SubtitleLoader.DefaultLocation = SubtitleLocation.AndroidAssetPack;
        Engine.Application.SleepTimeout = NEVER_SLEEP;
        // The skip check polls the actions; made now rather than in the middle of the second video.
        InputSystem.Init();
        var packs = StreamingInstallManager.Instance;
        if (packs != null)
        {
            // On the service's object, so the set-up goes on whatever becomes of this scene. The splash
            // videos need only the install-time pack, which is on the device and registered at once: they
            // play while the chapter packs are asked for their sizes, and the front end waits for those.
            var setup = packs.StartRoutine(packs.Initialize());
            _PackSetup = setup;
            // A wait costs a frame even when it is over already, so none when the pack is registered already.
            if (!InstallPackReady(packs, setup))
            {
                var deadline = Time.RealTime + INSTALL_PACK_WAIT;
                yield return Wait.Until(() => InstallPackReady(packs, setup) || Time.RealTime >= deadline);
            }
        }
        HUD.Instance?.Fade(Color.Black, AnimationCurve.Linear(0f, 1f, 1f, 0f));
        if (Video == null)
        {
            Log.Error("[SplashScreen] No video player");
            LoadFrontend();
            yield break;
        }
        Video.OnFinish += ZKVideoFinished;
        Video.OnFirstFrame += ZKFirstPicture;
        if (!Video.Open(FIRST_VIDEO, true, false))
        {
            // Without its finished event the splash would never end: go on to the front end.
            Video.OnFinish -= ZKVideoFinished;
            Video.OnFirstFrame -= ZKFirstPicture;
            Log.Warning("[SplashScreen] Splash video missing, going on: " + FIRST_VIDEO);
            LoadFrontend();
        }
        // The menus are built in the next frame, while the fade from black has only begun: neither the
        // first frame nor the front end waits for them.
        yield return null;
        HUD.Instance?.BuildMenus();
    }

    private static void ZKFirstPicture(VideoSourceComponent video)
    {
        video.OnFirstFrame -= ZKFirstPicture;
        Log.Info(FIRST_PICTURE_LOG);
    }

    /// <summary>The install-time pack is registered or has failed; or the set-up ended without it.</summary>
    private static bool InstallPackReady(StreamingInstallManager packs, Routine setup)
    {
        foreach (var (name, progress) in packs.ChunkProgress)
        {
            if (name == packs.AndroidInstallTimeAssetPack)
            {
                return progress.Available || progress.Failed;
            }
        }
        return setup.IsDone;
    }

    private void ZKVideoFinished(VideoSourceComponent video)
    {
        video.OnFinish -= ZKVideoFinished;
        video.OnFinish += DVVideoFinished;
        if (!video.Open(SECOND_VIDEO, true, false))
        {
            video.OnFinish -= DVVideoFinished;
            Log.Warning("[SplashScreen] Splash video missing, going on: " + SECOND_VIDEO);
            LoadFrontend();
            return;
        }
        _CanSkip = true;
    }

    private void DVVideoFinished(VideoSourceComponent video)
    {
        video.OnFinish -= DVVideoFinished;
        LoadFrontend();
    }

    private void LoadFrontend()
    {
        _CanSkip = false;
        if (_Leaving)
        {
            return;
        }
        _Leaving = true;
        Video?.Stop();
        if (_PackSetup is { IsDone: false } setup)
        {
            StartRoutine(LoadFrontendAfter(setup));
            return;
        }
        SceneManager.Instance?.LoadScene(FRONTEND_SCENE);
    }

    /// <summary>The front end offers the chapters, so every pack is set up first.</summary>
    private static IEnumerator LoadFrontendAfter(Routine setup)
    {
        yield return setup;
        SceneManager.Instance?.LoadScene(FRONTEND_SCENE);
    }

    protected override void Update()
    {
        if (!_CanSkip)
        {
            return;
        }
        var input = InputSystem.Instance;
        var pressed = input != null && (Pressed(input.Skip) || Pressed(input.Pause) || Pressed(input.Submit));
        if (pressed || Engine.Input.Touches.Count > 0)
        {
            _CanSkip = false;
            LoadFrontend();
        }
    }

    private static bool Pressed(InputAction? action) => action != null && action.WasPressed;
}
