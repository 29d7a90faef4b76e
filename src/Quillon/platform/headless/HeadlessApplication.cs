/*
 * Stands in for the host application by keeping requests in memory instead of acting on them:
 * quitting only sets a flag, a resolution change only updates properties, and opened URLs are
 * appended to a list that callers read back.
 */
using Quillon.Framework;
namespace Quillon.Platform.Headless;

/// <summary>A host application that records what the program asked of it (headless host and tests).</summary>
public sealed class HeadlessApplication : IApplication
{
    private readonly List<string> _OpenedUrls = new();

    public string Version { get; set; } = "1.0.0";

    public bool QuitRequested { get; private set; }

    public bool IsFullScreen { get; set; }

    public (int Width, int Height) Resolution { get; private set; } = (1920, 1080);

    public IReadOnlyList<(int Width, int Height)> SupportedResolutions { get; set; } =
        new[] { (1280, 720), (1600, 900), (1920, 1080) };

    public IReadOnlyList<string> OpenedUrls => _OpenedUrls;

    public int SleepTimeout { get; set; } = -2;

    public void Quit() => QuitRequested = true;

    public void SetResolution(int width, int height, bool fullScreen)
    {
        Resolution = (width, height);
        IsFullScreen = fullScreen;
    }

    /// <summary>
    /// Reports success for whatever string it gets; opening the same URL twice records it twice.
    /// </summary>
    public bool OpenUrl(string url)
    {
        _OpenedUrls.Add(url);
        return true;
    }
}
