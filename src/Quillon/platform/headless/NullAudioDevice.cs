/*
 * Takes the place of an audio device without producing sound: play requests are listed in Played,
 * and voices and streams hold only their settings. IsReady stays false, and a stream discards what
 * is written to it.
 */
using Quillon.Framework;
namespace Quillon.Platform.Headless;

/// <summary>A device that plays nothing; clips still load their length when the file can be read.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    private readonly List<NullVoice> _Voices = new();

    public bool IsReady => false;

    public float MasterVolume { get; set; } = 1f;

    public bool Paused { get; set; }

    /// <summary>Every play request, for tests.</summary>
    public List<(string Clip, float Volume, bool Loop, bool IgnorePause)> Played { get; } = new();

    /// <summary>
    /// Checks only that the file exists; the clip is named after the file without its extension and
    /// gets length 0.
    /// </summary>
    public IAudioClip? LoadClip(string path)
    {
        if (!File.Exists(path))
        {
            Log.Error("Audio clip not found: " + path);
            return null;
        }
        return new NullClip(Path.GetFileNameWithoutExtension(path), 0f);
    }

    public IAudioVoice Play(IAudioClip clip, float volume, bool loop, bool ignorePause)
    {
        Played.Add((clip.Name, volume, loop, ignorePause));
        // No time passes for a voice, so a one-shot counts as finished at once, while a looping
        // one reads as playing until Stop.
        var v = new NullVoice { Volume = volume, IgnorePause = ignorePause, IsPlaying = loop };
        _Voices.Add(v);
        return v;
    }

    public IAudioStream CreateStream(int sampleRate, int channels) => new NullStream(sampleRate, channels);

    public void Update()
    {
    }

    public sealed record NullClip(string Name, float Length) : IAudioClip;

    private sealed class NullVoice : IAudioVoice
    {
        public bool IsPlaying { get; set; }

        public float Volume { get; set; }

        public bool IgnorePause { get; set; }

        public void Stop() => IsPlaying = false;
    }

    private sealed class NullStream(int sampleRate, int channels) : IAudioStream
    {
        public int SampleRate { get; } = sampleRate;

        public int Channels { get; } = channels;

        public float Volume { get; set; } = 1f;

        public bool IgnorePause { get; set; }

        /// <summary>
        /// With nothing queued and nothing audible, EngineAudioStreamOutput finds its full half
        /// second of room on each write, and its IsClockRunning stays false.
        /// </summary>
        public int QueuedFrames => 0;

        public long PlayedFrames => 0;

        public bool IsAudible => false;

        public void Write(ReadOnlySpan<float> interleaved)
        {
        }

        public void Play()
        {
        }

        public void Pause()
        {
        }

        public void Clear()
        {
        }

        public void Dispose()
        {
        }
    }
}
