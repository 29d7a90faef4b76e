/*
 * Turns three tables keyed by C name into plain integers that unsafe code adds to native pointers
 * or compares with native values. The constructor looks up a fixed list of keys through Offset,
 * Size and Constant, so a table lacking one of them fails there, not later during decoding.
 * FFmpegLibrary.TryLoad compares the five major versions held here with those the loaded libraries
 * report, and returns a library only when they agree. FFmpegMediaDecoder then reads and writes
 * struct fields at these offsets. A new field needs a property, a lookup in the constructor and an
 * entry in the static table.
 */
namespace Quillon.Platform.Media.FFmpeg;

/// <summary>
/// Where the binding finds the few struct fields it reads or writes, and the values of the constants it
/// uses, for one FFmpeg major version. Keys are the C names ("AVFrame.linesize", "AVERROR_EOF"), so a test
/// can compile them against the installed headers and compare. The hot fields are copied into plain
/// integers at construction.
/// </summary>
internal sealed class FFmpegLayout
{
    /// <summary>
    /// Keeps the dictionaries by reference but copies the looked-up values, so changing a table
    /// afterwards would not change the integers. For the static Ffmpeg51 instance, a missing key
    /// surfaces as a TypeInitializationException wrapping the one from Missing.
    /// </summary>
    public FFmpegLayout(string version, IReadOnlyDictionary<string, int> offsets, IReadOnlyDictionary<string, int> sizes, IReadOnlyDictionary<string, long> constants)
    {
        // These four assignments must come before the lookups: the helpers read the properties,
        // not the parameters, and Missing puts Version in its message.
        Version = version;
        Offsets = offsets;
        Sizes = sizes;
        Constants = constants;

        FormatIformat = Offset("AVFormatContext.iformat");
        InputFormatName = Offset("AVInputFormat.name");
        // The decoder stores its own I/O context here when it reads a byte range of a file, and
        // must do so before FormatOpenInput, which would otherwise try to open the path itself.
        FormatPb = Offset("AVFormatContext.pb");
        FormatNbStreams = Offset("AVFormatContext.nb_streams");
        FormatStreams = Offset("AVFormatContext.streams");
        FormatStartTime = Offset("AVFormatContext.start_time");
        FormatDuration = Offset("AVFormatContext.duration");
        // The callback struct is embedded by value, so its field offsets add to this one: in the
        // 5.1 table opaque lies at 200 + 8 = 208 from the start of the format context.
        FormatInterruptCallback = Offset("AVFormatContext.interrupt_callback");
        InterruptCallback = Offset("AVIOInterruptCB.callback");
        InterruptOpaque = Offset("AVIOInterruptCB.opaque");
        StreamIndex = Offset("AVStream.index");
        StreamCodecpar = Offset("AVStream.codecpar");
        // A rational is two consecutive ints, numerator then denominator, so 16 here means the
        // numerator at 16 and the denominator at 20. The decoder's Rational returns 0 when the
        // denominator is 0.
        StreamTimeBase = Offset("AVStream.time_base");
        StreamStartTime = Offset("AVStream.start_time");
        StreamDuration = Offset("AVStream.duration");
        // A count of zero or less makes the decoder estimate it as duration times frame rate: 10 s
        // at 25 frames per second gives 250.
        StreamNbFrames = Offset("AVStream.nb_frames");
        StreamAvgFrameRate = Offset("AVStream.avg_frame_rate");
        StreamRFrameRate = Offset("AVStream.r_frame_rate");
        ParCodecType = Offset("AVCodecParameters.codec_type");
        ParCodecId = Offset("AVCodecParameters.codec_id");
        // A positive size is how HeaderDescribesStreams tells that the header carries the codec
        // set-up; without it the streams are probed.
        ParExtradataSize = Offset("AVCodecParameters.extradata_size");
        ParWidth = Offset("AVCodecParameters.width");
        ParHeight = Offset("AVCodecParameters.height");
        ParSampleRate = Offset("AVCodecParameters.sample_rate");
        // The channel layout is a struct held by value, not a pointer, so the channel count is at
        // this offset plus ChannelLayoutNbChannels: 144 + 4 = 148.
        ParChLayout = Offset("AVCodecParameters.ch_layout");
        CodecWidth = Offset("AVCodecContext.width");
        CodecHeight = Offset("AVCodecContext.height");
        CodecPixFmt = Offset("AVCodecContext.pix_fmt");
        CodecSampleRate = Offset("AVCodecContext.sample_rate");
        CodecSampleFmt = Offset("AVCodecContext.sample_fmt");
        CodecChLayout = Offset("AVCodecContext.ch_layout");
        // Written rather than read: OpenCodec copies the stream's time base here as one 8-byte
        // value, both ints at once, before it opens the codec.
        CodecPktTimebase = Offset("AVCodecContext.pkt_timebase");
        CodecColorRange = Offset("AVCodecContext.color_range");
        CodecColorspace = Offset("AVCodecContext.colorspace");
        // Start of an array of plane pointers, matched index by index with the row strides at
        // FrameLinesize. A stride may exceed the picture width, so rows cannot be assumed to be
        // contiguous.
        FrameData = Offset("AVFrame.data");
        FrameLinesize = Offset("AVFrame.linesize");
        FrameExtendedData = Offset("AVFrame.extended_data");
        FrameWidth = Offset("AVFrame.width");
        FrameHeight = Offset("AVFrame.height");
        FrameNbSamples = Offset("AVFrame.nb_samples");
        FrameFormat = Offset("AVFrame.format");
        FramePts = Offset("AVFrame.pts");
        FrameBestEffortTimestamp = Offset("AVFrame.best_effort_timestamp");
        FrameSampleRate = Offset("AVFrame.sample_rate");
        FrameColorRange = Offset("AVFrame.color_range");
        FrameColorspace = Offset("AVFrame.colorspace");
        FrameChLayout = Offset("AVFrame.ch_layout");
        PacketStreamIndex = Offset("AVPacket.stream_index");
        IoBuffer = Offset("AVIOContext.buffer");
        ChannelLayoutNbChannels = Offset("AVChannelLayout.nb_channels");
        // A size, not an offset. OpenResampler reserves two layouts on the stack, 2 * 24 = 48
        // bytes, with the second at 24; too small a value would let FFmpeg write past the buffer.
        ChannelLayoutSize = Size("AVChannelLayout");

        // The table holds longs because AV_NOPTS_VALUE needs 64 bits. Constants cast here must fit
        // in an int, since a plain cast cuts off the high bits without an error.
        SeekSize = (int)Constant("AVSEEK_SIZE");
        SeekForce = (int)Constant("AVSEEK_FORCE");
        ErrorEof = (int)Constant("AVERROR_EOF");
        // EAGAIN is a platform errno, negated by FFmpeg; the table's -11 is the Linux value.
        // Decode does not count this result as a failed packet and goes on to receive frames.
        ErrorAgain = (int)Constant("AVERROR(EAGAIN)");
        MediaTypeVideo = (int)Constant("AVMEDIA_TYPE_VIDEO");
        MediaTypeAudio = (int)Constant("AVMEDIA_TYPE_AUDIO");
        CodecIdH264 = (int)Constant("AV_CODEC_ID_H264");
        CodecIdAac = (int)Constant("AV_CODEC_ID_AAC");
        PixFmtYuv420P = (int)Constant("AV_PIX_FMT_YUV420P");
        // Has the same plane arrangement as YUV420P, so EmitVideo copies both without conversion,
        // but this one marks the frame as full range even when its range tag does not.
        PixFmtYuvj420P = (int)Constant("AV_PIX_FMT_YUVJ420P");
        SampleFmtFlt = (int)Constant("AV_SAMPLE_FMT_FLT");
        ColorSpaceBt709 = (int)Constant("AVCOL_SPC_BT709");
        ColorRangeJpeg = (int)Constant("AVCOL_RANGE_JPEG");
        // Stays a long, because it is compared with raw 64-bit timestamps. The comparison must
        // come before any scaling, or the marker would turn into a huge negative time.
        NoPtsValue = Constant("AV_NOPTS_VALUE");
        TimeBase = Constant("AV_TIME_BASE");
        SwsBilinear = (int)Constant("SWS_BILINEAR");
        PixFmtRgba = (int)Constant("AV_PIX_FMT_RGBA");
        SwsCsItu709 = (int)Constant("SWS_CS_ITU709");
        SwsCsItu601 = (int)Constant("SWS_CS_ITU601");
        LogError = (int)Constant("AV_LOG_ERROR");
        // The libraries report a version with the major number above the low 16 bits, so TryLoad
        // shifts before comparing: 59 * 65536 = 3866624, and 3866624 >> 16 = 59.
        AvcodecMajor = (int)Constant("LIBAVCODEC_VERSION_MAJOR");
        AvformatMajor = (int)Constant("LIBAVFORMAT_VERSION_MAJOR");
        AvutilMajor = (int)Constant("LIBAVUTIL_VERSION_MAJOR");
        SwscaleMajor = (int)Constant("LIBSWSCALE_VERSION_MAJOR");
        SwresampleMajor = (int)Constant("LIBSWRESAMPLE_VERSION_MAJOR");
    }

