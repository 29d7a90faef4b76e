using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

using Quillon.Framework;
namespace Quillon.Platform.Media.FFmpeg;

/// <summary>
/// Lets the main thread cut short a blocking FFmpeg call of the decoder thread (a network open or read)
/// when the media is replaced, stopped or the player disposed. FFmpeg polls it through the format
/// context's interrupt callback.
/// </summary>
internal sealed unsafe class AbortSignal
{
    private readonly Logger _Log;
    private volatile bool _Requested;
    private volatile AbortSignal? _Follows;

    public AbortSignal(Logger log)
    {
        _Log = log;
    }

    public bool IsRequested => _Requested || (_Follows?.IsRequested ?? false);

    public void Request() => _Requested = true;

    /// <summary>
    /// From now on a request of <paramref name="other"/> counts as one of this signal too. For a decoder handed to a
    /// new owner: FFmpeg copied the callback and its handle into the open file's context, so it cannot be replaced.
    /// </summary>
    public void Follow(AbortSignal other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (!ReferenceEquals(other, this))
        {
            _Follows = other;
        }
    }

    /// <summary>Installs the callback on a format context; the returned handle must be freed after the context is closed.</summary>
    public GCHandle Install(FFmpegLayout layout, void* format)
    {
        var handle = GCHandle.Alloc(this);
        var callback = (byte*)format + layout.FormatInterruptCallback;
        *(delegate* unmanaged[Cdecl]<void*, int>*)(callback + layout.InterruptCallback) = &Interrupt;
        *(void**)(callback + layout.InterruptOpaque) = (void*)GCHandle.ToIntPtr(handle);
        return handle;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Interrupt(void* opaque)
    {
        AbortSignal? signal = null;
        try
        {
            signal = (AbortSignal)GCHandle.FromIntPtr((nint)opaque).Target!;
            return signal.IsRequested ? 1 : 0;
        }
        catch (Exception e)
        {
            try
            {
                signal?._Log.Exception(e, "[FFmpegVideoPlayer] Interrupt check failed");
            }
            catch (Exception)
            {
                // Nothing more can be done inside a native callback.
            }
            return 1;
        }
    }
}
