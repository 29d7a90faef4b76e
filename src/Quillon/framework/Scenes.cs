namespace Quillon.Framework;

/// <summary>A loaded scene: its name and root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _Roots = new();

    internal Scene(string name, bool persistent = false)
    {
        Name = name;
        IsPersistent = persistent;
    }

    public string Name { get; }

    public bool IsPersistent { get; }

    public bool IsLoaded { get; internal set; } = true;

    public ListView<GameObject> Roots => new(_Roots);

    internal List<GameObject> RootList => _Roots;

    internal void AddRoot(GameObject o) => _Roots.Add(o);

    internal void RemoveRoot(GameObject o) => _Roots.Remove(o);

    internal int IndexOfRoot(GameObject o) => _Roots.IndexOf(o);

    internal void MoveRoot(GameObject o, int index)
    {
        _Roots.Remove(o);
        _Roots.Insert(Math.Clamp(index, 0, _Roots.Count), o);
    }

    /// <summary>Every live component of type T in the scene, depth first.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in _Roots.ToArray())
        {
            list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        }
        return list;
    }

    public T? Find<T>(bool includeInactive = false) where T : class => FindAll<T>(includeInactive).FirstOrDefault();

    public override string ToString() => Name;
}

/// <summary>A background scene load: progress rises to 0.9 while loading and to 1 once activated.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName)
    {
        SceneName = sceneName;
    }

    public string SceneName { get; }

    /// <summary>0..1; it stops at 0.9 while <see cref="AllowSceneActivation"/> is false.</summary>
    public float Progress { get; internal set; }

    /// <summary>When false the loaded scene waits (at progress 0.9) before it replaces the current one.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public bool IsDone { get; internal set; }

    public event Action<SceneLoadOperation>? Completed;

    internal int FramesLoading;

    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>
/// Scenes registered by name and built by code; the registration order is the build's scene list
/// (the first one is the start-up scene). Loading replaces the active scene at the end of the frame;
/// objects kept with <see cref="Engine.DontDestroyOnLoad"/> live in <see cref="Persistent"/>.
/// </summary>
public sealed class SceneSystem
{
    /// <summary>Frames a background load takes before it reports 0.9 (loaded, waiting for activation).</summary>
    public const int BACKGROUND_LOAD_FRAMES = 2;

    private readonly Engine _Engine;
    private readonly List<string> _BuildList = new();
    private readonly Dictionary<string, Action<Scene>> _Builders = new(StringComparer.Ordinal);
    private readonly List<SceneLoadOperation> _Background = new();
    private string? _PendingLoad;
    private Scene? _Building;

    internal SceneSystem(Engine engine)
    {
        _Engine = engine;
        Persistent = new Scene("DontDestroyOnLoad", persistent: true);
        Active = new Scene("Untitled");
    }

    /// <summary>The scene of objects kept across loads.</summary>
    public Scene Persistent { get; }

    public Scene Active { get; private set; }

    /// <summary>The names of the scenes of the build, in order.</summary>
    public IReadOnlyList<string> BuildList => _BuildList;

    public IEnumerable<Scene> LoadedScenes => new[] { Active, Persistent };

    /// <summary>Raised after a scene was built and became the active one.</summary>
    public event Action<Scene>? SceneLoaded;

    internal Scene SceneForNewRoots => _Building ?? Active;

    public void Register(string name, Action<Scene> build)
    {
        if (!_Builders.ContainsKey(name))
        {
            _BuildList.Add(name);
        }
        _Builders[name] = build;
    }

    public bool Exists(string name) => _Builders.ContainsKey(name);

    /// <summary>
    /// Replaces the active scene with <paramref name="name"/>: at the end of the current frame when
    /// called inside a frame, at once otherwise. Unknown names log an error and change nothing.
    /// </summary>
    public bool LoadScene(string name)
    {
        if (!_Builders.ContainsKey(name))
        {
            _Engine.Logger.Error("Scene '" + name + "' couldn't be loaded because it is not in the build.");
            return false;
        }
        if (_Engine.InFrame)
        {
            _PendingLoad = name;
        }
        else
        {
            Activate(name);
        }
        return true;
    }

    /// <summary>Starts a background load; none when the build has no such scene.</summary>
    public SceneLoadOperation? LoadSceneAsync(string name)
    {
        if (!_Builders.ContainsKey(name))
        {
            _Engine.Logger.Error("Scene '" + name + "' couldn't be loaded because it is not in the build.");
            return null;
        }
        var op = new SceneLoadOperation(name);
        _Background.Add(op);
        return op;
    }

    /// <summary>The roots to draw, the active scene's before the persistent ones (dispose the snapshot after the walk).</summary>
    internal PooledSnapshot<GameObject> DrawRoots() => new(Active.RootList, Persistent.RootList);

    internal void ProcessPending()
    {
        if (_PendingLoad != null)
        {
            var name = _PendingLoad;
            _PendingLoad = null;
            Activate(name);
        }
        foreach (var op in _Background.ToArray())
        {
            op.FramesLoading++;
            op.Progress = Math.Min(0.9f, 0.9f * op.FramesLoading / BACKGROUND_LOAD_FRAMES);
            if (op.Progress >= 0.9f && op.AllowSceneActivation)
            {
                _Background.Remove(op);
                Activate(op.SceneName);
                op.Progress = 1f;
                op.IsDone = true;
                op.RaiseCompleted();
            }
        }
    }

    private void Activate(string name)
    {
        var old = Active;
        foreach (var root in old.Roots.ToArray())
        {
            _Engine.DestroyImmediate(root);
        }
        old.IsLoaded = false;
        var scene = new Scene(name);
        _Building = scene;
        Active = scene;
        _Engine.Time.ResetGameTime();
        try
        {
            _Engine.Construct(() => _Builders[name](scene));
        }
        catch (Exception ex)
        {
            _Engine.Logger.Exception(ex, "Building scene '" + name + "' failed");
        }
        finally
        {
            _Building = null;
        }
        try
        {
            SceneLoaded?.Invoke(scene);
        }
        catch (Exception ex)
        {
            _Engine.Logger.Exception(ex, "Scene-loaded notification failed");
        }
    }
}
