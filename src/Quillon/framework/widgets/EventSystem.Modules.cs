using System.Numerics;
namespace Quillon.Framework.Widgets;

/// <summary>
/// An input module of the event system: every frame the event system calls <see cref="UpdateModule"/>
/// on all its modules, then <see cref="Process"/> on the active one; <see cref="ActivateModule"/> and
/// <see cref="DeactivateModule"/> when a module becomes or stops being the active one.
/// </summary>
public abstract class BaseInputModule : Component
{
    private AxisEventData? _AxisEventData;
    private BaseEventData? _BaseEventData;

    /// <summary>The event system on this object.</summary>
    public EventSystem? EventSystem => GetComponent<EventSystem>();

    public virtual void UpdateModule()
    {
    }

    public abstract void Process();

    public virtual bool IsModuleSupported() => true;

    public virtual bool ShouldActivateModule() => IsActiveAndEnabled;

    public virtual void ActivateModule()
    {
    }

    public virtual void DeactivateModule()
    {
    }

    internal void ActivateModuleInternal() => ActivateModule();

    internal void DeactivateModuleInternal() => DeactivateModule();

    /// <summary>Event data without a pointer, reset for reuse.</summary>
    protected BaseEventData GetBaseEventData()
    {
        _BaseEventData ??= new BaseEventData(EventSystem);
        _BaseEventData.Reset();
        return _BaseEventData;
    }

    /// <summary>Move event data for a stick or d-pad vector (x right, y up): None inside the dead zone, else the larger axis (vertical on a tie).</summary>
    protected AxisEventData GetAxisEventData(float x, float y, float moveDeadZone)
    {
        _AxisEventData ??= new AxisEventData(EventSystem);
        _AxisEventData.Reset();
        _AxisEventData.MoveVector = new Vector2(x, y);
        _AxisEventData.MoveDir = DetermineMoveDirection(x, y, moveDeadZone);
        return _AxisEventData;
    }

    public static MoveDirection DetermineMoveDirection(float x, float y, float deadZone = 0.6f)
    {
        if (x * x + y * y < deadZone * deadZone)
        {
            return MoveDirection.None;
        }
        if (MathF.Abs(x) > MathF.Abs(y))
        {
            return x > 0f ? MoveDirection.Right : MoveDirection.Left;
        }
        return y > 0f ? MoveDirection.Up : MoveDirection.Down;
    }

    /// <summary>The nearest object up from <paramref name="a"/> that is also <paramref name="b"/> or above it.</summary>
    protected static GameObject? FindCommonRoot(GameObject? a, GameObject? b)
    {
        for (var x = a; x != null; x = x.Parent)
        {
            for (var y = b; y != null; y = y.Parent)
            {
                if (x == y)
                {
                    return x;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Moves a pointer onto <paramref name="newEnterTarget"/>: pointer-exit to the objects it leaves and
    /// pointer-enter to the ones it enters, up to the common parent of the old and new objects.
    /// </summary>
    protected void HandlePointerExitAndEnter(PointerEventData data, GameObject? newEnterTarget)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (newEnterTarget == null || data.PointerEnter == null)
        {
            foreach (var h in data.Hovered.ToArray())
            {
                ExecuteEvents.Execute(h, data, ExecuteEvents.PointerExitHandler);
            }
            data.Hovered.Clear();
            if (newEnterTarget == null)
            {
                data.PointerEnter = null;
                return;
            }
        }
        if (data.PointerEnter == newEnterTarget)
        {
            return;
        }
        var common = FindCommonRoot(data.PointerEnter, newEnterTarget);
        for (var t = data.PointerEnter; t != null && t != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t, data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Remove(t);
        }
        data.PointerEnter = newEnterTarget;
        for (var t = newEnterTarget; t != null && t != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t, data, ExecuteEvents.PointerEnterHandler);
            data.Hovered.Add(t);
        }
    }
}

/// <summary>
/// Base of modules that handle touches: one pointer record per touch, the hit test under it,
/// pointer enter/exit as it moves, and the drag protocol. On the desktop the host delivers the left
/// mouse button as a touch.
/// </summary>
public abstract class PointerInputModule : BaseInputModule
{
    /// <summary>Two presses on the same object closer than this (real seconds) count as a double click.</summary>
    public float DoubleClickTime { get; set; } = 0.3f;

    private readonly Dictionary<int, PointerEventData> _PointerData = new();
    private readonly List<RaycastResult> _RaycastCache = new();

    protected IReadOnlyDictionary<int, PointerEventData> PointerData => _PointerData;

    /// <summary>The touches of this frame as the host lists them (on the desktop the left mouse button is a touch).</summary>
    public IReadOnlyList<TouchPoint> ReadTouches() => Engine.Input.Touches;

    /// <summary>The record of a pointer; true when it was created now.</summary>
    protected bool GetPointerData(int id, out PointerEventData data, bool create)
    {
        if (!_PointerData.TryGetValue(id, out data!) && create)
        {
            data = new PointerEventData(EventSystem) { PointerId = id };
            _PointerData[id] = data;
            return true;
        }
        return false;
    }

    protected void RemovePointerData(PointerEventData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _PointerData.Remove(data.PointerId);
    }

    /// <summary>The record of a touch with this frame's position, delta and hit test; whether the touch went down or up this frame.</summary>
    protected PointerEventData GetTouchPointerEventData(TouchPoint touch, out bool pressed, out bool released)
    {
        var created = GetPointerData(touch.Id, out var data, true);
        data.Reset();
        pressed = created || touch.Phase == TouchPhase.Began;
        released = touch.Phase is TouchPhase.Canceled or TouchPhase.Ended;
        if (created)
        {
            data.Position = touch.Position;
        }
        data.Delta = pressed ? Vector2.Zero : touch.Position - data.Position;
        data.Position = touch.Position;
        data.Button = PointerButton.Left;
        if (touch.Phase == TouchPhase.Canceled || EventSystem == null)
        {
            data.PointerCurrentRaycast = default;
        }
        else
        {
            EventSystem.RaycastAll(touch.Position, _RaycastCache);
            data.PointerCurrentRaycast = _RaycastCache.Count > 0 ? _RaycastCache[0] : default;
            _RaycastCache.Clear();
        }
        return data;
    }

    /// <summary>Pointer enter and exit for where the pointer is now.</summary>
    protected virtual void ProcessMove(PointerEventData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        HandlePointerExitAndEnter(data, data.PointerCurrentRaycast.GameObject);
    }

    /// <summary>Begins a drag once the pointer moved past the threshold, then sends drag events while it moves.</summary>
    protected virtual void ProcessDrag(PointerEventData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!data.IsPointerMoving() || data.PointerDrag == null)
        {
            return;
        }
        if (!data.Dragging && ShouldStartDrag(data.PressPosition, data.Position, EventSystem?.PixelDragThreshold ?? 10f, data.UseDragThreshold))
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
        }
        if (data.Dragging)
        {
            if (data.PointerPress != data.PointerDrag)
            {
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.RawPointerPress = null;
            }
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
        }
    }

