/*
 * Binds exports of five native FFmpeg libraries to typed function pointers, so calls go straight
 * to native code with no marshalling. Resolve is the entry point: it makes one instance, looks up
 * each export by name through Get and casts the address to the signature of the field it fills. It
 * returns an instance with every field set or throws, so holders of a result need no null check
 * per field. Nothing here loads or unloads a library: the caller loads all five first and keeps
 * them loaded for as long as a pointer may be called.
 */
using System.Runtime.InteropServices;

namespace Quillon.Platform.Media.FFmpeg;

/// <summary>
/// The FFmpeg functions the player calls, as unmanaged function pointers resolved from the loaded
/// libraries. Structs are opaque (void*); their fields are reached through <see cref="FFmpegLayout"/>.
/// The signatures hold from FFmpeg 5.1 on; a version whose signatures differ gets its own loader here.
/// </summary>
internal sealed unsafe class FFmpegFuncs
{
    // libavformat
    public delegate* unmanaged[Cdecl]<void*> FormatAllocContext;
    /// <summary>
    /// Takes the address of the context pointer because the call can change it: on failure FFmpeg
    /// frees a context passed in and sets the variable to null, so it must not be freed again.
    /// </summary>
    public delegate* unmanaged[Cdecl]<void**, byte*, void*, void**, int> FormatOpenInput;
    public delegate* unmanaged[Cdecl]<void*, void**, int> FormatFindStreamInfo;
    /// <summary>
    /// Returns a stream index, where 0 is a valid result, or a negative error code; test for less
    /// than zero, not for zero.
    /// </summary>
    public delegate* unmanaged[Cdecl]<void*, int, int, int, void**, int, int> FindBestStream;
    public delegate* unmanaged[Cdecl]<void*, void*, int> ReadFrame;
    /// <summary>
    /// The three longs are the lowest acceptable, the wanted and the highest acceptable timestamp,
    /// in that order; all three share one type, so the compiler cannot catch a swap.
    /// </summary>
    public delegate* unmanaged[Cdecl]<void*, int, long, long, long, int, int> FormatSeekFile;
    public delegate* unmanaged[Cdecl]<void**, void> FormatCloseInput;
    public delegate* unmanaged[Cdecl]<int> FormatNetworkInit;
    /// <summary>
    /// The callbacks are, in order, read, write and seek. The write slot is a plain void*, so null
    /// can be passed for input that is only read. Managed callbacks must be static,
    /// unmanaged-callable and Cdecl, and must let no exception escape into native code.
    /// </summary>
    public delegate* unmanaged[Cdecl]<byte*, int, int, void*, delegate* unmanaged[Cdecl]<void*, byte*, int, int>, void*, delegate* unmanaged[Cdecl]<void*, long, int, long>, void*> IoAllocContext;
    public delegate* unmanaged[Cdecl]<void**, void> IoContextFree;
    public delegate* unmanaged[Cdecl]<uint> FormatVersion;

    // libavcodec
    public delegate* unmanaged[Cdecl]<int, void*> FindDecoder;
    public delegate* unmanaged[Cdecl]<void*, void*> CodecAllocContext3;
    public delegate* unmanaged[Cdecl]<void*, void*, int> CodecParametersToContext;
    public delegate* unmanaged[Cdecl]<void*, void*, void**, int> CodecOpen2;
    public delegate* unmanaged[Cdecl]<void*, void*, int> CodecSendPacket;
    /// <summary>
    /// A negative result is not always a failure: the decoder also returns one when it needs
    /// another packet first and when it has been drained.
    /// </summary>
    public delegate* unmanaged[Cdecl]<void*, void*, int> CodecReceiveFrame;
    public delegate* unmanaged[Cdecl]<void*, void> CodecFlushBuffers;
    public delegate* unmanaged[Cdecl]<void**, void> CodecFreeContext;
    public delegate* unmanaged[Cdecl]<void*> PacketAlloc;
    public delegate* unmanaged[Cdecl]<void**, void> PacketFree;
    /// <summary>
    /// Releases the data a packet refers to but keeps the packet itself for the next read;
    /// PacketFree releases both.
    /// </summary>
    public delegate* unmanaged[Cdecl]<void*, void> PacketUnref;
    public delegate* unmanaged[Cdecl]<uint> CodecVersion;

    // libavutil
    public delegate* unmanaged[Cdecl]<void*> FrameAlloc;
    public delegate* unmanaged[Cdecl]<void**, void> FrameFree;
    public delegate* unmanaged[Cdecl]<void*, void> FrameUnref;
    public delegate* unmanaged[Cdecl]<nuint, void*> Malloc;
    /// <summary>
    /// Typed void*, yet it expects the address of the pointer variable, not the pointer: it frees
    /// what the variable points to and then nulls the variable. Passing the block itself would make
    /// it treat the block's first bytes as an address to free.
    /// </summary>
    public delegate* unmanaged[Cdecl]<void*, void> Freep;
    public delegate* unmanaged[Cdecl]<void**, byte*, byte*, int, int> DictSet;
    public delegate* unmanaged[Cdecl]<void**, void> DictFree;
    public delegate* unmanaged[Cdecl]<int, byte*, nuint, int> StrError;
    /// <summary>
    /// The level applies to the whole process, not to one player or context.
    /// </summary>
    public delegate* unmanaged[Cdecl]<int, void> LogSetLevel;
    public delegate* unmanaged[Cdecl]<void*, int, void> ChannelLayoutDefault;
    public delegate* unmanaged[Cdecl]<void*, void> ChannelLayoutUninit;
    public delegate* unmanaged[Cdecl]<uint> UtilVersion;

