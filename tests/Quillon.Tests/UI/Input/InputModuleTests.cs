/*
 * Checks how InputModule turns raw input into UI events: moves with their repeats, Submit, Cancel
 * and Restore, touches with clicks and drags, and the mouse wheel. xUnit creates the class anew
 * for each test, so the constructor gives every test its own host, event system and module, and
 * Dispose ends the host. Tests place recorder components, change Raw, call Step so that the module
 * sees the change, and compare what the recorders received. Selected objects get the navigation
 * events, while touches and the wheel go by what lies under the pointer.
 */
using System.Numerics;
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using Quillon.Platform.Headless;
using Quillon.UI;
namespace Quillon.Tests.UI.Input;

public sealed class InputModuleTests : IDisposable
{
    /// <summary>
    /// A power of two, so frame times add up without rounding errors and the frame of a repeat can
    /// be worked out exactly.
    /// </summary>
    private const double DT = 1.0 / 64.0;

    private readonly HeadlessHost _Host;
    private readonly EventSystem _Events;
    private readonly InputModule _Module;

    public InputModuleTests()
    {
        _Host = InputTestHost.Create(withSprites: true);
        InputSystem.Init();
        var es = InputModule.CreateEventSystemObject(_Host.Engine);
        _Events = es.GetComponent<EventSystem>()!;
        _Module = es.GetComponent<InputModule>()!;
    }

    public void Dispose() => _Host.Dispose();

    private HeadlessInput Raw => _Host.Input;

    /// <summary>
    /// Without an area the object has no picture to hit, so it is reached through the selection or
    /// through a child that is hit.
    /// </summary>
    private T Add<T>(string name, Rect? area = null, GameObject? parent = null) where T : RecorderBase, new()
    {
        var go = _Host.Engine.CreateObject(name, parent);
        if (area is { } a)
        {
            // A picture makes the area hit-testable.
            var image = go.AddComponent<UIImage>();
            image.RectTransform.SetTopLeft(a.X, a.Y, a.Width, a.Height);
        }
        return go.AddComponent<T>();
    }

    private void Step(int frames = 1) => _Host.Step(frames, DT);

    private void Select(Component c) => _Events.SetSelectedGameObject(c.GameObject, null);

    /// <summary>
    /// Press and release happen in separate frames at the same point, so one tap takes two frames.
    /// </summary>
    private void Tap(int id, Vector2 at, TouchType type = TouchType.Direct)
    {
        Raw.BeginTouch(id, at, type);
        Step();
        Raw.EndTouch(id);
        Step();
    }

    /// <summary>
    /// Turns event times into whole frames counted from the first event of that kind: a second
    /// event 0.8125 s later gives 0 and 52. Without events the result is empty, as times[0] is read
    /// only once there is an element to convert.
    /// </summary>
    private static List<int> FrameOffsets(RecorderBase r, UIEventKind kind)
    {
        var times = r.Received.Where(e => e.Kind == kind).Select(e => e.Time).ToList();
        return times.Select(t => (int)Math.Round((t - times[0]) / DT)).ToList();
    }

    [Fact]
    public void A_held_direction_moves_at_once_after_the_first_delay_and_then_at_each_repeat_delay()
    {
        var control = Add<ControlRecorder>("control");
        Select(control);
        Step();
        Raw.PressKey(Key.Down);
        // The first move falls in the first of these frames, so 85 steps reach offset 84: past the
        // repeat at 80 and short of the next at 87.
        Step(85);
        // 0.8 s is 51.2 frames of 1/64 s: the first frame later is 52; 0.1 s is 6.4 frames: every 7th after.
        Assert.Equal(new[] { 0, 52, 59, 66, 73, 80 }, FrameOffsets(control, UIEventKind.Move).Take(6));
        Assert.All(control.Received.Where(e => e.Kind == UIEventKind.Move), e => Assert.Equal(MoveDirection.Down, e.MoveDir));

        // One frame without the key ends the repeating, so the next hold has to wait for the long
        // first delay again. Its 60 steps reach offset 59, just far enough for the second repeat.
        Raw.ReleaseKey(Key.Down);
        Step();
        control.Received.Clear();
        Raw.PressKey(Key.Down);
        Step(60);
        Assert.Equal(new[] { 0, 52, 59 }, FrameOffsets(control, UIEventKind.Move));
    }

