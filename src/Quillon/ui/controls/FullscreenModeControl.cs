using Quillon.Framework;
namespace Quillon.UI;

/// <summary>The platform's full-screen modes.</summary>
public enum FullScreenMode
{
    ExclusiveFullScreen = 0,
    FullScreenWindow = 1,
    MaximizedWindow = 2,
    Windowed = 3,
}

/// <summary>
/// A list toggle of the supported full-screen modes (exclusive full screen only) that follows the
/// application's mode: when the mode changes outside the control, the control selects it again.
/// </summary>
public class FullscreenModeControl : ToggleControl
{
    public string LocId_ExclusiveFullscreen = "";

    public string LocId_FullscreenWindow = "";

    public string LocId_Windowed = "";

    private FullScreenMode _CurrentMode = FullScreenMode.Windowed;
    private readonly List<FullScreenMode> _SupportedModes = new();

    /// <summary>The selected mode, or windowed when the index is outside the list.</summary>
    public FullScreenMode Value =>
        Index >= 0 && Index < _SupportedModes.Count ? _SupportedModes[Index] : FullScreenMode.Windowed;

    /// <summary>The application's mode now: exclusive full screen or windowed.</summary>
    public static FullScreenMode PlatformMode(IApplication application)
    {
        ArgumentNullException.ThrowIfNull(application);
        return application.IsFullScreen ? FullScreenMode.ExclusiveFullScreen : FullScreenMode.Windowed;
    }

    protected override void Awake()
    {
        ListItems.Clear();
        ListItems.Add(LocId_ExclusiveFullscreen);
        _SupportedModes.Clear();
        _SupportedModes.Add(FullScreenMode.ExclusiveFullScreen);
        SelectCurrentMode();
        base.Awake();
    }

    protected override void Update()
    {
        base.Update();
        if (PlatformMode(Engine.Application) != _CurrentMode)
        {
            SelectCurrentMode();
        }
    }

    private void SelectCurrentMode()
    {
        _CurrentMode = PlatformMode(Engine.Application);
        Index = _SupportedModes.IndexOf(_CurrentMode);
    }
}
