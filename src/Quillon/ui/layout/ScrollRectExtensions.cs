using System.Collections;
using System.Numerics;
using Quillon.Core;
using Quillon.Framework;
using Quillon.Framework.Widgets;
namespace Quillon.UI;

/// <summary>
/// Bringing an item of a scroll view's content into view with the least movement, at once or as a
/// glide on real time, and synthetic wheel events. Rectangles are on the canvas (y downwards); the
/// vertical normalised position is 1 at the top of the content and 0 at its bottom.
/// </summary>
public static class ScrollRectExtensions
{
    /// <summary>The vertical position that brings <paramref name="item"/> into view; the current one when it already is.</summary>
    public static float CalculateVerticalPosition(this UIScrollRect scrollRect, RectTransform item, float padding)
    {
        ArgumentNullException.ThrowIfNull(scrollRect);
        ArgumentNullException.ThrowIfNull(item);
        var content = scrollRect.Content ?? throw new ArgumentException("The scroll view has no content.", nameof(scrollRect));
        return VerticalPositionFor(content.LocalRect, BoundsIn(content, item), scrollRect.ViewRect.LocalRect.Height, padding, scrollRect.VerticalNormalizedPosition);
    }

    /// <summary>The horizontal position that brings <paramref name="item"/> into view; the current one when it already is.</summary>
    public static float CalculateHorizontalPosition(this UIScrollRect scrollRect, RectTransform item, float padding)
    {
        ArgumentNullException.ThrowIfNull(scrollRect);
        ArgumentNullException.ThrowIfNull(item);
        var content = scrollRect.Content ?? throw new ArgumentException("The scroll view has no content.", nameof(scrollRect));
        return HorizontalPositionFor(content.LocalRect, BoundsIn(content, item), scrollRect.ViewRect.LocalRect.Width, padding, scrollRect.HorizontalNormalizedPosition);
    }

    /// <summary>
    /// Vertical maths in the content's own space: <paramref name="content"/> its rectangle,
    /// <paramref name="item"/> the item's bounds, <paramref name="viewHeight"/> the window's height.
    /// Below the lower bound the item's top edge (plus padding) meets the window's top; above the upper
    /// bound its bottom edge (plus padding) meets the window's bottom. A content no taller than the
    /// window leaves the position as it is.
    /// </summary>
    public static float VerticalPositionFor(Rect content, Rect item, float viewHeight, float padding, float current)
    {
        var range = content.Height - viewHeight;
        if (!(range > 0f))
        {
            return current;
        }
        var lower = 1f - Clamp01((item.YMin - content.YMin - padding) / range);
        var upper = 1f - Clamp01((item.YMax - content.YMin + padding - viewHeight) / range);
        return Pick(current, lower, upper);
    }

    /// <summary>
    /// Horizontal maths in the content's own space: below the lower bound the item's right edge (plus
    /// padding) meets the window's right; above the upper bound its left edge (minus padding) meets the
    /// window's left.
    /// </summary>
    public static float HorizontalPositionFor(Rect content, Rect item, float viewWidth, float padding, float current)
    {
        var range = content.Width - viewWidth;
        if (!(range > 0f))
        {
            return current;
        }
        var lower = Clamp01((item.XMax - content.XMin + padding - viewWidth) / range);
        var upper = Clamp01((item.XMin - content.XMin - padding) / range);
        return Pick(current, lower, upper);
    }

    private static float Pick(float current, float lower, float upper)
    {
        if (current < lower)
        {
            return lower;
        }
        return current > upper ? upper : current;
    }

    private static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);

    /// <summary>The axis-aligned bounds of <paramref name="item"/> in <paramref name="content"/>'s own space.</summary>
    public static Rect BoundsIn(RectTransform content, RectTransform item)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(item);
        Span<Vector2> corners = stackalloc Vector2[4];
        item.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = content.InverseTransformPoint(c);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return Rect.FromMinMax(min, max);
    }

    public static void ScrollIntoViewVertical(this UIScrollRect? scrollRect, RectTransform? item, float padding)
    {
        if (scrollRect == null || scrollRect.Content == null || item == null)
        {
            return;
        }
        scrollRect.VerticalNormalizedPosition = scrollRect.CalculateVerticalPosition(item, padding);
    }

    public static void ScrollIntoViewHorizontal(this UIScrollRect? scrollRect, RectTransform? item, float padding)
    {
        if (scrollRect == null || scrollRect.Content == null || item == null)
        {
            return;
        }
        scrollRect.HorizontalNormalizedPosition = scrollRect.CalculateHorizontalPosition(item, padding);
    }

    /// <summary>A routine that glides the vertical position to bring the item into view over <paramref name="duration"/> real seconds.</summary>
    public static IEnumerator LerpIntoViewVertical(this UIScrollRect? scrollRect, RectTransform? item, float duration, float padding)
    {
        if (scrollRect == null || scrollRect.Content == null || item == null)
        {
            yield break;
        }
        var startPos = scrollRect.VerticalNormalizedPosition;
        var target = scrollRect.CalculateVerticalPosition(item, padding);
        yield return FloatHelpers.LerpRealtime(duration, t => scrollRect.VerticalNormalizedPosition = startPos + Math.Clamp(t, 0f, 1f) * (target - startPos));
    }

    /// <summary>A routine that glides the horizontal position to bring the item into view over <paramref name="duration"/> real seconds.</summary>
    public static IEnumerator LerpIntoViewHorizontal(this UIScrollRect? scrollRect, RectTransform? item, float duration, float padding)
    {
        if (scrollRect == null || scrollRect.Content == null || item == null)
        {
            yield break;
        }
        var startPos = scrollRect.HorizontalNormalizedPosition;
        var target = scrollRect.CalculateHorizontalPosition(item, padding);
        yield return FloatHelpers.LerpRealtime(duration, t => scrollRect.HorizontalNormalizedPosition = startPos + Math.Clamp(t, 0f, 1f) * (target - startPos));
    }

    /// <summary>Delivers a wheel event with the given deltas to the scroll view's wheel handler.</summary>
    public static void SendScrollEvent(this UIScrollRect? scrollRect, float scrollX, float scrollY)
    {
        if (scrollRect == null)
        {
            return;
        }
        var data = new PointerEventData(EventSystem.For(scrollRect.Engine))
        {
            ScrollDelta = new Vector2(scrollX, scrollY),
        };
        scrollRect.OnScroll(data);
    }
}
