using System.Globalization;
using System.Text;

using Quillon.Framework;
namespace Quillon.Platform.Media.FFmpeg;

/// <summary>Opening or decoding media failed; the message says why.</summary>
internal sealed class MediaException : Exception
{
    public MediaException(string message, int code)
        : base(message)
    {
        Code = code;
    }

    public int Code { get; }
}

/// <summary>
/// Demuxes and decodes one media on the decoder thread of a player: pictures become <see cref="VideoFrame"/>s in
/// <see cref="PendingVideo"/>, sound becomes 48 kHz float stereo in <see cref="Audio"/>, both stamped on the
/// playback timeline (media time plus the length of the loops already played). Not thread-safe: one thread uses it.
/// </summary>
internal sealed unsafe class FFmpegMediaDecoder : IDisposable
{
    private const int MAX_FAILED_PACKETS_BEFORE_FIRST_FRAME = 200;
    private const double AUDIO_GAP_TOLERANCE = 0.002;

    private readonly FFmpegLibrary _Library;
    /// <summary>
    /// Most video decoding threads per clip. Two decode 1080p several times faster than real time, and
    /// keep a clip on time on a busy machine better than one; each more frame thread holds its own
    /// decoder state and pictures (with four, two 1080p players kept about 25 MiB more).
    /// </summary>
    private const int DECODER_THREADS = 2;

    private readonly FFmpegFuncs _F;
    private readonly FFmpegLayout _L;
    private readonly Logger _Log;
    private VideoFramePool _Pool;
    private readonly string _Name;

    private readonly AbortSignal _Abort;
    private System.Runtime.InteropServices.GCHandle _AbortHandle;
    private RangeIo? _Io;
    private void* _Format;
    private void* _VideoCodec;
    private void* _AudioCodec;
    private void* _Swr;
    private (int Format, int Rate, int Channels) _SwrInput;
    private void* _Sws;
    private int _SwsWidth;
    private int _SwsHeight;
    private int _SwsFormat = -1;
    private void* _Packet;
    private void* _Frame;
    private void* _Candidate;
    private bool _HasCandidate;
    private int _VideoIndex = -1;
    private int _AudioIndex = -1;
    private double _VideoTimeBase;
    private double _AudioTimeBase;
    private double _StartSeconds;
    private double _FrameDuration;
    private float[] _AudioScratch = new float[8192];

    private double _LoopOffset;
    private double? _SeekTarget;
    private double _AudioNextTimeline;
    private double _VideoEnd;
    private double _AudioEnd;
    private double _LastVideoTime = double.NaN;
    private long _FrameNumber;
    private long _DecodedVideoFrames;
    private long _DecodedAudioFrames;
    private int _FailedPackets;
    private bool _LoggedReadError;
    private bool _LoggedDecodeError;
    private bool _LoggedFormatChange;