    /// <summary>
    /// Only labels the error text from Missing; the check against the loaded libraries uses the
    /// major numbers.
    /// </summary>
    public string Version { get; }

    /// <summary>offsetof of "Struct.field".</summary>
    public IReadOnlyDictionary<string, int> Offsets { get; }

    /// <summary>sizeof of a struct the binding allocates itself.</summary>
    public IReadOnlyDictionary<string, int> Sizes { get; }

    /// <summary>Value of a C constant expression.</summary>
    public IReadOnlyDictionary<string, long> Constants { get; }

    /// <summary>
    /// Offsets are in bytes, so add them to a byte pointer, not to a typed one. The field's width
    /// is not recorded here: the reader must pick the right type, such as int for nb_streams and
    /// long for duration.
    /// </summary>
    public int FormatIformat { get; }
    public int InputFormatName { get; }
    public int FormatPb { get; }
    public int FormatNbStreams { get; }
    public int FormatStreams { get; }
    public int FormatStartTime { get; }
    public int FormatDuration { get; }
    public int FormatInterruptCallback { get; }
    public int InterruptCallback { get; }
    public int InterruptOpaque { get; }
    public int StreamIndex { get; }
    public int StreamCodecpar { get; }
    public int StreamTimeBase { get; }
    public int StreamStartTime { get; }
    public int StreamDuration { get; }
    public int StreamNbFrames { get; }
    public int StreamAvgFrameRate { get; }
    public int StreamRFrameRate { get; }
    public int ParCodecType { get; }
    public int ParCodecId { get; }
    public int ParExtradataSize { get; }
    public int ParWidth { get; }
    public int ParHeight { get; }
    public int ParSampleRate { get; }
    public int ParChLayout { get; }
    public int CodecWidth { get; }
    public int CodecHeight { get; }
    public int CodecPixFmt { get; }
    public int CodecSampleRate { get; }
    public int CodecSampleFmt { get; }
    public int CodecChLayout { get; }
    public int CodecPktTimebase { get; }
    public int CodecColorRange { get; }
    public int CodecColorspace { get; }
    public int FrameData { get; }
    public int FrameLinesize { get; }
    /// <summary>
    /// Points to the array of sound planes, so the decoder dereferences it once to get the input
    /// for SwrConvert, whereas FrameData is itself the array.
    /// </summary>
    public int FrameExtendedData { get; }
    public int FrameWidth { get; }
    public int FrameHeight { get; }
    public int FrameNbSamples { get; }
    public int FrameFormat { get; }
    public int FramePts { get; }
    /// <summary>
    /// FrameTime tries this timestamp first, then FramePts, and returns NaN when both hold
    /// NoPtsValue.
    /// </summary>
    public int FrameBestEffortTimestamp { get; }
    public int FrameSampleRate { get; }
    public int FrameColorRange { get; }
    public int FrameColorspace { get; }
    public int FrameChLayout { get; }
    public int PacketStreamIndex { get; }
    public int IoBuffer { get; }
    public int ChannelLayoutNbChannels { get; }
    public int ChannelLayoutSize { get; }

