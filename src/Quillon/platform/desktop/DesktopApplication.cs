/*
 * Adapts Raylib's window and the system's browser launcher to the engine's IApplication. Window
 * state is read live from Raylib, while the object itself remembers the size to return to after
 * full screen and whether quitting was asked for. The host's frame loop flips IsFullScreen on a
 * key press and ends once it sees QuitRequested. Members that call Raylib need an open window and
 * belong on its thread.
 */
using System.Diagnostics;
using Raylib_cs;

using Quillon.Framework;
namespace Quillon.Platform.Desktop;

/// <summary>The desktop window as the application: full-screen mode, window size, quit, browser.</summary>
public sealed class DesktopApplication : IApplication
{
    private static readonly (int, int)[] _CommonSizes =
    {
        (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160),
    };

    private (int Width, int Height) _WindowedSize;

    public DesktopApplication(string version, int width, int height)
    {
        Version = version;
        _WindowedSize = (width, height);
    }

    public string Version { get; }

    public bool QuitRequested { get; private set; }

    public int SleepTimeout { get; set; } = -2;

    public bool IsFullScreen
    {
        get => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();
        set
        {
            // The call below is a toggle, so setting the mode already in force would switch out of
            // it.
            if (value == IsFullScreen)
            {
                return;
            }
            if (value)
            {
                // Must be read before the toggle, which changes the screen size.
                _WindowedSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            }
            Raylib.ToggleBorderlessWindowed();
            if (!value)
            {
                Raylib.SetWindowSize(_WindowedSize.Width, _WindowedSize.Height);
            }
        }
    }

    public (int Width, int Height) Resolution => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public IReadOnlyList<(int Width, int Height)> SupportedResolutions
    {
        get
        {
            var monitor = Raylib.GetCurrentMonitor();
            var mw = Raylib.GetMonitorWidth(monitor);
            var mh = Raylib.GetMonitorHeight(monitor);
            // A 1920x1080 monitor keeps the first four sizes; a monitor size of zero or less turns
            // the filter off.
            var list = _CommonSizes.Where(s => mw <= 0 || (s.Item1 <= mw && s.Item2 <= mh)).ToList();
            if (list.Count == 0)
            {
                list.Add((Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            }
            return list;
        }
    }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        // The mode changes first: leaving full screen restores the old windowed size, which the
        // requested one then replaces. Going full screen ignores width and height.
        if (fullScreen != IsFullScreen)
        {
            IsFullScreen = fullScreen;
        }
        if (!fullScreen)
        {
            _WindowedSize = (width, height);
            Raylib.SetWindowSize(width, height);
        }
    }

    public void Quit() => QuitRequested = true;

    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Error("Refused to open an address that is not http(s): " + url);
            return false;
        }
        try
        {
            var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
            {
                UseShellExecute = false,
            };
            // Passed as one argument without a shell, so characters such as & in the address need
            // no quoting.
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
            // True means the launcher started, not that a page opened.
            return p != null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error("Could not open " + uri.AbsoluteUri + ": " + ex.Message);
            return false;
        }
    }
}
