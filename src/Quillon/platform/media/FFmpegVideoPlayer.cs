using System.Collections.Concurrent;
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using Quillon.Platform.Media.FFmpeg;
namespace Quillon.Platform.Media;

/// <summary>Settings of a <see cref="FFmpegVideoPlayer"/>.</summary>
public sealed record VideoPlayerOptions
{
    /// <summary>Decoded pictures kept ahead of the clock.</summary>
    public int FrameQueueCapacity { get; init; } = 6;

    /// <summary>
    /// Pictures buffered before the clock starts (at a play and after a seek). The media reports ready at its
    /// first picture: a clip opened ahead of its cut fills its queue long before it is played, and a play that
    /// comes sooner waits for the rest.
    /// </summary>
    public int PrebufferFrames { get; init; } = 3;

    /// <summary>Decoded sound kept ahead of the audio output, in seconds.</summary>
    public double AudioAheadSeconds { get; init; } = 1.0;
}

/// <summary>
/// The platform video player on FFmpeg 5.1. Each player decodes on its own thread into a bounded queue of
/// pictures and sends sound to an <see cref="IAudioStreamOutput"/>; the main thread calls <see cref="Update"/>
/// once per frame, which shows the picture due by the clock and delivers the notifications. The clock runs on a
/// monotonic clock, pulled towards the audio output's played position while a paced output plays the sound
/// (see <see cref="PlaybackClock"/>); a media ends with its last picture whatever its sound does.
/// </summary>
public sealed partial class FFmpegVideoPlayer : IVideoPlayer
{
    private const string PREFIX = "[FFmpegVideoPlayer] ";

    /// <summary>The most a picture is handed over before its time (half the frame loop's step, up to this).</summary>
    public const double MAX_PRESENT_LEAD = 0.010;

    /// <summary>Updates whose spacing gives the frame loop's step (the median, so one held-up frame does not count).</summary>
    private const int STEP_SAMPLES = 15;

    private readonly Logger _Log;
    private readonly IAudioStreamOutput? _Audio;
    private readonly VideoPlayerOptions _Options;
    private readonly PlaybackClock _Clock;
    private readonly VideoFramePool _Pool = new();
    private readonly VideoFrameQueue _Queue;
    private readonly ConcurrentQueue<Command> _Commands = new();
    private readonly ConcurrentQueue<Message> _Messages = new();
    private readonly AutoResetEvent _Wake = new(false);
    private readonly Thread _Thread;
    private readonly List<(MediaPlayerEventKind Kind, int Code)> _Events = new();
    private readonly object _AudioGate = new();

    // Main-thread state.
    private int _OpenGeneration;
    private int _SeekGeneration;
    private MediaInfo? _Info;
    private bool _Prepared;
    private bool _PlayRequested;
    private bool _Seeking;
    private double _SeekTarget;
    private bool _FirstFrameSent;
    private double? _EndTimeline;
    private bool _SeekDone;
    private float _Volume = 1;
    private bool _ClockFaultLogged;
    private bool _FreshStart = true;
    private bool _Disposed;
    private AbortSignal? _Abort;
    private readonly double[] _UpdateSteps = new double[STEP_SAMPLES];
    private int _UpdateStepCount;
    private double _LastUpdateAt = double.NaN;

    // Shared with the decoder thread.
    private volatile bool _Looping;
    private volatile bool _SoundLetGo;

    // Audio bookkeeping, guarded by _AudioGate.
    private int _AudioOpenGeneration = -1;
    private int _AudioSeekGeneration = -1;
    private double _AudioBaseTimeline;
    private long _AudioWrittenFrames;

    public FFmpegVideoPlayer(IAudioStreamOutput? audio = null, IMediaClock? clock = null, VideoPlayerOptions? options = null)
    {
        _Log = Log.Current;
        _Audio = audio;
        _Options = options ?? new VideoPlayerOptions();
        _Clock = new PlaybackClock(clock ?? new StopwatchMediaClock());
        _Queue = new VideoFrameQueue(Math.Max(2, _Options.FrameQueueCapacity));
        if (_Audio != null)
        {
            _Audio.Paused = true;
        }
        _Thread = new Thread(DecoderThread) { IsBackground = true, Name = "Quillon video decoder" };
        _Thread.Start();
    }