    public int SeekSize { get; }
    public int SeekForce { get; }
    public int ErrorEof { get; }
    public int ErrorAgain { get; }
    public int MediaTypeVideo { get; }
    public int MediaTypeAudio { get; }
    public int CodecIdH264 { get; }
    public int CodecIdAac { get; }
    public int PixFmtYuv420P { get; }
    public int PixFmtYuvj420P { get; }
    public int SampleFmtFlt { get; }
    public int ColorSpaceBt709 { get; }
    public int ColorRangeJpeg { get; }
    public long NoPtsValue { get; }
    /// <summary>
    /// Units per second of container-level times: a start of 2500000 is 2.5 s. Stream and frame
    /// timestamps use the stream's own time base instead.
    /// </summary>
    public long TimeBase { get; }
    public int SwsBilinear { get; }

    public int PixFmtRgba { get; }

    public int SwsCsItu709 { get; }

    public int SwsCsItu601 { get; }
    public int LogError { get; }
    public int AvcodecMajor { get; }
    public int AvformatMajor { get; }
    public int AvutilMajor { get; }
    public int SwscaleMajor { get; }
    public int SwresampleMajor { get; }

    /// <summary>
    /// A missing key has to throw, because 0 is a valid offset (AVFrame.data, for example) and
    /// could not serve as a "not found" result.
    /// </summary>
    private int Offset(string key) => Offsets.TryGetValue(key, out var value) ? value : throw Missing(key);

    private int Size(string key) => Sizes.TryGetValue(key, out var value) ? value : throw Missing(key);

    private long Constant(string key) => Constants.TryGetValue(key, out var value) ? value : throw Missing(key);

    /// <summary>
    /// Builds the exception and leaves the throw to the callers, which lets them stay single
    /// expressions. Example: "FFmpeg 5.1 layout lacks AVFrame.pts".
    /// </summary>
    private InvalidOperationException Missing(string key) => new("FFmpeg " + Version + " layout lacks " + key);

