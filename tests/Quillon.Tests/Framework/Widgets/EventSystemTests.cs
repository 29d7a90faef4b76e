/*
 * Tests how pointer, key and selection input becomes events on objects, and in which order.
 * Recorders attached to objects append "name:event" strings to a list that a test can share
 * between them, so one comparison covers both the receivers and the sequence. Most input tests
 * build a host with an event system and an input module, place targets, step once and then feed
 * touches or keys, stepping after each change so that the module sees it. Others skip the input
 * and call the event system's selection, execution and hit-test methods directly, or ask a control
 * for its neighbour.
 */
using System.Numerics;
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using Quillon.Platform.Headless;
using Quillon.UI;
namespace Quillon.Tests.Framework.Widgets;

/// <summary>Records every UI event it receives as "object:event".</summary>
public sealed class EventRecorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, ISelectHandler, IDeselectHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler,
    IEndDragHandler, IDropHandler, ISubmitHandler, IRestoreHandler
{
    /// <summary>
    /// Replaceable on purpose: giving several recorders the same list is what makes the order
    /// between different objects visible.
    /// </summary>
    public List<string> Log = new();
    /// <summary>
    /// Overwritten by each click, so it holds the count carried by the latest one; it stays 0 until
    /// the first click.
    /// </summary>
    public int LastClickCount;

    /// <summary>
    /// The prefix is the object's name, so two recorders on one object write identical entries and
    /// are told apart only by how many there are.
    /// </summary>
    private void Add(string e) => Log.Add(Name + ":" + e);

    public void OnPointerEnter(PointerEventData eventData) => Add("enter");
    public void OnPointerExit(PointerEventData eventData) => Add("exit");
    public void OnPointerDown(PointerEventData eventData) => Add("down");
    public void OnPointerUp(PointerEventData eventData) => Add("up");
    public void OnPointerClick(PointerEventData eventData) { LastClickCount = eventData.ClickCount; Add("click"); }
    public void OnSelect(BaseEventData eventData) => Add("select");
    public void OnDeselect(BaseEventData eventData) => Add("deselect");
    public void OnInitializePotentialDrag(PointerEventData eventData) => Add("initdrag");
    public void OnBeginDrag(PointerEventData eventData) => Add("begindrag");
    public void OnDrag(PointerEventData eventData) => Add("drag");
    public void OnEndDrag(PointerEventData eventData) => Add("enddrag");
    public void OnDrop(PointerEventData eventData) => Add("drop");
    public void OnSubmit(BaseEventData eventData) => Add("submit");
    public void OnRestore(BaseEventData eventData) => Add("restore");
}

public class EventSystemTests
{
    /// <summary>
    /// The host is returned undisposed and the caller owns it. A deconstructed tuple cannot be
    /// declared with using, which is why callers add a separate "using var scope = host".
    /// </summary>
    private static (HeadlessHost Host, EventSystem Events) Make()
    {
        var host = new HeadlessHost();
        var es = host.Engine.CreateObject("EventSystem");
        var events = es.AddComponent<EventSystem>();
        es.AddComponent<DefaultInputModule>();
        return (host, events);
    }

    /// <summary>
    /// The image gives the recorder a 100 by 100 area that the pointer can hit, with its corner at
    /// (x, y); a recorder alone on an object has nothing to hit.
    /// </summary>
    private static EventRecorder Target(HeadlessHost host, string name, List<string> log, float x, float y)
    {
        var image = host.Engine.Image(name, null, x, y, 100, 100);
        var r = image.GameObject.AddComponent<EventRecorder>();
        r.Log = log;
        return r;
    }

    /// <summary>
    /// Press and release are stepped separately, so they arrive in different frames. The finger
    /// never moves between them, which keeps the gesture a click and not a drag.
    /// </summary>
    private static void Tap(HeadlessHost host, Vector2 at)
    {
        host.Input.BeginTouch(0, at);
        host.Step();
        host.Input.EndTouch(0);
        host.Step();
    }