    public event MediaPlayerEventHandler? Notified;

    public long MediaStartOffset { get; set; }

    public bool IsLooping
    {
        get => _Looping;
        set => _Looping = value;
    }

    public float Volume
    {
        get => _Volume;
        set
        {
            _Volume = Math.Clamp(value, 0f, 1f);
            if (_Audio != null)
            {
                _Audio.Volume = _Volume;
            }
        }
    }

    public MediaPlayerState State { get; private set; } = MediaPlayerState.Idle;

    public string? ErrorMessage { get; private set; }

    public bool IsPrepared => _Prepared;

    public bool IsPlaying => _PlayRequested && State is MediaPlayerState.Opening or MediaPlayerState.Ready or MediaPlayerState.Playing;

    public bool IsPaused => State == MediaPlayerState.Paused;

    public double Duration => _Info?.Duration ?? 0;

    public int Width => _Info?.Width ?? 0;

    public int Height => _Info?.Height ?? 0;

    public double FrameRate => _Info?.FrameRate ?? 0;

    public long FrameCount => _Info?.FrameCount ?? 0;

    public VideoFrame? CurrentFrame { get; private set; }

    public long FrameCounter { get; private set; }

    /// <summary>
    /// The media time the audio output reports playing, on the timeline of <see cref="CurrentTime"/>; null
    /// when it plays nothing of this run.
    /// </summary>
    public double? HeardTime => HeardPosition() - (CurrentFrame?.LoopOffset ?? 0);

    /// <summary>Pictures of the current run decoded and waiting for their time.</summary>
    internal int QueuedPictures => _Queue.CountWhere(IsCurrent);

    /// <summary>True once the decoder has reported the end of this run (every picture of it is queued or shown).</summary>
    internal bool DecodedToEnd => _EndTimeline != null;

    /// <summary>The media currently open (null when idle).</summary>
    public MediaSource? Source { get; private set; }

    public double CurrentTime
    {
        get
        {
            if (State is MediaPlayerState.Idle or MediaPlayerState.Faulted)
            {
                return 0;
            }
            if (_Seeking)
            {
                return _SeekTarget;
            }
            var time = _Clock.Now - (CurrentFrame?.LoopOffset ?? 0);
            if (_Info != null && _Info.Duration > 0 && !_Info.HasVideo && _Looping)
            {
                time %= _Info.Duration;
            }
            return Math.Clamp(time, 0, _Info != null && _Info.Duration > 0 ? _Info.Duration : double.MaxValue);
        }
    }

    public bool OpenMedia(string pathOrUrl)
    {
        if (string.IsNullOrEmpty(pathOrUrl))
        {
            _Log.Error(PREFIX + "Open without a path");
            return false;
        }
        if (MediaSource.LooksLikeUrl(pathOrUrl))
        {
            return OpenMedia(MediaSource.FromUrl(pathOrUrl));
        }
        return OpenMedia(MediaStartOffset == 0 ? MediaSource.FromFile(pathOrUrl) : MediaSource.FromRange(pathOrUrl, MediaStartOffset));
    }

    public bool OpenMedia(MediaSource source)
    {
        if (_Disposed)
        {
            _Log.Error(PREFIX + "Open on a disposed player");
            return false;
        }
        if (FFmpegLibrary.TryGetShared(out var error) == null)
        {
            _Log.Error(PREFIX + error);
            Fault(error!, MediaErrorCodes.LIBRARY_MISSING);
            return false;
        }
        ResetForNewMedia();
        Source = source;
        State = MediaPlayerState.Opening;
        _Abort = new AbortSignal(_Log);
        Post(new Command(CommandKind.Open, _OpenGeneration, _SeekGeneration, source, 0, _Abort));
        return true;
    }

    public void Play()
    {
        switch (State)
        {
            case MediaPlayerState.Idle:
            case MediaPlayerState.Faulted:
                return;
            case MediaPlayerState.Finished:
                _PlayRequested = true;
                Seek(0);
                return;
            case MediaPlayerState.Paused:
                State = MediaPlayerState.Ready;
                break;
        }
        _PlayRequested = true;
    }

