using System.Runtime.InteropServices;
using System.Text;

namespace Quillon.Platform.Media.FFmpeg;

/// <summary>One FFmpeg release the binding knows: the sonames of its libraries and its struct layout.</summary>
internal sealed record FFmpegVersion(string Name, string Avformat, string Avcodec, string Avutil, string Swresample, string Swscale, FFmpegLayout Layout)
{
    /// <summary>FFmpeg 5.1 as Debian 12 ships it (packages libavformat59 libavcodec59 libavutil57 libswscale6 libswresample4).</summary>
    public static FFmpegVersion Ffmpeg51 { get; } = new(
        "5.1", "libavformat.so.59", "libavcodec.so.59", "libavutil.so.57", "libswresample.so.4", "libswscale.so.6", FFmpegLayout.Ffmpeg51);

    /// <summary>Versions tried in order when the libraries are loaded.</summary>
    public static IReadOnlyList<FFmpegVersion> Known { get; } = [Ffmpeg51];
}

/// <summary>
/// The FFmpeg libraries loaded by soname at run time (no development package needed), with their
/// function table and layout. Loaded once per process on first use; the libraries stay loaded.
/// </summary>
internal sealed unsafe class FFmpegLibrary
{
    private static readonly Lazy<(FFmpegLibrary? Library, string? Error)> _Shared = new(LoadFirstKnown, LazyThreadSafetyMode.ExecutionAndPublication);

    private FFmpegLibrary(FFmpegVersion version, FFmpegFuncs funcs)
    {
        Version = version;
        Funcs = funcs;
        Layout = version.Layout;
    }

    public FFmpegVersion Version { get; }

    public FFmpegFuncs Funcs { get; }

    public FFmpegLayout Layout { get; }

    /// <summary>The loaded libraries, or null with <paramref name="error"/> telling what is missing.</summary>
    public static FFmpegLibrary? TryGetShared(out string? error)
    {
        var (library, loadError) = _Shared.Value;
        error = loadError;
        return library;
    }

    /// <summary>The loaded libraries; throws <see cref="DllNotFoundException"/> with the reason when they cannot be loaded.</summary>
    public static FFmpegLibrary Shared => TryGetShared(out var error) ?? throw new DllNotFoundException(error);

    /// <summary>FFmpeg's text for an error code.</summary>
    public string ErrorText(int code)
    {
        var buffer = stackalloc byte[128];
        if (Funcs.StrError(code, buffer, 128) < 0)
        {
            return "error " + code;
        }
        return Marshal.PtrToStringUTF8((nint)buffer) ?? "error " + code;
    }

    private static (FFmpegLibrary?, string?) LoadFirstKnown()
    {
        NativeHeap.FixMmapThreshold();
        var problems = new StringBuilder();
        foreach (var version in FFmpegVersion.Known)
        {
            var library = TryLoad(version, out var problem);
            if (library != null)
            {
                return (library, null);
            }
            problems.Append("FFmpeg ").Append(version.Name).Append(": ").Append(problem).Append("; ");
        }
        return (null, "No usable FFmpeg libraries. " + problems.ToString().TrimEnd(' ', ';'));
    }

    internal static FFmpegLibrary? TryLoad(FFmpegVersion version, out string? problem)
    {
        var names = new[] { version.Avutil, version.Swresample, version.Swscale, version.Avcodec, version.Avformat };
        var handles = new nint[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            if (!NativeLibrary.TryLoad(names[i], out handles[i]))
            {
                problem = names[i] + " not found";
                return null;
            }
        }
        FFmpegFuncs funcs;
        try
        {
            funcs = FFmpegFuncs.Resolve(avformat: handles[4], avcodec: handles[3], avutil: handles[0], swresample: handles[1], swscale: handles[2]);
        }
        catch (EntryPointNotFoundException e)
        {
            problem = e.Message;
            return null;
        }
        var layout = version.Layout;
        var majors = new (string Name, uint Version, int Expected)[]
        {
            ("libavformat", funcs.FormatVersion(), layout.AvformatMajor),
            ("libavcodec", funcs.CodecVersion(), layout.AvcodecMajor),
            ("libavutil", funcs.UtilVersion(), layout.AvutilMajor),
            ("libswresample", funcs.SwresampleVersion(), layout.SwresampleMajor),
            ("libswscale", funcs.SwscaleVersion(), layout.SwscaleMajor),
        };
        foreach (var (name, found, expected) in majors)
        {
            if (found >> 16 != expected)
            {
                problem = name + " major version " + (found >> 16) + ", expected " + expected;
                return null;
            }
        }
        funcs.LogSetLevel(layout.LogError);
        problem = null;
        return new FFmpegLibrary(version, funcs);
    }
}
