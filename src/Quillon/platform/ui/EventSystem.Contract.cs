/*
 * Lets the input module drive this event system through its own records. Mirror turns a record
 * into this system's event data, Execute sends that data to the handler matching the event kind,
 * and CopyBack returns the few results the module reads. Three weak tables remember which event
 * data belongs to which record, so repeated events for one record reuse one object.
 * GetEventHandler answers, for the same set of kinds, which object would handle an event, without
 * sending anything.
 */
using System.Runtime.CompilerServices;
using Quillon.UI;

namespace Quillon.Platform;

/// <summary>
/// The event system as the game's input module sees it (<see cref="IUIEventSystem"/>): its event
/// records are mirrored into this system's event data before each event, and what handlers change
/// (used, drag threshold, click eligibility) is copied back afterwards.
/// </summary>
public sealed partial class EventSystem : IUIEventSystem
{
    /// <summary>
    /// Keys are compared by reference and held weakly: a record the module drops can be collected,
    /// and its mirror goes with it, so nothing has to be removed by hand.
    /// </summary>
    private readonly ConditionalWeakTable<UIPointerEventData, PointerEventData> _Pointers = new();
    private readonly ConditionalWeakTable<UIAxisEventData, AxisEventData> _Axes = new();
    private readonly ConditionalWeakTable<UIEventData, BaseEventData> _Bases = new();

    float IUIEventSystem.DragThreshold => PixelDragThreshold;

    /// <summary>
    /// A null record stays null instead of becoming empty event data, so the selection call can
    /// tell the two apart. Any other record goes through Mirror first, which refills the object
    /// Execute uses for that record.
    /// </summary>
    void IUIEventSystem.SetSelectedGameObject(GameObject? selected, UIEventData? eventData) =>
        SetSelectedGameObject(selected, eventData == null ? null : Mirror(eventData));

    GameObject? IUIEventSystem.Raycast(System.Numerics.Vector2 canvasPosition) => Raycast(canvasPosition);

    /// <summary>
    /// Returns what the dispatch reports for the target. A kind with no arm calls no handler and
    /// gives false, though the record is still mirrored and copied back. A new kind needs an arm
    /// here and one in GetEventHandler, or the two disagree.
    /// </summary>
    bool IUIEventSystem.Execute(GameObject target, UIEventKind kind, UIEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        var data = Mirror(eventData);
        var handled = kind switch
        {
            UIEventKind.UpdateSelected => ExecuteEvents.Execute(target, data, ExecuteEvents.UpdateSelectedHandler),
            UIEventKind.Select => ExecuteEvents.Execute(target, data, ExecuteEvents.SelectHandler),
            UIEventKind.Move => ExecuteEvents.Execute(target, data, ExecuteEvents.MoveHandler),
            UIEventKind.Submit => ExecuteEvents.Execute(target, data, ExecuteEvents.SubmitHandler),
            UIEventKind.Cancel => ExecuteEvents.Execute(target, data, ExecuteEvents.CancelHandler),
            UIEventKind.Restore => ExecuteEvents.Execute(target, data, ExecuteEvents.RestoreHandler),
            UIEventKind.PointerEnter => ExecuteEvents.Execute(target, data, ExecuteEvents.PointerEnterHandler),
            UIEventKind.PointerExit => ExecuteEvents.Execute(target, data, ExecuteEvents.PointerExitHandler),
            UIEventKind.PointerDown => ExecuteEvents.Execute(target, data, ExecuteEvents.PointerDownHandler),
            UIEventKind.PointerUp => ExecuteEvents.Execute(target, data, ExecuteEvents.PointerUpHandler),
            UIEventKind.PointerClick => ExecuteEvents.Execute(target, data, ExecuteEvents.PointerClickHandler),
            UIEventKind.InitializePotentialDrag => ExecuteEvents.Execute(target, data, ExecuteEvents.InitializePotentialDragHandler),
            UIEventKind.BeginDrag => ExecuteEvents.Execute(target, data, ExecuteEvents.BeginDragHandler),
            UIEventKind.Drag => ExecuteEvents.Execute(target, data, ExecuteEvents.DragHandler),
            UIEventKind.EndDrag => ExecuteEvents.Execute(target, data, ExecuteEvents.EndDragHandler),
            UIEventKind.Drop => ExecuteEvents.Execute(target, data, ExecuteEvents.DropHandler),
            _ => false,
        };
        // Must follow the dispatch, since it reads what the handlers left in the mirror. An
        // exception that leaves the switch skips it, and the record then keeps its earlier values.
        CopyBack(data, eventData);
        return handled;
    }

