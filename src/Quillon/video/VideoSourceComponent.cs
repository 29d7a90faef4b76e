using System.Globalization;
using System.Text;
using Quillon.Framework;
namespace Quillon.Video;

/// <summary>The callback of every video event: the source that raised it.</summary>
public delegate void VideoEvent(VideoSourceComponent source);

/// <summary>
/// A picture source for renderers: playback operations, state queries and five events, each
/// passing the raising source.
/// </summary>
public abstract class VideoSourceComponent : Component
{
    private static readonly StringBuilder _DebugInfo = new();

    public event VideoEvent? OnReady;

    public event VideoEvent? OnFirstFrame;

    public event VideoEvent? OnLoop;

    public event VideoEvent? OnFinish;

    public event VideoEvent? OnSeekComplete;

    public abstract ITexture? Texture { get; }

    public abstract string? Filename { get; }

    public abstract bool IsLoading { get; }

    public abstract bool IsReady { get; }

    public abstract bool IsPlaying { get; }

    public abstract bool IsPaused { get; }

    public abstract bool IsLooping { get; }

    /// <summary>The opened video cannot be played: its player reported an error (until the next open or stop).</summary>
    public virtual bool HasFailed => false;

    public abstract double CurrentTime { get; }

    public abstract double Duration { get; }

    public abstract float Volume { get; set; }

    public abstract bool Open(string filename, bool autoPlay, bool loop, VideoLocation? location = null);

    public abstract void Play();

    public abstract void Pause();

    public abstract void Resume();

    public abstract void Stop();

    public abstract void SeekTo(double timeInSeconds);

    public abstract void RefreshVolume();

    /// <summary>The part of <see cref="Texture"/> to draw, in texture coordinates.</summary>
    public abstract Rect GetUVRect();

    public void InvokeOnReady() => OnReady?.Invoke(this);

    public void InvokeOnFirstFrame() => OnFirstFrame?.Invoke(this);

    public void InvokeOnLoop() => OnLoop?.Invoke(this);

    public void InvokeOnFinish() => OnFinish?.Invoke(this);

    public void InvokeOnSeekComplete() => OnSeekComplete?.Invoke(this);

    /// <summary>One line: name, flags and "Time:mm:ss:fff/ mm:ss:fff".</summary>
    public virtual string GetDebugInfo()
    {
        lock (_DebugInfo)
        {
            _DebugInfo.Clear();
            _DebugInfo.Append("Filename: '").Append(Filename).Append('\'');
            _DebugInfo.Append(CultureInfo.InvariantCulture, $", Loading:{IsLoading}");
            _DebugInfo.Append(CultureInfo.InvariantCulture, $", Ready:{IsReady}");
            _DebugInfo.Append(CultureInfo.InvariantCulture, $", Playing:{IsPlaying}");
            _DebugInfo.Append(CultureInfo.InvariantCulture, $", Paused:{IsPaused}");
            _DebugInfo.Append(CultureInfo.InvariantCulture, $", Looping:{IsLooping}");
            _DebugInfo.Append(", Time:").Append(FormatTime(CurrentTime));
            _DebugInfo.Append("/ ").Append(FormatTime(Duration));
            return _DebugInfo.ToString();
        }
    }

    /// <summary>Minutes, seconds and milliseconds of a time rounded to the nearest millisecond (halves away from zero).</summary>
    public static string FormatTime(double seconds)
    {
        var ms = (long)Math.Round(seconds * 1000.0, MidpointRounding.AwayFromZero);
        var span = TimeSpan.FromMilliseconds(ms);
        return span.ToString(@"mm\:ss\:fff", CultureInfo.InvariantCulture);
    }

    /// <summary>Draws the debug line in the corner of the canvas.</summary>
    public void DrawDebugInfo(IRenderer renderer) =>
        renderer.DrawText(renderer.DefaultFont, GetDebugInfo(), new System.Numerics.Vector2(10, 10), 20f, 1f, Color.White);
}
