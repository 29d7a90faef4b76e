/*
 * Runs scroll views on a headless host, covering a panel's long button list that scrolls a
 * selected item into view and a paged view that snaps after a drag or a wheel notch.
 * ScrollingPanel and Pages build the object trees, and the tests then set a position, send input,
 * step the host and read the normalised position back. That position is 1 at the top of a vertical
 * view and 0 at the left of a horizontal one. Most expected numbers come from the scrollable
 * range, which is the content size minus the window size.
 */
using System.Numerics;
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Platform.Headless;
using Quillon.UI;
namespace Quillon.Tests.UI.Panels;

public sealed class ScrollViewTests : IDisposable
{
    // The host, event system and test localisation the panel tests share.
    private readonly PanelRig _Rig = new();

    public void Dispose() => _Rig.Dispose();

    private Quillon.Framework.Engine Engine => _Rig.Engine;

    /// <summary>A panel over the whole canvas (1080 tall) scrolling a list of 20 buttons 100 apart (content 2000 tall, range 920).</summary>
    private (PanelManager Manager, BasePanel Panel, UIScrollRect Scroll) ScrollingPanel()
    {
        var result = Engine.Construct(() =>
        {
            var root = Engine.CreateObject("Menus");
            root.GetOrAddRect().Stretch();
            var manager = root.AddComponent<PanelManager>();
            var panelObject = Engine.CreateObject("List", root);
            panelObject.GetOrAddRect().Stretch();
            panelObject.AddComponent<UIGroup>();
            var scroll = panelObject.AddComponent<UIScrollRect>();
            scroll.Horizontal = false;
            var content = Engine.CreateObject("Content", panelObject).GetOrAddRect();
            content.SetTopLeft(0, 0, 1920, 2000);
            scroll.Content = content;
            var panel = panelObject.AddComponent<BasePanel>();
            panel.Padding = new Vector2(0, 20);
            for (var i = 0; i < 20; i++)
            {
                // Item i covers i * 100 to i * 100 + 80 from the content's top, so item 15 ends at
                // 1580 and item 19 at 1980. The tests' expected positions rest on these edges.
                var o = Engine.CreateObject("Item" + i, content.GameObject);
                o.GetOrAddRect().SetTopLeft(100, i * 100, 400, 80);
                o.AddComponent<UIImage>();
                panel.ControlList.Add(o.AddComponent<ButtonControl>());
            }
            manager.Panels.Add(panel);
            return (manager, panel, scroll);
        });
        _Rig.Host.Step();
        // ShowPanel is given the name of the panel's object, so this string must match the one
        // passed to CreateObject above.
        result.manager.ShowPanel("List");
        _Rig.Host.Step(3);
        return result;
    }

    [Fact]
    public void A_tap_far_down_the_list_does_not_scroll_but_a_controller_selection_glides_it_into_view_with_the_padding()
    {
        var (_, panel, scroll) = ScrollingPanel();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);
        var item = panel.ControlList[15].GameObject;

