using Quillon.Platform.Storage;
namespace Quillon.Platform.Media;

/// <summary>What a video player reports to its owner, on the main thread, from <see cref="IVideoPlayer.Update"/>.</summary>
public enum MediaPlayerEventKind
{
    /// <summary>The media is open and its first frames are buffered: it can start playing at once.</summary>
    ReadyToPlay,

    /// <summary>Playback started (the clock began to run) after a play request.</summary>
    Started,

    /// <summary>The first picture of the opened media is available as the current frame.</summary>
    FirstFrameReady,

    /// <summary>The end was reached (never raised while looping).</summary>
    FinishedPlaying,

    /// <summary>A seek landed: the current frame and time are those of the requested position.</summary>
    FinishedSeeking,

    /// <summary>Opening or decoding failed; the player is <see cref="MediaPlayerState.Faulted"/>.</summary>
    Error,
}

public enum MediaPlayerState
{
    /// <summary>No media (created, or stopped).</summary>
    Idle,

    /// <summary>Opening and buffering the first frames.</summary>
    Opening,

    /// <summary>Open and buffered, not playing.</summary>
    Ready,

    Playing,

    Paused,

    /// <summary>Played to the end; the last picture stays current.</summary>
    Finished,

    /// <summary>The media could not be opened or decoded; see <see cref="IVideoPlayer.ErrorMessage"/>.</summary>
    Faulted,
}

/// <summary>The YUV to RGB matrix of a picture. Pictures without a colour tag are treated as BT.601.</summary>
public enum YuvColorMatrix
{
    Bt601 = 0,
    Bt709 = 1,
}

/// <summary>Limited ("TV", Y 16..235) or full ("PC", 0..255) range.</summary>
public enum YuvColorRange
{
    Limited = 0,
    Full = 1,
}

/// <summary>The error codes carried by <see cref="MediaPlayerEventKind.Error"/> notifications.</summary>
public static class MediaErrorCodes
{
    public const int NONE = 0;
    public const int OPEN_FAILED = 1;
    public const int DECODE_FAILED = 2;
    public const int LIBRARY_MISSING = 3;
}

public delegate void MediaPlayerEventHandler(IVideoPlayer player, MediaPlayerEventKind kind, int errorCode);

/// <summary>
/// Where media bytes come from: a whole file, a byte range of a file (an asset inside a pack), or a URL.
/// A <see cref="Length"/> of -1 means up to the end of the file.
/// </summary>
public sealed record MediaSource(string Path, long Offset, long Length, bool IsUrl)
{
    public static MediaSource FromFile(string path) => new(path, 0, -1, false);

    public static MediaSource FromRange(string path, long offset, long length = -1) => new(path, offset, length, false);

    public static MediaSource FromLocation(AssetLocation location) => new(location.FilePath, location.Offset, location.Size, false);

    public static MediaSource FromUrl(string url) => new(url, 0, -1, true);

    /// <summary>True for text that names a URL ("scheme://...") rather than a file path.</summary>
    public static bool LooksLikeUrl(string text)
    {
        var colon = text.IndexOf("://", StringComparison.Ordinal);
        return colon > 1 && text[..colon].All(c => char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.');
    }

    public override string ToString() => IsUrl ? Path : Offset == 0 && Length < 0 ? Path : Path + "@" + Offset + (Length >= 0 ? "+" + Length : "");
}

/// <summary>What is known of an opened media: its size, length and rates.</summary>
public sealed record MediaInfo(
    double Duration,
    int Width,
    int Height,
    double FrameRate,
    long FrameCount,
    bool HasVideo,
    bool HasAudio,
    int AudioSampleRate,
    int AudioChannels);
