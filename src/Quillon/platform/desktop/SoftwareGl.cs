namespace Quillon.Platform.Desktop;

/// <summary>
/// Mesa's software renderer (on machines without a usable GPU) rasterises on one thread per
/// processor. The game draws one picture 30 times a second, so on a large machine most of those
/// threads only wake, wait for each other and sleep again: with 15 of them the wake-ups cost more
/// than the drawing. A few are as fast for a window's worth of pixels, for less CPU in total. The
/// limit goes into the driver's own setting before the window opens (it reads it when it starts),
/// and only when the user has not set it; GPU drivers ignore it.
/// </summary>
internal static class SoftwareGl
{
    public const string THREADS_VARIABLE = "LP_NUM_THREADS";

    public const int MAX_THREADS = 4;

    /// <summary>The thread count to set, or null to leave the driver's own choice (already set, or few processors).</summary>
    public static int? ThreadsFor(int processors, string? alreadySet) =>
        string.IsNullOrEmpty(alreadySet) && processors > MAX_THREADS ? MAX_THREADS : null;

    /// <summary>Sets the limit for this process where it applies; the count set, or null.</summary>
    public static int? LimitThreads()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }
        if (ThreadsFor(Environment.ProcessorCount, Environment.GetEnvironmentVariable(THREADS_VARIABLE)) is not { } threads)
        {
            return null;
        }
        return NativeEnvironment.Set(THREADS_VARIABLE, threads.ToString(System.Globalization.CultureInfo.InvariantCulture)) ? threads : null;
    }
}
