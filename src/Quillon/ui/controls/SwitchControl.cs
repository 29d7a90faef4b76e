using System.Collections;
using System.Numerics;
using Quillon.Core;
using Quillon.Framework;
using Quillon.Framework.Widgets;
using MoveDirection = Quillon.Framework.Widgets.MoveDirection;

namespace Quillon.UI;

/// <summary>
/// An on/off switch: right switches it on and left off (a move towards the side it is already on
/// does nothing); the knob glides between its two markers in 0.1 s of real time, or jumps when the
/// value is written. The switch plays no sound of its own.
/// </summary>
public class SwitchControl : BaseControl
{
    /// <summary>Seconds of real time the knob takes to glide.</summary>
    public const float KNOB_GLIDE_DURATION = 0.1f;

    /// <summary>The switch's button; its click is bound to <see cref="ToggleValue"/> by the author.</summary>
    public UIButton? SwitchButton;

    public UIImage? Background;

    public Color BackgroundColorOff = new(0.5f, 0.5f, 0.5f, 1f);

    public Color BackgroundColorOn = new(0.2f, 0.6f, 1f, 1f);

    /// <summary>The moving element.</summary>
    public RectTransform? Knob;

    /// <summary>Marker of the knob's off position.</summary>
    public RectTransform? KnobOffPosition;

    /// <summary>Marker of the knob's on position.</summary>
    public RectTransform? KnobOnPosition;

    public event Action? OnChange;

    private bool _BoolValue;
    private Routine? _Anim;

    /// <summary>On or off; writing moves the knob at once.</summary>
    public bool BoolValue
    {
        get => _BoolValue;
        set
        {
            _BoolValue = value;
            UpdateState(true);
        }
    }

    protected override void Awake()
    {
        base.Awake();
        UpdateState(true);
    }

    /// <summary>Flips the value with the knob glide.</summary>
    public void ToggleValue()
    {
        _BoolValue = !_BoolValue;
        UpdateState(false);
    }

    public override void OnMove(AxisEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        switch (eventData.MoveDir)
        {
            case MoveDirection.Right:
                if (!_BoolValue)
                {
                    _BoolValue = true;
                    UpdateState(false);
                }
                break;
            case MoveDirection.Left:
                if (_BoolValue)
                {
                    _BoolValue = false;
                    UpdateState(false);
                }
                break;
            default:
                base.OnMove(eventData);
                break;
        }
    }

    private void UpdateState(bool instant)
    {
        if (Background != null)
        {
            Background.Color = _BoolValue ? BackgroundColorOn : BackgroundColorOff;
        }
        var marker = _BoolValue ? KnobOnPosition : KnobOffPosition;
        if (Knob != null && marker != null)
        {
            var target = marker.AnchoredPosition;
            if (GameObject.ActiveInHierarchy)
            {
                this.RestartRoutine(ref _Anim, KnobGlide(target, instant));
            }
            else
            {
                // An inactive switch runs no routines: place the knob now.
                this.SafeStopRoutine(ref _Anim);
                Knob.AnchoredPosition = target;
            }
        }
        OnChange?.Invoke();
    }

    private IEnumerator KnobGlide(Vector2 target, bool instant)
    {
        var knob = Knob!;
        if (instant)
        {
            knob.AnchoredPosition = target;
            yield break;
        }
        var start = knob.AnchoredPosition;
        yield return FloatHelpers.LerpRealtime(KNOB_GLIDE_DURATION, t => knob.AnchoredPosition = start + Math.Clamp(t, 0f, 1f) * (target - start));
    }
}
