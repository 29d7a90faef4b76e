namespace Quillon.Platform.Media;

/// <summary>
/// Where a video player sends its decoded sound: interleaved 32-bit float stereo at 48 kHz.
/// The player writes from its decoder thread and reads the played position from the main thread,
/// so every member must be safe to call from any thread.
/// </summary>
public interface IAudioStreamOutput
{
    public const int SAMPLE_RATE = 48_000;
    public const int CHANNELS = 2;

    /// <summary>Queues samples (left, right, left, right...). Returns how many sample frames were taken; the rest is offered again later.</summary>
    int Write(ReadOnlySpan<float> interleaved);

    /// <summary>Sample frames played out since the last <see cref="Flush"/>.</summary>
    long PlayedFrames { get; }

    /// <summary>
    /// False when the device does not consume samples (no sound card): the player then times its pictures
    /// with its own clock instead of the played position.
    /// </summary>
    bool IsClockRunning { get; }

    /// <summary>Drops everything queued and restarts <see cref="PlayedFrames"/> at 0.</summary>
    void Flush();

    /// <summary>
    /// How long after it is unpaused from a flush the first queued sample is heard (the device's pick-up
    /// and buffering), as well as the output can tell.
    /// </summary>
    double StartLatencySeconds => 0;

    /// <summary>Drops up to <paramref name="frames"/> from the head of what waits unplayed; returns how many were dropped.</summary>
    int Discard(int frames) => 0;

    /// <summary>While paused nothing is played and <see cref="PlayedFrames"/> stays.</summary>
    bool Paused { get; set; }

    /// <summary>Gain 0..1.</summary>
    float Volume { get; set; }
}

/// <summary>A monotonic time source in seconds; replaced by a manual clock in tests.</summary>
public interface IMediaClock
{
    double Seconds { get; }
}

/// <summary>The monotonic clock of the machine.</summary>
public sealed class StopwatchMediaClock : IMediaClock
{
    private readonly long _Start = System.Diagnostics.Stopwatch.GetTimestamp();

    public double Seconds => System.Diagnostics.Stopwatch.GetElapsedTime(_Start).TotalSeconds;
}
