using System.Numerics;
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using Quillon.Localization;
namespace Quillon.UI;

/// <summary>
/// Mirrors a screen for right-to-left languages: every element under the object is placed at the
/// mirror image of its place in its parent (labels go to the right, controls to the left, the
/// arrows at both ends of a value swap ends and turn round), horizontal fills grow from the right, sliders run
/// from the right, step controls take Left and Right the way their arrows point, and texts that are
/// not laid out for the language themselves swap left and right alignment. Elements a layout group
/// places are left to the group. It follows the language as it changes.
/// </summary>
public sealed class RightToLeftLayout : Component
{
    private bool _Mirrored;
    private bool _Subscribed;
    private bool _Started;

    /// <summary>True while the elements are mirrored.</summary>
    public bool Mirrored => _Mirrored;

    // The screen is built after this component is added: it is mirrored before its first frame, and
    // on every change of language from then on, shown or not.
    protected override void OnEnable()
    {
        if (!_Subscribed)
        {
            LocalizationSystem.OnLanguageChanged += OnLanguageChanged;
            _Subscribed = true;
        }
        if (_Started)
        {
            Apply(IsRightToLeft(LocalizationSystem.Instance?.CurrentLanguage));
        }
    }

    protected override void Start()
    {
        _Started = true;
        Apply(IsRightToLeft(LocalizationSystem.Instance?.CurrentLanguage));
    }

    protected override void OnDestroy()
    {
        if (_Subscribed)
        {
            LocalizationSystem.OnLanguageChanged -= OnLanguageChanged;
            _Subscribed = false;
        }
    }

    /// <summary>The languages written from right to left.</summary>
    public static bool IsRightToLeft(string? language) =>
        language is LocalizationSystem.LANGID_AR or LocalizationSystem.LANGID_HE;

    private void OnLanguageChanged(string language)
    {
        if (_Started)
        {
            Apply(IsRightToLeft(language));
        }
    }

    /// <summary>Mirrors the elements (true) or puts them back (false); nothing when already so.</summary>
    public void Apply(bool rightToLeft)
    {
        if (rightToLeft == _Mirrored)
        {
            return;
        }
        _Mirrored = rightToLeft;
        foreach (var child in GameObject.Children)
        {
            Mirror(child, placedByGroup: GameObject.GetComponent<LayoutGroup>() != null);
        }
    }

    private static void Mirror(GameObject o, bool placedByGroup)
    {
        if (!placedByGroup && o.GetComponent<RectTransform>() is { } rect)
        {
            // The same anchors and size, moved so that the left edge lands where the right edge was.
            var parentWidth = o.Parent?.GetComponent<RectTransform>()?.LocalRect.Width ?? RectTransform.CANVAS_SIZE.X;
            var pivot = rect.Pivot.X;
            var anchor = rect.AnchorMin.X + pivot * (rect.AnchorMax.X - rect.AnchorMin.X);
            var width = rect.LocalRect.Width;
            var x = parentWidth * (1f - 2f * anchor) - rect.AnchoredPosition.X + width * (2f * pivot - 1f);
            rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y);
        }
        foreach (var component in o.Components)
        {
            switch (component)
            {
                case UIImage { Type: ImageType.Filled, FillMethod: FillMethod.Horizontal } image:
                    image.FillOrigin = image.FillOrigin == FillOrigin.Left ? FillOrigin.Right : FillOrigin.Left;
                    break;
                case UISlider slider:
                    slider.Direction = slider.Direction switch
                    {
                        SliderDirection.LeftToRight => SliderDirection.RightToLeft,
                        SliderDirection.RightToLeft => SliderDirection.LeftToRight,
                        var other => other,
                    };
                    break;
                case ToggleControl toggle:
                    toggle.Mirrored = !toggle.Mirrored;
                    break;
                case LocalizedRichText:
                    // Lays itself out for the language: its alignment already means start and end.
                    break;
                case ArrowMark arrow:
                    arrow.TurnRound();
                    break;
                case UITextBase text:
                    text.Alignment = text.Alignment switch
                    {
                        HorizontalAlignment.Left => HorizontalAlignment.Right,
                        HorizontalAlignment.Right => HorizontalAlignment.Left,
                        var other => other,
                    };
                    break;
            }
        }
        var group = o.GetComponent<LayoutGroup>() != null;
        foreach (var child in o.Children)
        {
            Mirror(child, group);
        }
    }
}
