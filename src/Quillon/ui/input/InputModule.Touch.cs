/*
 * Turns the host's touches into pointer events for UI objects. For each touch, a record kept by
 * touch id is refreshed with position and raycast, then press and release are handled, and a touch
 * that goes on gets its hover and drag events. The record carries the pressed, dragged and entered
 * objects from one frame to the next and is dropped on release, while the last press per id
 * outlives it for counting taps.
 */
using Quillon.Platform;

namespace Quillon.UI;

public sealed partial class InputModule
{
    /// <summary>Two presses of the same object closer than this (real seconds) count as a double click.</summary>
    public const double DOUBLE_CLICK_TIME = 0.3;

    private readonly Dictionary<int, UIPointerEventData> _Pointers = new();

    // Last press per touch id, kept after the touch's record is dropped so that taps can be counted.
    private readonly Dictionary<int, (GameObject? Pressed, double Time, int Count)> _LastPresses = new();

    /// <summary>The records of the touches in progress, by touch id.</summary>
    public IReadOnlyDictionary<int, UIPointerEventData> Pointers => _Pointers;

    private void ProcessTouchEvents(IUIEventSystem eventSystem)
    {
        foreach (var touch in Engine.Input.Touches)
        {
            // Indirect touches get no record and send no events.
            if (touch.Type == TouchType.Indirect)
            {
                continue;
            }
            var record = GetTouchPointerEventData(eventSystem, touch, out var pressed, out var released);
            ProcessTouchPress(eventSystem, record, pressed, released);
            if (released)
            {
                // Removed only after the release events, which still need the record; a released
                // touch gets no further drag step.
                _Pointers.Remove(touch.Id);
            }
            else
            {
                if (record.IsPointerMoving)
                {
                    HandlePointerExitAndEnter(record, record.CurrentRaycast);
                }
                ProcessDrag(eventSystem, record);
            }
        }
    }

    private UIPointerEventData GetTouchPointerEventData(IUIEventSystem eventSystem, TouchPoint touch, out bool pressed, out bool released)
    {
        // A touch seen for the first time counts as pressed whatever its phase, so one that begins
        // and ends between two frames still gets its press and its release, in that order.
        var created = !_Pointers.TryGetValue(touch.Id, out var record);
        if (record == null)
        {
            record = new UIPointerEventData(touch.Id);
            _Pointers[touch.Id] = record;
        }
        pressed = created || touch.Phase == TouchPhase.Began;
        released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        record.Reset();
        // Must run before Position is overwritten: moving from (10, 10) to (14, 10) gives (4, 0).
        // A press has no earlier position to compare with, so it gives zero.
        record.Delta = pressed ? System.Numerics.Vector2.Zero : touch.Position - record.Position;
        record.Position = touch.Position;
        record.CurrentRaycast = eventSystem.Raycast(touch.Position);
        return record;
    }

    private void ProcessTouchPress(IUIEventSystem eventSystem, UIPointerEventData record, bool pressed, bool released)
    {
        var current = record.CurrentRaycast;
        if (pressed)
        {
            record.EligibleForClick = true;
            record.Delta = System.Numerics.Vector2.Zero;
            record.Dragging = false;
            record.UseDragThreshold = true;
            record.PressPosition = record.Position;
            record.PressRaycast = current;

            // Pressing anything that does not lead to the selected object clears the selection,
            // empty space included; pressing within the selected object keeps it.
            var selectHandler = eventSystem.GetEventHandler(current, UIEventKind.Select);
            if (selectHandler != eventSystem.CurrentSelectedGameObject)
            {
                eventSystem.SetSelectedGameObject(null, record);
            }
            if (record.PointerEnter != current)
            {
                HandlePointerExitAndEnter(record, current);
                record.PointerEnter = current;
            }

            // When nothing handles pointer-down, the click handler is remembered as the pressed
            // object instead, so that the release can still match it.
            var pressObject = ExecuteHierarchy(eventSystem, current, UIEventKind.PointerDown, record)
                ?? eventSystem.GetEventHandler(current, UIEventKind.PointerClick);
            var now = Now;
            var last = _LastPresses.GetValueOrDefault(record.PointerId);
            // Time runs from the previous press with the same touch id: presses of one object at
            // 1.0, 1.2 and 1.6 count 1, 2 and 1, since 0.4 is not below 0.3. A press that hits no
            // handler counts 1.
            record.ClickCount = pressObject != null && pressObject == last.Pressed && now - last.Time < DOUBLE_CLICK_TIME
                ? last.Count + 1
                : 1;
            record.ClickTime = now;
            _LastPresses[record.PointerId] = (pressObject, now, record.ClickCount);
            record.PointerPress = pressObject;
            record.RawPointerPress = current;

            // The drag target is fixed at the press and stays the same wherever the touch moves
            // later.
            record.PointerDrag = eventSystem.GetEventHandler(current, UIEventKind.Drag);
            if (record.PointerDrag != null)
            {
                eventSystem.Execute(record.PointerDrag, UIEventKind.InitializePotentialDrag, record);
            }
        }

        if (released)
        {
            if (record.PointerPress != null)
            {
                eventSystem.Execute(record.PointerPress, UIEventKind.PointerUp, record);
            }
            // Looked up again under the release position: a click needs the same object at both
            // ends, so sliding off it before the release gives none. Drop is considered only when
            // no click was sent.
            var clickHandler = eventSystem.GetEventHandler(current, UIEventKind.PointerClick);
            if (record.PointerPress != null && record.PointerPress == clickHandler && record.EligibleForClick)
            {
                eventSystem.Execute(record.PointerPress, UIEventKind.PointerClick, record);
            }
            else if (record.PointerDrag != null && record.Dragging)
            {
                ExecuteHierarchy(eventSystem, current, UIEventKind.Drop, record);
            }
            record.EligibleForClick = false;
            record.PointerPress = null;
            record.RawPointerPress = null;
            // Comes after Drop, so the target receives the object before the dragged one hears
            // that the drag ended; PointerDrag must stay set until then.
            if (record.PointerDrag != null && record.Dragging)
            {
                eventSystem.Execute(record.PointerDrag, UIEventKind.EndDrag, record);
            }
            record.Dragging = false;
            record.PointerDrag = null;
            // Every object that was entered is left again (not only the innermost handler).
            HandlePointerExitAndEnter(record, null);
            record.PointerEnter = null;
        }
    }

