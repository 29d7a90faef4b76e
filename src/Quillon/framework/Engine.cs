namespace Quillon.Framework;

/// <summary>
/// The engine layer: objects, components, routines, both clocks, scenes, templates and the
/// platform facilities of the host (audio, input, drawing, storage). A host owns one engine and
/// calls <see cref="RunFrame"/> once per frame.
/// <para>
/// One frame runs, in order: the clocks advance; Start of components enabled since the last frame;
/// Update; routines whose wait is over (next frame, seconds of game or real time, a condition, another
/// routine); LateUpdate; the draw phase; routines waiting for the end of the frame; release of destroyed
/// objects; then a scene load requested during the frame.
/// </para>
/// </summary>
public sealed class Engine
{
    [ThreadStatic]
    private static Engine? _Current;

    private readonly List<Component> _Enabled = new();
    private readonly List<Component> _PendingStart = new();
    private readonly List<Component> _ConstructionQueue = new();
    private readonly List<GameObject> _DestroyQueue = new();
    private readonly List<Component> _ComponentDestroyQueue = new();
    private readonly Dictionary<Type, object> _ServiceState = new();
    private int _ConstructionDepth;
    private bool _EnabledDirty;

    public Engine(EnginePlatform platform, Logger? logger = null)
    {
        Platform = platform;
        Logger = logger ?? Log.Current;
        Time = new EngineTime();
        Routines = new RoutineScheduler(this);
        Scenes = new SceneSystem(this);
        Templates = new TemplateRegistry(this);
        Conditions = new ConditionRegistry();
        Conditions.DefineFamily("scene", name => () => string.Equals(Scenes.Active.Name, name, StringComparison.Ordinal));
    }

    /// <summary>The engine of the current thread (set by <see cref="MakeCurrent"/>; hosts do it).</summary>
    public static Engine? Current => _Current;

    public EnginePlatform Platform { get; }

    public Logger Logger { get; }

    public EngineTime Time { get; }

    public RoutineScheduler Routines { get; }

    public SceneSystem Scenes { get; }

    public TemplateRegistry Templates { get; }

    /// <summary>The named conditions the program reports about itself (for tools and tests that wait on them).</summary>
    public ConditionRegistry Conditions { get; }

    public IAudioDevice Audio => Platform.Audio;

    public IInputBackend Input => Platform.Input;

    public IRenderer Renderer => Platform.Renderer;

    public IApplication Application => Platform.Application;

    /// <summary>True while <see cref="RunFrame"/> runs.</summary>
    public bool InFrame { get; private set; }

    /// <summary>True once <see cref="Shutdown"/> began.</summary>
    public bool IsQuitting { get; private set; }

    /// <summary>Raised once when the application quits, before services receive OnApplicationQuit.</summary>
    public event Action? ApplicationQuitting;

    /// <summary>Raised in the draw phase after the components implementing <see cref="IDrawable"/> drew.</summary>
    public event Action<IRenderer>? DrawOverlay;

    /// <summary>Makes this engine and its logger the current thread's ambient ones.</summary>
    public void MakeCurrent()
    {
        _Current = this;
        Log.Current = Logger;
    }

    internal static void ClearCurrent(Engine engine)
    {
        if (_Current == engine)
        {
            _Current = null;
        }
    }

    /// <summary>Per-type state of the single-instance services (kept per engine so tests stay apart).</summary>
    public TState GetServiceState<TState>(Type serviceType) where TState : class, new()
    {
        if (!_ServiceState.TryGetValue(serviceType, out var state))
        {
            state = new TState();
            _ServiceState[serviceType] = state;
        }
        return (TState)state;
    }

    public GameObject CreateObject(string name, GameObject? parent = null) => new(this, name, parent);

    /// <summary>Keeps an object (its root) across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject gameObject)
    {
        var root = gameObject.Root;
        if (root.Scene != Scenes.Persistent)
        {
            root.Scene.RemoveRoot(root);
            root.SetSceneRecursive(Scenes.Persistent);
            Scenes.Persistent.AddRoot(root);
        }
    }