    public void Pause()
    {
        if (State is MediaPlayerState.Idle or MediaPlayerState.Faulted or MediaPlayerState.Finished)
        {
            return;
        }
        _PlayRequested = false;
        _Clock.Pause();
        if (_Audio != null)
        {
            _Audio.Paused = true;
        }
        if (State == MediaPlayerState.Playing)
        {
            State = MediaPlayerState.Paused;
        }
    }

    public void Stop()
    {
        if (_Disposed)
        {
            return;
        }
        ResetForNewMedia();
        Post(new Command(CommandKind.Stop, _OpenGeneration, _SeekGeneration, null, 0));
        State = MediaPlayerState.Idle;
    }

    public void Seek(double seconds)
    {
        if (State is MediaPlayerState.Idle or MediaPlayerState.Faulted)
        {
            return;
        }
        var target = Math.Max(0, double.IsNaN(seconds) ? 0 : seconds);
        if (_Info != null && _Info.Duration > 0)
        {
            target = Math.Min(target, _Info.Duration);
        }
        _SeekGeneration++;
        _Seeking = true;
        _SeekDone = false;
        _SeekTarget = target;
        _EndTimeline = null;
        _Clock.Pause();
        _Clock.Set(target);
        _SoundLetGo = _Clock.IsOutputUnpaced;
        _FreshStart = true;
        if (_Audio != null)
        {
            _Audio.Paused = true;
        }
        if (State == MediaPlayerState.Finished)
        {
            State = MediaPlayerState.Ready;
        }
        Post(new Command(CommandKind.Seek, _OpenGeneration, _SeekGeneration, null, target));
    }

    public void Update()
    {
        if (_Disposed)
        {
            return;
        }
        NoteUpdateStep();
        ReadMessages();
        if (State is MediaPlayerState.Opening && _Info != null && !_Prepared && IsBuffered(1))
        {
            _Prepared = true;
            State = MediaPlayerState.Ready;
            _Events.Add((MediaPlayerEventKind.ReadyToPlay, 0));
            if (!_Seeking)
            {
                PresentNext();
            }
        }
        if (_Seeking && _Prepared && IsBuffered(_Options.PrebufferFrames))
        {
            _Seeking = false;
            _Clock.Set(_SeekTarget);
            PresentNext();
            _Events.Add((MediaPlayerEventKind.FinishedSeeking, 0));
        }
        if (_Prepared && !_Seeking && _PlayRequested && !_Clock.IsRunning && State is MediaPlayerState.Ready or MediaPlayerState.Playing
            && IsBuffered(_Options.PrebufferFrames - (CurrentFrame != null && IsCurrent(CurrentFrame) ? 1 : 0)))
        {
            var wasPlaying = State == MediaPlayerState.Playing;
            _Clock.Start();
            if (_Audio != null)
            {
                if (_FreshStart)
                {
                    SkipStartLatency();
                }
                _Audio.Paused = false;
            }
            _FreshStart = false;
            State = MediaPlayerState.Playing;
            if (!wasPlaying)
            {
                _Events.Add((MediaPlayerEventKind.Started, 0));
            }
        }
        if (_Clock.IsRunning && !_Seeking)
        {
            FollowAudio();
            // The end comes at the update nearest to it too, so the last picture stays up as long as the others.
            var lead = PresentLead();
            PresentDue(_Clock.Now + lead);
            if (_EndTimeline is double end && _Queue.CountWhere(IsCurrent) == 0 && _Clock.Now + lead >= end && !_Looping)
            {
                _Clock.Pause();
                _Clock.Set(end);
                if (_Audio != null)
                {
                    _Audio.Paused = true;
                }
                _PlayRequested = false;
                State = MediaPlayerState.Finished;
                _Events.Add((MediaPlayerEventKind.FinishedPlaying, 0));
            }
        }
        Dispatch();
    }

