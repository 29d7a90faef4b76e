using System.Numerics;
using Quillon.Framework;
using Quillon.Framework.Widgets;
namespace Quillon.UI;

/// <summary>
/// Marks a component that receives Submit, Cancel and Restore when its object was selected last
/// (controls and panels). The input module remembers the last selected object carrying one.
/// </summary>
public interface IUIActionReceiver
{
}

/// <summary>
/// The UI event system's input module: turns the input actions into navigation moves (with key
/// repeat), Submit, Cancel and Restore for the control or panel selected last, and runs the touch
/// press, click and drag protocol over the host's touch list. The event system on the same object
/// calls <see cref="UpdateModule"/> and then <see cref="Process"/> once per frame while this module
/// is its active one. The mouse buttons are not turned into UI events (the host delivers the left button
/// as a touch); the wheel scrolls what lies under the mouse.
/// </summary>
public sealed partial class InputModule : PointerInputModule
{
    /// <summary>Distance from the centre beyond which a navigation move has a direction.</summary>
    public const float MOVE_DEAD_ZONE = 0.5f;

    /// <summary>Two presses of the same object closer than this (real seconds) count as a double click.</summary>
    public const double DOUBLE_CLICK_TIME = 0.3;

    /// <summary>Axis magnitudes up to this do not count as pushed.</summary>
    public float AnalogMoveThreshold = 0.5f;

    /// <summary>Seconds a held direction waits before it repeats.</summary>
    public float MoveRepeatFirstDuration = 0.8f;

    /// <summary>Seconds between repeats of a held direction.</summary>
    public float MoveRepeatDelayDuration = 0.1f;

    /// <summary>The controller to read for <see cref="Direction"/>; none means the active controller.</summary>
    public InputDevice? InputDevice;

    public Vector3 ThisMousePosition;
    public Vector3 LastMousePosition;
    public Vector2 ThisVectorState;
    public Vector2 LastVectorState;
    public bool ThisSubmitState;
    public bool LastSubmitState;
    public bool ThisCancelState;
    public bool LastCancelState;
    public bool ThisRestoreState;
    public bool LastRestoreState;

    /// <summary>Real time when a held direction may move again.</summary>
    public double NextMoveRepeatTime;

    /// <summary>Real time a direction was last held.</summary>
    public double LastVectorPressedTime;

    /// <summary>The controller's direction, smoothed; read when no move action is set.</summary>
    public readonly FilteredTwoAxis Direction = new();

    /// <summary>The last selected object that carries a control or a panel; the UI actions go there.</summary>
    public GameObject? LastActiveObject;

    // Last press per touch id, kept after the touch's record is dropped so that taps can be counted.
    private readonly Dictionary<int, (GameObject? Pressed, double Time, int Count)> _LastPresses = new();

    private double Now => Engine.Time.RealTime;

    /// <summary>The number of touches whose records are kept (pressed and not yet released).</summary>
    public int TrackedTouchCount => PointerData.Count;

    /// <summary>Creates a scene's event system object: the event system with this module as its input module.</summary>
    public static GameObject CreateEventSystemObject(Engine engine, string name = "EventSystem", GameObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Construct(() =>
        {
            var go = engine.CreateObject(name, parent);
            go.AddComponent<EventSystem>();
            go.AddComponent<InputModule>();
            return go;
        });
    }

    public override bool IsModuleSupported() => true;

    public override bool ShouldActivateModule() => true;

    protected override void Awake()
    {
        Direction.StateThreshold = AnalogMoveThreshold;
    }

    protected override void Update()
    {
        Direction.StateThreshold = AnalogMoveThreshold;
        var device = InputDevice ?? InputDeviceManager.Current?.ActiveDevice ?? Quillon.UI.InputDevice.Null;
        Direction.Update(RawDirection(device), Engine.Time.RealDelta);
    }

    public override void ActivateModule()
    {
        base.ActivateModule();
        var mouse = Engine.Input.MousePosition;
        ThisMousePosition = new Vector3(mouse, 0f);
        LastMousePosition = ThisMousePosition;
        var eventSystem = EventSystem;
        if (eventSystem == null)
        {
            return;
        }
        var toSelect = eventSystem.CurrentSelectedGameObject ?? eventSystem.FirstSelectedGameObject;
        eventSystem.SetSelectedGameObject(toSelect, GetBaseEventData());
    }

    public override void UpdateModule()
    {
        var now = Now;
        LastVectorState = ThisVectorState;
        ThisVectorState = Vector2.Zero;
        var axis = MoveAction?.Value ?? Direction.Value;
        if (Math.Abs(axis.X) > AnalogMoveThreshold)
        {
            ThisVectorState.X = axis.X >= 0f ? 1f : -1f;
        }
        if (Math.Abs(axis.Y) > AnalogMoveThreshold)
        {
            ThisVectorState.Y = axis.Y >= 0f ? 1f : -1f;
        }
        if (ThisVectorState == Vector2.Zero)
        {
            NextMoveRepeatTime = 0;
        }
        else
        {
            if (LastVectorState == Vector2.Zero)
            {
                NextMoveRepeatTime = now > LastVectorPressedTime ? now + MoveRepeatFirstDuration : now + MoveRepeatDelayDuration;
            }
            LastVectorPressedTime = now;
        }
        LastSubmitState = ThisSubmitState;
        ThisSubmitState = SubmitAction?.IsPressed ?? false;
        LastCancelState = ThisCancelState;
        ThisCancelState = CancelAction?.IsPressed ?? false;
        LastRestoreState = ThisRestoreState;
        ThisRestoreState = RestoreAction?.IsPressed ?? false;

        LastMousePosition = ThisMousePosition;
        ThisMousePosition = new Vector3(Engine.Input.MousePosition, 0f);

        var selected = EventSystem?.CurrentSelectedGameObject;
        if (selected != null && selected.GetComponent<IUIActionReceiver>() != null)
        {
            LastActiveObject = selected;
        }
    }