    /// <summary>
    /// The limit itself does not count: 0.5 sends nothing, 0.51 does, and the sign only picks the
    /// side.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.51f, true)]
    [InlineData(-0.51f, true)]
    public void A_stick_counts_as_pushed_only_beyond_the_threshold(float x, bool moves)
    {
        var control = Add<ControlRecorder>("control");
        Select(control);
        Raw.ConnectGamepad(0, "Xbox Controller");
        Raw.SetGamepadAxis(0, GamepadAxis.LeftX, x);
        // Three frames are far less than the 0.8 s before the first repeat, so a pushed stick
        // gives exactly one move.
        Step(3);
        Assert.Equal(moves ? 1 : 0, control.Count(UIEventKind.Move));
        if (moves)
        {
            Assert.Equal(x > 0 ? MoveDirection.Right : MoveDirection.Left, control.Received.Single(e => e.Kind == UIEventKind.Move).MoveDir);
        }
    }

    /// <summary>
    /// For (-1, 0.3) the X axis is stronger and gives Left, for (1, 1) the tie goes to Y and gives
    /// Up, and for (0.3, 0.3) neither axis leaves the dead zone, so the result is None.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, MoveDirection.Up)]
    [InlineData(-1f, -1f, MoveDirection.Down)]
    [InlineData(1f, 0f, MoveDirection.Right)]
    [InlineData(-1f, 0.3f, MoveDirection.Left)]
    [InlineData(0.3f, 0.3f, MoveDirection.None)]
    public void The_move_direction_takes_the_stronger_axis_and_vertical_wins_a_tie(float x, float y, MoveDirection expected)
    {
        Assert.Equal(expected, InputModule.DetermineMoveDirection(x, y, InputModule.MOVE_DEAD_ZONE));
    }

    [Fact]
    public void A_diagonal_on_the_pad_moves_vertically()
    {
        var control = Add<ControlRecorder>("control");
        Select(control);
        Raw.ConnectGamepad(0, "PS4 Controller");
        Raw.SetGamepadButton(0, GamepadButton.DpadLeft, true);
        Raw.SetGamepadButton(0, GamepadButton.DpadUp, true);
        Step(2);
        // Single also proves that the diagonal is sent as one move and not as one for each axis.
        Assert.Equal(MoveDirection.Up, control.Received.Single(e => e.Kind == UIEventKind.Move).MoveDir);
    }

    [Theory]
    [InlineData(Key.Enter, UIEventKind.Submit)]
    [InlineData(Key.Escape, UIEventKind.Cancel)]
    [InlineData(Key.Delete, UIEventKind.Restore)]
    public void An_action_held_down_is_sent_once_per_press(Key key, UIEventKind kind)
    {
        var control = Add<ControlRecorder>("control");
        Select(control);
        Raw.PressKey(key);
        Step(30);
        Assert.Equal(1, control.Count(kind));
        // The release needs a frame of its own; without it the module would see one long hold and
        // no second press.
        Raw.ReleaseKey(key);
        Step();
        Raw.PressKey(key);
        Step();
        Assert.Equal(2, control.Count(kind));
    }

    [Fact]
    public void Escape_sends_Cancel_to_the_control_and_reads_as_Pause_in_the_same_frame()
    {
        var control = Add<ControlRecorder>("control");
        Select(control);
        Step();
        Raw.PressKey(Key.Escape);
        Step();
        Assert.Equal(new[] { UIEventKind.Cancel }, control.Kinds);
        // Sending Cancel to the control does not use up the key: Pause can still be read after the
        // same step.
        Assert.True(InputSystem.Instance!.Pause!.WasPressed);
    }

    [Fact]
    public void Submit_Cancel_and_Restore_pressed_together_go_out_in_that_order()
    {
        var control = Add<ControlRecorder>("control");
        Select(control);
        // Pressed in the reverse of the expected order, so the result cannot come from the order
        // of the key presses.
        Raw.PressKey(Key.Delete);
        Raw.PressKey(Key.Escape);
        Raw.PressKey(Key.Enter);
        Step();
        Assert.Equal(new[] { UIEventKind.Submit, UIEventKind.Cancel, UIEventKind.Restore }, control.Kinds);
    }