    // libswresample
    public delegate* unmanaged[Cdecl]<void**, void*, int, int, void*, int, int, int, void*, int> SwrAllocSetOpts2;
    public delegate* unmanaged[Cdecl]<void*, int> SwrInit;
    public delegate* unmanaged[Cdecl]<void**, void> SwrFree;
    /// <summary>
    /// Both counts are samples per channel, not bytes or total samples: 1024 stereo samples are
    /// passed as 1024, not 2048.
    /// </summary>
    public delegate* unmanaged[Cdecl]<void*, byte**, int, byte**, int, int> SwrConvert;
    public delegate* unmanaged[Cdecl]<uint> SwresampleVersion;

    // libswscale
    public delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, void*, void*, double*, void*> SwsGetContext;
    public delegate* unmanaged[Cdecl]<void*, byte**, int*, int, int, byte**, int*, int> SwsScale;
    /// <summary>
    /// Takes the context by value, unlike SwrFree and CodecFreeContext, so the caller's variable
    /// still holds the old address afterwards and must be cleared by hand if it is kept.
    /// </summary>
    public delegate* unmanaged[Cdecl]<void*, void> SwsFreeContext;
    public delegate* unmanaged[Cdecl]<uint> SwscaleVersion;
    /// <summary>
    /// The returned table belongs to swscale and must not be freed; it can be passed on to
    /// SwsSetColorspaceDetails.
    /// </summary>
    public delegate* unmanaged[Cdecl]<int, int*> SwsGetCoefficients;
    public delegate* unmanaged[Cdecl]<void*, int*, int, int*, int, int, int, int, int> SwsSetColorspaceDetails;

