using Quillon.Framework;
using Quillon.UI;
namespace Quillon.Tests.UI.Panels;

public class ScrollMathTests
{
    // Content 1000 tall, window 200: range 800. Rectangles in the content's space, y downwards from its top.
    private static readonly Rect _Content = new(0, 0, 300, 1000);

    [Theory]
    [InlineData(100, 50, 0, 1f, 1f)]        // fully visible at the top: unchanged
    [InlineData(500, 50, 0, 1f, 0.5625f)]   // below the window: bottom edge (550) meets the window's bottom -> 1 - 350/800
    [InlineData(500, 50, 10, 1f, 0.55f)]    // with padding 10: 1 - 360/800
    [InlineData(100, 50, 10, 0f, 0.8875f)]  // above the window: top edge minus padding meets the window's top -> 1 - 90/800
    [InlineData(400, 50, 0, 0.5f, 0.5f)]    // window shows 400..600: visible, unchanged
    [InlineData(950, 50, 20, 0.5f, 0f)]     // clamped at the bottom
    [InlineData(0, 50, 20, 0.2f, 1f)]       // clamped at the top
    public void Vertical_position_moves_the_least_to_show_the_item(float top, float height, float padding, float current, float expected)
    {
        var item = new Rect(0, top, 300, height);
        Assert.Equal(expected, ScrollRectExtensions.VerticalPositionFor(_Content, item, 200, padding, current), 4);
    }

    // Item 100..600 (500 tall) in a 200 window: lower = 1 - 100/800 = 0.875 (top edge at the window's top),
    // upper = 1 - 400/800 = 0.5 (bottom edge at the window's bottom). The lower test comes first.
    [Theory]
    [InlineData(0.2f, 0.875f)]
    [InlineData(0.87f, 0.875f)]
    [InlineData(0.875f, 0.5f)]
    [InlineData(0.9f, 0.5f)]
    public void An_item_taller_than_the_window_aligns_its_top_below_the_lower_bound_and_its_bottom_otherwise(float current, float expected)
    {
        var item = new Rect(0, 100, 300, 500);
        Assert.Equal(expected, ScrollRectExtensions.VerticalPositionFor(_Content, item, 200, 0, current), 4);
    }

    [Theory]
    [InlineData(100, 0, 0f, 0f)]       // visible at the left
    [InlineData(700, 0, 0f, 0.6875f)]  // right edge 800 meets the window's right: (800 - 250) / 800
    [InlineData(700, 10, 0f, 0.7f)]
    [InlineData(100, 10, 1f, 0.1125f)] // left of the window: left edge minus padding meets the window's left
    public void Horizontal_position_moves_the_least_to_show_the_item(float left, float padding, float current, float expected)
    {
        var content = new Rect(0, 0, 1050, 100);
        var item = new Rect(left, 0, 100, 100);
        Assert.Equal(expected, ScrollRectExtensions.HorizontalPositionFor(content, item, 250, padding, current), 4);
    }

    [Fact]
    public void A_content_no_larger_than_the_window_leaves_the_position_unchanged()
    {
        var content = new Rect(0, 0, 200, 200);
        Assert.Equal(0.3f, ScrollRectExtensions.VerticalPositionFor(content, new Rect(0, 150, 10, 100), 200, 0, 0.3f));
        Assert.Equal(0.3f, ScrollRectExtensions.HorizontalPositionFor(content, new Rect(150, 0, 100, 10), 300, 0, 0.3f));
    }
}
