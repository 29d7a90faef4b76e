using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quillon.Platform.Desktop;

/// <summary>
/// The native libraries the window loads as it opens, loaded ahead on a worker. The dynamic loader
/// does one load at a time, and the window's thread otherwise loads them itself in the middle of
/// opening the window: the X libraries, the GL dispatch library and, largest of all, the GL driver.
/// With Mesa that driver is one shared object for every GPU and the software renderer, linked with
/// LLVM; mapping and relocating it takes 30 to 40 ms. Loaded here the loader finds each one already
/// in memory when the window asks (it matches the file itself, so any of Mesa's driver names, all
/// links to that one file, is served by it). Where Mesa's driver is not the one in use (NVIDIA's
/// own) it is not loaded; a library missing here is left for the window to report as before.
/// </summary>
internal static class WindowLibraries
{
    private const string DRIVERS_VARIABLE = "LIBGL_DRIVERS_PATH";
    private const string NVIDIA_DRIVER = "/proc/driver/nvidia/version";
    private const string MESA_DRIVER = "swrast_dri.so";
    private const string MESA_GLX = "libGLX_mesa.so.0";

    private const int RTLD_LAZY = 1;
    private const int RTLD_NOW = 2;
    private const int RTLD_GLOBAL = 0x100;

    /// <summary>What the window's toolkit loads, in the order it loads them.</summary>
    private static readonly string[] _Toolkit =
    [
        "libX11.so.6", "libX11-xcb.so.1", "libXxf86vm.so.1", "libXext.so.6", "libXi.so.6", "libXrandr.so.2", "libXrender.so.1",
        "libXcursor.so.1", "libXinerama.so.1", "libGLX.so.0",
    ];

    private static readonly string[] _SystemDriverFolders =
    [
        "/usr/lib/x86_64-linux-gnu/dri", "/usr/lib/aarch64-linux-gnu/dri", "/usr/lib64/dri", "/usr/lib/dri",
    ];

    /// <summary>What loading ahead did: the milliseconds the GL driver took, or why it was not loaded; why the loads after it failed.</summary>
    public readonly record struct Outcome(double? DriverMilliseconds, string? Failure, string? LaterFailure = null);

    /// <summary>Mesa's driver file to load ahead, or null when there is none to load.</summary>
    public static string? DriverPath(string? driversPath, bool nvidia, Func<string, bool> exists)
    {
        if (nvidia)
        {
            return null;
        }
        var folders = string.IsNullOrEmpty(driversPath)
            ? _SystemDriverFolders
            : driversPath.Split(':', StringSplitOptions.RemoveEmptyEntries);
        foreach (var folder in folders)
        {
            var path = Path.Combine(folder, MESA_DRIVER);
            if (exists(path))
            {
                return path;
            }
        }
        return null;
    }

    /// <summary>
    /// Loads them on a worker, then runs <paramref name="then"/> there (more libraries the program
    /// needs soon after the window, loaded once the window's own are in).
    /// </summary>
    public static Task<Outcome> LoadAhead(Action? then)
    {
        if (!OperatingSystem.IsLinux())
        {
            return Task.FromResult(default(Outcome));
        }
        return Task.Run(() =>
        {
            var outcome = Load();
            try
            {
                then?.Invoke();
            }
            catch (Exception e)
            {
                return outcome with { LaterFailure = e.GetType().Name + ": " + e.Message };
            }
            return outcome;
        });
    }

    private static Outcome Load()
    {
        // The toolkit's libraries as it loads them (bound lazily, symbols its own).
        foreach (var library in _Toolkit)
        {
            DlOpen(library, RTLD_LAZY);
        }
        var driver = DriverPath(Environment.GetEnvironmentVariable(DRIVERS_VARIABLE), File.Exists(NVIDIA_DRIVER), File.Exists);
        if (driver == null)
        {
            return default;
        }
        var watch = Stopwatch.StartNew();
        // The driver as Mesa's own loader loads it (bound now, symbols global); never unloaded, so the
        // window's load only takes another reference.
        if (DlOpen(MESA_GLX, RTLD_LAZY) == IntPtr.Zero || DlOpen(driver, RTLD_NOW | RTLD_GLOBAL) == IntPtr.Zero)
        {
            return new Outcome(null, Marshal.PtrToStringUTF8(DlError()) ?? "no reason given");
        }
        return new Outcome(watch.Elapsed.TotalMilliseconds, null);
    }

    [DllImport("libc", EntryPoint = "dlopen")]
    private static extern IntPtr DlOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string file, int mode);

    [DllImport("libc", EntryPoint = "dlerror")]
    private static extern IntPtr DlError();
}
