/*
 * Plays clips one at a time through the platform's player and turns the player's notifications
 * into the events of the base class. PlayerEventHandler only puts them in a queue; Update polls
 * the player, uploads a new frame and then drains the queue through Handle, so listeners run
 * inside the frame update. Open and Stop both reset the state flags and empty the queue, so
 * nothing queued for one clip is handled as if it belonged to the next. The surface is made for
 * the first frame and reused by later clips until OnDestroy.
 */
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Platform.Media;
namespace Quillon.Video;

/// <summary>
/// One platform video player as a video source. The player's notifications are taken on the main
/// thread in this component's frame update; the newest picture is uploaded to the surface before
/// they are passed on, so a handler of <see cref="VideoSourceComponent.OnFirstFrame"/> already sees it.
/// </summary>
public sealed class VideoTexture : VideoSourceComponent
{
    private readonly Queue<MediaPlayerEventKind> _Pending = new();
    private IVideoPlayer? _Media;
    private IVideoSurface? _Surface;
    /// <summary>
    /// Starts at -1 so that a first frame with counter 0 still differs and is uploaded.
    /// </summary>
    private long _UploadedCounter = -1;
    /// <summary>
    /// Set by an upload and cleared by Stop but not by Open, so the last picture of the previous
    /// clip stays up until the new clip delivers a frame.
    /// </summary>
    private bool _HasPicture;
    private string? _Filename;
    private double _Duration;
    private float _Volume = 1f;
    private bool _IsLoading;
    private bool _IsReady;
    private bool _Started;
    private bool _FirstFrame;
    private bool _TriggeredOnFirstFrame;
    private bool _Failed;

    /// <summary>The wrapped player (none on a host without video).</summary>
    public IVideoPlayer? Media => _Media;

    public override ITexture? Texture => _Media != null && _HasPicture ? _Surface : null;

    /// <summary>True once the picture up belongs to the clip opened last, not to the one before it.</summary>
    public bool ShowsOpenedClip => _Media != null && _HasPicture && _FirstFrame;

    public override string? Filename => _Filename;

    public override bool IsLoading => _IsLoading;

    public override bool IsReady => _IsReady;

    public override bool HasFailed => _Failed;

    public override bool IsPlaying => HasControl && _Media!.IsPlaying;

    public override bool IsPaused => HasControl && _Media!.IsPaused;

    public override bool IsLooping => HasControl && _Media!.IsLooping;

    public override double CurrentTime => HasControl ? _Media!.CurrentTime : 0;

    public override double Duration => _Duration;

    /// <summary>
    /// With no player, or an idle one, the playback queries answer false or 0 without asking the
    /// player.
    /// </summary>
    private bool HasControl => _Media != null && _Media.State != MediaPlayerState.Idle;

    public override float Volume
    {
        get => _Volume;
        set
        {
            _Volume = value;
            RefreshVolume();
        }
    }

    protected override void Awake()
    {
        _Media = Engine.Platform.VideoPlayerFactory?.Invoke();
        if (_Media == null)
        {
            LogError("No video player on this host");
            return;
        }
        _Media.IsLooping = false;
        _Media.Notified += PlayerEventHandler;
    }

    protected override void OnDestroy()
    {
        if (_Media != null)
        {
            // Unsubscribing comes first, so nothing raised while the player is disposed can enter
            // the queue.
            _Media.Notified -= PlayerEventHandler;
            _Media.Dispose();
            _Media = null;
        }
        _Surface?.Dispose();
        _Surface = null;
    }

    /// <summary>
    /// True means only that loading has begun; a clip that proves unplayable shows up later through
    /// HasFailed.
    /// </summary>
    public override bool Open(string filename, bool autoPlay, bool loop, VideoLocation? location = null)
    {
        _IsLoading = false;
        _IsReady = false;
        _Started = false;
        _FirstFrame = false;
        _TriggeredOnFirstFrame = false;
        _Failed = false;
        // Emptied before Load, so whatever the player reports during loading stays queued for the
        // new clip.
        _Pending.Clear();
        var loader = VideoLoader.Instance;
        if (_Media == null || loader == null || !loader.Load(filename, _Media, location))
        {
            LogError("Video not found: " + filename);
            return false;
        }
        _Filename = filename;
        _Media.IsLooping = loop;
        // With autoPlay the clip counts as ready at once and never as loading; without it, loading
        // lasts until ReadyToPlay is handled.
        if (autoPlay)
        {
            _IsReady = true;
            Play();
        }
        else
        {
            _IsLoading = true;
        }
        return true;
    }

