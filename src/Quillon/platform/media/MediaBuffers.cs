using System.Buffers;
using System.Collections.Concurrent;

namespace Quillon.Platform.Media;

/// <summary>Reusable picture buffers shared by a player's decoder thread and its main-thread side.</summary>
internal sealed class VideoFramePool
{
    private readonly ConcurrentBag<VideoFrame> _Free = new();

    public VideoFrame Rent() => _Free.TryTake(out var frame) ? frame : new VideoFrame();

    public void Return(VideoFrame? frame)
    {
        if (frame != null)
        {
            _Free.Add(frame);
        }
    }
}

/// <summary>The bounded queue of decoded pictures between the decoder thread and the main thread.</summary>
internal sealed class VideoFrameQueue
{
    private readonly Queue<VideoFrame> _Frames = new();
    private readonly object _Gate = new();

    public VideoFrameQueue(int capacity)
    {
        Capacity = capacity;
    }

    public int Capacity { get; }

    public int Count
    {
        get { lock (_Gate) { return _Frames.Count; } }
    }

    public bool TryAdd(VideoFrame frame)
    {
        lock (_Gate)
        {
            if (_Frames.Count >= Capacity)
            {
                return false;
            }
            _Frames.Enqueue(frame);
            return true;
        }
    }

    public bool TryPeek(out VideoFrame frame)
    {
        lock (_Gate)
        {
            return _Frames.TryPeek(out frame!);
        }
    }

    public bool TryTake(out VideoFrame frame)
    {
        lock (_Gate)
        {
            return _Frames.TryDequeue(out frame!);
        }
    }

    /// <summary>Counts the queued frames that satisfy <paramref name="match"/>.</summary>
    public int CountWhere(Func<VideoFrame, bool> match)
    {
        lock (_Gate)
        {
            return _Frames.Count(match);
        }
    }

    public void Clear(VideoFramePool pool)
    {
        lock (_Gate)
        {
            while (_Frames.TryDequeue(out var frame))
            {
                pool.Return(frame);
            }
        }
    }
}

/// <summary>
/// Interleaved float samples waiting to be accepted by the audio output (decoder thread only). The
/// buffer is a large object: it comes from the shared pool and goes back on <see cref="Release"/>,
/// so that a cut (a new decoder) does not leave one behind for a full collection.
/// </summary>
internal sealed class AudioFifo
{
    private float[] _Buffer = [];
    private int _Start;
    private int _End;

    /// <summary>Sample frames (left and right pairs) waiting.</summary>
    public int Frames => (_End - _Start) / IAudioStreamOutput.CHANNELS;

    public ReadOnlySpan<float> Pending => _Buffer.AsSpan(_Start, _End - _Start);

    public void Append(ReadOnlySpan<float> samples)
    {
        Reserve(samples.Length);
        samples.CopyTo(_Buffer.AsSpan(_End));
        _End += samples.Length;
    }

    public void AppendSilence(int frames)
    {
        var count = frames * IAudioStreamOutput.CHANNELS;
        Reserve(count);
        _Buffer.AsSpan(_End, count).Clear();
        _End += count;
    }

    public void Consume(int frames)
    {
        _Start = Math.Min(_End, _Start + frames * IAudioStreamOutput.CHANNELS);
        if (_Start == _End)
        {
            _Start = _End = 0;
        }
    }

    public void Clear() => _Start = _End = 0;

    /// <summary>Gives the buffer back to the pool; the queue is empty afterwards (and can be used again).</summary>
    public void Release()
    {
        if (_Buffer.Length > 0)
        {
            ArrayPool<float>.Shared.Return(_Buffer);
        }
        _Buffer = [];
        _Start = _End = 0;
    }

    private void Reserve(int count)
    {
        if (_End + count <= _Buffer.Length)
        {
            return;
        }
        var used = _End - _Start;
        if (used + count > _Buffer.Length)
        {
            var bigger = ArrayPool<float>.Shared.Rent(Math.Max(Math.Max(_Buffer.Length * 2, used + count), IAudioStreamOutput.SAMPLE_RATE * IAudioStreamOutput.CHANNELS));
            _Buffer.AsSpan(_Start, used).CopyTo(bigger);
            if (_Buffer.Length > 0)
            {
                ArrayPool<float>.Shared.Return(_Buffer);
            }
            _Buffer = bigger;
        }
        else
        {
            _Buffer.AsSpan(_Start, used).CopyTo(_Buffer);
        }
        _Start = 0;
        _End = used;
    }
}

