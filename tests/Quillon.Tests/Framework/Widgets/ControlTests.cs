/*
 * Exercises the widgets' visible state through a headless host: image fills, colour tints,
 * animation transitions and slider values. A test builds its objects on the host's engine, changes
 * a property or feeds input, and where the result depends on time or drawing it steps frames
 * before reading the renderer or the widget. Fades and clips advance only with the host's clock,
 * so the amount of time run before an assertion is part of what is tested. Slider changes are read
 * back without stepping at all.
 */
using System.Numerics;
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Platform.Headless;
using MoveDirection = Quillon.Framework.Widgets.MoveDirection;

namespace Quillon.Tests.Framework.Widgets;

public class ControlTests
{
    [Fact]
    public void Filled_images_draw_the_part_their_amount_and_origin_give()
    {
        using var host = new HeadlessHost();
        var bar = host.Engine.Image("bar", null, 100, 100, 200, 40);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillOrigin = FillOrigin.Right;
        bar.FillAmount = 0.25f;
        var column = host.Engine.Image("column", null, 400, 100, 40, 200);
        column.Type = ImageType.Filled;
        column.FillMethod = FillMethod.Vertical;
        column.FillOrigin = FillOrigin.Bottom;
        column.FillAmount = 0.5f;
        host.Step();
        // A quarter of the bar's 200 units is 50, kept against the right edge: x = 100 + 200 - 50
        // = 250. Half of the column's 200 is 100, kept against the bottom: y = 100 + 100 = 200.
        Assert.Contains(host.Renderer.LastFrameRects, r => r.Rect == new Rect(250, 100, 50, 40));
        Assert.Contains(host.Renderer.LastFrameRects, r => r.Rect == new Rect(400, 200, 40, 100));
    }

    /// <summary>
    /// The expected count is the centre, the two ends of the swept edge and the corners between
    /// them. On a square the corners lie at 0.125, 0.375, 0.625 and 0.875 of the turn, so 0.25
    /// gives 3 + 1 = 4 points, 0.6 gives 3 + 2 = 5 and 0.99 gives 3 + 4 = 7. Starting at the middle
    /// of the top edge makes both directions symmetric.
    /// </summary>
    [Theory]
    // From the top, clockwise: a quarter passes one corner (top-right); 0.6 passes two; nothing is drawn at 0.
    [InlineData(0.25f, true, 4)]
    [InlineData(0.6f, true, 5)]
    [InlineData(0.6f, false, 5)]
    [InlineData(0.99f, true, 7)]
    [InlineData(0f, true, 0)]
    public void A_radial_fill_is_a_fan_from_the_centre_through_the_corners_it_sweeps_past(float amount, bool clockwise, int points)
    {
        using var host = new HeadlessHost();
        var dial = host.Engine.Image("dial", null, 0, 0, 100, 100);
        dial.Color = new Color(1f, 0f, 0f);
        dial.Type = ImageType.Filled;
        dial.FillMethod = FillMethod.Radial360;
        dial.FillOrigin = FillOrigin.Top;
        dial.FillClockwise = clockwise;
        dial.FillAmount = amount;
        host.Step();
        // Selecting by the dial's own red keeps any other polygon in the frame out of the count.
        var drawn = host.Renderer.Polygons.Where(p => p.Color == dial.Color).ToList();
        if (points == 0)
        {
            Assert.Empty(drawn);
        }
        else
        {
            Assert.Equal(points, Assert.Single(drawn).Points);
        }
    }

    [Fact]
    public void A_colour_tint_follows_pointer_selection_and_group_interactability()
    {
        using var host = new HeadlessHost();
        var es = host.Engine.CreateObject("es");
        var events = es.AddComponent<EventSystem>();
        es.AddComponent<DefaultInputModule>();
        var groupObj = host.Engine.Rect("group", null, 0, 0, 400, 400);
        var group = groupObj.AddComponent<UIGroup>();
        var image = host.Engine.Image("b", groupObj, 0, 0, 100, 100);
        var button = image.GameObject.AddComponent<UIButton>();
        // The five state colours differ from one another, so an assertion on the tint also proves
        // which state supplied it.
        var colors = new ColorBlock(Color.White, new Color(0.9f, 0.9f, 0.9f), new Color(0.5f, 0.5f, 0.5f), new Color(0.8f, 0.8f, 1f), new Color(0.3f, 0.3f, 0.3f), 1f, 0.1f);
        button.Colors = colors;
        host.Step();
        Assert.Equal(Color.White, image.StateTint);

        host.Input.BeginTouch(0, new Vector2(50, 50));
        host.Step();
        // The tint fades towards its state's colour, so time must pass before it can be compared
        // for equality; the state itself is already set.
        host.RunFor(0.2);
        Assert.Equal(SelectionState.Pressed, button.CurrentSelectionState);
        Assert.Equal(colors.PressedColor, image.StateTint);
        host.Input.EndTouch(0);
        host.Step();
        host.RunFor(0.2);
        // The press also selected the button, so lifting the finger leaves it Selected and not
        // back at the normal colour.
        Assert.Equal(SelectionState.Selected, button.CurrentSelectionState);
        Assert.Equal(colors.SelectedColor, image.StateTint);

        // The button is still selected here, so this also shows that the disabled colour wins over
        // the selected one.
        group.Interactable = false;
        host.RunFor(0.2);
        Assert.Equal(colors.DisabledColor, image.StateTint);
        // Selection is cleared before the group is switched on again; otherwise the tint would
        // return to the selected colour, not to white.
        events.SetSelected(null);
        group.Interactable = true;
        host.RunFor(0.2);
        Assert.Equal(Color.White, image.StateTint);
    }

