using System.Collections;
using Quillon.Core;
using Quillon.Framework;
namespace Quillon.Game;

/// <summary>
/// The game's scene loader. Every scene change goes through <see cref="LoadScene"/>: fade to black,
/// the loading scene with its bar, the target scene loaded in the background, a fade through black
/// into it. A scene named like the request with "_Mobile" appended is preferred when the build has one.
/// </summary>
public sealed class SceneManager : MonoSingleton<SceneManager>
{
    public const string LOADING_SCENE = "LoadingScreen";
    public const string MOBILE_SUFFIX = "_Mobile";
    public const float TRANSITION_FADE = 0.33f;
    public const float TRANSITION_HOLD = 0.5f;

    private SceneLoadOperation? _LoadingOperation;
    private Routine? _LoadRoutine;

    /// <summary>The name of the scene loaded last.</summary>
    public string CurrentScene { get; private set; } = "";

    /// <summary>True while a load runs.</summary>
    public bool IsLoading { get; private set; }

    /// <summary>Raised when a load has finished, with the loaded scene's name.</summary>
    public event Action<string>? OnSceneChanged;

    protected override void Awake()
    {
        CurrentScene = Engine.Scenes.Active.Name;
        Engine.Scenes.SceneLoaded += PlatformSceneLoaded;
    }

    protected override void OnDestroy()
    {
        Engine.Scenes.SceneLoaded -= PlatformSceneLoaded;
    }

    private void PlatformSceneLoaded(Scene scene) => CurrentScene = scene.Name;

    /// <summary>Whether the build has a scene of this name.</summary>
    public static bool SceneExistsInBuild(string sceneName)
    {
        var engine = Engine.Current;
        if (engine == null || string.IsNullOrEmpty(sceneName))
        {
            return false;
        }
        foreach (var path in engine.Scenes.BuildList)
        {
            if (string.Equals(Path.GetFileNameWithoutExtension(path), sceneName, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Starts a scene change; refused (with an error) while another one runs.</summary>
    public void LoadScene(string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        if (IsLoading)
        {
            Log.Error("[SceneManager] Already loading: " + sceneName);
            return;
        }
        var name = SceneExistsInBuild(sceneName + MOBILE_SUFFIX) ? sceneName + MOBILE_SUFFIX : sceneName;
        if (!Engine.Scenes.Exists(name))
        {
            // A scene the build does not have: the player goes back to the front end instead of
            // waiting on the loading screen.
            var frontend = GameFlow.FRONTEND_SCENE;
            var fallback = SceneExistsInBuild(frontend + MOBILE_SUFFIX) ? frontend + MOBILE_SUFFIX : frontend;
            if (sceneName == frontend || !Engine.Scenes.Exists(fallback))
            {
                Log.Error("[SceneManager] Unknown scene '" + sceneName + "': nothing loaded");
                return;
            }
            Log.Error("[SceneManager] Unknown scene '" + sceneName + "': back to the front end");
            name = fallback;
        }
        this.RestartRoutine(ref _LoadRoutine, LoadSceneInternal(name));
    }

    private IEnumerator LoadSceneInternal(string name)
    {
        IsLoading = true;
        Time.TimeScale = 1f;
        HUD.Instance?.FadeInstant(Color.Black);
        yield return Wait.NextFrame;

        if (Engine.Scenes.LoadScene(LOADING_SCENE))
        {
            yield return Wait.Until(() => Engine.Scenes.Active.Name == LOADING_SCENE);
        }
        // Nothing holds assets across scenes here: released textures go with their scene's objects.
        yield return Wait.NextFrame;

        GC.Collect();
        var loadingScreen = Engine.Scenes.Active.Find<LoadingScreen>();
        loadingScreen?.UpdateProgress(0f);
        HUD.Instance?.Fade(Color.Black, AnimationCurve.Linear(0f, 1f, TRANSITION_FADE, 0f));
        yield return Wait.RealSeconds(TRANSITION_HOLD);

        _LoadingOperation = Engine.Scenes.LoadSceneAsync(name);
        if (_LoadingOperation == null)
        {
            Log.Error("[SceneManager] Loading scene failed " + name);
            IsLoading = false;
            yield break;
        }
        _LoadingOperation.AllowSceneActivation = false;
        while (true)
        {
            var progress = _LoadingOperation.Progress;
            if (progress < 0.9f)
            {
                loadingScreen?.UpdateProgress(progress);
                yield return Wait.NextFrame;
                continue;
            }
            loadingScreen?.UpdateProgress(1f);
            HUD.Instance?.Fade(Color.Black, AnimationCurve.Linear(0f, 0f, TRANSITION_FADE, 1f));
            yield return Wait.RealSeconds(TRANSITION_HOLD);
            break;
        }

        _LoadingOperation.AllowSceneActivation = true;
        var operation = _LoadingOperation;
        yield return Wait.Until(() => operation.IsDone);
        _LoadingOperation = null;
        IsLoading = false;
        OnSceneChanged?.Invoke(name);
    }
}
