using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Quillon.Platform.Media;
namespace Quillon.Tests.Platform.Media;

/// <summary>Test clips made with the ffmpeg tool on first use and kept in a temporary folder.</summary>
internal static class TestClips
{
    private static readonly object _Gate = new();
    private static readonly string _Folder = Path.Combine(Path.GetTempPath(), "quillon-test-media");

    private const string BT709 = "-colorspace bt709 -color_primaries bt709 -color_trc bt709";

    /// <summary>3 s, 320x240, 25 fps, a key frame every second, H.264 with B-frames, AAC 440 Hz tone at 44.1 kHz, tagged BT.709.</summary>
    public static string Main => Make("main",
        "-f lavfi -i testsrc2=size=320x240:rate=25:duration=3 -f lavfi -i sine=frequency=440:sample_rate=44100:duration=3 "
        + "-c:v libx264 -preset veryfast -pix_fmt yuv420p -g 25 -keyint_min 25 -sc_threshold 0 " + BT709 + " -c:a aac -b:a 64k -shortest");

    /// <summary>Same picture with the index at the front of the file (so a cut file still opens).</summary>
    public static string FastStart => Make("faststart",
        "-f lavfi -i testsrc2=size=320x240:rate=25:duration=3 -c:v libx264 -preset veryfast -pix_fmt yuv420p -g 25 " + BT709 + " -movflags +faststart");

    /// <summary>1 s, 202x150 (chroma rows of 101: line sizes differ from widths), no colour tags, no sound.</summary>
    public static string OddUntagged => Make("odd",
        "-f lavfi -i testsrc2=size=202x150:rate=25:duration=1 -c:v libx264 -preset veryfast -pix_fmt yuv420p");

    /// <summary><see cref="Main"/>'s streams copied unchanged with the given muxer options (another container, shifted times).</summary>
    public static string Remuxed(string name, string options) => Make(name, "-i " + Main + " -c copy " + options);

    private static string Make(string name, string arguments)
    {
        var key = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(arguments)))[..12];
        var path = Path.Combine(_Folder, name + "-" + key + ".mp4");
        lock (_Gate)
        {
            if (File.Exists(path))
            {
                return path;
            }
            Directory.CreateDirectory(_Folder);
            var temp = path + "." + Environment.ProcessId + ".tmp.mp4";
            var (exit, output) = Tools.Run("ffmpeg", "-y -v error " + arguments + " " + temp);
            if (exit != 0)
            {
                throw new InvalidOperationException("ffmpeg failed making " + name + ":\n" + output);
            }
            File.Move(temp, path, overwrite: true);
            return path;
        }
    }
}

internal static class Tools
{
    public static (int Exit, string Output) Run(string file, string arguments)
    {
        var start = new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    public static byte[] RunBytes(string file, string arguments)
    {
        var start = new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var process = Process.Start(start)!;
        using var copy = new MemoryStream();
        var stderr = process.StandardError.ReadToEndAsync();
        process.StandardOutput.BaseStream.CopyTo(copy);
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, stderr.Result);
        return copy.ToArray();
    }
}

/// <summary>A clock the test moves by hand.</summary>
internal sealed class ManualClock : IMediaClock
{
    public double Seconds { get; set; }
}

/// <summary>
/// An audio output that keeps every sample and "plays" them as the test's clock moves (while unpaused),
/// or stands still when <see cref="Stalled"/> is set.
/// </summary>
internal sealed class FakeAudioOutput : IAudioStreamOutput
{
    private readonly object _Gate = new();
    private readonly ManualClock _Clock;
    private readonly List<float> _Samples = new();
    private long _Written;
    private double _Played;
    private double _LastClock;
    private bool _Paused;

    public FakeAudioOutput(ManualClock clock, int capacityFrames = 48_000 * 30)
    {
        _Clock = clock;
        CapacityFrames = capacityFrames;
    }

    public int CapacityFrames { get; }

    public bool Stalled { get; set; }

    /// <summary>Frames played but left out of <see cref="PlayedFrames"/>, as a device that counts its last buffers late.</summary>
    public long UnreportedFrames { get; set; }

    public int Flushes { get; private set; }

    public float Volume { get; set; } = 1;

    public bool IsClockRunning => true;

    public bool Paused
    {
        get { lock (_Gate) { return _Paused; } }
        set { lock (_Gate) { Advance(); _Paused = value; } }
    }

    public long WrittenFrames
    {
        get { lock (_Gate) { return _Written; } }
    }

    public float[] Samples
    {
        get { lock (_Gate) { return _Samples.ToArray(); } }
    }

    public long PlayedFrames
    {
        get { lock (_Gate) { Advance(); return Math.Max(0, (long)_Played - UnreportedFrames); } }
    }

