using System.Numerics;

namespace Quillon.Framework.Widgets;

/// <summary>Move directions of navigation events.</summary>
public enum MoveDirection
{
    Left = 0,
    Up = 1,
    Right = 2,
    Down = 3,
    None = 4,
}

public enum PointerButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>What an event carries: the event system, the module that sent it, and whether a handler used it.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem)
    {
        EventSystem = eventSystem;
    }

    public EventSystem? EventSystem { get; }

    public BaseInputModule? CurrentInputModule => EventSystem?.CurrentInputModule;

    /// <summary>The event system's selection; setting it selects with this event data.</summary>
    public GameObject? SelectedObject
    {
        get => EventSystem?.CurrentSelectedGameObject;
        set => EventSystem?.SetSelectedGameObject(value, this);
    }

    public bool Used { get; private set; }

    public void Use() => Used = true;

    public virtual void Reset() => Used = false;
}

/// <summary>A navigation move.</summary>
public sealed class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem? eventSystem)
        : base(eventSystem)
    {
    }

    /// <summary>The raw move (x right, y up, as the stick reads).</summary>
    public Vector2 MoveVector { get; set; }

    public MoveDirection MoveDir { get; set; } = MoveDirection.None;
}

/// <summary>What a hit test found at a point: the object, its graphic, its place in draw order (higher is on top).</summary>
public readonly record struct RaycastResult(GameObject? GameObject, UIGraphic? Graphic, int Depth, Vector2 ScreenPosition)
{
    public bool IsValid => GameObject != null;
}

/// <summary>One pointer (a touch, or the mouse acting as a touch) and the objects it deals with.</summary>
public sealed class PointerEventData : BaseEventData
{
    private GameObject? _PointerPress;

    public PointerEventData(EventSystem? eventSystem)
        : base(eventSystem)
    {
    }

    public int PointerId { get; set; }

    /// <summary>Position on the canvas (units, y down).</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>Wheel movement (y positive: away from the user).</summary>
    public Vector2 ScrollDelta { get; set; }

    public PointerButton Button { get; set; }

    public int ClickCount { get; set; }

    /// <summary>Unscaled time of the last click.</summary>
    public double ClickTime { get; set; }

    public bool EligibleForClick { get; set; }

    public bool UseDragThreshold { get; set; } = true;

    public bool Dragging { get; set; }

    /// <summary>The object the pointer is over (entered).</summary>
    public GameObject? PointerEnter { get; set; }

    /// <summary>The object that received the pointer-down (or handles clicks); the previous one is kept as <see cref="LastPress"/>.</summary>
    public GameObject? PointerPress
    {
        get => _PointerPress;
        set
        {
            if (_PointerPress == value)
            {
                return;
            }
            LastPress = _PointerPress;
            _PointerPress = value;
        }
    }

    public GameObject? LastPress { get; private set; }

    /// <summary>The object under the press, whether or not it handles anything.</summary>
    public GameObject? RawPointerPress { get; set; }

    /// <summary>The object receiving the drag events.</summary>
    public GameObject? PointerDrag { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The objects the pointer entered (the entered object and its parents up to a common root).</summary>
    public List<GameObject> Hovered { get; } = new();

    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;

    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        "pointer " + PointerId + " at " + Position + " press " + PointerPress?.Name + " enter " + PointerEnter?.Name + " drag " + PointerDrag?.Name;
}