    [Theory]
    [InlineData(0.013)]
    [InlineData(0.037)]
    [InlineData(0.071)]
    public void A_tint_fade_turned_midway_ends_on_its_new_target_exactly(double turnAfter)
    {
        // Callers compare the tint with a state's colour to know that a fade is over; a fade from a colour
        // caught midway must still end on the target itself, not a rounding step beside it.
        using var host = new HeadlessHost();
        var image = host.Engine.Image("b", null, 0, 0, 100, 100);
        var highlighted = new Color(0.93f, 0.61f, 0.87f);
        var selected = new Color(0.08f, 0.17f, 0.11f, 0.83f);
        host.Step();
        image.CrossFadeColor(highlighted, 0.1f);
        // Each of the given times is shorter than the 0.1 s fade, so the second fade starts from a
        // blend of white and the first target.
        host.RunFor(turnAfter);
        image.CrossFadeColor(selected, 0.1f);
        host.RunFor(0.3);
        Assert.False(image.IsCrossFading);
        Assert.Equal(selected, image.StateTint);
    }

    [Fact]
    public void An_animation_transition_sets_the_trigger_of_the_state_and_clips_tween_the_object()
    {
        using var host = new HeadlessHost();
        var image = host.Engine.Image("b", null, 0, 0, 100, 100);
        var animator = image.GameObject.AddComponent<UIAnimator>();
        animator.AddClip("Highlighted", new UIAnimationClip(0.5f, Ease.Linear).WithScale(new Vector2(2f, 2f)).WithAlpha(0.5f));
        animator.AddClip("Normal", new UIAnimationClip(0.5f, Ease.Linear).WithScale(Vector2.One).WithAlpha(1f));
        var button = image.GameObject.AddComponent<UIButton>();
        button.Transition = Transition.Animation;
        host.Step();
        // The handler is called directly, so this test needs neither an event system nor an input
        // module.
        button.OnPointerEnter(new PointerEventData(null));
        host.Step(0.25);
        Assert.Equal("Highlighted", animator.CurrentClip);
        // A quarter of a second is half of the linear 0.5 s clip, so the scale is near 1 + 0.5 *
        // (2 - 1) = 1.5; the range leaves room for frame timing.
        Assert.InRange(image.RectTransform.Scale.X, 1.4f, 1.6f);
        host.RunFor(0.5);
        Assert.Equal(new Vector2(2f, 2f), image.RectTransform.Scale);
        // The test never adds a UIGroup itself; the clip's alpha is found on one that the object
        // has by now.
        Assert.Equal(0.5f, image.GameObject.GetComponent<UIGroup>()!.Alpha, 3);

        // A trigger without a clip stays set until it is reset; Play jumps to a clip's end at once.
        animator.SetTrigger("Unknown");
        host.Step();
        Assert.True(animator.GetTrigger("Unknown"));
        animator.ResetTrigger("Unknown");
        Assert.False(animator.GetTrigger("Unknown"));
        animator.Play("Normal", 1f);
        Assert.Equal(Vector2.One, image.RectTransform.Scale);
    }

    [Fact]
    public void A_slider_clamps_steps_on_moves_and_reports_changes_except_silent_sets()
    {
        using var host = new HeadlessHost();
        var track = host.Engine.Image("track", null, 0, 0, 200, 20);
        var slider = track.GameObject.AddComponent<UISlider>();
        var fill = host.Engine.Image("fill", track.GameObject, 0, 0, 0, 0);
        slider.FillRect = fill.RectTransform;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        slider.Value = 0.5f;
        slider.Value = 7f;
        slider.SetValueWithoutNotify(0.2f);
        // The value 7 is clamped to 1 before listeners hear of it, and the silent set to 0.2
        // leaves no entry.
        Assert.Equal(new[] { 0.5f, 1f }, seen);
        // The fill was created with no size; the slider stretches it over the track's height and
        // 0.2 * 200 = 40 units of its width.
        Assert.Equal(new Rect(0, 0, 40, 20), fill.RectTransform.WorldRect);

        slider.Navigation = new Navigation(NavigationMode.None);
        slider.OnMove(new AxisEventData(null) { MoveDir = MoveDirection.Right });
        // On the 0 to 1 range one move is a step of 0.1, so 0.2 becomes 0.3.
        Assert.Equal(0.3f, slider.Value, 4);
        slider.WholeNumbers = true;
        // The maximum must be raised before the value is set, or 4 would be clamped to the old
        // maximum of 1.
        slider.MaxValue = 10f;
        slider.Value = 4f;
        slider.OnMove(new AxisEventData(null) { MoveDir = MoveDirection.Left });
        Assert.Equal(3f, slider.Value);
    }
}
