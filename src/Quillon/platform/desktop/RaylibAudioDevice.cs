using System.Diagnostics;
using Raylib_cs;

using Quillon.Framework;
namespace Quillon.Platform.Desktop;

/// <summary>
/// Audio over Raylib's device: clips as sounds (one alias per overlapping play), a global volume
/// and pause, and streamed sources fed by a thread of their own (a held-up frame loop must not starve
/// the device: the sound would fall behind the pictures). Create it only after checking
/// <see cref="TryOpen"/>; without a sound card the host uses <see cref="NullAudioDevice"/>.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>
    /// Frames per sub-buffer of a stream (Raylib keeps two in flight): 85 ms at 48 kHz, so the stream
    /// thread may be held up that long on a loaded machine before the device runs dry.
    /// </summary>
    public const int STREAM_BUFFER_FRAMES = 4096;

    private readonly Dictionary<string, RaylibClip> _Clips = new(StringComparer.Ordinal);
    private readonly List<RaylibVoice> _Voices = new();
    /// <summary>How often the stream thread refills the streams' sub-buffers.</summary>
    private const int PUMP_INTERVAL_MS = 5;

    private readonly List<RaylibStream> _Streams = new();
    private readonly object _StreamsGate = new();
    private readonly Thread _Pump;
    private volatile bool _Closing;
    private float _MasterVolume = 1f;
    private bool _Paused;

    private RaylibAudioDevice()
    {
        _Pump = new Thread(PumpStreams) { IsBackground = true, Name = "Quillon audio streams", Priority = ThreadPriority.AboveNormal };
        _Pump.Start();
    }

    private void PumpStreams()
    {
        while (!_Closing)
        {
            try
            {
                lock (_StreamsGate)
                {
                    foreach (var s in _Streams)
                    {
                        s.Pump();
                    }
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, "[Audio] Feeding a stream failed");
            }
            Thread.Sleep(PUMP_INTERVAL_MS);
        }
    }

    /// <summary>Opens the default device; none (with one warning) when there is no usable device.</summary>
    public static RaylibAudioDevice? TryOpen(Logger logger)
    {
        Raylib.SetAudioStreamBufferSizeDefault(STREAM_BUFFER_FRAMES);
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            logger.Warning("No audio device could be opened; playing silently.");
            return null;
        }
        return new RaylibAudioDevice();
    }

    public bool IsReady => true;

    public float MasterVolume
    {
        get => _MasterVolume;
        set
        {
            _MasterVolume = Math.Clamp(value, 0f, 1f);
            foreach (var v in _Voices)
            {
                v.Master = _MasterVolume;
            }
        }
    }

    public bool Paused
    {
        get => _Paused;
        set
        {
            if (_Paused == value)
            {
                return;
            }
            _Paused = value;
            foreach (var v in _Voices)
            {
                v.ApplyPause(value);
            }
            lock (_StreamsGate)
            {
                foreach (var s in _Streams)
                {
                    s.ApplyPause(value);
                }
            }
        }
    }

    public IAudioClip? LoadClip(string path)
    {
        if (_Clips.TryGetValue(path, out var cached))
        {
            return cached;
        }
        if (!File.Exists(path))
        {
            Log.Error("Audio clip not found: " + path);
            return null;
        }
        var sound = Raylib.LoadSound(path);
        if (sound.FrameCount == 0)
        {
            Log.Error("Audio clip could not be read: " + path);
            return null;
        }
        var clip = new RaylibClip(Path.GetFileNameWithoutExtension(path), sound);
        _Clips[path] = clip;
        return clip;
    }

    public IAudioVoice Play(IAudioClip clip, float volume, bool loop, bool ignorePause)
    {
        var rc = (RaylibClip)clip;
        var alias = Raylib.LoadSoundAlias(rc.Sound);
        var voice = new RaylibVoice(alias, loop) { IgnorePause = ignorePause, Master = _MasterVolume, Volume = volume };
        Raylib.PlaySound(alias);
        if (_Paused && !ignorePause)
        {
            voice.ApplyPause(true);
        }
        _Voices.Add(voice);
        return voice;
    }

    public IAudioStream CreateStream(int sampleRate, int channels)
    {
        var s = new RaylibStream(this, sampleRate, channels);
        if (_Paused)
        {
            s.ApplyPause(true);
        }
        lock (_StreamsGate)
        {
            _Streams.Add(s);
        }
        return s;
    }

    internal void Forget(RaylibStream stream)
    {
        lock (_StreamsGate)
        {
            _Streams.Remove(stream);
        }
    }

    public void Update()
    {
        for (var i = _Voices.Count - 1; i >= 0; i--)
        {
            var v = _Voices[i];
            if (!v.Tick())
            {
                _Voices.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        foreach (var v in _Voices)
        {
            v.Stop();
        }
        _Closing = true;
        _Pump.Join();
        RaylibStream[] streams;
        lock (_StreamsGate)
        {
            streams = _Streams.ToArray();
        }
        foreach (var s in streams)
        {
            s.Dispose();
        }
        foreach (var c in _Clips.Values)
        {
            Raylib.UnloadSound(c.Sound);
        }
        Raylib.CloseAudioDevice();
    }

    private sealed class RaylibClip(string name, Sound sound) : IAudioClip
    {
        public string Name { get; } = name;

        public Sound Sound { get; } = sound;

        public float Length => Sound.Stream.SampleRate == 0 ? 0f : (float)Sound.FrameCount / Sound.Stream.SampleRate;
    }

    private sealed class RaylibVoice(Sound alias, bool loop) : IAudioVoice
    {
        private float _Volume = 1f;
        private float _Master = 1f;
        private bool _Stopped;
        private bool _Held;

        /// <summary>The device's global volume; clips play at their volume times this.</summary>
        public float Master
        {
            get => _Master;
            set
            {
                _Master = value;
                Raylib.SetSoundVolume(alias, _Volume * _Master);
            }
        }

        public bool IsPlaying => !_Stopped && (_Held || Raylib.IsSoundPlaying(alias));

        public float Volume
        {
            get => _Volume;
            set
            {
                _Volume = value;
                Raylib.SetSoundVolume(alias, _Volume * _Master);
            }
        }

        public bool IgnorePause { get; set; }

        public void ApplyPause(bool paused)
        {
            if (IgnorePause || _Stopped)
            {
                return;
            }
            if (paused && Raylib.IsSoundPlaying(alias))
            {
                Raylib.PauseSound(alias);
                _Held = true;
            }
            else if (!paused && _Held)
            {
                Raylib.ResumeSound(alias);
                _Held = false;
            }
        }

        /// <summary>Restarts looping voices; false once the voice is over and released.</summary>
        public bool Tick()
        {
            if (_Stopped)
            {
                return false;
            }
            if (_Held || Raylib.IsSoundPlaying(alias))
            {
                return true;
            }
            if (loop)
            {
                Raylib.PlaySound(alias);
                return true;
            }
            Stop();
            return false;
        }

        public void Stop()
        {
            if (_Stopped)
            {
                return;
            }
            _Stopped = true;
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
        }
    }

    /// <summary>
    /// A pushed stream. Samples wait in a ring; each frame every sub-buffer Raylib has finished is
    /// refilled (with silence after the sound on underrun). The device's position in what it was handed
    /// is the frames handed over minus the two sub-buffers in flight, plus the time since the last refill;
    /// the played position counts only the sound's
    /// frames up to there (never the silence), so it reaches every written frame once the sound is out.
    /// Write, Clear, Play, Pause and the counters are safe from any thread (a decoder thread writes);
    /// the device's stream thread makes the Raylib calls in <see cref="Pump"/>, under the same lock.
    /// </summary>
    internal sealed class RaylibStream : IAudioStream
    {
        private const int RECENT_SUBMISSIONS = 16;

        /// <summary>First guess of the time the device takes to pick up a started stream, before one is measured.</summary>
        private const double FIRST_PICKUP_GUESS = 0.05;

        private readonly object _Gate = new();
        private readonly RaylibAudioDevice _Device;
        private readonly AudioStream _Stream;
        private readonly float[] _Chunk;
        private readonly Stopwatch _SinceRefill = new();
        private readonly Queue<(long Start, int Sound)> _Recent = new();
        private float[] _Ring;
        private int _RingStart;
        private int _RingCount;
        private long _Submitted;
        private long _SoundBeforeRecent;
        private bool _WantPlaying;
        private bool _DevicePlaying;
        private bool _Held;
        private float _Volume = 1f;
        private bool _VolumeDirty;
        private bool _RestartPending;
        private bool _Started;
        private readonly Stopwatch _SinceStart = new();
        private readonly Queue<double> _Pickups = new();
        private double _Pickup = FIRST_PICKUP_GUESS;
        private bool _Disposed;

        public RaylibStream(RaylibAudioDevice device, int sampleRate, int channels)
        {
            _Device = device;
            SampleRate = sampleRate;
            Channels = channels;
            _Stream = Raylib.LoadAudioStream((uint)sampleRate, 32, (uint)channels);
            _Chunk = new float[STREAM_BUFFER_FRAMES * channels];
            _Ring = new float[sampleRate * channels];
        }

        public int SampleRate { get; }

        public int Channels { get; }

        public bool IsAudible => true;

        public bool IgnorePause { get; set; }

        public float Volume
        {
            get => _Volume;
            set
            {
                lock (_Gate)
                {
                    _Volume = value;
                    _VolumeDirty = true;
                }
            }
        }

        public int QueuedFrames
        {
            get
            {
                lock (_Gate)
                {
                    return _RingCount / Channels;
                }
            }
        }

        public long PlayedFrames
        {
            get
            {
                lock (_Gate)
                {
                    if (_Submitted == 0)
                    {
                        return 0;
                    }
                    // The first two sub-buffers fill a started stream at once; only after the device has
                    // finished one is it known to be playing, and its position moves on between refills.
                    var consumed = _Submitted > 2L * STREAM_BUFFER_FRAMES;
                    var since = consumed && _DevicePlaying && !_Held ? (long)(_SinceRefill.Elapsed.TotalSeconds * SampleRate) : 0;
                    var position = _Submitted - 2L * STREAM_BUFFER_FRAMES + Math.Min(since, STREAM_BUFFER_FRAMES);
                    var played = _SoundBeforeRecent;
                    foreach (var (start, sound) in _Recent)
                    {
                        played += Math.Clamp(position - start, 0, sound);
                    }
                    return played;
                }
            }
        }

        public void Write(ReadOnlySpan<float> interleaved)
        {
            lock (_Gate)
            {
                if (_RingCount + interleaved.Length > _Ring.Length)
                {
                    var bigger = new float[Math.Max(_Ring.Length * 2, _RingCount + interleaved.Length)];
                    var count = _RingCount;
                    CopyOut(bigger.AsSpan(0, count));
                    _Ring = bigger;
                    _RingStart = 0;
                    _RingCount = count;
                }
                var end = (_RingStart + _RingCount) % _Ring.Length;
                var first = Math.Min(interleaved.Length, _Ring.Length - end);
                interleaved[..first].CopyTo(_Ring.AsSpan(end));
                interleaved[first..].CopyTo(_Ring.AsSpan(0));
                _RingCount += interleaved.Length;
            }
        }

        private void CopyOut(Span<float> destination)
        {
            var first = Math.Min(destination.Length, _Ring.Length - _RingStart);
            _Ring.AsSpan(_RingStart, first).CopyTo(destination);
            _Ring.AsSpan(0, destination.Length - first).CopyTo(destination[first..]);
            _RingStart = (_RingStart + destination.Length) % _Ring.Length;
            _RingCount -= destination.Length;
        }

        public void Play()
        {
            lock (_Gate)
            {
                _WantPlaying = true;
            }
        }

        public void Pause()
        {
            lock (_Gate)
            {
                _WantPlaying = false;
            }
        }

        public double StartLatencySeconds
        {
            get
            {
                lock (_Gate)
                {
                    // The audio server's own buffer (about 20 ms on PulseAudio) is offset by the mixer
                    // finishing the first sub-buffer a period before it is counted: the seam bench on a
                    // PulseAudio null sink measures the sound within -21..+7 ms of the picture after a start.
                    return _Pickup;
                }
            }
        }

        public int Discard(int frames)
        {
            lock (_Gate)
            {
                var dropped = Math.Clamp(frames, 0, _RingCount / Channels);
                _RingStart = (_RingStart + dropped * Channels) % _Ring.Length;
                _RingCount -= dropped * Channels;
                return dropped;
            }
        }

        public void Clear()
        {
            lock (_Gate)
            {
                _RingStart = 0;
                _RingCount = 0;
                _Submitted = 0;
                _SoundBeforeRecent = 0;
                _Recent.Clear();
                _RestartPending = true;
            }
        }

        internal void ApplyPause(bool paused)
        {
            if (IgnorePause)
            {
                return;
            }
            lock (_Gate)
            {
                _Held = paused;
            }
        }

        /// <summary>Stream thread: applies play, pause and volume, and refills finished sub-buffers.</summary>
        internal void Pump()
        {
            lock (_Gate)
            {
                if (_Disposed)
                {
                    return;
                }
                if (_VolumeDirty)
                {
                    Raylib.SetAudioStreamVolume(_Stream, _Volume);
                    _VolumeDirty = false;
                }
                if (_RestartPending)
                {
                    // Stopping drops the sub-buffers still holding sound from before the clear (Raylib
                    // only stops a stream that is not paused). A stream never started is left alone:
                    // resuming one stalls Raylib's mixer, and with it every sound, for over a second.
                    _RestartPending = false;
                    if (_Started)
                    {
                        Raylib.ResumeAudioStream(_Stream);
                        Raylib.StopAudioStream(_Stream);
                        _Started = false;
                    }
                    _DevicePlaying = false;
                }
                var shouldPlay = _WantPlaying && !_Held;
                if (shouldPlay && !_DevicePlaying)
                {
                    // Sub-buffers are filled before the device reads them.
                    Refill();
                    if (_Started)
                    {
                        Raylib.ResumeAudioStream(_Stream);
                    }
                    else
                    {
                        Raylib.PlayAudioStream(_Stream);
                        _Started = true;
                        _SinceStart.Restart();
                    }
                    _SinceRefill.Start();
                    _DevicePlaying = true;
                }
                else if (!shouldPlay && _DevicePlaying)
                {
                    Raylib.PauseAudioStream(_Stream);
                    _SinceRefill.Stop();
                    _DevicePlaying = false;
                }
                if (_DevicePlaying)
                {
                    Refill();
                }
            }
        }

        private unsafe void Refill()
        {
            while (Raylib.IsAudioStreamProcessed(_Stream))
            {
                var samples = Math.Min(_RingCount, _Chunk.Length);
                CopyOut(_Chunk.AsSpan(0, samples));
                if (samples < _Chunk.Length)
                {
                    Array.Clear(_Chunk, samples, _Chunk.Length - samples);
                }
                if (_Recent.Count == RECENT_SUBMISSIONS)
                {
                    _SoundBeforeRecent += _Recent.Dequeue().Sound;
                }
                _Recent.Enqueue((_Submitted, samples / Channels));
                fixed (float* p = _Chunk)
                {
                    Raylib.UpdateAudioStream(_Stream, p, STREAM_BUFFER_FRAMES);
                }
                _Submitted += STREAM_BUFFER_FRAMES;
                _SinceRefill.Restart();
                if (_Submitted == 3L * STREAM_BUFFER_FRAMES && _SinceStart.IsRunning)
                {
                    // The device finished the first sub-buffer: what it took beyond playing it is its pick-up time.
                    // The median of the last few, so one start held up on a busy machine does not count.
                    var pickup = _SinceStart.Elapsed.TotalSeconds - (double)STREAM_BUFFER_FRAMES / SampleRate;
                    if (_Pickups.Count == 5)
                    {
                        _Pickups.Dequeue();
                    }
                    _Pickups.Enqueue(Math.Clamp(pickup, 0, 0.25));
                    _Pickup = _Pickups.Order().ElementAt(_Pickups.Count / 2);
                    _SinceStart.Reset();
                }
            }
        }

        public void Dispose()
        {
            lock (_Gate)
            {
                if (_Disposed)
                {
                    return;
                }
                _Disposed = true;
                Raylib.StopAudioStream(_Stream);
                Raylib.UnloadAudioStream(_Stream);
            }
            _Device.Forget(this);
        }
    }
}