    public void Dispose()
    {
        if (_Disposed)
        {
            return;
        }
        _Disposed = true;
        _Abort?.Request();
        Post(new Command(CommandKind.Dispose, 0, 0, null, 0));
        if (!_Thread.Join(TimeSpan.FromSeconds(5)))
        {
            _Log.Warning(PREFIX + "Decoder thread did not stop within 5 s");
        }
        _Queue.Clear(_Pool);
        CurrentFrame = null;
        _Wake.Dispose();
    }

    private void ResetForNewMedia()
    {
        // Cuts short a network open or read the decoder thread may be blocked in.
        _Abort?.Request();
        _Abort = null;
        _OpenGeneration++;
        _SeekGeneration++;
        _Info = null;
        _Prepared = false;
        _PlayRequested = false;
        _Seeking = false;
        _SeekDone = false;
        _FirstFrameSent = false;
        _EndTimeline = null;
        _SoundLetGo = _Clock.IsOutputUnpaced;
        _FreshStart = true;
        ErrorMessage = null;
        Source = null;
        _Clock.Pause();
        _Clock.Set(0);
        if (_Audio != null)
        {
            _Audio.Paused = true;
        }
        _Queue.Clear(_Pool);
        _Pool.Return(CurrentFrame);
        CurrentFrame = null;
        _Wake.Set();
    }

    private bool IsCurrent(VideoFrame frame) => frame.OpenGeneration == _OpenGeneration && frame.SeekGeneration == _SeekGeneration;

    /// <summary>Whether this run has <paramref name="pictures"/> decoded ahead (or all it has), or for a sound-only media its seek done.</summary>
    private bool IsBuffered(int pictures)
    {
        if (_Info == null)
        {
            return false;
        }
        if (!_Info.HasVideo)
        {
            return !_Seeking || _SeekDone;
        }
        DropStale();
        var ready = _Queue.CountWhere(IsCurrent);
        // The end of this pass (posted once every decoded frame is queued) also ends the buffering: a short media.
        return ready >= Math.Min(pictures, _Queue.Capacity) || _EndTimeline != null;
    }

    private void DropStale()
    {
        while (_Queue.TryPeek(out var frame) && !IsCurrent(frame))
        {
            _Queue.TryTake(out frame);
            _Pool.Return(frame);
            _Wake.Set();
        }
    }

    private void NoteUpdateStep()
    {
        var at = _Clock.SourceSeconds;
        // Updates at one instant (a caller waiting on the player) are not a step of the frame loop.
        if (!double.IsNaN(_LastUpdateAt) && at > _LastUpdateAt)
        {
            _UpdateSteps[_UpdateStepCount++ % STEP_SAMPLES] = at - _LastUpdateAt;
        }
        _LastUpdateAt = at;
    }

    /// <summary>
    /// How far ahead of the clock a picture is handed over. A picture stays up until the next update, so one
    /// handed over at the first update past its time is seen on average half a step late (and a whole step
    /// when the updates fall just before the pictures' times, as they do from a start); taking the picture
    /// due within half a step shows each at the update nearest to its time.
    /// </summary>
    private double PresentLead()
    {
        var count = Math.Min(_UpdateStepCount, STEP_SAMPLES);
        if (count == 0)
        {
            return 0;
        }
        Span<double> steps = stackalloc double[STEP_SAMPLES];
        _UpdateSteps.AsSpan(0, count).CopyTo(steps);
        steps[..count].Sort();
        return Math.Clamp(steps[count / 2] / 2, 0, MAX_PRESENT_LEAD);
    }

    private void PresentNext()
    {
        DropStale();
        if (_Queue.TryTake(out var frame))
        {
            Present(frame);
        }
    }

    private void PresentDue(double now)
    {
        DropStale();
        VideoFrame? due = null;
        while (_Queue.TryPeek(out var frame) && IsCurrent(frame) && frame.Timeline <= now + 0.0005)
        {
            _Queue.TryTake(out frame);
            _Pool.Return(due);
            due = frame;
        }
        if (due != null)
        {
            Present(due);
        }
    }

    private void Present(VideoFrame frame)
    {
        _Pool.Return(CurrentFrame);
        CurrentFrame = frame;
        FrameCounter++;
        _Wake.Set();
        if (!_FirstFrameSent)
        {
            _FirstFrameSent = true;
            _Events.Add((MediaPlayerEventKind.FirstFrameReady, 0));
        }
    }

