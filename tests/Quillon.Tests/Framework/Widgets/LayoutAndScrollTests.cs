/*
 * Covers layout groups, the content size fitter and scroll views by comparing world rectangles
 * with sums worked out by hand. Layout tests either call Rebuild for an immediate result or step a
 * frame and let the group notice the change itself. Scroll tests share one view, built by a
 * helper, whose content is taller than its viewport, and then move it by normalised position,
 * wheel or touch.
 */
using System.Numerics;
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using Quillon.Platform.Headless;
namespace Quillon.Tests.Framework.Widgets;

public class LayoutAndScrollTests
{
    /// <summary>
    /// The pivot is set to the centre so that the expected rectangles also prove that a group
    /// places children by their edges, whatever their pivot.
    /// </summary>
    private static RectTransform Child(HeadlessHost host, GameObject parent, string name, float w, float h)
    {
        var r = host.Engine.CreateObject(name, parent).GetOrAddRect();
        r.SizeDelta = new Vector2(w, h);
        r.Pivot = new Vector2(0.5f, 0.5f);
        return r;
    }

    [Fact]
    public void A_vertical_group_stacks_children_with_padding_and_spacing_and_rebuilds_at_once_when_asked()
    {
        using var host = new HeadlessHost();
        var list = host.Engine.Rect("list", null, 100, 100, 300, 500);
        var group = list.AddComponent<VerticalLayoutGroup>();
        group.Padding = new Padding(10, 10, 10, 10);
        group.Spacing = 5;
        group.ChildControlWidth = true;
        group.ChildForceExpandWidth = true;
        var a = Child(host, list, "a", 50, 20);
        var b = Child(host, list, "b", 50, 30);
        var c = Child(host, list, "c", 50, 40);
        group.Rebuild();
        // The width is 300 less 10 of padding on either side, 280. Tops add up from the list's own
        // 100: 100 + 10 = 110, then 110 + 20 + 5 = 135, then 135 + 30 + 5 = 170.
        Assert.Equal(new Rect(110, 110, 280, 20), a.WorldRect);
        Assert.Equal(new Rect(110, 135, 280, 30), b.WorldRect);
        Assert.Equal(new Rect(110, 170, 280, 40), c.WorldRect);

        // An inactive child takes neither its height nor its spacing, so c moves up to the 135
        // that b had.
        b.GameObject.SetActive(false);
        group.Rebuild();
        Assert.Equal(135f, c.WorldRect.Y);
    }

    [Fact]
    public void A_group_rebuilds_by_itself_in_the_frame_its_children_change_and_a_fitter_sizes_the_content()
    {
        using var host = new HeadlessHost();
        var list = host.Engine.Rect("list", null, 0, 0, 300, 10);
        var group = list.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 5;
        list.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        Child(host, list, "a", 50, 20);
        host.Step();
        // The fitter replaces the list's initial height of 10 with the height of its one child; no
        // spacing is added for a single child.
        Assert.Equal(20f, list.GetOrAddRect().Size.Y);
        // Frames without a change must not arrange again, so the counter has to stand still over
        // three idle steps.
        var arranged = group.ArrangeCount;
        host.Step(3);
        Assert.Equal(arranged, group.ArrangeCount);
        var b = Child(host, list, "b", 50, 30);
        host.Step();
        // The new child starts at 20 + 5 = 25, and the list grows to 20 + 5 + 30 = 55 within the
        // same frame.
        Assert.Equal(25f, b.WorldRect.Y);
        Assert.Equal(55f, list.GetOrAddRect().Size.Y);
    }

    [Fact]
    public void A_horizontal_group_shares_free_space_by_flexible_size_and_aligns_fixed_children()
    {
        using var host = new HeadlessHost();
        var row = host.Engine.Rect("row", null, 0, 0, 300, 50);
        var group = row.AddComponent<HorizontalLayoutGroup>();
        group.ChildControlWidth = true;
        var a = Child(host, row, "a", 0, 50);
        var b = Child(host, row, "b", 0, 50);
        a.GameObject.AddComponent<LayoutElement>().FlexibleWidth = 1;
        b.GameObject.AddComponent<LayoutElement>().FlexibleWidth = 2;
        group.Rebuild();
        // The children ask for no width of their own, so all 300 units are free and are split 1 to
        // 2, giving 100 and 200.
        Assert.Equal(new Rect(0, 0, 100, 50), a.WorldRect);
        Assert.Equal(new Rect(100, 0, 200, 50), b.WorldRect);

        // Without width control the children keep their own sizes. Together they take 40 + 60 =
        // 100, so right alignment starts them at 300 - 100 = 200, and the middle puts them at (50
        // - 20) / 2 = 15.
        group.ChildControlWidth = false;
        group.ChildAlignment = ChildAlignment.MiddleRight;
        a.SizeDelta = new Vector2(40, 20);
        b.SizeDelta = new Vector2(60, 20);
        group.Rebuild();
        Assert.Equal(new Rect(200, 15, 40, 20), a.WorldRect);
        Assert.Equal(new Rect(240, 15, 60, 20), b.WorldRect);
    }

