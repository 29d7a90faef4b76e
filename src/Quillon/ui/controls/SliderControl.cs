using System.Globalization;
using Quillon.Core;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using MoveDirection = Quillon.Framework.Widgets.MoveDirection;

namespace Quillon.UI;

/// <summary>
/// A slider of a panel: left and right moves step the inner slider, up and down navigate. The label
/// shows the inner value × <see cref="UIScale"/> + <see cref="UIOffset"/> through
/// <see cref="UIFormatString"/>. A change by the player plays the slider sound; a write of
/// <see cref="FloatValue"/> does not.
/// </summary>
public class SliderControl : BaseControl
{
    public UISlider? SliderObject;

    /// <summary>Plain label of the value.</summary>
    public UIText? Value;

    /// <summary>Rich label of the value.</summary>
    public UIRichText? ValueRichText;

    public float UIScale = 1f;

    public float UIOffset;

    /// <summary>Format of the label with the shown number as {0}; empty for the number alone.</summary>
    public string UIFormatString = "";

    /// <summary>Fired with the scaled value (inner value × <see cref="UIScale"/>) on every change.</summary>
    public event Action<float>? OnValueChanged;

    private bool _InsideSetter;

    /// <summary>The inner value × <see cref="UIScale"/>; writing sets the inner slider to value ÷ <see cref="UIScale"/> without the sound.</summary>
    public float FloatValue
    {
        get => (SliderObject?.Value ?? 0f) * UIScale;
        set
        {
            if (SliderObject == null)
            {
                return;
            }
            _InsideSetter = true;
            try
            {
                SliderObject.Value = value / UIScale;
            }
            finally
            {
                _InsideSetter = false;
            }
        }
    }

    protected override void Awake()
    {
        base.Awake();
        SliderObject?.OnValueChanged.AddListener(OnSliderValueChanged);
        RefreshLabel();
        SliderObject.DisableNavigation();
    }

    protected override void OnDestroy()
    {
        SliderObject?.OnValueChanged.RemoveListener(OnSliderValueChanged);
        base.OnDestroy();
    }

    private void OnSliderValueChanged(float value)
    {
        RefreshLabel();
        OnValueChanged?.Invoke(UIScale * value);
        if (!_InsideSetter)
        {
            this.PlaySound(SoundId.Slider);
        }
    }

    /// <summary>The label text for an inner value.</summary>
    public string FormatLabel(float innerValue)
    {
        var shown = innerValue * UIScale + UIOffset;
        return string.IsNullOrEmpty(UIFormatString)
            ? shown.ToString(CultureInfo.InvariantCulture)
            : string.Format(CultureInfo.InvariantCulture, UIFormatString, shown);
    }

    private void RefreshLabel()
    {
        var text = FormatLabel(SliderObject?.Value ?? 0f);
        if (Value != null)
        {
            Value.Text = text;
        }
        if (ValueRichText != null)
        {
            ValueRichText.Text = text;
        }
    }

    public override void OnMove(AxisEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.MoveDir is MoveDirection.Left or MoveDirection.Right && SliderObject != null)
        {
            SliderObject.OnMove(eventData);
            return;
        }
        base.OnMove(eventData);
    }
}