    public override void Play() => _Media?.Play();

    public override void Resume() => _Media?.Play();

    public override void Pause() => _Media?.Pause();

    public override void Stop()
    {
        _Filename = null;
        _Media?.Stop();
        _HasPicture = false;
        // Emptied after the player has stopped, which also drops anything it raised while
        // stopping.
        _Pending.Clear();
        _IsLoading = false;
        _IsReady = false;
        _Started = false;
        _FirstFrame = false;
        _TriggeredOnFirstFrame = false;
        _Failed = false;
    }

    /// <summary>
    /// The upper limit is the duration stored at ReadyToPlay: in a 60 s clip, a seek to 75 goes to
    /// 60. Negative times reach the player unchanged.
    /// </summary>
    public override void SeekTo(double timeInSeconds) => _Media?.Seek(Math.Min(timeInSeconds, _Duration));

    public override void RefreshVolume()
    {
        if (_Media != null)
        {
            // The player gets the product, for example 0.5 * 0.8 = 0.4, while _Volume keeps the
            // clip's own share. A change of the master volume therefore takes effect only when
            // this method runs again.
            _Media.Volume = _Volume * Engine.Audio.MasterVolume;
        }
    }

    public override Rect GetUVRect()
    {
        if (_Media == null || _Surface == null || !_HasPicture)
        {
            return new Rect(0, 0, 0, 0);
        }
        // An upside-down surface is read from v = 1 with height -1, so v runs down to 0 and the
        // picture is turned upright.
        return _Surface.IsUpsideDown ? new Rect(0, 1, 1, -1) : new Rect(0, 0, 1, 1);
    }

    protected override void Update()
    {
        if (_Media == null)
        {
            return;
        }
        _Media.Update();
        UploadPicture();
        // The count is read again on each pass because a handler may call Open or Stop, which
        // empties the queue and so ends the loop.
        while (_Pending.Count > 0)
        {
            Handle(_Pending.Dequeue());
        }
    }

    private void UploadPicture()
    {
        var frame = _Media!.CurrentFrame;
        if (frame == null || _Media.FrameCounter == _UploadedCounter)
        {
            return;
        }
        _Surface ??= Engine.Renderer.CreateVideoSurface();
        Engine.Renderer.UploadVideoFrame(_Surface, frame);
        _UploadedCounter = _Media.FrameCounter;
        _HasPicture = true;
    }

    private void PlayerEventHandler(IVideoPlayer player, MediaPlayerEventKind kind, int errorCode)
    {
        // Logged here because the queue carries only the kind, not the error code or the player's
        // message.
        if (kind == MediaPlayerEventKind.Error)
        {
            LogError("Player error " + errorCode + " on '" + _Filename + "': " + player.ErrorMessage);
        }
        _Pending.Enqueue(kind);
    }

    private void Handle(MediaPlayerEventKind kind)
    {
        switch (kind)
        {
            case MediaPlayerEventKind.ReadyToPlay:
                _IsLoading = false;
                _IsReady = true;
                _Duration = _Media?.Duration ?? 0;
                InvokeOnReady();
                break;
            case MediaPlayerEventKind.Started:
                _Started = true;
                break;
            case MediaPlayerEventKind.FirstFrameReady:
                _FirstFrame = true;
                break;
            case MediaPlayerEventKind.FinishedPlaying:
                InvokeOnFinish();
                break;
            case MediaPlayerEventKind.FinishedSeeking:
                InvokeOnSeekComplete();
                break;
            case MediaPlayerEventKind.Error:
                _Failed = true;
                break;
        }
        // Started and FirstFrameReady may come in either order, so the event is raised on
        // whichever is handled second. The flag then holds it back until the next Open or Stop.
        if (!_TriggeredOnFirstFrame && _Started && _FirstFrame)
        {
            _TriggeredOnFirstFrame = true;
            InvokeOnFirstFrame();
        }
    }

    public static void Log(string message) => Quillon.Framework.Log.Info("[VideoTexture] " + message);

    public static void LogError(string message) => Quillon.Framework.Log.Error("[VideoTexture] " + message);
}