    /// <summary>
    /// Builds a window of 200 by 100 at (100, 100) over content 300 high, made of six rows of 50.
    /// That leaves 300 - 100 = 200 units to scroll, the number behind the expected positions in the
    /// tests.
    /// </summary>
    private static (UIScrollRect Scroll, RectTransform Content, List<UIText> Items) ScrollView(HeadlessHost host)
    {
        var view = host.Engine.Rect("scroll", null, 100, 100, 200, 100);
        var scroll = view.AddComponent<UIScrollRect>();
        var viewport = host.Engine.Rect("viewport", view, 0, 0, 200, 100);
        viewport.AddComponent<RectMask>();
        var content = host.Engine.Rect("content", viewport, 0, 0, 200, 300);
        scroll.Viewport = viewport.GetOrAddRect();
        scroll.Content = content.GetOrAddRect();
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        var items = new List<UIText>();
        for (var i = 0; i < 6; i++)
        {
            var item = host.Engine.Image("item" + i, content, 0, i * 50, 200, 50);
            var label = host.Engine.CreateObject("label" + i, item.GameObject).AddComponent<UIText>();
            label.RectTransform.Stretch();
            label.FontSize = 20;
            label.Text = "Item " + i;
            items.Add(label);
        }
        return (scroll, content.GetOrAddRect(), items);
    }

    [Fact]
    public void Content_of_a_scroll_view_is_clipped_to_its_viewport_for_drawing_and_for_hits()
    {
        using var host = new HeadlessHost();
        var es = host.Engine.CreateObject("es").AddComponent<EventSystem>();
        ScrollView(host);
        host.Step();
        var texts = host.Renderer.LastFrameTexts;
        // Only two rows fit in the window, but all six labels are still submitted; the clip
        // rectangle is what hides the rest.
        Assert.Equal(6, texts.Count);
        Assert.All(texts, t => Assert.Equal(new Rect(100, 100, 200, 100), t.Clip));
        // item3 lies below the window: inside its rectangle, but clipped away, so nothing is hit there.
        Assert.Null(es.Raycast(new Vector2(150, 275)));
        // Item1 covers y from 150 to 200, inside the window, so it can be hit.
        Assert.Equal("item1", es.Raycast(new Vector2(150, 175))!.Name);
    }

    [Fact]
    public void Normalised_positions_move_the_content_and_the_wheel_scrolls_within_the_edges()
    {
        using var host = new HeadlessHost();
        var (scroll, content, _) = ScrollView(host);
        // A normalised position of 1 is the top of the content and 0 the bottom, where the content
        // has moved up by the full 200 units.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);
        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(-200f, content.WorldRect.Y - 100f, 3);
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 3);

        var wheel = new PointerEventData(null) { ScrollDelta = new Vector2(0, 10) };
        scroll.OnScroll(wheel);
        // Ten wheel steps from the middle go far past the top, so the position is clamped to 1.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        wheel.ScrollDelta = new Vector2(0, -1);
        scroll.OnScroll(wheel);
        // One step moves the content 40 units of the 200 available, which leaves 1 - 0.2 = 0.8.
        Assert.Equal(1f - 40f / 200f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Dragging_a_scroll_view_moves_its_content_with_the_pointer()
    {
        using var host = new HeadlessHost();
        var events = host.Engine.CreateObject("es");
        events.AddComponent<EventSystem>();
        events.AddComponent<DefaultInputModule>();
        var (scroll, content, _) = ScrollView(host);
        // Inertia would let the content glide on after the release and spoil the exact distance.
        scroll.Inertia = false;
        host.Step();
        host.Input.BeginTouch(0, new Vector2(150, 180));
        host.Step();
        host.Input.MoveTouch(0, new Vector2(150, 130));
        host.Step();
        host.Input.EndTouch(0);
        host.Step();
        // The finger moved up from 180 to 130, and the content must follow by the full 50, with
        // nothing lost to a drag threshold.
        Assert.Equal(50f, 100f - content.WorldRect.Y, 2);
        Assert.False(scroll.IsDragging);
    }
}