    private void FollowAudio()
    {
        var fault = _Clock.Follow(HeardPosition());
        // Sound the clock no longer follows must not hold up the decoder (and with it the pictures).
        _SoundLetGo = _Clock.IsDecoupled || _Clock.IsOutputUnpaced;
        if (fault != null && !_ClockFaultLogged)
        {
            _ClockFaultLogged = true;
            _Log.Warning(PREFIX + "The audio output " + fault + "; pictures keep to the monotonic clock");
        }
    }

    /// <summary>
    /// The picture starts at once, the sound only once the output has picked it up: the sound that would
    /// be heard before then is dropped, so both begin together (as at a cut between two clips).
    /// </summary>
    private void SkipStartLatency()
    {
        lock (_AudioGate)
        {
            if (_AudioOpenGeneration != _OpenGeneration || _AudioSeekGeneration != _SeekGeneration || !_Audio!.IsClockRunning || _Clock.IsOutputUnpaced)
            {
                return;
            }
            var dropped = _Audio.Discard((int)(_Audio.StartLatencySeconds * IAudioStreamOutput.SAMPLE_RATE));
            _AudioBaseTimeline += (double)dropped / IAudioStreamOutput.SAMPLE_RATE;
            _AudioWrittenFrames -= dropped;
        }
    }

    /// <summary>The timeline position the audio output is playing, or null when it plays nothing of this run.</summary>
    private double? HeardPosition()
    {
        if (_Audio == null)
        {
            return null;
        }
        lock (_AudioGate)
        {
            if (_AudioOpenGeneration != _OpenGeneration || _AudioSeekGeneration != _SeekGeneration || !_Audio.IsClockRunning || _AudioWrittenFrames == 0)
            {
                return null;
            }
            var played = _Audio.PlayedFrames;
            if (played >= _AudioWrittenFrames)
            {
                // Everything written has been played: the sound ended (or the decoder is behind); the clock runs on.
                return null;
            }
            return _AudioBaseTimeline + (double)played / IAudioStreamOutput.SAMPLE_RATE;
        }
    }

    private void ReadMessages()
    {
        while (_Messages.TryDequeue(out var message))
        {
            if (message.OpenGeneration != _OpenGeneration)
            {
                continue;
            }
            switch (message.Kind)
            {
                case MessageKind.Opened:
                    _Info = message.Info;
                    _Log.Info(PREFIX + "Opened '" + Source + "': " + _Info!.Width + "x" + _Info.Height + ", "
                        + _Info.Duration.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s");
                    break;
                case MessageKind.SeekDone when message.SeekGeneration == _SeekGeneration:
                    _SeekDone = true;
                    break;
                case MessageKind.EndOfStream when message.SeekGeneration == _SeekGeneration:
                    _EndTimeline = message.Time;
                    break;
                case MessageKind.Fault:
                    _Log.Error(PREFIX + message.Error);
                    Fault(message.Error!, message.Code);
                    break;
            }
        }
    }

    private void Fault(string error, int code)
    {
        ErrorMessage = error;
        State = MediaPlayerState.Faulted;
        _PlayRequested = false;
        _Clock.Pause();
        if (_Audio != null)
        {
            _Audio.Paused = true;
        }
        _Events.Add((MediaPlayerEventKind.Error, code));
    }

    private void Dispatch()
    {
        if (_Events.Count == 0)
        {
            return;
        }
        var events = _Events.ToArray();
        _Events.Clear();
        foreach (var (kind, code) in events)
        {
            var handlers = Notified;
            if (handlers == null)
            {
                continue;
            }
            foreach (var handler in handlers.GetInvocationList().Cast<MediaPlayerEventHandler>())
            {
                try
                {
                    handler(this, kind, code);
                }
                catch (Exception e)
                {
                    _Log.Exception(e, PREFIX + "Handler of " + kind + " failed");
                }
            }
        }
    }

    private void Post(Command command)
    {
        _Commands.Enqueue(command);
        _Wake.Set();
    }
}