    public FFmpegMediaDecoder(FFmpegLibrary library, Logger log, VideoFramePool pool, MediaSource source, AbortSignal abort)
    {
        _Abort = abort;
        _Library = library;
        _F = library.Funcs;
        _L = library.Layout;
        _Log = log;
        _Pool = pool;
        _Name = source.ToString();
        _Packet = _F.PacketAlloc();
        _Frame = _F.FrameAlloc();
        _Candidate = _F.FrameAlloc();
        try
        {
            Info = Open(source);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public MediaInfo Info { get; }


    /// <summary>Decoded pictures not yet handed to the player's queue.</summary>
    public Queue<VideoFrame> PendingVideo { get; } = new();

    /// <summary>Decoded sound not yet accepted by the audio output; its first sample is at <see cref="AudioFifoTimeline"/>.</summary>
    public AudioFifo Audio { get; } = new();

    /// <summary>Timeline position of the end of the sound produced so far.</summary>
    public double AudioNextTimeline => _AudioNextTimeline;

    /// <summary>The demuxer reached the end and both decoders are drained.</summary>
    public bool InputEnded { get; private set; }

    /// <summary>
    /// Timeline position where this pass over the media ends: its last picture's end when it has
    /// pictures (a film cuts on the picture; the few milliseconds of codec padding an audio track
    /// usually carries past it are dropped), otherwise its sound's end.
    /// </summary>
    public double EndTimeline => _LoopOffset + PassLength;

    private double PassLength => _VideoIndex >= 0 && _VideoEnd > 0 ? _VideoEnd : _AudioEnd;

    /// <summary>Tags written into every produced frame so the player can drop stale ones.</summary>
    public int OpenGeneration { get; set; }

    public int SeekGeneration { get; set; }

    public bool DecodeVideo => _VideoIndex >= 0;

    public bool DecodeAudio { get; set; } = true;

    /// <summary>
    /// Hands a decoder opened ahead of time to a player: its pictures from now on come from
    /// <paramref name="pool"/> and carry the player's generations (the ones already decoded too), and the
    /// player's <paramref name="abort"/> cuts short its blocking reads. Called by the thread that uses it next,
    /// after the thread that opened it is done with it.
    /// </summary>
    public void Adopt(VideoFramePool pool, int openGeneration, int seekGeneration, AbortSignal abort)
    {
        _Pool = pool;
        OpenGeneration = openGeneration;
        SeekGeneration = seekGeneration;
        foreach (var frame in PendingVideo)
        {
            frame.OpenGeneration = openGeneration;
            frame.SeekGeneration = seekGeneration;
        }
        _Abort.Follow(abort);
    }

    private MediaInfo Open(MediaSource source)
    {
        void* format = _F.FormatAllocContext();
        if (format == null)
        {
            throw new MediaException("Out of memory", MediaErrorCodes.OPEN_FAILED);
        }
        _AbortHandle = _Abort.Install(_L, format);
        string url;
        if (source.IsUrl)
        {
            _F.FormatNetworkInit();
            url = source.Path;
        }
        else if (source.Offset == 0 && source.Length < 0)
        {
            if (!File.Exists(source.Path))
            {
                void* unused = format;
                _F.FormatCloseInput(&unused);
                throw new MediaException("Media file not found: " + source.Path, MediaErrorCodes.OPEN_FAILED);
            }
            // The "file:" protocol keeps a ':' in the name from being read as a protocol.
            url = "file:" + Path.GetFullPath(source.Path);
        }
        else
        {
            try
            {
                _Io = RangeIo.Open(_Library, source.Path, source.Offset, source.Length, _Log);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                void* unused = format;
                _F.FormatCloseInput(&unused);
                throw new MediaException(e.Message, MediaErrorCodes.OPEN_FAILED);
            }
            *(void**)((byte*)format + _L.FormatPb) = _Io.Context;
            url = source.Path;
        }

        var urlBytes = Utf8(url);
        int result;
        fixed (byte* urlPointer = urlBytes)
        {
            // On failure FFmpeg frees the context and clears the pointer.
            result = _F.FormatOpenInput(&format, urlPointer, null, null);
        }
        if (result < 0)
        {
            throw new MediaException("Cannot open media '" + _Name + "': " + _Library.ErrorText(result), MediaErrorCodes.OPEN_FAILED);
        }
        _Format = format;
        if (!HeaderDescribesStreams())
        {
            result = _F.FormatFindStreamInfo(_Format, null);
            if (result < 0)
            {
                throw new MediaException("Cannot read the streams of '" + _Name + "': " + _Library.ErrorText(result), MediaErrorCodes.OPEN_FAILED);
            }
        }
        _StartSeconds = StartSeconds();

        void* videoDecoder = null;
        void* audioDecoder = null;
        _VideoIndex = _F.FindBestStream(_Format, _L.MediaTypeVideo, -1, -1, &videoDecoder, 0);
        _AudioIndex = _F.FindBestStream(_Format, _L.MediaTypeAudio, -1, _VideoIndex >= 0 ? _VideoIndex : -1, &audioDecoder, 0);
        if (_VideoIndex < 0 && _AudioIndex < 0)
        {
            throw new MediaException("No video or audio stream in '" + _Name + "'", MediaErrorCodes.OPEN_FAILED);
        }

        int width = 0, height = 0;
        double frameRate = 0;
        long frameCount = 0;
        if (_VideoIndex >= 0)
        {
            var stream = Stream(_VideoIndex);
            _VideoTimeBase = Rational(stream + _L.StreamTimeBase);
            _VideoCodec = OpenCodec(stream, videoDecoder, automaticThreads: true, "video");
            width = *(int*)((byte*)_VideoCodec + _L.CodecWidth);
            height = *(int*)((byte*)_VideoCodec + _L.CodecHeight);
            frameRate = Rational(stream + _L.StreamAvgFrameRate);
            if (!(frameRate > 0))
            {
                frameRate = Rational(stream + _L.StreamRFrameRate);
            }
            _FrameDuration = frameRate > 0 ? 1.0 / frameRate : 1.0 / 25;
            frameCount = *(long*)(stream + _L.StreamNbFrames);
        }
        var (sampleRate, channels) = (0, 0);
        if (_AudioIndex >= 0)
        {
            var stream = Stream(_AudioIndex);
            _AudioTimeBase = Rational(stream + _L.StreamTimeBase);
            _AudioCodec = OpenCodec(stream, audioDecoder, automaticThreads: false, "audio");
            sampleRate = *(int*)((byte*)_AudioCodec + _L.CodecSampleRate);
            channels = *(int*)((byte*)_AudioCodec + _L.CodecChLayout + _L.ChannelLayoutNbChannels);
            OpenResampler((byte*)_AudioCodec + _L.CodecChLayout, *(int*)((byte*)_AudioCodec + _L.CodecSampleFmt), sampleRate);
        }

        var duration = 0.0;
        var containerDuration = *(long*)((byte*)_Format + _L.FormatDuration);
        if (containerDuration != _L.NoPtsValue && containerDuration > 0)
        {
            duration = (double)containerDuration / _L.TimeBase;
        }
        else if (_VideoIndex >= 0)
        {
            var streamDuration = *(long*)(Stream(_VideoIndex) + _L.StreamDuration);
            duration = streamDuration > 0 && streamDuration != _L.NoPtsValue ? streamDuration * _VideoTimeBase : 0;
        }
        if (frameCount <= 0 && frameRate > 0)
        {
            frameCount = (long)Math.Round(duration * frameRate);
        }
        return new MediaInfo(duration, width, height, frameRate, frameCount, _VideoIndex >= 0, _AudioIndex >= 0, sampleRate, channels);
    }

    /// <summary>
    /// Whether the container's header already gives all a decoder needs, so the streams need no probing: an
    /// MP4 of H.264 pictures and AAC sound (what the content tools make) declares its sizes, rates, codec
    /// set-up and durations in its header. Probing decodes the first picture and sound on this thread only
    /// to learn the formats the decoders report anyway, which at 1080p is a good part of a clip's open.
    /// Any other media is probed.
    /// </summary>
    private bool HeaderDescribesStreams()
    {
        var inputFormat = *(byte**)((byte*)_Format + _L.FormatIformat);
        var name = inputFormat == null ? null : *(byte**)(inputFormat + _L.InputFormatName);
        // The demuxer's name list ("mov,mp4,m4a,..."), compared up to its end.
        if (name == null || !System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpanFromNullTerminated(name).StartsWith("mov,"u8))
        {
            return false;
        }
        var duration = *(long*)((byte*)_Format + _L.FormatDuration);
        var count = *(int*)((byte*)_Format + _L.FormatNbStreams);
        if (count <= 0 || duration == _L.NoPtsValue || duration <= 0)
        {
            return false;
        }
        for (var i = 0; i < count; i++)
        {
            var parameters = *(byte**)(Stream(i) + _L.StreamCodecpar);
            var type = *(int*)(parameters + _L.ParCodecType);
            var codec = *(int*)(parameters + _L.ParCodecId);
            var described = *(int*)(parameters + _L.ParExtradataSize) > 0;
            if (type == _L.MediaTypeVideo
                && !(described && codec == _L.CodecIdH264 && *(int*)(parameters + _L.ParWidth) > 0 && *(int*)(parameters + _L.ParHeight) > 0))
            {
                return false;
            }
            if (type == _L.MediaTypeAudio
                && !(described && codec == _L.CodecIdAac && *(int*)(parameters + _L.ParSampleRate) > 0
                    && *(int*)(parameters + _L.ParChLayout + _L.ChannelLayoutNbChannels) > 0))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Where the media's time starts: the container's start, or without probing the earliest start of its streams.</summary>
    private double StartSeconds()
    {
        var start = *(long*)((byte*)_Format + _L.FormatStartTime);
        if (start != _L.NoPtsValue)
        {
            return (double)start / _L.TimeBase;
        }
        var earliest = double.NaN;
        var count = *(int*)((byte*)_Format + _L.FormatNbStreams);
        for (var i = 0; i < count; i++)
        {
            var stream = Stream(i);
            var streamStart = *(long*)(stream + _L.StreamStartTime);
            if (streamStart != _L.NoPtsValue)
            {
                var seconds = streamStart * Rational(stream + _L.StreamTimeBase);
                earliest = double.IsNaN(earliest) ? seconds : Math.Min(earliest, seconds);
            }
        }
        return double.IsNaN(earliest) ? 0 : earliest;
    }

    private byte* Stream(int index)
    {
        var streams = *(void***)((byte*)_Format + _L.FormatStreams);
        return (byte*)streams[index];
    }

    private static double Rational(byte* at)
    {
        var num = ((int*)at)[0];
        var den = ((int*)at)[1];
        return den == 0 ? 0 : (double)num / den;
    }

    private void* OpenCodec(byte* stream, void* decoder, bool automaticThreads, string kind)
    {
        var parameters = *(void**)(stream + _L.StreamCodecpar);
        if (decoder == null)
        {
            var codecId = *(int*)((byte*)parameters + _L.ParCodecId);
            throw new MediaException("No " + kind + " decoder for codec id " + codecId + " in '" + _Name + "'", MediaErrorCodes.OPEN_FAILED);
        }
        var context = _F.CodecAllocContext3(decoder);
        if (context == null)
        {
            throw new MediaException("Out of memory", MediaErrorCodes.OPEN_FAILED);
        }
        var result = _F.CodecParametersToContext(context, parameters);
        if (result >= 0)
        {
            // The decoder's timestamps are in the stream's time base.
            *(long*)((byte*)context + _L.CodecPktTimebase) = *(long*)(stream + _L.StreamTimeBase);
            void* options = null;
            if (automaticThreads)
            {
                // A few frame threads decode 1080p many times faster than real time; each one more
                // holds its own pictures and delays the first picture of a clip by a frame.
                var threads = Encoding.ASCII.GetBytes(Math.Clamp(Environment.ProcessorCount, 1, DECODER_THREADS).ToString(CultureInfo.InvariantCulture) + "\0");
                fixed (byte* key = "threads\0"u8, value = threads)
                {
                    _F.DictSet(&options, key, value, 0);
                }
            }
            result = _F.CodecOpen2(context, decoder, &options);
            _F.DictFree(&options);
        }
        if (result < 0)
        {
            _F.CodecFreeContext(&context);
            throw new MediaException("Cannot open the " + kind + " decoder of '" + _Name + "': " + _Library.ErrorText(result), MediaErrorCodes.OPEN_FAILED);
        }
        return context;
    }

    /// <summary>Sets up the conversion of sound in the given layout, sample format and rate to 48 kHz float stereo.</summary>
    private void OpenResampler(byte* inLayout, int inFormat, int inRate)
    {
        var layoutBuffer = stackalloc byte[_L.ChannelLayoutSize * 2];
        var outLayout = layoutBuffer;
        var defaultIn = layoutBuffer + _L.ChannelLayoutSize;
        _F.ChannelLayoutDefault(outLayout, IAudioStreamOutput.CHANNELS);
        var order = *(int*)inLayout;
        var inChannels = *(int*)(inLayout + _L.ChannelLayoutNbChannels);
        var useDefault = order == 0;
        if (useDefault)
        {
            // An unspecified order: take the usual layout for the channel count.
            _F.ChannelLayoutDefault(defaultIn, Math.Max(1, inChannels));
        }
        void* swr = null;
        var result = _F.SwrAllocSetOpts2(&swr, outLayout, _L.SampleFmtFlt, IAudioStreamOutput.SAMPLE_RATE,
            useDefault ? defaultIn : inLayout, inFormat, inRate, 0, null);
        if (result >= 0)
        {
            result = _F.SwrInit(swr);
        }
        _F.ChannelLayoutUninit(outLayout);
        if (useDefault)
        {
            _F.ChannelLayoutUninit(defaultIn);
        }
        if (result < 0)
        {
            _F.SwrFree(&swr);
            throw new MediaException("Cannot convert the sound of '" + _Name + "': " + _Library.ErrorText(result), MediaErrorCodes.OPEN_FAILED);
        }
        if (_Swr != null)
        {
            var old = _Swr;
            _F.SwrFree(&old);
        }
        _Swr = swr;
        _SwrInput = (inFormat, inRate, inChannels);
    }

    /// <summary>Reads one packet and decodes it; at the end of the input drains both decoders and sets <see cref="InputEnded"/>.</summary>
    public void Step()
    {
        if (InputEnded)
        {
            return;
        }
        var result = _F.ReadFrame(_Format, _Packet);
        if (result < 0)
        {
            if (result != _L.ErrorEof && !_LoggedReadError)
            {
                _LoggedReadError = true;
                _Log.Warning("[FFmpegVideoPlayer] Read error in '" + _Name + "': " + _Library.ErrorText(result) + "; treating it as the end");
            }
            Drain();
            return;
        }
        var index = *(int*)((byte*)_Packet + _L.PacketStreamIndex);
        if (index == _VideoIndex)
        {
            Decode(_VideoCodec, _Packet, video: true);
        }
        else if (index == _AudioIndex && DecodeAudio)
        {
            Decode(_AudioCodec, _Packet, video: false);
        }
        _F.PacketUnref(_Packet);
    }

    private void Drain()
    {
        if (_VideoCodec != null)
        {
            Decode(_VideoCodec, null, video: true);
        }
        if (_AudioCodec != null && DecodeAudio)
        {
            Decode(_AudioCodec, null, video: false);
        }
        if (_HasCandidate)
        {
            // A seek beyond the last picture lands on the last picture.
            EmitVideo(_Candidate);
            _F.FrameUnref(_Candidate);
            _HasCandidate = false;
        }
        _SeekTarget = null;
        InputEnded = true;
        if (_DecodedVideoFrames == 0 && _DecodedAudioFrames == 0)
        {
            throw new MediaException("No picture or sound could be decoded from '" + _Name + "'", MediaErrorCodes.DECODE_FAILED);
        }
    }

    private void Decode(void* codec, void* packet, bool video)
    {
        var result = _F.CodecSendPacket(codec, packet);
        if (result < 0 && result != _L.ErrorEof && result != _L.ErrorAgain)
        {
            _FailedPackets++;
            if (!_LoggedDecodeError)
            {
                _LoggedDecodeError = true;
                _Log.Warning("[FFmpegVideoPlayer] Decode error in '" + _Name + "': " + _Library.ErrorText(result));
            }
            if (_DecodedVideoFrames == 0 && _DecodedAudioFrames == 0 && _FailedPackets > MAX_FAILED_PACKETS_BEFORE_FIRST_FRAME)
            {
                throw new MediaException("Cannot decode '" + _Name + "': " + _Library.ErrorText(result), MediaErrorCodes.DECODE_FAILED);
            }
            return;
        }
        while (true)
        {
            result = _F.CodecReceiveFrame(codec, _Frame);
            if (result < 0)
            {
                // EAGAIN: needs more input; EOF: drained; anything else: a broken frame, skipped.
                return;
            }
            if (video)
            {
                OnVideoFrame();
            }
            else
            {
                OnAudioFrame();
            }
            _F.FrameUnref(_Frame);
        }
    }

    private double FrameTime(void* frame, double timeBase)
    {
        var pts = *(long*)((byte*)frame + _L.FrameBestEffortTimestamp);
        if (pts == _L.NoPtsValue)
        {
            pts = *(long*)((byte*)frame + _L.FramePts);
        }
        return pts == _L.NoPtsValue ? double.NaN : pts * timeBase - _StartSeconds;
    }

    private void OnVideoFrame()
    {
        _DecodedVideoFrames++;
        var time = FrameTime(_Frame, _VideoTimeBase);
        if (double.IsNaN(time))
        {
            time = double.IsNaN(_LastVideoTime) ? 0 : _LastVideoTime + _FrameDuration;
        }
        _LastVideoTime = time;
        _VideoEnd = Math.Max(_VideoEnd, time + _FrameDuration);
        if (_SeekTarget is double target)
        {
            // Keep the latest picture at or before the target; the first one after it ends the search.
            if (time <= target + 0.0005)
            {
                _F.FrameUnref(_Candidate);
                var swap = _Frame;
                _Frame = _Candidate;
                _Candidate = swap;
                _HasCandidate = true;
                return;
            }
            if (_HasCandidate)
            {
                EmitVideo(_Candidate);
                _F.FrameUnref(_Candidate);
                _HasCandidate = false;
            }
            _SeekTarget = null;
        }
        EmitVideo(_Frame);
    }

    private void EmitVideo(void* source)
    {
        var width = *(int*)((byte*)source + _L.FrameWidth);
        var height = *(int*)((byte*)source + _L.FrameHeight);
        var pixelFormat = *(int*)((byte*)source + _L.FrameFormat);
        if (width <= 0 || height <= 0)
        {
            return;
        }
        var time = FrameTime(source, _VideoTimeBase);
        if (double.IsNaN(time))
        {
            time = _LastVideoTime;
        }
        var frame = _Pool.Rent();
        frame.EnsureSize(width, height);
        var data = (byte**)((byte*)source + _L.FrameData);
        var lines = (int*)((byte*)source + _L.FrameLinesize);
        if (pixelFormat == _L.PixFmtYuv420P || pixelFormat == _L.PixFmtYuvj420P)
        {
            CopyPlane(data[0], lines[0], frame.WritableY, width, height);
            CopyPlane(data[1], lines[1], frame.WritableU, frame.ChromaWidth, frame.ChromaHeight);
            CopyPlane(data[2], lines[2], frame.WritableV, frame.ChromaWidth, frame.ChromaHeight);
        }
        else
        {
            Convert(data, lines, width, height, pixelFormat, frame);
        }
        var colorspace = *(int*)((byte*)source + _L.FrameColorspace);
        var range = *(int*)((byte*)source + _L.FrameColorRange);
        // BT.709 and the BT.2020 pair use the HD matrix here; untagged and SD-tagged pictures use BT.601.
        frame.Matrix = colorspace == _L.ColorSpaceBt709 || colorspace == 9 || colorspace == 10 ? YuvColorMatrix.Bt709 : YuvColorMatrix.Bt601;
        frame.Range = range == _L.ColorRangeJpeg || pixelFormat == _L.PixFmtYuvj420P ? YuvColorRange.Full : YuvColorRange.Limited;
        frame.Time = Math.Max(0, time);
        frame.LoopOffset = _LoopOffset;
        frame.Timeline = _LoopOffset + frame.Time;
        frame.Number = _FrameNumber++;
        frame.OpenGeneration = OpenGeneration;
        frame.SeekGeneration = SeekGeneration;
        PendingVideo.Enqueue(frame);
    }

    private static void CopyPlane(byte* source, int stride, Span<byte> destination, int width, int height)
    {
        fixed (byte* target = destination)
        {
            if (stride == width)
            {
                Buffer.MemoryCopy(source, target, destination.Length, (long)width * height);
                return;
            }
            for (var row = 0; row < height; row++)
            {
                Buffer.MemoryCopy(source + (long)row * stride, target + (long)row * width, width, width);
            }
        }
    }

    private void Convert(byte** data, int* lines, int width, int height, int pixelFormat, VideoFrame frame)
    {
        if (_Sws == null || _SwsWidth != width || _SwsHeight != height || _SwsFormat != pixelFormat)
        {
            if (_Sws != null)
            {
                _F.SwsFreeContext(_Sws);
            }
            _Sws = _F.SwsGetContext(width, height, pixelFormat, width, height, _L.PixFmtYuv420P, _L.SwsBilinear, null, null, null);
            if (_Sws == null)
            {
                throw new MediaException("Cannot convert pictures of pixel format " + pixelFormat + " in '" + _Name + "'", MediaErrorCodes.DECODE_FAILED);
            }
            (_SwsWidth, _SwsHeight, _SwsFormat) = (width, height, pixelFormat);
        }
        fixed (byte* y = frame.WritableY, u = frame.WritableU, v = frame.WritableV)
        {
            var planes = stackalloc byte*[4] { y, u, v, null };
            var strides = stackalloc int[4] { width, frame.ChromaWidth, frame.ChromaWidth, 0 };
            _F.SwsScale(_Sws, data, lines, 0, height, planes, strides);
        }
    }

    private void OnAudioFrame()
    {
        var samples = *(int*)((byte*)_Frame + _L.FrameNbSamples);
        var inRate = *(int*)((byte*)_Frame + _L.FrameSampleRate);
        var input = (Format: *(int*)((byte*)_Frame + _L.FrameFormat), Rate: inRate, Channels: *(int*)((byte*)_Frame + _L.FrameChLayout + _L.ChannelLayoutNbChannels));
        if (samples <= 0 || inRate <= 0 || input.Format < 0 || input.Channels <= 0)
        {
            return;
        }
        if (input != _SwrInput)
        {
            // A damaged or spliced stream can change its channels, sample format or rate from one frame to the
            // next; the resampler reads as many planes as it was set up for, so it must follow the frame.
            if (!_LoggedFormatChange)
            {
                _LoggedFormatChange = true;
                _Log.Warning("[FFmpegVideoPlayer] Sound format changes inside '" + _Name + "': " + Describe(_SwrInput) + " becomes " + Describe(input));
            }
            OpenResampler((byte*)_Frame + _L.FrameChLayout, input.Format, inRate);
        }
        var capacity = (int)((long)samples * IAudioStreamOutput.SAMPLE_RATE / inRate) + 256;
        if (_AudioScratch.Length < capacity * IAudioStreamOutput.CHANNELS)
        {
            _AudioScratch = new float[capacity * IAudioStreamOutput.CHANNELS];
        }
        int converted;
        fixed (float* output = _AudioScratch)
        {
            var outputs = stackalloc byte*[1] { (byte*)output };
            var inputs = *(byte***)((byte*)_Frame + _L.FrameExtendedData);
            converted = _F.SwrConvert(_Swr, outputs, capacity, inputs, samples);
        }
        if (converted <= 0)
        {
            return;
        }
        _DecodedAudioFrames += converted;
        var time = FrameTime(_Frame, _AudioTimeBase);
        var timeline = double.IsNaN(time) ? _AudioNextTimeline : _LoopOffset + time;
        var span = _AudioScratch.AsSpan(0, converted * IAudioStreamOutput.CHANNELS);
        var gap = timeline - _AudioNextTimeline;
        if (gap > AUDIO_GAP_TOLERANCE)
        {
            // Sound starts later than the last one ended (after a seek, a loop, or a gap in the stream).
            var silence = (int)Math.Round(gap * IAudioStreamOutput.SAMPLE_RATE);
            Audio.AppendSilence(silence);
            _AudioNextTimeline += (double)silence / IAudioStreamOutput.SAMPLE_RATE;
        }
        else if (gap < -AUDIO_GAP_TOLERANCE)
        {
            // Sound before the position already reached (before a seek target): drop it.
            var skip = (int)Math.Min(converted, Math.Round(-gap * IAudioStreamOutput.SAMPLE_RATE));
            span = span[(skip * IAudioStreamOutput.CHANNELS)..];
        }
        if (span.Length > 0)
        {
            Audio.Append(span);
            _AudioNextTimeline += (double)(span.Length / IAudioStreamOutput.CHANNELS) / IAudioStreamOutput.SAMPLE_RATE;
        }
        _AudioEnd = Math.Max(_AudioEnd, _AudioNextTimeline - _LoopOffset);
    }

    private static string Describe((int Format, int Rate, int Channels) sound) =>
        sound.Channels + " channels at " + sound.Rate + " Hz (sample format " + sound.Format + ")";

    /// <summary>Moves to <paramref name="seconds"/> of the media; the first picture produced afterwards is the one shown at that time.</summary>
    public void SeekTo(double seconds)
    {
        var target = Math.Max(0, seconds);
        Reposition(target);
        _LoopOffset = 0;
        _SeekTarget = _VideoIndex >= 0 ? target : null;
        _AudioNextTimeline = target;
    }

    /// <summary>Starts the next pass of a looping media: its timeline continues after the current pass.</summary>
    public void RestartLoop()
    {
        var length = PassLength;
        if (!(length > 0))
        {
            length = Info.Duration;
        }
        var nextOffset = _LoopOffset + length;
        Reposition(0);
        _LoopOffset = nextOffset;
        _SeekTarget = null;
    }

    private void Reposition(double seconds)
    {
        var timestamp = (long)((seconds + _StartSeconds) * _L.TimeBase);
        var result = _F.FormatSeekFile(_Format, -1, long.MinValue, timestamp, timestamp, 0);
        if (result < 0)
        {
            _Log.Warning("[FFmpegVideoPlayer] Seek to " + seconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)
                + " s failed in '" + _Name + "': " + _Library.ErrorText(result) + "; decoding from the start");
            var start = (long)(_StartSeconds * _L.TimeBase);
            result = _F.FormatSeekFile(_Format, -1, long.MinValue, start, start, 0);
            if (result < 0)
            {
                throw new MediaException("Cannot seek in '" + _Name + "': " + _Library.ErrorText(result), MediaErrorCodes.DECODE_FAILED);
            }
        }
        if (_VideoCodec != null)
        {
            _F.CodecFlushBuffers(_VideoCodec);
        }
        if (_AudioCodec != null)
        {
            _F.CodecFlushBuffers(_AudioCodec);
            // Re-initialising drops the samples the resampler still holds.
            _F.SwrInit(_Swr);
        }
        _F.FrameUnref(_Candidate);
        _HasCandidate = false;
        while (PendingVideo.TryDequeue(out var frame))
        {
            _Pool.Return(frame);
        }
        Audio.Clear();
        InputEnded = false;
        _LastVideoTime = double.NaN;
        _VideoEnd = 0;
        _AudioEnd = 0;
        _FrameNumber = 0;
    }

    public void Dispose()
    {
        while (PendingVideo.TryDequeue(out var frame))
        {
            _Pool.Return(frame);
        }
        if (_Sws != null)
        {
            _F.SwsFreeContext(_Sws);
            _Sws = null;
        }
        if (_Swr != null)
        {
            var swr = _Swr;
            _F.SwrFree(&swr);
            _Swr = null;
        }
        if (_VideoCodec != null)
        {
            var codec = _VideoCodec;
            _F.CodecFreeContext(&codec);
            _VideoCodec = null;
        }
        if (_AudioCodec != null)
        {
            var codec = _AudioCodec;
            _F.CodecFreeContext(&codec);
            _AudioCodec = null;
        }
        if (_Format != null)
        {
            var format = _Format;
            _F.FormatCloseInput(&format);
            _Format = null;
        }
        _Io?.Dispose();
        _Io = null;
        if (_AbortHandle.IsAllocated)
        {
            _AbortHandle.Free();
        }
        if (_Packet != null)
        {
            var packet = _Packet;
            _F.PacketFree(&packet);
            _Packet = null;
        }
        if (_Frame != null)
        {
            var frame = _Frame;
            _F.FrameFree(&frame);
            _Frame = null;
        }
        if (_Candidate != null)
        {
            var frame = _Candidate;
            _F.FrameFree(&frame);
            _Candidate = null;
        }
        Audio.Release();
        NativeHeap.ReturnFreed();
    }

    private static byte[] Utf8(string text)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }
}