    /// <summary>FFmpeg 5.1: libavformat 59, libavcodec 59, libavutil 57, libswscale 6, libswresample 4 (x86-64 and other LP64 targets).</summary>
    public static FFmpegLayout Ffmpeg51 { get; } = new(
        "5.1",
        new Dictionary<string, int>
        {
            ["AVFormatContext.iformat"] = 8,
            ["AVInputFormat.name"] = 0,
            ["AVFormatContext.pb"] = 32,
            ["AVFormatContext.nb_streams"] = 44,
            ["AVFormatContext.streams"] = 48,
            ["AVFormatContext.start_time"] = 64,
            ["AVFormatContext.duration"] = 72,
            ["AVFormatContext.interrupt_callback"] = 200,
            ["AVIOInterruptCB.callback"] = 0,
            ["AVIOInterruptCB.opaque"] = 8,
            ["AVStream.index"] = 0,
            ["AVStream.time_base"] = 16,
            ["AVStream.start_time"] = 24,
            ["AVStream.duration"] = 32,
            ["AVStream.nb_frames"] = 40,
            ["AVStream.avg_frame_rate"] = 72,
            ["AVStream.r_frame_rate"] = 200,
            ["AVStream.codecpar"] = 208,
            ["AVCodecParameters.codec_type"] = 0,
            ["AVCodecParameters.codec_id"] = 4,
            ["AVCodecParameters.extradata_size"] = 24,
            ["AVCodecParameters.width"] = 56,
            ["AVCodecParameters.height"] = 60,
            ["AVCodecParameters.sample_rate"] = 116,
            ["AVCodecParameters.ch_layout"] = 144,
            ["AVCodecContext.width"] = 116,
            ["AVCodecContext.height"] = 120,
            ["AVCodecContext.pix_fmt"] = 136,
            ["AVCodecContext.colorspace"] = 332,
            ["AVCodecContext.color_range"] = 336,
            ["AVCodecContext.sample_rate"] = 352,
            ["AVCodecContext.sample_fmt"] = 360,
            ["AVCodecContext.pkt_timebase"] = 724,
            ["AVCodecContext.ch_layout"] = 920,
            ["AVFrame.data"] = 0,
            ["AVFrame.linesize"] = 64,
            ["AVFrame.extended_data"] = 96,
            ["AVFrame.width"] = 104,
            ["AVFrame.height"] = 108,
            ["AVFrame.nb_samples"] = 112,
            ["AVFrame.format"] = 116,
            ["AVFrame.pts"] = 136,
            ["AVFrame.sample_rate"] = 208,
            ["AVFrame.color_range"] = 320,
            ["AVFrame.colorspace"] = 332,
            ["AVFrame.best_effort_timestamp"] = 344,
            ["AVFrame.ch_layout"] = 448,
            ["AVPacket.stream_index"] = 36,
            ["AVIOContext.buffer"] = 8,
            ["AVChannelLayout.nb_channels"] = 4,
        },
        new Dictionary<string, int>
        {
            ["AVChannelLayout"] = 24,
        },
        new Dictionary<string, long>
        {
            ["AVSEEK_SIZE"] = 0x10000,
            ["AVSEEK_FORCE"] = 0x20000,
            ["AVERROR_EOF"] = -541478725,
            ["AVERROR(EAGAIN)"] = -11,
            ["AVMEDIA_TYPE_VIDEO"] = 0,
            ["AVMEDIA_TYPE_AUDIO"] = 1,
            ["AV_CODEC_ID_H264"] = 27,
            ["AV_CODEC_ID_AAC"] = 86018,
            ["AV_PIX_FMT_YUV420P"] = 0,
            ["AV_PIX_FMT_YUVJ420P"] = 12,
            ["AV_SAMPLE_FMT_FLT"] = 3,
            ["AVCOL_SPC_BT709"] = 1,
            ["AVCOL_RANGE_JPEG"] = 2,
            ["AV_NOPTS_VALUE"] = long.MinValue,
            ["AV_TIME_BASE"] = 1_000_000,
            ["SWS_BILINEAR"] = 2,
            ["AV_PIX_FMT_RGBA"] = 26,
            ["SWS_CS_ITU709"] = 1,
            ["SWS_CS_ITU601"] = 5,
            ["AV_LOG_ERROR"] = 16,
            ["LIBAVCODEC_VERSION_MAJOR"] = 59,
            ["LIBAVFORMAT_VERSION_MAJOR"] = 59,
            ["LIBAVUTIL_VERSION_MAJOR"] = 57,
            ["LIBSWSCALE_VERSION_MAJOR"] = 6,
            ["LIBSWRESAMPLE_VERSION_MAJOR"] = 4,
        });
}
