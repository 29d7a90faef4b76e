using System.Numerics;
using Quillon.Platform;

namespace Quillon.UI;

/// <summary>A navigation direction; None for no move.</summary>
public enum MoveDirection
{
    Left = 0,
    Up,
    Right,
    Down,
    None,
}

/// <summary>The UI events the input module sends.</summary>
public enum UIEventKind
{
    UpdateSelected = 0,
    Select,
    Move,
    Submit,
    Cancel,
    Restore,
    PointerEnter,
    PointerExit,
    PointerDown,
    PointerUp,
    PointerClick,
    InitializePotentialDrag,
    BeginDrag,
    Drag,
    EndDrag,
    Drop,
}

/// <summary>The data of a UI event; a handler marks it used to stop further handling.</summary>
public class UIEventData
{
    public bool Used { get; private set; }

    public void Use() => Used = true;

    public void Reset() => Used = false;
}

/// <summary>A navigation move.</summary>
public sealed class UIAxisEventData : UIEventData
{
    public Vector2 MoveVector { get; set; }

    public MoveDirection MoveDir { get; set; } = MoveDirection.None;
}

/// <summary>The record of one touch, kept from its press to its release.</summary>
public sealed class UIPointerEventData : UIEventData
{
    public UIPointerEventData(int pointerId)
    {
        PointerId = pointerId;
    }

    public int PointerId { get; }

    public Vector2 Position { get; set; }

    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    /// <summary>What lies under the touch now.</summary>
    public GameObject? CurrentRaycast { get; set; }

    /// <summary>What lay under the touch when it was pressed.</summary>
    public GameObject? PressRaycast { get; set; }

    public GameObject? PointerEnter { get; set; }

    /// <summary>The objects that received pointer-enter, innermost first.</summary>
    public List<GameObject> Hovered { get; } = new();

    public GameObject? PointerPress { get; set; }

    public GameObject? RawPointerPress { get; set; }

    public GameObject? PointerDrag { get; set; }

    public bool EligibleForClick { get; set; }

    public bool Dragging { get; set; }

    public bool UseDragThreshold { get; set; } = true;

    public int ClickCount { get; set; }

    /// <summary>Real time of the last press.</summary>
    public double ClickTime { get; set; }

    public bool IsPointerMoving => Delta.LengthSquared() > 0f;
}

/// <summary>
/// What the input module needs from the UI event system on its object: the selection, hit testing
/// and the dispatch of events to the handlers of an object. Executing an event on an object calls
/// it on every active and enabled component of that object that handles it.
/// </summary>
public interface IUIEventSystem
{
    GameObject? CurrentSelectedGameObject { get; }

    GameObject? FirstSelectedGameObject { get; }

    /// <summary>When false, no move, Submit, Cancel or Restore is sent.</summary>
    bool SendNavigationEvents { get; }

    /// <summary>How far (canvas units) a press moves before it becomes a drag.</summary>
    float DragThreshold { get; }

    /// <summary>Selects an object (none clears the selection), with the data of the event that caused it.</summary>
    void SetSelectedGameObject(GameObject? selected, UIEventData? eventData);

    /// <summary>The top-most object under a canvas point that takes pointer hits, or none.</summary>
    GameObject? Raycast(Vector2 canvasPosition);

    /// <summary>Sends an event to the handlers on one object; true when the object has one.</summary>
    bool Execute(GameObject target, UIEventKind kind, UIEventData eventData);

    /// <summary>The object, or the nearest of its parents, that handles the event; none when nobody does.</summary>
    GameObject? GetEventHandler(GameObject? start, UIEventKind kind);
}

/// <summary>
/// Marks a component that receives Submit, Cancel and Restore when its object was selected last
/// (controls and panels). The input module remembers the last selected object carrying one.
/// </summary>
public interface IUIActionReceiver
{
}
