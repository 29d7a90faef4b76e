namespace Quillon.Framework;

/// <summary>A loaded sound (WAV or OGG).</summary>
public interface IAudioClip
{
    string Name { get; }

    float Length { get; }
}

/// <summary>One playing sound on the device.</summary>
public interface IAudioVoice
{
    bool IsPlaying { get; }

    float Volume { get; set; }

    /// <summary>When true the voice keeps playing while the global audio pause is on.</summary>
    bool IgnorePause { get; set; }

    void Stop();
}

/// <summary>
/// The host's audio device: a global volume (applied to clips; owners of streams apply it themselves), a global pause, clips played once or looped, and
/// streamed sources fed by the video player. Silent when there is no device.
/// </summary>
public interface IAudioDevice
{
    bool IsReady { get; }

    /// <summary>Global volume, 0..1.</summary>
    float MasterVolume { get; set; }

    /// <summary>Global pause: every voice without <see cref="IAudioVoice.IgnorePause"/> is held.</summary>
    bool Paused { get; set; }

    /// <summary>Loads a clip from a file; none (with a logged error) when it cannot be read.</summary>
    IAudioClip? LoadClip(string path);

    IAudioVoice Play(IAudioClip clip, float volume, bool loop, bool ignorePause);

    /// <summary>A source that plays samples pushed to it (interleaved float).</summary>
    IAudioStream CreateStream(int sampleRate, int channels);

    /// <summary>Called once per frame by the engine (feeds streams, refreshes voices).</summary>
    void Update();
}

/// <summary>A streamed source: the video player pushes decoded samples and reads back how far playback got.</summary>
public interface IAudioStream : IDisposable
{
    int SampleRate { get; }

    int Channels { get; }

    float Volume { get; set; }

    bool IgnorePause { get; set; }

    /// <summary>Frames (samples per channel) pushed but not yet played.</summary>
    int QueuedFrames { get; }

    /// <summary>Frames played since the last <see cref="Clear"/>, as precise as the device allows.</summary>
    long PlayedFrames { get; }

    /// <summary>True when the device really plays (false on a silent device: callers keep their own clock).</summary>
    bool IsAudible { get; }

    void Write(ReadOnlySpan<float> interleaved);

    void Play();

    void Pause();

    /// <summary>Drops queued samples and resets <see cref="PlayedFrames"/>.</summary>
    void Clear();

    /// <summary>How long after a start from a <see cref="Clear"/> the first queued sample is heard (estimated).</summary>
    double StartLatencySeconds => 0;

    /// <summary>Drops up to <paramref name="frames"/> queued frames not yet handed to the device; returns how many.</summary>
    int Discard(int frames) => 0;
}

/// <summary>
/// An audio source component: music (one looping or long clip) and overlapping one-shot clips,
/// optionally heard through the global pause.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<IAudioVoice> _OneShots = new();
    private IAudioVoice? _Main;

    public IAudioClip? Clip { get; set; }

    private float _Volume = 1f;

    /// <summary>The source's volume; a change reaches the clip already playing.</summary>
    public float Volume
    {
        get => _Volume;
        set
        {
            _Volume = value;
            if (_Main != null)
            {
                _Main.Volume = value;
            }
        }
    }

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; }

    /// <summary>Keeps playing while the global audio pause is on (UI sounds in the pause menu).</summary>
    public bool IgnoreListenerPause { get; set; }

    public bool IsPlaying => _Main?.IsPlaying ?? false;

    protected override void Start()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    public void Play()
    {
        _Main?.Stop();
        _Main = Clip == null ? null : Engine.Audio.Play(Clip, Volume, Loop, IgnoreListenerPause);
    }

    public void Stop()
    {
        _Main?.Stop();
        _Main = null;
    }

    /// <summary>Plays a clip once at a volume scale, overlapping whatever else plays.</summary>
    public void PlayOneShot(IAudioClip clip, float volumeScale = 1f)
    {
        _OneShots.RemoveAll(v => !v.IsPlaying);
        _OneShots.Add(Engine.Audio.Play(clip, Volume * volumeScale, false, IgnoreListenerPause));
    }

    protected override void OnDisable()
    {
        Stop();
    }
}