        // Passing pointer event data marks the selection as a tap. The active index follows it,
        // but the list must stay still even after 30 frames.
        _Rig.Events.SetSelectedGameObject(item, new PointerEventData(_Rig.Events));
        _Rig.Host.Step(30);
        Assert.Equal(15, panel.ActiveIndex);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);

        // Item 15 is still selected from the tap, so the selection goes to item 0 first to make
        // the next call a real change. Neither call carries pointer data, which is what lets the
        // list scroll.
        _Rig.Events.SetSelected(panel.ControlList[0].GameObject);
        _Rig.Events.SetSelected(item);
        // A double steps by time, an int by frames. This samples the glide after 0.1 seconds, and
        // the twelve steps of 0.05 below give it another 0.6 to finish.
        _Rig.Host.Step(0.1);
        var halfway = scroll.VerticalNormalizedPosition;
        _Rig.Host.Step(12, 0.05);
        // Bottom edge 1580 plus padding 20 meets the window's bottom (1080): 1 - 520 / 920.
        var expected = 1f - 520f / 920f;
        Assert.Equal(expected, scroll.VerticalNormalizedPosition, 3);
        // With the target near 0.435, the sample must lie between about 0.445 and 0.99, which
        // rules out both a jump straight to the end and a glide that has not begun.
        Assert.InRange(halfway, expected + 0.01f, 0.99f);
        Assert.Equal(1080f, panel.ControlList[15].RectTransform.WorldRect.YMax + 20f, 1);
    }

    /// <summary>
    /// Covers a view with no Content, a null view and a null item. The null view can be called
    /// because the helper is an extension method. The routine must be done as soon as it is
    /// started, with no step of the host in between.
    /// </summary>
    [Fact]
    public void The_scroll_helpers_do_nothing_without_a_view_content_or_item()
    {
        var view = Engine.CreateObject("View").AddComponent<UIScrollRect>();
        var item = Engine.CreateObject("Item").GetOrAddRect();
        view.ScrollIntoViewVertical(item, 0);
        ((UIScrollRect?)null).ScrollIntoViewHorizontal(item, 0);
        view.SendScrollEvent(0, 1);
        var routine = Engine.CreateObject("Runner").AddComponent<SoundRecorder>().StartRoutine(view.LerpIntoViewVertical(null, 0.2f, 0));
        Assert.True(routine.IsDone);
        Assert.Empty(_Rig.Log.Errors);
    }

    [Fact]
    public void Scroll_into_view_sets_the_position_at_once()
    {
        var (_, panel, scroll) = ScrollingPanel();
        // No host step follows, so the position and the item's world rectangle must both be up to
        // date when the call returns.
        scroll.ScrollIntoViewVertical(panel.ControlList[19].RectTransform, 0);
        Assert.Equal(1f - 900f / 920f, scroll.VerticalNormalizedPosition, 4); // bottom edge 1980 at the window's bottom
        Assert.Equal(1080f, panel.ControlList[19].RectTransform.WorldRect.YMax, 1);
        scroll.ScrollIntoViewVertical(panel.ControlList[0].RectTransform, 0);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);
    }

    /// <summary>A 200-unit window over pages of 200 units; vertical or horizontal.</summary>
    private SnappingScrollRect Pages(int pages, bool vertical, int inactive = 0)
    {
        return Engine.Construct(() =>
        {
            var o = Engine.CreateObject("Pages");
            o.GetOrAddRect().SetTopLeft(0, 0, 200, 200);
            var view = o.AddComponent<SnappingScrollRect>();
            view.Vertical = vertical;
            view.Horizontal = !vertical;
            view.MovementType = MovementType.Clamped;
            var content = Engine.CreateObject("Content", o).GetOrAddRect();
            content.SetTopLeft(0, 0, vertical ? 200 : 200 * pages, vertical ? 200 * pages : 200);
            view.Content = content;
            // The content is sized for the active pages only, and the surplus children are
            // switched off. Snapping must leave them out: five active pages lie 1/4 apart, while
            // counting two inactive ones as well would make it 1/6.
            for (var i = 0; i < pages + inactive; i++)
            {
                var page = Engine.CreateObject("Page" + i, content.GameObject);
                page.GetOrAddRect();
                page.SetActive(i < pages);
            }
            return view;
        });
    }

    private static void SetPosition(SnappingScrollRect view, float p)
    {
        if (view.Vertical)
        {
            view.VerticalNormalizedPosition = p;
        }
        else
        {
            view.HorizontalNormalizedPosition = p;
        }
    }

    /// <summary>
    /// Five pages lie 0.25 apart and the drag goes from 0.5 to 0.55. In 0.3 seconds it counts as a
    /// flick and goes one page on, to 0.75. In 0.6 it goes to the nearest page, round(0.55 * 4) / 4
    /// = 0.5. Vertical pages count from the top, so 0.75 is page 4 - 3 = 1 there and page 3 in a
    /// horizontal view.
    /// </summary>
    [Theory]
    [InlineData(true, 0.3, 1)]   // target 0.75: the second page from the top
    [InlineData(true, 0.6, 2)]   // target 0.5
    [InlineData(false, 0.3, 3)]  // target 0.75: the fourth page from the left
    [InlineData(false, 0.6, 2)]
    public void A_drag_of_five_pages_snaps_by_the_flick_rule(bool vertical, double seconds, int page)
    {
        var view = Pages(5, vertical, inactive: 2);
        var snaps = new List<int>();
        view.OnSnap += snaps.Add;
        _Rig.Host.Step();
        SetPosition(view, 0.5f);
        var drag = new PointerEventData(_Rig.Events);
        // The start position must be set before this call and the end position and elapsed time
        // after it, since the snap rule compares the two ends of the drag and its duration.
        view.OnBeginDrag(drag);
        SetPosition(view, 0.55f);
        _Rig.Host.Step(seconds);
        view.OnEndDrag(drag);
        Assert.Equal(new[] { page }, snaps);
        Assert.Equal(Vector2.Zero, view.Velocity);
    }

    /// <summary>
    /// SnapTarget throws for fewer than two pages, so neither the drag nor the wheel may get as far
    /// as asking for a target. The three inactive pages must not count towards the two.
    /// </summary>
    [Fact]
    public void A_single_page_raises_no_snap()
    {
        var view = Pages(1, vertical: true, inactive: 3);
        var snaps = new List<int>();
        view.OnSnap += snaps.Add;
        var drag = new PointerEventData(_Rig.Events);
        view.OnBeginDrag(drag);
        view.OnEndDrag(drag);
        view.SendScrollEvent(0, 1);
        Assert.Empty(snaps);
    }

    [Theory]
    [InlineData(true, 1f, 0.52f, 1)]   // wheel up on a vertical view: +0.02, flicks a page up (target 0.75)
    [InlineData(true, -1f, 0.48f, 3)]  // wheel down: -0.02, a page down (target 0.25)
    [InlineData(false, 1f, 0.48f, 1)]  // wheel up on a horizontal view: -0.02, a page left
    [InlineData(false, -1f, 0.52f, 3)]
    public void A_wheel_notch_moves_two_hundredths_and_snaps_a_page_that_way(bool vertical, float wheel, float position, int page)
    {
        var view = Pages(5, vertical);
        var snaps = new List<int>();
        view.OnSnap += snaps.Add;
        _Rig.Host.Step();
        SetPosition(view, 0.5f);
        view.SendScrollEvent(0, wheel);
        // The position has moved by the notch alone, although OnSnap has already reported the
        // page. The view does not jump to the page within the call.
        Assert.Equal(position, vertical ? view.VerticalNormalizedPosition : view.HorizontalNormalizedPosition, 4);
        Assert.Equal(new[] { page }, snaps);

        // A purely sideways wheel movement must raise no second snap, so the list still holds one
        // entry.
        view.SendScrollEvent(3, 0);
        Assert.Single(snaps);
    }
}