    [Fact]
    public void A_tap_sends_enter_down_and_drag_set_up_then_up_click_and_exit_in_that_order()
    {
        var (host, _) = Make();
        using var scope = host;
        var log = new List<string>();
        Target(host, "A", log, 0, 0);
        host.Step();
        Tap(host, new Vector2(50, 50));
        // The exit comes last because a lifted finger no longer hovers over anything. The drag is
        // prepared on every press, before it is known whether the finger will move, so "initdrag"
        // appears even in a plain tap.
        Assert.Equal(new[] { "A:enter", "A:down", "A:initdrag", "A:up", "A:click", "A:exit" }, log);
    }

    [Fact]
    public void Dragging_from_one_element_to_another_drops_on_the_second_and_never_clicks()
    {
        var (host, _) = Make();
        using var scope = host;
        var log = new List<string>();
        Target(host, "A", log, 0, 0);
        Target(host, "B", log, 200, 0);
        host.Step();
        host.Input.BeginTouch(0, new Vector2(50, 50));
        host.Step();
        // One jump of 200 units carries the finger from the middle of A to the middle of B and far
        // enough to count as a drag, so hover changes and the start of the drag fall in the same
        // frame.
        host.Input.MoveTouch(0, new Vector2(250, 50));
        host.Step();
        host.Input.EndTouch(0);
        host.Step();
        // The drag events and the release go to A, where the press began, while the drop goes to
        // B, which is under the finger at the end. The drop comes before the end of the drag, so B
        // can act while A's drag is still open. No "click" may appear for either.
        Assert.Equal(new[]
        {
            "A:enter", "A:down", "A:initdrag",
            "A:exit", "B:enter", "A:begindrag", "A:drag",
            "A:up", "B:drop", "A:enddrag", "B:exit",
        }, log);
    }

    [Fact]
    public void Two_taps_within_the_double_click_time_count_two_clicks()
    {
        var (host, _) = Make();
        using var scope = host;
        var a = Target(host, "A", new List<string>(), 0, 0);
        host.Step();
        Tap(host, new Vector2(50, 50));
        Tap(host, new Vector2(50, 50));
        Assert.Equal(2, a.LastClickCount);
        // Waiting half a second lets the double-click time run out, so the next tap starts again
        // at 1 and does not become a third click.
        host.RunFor(0.5);
        Tap(host, new Vector2(50, 50));
        Assert.Equal(1, a.LastClickCount);
    }

    [Fact]
    public void The_games_input_module_drives_this_event_system_through_its_contract()
    {
        using var host = new HeadlessHost();
        var es = host.Engine.CreateObject("EventSystem");
        var events = es.AddComponent<EventSystem>();
        // InputModule takes the place of the DefaultInputModule that the other input tests use;
        // the clicks, selection and slider drags below must come out the same through it.
        es.AddComponent<InputModule>();
        var image = host.Engine.Image("button", null, 0, 0, 100, 100);
        var slider = host.Engine.Image("slider", null, 200, 0, 100, 20).GameObject.AddComponent<UISlider>();
        var button = image.GameObject.AddComponent<UIButton>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        host.Step();
        Tap(host, new Vector2(50, 50));
        Assert.Equal(1, clicks);
        Assert.Equal(button.GameObject, events.CurrentSelectedGameObject);
        // A press on the slider's track sets its value at once (the slider switches the drag threshold off).
        host.Input.BeginTouch(0, new Vector2(275, 10));
        host.Step();
        // The track starts at x = 200 and is 100 wide, so a press at 275 gives (275 - 200) / 100 =
        // 0.75, and the move to 225 gives 0.25.
        Assert.Equal(0.75f, slider.Value, 3);
        host.Input.MoveTouch(0, new Vector2(225, 10));
        host.Step();
        Assert.Equal(0.25f, slider.Value, 3);
        host.Input.EndTouch(0);
        host.Step();
    }

