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
            yield return packs.Initialize();
            // An installed pack answers within a few frames; the splash videos live in it. A wait costs a
            // frame even when it is over already, so none when the pack answered during the set-up.
            if (!InstallPackReady(packs))
            {
                var deadline = Time.RealTime + INSTALL_PACK_WAIT;
                yield return Wait.Until(() => InstallPackReady(packs) || Time.RealTime >= deadline);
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
    }

    private static void ZKFirstPicture(VideoSourceComponent video)
    {
        video.OnFirstFrame -= ZKFirstPicture;
        Log.Info(FIRST_PICTURE_LOG);
    }

    private static bool InstallPackReady(StreamingInstallManager packs)
    {
        foreach (var (name, progress) in packs.ChunkProgress)
        {
            if (name == packs.AndroidInstallTimeAssetPack)
            {
                return progress.Available || progress.Failed;
            }
        }
        return true;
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
