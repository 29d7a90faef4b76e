namespace Quillon.Platform.Desktop;

/// <summary>
/// Finds clicks the window library misses: a press and release that reach it between two of its
/// polls leave its button state unchanged, so neither is reported. Fed each frame with the raw
/// presses and releases the system reported for the button and with what the library saw, it
/// answers whether a whole click went unseen. A raw press the library does not report is kept
/// until its release arrives (in that frame or a later one) or until the library reports the button.
/// </summary>
public sealed class QuickClicks
{
    private int _Pending;

    /// <summary>True when this frame completes a click the library did not see.</summary>
    public bool Missed(int rawPresses, int rawReleases, bool libraryPressed, bool libraryDown, bool libraryReleased, bool overWindow)
    {
        if (libraryPressed || libraryDown || libraryReleased)
        {
            _Pending = 0;
            return false;
        }
        _Pending += Math.Max(0, rawPresses);
        if (_Pending == 0 || rawReleases <= 0)
        {
            return false;
        }
        _Pending = 0;
        return overWindow;
    }
}
