/*
 * Verifies the arithmetic that turns anchors, pivot, position, size, rotation and scale into a
 * world rectangle, with y growing downwards. World values are read straight after a property is
 * set, with no frame stepped, so they must be up to date at once. Results that may carry float
 * error pass through a rounding helper before they are compared.
 */
using System.Numerics;
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Platform.Headless;
namespace Quillon.Tests.Framework.Widgets;

public class RectTransformTests
{
    /// <summary>
    /// In the first case the anchor is the parent's centre, (300, 150). The position moves it to
    /// (310, 170), and the centre pivot takes off half the size: 310 - 50 = 260 and 170 - 25 = 145.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> world rect inside a 400x200 parent at (100, 50)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10f, 20f, 100f, 50f, 260f, 145f, 100f, 50f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 5f, 6f, 30f, 40f, 105f, 56f, 30f, 40f)]
    [InlineData(1f, 1f, 1f, 1f, 0f, 0f, -50f, -30f, 40f, 20f, 450f, 220f, 40f, 20f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 0f, 0f, 40f, 20f, 460f, 230f, 40f, 20f)]
    // Stretched horizontally over the top half, 10 units shorter than the span.
    [InlineData(0f, 0f, 1f, 0.5f, 0.5f, 0.5f, 0f, 0f, -10f, 0f, 105f, 50f, 390f, 100f)]
    public void World_rectangle_follows_anchors_pivot_position_and_size(
        float aminX, float aminY, float amaxX, float amaxY, float pivX, float pivY, float posX, float posY, float sdX, float sdY,
        float x, float y, float w, float h)
    {
        using var host = new HeadlessHost();
        var parent = host.Engine.Rect("p", null, 100, 50, 400, 200);
        var child = host.Engine.CreateObject("c", parent).GetOrAddRect();
        child.AnchorMin = new Vector2(aminX, aminY);
        child.AnchorMax = new Vector2(amaxX, amaxY);
        child.Pivot = new Vector2(pivX, pivY);
        child.AnchoredPosition = new Vector2(posX, posY);
        // SizeDelta is added to the span between the anchors, so it equals the size only when they
        // coincide. The stretched case spans 400 and gives 400 - 10 = 390.
        child.SizeDelta = new Vector2(sdX, sdY);
        var r = child.WorldRect;
        Assert.Equal(new Rect(x, y, w, h), Round(r));
    }

    [Fact]
    public void Stretch_with_margins_and_offsets_agree()
    {
        using var host = new HeadlessHost();
        var parent = host.Engine.Rect("p", null, 100, 50, 400, 200);
        var child = host.Engine.CreateObject("c", parent).GetOrAddRect();
        child.Stretch(10, 20, 30, 40);
        // The margins are left, top, right and bottom: the corner is (100 + 10, 50 + 20) and the
        // size (400 - 40, 200 - 60).
        Assert.Equal(new Rect(110, 70, 360, 140), Round(child.WorldRect));
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        // OffsetMax is measured from the far corner, so right and bottom margins show up as
        // negative numbers.
        Assert.Equal(new Vector2(-30, -40), child.OffsetMax);
    }

    [Fact]
    public void Moving_a_parent_moves_the_children_and_rotation_turns_around_the_pivot()
    {
        using var host = new HeadlessHost();
        var parentObj = host.Engine.Rect("p", null, 100, 50, 400, 200);
        var child = host.Engine.CreateObject("c", parentObj).GetOrAddRect();
        child.SizeDelta = new Vector2(100, 50);
        // A new rectangle is anchored and pivoted at the centre, so it sits around (300, 150) in
        // the parent.
        Assert.Equal(new Rect(250, 125, 100, 50), Round(child.WorldRect));
        parentObj.GetOrAddRect().AnchoredPosition = new Vector2(200, 50);
        Assert.Equal(new Rect(350, 125, 100, 50), Round(child.WorldRect));

        child.Rotation = 90f;
        // The quarter turn about the centre (400, 150) swaps width and height, so the left edge is
        // 400 - 25 = 375 and the top 150 - 50 = 100.
        Assert.Equal(new Rect(375, 100, 50, 100), Round(child.WorldRect));
        Assert.Equal(90f, child.WorldRotation, 3);
        // Inside the turned rectangle but outside the unturned one, and the other way round.
        Assert.True(child.ContainsWorldPoint(new Vector2(400, 110)));
        Assert.False(child.ContainsWorldPoint(new Vector2(440, 150)));

        // The rotation is undone first, so that the doubled size is seen alone; it grows around
        // the same centre, from 400 - 100 = 300.
        child.Rotation = 0f;
        child.Scale = new Vector2(2f, 2f);
        Assert.Equal(new Rect(300, 100, 200, 100), Round(child.WorldRect));
    }

    [Fact]
    public void A_root_element_is_placed_on_the_whole_canvas()
    {
        using var host = new HeadlessHost();
        var root = host.Engine.CreateObject("root").GetOrAddRect();
        root.Stretch();
        // With no parent the headless canvas takes the parent's place, so stretching fills its
        // 1920 by 1080.
        Assert.Equal(new Rect(0, 0, 1920, 1080), root.WorldRect);
    }

    /// <summary>
    /// Rect equality is exact, so results are rounded to three decimals to keep tiny float errors
    /// from failing a test.
    /// </summary>
    private static Rect Round(Rect r) => new(MathF.Round(r.X, 3), MathF.Round(r.Y, 3), MathF.Round(r.Width, 3), MathF.Round(r.Height, 3));
}
