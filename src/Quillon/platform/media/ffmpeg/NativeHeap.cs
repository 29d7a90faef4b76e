using System.Runtime.InteropServices;

using Quillon.Framework;
namespace Quillon.Platform.Media.FFmpeg;

/// <summary>
/// A closed clip frees its decoder's picture pools (tens of MiB at 1080p) across the malloc arenas
/// of its threads; glibc keeps such freed memory resident unless asked to give it back, so a long
/// run of cuts would grow. Asking is cheap next to opening a clip.
/// </summary>
internal static class NativeHeap
{
    private static bool _Unavailable;
    private static int _ThresholdFixed;

    /// <summary>
    /// Blocks at least this large are mapped on their own and unmapped when freed. glibc otherwise raises
    /// its threshold to the largest block freed so far (a 1080p picture buffer), after which such buffers
    /// come from the arenas, where every clip's leave holes that stay resident.
    /// </summary>
    public const int MMAP_THRESHOLD = 1 << 20;

    /// <summary>mallopt's parameter number of the mmap threshold.</summary>
    private const int MMAP_THRESHOLD_PARAMETER = -3;

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int parameter, int value);

    /// <summary>Fixes the mmap threshold (once per process; best before the first decoder opens).</summary>
    public static void FixMmapThreshold()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref _ThresholdFixed, 1) == 1)
        {
            return;
        }
        try
        {
            if (MallOpt(MMAP_THRESHOLD_PARAMETER, MMAP_THRESHOLD) == 0)
            {
                Log.Warning("The malloc mmap threshold was refused; native memory may grow over many clips.");
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("The malloc mmap threshold cannot be set: " + ex.Message);
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    public static void ReturnFreed()
    {
        if (_Unavailable || !OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            MallocTrim(0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has no malloc_trim): the memory stays with the allocator.
            _Unavailable = true;
            Log.Warning("Freed native memory cannot be returned to the system: " + ex.Message);
        }
    }
}