    /// <summary>
    /// Runs <paramref name="build"/> with awakening held back: objects and components it creates are
    /// awoken and enabled together at the end, parents first, after their fields are set.
    /// </summary>
    public T Construct<T>(Func<T> build)
    {
        _ConstructionDepth++;
        try
        {
            return build();
        }
        finally
        {
            _ConstructionDepth--;
            if (_ConstructionDepth == 0)
            {
                FlushConstruction();
            }
        }
    }

    public void Construct(Action build) => Construct(() => { build(); return 0; });

    /// <summary>
    /// Runs <paramref name="build"/> outside any construction in progress: what it creates is awoken
    /// as usual (at once, or at the end of its own <see cref="Construct{T}"/>), while the outer
    /// construction keeps its held objects for its own end.
    /// </summary>
    public T Isolated<T>(Func<T> build)
    {
        var depth = _ConstructionDepth;
        var held = _ConstructionQueue.ToArray();
        _ConstructionDepth = 0;
        _ConstructionQueue.Clear();
        try
        {
            return build();
        }
        finally
        {
            FlushConstruction();
            _ConstructionDepth = depth;
            _ConstructionQueue.AddRange(held);
        }
    }

    /// <summary>Builds a new object from a template under <paramref name="parent"/> (or as a root).</summary>
    public GameObject Instantiate(Template template, GameObject? parent = null)
    {
        return Construct(() => template.Build(this, parent));
    }

