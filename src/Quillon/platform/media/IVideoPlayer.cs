using Quillon.Framework.Widgets;
namespace Quillon.Platform.Media;

/// <summary>
/// A platform video player. All members are called on the main thread; decoding happens elsewhere and
/// notifications are delivered from <see cref="Update"/>, which the owner calls once per frame.
/// Nothing here throws for bad media: failures become the <see cref="MediaPlayerState.Faulted"/> state and an
/// <see cref="MediaPlayerEventKind.Error"/> notification.
/// </summary>
public interface IVideoPlayer : IDisposable
{
    /// <summary>Notifications, called synchronously from <see cref="Update"/> in subscription order.</summary>
    event MediaPlayerEventHandler? Notified;

    /// <summary>Byte offset at which the media starts inside the file given to <see cref="OpenMedia(string)"/>; 0 for a whole file.</summary>
    long MediaStartOffset { get; set; }

    /// <summary>
    /// Opens an absolute file path (from <see cref="MediaStartOffset"/> to its end) or a URL, without playing,
    /// replacing any open media. Answers whether the open was accepted; the outcome arrives later as
    /// <see cref="MediaPlayerEventKind.ReadyToPlay"/> or <see cref="MediaPlayerEventKind.Error"/>.
    /// </summary>
    bool OpenMedia(string pathOrUrl);

    /// <summary>Opens a whole file, a byte range of a file or a URL, without playing.</summary>
    bool OpenMedia(MediaSource source);

    /// <summary>When set, the media restarts at its end without any notification.</summary>
    bool IsLooping { get; set; }

    /// <summary>Starts or continues playback; before the media is ready it starts as soon as it is. After the end, plays again from the start.</summary>
    void Play();

    void Pause();

    /// <summary>Closes the media; the player is <see cref="MediaPlayerState.Idle"/> with no current frame.</summary>
    void Stop();

    /// <summary>Moves to <paramref name="seconds"/> (clamped to 0..duration); the picture shown afterwards is the one at that time.</summary>
    void Seek(double seconds);

    /// <summary>Sound gain 0..1.</summary>
    float Volume { get; set; }

    MediaPlayerState State { get; }

    /// <summary>Why the player is faulted; null otherwise.</summary>
    string? ErrorMessage { get; }

    /// <summary>Open, buffered and able to play at once (stays true while playing, paused or finished).</summary>
    bool IsPrepared { get; }

    bool IsPlaying { get; }

    bool IsPaused { get; }

    /// <summary>Playback position in seconds within the media.</summary>
    double CurrentTime { get; }

    /// <summary>Length of the media in seconds; 0 until it is ready.</summary>
    double Duration { get; }

    int Width { get; }

    int Height { get; }

    double FrameRate { get; }

    long FrameCount { get; }

    /// <summary>The picture to show now, or null when there is none yet.</summary>
    VideoFrame? CurrentFrame { get; }

    /// <summary>Grows by one each time <see cref="CurrentFrame"/> changes: a renderer uploads when it differs from the last value it saw.</summary>
    long FrameCounter { get; }

    /// <summary>Advances the player: takes decoded frames due by the clock and delivers pending notifications.</summary>
    void Update();
}
