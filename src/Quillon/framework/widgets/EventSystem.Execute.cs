using Quillon.UI;
namespace Quillon.Framework.Widgets;

/// <summary>
/// Sending UI events to objects. Executing an event on an object calls it on every active and
/// enabled component of that object that implements the handler, in component order; executing it
/// up the hierarchy tries the object and then its parents and stops at the first that handles it.
/// A handler that throws is logged and the others still run.
/// </summary>
public static class ExecuteEvents
{
    public static readonly Action<ISelectHandler, BaseEventData> SelectHandler = static (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> DeselectHandler = static (h, d) => h.OnDeselect(d);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelectedHandler = static (h, d) => h.OnUpdateSelected(d);
    public static readonly Action<IMoveHandler, BaseEventData> MoveHandler = static (h, d) => h.OnMove(As<AxisEventData>(d));
    public static readonly Action<ISubmitHandler, BaseEventData> SubmitHandler = static (h, d) => h.OnSubmit(d);
    public static readonly Action<ICancelHandler, BaseEventData> CancelHandler = static (h, d) => h.OnCancel(d);
    public static readonly Action<IRestoreHandler, BaseEventData> RestoreHandler = static (h, d) => h.OnRestore(d);
    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnterHandler = static (h, d) => h.OnPointerEnter(As<PointerEventData>(d));
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExitHandler = static (h, d) => h.OnPointerExit(As<PointerEventData>(d));
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDownHandler = static (h, d) => h.OnPointerDown(As<PointerEventData>(d));
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUpHandler = static (h, d) => h.OnPointerUp(As<PointerEventData>(d));
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClickHandler = static (h, d) => h.OnPointerClick(As<PointerEventData>(d));
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDragHandler = static (h, d) => h.OnInitializePotentialDrag(As<PointerEventData>(d));
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDragHandler = static (h, d) => h.OnBeginDrag(As<PointerEventData>(d));
    public static readonly Action<IDragHandler, BaseEventData> DragHandler = static (h, d) => h.OnDrag(As<PointerEventData>(d));
    public static readonly Action<IEndDragHandler, BaseEventData> EndDragHandler = static (h, d) => h.OnEndDrag(As<PointerEventData>(d));
    public static readonly Action<IDropHandler, BaseEventData> DropHandler = static (h, d) => h.OnDrop(As<PointerEventData>(d));
    public static readonly Action<IScrollHandler, BaseEventData> ScrollHandler = static (h, d) => h.OnScroll(As<PointerEventData>(d));

    private static readonly Dictionary<Type, Delegate> _Functors = new()
    {
        [typeof(ISelectHandler)] = SelectHandler,
        [typeof(IDeselectHandler)] = DeselectHandler,
        [typeof(IUpdateSelectedHandler)] = UpdateSelectedHandler,
        [typeof(IMoveHandler)] = MoveHandler,
        [typeof(ISubmitHandler)] = SubmitHandler,
        [typeof(ICancelHandler)] = CancelHandler,
        [typeof(IRestoreHandler)] = RestoreHandler,
        [typeof(IPointerEnterHandler)] = PointerEnterHandler,
        [typeof(IPointerExitHandler)] = PointerExitHandler,
        [typeof(IPointerDownHandler)] = PointerDownHandler,
        [typeof(IPointerUpHandler)] = PointerUpHandler,
        [typeof(IPointerClickHandler)] = PointerClickHandler,
        [typeof(IInitializePotentialDragHandler)] = InitializePotentialDragHandler,
        [typeof(IBeginDragHandler)] = BeginDragHandler,
        [typeof(IDragHandler)] = DragHandler,
        [typeof(IEndDragHandler)] = EndDragHandler,
        [typeof(IDropHandler)] = DropHandler,
        [typeof(IScrollHandler)] = ScrollHandler,
    };

    private static T As<T>(BaseEventData data) where T : BaseEventData =>
        data as T ?? throw new ArgumentException("This event needs " + typeof(T).Name + ", not " + data.GetType().Name + ".", nameof(data));

    /// <summary>Makes a handler interface of another part of the program known to <see cref="Execute{T}(GameObject?, BaseEventData)"/>.</summary>
    public static void Register<T>(Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(functor);
        lock (_Functors)
        {
            _Functors[typeof(T)] = functor;
        }
    }

    /// <summary>The call that delivers events of a handler interface.</summary>
    public static Action<T, BaseEventData> FunctorFor<T>() where T : class, IEventSystemHandler
    {
        lock (_Functors)
        {
            if (_Functors.TryGetValue(typeof(T), out var f))
            {
                return (Action<T, BaseEventData>)f;
            }
        }
        throw new InvalidOperationException("No event function is registered for " + typeof(T).Name + "; call ExecuteEvents.Register first.");
    }

    /// <summary>Sends an event to every handler of type <typeparamref name="T"/> on the object; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData) where T : class, IEventSystemHandler =>
        Execute(target, eventData, FunctorFor<T>());

    public static bool Execute<T>(GameObject? target, BaseEventData eventData, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(functor);
        if (target == null || !target.IsAlive)
        {
            return false;
        }
        var handled = false;
        var components = target.Components;
        // A handler may add or remove components; walk a snapshot.
        var snapshot = components.ToArray();
        foreach (var c in snapshot)
        {
            if (c is not T handler || !c.IsActiveAndEnabled || c.IsDestroyed)
            {
                continue;
            }
            handled = true;
            try
            {
                functor(handler, eventData);
            }
            catch (Exception ex)
            {
                target.Engine.Logger.Exception(ex, "Event " + typeof(T).Name + " failed on " + c);
            }
        }
        return handled;
    }

    /// <summary>Sends the event to the object or, failing that, its nearest parent that handles it; that object, or none.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData) where T : class, IEventSystemHandler =>
        ExecuteHierarchy(root, eventData, FunctorFor<T>());

    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        for (var o = root; o != null; o = o.Parent)
        {
            if (Execute(o, eventData, functor))
            {
                return o;
            }
        }
        return null;
    }

    /// <summary>True when an active, enabled component of the object handles <typeparamref name="T"/>.</summary>
    public static bool CanHandle<T>(GameObject? gameObject) where T : class, IEventSystemHandler
    {
        if (gameObject == null || !gameObject.IsAlive)
        {
            return false;
        }
        foreach (var c in gameObject.Components)
        {
            if (c is T && c.IsActiveAndEnabled && !c.IsDestroyed)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The object or nearest parent that handles <typeparamref name="T"/>, or none.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        for (var o = root; o != null; o = o.Parent)
        {
            if (CanHandle<T>(o))
            {
                return o;
            }
        }
        return null;
    }
}
