/*
 * Gives input modules an event system whose hit areas and handlers a test lays out itself. On each
 * Update it runs the InputModule of its own object, and it offers selection, hit tests and event
 * delivery through IUIEventSystem. Delivered events end up in the Recorder components of the
 * target, which tests read afterwards.
 */
using System.Numerics;
using Quillon.Platform;
using Quillon.UI;

namespace Quillon.Tests.Input;

/// <summary>An event system stand-in: selection, rectangles for hit tests, and recording handlers.</summary>
internal sealed class FakeEventSystem : Component, IUIEventSystem
{
    /// <summary>
    /// Later entries lie on top: Raycast searches from the end, so where two areas overlap the one
    /// added last wins.
    /// </summary>
    public readonly List<(Rect Area, GameObject Target)> Areas = new();

    public GameObject? CurrentSelectedGameObject { get; private set; }

    public GameObject? FirstSelectedGameObject { get; set; }

    public bool SendNavigationEvents { get; set; } = true;

    public float DragThreshold { get; set; } = 10f;

    public InputModule Module => GetComponent<InputModule>()!;

    public List<(GameObject? Selected, UIEventData? Data)> Selections { get; } = new();

    /// <summary>
    /// Each call is logged, including a null selection and one that repeats the current object.
    /// </summary>
    public void SetSelectedGameObject(GameObject? selected, UIEventData? eventData)
    {
        CurrentSelectedGameObject = selected;
        Selections.Add((selected, eventData));
    }

    public GameObject? Raycast(Vector2 canvasPosition)
    {
        for (var i = Areas.Count - 1; i >= 0; i--)
        {
            if (Areas[i].Area.Contains(canvasPosition))
            {
                return Areas[i].Target;
            }
        }
        return null;
    }

    /// <summary>
    /// Delivers to the target's own recorders without climbing to parents. All that match receive
    /// the event, even after one has used it; false means none took it.
    /// </summary>
    public bool Execute(GameObject target, UIEventKind kind, UIEventData eventData)
    {
        var handled = false;
        foreach (var r in target.GetComponents<Recorder>())
        {
            if (r.IsActiveAndEnabled && r.Handles.Contains(kind))
            {
                r.Receive(kind, eventData);
                handled = true;
            }
        }
        return handled;
    }

    /// <summary>
    /// Climbs from the start object itself towards the root and returns the nearest object with an
    /// enabled recorder for the kind, or null.
    /// </summary>
    public GameObject? GetEventHandler(GameObject? start, UIEventKind kind)
    {
        for (var o = start; o != null; o = o.Parent)
        {
            if (o.GetComponents<Recorder>().Any(r => r.IsActiveAndEnabled && r.Handles.Contains(kind)))
            {
                return o;
            }
        }
        return null;
    }

    /// <summary>
    /// The module refreshes its input state before it processes it, within the same frame.
    /// </summary>
    protected override void Update()
    {
        Module.UpdateModule();
        Module.Process();
    }
}

internal readonly record struct ReceivedEvent(UIEventKind Kind, double Time, int ClickCount, MoveDirection MoveDir, UIEventData Data);

/// <summary>A handler that records what it receives; <see cref="Handles"/> lists the events it takes.</summary>
internal class Recorder : Component
{
    /// <summary>
    /// Starts with all kinds, so a test removes those that its handler should not take.
    /// </summary>
    public HashSet<UIEventKind> Handles { get; } = new(Enum.GetValues<UIEventKind>());

    public List<ReceivedEvent> Received { get; } = new();

    public Func<UIEventKind, UIEventData, bool>? UseWhen { get; set; }

    public IEnumerable<UIEventKind> Kinds => Received.Where(r => r.Kind != UIEventKind.UpdateSelected).Select(r => r.Kind);

    public int Count(UIEventKind kind) => Received.Count(r => r.Kind == kind);

    /// <summary>
    /// ClickCount and MoveDir are copied on arrival, because Data is a reference and shows later
    /// changes.
    /// </summary>
    public void Receive(UIEventKind kind, UIEventData data)
    {
        Received.Add(new ReceivedEvent(
            kind,
            Time.RealTime,
            data is UIPointerEventData p ? p.ClickCount : 0,
            data is UIAxisEventData a ? a.MoveDir : MoveDirection.None,
            data));
        // The event is recorded first, so an event used here is still found in Received.
        if (UseWhen?.Invoke(kind, data) == true)
        {
            data.Use();
        }
    }
}

/// <summary>A recorder that stands for a control or a panel.</summary>
internal sealed class ControlRecorder : Recorder, IUIActionReceiver
{
}