    [Fact]
    public void Selecting_sends_deselect_to_the_old_object_before_select_to_the_new_one()
    {
        var (host, events) = Make();
        using var scope = host;
        var log = new List<string>();
        var a = Target(host, "A", log, 0, 0);
        var b = Target(host, "B", log, 200, 0);
        events.SetSelected(a.GameObject);
        // Selecting the object that is already selected must be silent: the expected list holds a
        // single "A:select" and no deselect between the two calls.
        events.SetSelected(a.GameObject);
        events.SetSelected(b.GameObject);
        // Null clears the selection, and B still gets its deselect although no new object follows.
        events.SetSelected(null);
        Assert.Equal(new[] { "A:select", "A:deselect", "B:select", "B:deselect" }, log);
        Assert.Null(events.CurrentSelectedGameObject);
    }

    [Fact]
    public void Execute_reaches_every_enabled_handler_of_the_object_and_hierarchy_stops_at_the_first_handler()
    {
        var (host, events) = Make();
        using var scope = host;
        var log = new List<string>();
        var parent = host.Engine.CreateObject("P");
        var p = parent.AddComponent<EventRecorder>();
        p.Log = log;
        var child = host.Engine.CreateObject("C", parent);
        var c1 = child.AddComponent<EventRecorder>();
        var c2 = child.AddComponent<EventRecorder>();
        var c3 = child.AddComponent<EventRecorder>();
        c1.Log = c2.Log = c3.Log = log;
        // A disabled component must be passed over, so of C's three recorders only two may write.
        c3.Enabled = false;
        var data = new BaseEventData(events);
        Assert.True(EventSystem.Execute<IRestoreHandler>(child, data));
        // The return value is the object that handled the event, here the starting object itself.
        Assert.Equal(child, EventSystem.ExecuteHierarchy<ISubmitHandler>(child, data));
        var leaf = host.Engine.CreateObject("L", child);
        // L has no handler, so the search climbs to its parent C and stops there. P also has a
        // recorder, but it is never reached.
        Assert.Equal(child, EventSystem.ExecuteHierarchy<ISubmitHandler>(leaf, data));
        // Three calls reach C, and its two enabled recorders write once each time, which gives 3 *
        // 2 = 6 entries and none from P.
        Assert.Equal(new[] { "C:restore", "C:restore", "C:submit", "C:submit", "C:submit", "C:submit" }, log);
    }

    [Fact]
    public void Hit_tests_find_the_topmost_element_and_skip_groups_that_do_not_block_the_pointer()
    {
        var (host, events) = Make();
        using var scope = host;
        // The group is created after this image and at the same level, so its content lies on top
        // and comes first in the hit list.
        var back = host.Engine.Image("back", null, 0, 0, 200, 200);
        var groupObj = host.Engine.Rect("group", null, 0, 0, 200, 200);
        var group = groupObj.AddComponent<UIGroup>();
        var front = host.Engine.Image("front", groupObj, 50, 50, 100, 100);
        var label = host.Engine.CreateObject("label", front.GameObject).AddComponent<UIText>();
        // The label covers the whole of front, yet the hit lists below name front and not the
        // label.
        label.RectTransform.Stretch();

        // No frame is stepped in this test: hit tests must reflect property changes as soon as
        // they are made.
        Assert.Equal(new[] { "front", "back" }, events.RaycastAll(new Vector2(100, 100)).Select(r => r.GameObject!.Name));
        // The point (10, 10) is inside back but outside front, which begins at (50, 50); the
        // group's own rectangle covers it without counting as a hit.
        Assert.Equal(new[] { "back" }, events.RaycastAll(new Vector2(10, 10)).Select(r => r.GameObject!.Name));

        // Interactable off leaves hits alone but switches the controls under it off.
        var button = front.GameObject.AddComponent<UIButton>();
        group.Interactable = false;
        Assert.Equal("front", events.Raycast(new Vector2(100, 100))!.Name);
        Assert.False(button.IsInteractable());

        // With blocking off, everything under the group drops out of the hits and the pointer
        // reaches back.
        group.BlocksPointer = false;
        Assert.Equal(new[] { "back" }, events.RaycastAll(new Vector2(100, 100)).Select(r => r.GameObject!.Name));

        // Blocking is restored first, so that only front's own RaycastTarget can explain the next
        // miss.
        group.BlocksPointer = true;
        front.RaycastTarget = false;
        Assert.Equal("back", events.Raycast(new Vector2(100, 100))!.Name);
        group.GameObject.SetActive(false);
        // Front is made a target again after its group was deactivated, so the remaining reason
        // for it to be skipped is the inactive parent.
        front.RaycastTarget = true;
        Assert.Equal("back", events.Raycast(new Vector2(100, 100))!.Name);
    }

