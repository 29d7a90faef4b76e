using Quillon.Framework;
namespace Quillon.UI;

/// <summary>A screen resolution; a refresh rate of 0 means the platform does not say.</summary>
public readonly record struct ScreenResolution(int Width, int Height, int RefreshRate = 0)
{
    /// <summary>Width, " x ", height, for example 1920 x 1080.</summary>
    public string Label => Width.ToString(System.Globalization.CultureInfo.InvariantCulture) + " x " + Height.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>A list toggle holding the application's current resolution as its single entry, shown literally.</summary>
public class ResolutionControl : ToggleControl
{
    private readonly List<ScreenResolution> _Resolutions = new();

    /// <summary>The resolution at the current index.</summary>
    public ScreenResolution Value =>
        Index >= 0 && Index < _Resolutions.Count ? _Resolutions[Index] : default;

    protected override void Awake()
    {
        ListItems.Clear();
        _Resolutions.Clear();
        var (width, height) = Engine.Application.Resolution;
        var current = new ScreenResolution(width, height);
        _Resolutions.Add(current);
        ListItems.Add(current.Label);
        base.Awake();
    }

    protected override void RefreshItemLabel()
    {
        if (Index >= 0 && Index < ListItems.Count)
        {
            LabelText.Show(ListItems[Index], false, ItemLabel, ItemLabelRichText);
        }
    }
}