    protected static bool ShouldStartDrag(Vector2 pressPosition, Vector2 currentPosition, float threshold, bool useDragThreshold) =>
        !useDragThreshold || (pressPosition - currentPosition).LengthSquared() >= threshold * threshold;

    /// <summary>Clears the selection when a press lands on something that does not take the selection.</summary>
    protected void DeselectIfSelectionChanged(GameObject? currentOverGo, BaseEventData data)
    {
        var es = EventSystem;
        if (es == null)
        {
            return;
        }
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(currentOverGo);
        if (selectHandler != es.CurrentSelectedGameObject)
        {
            es.SetSelectedGameObject(null, data);
        }
    }

    public bool IsPointerOverGameObject(int pointerId)
    {
        if (pointerId < 0)
        {
            foreach (var d in _PointerData.Values)
            {
                if (d.PointerEnter != null)
                {
                    return true;
                }
            }
            return false;
        }
        return _PointerData.TryGetValue(pointerId, out var data) && data.PointerEnter != null;
    }

    public override void DeactivateModule()
    {
        foreach (var data in _PointerData.Values.ToArray())
        {
            HandlePointerExitAndEnter(data, null);
        }
        _PointerData.Clear();
        EventSystem?.SetSelectedGameObject(null, GetBaseEventData());
    }

    /// <summary>
    /// The press and release of one touch: enter and exit, pointer down and up, the click and its
    /// count (<see cref="CountClick"/>), drag start, drop and end of drag.
    /// </summary>
    protected void ProcessTouchPress(PointerEventData data, bool pressed, bool released)
    {
        var current = data.PointerCurrentRaycast.GameObject;
        if (pressed)
        {
            data.EligibleForClick = true;
            data.Delta = Vector2.Zero;
            data.Dragging = false;
            data.UseDragThreshold = true;
            data.PressPosition = data.Position;
            data.PointerPressRaycast = data.PointerCurrentRaycast;
            DeselectIfSelectionChanged(current, data);
            if (data.PointerEnter != current)
            {
                HandlePointerExitAndEnter(data, current);
                data.PointerEnter = current;
            }
            var newPressed = ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.PointerDownHandler)
                ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
            CountClick(data, newPressed);
            data.PointerPress = newPressed;
            data.RawPointerPress = current;
            data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
            if (data.PointerDrag != null)
            {
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDragHandler);
            }
        }
        if (released)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
            if (data.PointerPress != null && data.PointerPress == clickHandler && data.EligibleForClick)
            {
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
            }
            else if (data.PointerDrag != null && data.Dragging)
            {
                ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.DropHandler);
            }
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
            if (data.PointerDrag != null && data.Dragging)
            {
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
            }
            data.Dragging = false;
            data.PointerDrag = null;
            // Every object that was entered is left again, not only the innermost handler.
            HandlePointerExitAndEnter(data, null);
            data.Hovered.Clear();
        }
    }

    /// <summary>Sets the click count and time of a press: a second press on the same object soon after counts up.</summary>
    protected virtual void CountClick(PointerEventData data, GameObject? pressObject)
    {
        var now = Time.RealTime;
        data.ClickCount = pressObject != null && pressObject == data.LastPress && now - data.ClickTime < DoubleClickTime ? data.ClickCount + 1 : 1;
        data.ClickTime = now;
    }
}

