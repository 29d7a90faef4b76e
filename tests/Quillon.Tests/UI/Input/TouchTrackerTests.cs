/*
 * Checks the phases a touch passes through in the headless input. Calls that begin, move or end a
 * touch show their effect in Touches after a later BeginFrame, so the assertions follow one.
 */
using System.Numerics;
using Quillon.Framework;
using Quillon.Platform.Headless;
namespace Quillon.Tests.UI.Input;

public class TouchTrackerTests
{
    [Fact]
    public void A_touch_goes_through_began_stationary_moved_ended_then_leaves_the_list()
    {
        var raw = new HeadlessInput();
        raw.BeginTouch(3, new Vector2(10, 20));
        raw.BeginFrame(0);
        Assert.Equal(new TouchPoint(3, new Vector2(10, 20), TouchPhase.Began), Assert.Single(raw.Touches));
        raw.BeginFrame(0);
        Assert.Equal(TouchPhase.Stationary, raw.Touches[0].Phase);
        raw.MoveTouch(3, new Vector2(15, 20));
        raw.BeginFrame(0);
        Assert.Equal(new TouchPoint(3, new Vector2(15, 20), TouchPhase.Moved), raw.Touches[0]);
        raw.EndTouch(3);
        raw.BeginFrame(0);
        // An ended touch stays listed for one frame, so that readers can see the end.
        Assert.Equal(TouchPhase.Ended, raw.Touches[0].Phase);
        raw.BeginFrame(0);
        Assert.Empty(raw.Touches);
    }

    [Fact]
    public void A_tap_within_one_frame_is_seen_as_a_press_and_then_an_end()
    {
        var raw = new HeadlessInput();
        raw.BeginTouch(1, Vector2.One, TouchType.Indirect);
        // Both calls come before the first frame; the end is held back to the second, or the press
        // would not be seen.
        raw.EndTouch(1);
        raw.BeginFrame(0);
        Assert.Equal(new TouchPoint(1, Vector2.One, TouchPhase.Began, TouchType.Indirect), Assert.Single(raw.Touches));
        raw.BeginFrame(0);
        Assert.Equal(TouchPhase.Ended, Assert.Single(raw.Touches).Phase);
        raw.BeginFrame(0);
        Assert.Empty(raw.Touches);
    }
}