    /// <summary>
    /// Sends pointer-exit to the entered objects that are not above <paramref name="newEnter"/> and
    /// pointer-enter to the objects from <paramref name="newEnter"/> up to the first one already entered.
    /// </summary>
    private void HandlePointerExitAndEnter(UIPointerEventData record, GameObject? newEnter)
    {
        var eventSystem = EventSystem;
        if (eventSystem == null)
        {
            return;
        }
        // Runs from the innermost object up to the root, and is empty for null, which makes every
        // entered object exit.
        var chain = new List<GameObject>();
        for (var o = newEnter; o != null; o = o.Parent)
        {
            chain.Add(o);
        }
        // Loops over a copy because Hovered shrinks on the way. Destroyed objects are dropped
        // without an event.
        foreach (var old in record.Hovered.ToArray())
        {
            if (!chain.Contains(old))
            {
                record.Hovered.Remove(old);
                if (!old.IsDestroyed)
                {
                    eventSystem.Execute(old, UIEventKind.PointerExit, record);
                }
            }
        }
        record.PointerEnter = newEnter;
        foreach (var o in chain)
        {
            // An entered object's ancestors were entered with it, so the walk can stop here. Going
            // from A to its sibling B under P sends exit to A and enter to B, and nothing to P.
            if (record.Hovered.Contains(o))
            {
                break;
            }
            eventSystem.Execute(o, UIEventKind.PointerEnter, record);
        }
        record.Hovered.Clear();
        record.Hovered.AddRange(chain);
    }

    private void ProcessDrag(IUIEventSystem eventSystem, UIPointerEventData record)
    {
        if (!record.IsPointerMoving || record.PointerDrag == null)
        {
            return;
        }
        if (!record.Dragging)
        {
            var threshold = eventSystem.DragThreshold;
            // Compares squares of the distance from the press position, not of this frame's
            // movement: with a threshold of 10, an offset of (6, 8) gives 100 >= 100 and starts
            // the drag.
            if (!record.UseDragThreshold || (record.PressPosition - record.Position).LengthSquared() >= threshold * threshold)
            {
                eventSystem.Execute(record.PointerDrag, UIEventKind.BeginDrag, record);
                record.Dragging = true;
            }
        }
        if (record.Dragging)
        {
            // A drag handled by another object takes the touch away from the pressed one, which
            // gets its pointer-up now and loses the click. An object that handles both keeps its
            // press.
            if (record.PointerPress != record.PointerDrag && record.PointerPress != null)
            {
                eventSystem.Execute(record.PointerPress, UIEventKind.PointerUp, record);
                record.EligibleForClick = false;
                record.PointerPress = null;
                record.RawPointerPress = null;
            }
            eventSystem.Execute(record.PointerDrag, UIEventKind.Drag, record);
        }
    }

    private static GameObject? ExecuteHierarchy(IUIEventSystem eventSystem, GameObject? start, UIEventKind kind, UIEventData data)
    {
        // Returns the handler that got the event, or null when there was none, which lets the
        // press step fall back to the click handler.
        var handler = eventSystem.GetEventHandler(start, kind);
        if (handler != null)
        {
            eventSystem.Execute(handler, kind, data);
        }
        return handler;
    }
}