/// <summary>
/// A complete module for the desktop and for tests: arrow keys move (repeating after a delay),
/// Enter submits, Escape cancels, Delete restores, all to the current selection; touches (on the
/// desktop the left mouse button) press, release, click with click counts, drag and drop; the wheel
/// scrolls what is under the pointer.
/// </summary>
public sealed class DefaultInputModule : PointerInputModule
{
    public float RepeatDelay { get; set; } = 0.5f;

    public float RepeatRate { get; set; } = 0.1f;


    private MoveDirection _HeldDirection = MoveDirection.None;
    private double _NextMoveTime;

    public override void ActivateModule()
    {
        var es = EventSystem;
        if (es == null)
        {
            return;
        }
        var toSelect = es.CurrentSelectedGameObject ?? es.FirstSelectedGameObject;
        es.SetSelectedGameObject(toSelect, GetBaseEventData());
    }

    public override void Process()
    {
        var es = EventSystem;
        if (es == null)
        {
            return;
        }
        var usedBySelection = false;
        if (es.CurrentSelectedGameObject != null)
        {
            var data = GetBaseEventData();
            ExecuteEvents.Execute(es.CurrentSelectedGameObject, data, ExecuteEvents.UpdateSelectedHandler);
            usedBySelection = data.Used;
        }
        if (es.SendNavigationEvents && !usedBySelection)
        {
            var moved = SendMove();
            if (!moved)
            {
                SendButtons();
            }
        }
        foreach (var touch in ReadTouches())
        {
            if (touch.Type == TouchType.Indirect)
            {
                continue;
            }
            var pointer = GetTouchPointerEventData(touch, out var pressed, out var released);
            ProcessTouchPress(pointer, pressed, released);
            if (!released)
            {
                ProcessMove(pointer);
                ProcessDrag(pointer);
            }
            else
            {
                // The record stays (with its last press) so that a quick second tap counts as a double click.
                pointer.PointerEnter = null;
            }
        }
        var wheel = Engine.Input.MouseWheel;
        if (wheel != Vector2.Zero)
        {
            GetPointerData(-1, out var scroll, true);
            scroll.Reset();
            scroll.Position = Engine.Input.MousePosition;
            scroll.ScrollDelta = wheel;
            var over = es.Raycast(scroll.Position);
            ExecuteEvents.ExecuteHierarchy(over, scroll, ExecuteEvents.ScrollHandler);
        }
    }

    private bool SendMove()
    {
        var input = Engine.Input;
        var dir = MoveDirection.None;
        if (input.IsKeyDown(Key.Up))
        {
            dir = MoveDirection.Up;
        }
        else if (input.IsKeyDown(Key.Down))
        {
            dir = MoveDirection.Down;
        }
        else if (input.IsKeyDown(Key.Left))
        {
            dir = MoveDirection.Left;
        }
        else if (input.IsKeyDown(Key.Right))
        {
            dir = MoveDirection.Right;
        }
        if (dir == MoveDirection.None)
        {
            _HeldDirection = MoveDirection.None;
            return false;
        }
        var now = Time.RealTime;
        if (dir == _HeldDirection && now < _NextMoveTime)
        {
            return false;
        }
        _NextMoveTime = now + (dir == _HeldDirection ? RepeatRate : RepeatDelay);
        _HeldDirection = dir;
        var v = dir switch
        {
            MoveDirection.Up => new Vector2(0f, 1f),
            MoveDirection.Down => new Vector2(0f, -1f),
            MoveDirection.Left => new Vector2(-1f, 0f),
            _ => new Vector2(1f, 0f),
        };
        var axis = GetAxisEventData(v.X, v.Y, 0.5f);
        ExecuteEvents.Execute(EventSystem!.CurrentSelectedGameObject, axis, ExecuteEvents.MoveHandler);
        return axis.Used;
    }

    private void SendButtons()
    {
        var input = Engine.Input;
        var target = EventSystem!.CurrentSelectedGameObject;
        if (target == null)
        {
            return;
        }
        if (input.IsKeyPressed(Key.Enter) || input.IsKeyPressed(Key.KeypadEnter))
        {
            ExecuteEvents.Execute(target, GetBaseEventData(), ExecuteEvents.SubmitHandler);
        }
        if (input.IsKeyPressed(Key.Escape))
        {
            ExecuteEvents.Execute(target, GetBaseEventData(), ExecuteEvents.CancelHandler);
        }
        if (input.IsKeyPressed(Key.Delete))
        {
            ExecuteEvents.Execute(target, GetBaseEventData(), ExecuteEvents.RestoreHandler);
        }
    }
}