    /// <summary>Destroys an object and its children at the end of the frame.</summary>
    public void Destroy(GameObject? gameObject)
    {
        if (gameObject == null || gameObject.IsDestroyed || gameObject.IsDestroying)
        {
            return;
        }
        gameObject.IsDestroying = true;
        _DestroyQueue.Add(gameObject);
        if (!InFrame)
        {
            FlushDestroyed();
        }
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed || component.IsDestroying)
        {
            return;
        }
        component.IsDestroying = true;
        _ComponentDestroyQueue.Add(component);
        if (!InFrame)
        {
            FlushDestroyed();
        }
    }

    /// <summary>One frame of the loop; <paramref name="realDelta"/> is the real time since the last frame.</summary>
    public void RunFrame(double realDelta)
    {
        MakeCurrent();
        InFrame = true;
        try
        {
            Time.BeginFrame(realDelta);
            Platform.BeginFrame(this);
            RunStarts();
            ForEachEnabled(static c => c.InvokeUpdate(), "Update");
            Routines.RunFrameWaits();
            ForEachEnabled(static c => c.InvokeLateUpdate(), "LateUpdate");
            Draw();
            Routines.RunEndOfFrame();
            FlushDestroyed();
        }
        finally
        {
            InFrame = false;
        }
        Scenes.ProcessPending();
        FlushDestroyed();
    }

    /// <summary>Tells every live component that the application quits, then releases every object.</summary>
    public void Shutdown()
    {
        if (IsQuitting)
        {
            return;
        }
        IsQuitting = true;
        MakeCurrent();
        try
        {
            ApplicationQuitting?.Invoke();
        }
        catch (Exception ex)
        {
            Logger.Exception(ex, "Quit notification failed");
        }
        foreach (var scene in Scenes.LoadedScenes.ToArray())
        {
            foreach (var root in scene.Roots.ToArray())
            {
                foreach (var c in root.GetComponentsInChildren<Component>(true))
                {
                    if (c.AwakeCalled && !c.IsDestroyed)
                    {
                        Invoke(c, static x => x.InvokeOnApplicationQuit(), "OnApplicationQuit");
                    }
                }
            }
        }
        foreach (var scene in Scenes.LoadedScenes.ToArray())
        {
            foreach (var root in scene.Roots.ToArray())
            {
                Destroy(root);
            }
        }
        FlushDestroyed();
    }

    private void Draw()
    {
        try
        {
            Renderer.BeginCanvas();
            using var roots = Scenes.DrawRoots();
            foreach (var root in roots.Items)
            {
                DrawRecursive(root);
            }
            DrawOverlay?.Invoke(Renderer);
        }
        catch (Exception ex)
        {
            Logger.Exception(ex, "Draw failed");
        }
        finally
        {
            Renderer.EndCanvas();
        }
    }

    private void DrawRecursive(GameObject gameObject)
    {
        if (!gameObject.ActiveSelf || gameObject.IsDestroyed)
        {
            return;
        }
        var handledChildren = false;
        var components = gameObject.Components;
        // By index: drawing may add a component (a graphic gets its rectangle on first use).
        for (var index = 0; index < components.Count; index++)
        {
            var c = components[index];
            if (c is IDrawable d && c.IsActiveAndEnabled)
            {
                try
                {
                    d.Draw(Renderer);
                }
                catch (Exception ex)
                {
                    Logger.Exception(ex, "Draw failed on " + c);
                }
                handledChildren |= d.DrawsChildren;
            }
        }
        if (handledChildren)
        {
            return;
        }
        for (var i = 0; i < gameObject.Children.Count; i++)
        {
            DrawRecursive(gameObject.Children[i]);
        }
    }

    internal void AttachComponent(GameObject gameObject, Component component)
    {
        if (gameObject.IsDestroyed)
        {
            throw new InvalidOperationException("Cannot add a component to the destroyed object '" + gameObject.Name + "'.");
        }
        component.GameObject = gameObject;
        gameObject.AddComponentEntry(component);
        if (!gameObject.ActiveInHierarchy)
        {
            return;
        }
        if (_ConstructionDepth > 0)
        {
            component.AwakePending = true;
            _ConstructionQueue.Add(component);
            return;
        }
        AwakeAndEnable(component);
    }

    private void FlushConstruction()
    {
        while (_ConstructionQueue.Count > 0)
        {
            var batch = _ConstructionQueue.ToArray();
            _ConstructionQueue.Clear();
            foreach (var c in batch)
            {
                c.AwakePending = false;
                if (!c.IsDestroyed && c.GameObject.ActiveInHierarchy)
                {
                    AwakeAndEnable(c);
                }
            }
        }
    }

    private void AwakeAndEnable(Component c)
    {
        if (!c.AwakeCalled)
        {
            c.AwakeCalled = true;
            Invoke(c, static x => x.InvokeAwake(), "Awake");
        }
        if (c.Enabled && !c.EnableCalled && !c.IsDestroyed && c.GameObject.ActiveInHierarchy)
        {
            CallOnEnable(c);
        }
    }

    private void CallOnEnable(Component c)
    {
        c.EnableCalled = true;
        // Disabled and enabled again before the list was compacted: it is still listed once.
        if (!c.InUpdateList)
        {
            c.InUpdateList = true;
            _Enabled.Add(c);
        }
        if (!c.StartCalled)
        {
            _PendingStart.Add(c);
        }
        Invoke(c, static x => x.InvokeOnEnable(), "OnEnable");
    }

    private void CallOnDisable(Component c)
    {
        c.EnableCalled = false;
        _EnabledDirty = true;
        Invoke(c, static x => x.InvokeOnDisable(), "OnDisable");
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.AwakeCalled || c.IsDestroyed || !c.GameObject.ActiveInHierarchy)
        {
            return;
        }
        if (c.Enabled && !c.EnableCalled)
        {
            CallOnEnable(c);
        }
        else if (!c.Enabled && c.EnableCalled)
        {
            CallOnDisable(c);
        }
    }

    internal void OnHierarchyActiveChanged(GameObject gameObject, bool active)
    {
        if (active)
        {
            ActivateRecursive(gameObject);
        }
        else
        {
            DeactivateRecursive(gameObject);
        }
    }

    private void ActivateRecursive(GameObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return;
        }
        foreach (var c in o.Components.ToArray())
        {
            if (c.IsDestroyed || !o.ActiveInHierarchy)
            {
                continue;
            }
            if (_ConstructionDepth > 0 && !c.AwakeCalled)
            {
                if (!c.AwakePending)
                {
                    c.AwakePending = true;
                    _ConstructionQueue.Add(c);
                }
                continue;
            }
            AwakeAndEnable(c);
        }
        foreach (var child in o.Children.ToArray())
        {
            if (o.ActiveInHierarchy)
            {
                ActivateRecursive(child);
            }
        }
    }

    private void DeactivateRecursive(GameObject o)
    {
        foreach (var c in o.Components.ToArray())
        {
            c.StopAllRoutines();
            if (c.EnableCalled)
            {
                CallOnDisable(c);
            }
        }
        // Every child, even one whose own flag a callback above just cleared: what matters is
        // whether its components were enabled, not the flag as it is now.
        foreach (var child in o.Children.ToArray())
        {
            DeactivateRecursive(child);
        }
    }

    private void RunStarts()
    {
        while (_PendingStart.Count > 0)
        {
            var batch = _PendingStart.ToArray();
            _PendingStart.Clear();
            foreach (var c in batch)
            {
                if (!c.StartCalled && c.EnableCalled && c.Enabled && !c.IsDestroyed)
                {
                    c.StartCalled = true;
                    Invoke(c, static x => x.InvokeStart(), "Start");
                }
            }
        }
    }

    private void ForEachEnabled(Action<Component> call, string what)
    {
        if (_EnabledDirty)
        {
            _Enabled.RemoveAll(static c =>
            {
                if (c.EnableCalled)
                {
                    return false;
                }
                c.InUpdateList = false;
                return true;
            });
            _EnabledDirty = false;
        }
        using var snapshot = new PooledSnapshot<Component>(_Enabled);
        foreach (var c in snapshot.Items)
        {
            if (c.EnableCalled && c.StartCalled && !c.IsDestroyed)
            {
                Invoke(c, call, what);
            }
        }
    }

    private void Invoke(Component c, Action<Component> call, string what)
    {
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            Logger.Exception(ex, what + " failed on " + c);
        }
    }

    internal void FlushDestroyed()
    {
        while (_ComponentDestroyQueue.Count > 0 || _DestroyQueue.Count > 0)
        {
            var components = _ComponentDestroyQueue.ToArray();
            _ComponentDestroyQueue.Clear();
            foreach (var c in components)
            {
                ReleaseComponent(c);
                c.GameObject.RemoveComponentEntry(c);
            }
            var objects = _DestroyQueue.ToArray();
            _DestroyQueue.Clear();
            foreach (var o in objects)
            {
                if (!o.IsDestroyed)
                {
                    ReleaseObject(o);
                    o.DetachFromParent();
                }
            }
        }
    }

    /// <summary>Releases an object at once (scene unload); children first become inactive with it.</summary>
    internal void DestroyImmediate(GameObject o)
    {
        if (o.IsDestroyed)
        {
            return;
        }
        o.IsDestroying = true;
        ReleaseObject(o);
        o.DetachFromParent();
    }

    private void ReleaseObject(GameObject o)
    {
        if (o.ActiveInHierarchy)
        {
            DeactivateRecursive(o);
        }
        foreach (var child in o.Children.ToArray())
        {
            child.IsDestroying = true;
            ReleaseObject(child);
        }
        foreach (var c in o.Components.ToArray())
        {
            ReleaseComponent(c);
        }
        o.IsDestroyed = true;
    }

    private void ReleaseComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        c.StopAllRoutines();
        if (c.EnableCalled)
        {
            CallOnDisable(c);
        }
        c.IsDestroying = true;
        if (c.AwakeCalled)
        {
            Invoke(c, static x => x.InvokeOnDestroy(), "OnDestroy");
        }
        c.IsDestroyed = true;
        _EnabledDirty = true;
    }
}

/// <summary>A component that draws itself in the draw phase, in hierarchy order.</summary>
public interface IDrawable
{
    /// <summary>True when this component draws its object's children itself (a canvas, a clipping view).</summary>
    bool DrawsChildren => false;

    void Draw(IRenderer renderer);
}
