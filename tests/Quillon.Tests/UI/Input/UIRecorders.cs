/*
 * Provides components that log the UI events sent to them, for tests to inspect. Each handler
 * method passes its event to RecorderBase.Record, which stores the kind, time and details in
 * Received and may mark the event used. The subclasses differ in the handler interfaces they
 * implement, since those decide which events an object can take. Uses has to be filled before an
 * event is sent; Received, Kinds and Count are read afterwards.
 */
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using Quillon.UI;
namespace Quillon.Tests.UI.Input;

/// <summary>
/// Each value matches one handler method of PlainRecorder, so a new handler there needs a new value
/// here.
/// </summary>
public enum UIEventKind
{
    UpdateSelected,
    Select,
    Deselect,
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

/// <summary>
/// Data is the event object itself, not a copy, so its fields may have changed by the time a test
/// reads them if the sender reuses it. Click count and direction are values taken on arrival and
/// stay as they were.
/// </summary>
internal readonly record struct ReceivedEvent(UIEventKind Kind, double Time, int ClickCount, MoveDirection MoveDir, BaseEventData Data);

/// <summary>Records the UI events that reach it.</summary>
internal abstract class RecorderBase : Component
{
    /// <summary>
    /// Grows in order of arrival and is not emptied here; a test that needs a fresh start clears
    /// it.
    /// </summary>
    public List<ReceivedEvent> Received { get; } = new();

    /// <summary>Marks the events of these kinds used.</summary>
    public HashSet<UIEventKind> Uses { get; } = new();

    /// <summary>The events received, without the per-frame update and the selection events.</summary>
    public IEnumerable<UIEventKind> Kinds => Received
        .Where(r => r.Kind is not (UIEventKind.UpdateSelected or UIEventKind.Select or UIEventKind.Deselect))
        .Select(r => r.Kind);

    /// <summary>
    /// Searches the whole list, so it also finds the update and selection events that Kinds leaves
    /// out.
    /// </summary>
    public int Count(UIEventKind kind) => Received.Count(r => r.Kind == kind);

    protected void Record(UIEventKind kind, BaseEventData data)
    {
        // A plain BaseEventData, for example, is stored with 0 clicks and MoveDirection.None,
        // because it is neither a pointer nor an axis event.
        Received.Add(new ReceivedEvent(
            kind,
            Time.RealTime,
            data is PointerEventData p ? p.ClickCount : 0,
            data is AxisEventData a ? a.MoveDir : MoveDirection.None,
            data));
        // Marking comes after recording, so a kind listed in Uses still appears in Received.
        if (Uses.Contains(kind))
        {
            data.Use();
        }
    }
}

/// <summary>Handles every event, like a control, without being one.</summary>
internal class PlainRecorder : RecorderBase,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler, IRestoreHandler,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    public void OnUpdateSelected(BaseEventData eventData) => Record(UIEventKind.UpdateSelected, eventData);

    public void OnSelect(BaseEventData eventData) => Record(UIEventKind.Select, eventData);

    public void OnDeselect(BaseEventData eventData) => Record(UIEventKind.Deselect, eventData);

    public void OnMove(AxisEventData eventData) => Record(UIEventKind.Move, eventData);

    public void OnSubmit(BaseEventData eventData) => Record(UIEventKind.Submit, eventData);

    public void OnCancel(BaseEventData eventData) => Record(UIEventKind.Cancel, eventData);

    public void OnRestore(BaseEventData eventData) => Record(UIEventKind.Restore, eventData);

    public void OnPointerEnter(PointerEventData eventData) => Record(UIEventKind.PointerEnter, eventData);

    public void OnPointerExit(PointerEventData eventData) => Record(UIEventKind.PointerExit, eventData);

    public void OnPointerDown(PointerEventData eventData) => Record(UIEventKind.PointerDown, eventData);

    public void OnPointerUp(PointerEventData eventData) => Record(UIEventKind.PointerUp, eventData);

    public void OnPointerClick(PointerEventData eventData) => Record(UIEventKind.PointerClick, eventData);

    public void OnInitializePotentialDrag(PointerEventData eventData) => Record(UIEventKind.InitializePotentialDrag, eventData);

    public void OnBeginDrag(PointerEventData eventData) => Record(UIEventKind.BeginDrag, eventData);

    public void OnDrag(PointerEventData eventData) => Record(UIEventKind.Drag, eventData);

    public void OnEndDrag(PointerEventData eventData) => Record(UIEventKind.EndDrag, eventData);

    public void OnDrop(PointerEventData eventData) => Record(UIEventKind.Drop, eventData);
}

/// <summary>Stands for a control or a panel: it receives the UI actions when selected last.</summary>
internal sealed class ControlRecorder : PlainRecorder, IUIActionReceiver
{
}

/// <summary>Only notices the pointer entering and leaving (a label).</summary>
internal sealed class HoverRecorder : RecorderBase, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// No press or click handler is implemented, so a click on such an object leaves no entry here.
    /// </summary>
    public void OnPointerEnter(PointerEventData eventData) => Record(UIEventKind.PointerEnter, eventData);

    public void OnPointerExit(PointerEventData eventData) => Record(UIEventKind.PointerExit, eventData);
}

/// <summary>Only takes drops.</summary>
internal sealed class DropRecorder : RecorderBase, IDropHandler
{
    /// <summary>
    /// With no other handler interface, this object can be a drop target but records neither
    /// hovering nor the drag itself.
    /// </summary>
    public void OnDrop(PointerEventData eventData) => Record(UIEventKind.Drop, eventData);
}