    [Fact]
    public void The_actions_keep_going_to_the_last_control_after_the_selection_is_cleared()
    {
        var first = Add<ControlRecorder>("first");
        var second = Add<ControlRecorder>("second");
        var plain = Add<PlainRecorder>("not a control");
        Select(first);
        Step();
        // The selection is gone, but the module still remembers the last control and sends Submit
        // there.
        _Events.SetSelectedGameObject(null, null);
        Raw.PressKey(Key.Enter);
        Step();
        Assert.Equal(1, first.Count(UIEventKind.Submit));

        // An object that is not a control may be selected without replacing the remembered one, so
        // Submit still reaches first.
        Select(plain);
        Raw.ReleaseKey(Key.Enter);
        Step();
        Raw.PressKey(Key.Enter);
        Step();
        Assert.Equal(2, first.Count(UIEventKind.Submit));
        Assert.Equal(0, plain.Count(UIEventKind.Submit));

        // Selecting another control does replace it, as LastActiveObject shows at the end.
        Select(second);
        Raw.ReleaseKey(Key.Enter);
        Step();
        Raw.PressKey(Key.Enter);
        Step();
        Assert.Equal(1, second.Count(UIEventKind.Submit));
        Assert.Same(second.GameObject, _Module.LastActiveObject);
    }

    [Fact]
    public void Nothing_is_sent_without_a_last_control_and_a_used_update_event_holds_navigation_back()
    {
        var control = Add<ControlRecorder>("control");
        // No control has been selected yet, so the module has nobody to send Submit to.
        Raw.PressKey(Key.Enter);
        Step();
        Assert.Empty(control.Received);

        // The recorder marks the kinds listed in Uses as used. A used UpdateSelected tells the
        // module that the control handles the input itself, as a text field would while typing.
        control.Uses.Add(UIEventKind.UpdateSelected);
        Select(control);
        // Enter is still down from the first half and has to come up before it can count as a new
        // press.
        Raw.ReleaseKey(Key.Enter);
        Step();
        Raw.PressKey(Key.Enter);
        Raw.PressKey(Key.Up);
        Step();
        // Kinds leaves UpdateSelected out, so that event is counted separately to show that the
        // control was reached at all.
        Assert.Empty(control.Kinds);
        Assert.True(control.Count(UIEventKind.UpdateSelected) > 0);
    }

    [Fact]
    public void A_used_move_stops_the_actions_of_that_frame()
    {
        var control = Add<ControlRecorder>("control");
        // Moves are handled before the actions of a frame. Once the move is used, the Submit from
        // the Enter key pressed in the same frame is not sent.
        control.Uses.Add(UIEventKind.Move);
        Select(control);
        Raw.PressKey(Key.Up);
        Raw.PressKey(Key.Enter);
        Step();
        Assert.Equal(new[] { UIEventKind.Move }, control.Kinds);
    }

    [Fact]
    public void Without_a_move_action_the_controller_direction_is_read()
    {
        var control = Add<ControlRecorder>("control");
        Select(control);
        // Set to null only after the constructor has prepared the input, so the move can come only
        // from the connected pad's own direction.
        InputModule.MoveAction = null;
        Raw.ConnectGamepad(0, "Xbox Controller");
        Raw.SetGamepadButton(0, GamepadButton.DpadRight, true);
        Step(3);
        Assert.Equal(MoveDirection.Right, control.Received.First(e => e.Kind == UIEventKind.Move).MoveDir);
    }

    [Fact]
    public void A_touch_from_an_indirect_source_is_ignored()
    {
        var button = Add<ControlRecorder>("button", new Rect(0, 0, 100, 100));
        // Same point and same frames as the tap below; only the touch type differs, so it alone
        // explains the silence.
        Tap(1, new Vector2(50, 50), TouchType.Indirect);
        Assert.Empty(button.Kinds);
        Assert.Equal(0, _Module.TrackedTouchCount);
        Tap(2, new Vector2(50, 50));
        // The whole sequence of a tap. The exit comes last, because a lifted touch no longer rests
        // on anything.
        Assert.Equal(
            new[] { UIEventKind.PointerEnter, UIEventKind.PointerDown, UIEventKind.InitializePotentialDrag, UIEventKind.PointerUp, UIEventKind.PointerClick, UIEventKind.PointerExit },
            button.Kinds);
        // The record of a touch is dropped once the touch ends, so none piles up from tap to tap.
        Assert.Equal(0, _Module.TrackedTouchCount);
    }

