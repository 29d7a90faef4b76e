using System.Collections;

namespace Quillon.Framework;

/// <summary>
/// A behaviour attached to a <see cref="GameObject"/>. The engine calls its lifecycle in this order:
/// <list type="number">
/// <item><see cref="Awake"/>: once, when the component first exists on an object active in the hierarchy
/// (at once when added to an active object; when its object is first activated otherwise; at the end of
/// construction for templates and scenes, so their fields are set first).</item>
/// <item><see cref="OnEnable"/>: after Awake, and every time the component or its object becomes active again.</item>
/// <item><see cref="Start"/>: once, at the beginning of the first frame in which the component is enabled, before any Update.</item>
/// <item><see cref="Update"/> then <see cref="LateUpdate"/>: once per frame while enabled and active.</item>
/// <item><see cref="OnDisable"/>: when the component or its object stops being active, and before destruction.</item>
/// <item><see cref="OnDestroy"/>: once, when the component or its object is released at the end of the frame
/// (only for components that were awoken).</item>
/// </list>
/// <see cref="OnApplicationQuit"/> reaches every live component when the application quits.
/// Routines started with <see cref="StartRoutine"/> stop when the object is deactivated or destroyed;
/// disabling the component alone does not stop them.
/// </summary>
public abstract class Component
{
    private bool _Enabled = true;
    internal readonly List<Routine> RoutineList = new();

    public GameObject GameObject { get; internal set; } = null!;

    public Engine Engine => GameObject.Engine;

    public EngineTime Time => GameObject.Engine.Time;

    public string Name => GameObject.Name;

    internal bool AwakeCalled;
    internal bool StartCalled;
    internal bool EnableCalled;
    internal bool AwakePending;
    internal bool InUpdateList;

    public bool IsDestroying { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>False once this component or its object is destroyed or marked for destruction.</summary>
    public bool IsAlive => !IsDestroyed && !IsDestroying && GameObject.IsAlive;

    /// <summary>The component's own enabled flag.</summary>
    public bool Enabled
    {
        get => _Enabled;
        set
        {
            if (_Enabled == value)
            {
                return;
            }
            _Enabled = value;
            Engine.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _Enabled && EnableCalled;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    internal void InvokeAwake() => Awake();

    internal void InvokeOnEnable() => OnEnable();

    internal void InvokeStart() => Start();

    internal void InvokeUpdate() => Update();

    internal void InvokeLateUpdate() => LateUpdate();

    internal void InvokeOnDisable() => OnDisable();

    internal void InvokeOnDestroy() => OnDestroy();

    internal void InvokeOnApplicationQuit() => OnApplicationQuit();

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>
    /// Starts a routine on this component. Its first step runs at once, up to its first wait.
    /// On an inactive or destroyed object nothing runs: a warning is logged and a finished routine returned.
    /// </summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(this, body);
        if (!GameObject.ActiveInHierarchy || IsDestroyed)
        {
            Log.Warning("Routine couldn't be started because the object '" + GameObject.Name + "' is inactive.");
            routine.MarkFinished();
            return routine;
        }
        RoutineList.Add(routine);
        Engine.Routines.Start(routine);
        return routine;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this)
        {
            routine.Stop();
        }
    }

    public void StopAllRoutines()
    {
        foreach (var r in RoutineList.ToArray())
        {
            r.Stop();
        }
        RoutineList.Clear();
    }

    public override string ToString() => GetType().Name + " on " + GameObject?.Name;
}
