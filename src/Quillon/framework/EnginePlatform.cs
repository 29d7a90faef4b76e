namespace Quillon.Framework;

/// <summary>The facilities a host gives the engine. The headless host fills it with silent, recording parts.</summary>
public sealed class EnginePlatform
{
    public EnginePlatform(IAudioDevice audio, IInputBackend input, IRenderer renderer, IApplication application, AppPaths paths)
    {
        Audio = audio;
        Input = input;
        Renderer = renderer;
        Application = application;
        Paths = paths;
    }

    public IAudioDevice Audio { get; }

    public IInputBackend Input { get; }

    public IRenderer Renderer { get; }

    public IApplication Application { get; }

    public AppPaths Paths { get; }

    /// <summary>Makes a platform video player; none on a host without video.</summary>
    public Func<Quillon.Platform.Media.IVideoPlayer>? VideoPlayerFactory { get; set; }

    internal void BeginFrame(Engine engine)
    {
        Input.BeginFrame(engine.Time.RealTime);
        Audio.Update();
    }
}

/// <summary>The application's folders.</summary>
public sealed record AppPaths(string PersistentDataPath, string ReadOnlyDataPath)
{
    /// <summary>
    /// The user's data folder: $XDG_DATA_HOME/quillon (default ~/.local/share/quillon) on Linux,
    /// the local application-data folder elsewhere.
    /// </summary>
    public static string DefaultPersistentDataPath()
    {
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var baseDir = string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg)
                ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
                : xdg;
            return Path.Combine(baseDir, "quillon");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Quillon");
    }

    public string LogFilePath => Path.Combine(PersistentDataPath, "quillon.log");
}

/// <summary>Device and application facilities: window mode, resolution, quit, version, browser.</summary>
public interface IApplication
{
    string Version { get; }

    /// <summary>Asks the host to end the frame loop; the quit notification follows.</summary>
    void Quit();

    bool QuitRequested { get; }

    bool IsFullScreen { get; set; }

    /// <summary>The window size (or the screen size when full-screen).</summary>
    (int Width, int Height) Resolution { get; }

    IReadOnlyList<(int Width, int Height)> SupportedResolutions { get; }

    void SetResolution(int width, int height, bool fullScreen);

    /// <summary>Opens an address in the user's browser; false when nothing could be started.</summary>
    bool OpenUrl(string url);

    /// <summary>The screen-sleep time-out; the desktop keeps the screen on while the window is focused.</summary>
    int SleepTimeout { get; set; }
}