    public int Write(ReadOnlySpan<float> interleaved)
    {
        lock (_Gate)
        {
            Advance();
            var room = CapacityFrames - (int)(_Written - (long)_Played);
            var frames = Math.Min(room, interleaved.Length / 2);
            if (frames <= 0)
            {
                return 0;
            }
            foreach (var sample in interleaved[..(frames * 2)])
            {
                _Samples.Add(sample);
            }
            _Written += frames;
            return frames;
        }
    }

    public void Flush()
    {
        lock (_Gate)
        {
            Advance();
            _Written = 0;
            _Played = 0;
            _Samples.Clear();
            Flushes++;
        }
    }

    private void Advance()
    {
        var now = _Clock.Seconds;
        if (!_Paused && !Stalled)
        {
            _Played = Math.Min(_Written, _Played + (now - _LastClock) * IAudioStreamOutput.SAMPLE_RATE);
        }
        _LastClock = now;
    }
}

/// <summary>Drives a player from a test: pumps <see cref="IVideoPlayer.Update"/> and records notifications.</summary>
internal sealed class PlayerDriver : IDisposable
{
    private static readonly TimeSpan _Timeout = TimeSpan.FromSeconds(60);

    public PlayerDriver(IAudioStreamOutput? audio = null, Func<ManualClock, IAudioStreamOutput?>? makeAudio = null)
    {
        Audio = makeAudio?.Invoke(Clock) ?? audio;
        Player = new FFmpegVideoPlayer(Audio, Clock);
        Player.Notified += (player, kind, code) =>
        {
            Assert.Same(Player, player);
            Events.Add(kind);
            Codes.Add(code);
        };
    }

    public ManualClock Clock { get; } = new();

    public IAudioStreamOutput? Audio { get; }

    public FFmpegVideoPlayer Player { get; }

    public List<MediaPlayerEventKind> Events { get; } = new();

    public List<int> Codes { get; } = new();

    /// <summary>Calls Update until <paramref name="condition"/> holds; fails the test after 60 s.</summary>
    public void PumpUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            Player.Update();
            if (condition())
            {
                return;
            }
            if (watch.Elapsed > _Timeout)
            {
                Assert.Fail("Timed out waiting for " + what + "; state " + Player.State + ", error " + Player.ErrorMessage + ", events " + string.Join(",", Events));
            }
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Moves the manual clock on by <paramref name="step"/> and updates the player. With <paramref name="keepFed"/>,
    /// first waits until the decoder has written two steps of sound ahead of what the output has played, or has
    /// decoded the clip to its end (no more sound comes), so that a decoder slowed by a loaded machine never lets
    /// the output run dry.
    /// </summary>
    public void Step(double step, FakeAudioOutput? keepFed = null)
    {
        if (keepFed != null)
        {
            var needed = keepFed.PlayedFrames + (long)(step * 2 * 48_000);
            PumpUntil(() => keepFed.WrittenFrames >= needed || Player.DecodedToEnd, "sound written two steps ahead of the output");
        }
        Clock.Seconds += step;
        Player.Update();
    }

    public void OpenAndWaitReady(MediaSource source)
    {
        Assert.True(Player.OpenMedia(source));
        PumpUntil(() => Player.IsPrepared || Player.State == MediaPlayerState.Faulted, "ready");
        Assert.Equal(MediaPlayerState.Ready, Player.State);
    }

    /// <summary>Plays to the end one frame interval at a time and returns a checksum per shown picture.</summary>
    public List<(double Time, string Sum)> PlayAllFrames()
    {
        var sums = new List<(double, string)> { (Player.CurrentFrame!.Time, Checksum(Player.CurrentFrame)) };
        Player.Play();
        PumpUntil(() => Player.State == MediaPlayerState.Playing, "playing");
        var step = 1.0 / Player.FrameRate;
        while (Player.State != MediaPlayerState.Finished)
        {
            var counter = Player.FrameCounter;
            Clock.Seconds += step;
            PumpUntil(() => Player.FrameCounter != counter || Player.State == MediaPlayerState.Finished, "next frame");
            if (Player.FrameCounter != counter)
            {
                Assert.Equal(counter + 1, Player.FrameCounter);
                sums.Add((Player.CurrentFrame!.Time, Checksum(Player.CurrentFrame)));
            }
        }
        return sums;
    }

    public static string Checksum(VideoFrame frame)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(frame.PlaneY);
        hash.AppendData(frame.PlaneU);
        hash.AppendData(frame.PlaneV);
        return Convert.ToHexStringLower(hash.GetHashAndReset())[..16];
    }

    public void Dispose() => Player.Dispose();
}
