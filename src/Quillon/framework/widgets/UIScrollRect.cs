/*
 * Moves a content rectangle inside a window by drag, wheel, inertia and code, and raises
 * OnValueChanged after a move. OnBeginDrag records the starting point, OnDrag places the content
 * relative to it, and OnEndDrag hands over to LateUpdate, which lets the content coast or spring
 * back with the Velocity measured during the drag. Drag, wheel and LateUpdate write through
 * SetContentAnchoredPosition, which holds a disabled axis still; SetNormalizedPosition writes
 * directly. CalculateOffset is the shared edge test, and the movement type decides how its
 * correction is used.
 */
using System.Numerics;

namespace Quillon.Framework.Widgets;

public enum MovementType
{
    /// <summary>The content moves freely.</summary>
    Unrestricted = 0,
    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic = 1,
    /// <summary>The content stays within its edges.</summary>
    Clamped = 2,
}

/// <summary>
/// A scroll view: a content rectangle moved inside a window (the viewport, or the view's own
/// rectangle), by dragging, by the wheel and by code through the normalised positions (vertical:
/// 1 shows the top of the content, 0 the bottom; horizontal: 0 the left edge, 1 the right edge).
/// Give the viewport a <see cref="RectMask"/> to clip the content to it. The drag and wheel
/// handlers are virtual so that a subclass can change or wrap them.
/// </summary>
public class UIScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Pointer position in window space at the press; like _ContentStartPosition it is set by
    /// OnBeginDrag and has meaning only while _Dragging is true.
    /// </summary>
    private Vector2 _PointerStartLocal;
    private Vector2 _ContentStartPosition;
    /// <summary>
    /// Content position at the end of the last LateUpdate, from which the next one measures the
    /// drag speed.
    /// </summary>
    private Vector2 _PrevPosition;
    private bool _Dragging;

    public RectTransform? Content { get; set; }

    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the elastic spring takes to pull the content back.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging => _Dragging;

    /// <summary>Raised with the normalised position whenever the content moves.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public RectTransform ViewRect => Viewport ?? GameObject.GetOrAddRect();

    /// <summary>The content's bounds in the window's own space.</summary>
    public Rect ContentBounds
    {
        get
        {
            if (Content == null)
            {
                return default;
            }
            Span<Vector2> c = stackalloc Vector2[4];
            Content.GetWorldCorners(c);
            var view = ViewRect;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            // The corners go from canvas to window space one by one, and the smallest and largest
            // values form the box, so rotated or scaled content still gets upright bounds.
            foreach (var p in c)
            {
                var l = view.InverseTransformPoint(p);
                min = Vector2.Min(min, l);
                max = Vector2.Max(max, l);
            }
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>The window's rectangle in its own space.</summary>
    public Rect ViewBounds => ViewRect.LocalRect;

    public float HorizontalNormalizedPosition
    {
        get
        {
            var c = ContentBounds;
            var v = ViewBounds;
            var hidden = c.Width - v.Width;
            if (hidden <= 0f)
            {
                // With nothing hidden there is no range to divide by, so the answer is one of the
                // two ends: 1 when the content sits away from the left edge by more than the
                // tolerance, otherwise 0.
                return c.XMin > v.XMin + 0.001f ? 1f : 0f;
            }
            return (v.XMin - c.XMin) / hidden;
        }
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            var c = ContentBounds;
            var v = ViewBounds;
            var hidden = c.Height - v.Height;
            if (hidden <= 0f)
            {
                return c.YMin < v.YMin - 0.001f ? 0f : 1f;
            }
            // Y grows downwards, so the share hidden above the window is subtracted from 1. With a
            // window from 0 to 100 and content 300 high starting at -50, 200 is hidden and the
            // result is 1 - 50 / 200 = 0.75.
            return 1f - (v.YMin - c.YMin) / hidden;
        }
        set => SetNormalizedPosition(value, 1);
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    /// <summary>Moves the content so that its normalised position on an axis (0 = x, 1 = y) is <paramref name="value"/>.</summary>
    public virtual void SetNormalizedPosition(float value, int axis)
    {
        if (Content == null)
        {
            return;
        }
        // Inverts the getters: finds where the content's near edge must lie and shifts by the
        // difference. For a window from 0 to 100 and content 300 high, a vertical value of 0.75
        // puts the top edge at -0.25 * 200 = -50. The value is not limited to 0 to 1, and the
        // Horizontal and Vertical switches are not consulted.
        var c = ContentBounds;
        var v = ViewBounds;
        Vector2 offset;
        if (axis == 0)
        {
            var hidden = c.Width - v.Width;
            var desiredMin = v.XMin - value * hidden;
            offset = new Vector2(desiredMin - c.XMin, 0f);
        }
        else
        {
            var hidden = c.Height - v.Height;
            var desiredMin = v.YMin - (1f - value) * hidden;
            offset = new Vector2(0f, desiredMin - c.YMin);
        }
        // Shifts within the tolerance are dropped, so setting the current position again raises no
        // event and leaves Velocity alone.
        if (MathF.Abs(offset.X) > 0.001f || MathF.Abs(offset.Y) > 0.001f)
        {
            Content.AnchoredPosition += offset;
            Velocity = Vector2.Zero;
            OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    /// <summary>Stops inertial movement.</summary>
    public void StopMovement() => Velocity = Vector2.Zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button == PointerButton.Left)
        {
            // Stops coasting content before any drag begins, so it holds still under the pointer.
            Velocity = Vector2.Zero;
        }
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || Content == null)
        {
            return;
        }
        // From the press, so that the content follows the finger exactly once the drag threshold is passed.
        _PointerStartLocal = ViewRect.InverseTransformPoint(eventData.PressPosition);
        _ContentStartPosition = Content.AnchoredPosition;
        _Dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!_Dragging || eventData.Button != PointerButton.Left || !IsActiveAndEnabled || Content == null)
        {
            return;
        }
        var local = ViewRect.InverseTransformPoint(eventData.Position);
        // Computed from the start of the drag, not added to the last position, so rounding does
        // not build up and content pulled past an edge returns along the same path.
        var position = _ContentStartPosition + (local - _PointerStartLocal);
        // CalculateOffset takes a shift from the current position, because the bounds it reads are
        // still those of the unmoved content.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            var view = ViewBounds.Size;
            if (offset.X != 0f)
            {
                // The full correction has already put the content on its edge; this gives back a
                // damped part of the overshoot. The offset points back inside, so subtracting
                // moves outwards.
                position.X -= RubberDelta(offset.X, view.X);
            }
            if (offset.Y != 0f)
            {
                position.Y -= RubberDelta(offset.Y, view.Y);
            }
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }
        // Velocity is kept, so LateUpdate can carry the movement on.
        _Dragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!IsActiveAndEnabled || Content == null)
        {
            return;
        }
        var delta = eventData.ScrollDelta;
        if (Vertical && !Horizontal)
        {
            // With one axis enabled, the stronger wheel component drives it: a delta of (3, 1)
            // scrolls a vertical view by 3.
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            {
                delta.Y = delta.X;
            }
            delta.X = 0f;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
            {
                // The sign flips so that wheel up moves the content right and shows what lies to
                // the left, towards the start as in a vertical view.
                delta.X = -delta.Y;
            }
            delta.Y = 0f;
        }
        // Wheel up (positive) shows what is above: the content moves down the canvas.
        var position = Content.AnchoredPosition + new Vector2(-delta.X, delta.Y) * ScrollSensitivity;
        // Only Clamped is corrected here; Elastic may overshoot and is pulled back by LateUpdate.
        if (MovementType == MovementType.Clamped)
        {
            position += CalculateOffset(position - Content.AnchoredPosition);
        }
        SetContentAnchoredPosition(position);
    }

    protected void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content == null)
        {
            return;
        }
        if (!Horizontal)
        {
            position.X = Content.AnchoredPosition.X;
        }
        if (!Vertical)
        {
            position.Y = Content.AnchoredPosition.Y;
        }
        // Listeners run only on a real change, and after the assignment, so they read the new
        // position.
        if (position != Content.AnchoredPosition)
        {
            Content.AnchoredPosition = position;
            OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    /// <summary>
    /// Turns an overshoot into a smaller visible stretch that approaches the window size but never
    /// reaches it: 100 past the edge of a 200 window shows about 43. The minimum size of 1 avoids
    /// dividing by zero.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / Math.Max(viewSize, 1f) + 1f)) * Math.Max(viewSize, 1f) * MathF.Sign(overStretching);

    /// <summary>How far the content must move (after moving by <paramref name="delta"/>) to be back within its edges.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted || Content == null)
        {
            return Vector2.Zero;
        }
        var c = ContentBounds;
        var v = ViewBounds;
        var min = c.Min + delta;
        var max = c.Max + delta;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            offset.X = AxisOffset(min.X, max.X, v.XMin, v.XMax, alignEnd: false);
        }
        if (Vertical)
        {
            offset.Y = AxisOffset(min.Y, max.Y, v.YMin, v.YMax, alignEnd: false);
        }
        return offset;
    }

    /// <summary>
    /// Correction for one axis. For content 300 long in a window from 0 to 100: a start at 20 gives
    /// -20, an end at 70 gives +30, and content covering the whole window gives 0.
    /// </summary>
    private static float AxisOffset(float min, float max, float viewMin, float viewMax, bool alignEnd)
    {
        var size = max - min;
        var view = viewMax - viewMin;
        if (size <= view)
        {
            // Smaller than the window: keep it at the start edge.
            return alignEnd ? viewMax - max : viewMin - min;
        }
        if (min > viewMin)
        {
            return viewMin - min;
        }
        if (max < viewMax)
        {
            return viewMax - max;
        }
        return 0f;
    }

    protected override void LateUpdate()
    {
        if (Content == null)
        {
            return;
        }
        var dt = Time.RealDelta;
        var offset = CalculateOffset(Vector2.Zero);
        // A drag owns the position, so spring and inertia wait until it ends. A zero time step is
        // skipped because SmoothDamp divides by it.
        if (!_Dragging && dt > 0f && (offset != Vector2.Zero || Velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            var velocity = Velocity;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var pos = axis == 0 ? position.X : position.Y;
                var vel = axis == 0 ? velocity.X : velocity.Y;
                // Each axis is handled alone, so one can spring back while the other still coasts.
                // The spring works even with Inertia off.
                if (MovementType == MovementType.Elastic && off != 0f)
                {
                    pos = SmoothDamp(pos, pos + off, ref vel, Elasticity, dt);
                    if (MathF.Abs(vel) < 1f)
                    {
                        vel = 0f;
                    }
                }
                else if (Inertia)
                {
                    // Raising the rate to the elapsed time makes the slowdown independent of frame
                    // rate: at 0.135, a speed of 1000 falls to 135 after one second, however many
                    // frames that takes. Below 1 unit per second it stops, since the decay alone
                    // would not reach zero.
                    vel *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(vel) < 1f)
                    {
                        vel = 0f;
                    }
                    pos += vel * dt;
                }
                else
                {
                    vel = 0f;
                }
                if (axis == 0)
                {
                    position.X = pos;
                    velocity.X = vel;
                }
                else
                {
                    position.Y = pos;
                    velocity.Y = vel;
                }
            }
            Velocity = velocity;
            if (MovementType == MovementType.Clamped)
            {
                position += CalculateOffset(position - Content.AnchoredPosition);
            }
            SetContentAnchoredPosition(position);
        }
        if (_Dragging && Inertia && dt > 0f)
        {
            // Blends the speed over several frames so that one jerky frame does not decide the
            // throw; a 0.02 second frame counts for 20 percent, and frames of 0.1 seconds or more
            // replace the old value.
            var v = (Content.AnchoredPosition - _PrevPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, v, Math.Min(1f, dt * 10f));
        }
        // Recorded on frames without a drag too, so the first drag frame does not measure older
        // movement as speed.
        _PrevPosition = Content.AnchoredPosition;
    }

    /// <summary>
    /// One step of a critically damped spring, with the speed carried between frames through the
    /// ref parameter. From 0 to 10 at rest, with a smooth time of 0.1 and a step of 0.02, it
    /// returns about 0.6 and a speed of about 54.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        // A polynomial approximation of e to the power -x, which stays between 0 and 1 for large
        // steps too.
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        // True when the step passed the target, or when there was no distance to cover; the
        // content then lands on the target with zero speed instead of swinging around it.
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            velocity = (result - target) / dt;
        }
        return result;
    }
}
