/*
 * Stands in for a real media player so that video tests decide when things happen. Commands change
 * State at once and most are written to Calls, but they raise no notifications. A test queues
 * those with Raise and they go out at the next Update, while ShowFrame supplies a picture
 * separately. This lets a test put readiness, start and first frame in whatever order it needs.
 */
using System.Reflection;
using Quillon.Platform.Media;
namespace Quillon.Tests.Video;

/// <summary>A player whose notifications and frames a test scripts; it records what it was asked.</summary>
public sealed class ScriptedVideoPlayer : IVideoPlayer
{
    private readonly Queue<(MediaPlayerEventKind Kind, int Code)> _Queued = new();
    private readonly VideoFrame _Frame = new();

    public List<string> Calls { get; } = new();

    public event MediaPlayerEventHandler? Notified;

    public long MediaStartOffset { get; set; }

    public bool AcceptOpen { get; set; } = true;

    public string? Opened { get; private set; }

    public bool IsLooping { get; set; }

    public float Volume { get; set; } = 1f;

    public MediaPlayerState State { get; set; } = MediaPlayerState.Idle;

    public string? ErrorMessage => null;

    /// <summary>
    /// Follows State alone. Raising ReadyToPlay does not change it, so a test that needs a prepared
    /// player must set State or call Play or Pause.
    /// </summary>
    public bool IsPrepared => State is MediaPlayerState.Ready or MediaPlayerState.Playing or MediaPlayerState.Paused;

    public bool IsPlaying => State == MediaPlayerState.Playing;

    public bool IsPaused => State == MediaPlayerState.Paused;

    public double CurrentTime { get; set; }

    public double Duration { get; set; }

    public int Width => 16;

    public int Height => 16;

    public double FrameRate => 30;

    public long FrameCount => 0;

    public VideoFrame? CurrentFrame { get; private set; }

    public long FrameCounter { get; private set; }

    public bool OpenMedia(string pathOrUrl)
    {
        Calls.Add("open " + pathOrUrl + " @" + MediaStartOffset);
        Opened = pathOrUrl;
        State = MediaPlayerState.Opening;
        // A refused open is still recorded and still leaves State at Opening; only the return
        // value differs.
        return AcceptOpen;
    }

    public bool OpenMedia(MediaSource source) => OpenMedia(source.Path);

    public void Play()
    {
        Calls.Add("play");
        State = MediaPlayerState.Playing;
    }

    public void Pause()
    {
        Calls.Add("pause");
        State = MediaPlayerState.Paused;
    }

    public void Stop()
    {
        Calls.Add("stop");
        State = MediaPlayerState.Idle;
        // Drops the picture, but FrameCounter and queued notifications are kept.
        CurrentFrame = null;
    }

    public void Seek(double seconds) => Calls.Add("seek " + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Queues a notification for the next <see cref="Update"/>.</summary>
    public void Raise(MediaPlayerEventKind kind, int code = 0) => _Queued.Enqueue((kind, code));

    /// <summary>Makes a new picture current (as decoding would).</summary>
    public void ShowFrame()
    {
        // EnsureSize is not public, hence the reflection; a rename would only show up at run time.
        // The size has to agree with Width and Height.
        typeof(VideoFrame).GetMethod("EnsureSize", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(_Frame, new object[] { 16, 16 });
        CurrentFrame = _Frame;
        // The same frame object is used again for each picture, so the counter is what tells a new
        // one from the last.
        FrameCounter++;
    }

    public void Update()
    {
        // Runs until the queue is empty, so a notification raised by a handler still goes out in
        // the same call.
        while (_Queued.Count > 0)
        {
            var (kind, code) = _Queued.Dequeue();
            Notified?.Invoke(this, kind, code);
        }
    }

    public void Dispose()
    {
    }
}
