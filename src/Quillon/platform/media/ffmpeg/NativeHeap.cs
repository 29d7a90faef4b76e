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