    public override void Process()
    {
        var eventSystem = EventSystem;
        if (eventSystem == null)
        {
            return;
        }
        var usedBySelection = SendUpdateEventToSelectedObject(eventSystem);
        if (eventSystem.SendNavigationEvents && !usedBySelection)
        {
            var moveUsed = SendMoveEventToLastActiveObject(out var moveSent);
            if (!moveSent || !moveUsed)
            {
                SendActionEventsToLastActiveObject();
            }
        }
        ProcessTouchEvents();
        ProcessWheel(eventSystem);
    }

    /// <summary>The pointer id of the mouse wheel's events.</summary>
    public const int WHEEL_POINTER_ID = -1;

    /// <summary>The wheel scrolls what lies under the mouse (the nearest scroll handler up from it).</summary>
    private void ProcessWheel(EventSystem eventSystem)
    {
        var wheel = Engine.Input.MouseWheel;
        if (wheel == Vector2.Zero)
        {
            return;
        }
        GetPointerData(WHEEL_POINTER_ID, out var scroll, true);
        scroll.Reset();
        scroll.Position = Engine.Input.MousePosition;
        scroll.ScrollDelta = wheel;
        var over = eventSystem.Raycast(scroll.Position);
        ExecuteEvents.ExecuteHierarchy(over, scroll, ExecuteEvents.ScrollHandler);
    }

    private bool SendUpdateEventToSelectedObject(EventSystem eventSystem)
    {
        var selected = eventSystem.CurrentSelectedGameObject;
        if (selected == null)
        {
            return false;
        }
        var data = GetBaseEventData();
        ExecuteEvents.Execute(selected, data, ExecuteEvents.UpdateSelectedHandler);
        return data.Used;
    }

    private bool SendMoveEventToLastActiveObject(out bool sent)
    {
        sent = false;
        if (ThisVectorState == Vector2.Zero)
        {
            return false;
        }
        var now = Now;
        var freshPush = LastVectorState == Vector2.Zero;
        if (!(now > NextMoveRepeatTime || freshPush))
        {
            return false;
        }
        var data = GetAxisEventData(ThisVectorState.X, ThisVectorState.Y, MOVE_DEAD_ZONE);
        if (data.MoveDir == MoveDirection.None)
        {
            return false;
        }
        if (IsLive(LastActiveObject))
        {
            ExecuteEvents.Execute(LastActiveObject, data, ExecuteEvents.MoveHandler);
            sent = true;
        }
        NextMoveRepeatTime = Math.Max(NextMoveRepeatTime, now + MoveRepeatDelayDuration);
        return data.Used;
    }

    private void SendActionEventsToLastActiveObject()
    {
        if (!IsLive(LastActiveObject))
        {
            return;
        }
        var target = LastActiveObject!;
        if (ThisSubmitState && ThisSubmitState != LastSubmitState)
        {
            ExecuteEvents.Execute(target, GetBaseEventData(), ExecuteEvents.SubmitHandler);
        }
        if (ThisCancelState && ThisCancelState != LastCancelState)
        {
            ExecuteEvents.Execute(target, GetBaseEventData(), ExecuteEvents.CancelHandler);
        }
        if (ThisRestoreState && ThisRestoreState != LastRestoreState)
        {
            ExecuteEvents.Execute(target, GetBaseEventData(), ExecuteEvents.RestoreHandler);
        }
    }

    private void ProcessTouchEvents()
    {
        foreach (var touch in Engine.Input.Touches)
        {
            if (touch.Type == TouchType.Indirect)
            {
                continue;
            }
            var record = GetTouchPointerEventData(touch, out var pressed, out var released);
            ProcessTouchPress(record, pressed, released);
            if (released)
            {
                RemovePointerData(record);
            }
            else
            {
                if (record.IsPointerMoving() || record.IsScrolling())
                {
                    ProcessMove(record);
                }
                ProcessDrag(record);
            }
        }
    }

    /// <summary>Click counts are kept per touch id, since a touch's record is dropped when it ends.</summary>
    protected override void CountClick(PointerEventData data, GameObject? pressObject)
    {
        var now = Now;
        var last = _LastPresses.GetValueOrDefault(data.PointerId);
        data.ClickCount = pressObject != null && pressObject == last.Pressed && now - last.Time < DOUBLE_CLICK_TIME
            ? last.Count + 1
            : 1;
        data.ClickTime = now;
        _LastPresses[data.PointerId] = (pressObject, now, data.ClickCount);
    }

    private static bool IsLive(GameObject? gameObject) => gameObject != null && gameObject.IsAlive;

    private static Vector2 RawDirection(InputDevice device)
    {
        var stick = new Vector2(
            device.ValueOf(InputControlType.LeftStickRight) - device.ValueOf(InputControlType.LeftStickLeft),
            device.ValueOf(InputControlType.LeftStickUp) - device.ValueOf(InputControlType.LeftStickDown));
        var pad = new Vector2(
            device.ValueOf(InputControlType.DpadRight) - device.ValueOf(InputControlType.DpadLeft),
            device.ValueOf(InputControlType.DpadUp) - device.ValueOf(InputControlType.DpadDown));
        return new Vector2(
            Math.Abs(pad.X) > Math.Abs(stick.X) ? pad.X : stick.X,
            Math.Abs(pad.Y) > Math.Abs(stick.Y) ? pad.Y : stick.Y);
    }
}
