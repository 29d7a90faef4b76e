using Quillon.Framework;
using Quillon.Framework.Widgets;
namespace Quillon.UI;

/// <summary>
/// A scroll view of whole pages (the active direct children of its content). After a drag, or a
/// wheel notch, it works out the page to settle on and announces it through <see cref="OnSnap"/>;
/// the listener moves the view there. A short, quick drag flicks one page on; anything else settles
/// on the nearest page. A view with both directions set counts as vertical.
/// </summary>
public class SnappingScrollRect : UIScrollRect
{
    /// <summary>A drag shorter than this (normalised) never flicks.</summary>
    public const float FLICK_MIN_DISTANCE = 0.01f;

    /// <summary>A drag that took this many real seconds or more never flicks.</summary>
    public const double FLICK_MAX_SECONDS = 0.5;

    /// <summary>How far one wheel notch moves the position.</summary>
    public const float WHEEL_STEP = 0.02f;

    private float _DragStartPosition;
    private double _DragStartTime;

    /// <summary>Raised at the end of a drag with the index of the page to snap to (0 = top, or left).</summary>
    public event Action<int>? OnSnap;

    private bool IsVerticalView => Vertical;

    private float Position
    {
        get => IsVerticalView ? VerticalNormalizedPosition : HorizontalNormalizedPosition;
    }

    public override void OnScroll(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        var wheel = eventData.ScrollDelta.Y;
        if (wheel == 0f)
        {
            return;
        }
        OnBeginDrag(eventData);
        if (Vertical)
        {
            VerticalNormalizedPosition = Math.Clamp(VerticalNormalizedPosition + (wheel > 0f ? WHEEL_STEP : -WHEEL_STEP), 0f, 1f);
        }
        else if (Horizontal)
        {
            HorizontalNormalizedPosition = Math.Clamp(HorizontalNormalizedPosition + (wheel > 0f ? -WHEEL_STEP : WHEEL_STEP), 0f, 1f);
        }
        OnEndDrag(eventData);
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        _DragStartPosition = Position;
        _DragStartTime = Time.RealTime;
        base.OnBeginDrag(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        StopMovement();
        var pages = CountActivePages();
        if (pages < 2)
        {
            return;
        }
        var target = SnapTarget(pages, Position, _DragStartPosition, Time.RealTime - _DragStartTime);
        OnSnap?.Invoke(SnapIndex(pages, target, IsVerticalView));
    }

    private int CountActivePages()
    {
        if (Content == null)
        {
            return 0;
        }
        var n = 0;
        foreach (var child in Content.GameObject.Children)
        {
            if (child.ActiveSelf && child.IsAlive)
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>
    /// The normalised position to settle on after a drag from <paramref name="start"/> to
    /// <paramref name="position"/> that took <paramref name="elapsed"/> real seconds, over
    /// <paramref name="pages"/> pages (at least 2).
    /// </summary>
    public static float SnapTarget(int pages, float position, float start, double elapsed)
    {
        if (pages < 2)
        {
            throw new ArgumentOutOfRangeException(nameof(pages), pages, "Snapping needs at least two pages.");
        }
        var steps = pages - 1;
        var page = 1f / steps;
        var moved = Math.Abs(position - start);
        if (moved > FLICK_MIN_DISTANCE && moved < page && elapsed < FLICK_MAX_SECONDS)
        {
            return position > start ? start + page : start - page;
        }
        return (float)(Math.Round((double)position * steps, MidpointRounding.ToEven) / steps);
    }

    /// <summary>The page index of a target position: 0 is the top page of a vertical view, the left page of a horizontal one.</summary>
    public static int SnapIndex(int pages, float target, bool vertical)
    {
        var steps = pages - 1;
        var t = (double)Math.Clamp(target, 0f, 1f);
        return (int)Math.Round((vertical ? 1.0 - t : t) * steps, MidpointRounding.ToEven);
    }
}
