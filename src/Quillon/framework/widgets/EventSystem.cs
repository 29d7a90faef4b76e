using System.Numerics;

namespace Quillon.Framework.Widgets;

/// <summary>
/// The UI event system of a scene: the current selection, the input modules that turn input into
/// events, and hit tests of the UI under a canvas point. The most recently enabled event system of
/// an engine is its current one (<see cref="Current"/>, <see cref="For"/>); every frame it updates
/// all input modules on its object, activates the first that asks for it and lets that one process.
/// <para>
/// Selection: <see cref="SetSelectedGameObject"/> sends deselect to the old selection, then select to
/// the new one, both with the given event data; selecting the current selection again does nothing,
/// and selecting from inside a select or deselect handler is refused with a logged error.
/// </para>
/// </summary>
public sealed partial class EventSystem : Component
{
    private readonly List<RaycastResult> _RaycastCache = new();
    private readonly List<IModule> _Modules = new();
    private IModule? _Active;
    private BaseEventData? _DummyData;
    private bool _SelectionGuard;

    /// <summary>The object a module selects when it activates and nothing is selected.</summary>
    public GameObject? FirstSelectedGameObject { get; set; }

    /// <summary>Whether modules send move, submit and cancel events.</summary>
    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>How far (canvas units) a pointer must move before a drag begins.</summary>
    public float PixelDragThreshold { get; set; } = 10f;

    public GameObject? CurrentSelectedGameObject { get; private set; }

    /// <summary>True while select or deselect handlers run.</summary>
    public bool AlreadySelecting => _SelectionGuard;

    public BaseInputModule? CurrentInputModule { get; private set; }

    /// <summary>The current event system of the thread's engine, or none.</summary>
    public static EventSystem? Current => Engine.Current is { } e ? For(e) : null;

