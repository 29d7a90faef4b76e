/*
 * Keeps a number within a range and shows it by moving the anchors of a fill and a handle. Pointer
 * input becomes a fraction of the track in UpdateDrag and reaches the value through
 * NormalizedValue, while moves add or subtract StepSize. Both paths, like the public setters, end
 * in the virtual Set, which clamps, rounds, stores, redraws and then raises OnValueChanged if
 * asked. Direction affects only how the value is drawn and how input is read, not the stored
 * number.
 */
using System.Numerics;
namespace Quillon.Framework.Widgets;

/// <summary>
/// Names the way the value grows along the track; IsHorizontal and IsReversed split it into an axis
/// and a sense.
/// </summary>
public enum SliderDirection
{
    LeftToRight = 0,
    RightToLeft = 1,
    BottomToTop = 2,
    TopToBottom = 3,
}

/// <summary>
/// A slider: a value between a minimum and a maximum shown by a fill and a handle, set by dragging
/// or pressing along the track, and stepped by left/right (or up/down) moves when no neighbour lies
/// in that direction (a tenth of the range, or 1 for whole numbers).
/// </summary>
public class UISlider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _Value;
    private float _MinValue;
    private float _MaxValue = 1f;

    /// <summary>The filled part; its anchors are set from the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>The handle; its anchors are set from the value.</summary>
    public RectTransform? HandleRect { get; set; }

    /// <summary>
    /// Assigning this does not redraw. The anchors follow at the next Set, enable or direct call of
    /// UpdateVisuals; the same holds for WholeNumbers and the two rectangles.
    /// </summary>
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public bool WholeNumbers { get; set; }

    public UIEvent<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => _MinValue;
        set
        {
            _MinValue = value;
            // Fits the current value into the new range without raising OnValueChanged, even if
            // the value changes. Set the range before the value: with the default maximum of 1, a
            // Value of 50 assigned first is cut to 1.
            Set(_Value, false);
        }
    }

    public float MaxValue
    {
        get => _MaxValue;
        set
        {
            _MaxValue = value;
            Set(_Value, false);
        }
    }

    public float Value
    {
        // Rounds on reading too, because switching WholeNumbers on does not touch the stored
        // value.
        get => WholeNumbers ? MathF.Round(_Value) : _Value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // An empty range gives 0 instead of dividing by zero. A reversed range works as well:
        // minimum 10, maximum 0 and value 7.5 give -2.5 / -10 = 0.25.
        get => MathF.Abs(_MaxValue - _MinValue) < 1e-9f ? 0f : Math.Clamp((Value - _MinValue) / (_MaxValue - _MinValue), 0f, 1f);
        set => Value = _MinValue + (_MaxValue - _MinValue) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The step of one move.</summary>
    public float StepSize => WholeNumbers ? 1f : (_MaxValue - _MinValue) * 0.1f;

    private bool IsHorizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;

    private bool IsReversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void SetValueWithoutNotify(float value) => Set(value, false);

    protected virtual void Set(float input, bool sendCallback)
    {
        // The bounds are sorted because Math.Clamp throws when the lower one is greater, which can
        // happen briefly while MinValue and MaxValue are set one after the other.
        var lo = Math.Min(_MinValue, _MaxValue);
        var hi = Math.Max(_MinValue, _MaxValue);
        var v = Math.Clamp(input, lo, hi);
        if (WholeNumbers)
        {
            v = MathF.Round(v);
        }
        // An unchanged value raises no event but still redraws, since the range may have changed
        // around it: 5 sits at half of 0 to 10 but at a quarter of 0 to 20.
        if (v.Equals(_Value))
        {
            UpdateVisuals();
            return;
        }
        // Stored and drawn before the event, so a listener that reads the slider sees the new
        // state.
        _Value = v;
        UpdateVisuals();
        if (sendCallback)
        {
            OnValueChanged.Invoke(v);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    /// <summary>Sets the fill's and the handle's anchors from the value.</summary>
    public void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = IsHorizontal ? 0 : 1;
        // On the canvas y grows downwards: a bottom-to-top slider fills from anchor 1 upwards.
        var fromEnd = IsHorizontal ? IsReversed : !IsReversed;
        if (FillRect != null)
        {
            var amin = Vector2.Zero;
            var amax = Vector2.One;
            if (fromEnd)
            {
                // Moves the near anchor and leaves the far one at 1: right to left at 0.35, the
                // fill runs from 0.65 to 1.
                Set(ref amin, axis, 1f - n);
            }
            else
            {
                Set(ref amax, axis, n);
            }
            FillRect.AnchorMin = amin;
            FillRect.AnchorMax = amax;
        }
        if (HandleRect != null)
        {
            var amin = Vector2.Zero;
            var amax = Vector2.One;
            // Both anchors get the same point on the slider's axis, so the handle sits there;
            // across the axis they stay at 0 and 1.
            var at = fromEnd ? 1f - n : n;
            Set(ref amin, axis, at);
            Set(ref amax, axis, at);
            HandleRect.AnchorMin = amin;
            HandleRect.AnchorMax = amax;
        }
    }

    /// <summary>
    /// Writes one component, X for axis 0 and otherwise Y. It shares only its name with the Set
    /// that changes the slider's value.
    /// </summary>
    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }

    /// <summary>The track the pointer is measured against: the handle's parent, else the fill's parent, else the slider.</summary>
    private RectTransform Track => HandleRect?.ParentRect ?? FillRect?.ParentRect ?? RectTransform;

    private void UpdateDrag(PointerEventData eventData)
    {
        var track = Track;
        var local = track.InverseTransformPoint(eventData.Position);
        var r = track.LocalRect;
        float n;
        if (IsHorizontal)
        {
            n = r.Width > 0f ? (local.X - r.XMin) / r.Width : 0f;
        }
        else
        {
            // Measured from the bottom, as y grows downwards: 50 units below the top of a 200-unit
            // track gives 1 - 0.25 = 0.75. Top to bottom, the reversal below turns that into 0.25.
            // A track without height gives 0 here.
            n = r.Height > 0f ? 1f - (local.Y - r.YMin) / r.Height : 0f;
        }
        n = Math.Clamp(n, 0f, 1f);
        NormalizedValue = IsReversed ? 1f - n : n;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        base.OnPointerDown(eventData);
        if (eventData.Button == PointerButton.Left && IsActive() && IsInteractable())
        {
            UpdateDrag(eventData);
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button == PointerButton.Left && IsActive() && IsInteractable())
        {
            UpdateDrag(eventData);
        }
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // Without the threshold the handle follows the pointer from its first movement.
        eventData.UseDragThreshold = false;
    }

    public override void OnMove(AxisEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!IsActive() || !IsInteractable())
        {
            base.OnMove(eventData);
            return;
        }
        var step = StepSize;
        var reversed = IsReversed;
        switch (eventData.MoveDir)
        {
            // Steps only when there is no neighbour on that side; otherwise the default case
            // passes the move to the base class. Right to left, the left side is the high end, so
            // the step is added. Set clamps at the ends.
            case MoveDirection.Left when IsHorizontal && FindSelectableOnLeft() == null:
                Set(reversed ? Value + step : Value - step, true);
                break;
            case MoveDirection.Right when IsHorizontal && FindSelectableOnRight() == null:
                Set(reversed ? Value - step : Value + step, true);
                break;
            case MoveDirection.Up when !IsHorizontal && FindSelectableOnUp() == null:
                Set(reversed ? Value - step : Value + step, true);
                break;
            case MoveDirection.Down when !IsHorizontal && FindSelectableOnDown() == null:
                Set(reversed ? Value + step : Value - step, true);
                break;
            default:
                base.OnMove(eventData);
                break;
        }
    }

    /// <summary>
    /// Under automatic navigation a slider reports no neighbours along its own axis, which leaves
    /// those moves free for stepping in OnMove. In other modes, and across the axis, the base class
    /// decides.
    /// </summary>
    public override Selectable? FindSelectableOnLeft() =>
        Navigation.Mode == NavigationMode.Automatic && IsHorizontal ? null : base.FindSelectableOnLeft();

    public override Selectable? FindSelectableOnRight() =>
        Navigation.Mode == NavigationMode.Automatic && IsHorizontal ? null : base.FindSelectableOnRight();

    public override Selectable? FindSelectableOnUp() =>
        Navigation.Mode == NavigationMode.Automatic && !IsHorizontal ? null : base.FindSelectableOnUp();

    public override Selectable? FindSelectableOnDown() =>
        Navigation.Mode == NavigationMode.Automatic && !IsHorizontal ? null : base.FindSelectableOnDown();
}