    /// <summary>
    /// Looks up by handler interface, starting from the given object; each kind maps to the
    /// interface whose handler Execute calls for it. An unknown kind gives null, matching the false
    /// from Execute.
    /// </summary>
    GameObject? IUIEventSystem.GetEventHandler(GameObject? start, UIEventKind kind) => kind switch
    {
        UIEventKind.UpdateSelected => ExecuteEvents.GetEventHandler<IUpdateSelectedHandler>(start),
        UIEventKind.Select => ExecuteEvents.GetEventHandler<ISelectHandler>(start),
        UIEventKind.Move => ExecuteEvents.GetEventHandler<IMoveHandler>(start),
        UIEventKind.Submit => ExecuteEvents.GetEventHandler<ISubmitHandler>(start),
        UIEventKind.Cancel => ExecuteEvents.GetEventHandler<ICancelHandler>(start),
        UIEventKind.Restore => ExecuteEvents.GetEventHandler<IRestoreHandler>(start),
        UIEventKind.PointerEnter => ExecuteEvents.GetEventHandler<IPointerEnterHandler>(start),
        UIEventKind.PointerExit => ExecuteEvents.GetEventHandler<IPointerExitHandler>(start),
        UIEventKind.PointerDown => ExecuteEvents.GetEventHandler<IPointerDownHandler>(start),
        UIEventKind.PointerUp => ExecuteEvents.GetEventHandler<IPointerUpHandler>(start),
        UIEventKind.PointerClick => ExecuteEvents.GetEventHandler<IPointerClickHandler>(start),
        UIEventKind.InitializePotentialDrag => ExecuteEvents.GetEventHandler<IInitializePotentialDragHandler>(start),
        UIEventKind.BeginDrag => ExecuteEvents.GetEventHandler<IBeginDragHandler>(start),
        UIEventKind.Drag => ExecuteEvents.GetEventHandler<IDragHandler>(start),
        UIEventKind.EndDrag => ExecuteEvents.GetEventHandler<IEndDragHandler>(start),
        UIEventKind.Drop => ExecuteEvents.GetEventHandler<IDropHandler>(start),
        _ => null,
    };

    /// <summary>This system's event data for a record of the input module (the same object every time for the same record).</summary>
    public BaseEventData Mirror(UIEventData source)
    {
        ArgumentNullException.ThrowIfNull(source);
        // The record's run-time type picks the table and the kind of event data. A record that is
        // neither pointer nor axis falls to the default arm, which carries over just the used
        // mark.
        switch (source)
        {
            case UIPointerEventData p:
                {
                    // The factory runs when the record has no entry yet; later calls return the
                    // stored object. A handler that keeps the event data therefore sees it change
                    // at the next event for that record.
                    var d = _Pointers.GetValue(p, _ => new PointerEventData(this));
                    // The steps below can set the used mark but have none that clears it, so a
                    // reused object depends on this call to lose the mark of an earlier event.
                    d.Reset();
                    d.PointerId = p.PointerId;
                    d.Position = p.Position;
                    d.Delta = p.Delta;
                    d.PressPosition = p.PressPosition;
                    // Fixed rather than read from the record: handlers that test the button see
                    // Left for each pointer record.
                    d.Button = PointerButton.Left;
                    // The current hit is paired with the current position and the press hit with
                    // the press position. When nothing was hit, the object and its graphic are
                    // both null.
                    d.PointerCurrentRaycast = new RaycastResult(p.CurrentRaycast, p.CurrentRaycast?.GetComponent<UIGraphic>(), 0, p.Position);
                    d.PointerPressRaycast = new RaycastResult(p.PressRaycast, p.PressRaycast?.GetComponent<UIGraphic>(), 0, p.PressPosition);
                    d.PointerEnter = p.PointerEnter;
                    d.PointerPress = p.PointerPress;
                    d.RawPointerPress = p.RawPointerPress;
                    d.PointerDrag = p.PointerDrag;
                    d.EligibleForClick = p.EligibleForClick;
                    d.Dragging = p.Dragging;
                    d.UseDragThreshold = p.UseDragThreshold;
                    d.ClickCount = p.ClickCount;
                    d.ClickTime = p.ClickTime;
                    // Refills the mirror's own list instead of sharing the record's, so a handler
                    // that edits it leaves the record alone. AddRange appends, hence the Clear
                    // first.
                    d.Hovered.Clear();
                    d.Hovered.AddRange(p.Hovered);
                    if (p.Used)
                    {
                        d.Use();
                    }
                    return d;
                }
            case UIAxisEventData a:
                {
                    var d = _Axes.GetValue(a, _ => new AxisEventData(this));
                    d.Reset();
                    d.MoveVector = a.MoveVector;
                    d.MoveDir = a.MoveDir;
                    if (a.Used)
                    {
                        d.Use();
                    }
                    return d;
                }
            default:
                {
                    var d = _Bases.GetValue(source, _ => new BaseEventData(this));
                    d.Reset();
                    if (source.Used)
                    {
                        d.Use();
                    }
                    return d;
                }
        }
    }

    /// <summary>
    /// The used mark travels one way: a used mirror marks the record, but an unused one never
    /// clears it. Other handler changes, such as a new PointerDrag, stay in the mirror and are
    /// overwritten by the next Mirror call.
    /// </summary>
    private static void CopyBack(BaseEventData data, UIEventData target)
    {
        if (data.Used)
        {
            target.Use();
        }
        // Holds for pointer records, as Mirror pairs them with PointerEventData. For example, a
        // handler that sets EligibleForClick to false leaves the record false too, and the next
        // Mirror call passes that false on to later handlers.
        if (data is PointerEventData d && target is UIPointerEventData p)
        {
            p.UseDragThreshold = d.UseDragThreshold;
            p.EligibleForClick = d.EligibleForClick;
        }
    }
}
