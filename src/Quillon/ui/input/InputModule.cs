using System.Numerics;
using Quillon.Platform;

namespace Quillon.UI;

/// <summary>
/// The UI event system's input module: turns the input actions into navigation moves (with key
/// repeat), Submit, Cancel and Restore for the control or panel selected last, and runs the touch
/// press, click and drag protocol. The event system on the same object calls
/// <see cref="UpdateModule"/> and then <see cref="Process"/> once per frame while this module is
/// its active one. Mouse input is not turned into UI events (the host may deliver the mouse as a touch).
/// </summary>
public sealed partial class InputModule : Component
{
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

    /// <summary>Distance from the centre beyond which a navigation move has a direction.</summary>
    public const float MOVE_DEAD_ZONE = 0.5f;

    private readonly UIEventData _EventData = new();
    private IUIEventSystem? _EventSystem;

    /// <summary>The event system this module serves: the one on its object unless set.</summary>
    public IUIEventSystem? EventSystem
    {
        get => _EventSystem ??= GetComponent<IUIEventSystem>();
        set => _EventSystem = value;
    }

    private double Now => Engine.Time.RealTime;

    /// <summary>The module can always run.</summary>
    public bool IsModuleSupported() => true;

    /// <summary>The module always asks to be the active one.</summary>
    public bool ShouldActivateModule() => Enabled && GameObject.ActiveInHierarchy;

    protected override void Awake()
    {
        Direction.StateThreshold = AnalogMoveThreshold;
    }

    protected override void Update()
    {
        Direction.StateThreshold = AnalogMoveThreshold;
        var device = InputDevice ?? InputDeviceManager.Current?.ActiveDevice ?? UI.InputDevice.Null;
        Direction.Update(RawDirection(device), Engine.Time.RealDelta);
    }

    /// <summary>Called by the event system when this module becomes its active one.</summary>
    public void ActivateModule()
    {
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

    /// <summary>Called by the event system when another module takes over: hovered objects are left.</summary>
    public void DeactivateModule()
    {
        foreach (var record in _Pointers.Values.ToArray())
        {
            HandlePointerExitAndEnter(record, null);
        }
        _Pointers.Clear();
    }

    /// <summary>Reads the input for this frame (before <see cref="Process"/>).</summary>
    public void UpdateModule()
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
        if (selected != null && CarriesActionReceiver(selected))
        {
            LastActiveObject = selected;
        }
    }

    /// <summary>Sends this frame's events (after <see cref="UpdateModule"/>).</summary>
    public void Process()
    {
        var eventSystem = EventSystem;
        if (eventSystem == null)
        {
            return;
        }
        var usedBySelection = SendUpdateEventToSelectedObject(eventSystem);
        if (eventSystem.SendNavigationEvents && !usedBySelection)
        {
            var moveUsed = SendMoveEventToLastActiveObject(eventSystem, out var moveSent);
            if (!moveSent || !moveUsed)
            {
                SendActionEventsToLastActiveObject(eventSystem);
            }
        }
        ProcessTouchEvents(eventSystem);
    }

    /// <summary>The move direction of an axis: none inside the dead zone, else its stronger axis, vertical on a tie.</summary>
    public static MoveDirection DetermineMoveDirection(Vector2 axis, float deadZone = MOVE_DEAD_ZONE)
    {
        if (axis.LengthSquared() < deadZone * deadZone)
        {
            return MoveDirection.None;
        }
        if (Math.Abs(axis.X) > Math.Abs(axis.Y))
        {
            return axis.X > 0f ? MoveDirection.Right : MoveDirection.Left;
        }
        return axis.Y > 0f ? MoveDirection.Up : MoveDirection.Down;
    }

    private UIEventData GetBaseEventData()
    {
        _EventData.Reset();
        return _EventData;
    }

    private bool SendUpdateEventToSelectedObject(IUIEventSystem eventSystem)
    {
        var selected = eventSystem.CurrentSelectedGameObject;
        if (selected == null)
        {
            return false;
        }
        var data = GetBaseEventData();
        eventSystem.Execute(selected, UIEventKind.UpdateSelected, data);
        return data.Used;
    }

    private bool SendMoveEventToLastActiveObject(IUIEventSystem eventSystem, out bool sent)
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
        var data = new UIAxisEventData
        {
            MoveVector = ThisVectorState,
            MoveDir = DetermineMoveDirection(ThisVectorState),
        };
        if (data.MoveDir == MoveDirection.None)
        {
            return false;
        }
        if (IsLive(LastActiveObject))
        {
            eventSystem.Execute(LastActiveObject!, UIEventKind.Move, data);
            sent = true;
        }
        NextMoveRepeatTime = Math.Max(NextMoveRepeatTime, now + MoveRepeatDelayDuration);
        return data.Used;
    }

    private void SendActionEventsToLastActiveObject(IUIEventSystem eventSystem)
    {
        if (!IsLive(LastActiveObject))
        {
            return;
        }
        var target = LastActiveObject!;
        if (ThisSubmitState && ThisSubmitState != LastSubmitState)
        {
            eventSystem.Execute(target, UIEventKind.Submit, GetBaseEventData());
        }
        if (ThisCancelState && ThisCancelState != LastCancelState)
        {
            eventSystem.Execute(target, UIEventKind.Cancel, GetBaseEventData());
        }
        if (ThisRestoreState && ThisRestoreState != LastRestoreState)
        {
            eventSystem.Execute(target, UIEventKind.Restore, GetBaseEventData());
        }
    }

    private static bool IsLive(GameObject? gameObject) => gameObject != null && !gameObject.IsDestroyed;

    private static bool CarriesActionReceiver(GameObject gameObject) => gameObject.GetComponent<IUIActionReceiver>() != null;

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