    /// <summary>The current event system of an engine, or none.</summary>
    public static EventSystem? For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var state = engine.GetServiceState<State>(typeof(EventSystem));
        state.Systems.RemoveAll(static s => !s.IsAlive || !s.IsActiveAndEnabled);
        return state.Systems.Count > 0 ? state.Systems[^1] : null;
    }

    /// <summary>Event data with no pointer, for selections made by code.</summary>
    public BaseEventData BaseEventDataCache
    {
        get
        {
            _DummyData ??= new BaseEventData(this);
            _DummyData.Reset();
            return _DummyData;
        }
    }

    /// <summary>Selects an object (none clears the selection) with event data of a pointer-less kind.</summary>
    public void SetSelected(GameObject? selected) => SetSelectedGameObject(selected, BaseEventDataCache);

    /// <summary>Selects an object, sending deselect to the old selection and select to the new, both with <paramref name="eventData"/>.</summary>
    public void SetSelectedGameObject(GameObject? selected, BaseEventData? eventData)
    {
        if (_SelectionGuard)
        {
            Log.Error("[EventSystem] Attempting to select " + (selected?.Name ?? "nothing") + " while already selecting an object.");
            return;
        }
        _SelectionGuard = true;
        try
        {
            if (selected == CurrentSelectedGameObject)
            {
                return;
            }
            var data = eventData ?? BaseEventDataCache;
            ExecuteEvents.Execute(CurrentSelectedGameObject, data, ExecuteEvents.DeselectHandler);
            CurrentSelectedGameObject = selected;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.SelectHandler);
        }
        finally
        {
            _SelectionGuard = false;
        }
    }

    /// <summary>Sends an event to the handlers on an object (see <see cref="ExecuteEvents"/>).</summary>
    public static bool Execute<THandler>(GameObject? target, BaseEventData eventData) where THandler : class, IEventSystemHandler =>
        ExecuteEvents.Execute<THandler>(target, eventData);

    /// <summary>Sends an event up the hierarchy from an object; the object that handled it, or none.</summary>
    public static GameObject? ExecuteHierarchy<THandler>(GameObject? target, BaseEventData eventData) where THandler : class, IEventSystemHandler =>
        ExecuteEvents.ExecuteHierarchy<THandler>(target, eventData);

    /// <summary>
    /// Every UI element under a canvas point, topmost (last drawn) first: the active, enabled graphics
    /// that are raycast targets, whose rectangles hold the point, that are not clipped away by a
    /// <see cref="RectMask"/> above them, and whose UI groups all block the pointer.
    /// </summary>
    public void RaycastAll(Vector2 canvasPoint, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var depth = 0;
        using var roots = Engine.Scenes.DrawRoots();
        foreach (var root in roots.Items)
        {
            Collect(root, canvasPoint, results, ref depth);
        }
        results.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
    }

    public List<RaycastResult> RaycastAll(Vector2 canvasPoint)
    {
        var list = new List<RaycastResult>();
        RaycastAll(canvasPoint, list);
        return list;
    }

    /// <summary>The topmost object hit at a canvas point, or none.</summary>
    public GameObject? Raycast(Vector2 canvasPoint)
    {
        RaycastAll(canvasPoint, _RaycastCache);
        var hit = _RaycastCache.Count > 0 ? _RaycastCache[0].GameObject : null;
        _RaycastCache.Clear();
        return hit;
    }

    private static void Collect(GameObject o, Vector2 point, List<RaycastResult> results, ref int depth)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return;
        }
        var clipped = false;
        foreach (var c in o.Components)
        {
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }
            if (c is UIGraphic g)
            {
                depth++;
                if (g.RaycastTarget && g.HitTest(point) && UIGroup.BlocksPointerHits(o))
                {
                    results.Add(new RaycastResult(o, g, depth, point));
                }
            }
            else if (c is RectMask mask && !mask.ClipRect.Contains(point))
            {
                clipped = true;
            }
        }
        if (clipped)
        {
            return;
        }
        foreach (var child in o.Children)
        {
            Collect(child, point, results, ref depth);
        }
    }

    /// <summary>True when a module's pointer is over a UI element.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1) =>
        CurrentInputModule is PointerInputModule p && p.IsPointerOverGameObject(pointerId);

    protected override void OnEnable()
    {
        var state = Engine.GetServiceState<State>(typeof(EventSystem));
        state.Systems.Remove(this);
        state.Systems.Add(this);
    }

    protected override void OnDisable()
    {
        Engine.GetServiceState<State>(typeof(EventSystem)).Systems.Remove(this);
        if (_Active != null)
        {
            Guard(_Active, static x => x.DeactivateModule(), "DeactivateModule");
            _Active = null;
            CurrentInputModule = null;
        }
    }

    protected override void Update()
    {
        if (For(Engine) != this)
        {
            return;
        }
        _Modules.Clear();
        foreach (var c in GameObject.Components)
        {
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }
            if (c is BaseInputModule m)
            {
                _Modules.Add(new PlatformModule(m));
            }
        }
        foreach (var m in _Modules)
        {
            Guard(m, static x => x.UpdateModule(), "UpdateModule");
        }
        IModule? next = null;
        foreach (var m in _Modules)
        {
            if (m.IsModuleSupported() && m.ShouldActivateModule())
            {
                next = m;
                break;
            }
        }
        if (!Equals(next, _Active))
        {
            if (_Active != null)
            {
                Guard(_Active, static x => x.DeactivateModule(), "DeactivateModule");
            }
            _Active = next;
            CurrentInputModule = (next as PlatformModule?)?.Module;
            if (next != null)
            {
                Guard(next, static x => x.ActivateModule(), "ActivateModule");
            }
        }
        if (_Active != null)
        {
            Guard(_Active, static x => x.Process(), "Process");
        }
    }

    private void Guard(IModule module, Action<IModule> call, string what)
    {
        try
        {
            call(module);
        }
        catch (Exception ex)
        {
            Engine.Logger.Exception(ex, what + " failed on " + module);
        }
    }

    /// <summary>The operations the event system calls on an input module.</summary>
    private interface IModule
    {
        void UpdateModule();

        void Process();

        bool IsModuleSupported();

        bool ShouldActivateModule();

        void ActivateModule();

        void DeactivateModule();
    }

    private readonly record struct PlatformModule(BaseInputModule Module) : IModule
    {
        public void UpdateModule() => Module.UpdateModule();

        public void Process() => Module.Process();

        public bool IsModuleSupported() => Module.IsModuleSupported();

        public bool ShouldActivateModule() => Module.ShouldActivateModule();

        public void ActivateModule() => Module.ActivateModuleInternal();

        public void DeactivateModule() => Module.DeactivateModuleInternal();

        public override string ToString() => Module.ToString();
    }

    private sealed class State
    {
        public List<EventSystem> Systems { get; } = new();
    }
}
