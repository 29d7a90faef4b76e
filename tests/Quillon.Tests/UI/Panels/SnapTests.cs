using Quillon.UI;
namespace Quillon.Tests.UI.Panels;

public class SnapTests
{
    [Theory]
    [InlineData(5, 0.5f, 0.55f, 0.3, 0.75f)]  // short quick drag: one page on
    [InlineData(5, 0.5f, 0.55f, 0.6, 0.5f)]   // too slow: nearest page, round(2.2) / 4
    [InlineData(5, 0.5f, 0.45f, 0.3, 0.25f)]  // quick drag the other way: one page back
    [InlineData(5, 0.5f, 0.505f, 0.1, 0.5f)]  // too short to flick
    [InlineData(5, 0.5f, 0.8f, 0.1, 0.75f)]   // a whole page or more: nearest page, round(3.2) / 4
    [InlineData(5, 0.25f, 0.375f, 0.9, 0.5f)] // a half: 1.5 rounds to the even 2
    [InlineData(5, 0.0f, 0.625f, 0.9, 0.5f)]  // 2.5 rounds to the even 2
    [InlineData(3, 0.0f, 0.25f, 0.9, 0.0f)]   // 0.5 rounds to the even 0
    [InlineData(3, 0.0f, 0.75f, 0.9, 1.0f)]   // 1.5 rounds to the even 2 -> 1.0
    [InlineData(2, 0.0f, 0.3f, 0.2, 1.0f)]    // two pages: 0.3 is less than a page (1), quick -> flick
    public void The_snap_target_follows_the_flick_rule_or_rounds_half_to_even(int pages, float start, float end, double seconds, float expected)
    {
        Assert.Equal(expected, SnappingScrollRect.SnapTarget(pages, end, start, seconds), 5);
    }

    [Theory]
    [InlineData(5, 0.75f, true, 1)]
    [InlineData(5, 0.75f, false, 3)]
    [InlineData(5, 1.25f, true, 0)]   // targets beyond the ends are clamped
    [InlineData(5, -0.25f, false, 0)]
    [InlineData(5, 0.5f, true, 2)]
    [InlineData(2, 0.5f, false, 0)]   // 0.5 rounds to the even 0
    public void The_page_index_counts_from_the_top_or_the_left(int pages, float target, bool vertical, int expected)
    {
        Assert.Equal(expected, SnappingScrollRect.SnapIndex(pages, target, vertical));
    }

    [Fact]
    public void Fewer_than_two_pages_have_no_target()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => SnappingScrollRect.SnapTarget(1, 0.5f, 0.4f, 0.1));
    }
}
