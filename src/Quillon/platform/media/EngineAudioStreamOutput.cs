using Quillon.Framework;
namespace Quillon.Platform.Media;

/// <summary>
/// Sends a video player's sound to a streamed source of the host's audio device. Writes are
/// taken while less than <see cref="MAX_QUEUED_SECONDS"/> of sound waits, so the decoder thread
/// is held back instead of filling memory.
/// </summary>
public sealed class EngineAudioStreamOutput : IAudioStreamOutput, IDisposable
{
    public const double MAX_QUEUED_SECONDS = 0.5;

    private readonly IAudioStream _Stream;
    private bool _Paused;

    public EngineAudioStreamOutput(IAudioStream stream)
    {
        _Stream = stream;
        _Stream.Play();
    }

    public long PlayedFrames => _Stream.PlayedFrames;

    public bool IsClockRunning => _Stream.IsAudible;

    public bool Paused
    {
        get => _Paused;
        set
        {
            _Paused = value;
            if (value)
            {
                _Stream.Pause();
            }
            else
            {
                _Stream.Play();
            }
        }
    }

    public float Volume
    {
        get => _Stream.Volume;
        set => _Stream.Volume = value;
    }

    public int Write(ReadOnlySpan<float> interleaved)
    {
        var room = (int)(MAX_QUEUED_SECONDS * _Stream.SampleRate) - _Stream.QueuedFrames;
        if (room <= 0)
        {
            return 0;
        }
        var frames = Math.Min(room, interleaved.Length / _Stream.Channels);
        _Stream.Write(interleaved[..(frames * _Stream.Channels)]);
        return frames;
    }

    public void Flush() => _Stream.Clear();

    public double StartLatencySeconds => _Stream.StartLatencySeconds;

    public int Discard(int frames) => _Stream.Discard(frames);

    public void Dispose() => _Stream.Dispose();
}