    [Fact]
    public void A_button_clicks_with_the_primary_button_and_on_submit_but_not_when_a_group_blocks_interaction()
    {
        var (host, events) = Make();
        using var scope = host;
        var groupObj = host.Engine.Rect("group", null, 0, 0, 400, 400);
        var group = groupObj.AddComponent<UIGroup>();
        var image = host.Engine.Image("button", groupObj, 0, 0, 100, 100);
        var button = image.GameObject.AddComponent<UIButton>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        host.Step();
        Tap(host, new Vector2(50, 50));
        Assert.Equal(1, clicks);
        Assert.Equal(button.GameObject, events.CurrentSelectedGameObject);
        // Enter goes to the selected object, so this relies on the tap above having selected the
        // button; the submit then counts as the second click.
        host.Input.PressKey(Key.Enter);
        host.Step();
        host.Input.ReleaseKey(Key.Enter);
        host.Step();
        Assert.Equal(2, clicks);
        group.Interactable = false;
        Tap(host, new Vector2(50, 50));
        Assert.Equal(2, clicks);
        // The state is read after the tap's frames, and the blocked group outranks the selection
        // the button got earlier.
        Assert.Equal(SelectionState.Disabled, button.CurrentSelectionState);
    }

    [Fact]
    public void Arrow_keys_move_the_selection_to_the_neighbour_in_that_direction()
    {
        var (host, events) = Make();
        using var scope = host;
        // Returns the base type Selectable, because the test needs only the navigation members and
        // compares neighbours as such.
        Selectable Button(string name, float x, float y) => host.Engine.Image(name, null, x, y, 100, 50).GameObject.AddComponent<UIButton>();
        var top = Button("top", 100, 100);
        var below = Button("below", 100, 300);
        var right = Button("right", 400, 100);
        // Finding a neighbour needs no selection, but the arrow key does: it moves on from the
        // currently selected object.
        events.SetSelected(top.GameObject);
        Assert.Equal(below, top.FindSelectableOnDown());
        Assert.Equal(right, top.FindSelectableOnRight());
        Assert.Null(top.FindSelectableOnUp());
        host.Input.PressKey(Key.Down);
        host.Step();
        host.Input.ReleaseKey(Key.Down);
        host.Step();
        Assert.Equal(below.GameObject, events.CurrentSelectedGameObject);

        // In explicit mode only the named neighbours count, not positions: Down leads to the
        // button on the right, and Right, which was left unset, leads nowhere even though a button
        // stands there.
        top.Navigation = new Navigation(NavigationMode.Explicit, SelectOnDown: right);
        Assert.Equal(right, top.FindSelectableOnDown());
        Assert.Null(top.FindSelectableOnRight());
    }

    [Fact]
    public void Vertical_navigation_with_wrap_around_goes_from_the_bottom_to_the_top()
    {
        var (host, _) = Make();
        using var scope = host;
        var nav = new Navigation(NavigationMode.Vertical, WrapAround: true);
        var a = host.Engine.Image("a", null, 0, 0, 100, 50).GameObject.AddComponent<UIButton>();
        var b = host.Engine.Image("b", null, 0, 100, 100, 50).GameObject.AddComponent<UIButton>();
        var c = host.Engine.Image("c", null, 0, 200, 100, 50).GameObject.AddComponent<UIButton>();
        a.Navigation = b.Navigation = c.Navigation = nav;
        // C is the lowest of the column, so Down finds nothing below it and wraps to the top one;
        // Up from a wraps the other way.
        Assert.Equal(a, c.FindSelectableOnDown());
        Assert.Equal(c, a.FindSelectableOnUp());
        // Vertical mode ignores the horizontal axis, and wrapping does not bring it back.
        Assert.Null(a.FindSelectableOnLeft());
    }
}
