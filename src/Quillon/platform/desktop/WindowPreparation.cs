using Raylib_cs;

namespace Quillon.Platform.Desktop;

/// <summary>
/// What the process prepares for its window before the window opens, once: the native libraries'
/// settings in the environment (before any other thread could read it: the software renderer's
/// thread count, the input method's compose table) and the window's libraries loaded on a worker.
/// A program calls <see cref="Begin"/> first thing when it is going to open a window, so those load
/// while it sets up the rest; the desktop host calls it too, which does nothing the second time.
/// </summary>
public static class WindowPreparation
{
    private static readonly Lock _Gate = new();
    private static bool _Begun;
    private static int? _SoftwareThreads;
    private static Task<WindowLibraries.Outcome> _Libraries = Task.FromResult(default(WindowLibraries.Outcome));

    /// <summary>Prepares the window; <paramref name="alsoLoad"/> runs on the worker after the window's libraries (more to load early).</summary>
    public static void Begin(Action? alsoLoad = null)
    {
        lock (_Gate)
        {
            if (_Begun)
            {
                return;
            }
            _Begun = true;
            _SoftwareThreads = SoftwareGl.LimitThreads();
            if (OperatingSystem.IsLinux())
            {
                NativeEnvironment.SkipComposeTable();
            }
            // Raylib's own library first, on this thread, which calls it next: the worker then holds
            // the loader only for libraries this thread needs later.
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            _Libraries = WindowLibraries.LoadAhead(alsoLoad);
        }
    }

    /// <summary>The software renderer's thread count set for this process, or null when left to the driver.</summary>
    internal static int? SoftwareThreads
    {
        get
        {
            lock (_Gate)
            {
                return _SoftwareThreads;
            }
        }
    }

    /// <summary>The window's libraries loading ahead (finished or not).</summary>
    internal static Task<WindowLibraries.Outcome> Libraries
    {
        get
        {
            lock (_Gate)
            {
                return _Libraries;
            }
        }
    }
}