    [Fact]
    public void Two_taps_on_the_same_button_within_the_double_click_time_count_two()
    {
        var button = Add<ControlRecorder>("button", new Rect(0, 0, 100, 100));
        var other = Add<ControlRecorder>("other", new Rect(200, 0, 100, 100));
        // The second tap lands 10 units away and soon enough, so it counts 2. After 0.4 s the
        // count starts again at 1, and the tap on the other button in between makes the last one a
        // 1 as well.
        Tap(0, new Vector2(50, 50));
        Tap(0, new Vector2(60, 50));
        _Host.RunFor(0.4, DT);
        Tap(0, new Vector2(50, 50));
        Tap(0, new Vector2(250, 50));
        Tap(0, new Vector2(50, 50));
        Assert.Equal(new[] { 1, 2, 1, 1 }, button.Received.Where(e => e.Kind == UIEventKind.PointerClick).Select(e => e.ClickCount));
        Assert.Equal(1, other.Received.Single(e => e.Kind == UIEventKind.PointerClick).ClickCount);
    }

    [Fact]
    public void A_touch_on_a_label_enters_and_leaves_its_button_and_releasing_elsewhere_is_no_click()
    {
        var button = Add<ControlRecorder>("button");
        // The button has no area of its own, so the touch hits the label. Entering is told to the
        // label and to its parent, while the press climbs to the button, the nearest object that
        // handles it.
        var label = Add<HoverRecorder>("label", new Rect(0, 0, 100, 100), button.GameObject);
        Raw.BeginTouch(0, new Vector2(50, 50));
        Step();
        Assert.Equal(new[] { UIEventKind.PointerEnter }, label.Kinds);
        Assert.Equal(new[] { UIEventKind.PointerEnter, UIEventKind.PointerDown, UIEventKind.InitializePotentialDrag }, button.Kinds);
        // An empty spot far from the label, so the touch leaves it while still held down.
        Raw.MoveTouch(0, new Vector2(500, 500));
        Step();
        Assert.Contains(UIEventKind.PointerExit, label.Kinds);
        Raw.EndTouch(0);
        Step();
        // The release goes to the object that was pressed, wherever the touch ends; only the click
        // needs both ends on the same object.
        Assert.Contains(UIEventKind.PointerUp, button.Kinds);
        Assert.DoesNotContain(UIEventKind.PointerClick, button.Kinds);
        // Moving away has already sent the exit, so ending the touch must not send a second one.
        Assert.Equal(1, button.Count(UIEventKind.PointerExit));
    }

    [Fact]
    public void Dragging_past_the_threshold_drags_and_drops_instead_of_clicking()
    {
        var handle = Add<ControlRecorder>("handle", new Rect(0, 0, 100, 100));
        var target = Add<DropRecorder>("target", new Rect(300, 0, 100, 100));
        Raw.BeginTouch(0, new Vector2(50, 50));
        Step();
        // Five units stay below the drag threshold, so no drag begins yet.
        Raw.MoveTouch(0, new Vector2(55, 50));
        Step();
        Assert.Equal(0, handle.Count(UIEventKind.BeginDrag));
        // This jump passes the threshold and ends over the target. BeginDrag and the one Drag both
        // come from this frame.
        Raw.MoveTouch(0, new Vector2(350, 50));
        Step();
        Raw.EndTouch(0);
        Step();
        Assert.Equal(1, handle.Count(UIEventKind.BeginDrag));
        Assert.Equal(1, handle.Count(UIEventKind.Drag));
        Assert.Equal(1, handle.Count(UIEventKind.EndDrag));
        Assert.Equal(1, handle.Count(UIEventKind.PointerUp));
        // The drag cancels the click, although the handle still gets its PointerUp.
        Assert.Equal(0, handle.Count(UIEventKind.PointerClick));
        // The drop goes to what lies under the touch when it ends, not to the dragged object.
        Assert.Equal(1, target.Count(UIEventKind.Drop));
    }