    /// <summary>Resolves every function from the five loaded libraries; throws naming the first missing export.</summary>
    public static FFmpegFuncs Resolve(nint avformat, nint avcodec, nint avutil, nint swresample, nint swscale)
    {
        // The casts below are unchecked: each must match both its field and the C prototype of the
        // named export, since a wrong one compiles and only goes wrong when called. Handles are
        // checked only through the names, so swapping avformat and avcodec already fails at the
        // first lookup, avformat_alloc_context.
        var f = new FFmpegFuncs();
        f.FormatAllocContext = (delegate* unmanaged[Cdecl]<void*>)Get(avformat, "avformat_alloc_context");
        f.FormatOpenInput = (delegate* unmanaged[Cdecl]<void**, byte*, void*, void**, int>)Get(avformat, "avformat_open_input");
        f.FormatFindStreamInfo = (delegate* unmanaged[Cdecl]<void*, void**, int>)Get(avformat, "avformat_find_stream_info");
        f.FindBestStream = (delegate* unmanaged[Cdecl]<void*, int, int, int, void**, int, int>)Get(avformat, "av_find_best_stream");
        f.ReadFrame = (delegate* unmanaged[Cdecl]<void*, void*, int>)Get(avformat, "av_read_frame");
        f.FormatSeekFile = (delegate* unmanaged[Cdecl]<void*, int, long, long, long, int, int>)Get(avformat, "avformat_seek_file");
        f.FormatCloseInput = (delegate* unmanaged[Cdecl]<void**, void>)Get(avformat, "avformat_close_input");
        f.FormatNetworkInit = (delegate* unmanaged[Cdecl]<int>)Get(avformat, "avformat_network_init");
        f.IoAllocContext = (delegate* unmanaged[Cdecl]<byte*, int, int, void*, delegate* unmanaged[Cdecl]<void*, byte*, int, int>, void*, delegate* unmanaged[Cdecl]<void*, long, int, long>, void*>)Get(avformat, "avio_alloc_context");
        f.IoContextFree = (delegate* unmanaged[Cdecl]<void**, void>)Get(avformat, "avio_context_free");
        // Only the address is fetched here; no version is read or compared. A call returns major,
        // minor and micro packed as major * 65536 + minor * 256 + micro, so 59.27.100 comes back
        // as 3873636.
        f.FormatVersion = (delegate* unmanaged[Cdecl]<uint>)Get(avformat, "avformat_version");

        f.FindDecoder = (delegate* unmanaged[Cdecl]<int, void*>)Get(avcodec, "avcodec_find_decoder");
        f.CodecAllocContext3 = (delegate* unmanaged[Cdecl]<void*, void*>)Get(avcodec, "avcodec_alloc_context3");
        f.CodecParametersToContext = (delegate* unmanaged[Cdecl]<void*, void*, int>)Get(avcodec, "avcodec_parameters_to_context");
        f.CodecOpen2 = (delegate* unmanaged[Cdecl]<void*, void*, void**, int>)Get(avcodec, "avcodec_open2");
        f.CodecSendPacket = (delegate* unmanaged[Cdecl]<void*, void*, int>)Get(avcodec, "avcodec_send_packet");
        f.CodecReceiveFrame = (delegate* unmanaged[Cdecl]<void*, void*, int>)Get(avcodec, "avcodec_receive_frame");
        f.CodecFlushBuffers = (delegate* unmanaged[Cdecl]<void*, void>)Get(avcodec, "avcodec_flush_buffers");
        f.CodecFreeContext = (delegate* unmanaged[Cdecl]<void**, void>)Get(avcodec, "avcodec_free_context");
        f.PacketAlloc = (delegate* unmanaged[Cdecl]<void*>)Get(avcodec, "av_packet_alloc");
        f.PacketFree = (delegate* unmanaged[Cdecl]<void**, void>)Get(avcodec, "av_packet_free");
        f.PacketUnref = (delegate* unmanaged[Cdecl]<void*, void>)Get(avcodec, "av_packet_unref");
        f.CodecVersion = (delegate* unmanaged[Cdecl]<uint>)Get(avcodec, "avcodec_version");

        f.FrameAlloc = (delegate* unmanaged[Cdecl]<void*>)Get(avutil, "av_frame_alloc");
        f.FrameFree = (delegate* unmanaged[Cdecl]<void**, void>)Get(avutil, "av_frame_free");
        f.FrameUnref = (delegate* unmanaged[Cdecl]<void*, void>)Get(avutil, "av_frame_unref");
        f.Malloc = (delegate* unmanaged[Cdecl]<nuint, void*>)Get(avutil, "av_malloc");
        f.Freep = (delegate* unmanaged[Cdecl]<void*, void>)Get(avutil, "av_freep");
        f.DictSet = (delegate* unmanaged[Cdecl]<void**, byte*, byte*, int, int>)Get(avutil, "av_dict_set");
        f.DictFree = (delegate* unmanaged[Cdecl]<void**, void>)Get(avutil, "av_dict_free");
        f.StrError = (delegate* unmanaged[Cdecl]<int, byte*, nuint, int>)Get(avutil, "av_strerror");
        f.LogSetLevel = (delegate* unmanaged[Cdecl]<int, void>)Get(avutil, "av_log_set_level");
        f.ChannelLayoutDefault = (delegate* unmanaged[Cdecl]<void*, int, void>)Get(avutil, "av_channel_layout_default");
        f.ChannelLayoutUninit = (delegate* unmanaged[Cdecl]<void*, void>)Get(avutil, "av_channel_layout_uninit");
        f.UtilVersion = (delegate* unmanaged[Cdecl]<uint>)Get(avutil, "avutil_version");

        // This export and the av_channel_layout ones above do not exist before FFmpeg 5.1, so
        // older libraries are refused here by a missing name rather than by a version check.
        f.SwrAllocSetOpts2 = (delegate* unmanaged[Cdecl]<void**, void*, int, int, void*, int, int, int, void*, int>)Get(swresample, "swr_alloc_set_opts2");
        f.SwrInit = (delegate* unmanaged[Cdecl]<void*, int>)Get(swresample, "swr_init");
        f.SwrFree = (delegate* unmanaged[Cdecl]<void**, void>)Get(swresample, "swr_free");
        f.SwrConvert = (delegate* unmanaged[Cdecl]<void*, byte**, int, byte**, int, int>)Get(swresample, "swr_convert");
        f.SwresampleVersion = (delegate* unmanaged[Cdecl]<uint>)Get(swresample, "swresample_version");

        f.SwsGetContext = (delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, void*, void*, double*, void*>)Get(swscale, "sws_getContext");
        f.SwsScale = (delegate* unmanaged[Cdecl]<void*, byte**, int*, int, int, byte**, int*, int>)Get(swscale, "sws_scale");
        f.SwsFreeContext = (delegate* unmanaged[Cdecl]<void*, void>)Get(swscale, "sws_freeContext");
        f.SwscaleVersion = (delegate* unmanaged[Cdecl]<uint>)Get(swscale, "swscale_version");
        f.SwsGetCoefficients = (delegate* unmanaged[Cdecl]<int, int*>)Get(swscale, "sws_getCoefficients");
        f.SwsSetColorspaceDetails = (delegate* unmanaged[Cdecl]<void*, int*, int, int*, int, int, int, int, int>)Get(swscale, "sws_setColorspaceDetails");
        return f;
    }

    private static void* Get(nint library, string name)
    {
        // The lookup reports a missing name as false instead of throwing, which lets the exception
        // below carry its own text with the export name.
        if (!NativeLibrary.TryGetExport(library, name, out var address))
        {
            // Resolve does not catch this, so the partly filled instance is dropped and never
            // reaches a caller.
            throw new EntryPointNotFoundException("FFmpeg function not found: " + name);
        }
        return (void*)address;
    }
}