    [Fact]
    public void Touching_something_other_than_the_selection_clears_the_selection_with_the_touch_record()
    {
        var selected = Add<ControlRecorder>("selected", new Rect(0, 0, 100, 100));
        var other = Add<ControlRecorder>("other", new Rect(200, 0, 100, 100));
        Select(selected);
        // A tap on the selected object itself leaves the selection alone and sends no Deselect.
        Tap(0, new Vector2(50, 50));
        Assert.Same(selected.GameObject, _Events.CurrentSelectedGameObject);
        Assert.Equal(0, selected.Count(UIEventKind.Deselect));
        Tap(0, new Vector2(250, 50));
        // The touched object does not become the new selection by itself; the old one is only
        // cleared.
        Assert.Null(_Events.CurrentSelectedGameObject);
        var deselect = Assert.Single(selected.Received, e => e.Kind == UIEventKind.Deselect);
        // The event carries the touch's own pointer data, so a control can tell that a touch took
        // its selection away.
        Assert.IsType<PointerEventData>(deselect.Data);
        Assert.Equal(1, other.Count(UIEventKind.PointerClick));
    }

    [Fact]
    public void Activation_selects_the_current_selection_again_or_the_first_selected_object()
    {
        var first = Add<ControlRecorder>("first");
        _Events.FirstSelectedGameObject = first.GameObject;
        Raw.MousePosition = new Vector2(30, 40);
        // The module notes the mouse position during a step, so the move has to be seen before the
        // check below.
        Step();
        // Nothing is selected at this point, so activation falls back to FirstSelectedGameObject.
        _Module.ActivateModule();
        Assert.Same(first.GameObject, _Events.CurrentSelectedGameObject);
        Assert.Equal(new Vector3(30, 40, 0), _Module.LastMousePosition);
        var second = Add<ControlRecorder>("second");
        Select(second);
        // A current selection takes precedence over the first selected object, which is still set.
        _Module.ActivateModule();
        Assert.Same(second.GameObject, _Events.CurrentSelectedGameObject);
    }

    [Fact]
    public void The_wheel_scrolls_the_list_under_the_mouse_and_nothing_elsewhere()
    {
        var view = _Host.Engine.CreateObject("View");
        view.AddComponent<UIImage>().RectTransform.SetTopLeft(0, 0, 400, 200);
        var scroll = view.AddComponent<UIScrollRect>();
        scroll.Horizontal = false;
        // Clamped stops the content at its ends, so the large scroll at the close of the test
        // settles at exactly 1.
        scroll.MovementType = MovementType.Clamped;
        var content = _Host.Engine.CreateObject("Content", view).GetOrAddRect();
        // Content of 1200 in a view of 200 leaves 1000 units to scroll. A normalized position of 1
        // is the top, and 0.75 means 250 units down.
        content.SetTopLeft(0, 0, 400, 1200);
        var row = _Host.Engine.CreateObject("Row", content.GameObject);
        row.AddComponent<UIImage>().RectTransform.SetTopLeft(0, 0, 400, 100);
        scroll.Content = content;
        Step();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        // Over a row of the list: the nearest scroll view up from it takes the wheel (towards the user shows what is below).
        Raw.MousePosition = new Vector2(100, 50);
        Raw.ScrollWheel(new Vector2(0, -5));
        Step();
        var moved = scroll.VerticalNormalizedPosition;
        Assert.InRange(moved, 0.7f, 0.8f);

        // The view is 400 wide, so x = 600 lies beside it and the wheel must change nothing.
        Raw.MousePosition = new Vector2(600, 50);
        Raw.ScrollWheel(new Vector2(0, -5));
        Step();
        Assert.Equal(moved, scroll.VerticalNormalizedPosition, 3);

        // The row has been scrolled out of sight by now, so the pointer meets the view's own
        // picture, which takes the wheel as well.
        Raw.MousePosition = new Vector2(100, 150);
        Raw.ScrollWheel(new Vector2(0, 50));
        Step();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
    }
}
