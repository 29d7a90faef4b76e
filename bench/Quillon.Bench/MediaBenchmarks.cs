using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using Quillon.Platform.Media;
namespace Quillon.Bench;

/// <summary>
/// Decoding a 10 s 1080p30 H.264 + AAC clip as fast as possible: the ffmpeg tool ("-f null", the baseline)
/// against the player's decoder thread (pictures repacked into planes, sound resampled to 48 kHz stereo),
/// both with automatic threads. The Ratio column is the wall-time ratio; the CPU time of each is printed at
/// the end of its run ("[MediaBenchmarks] ...").
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 6)]
public partial class MediaBenchmarks
{
    private const int FRAMES = 300;

    private string _Clip = "";
    private TimeSpan _Cpu;
    private int _Runs;

    [GlobalSetup]
    public void Setup()
    {
        var folder = Path.Combine(Path.GetTempPath(), "quillon-bench-media");
        Directory.CreateDirectory(folder);
        _Clip = Path.Combine(folder, "1080p30-10s.mp4");
        if (!File.Exists(_Clip))
        {
            var temp = _Clip + ".tmp.mp4";
            Run("ffmpeg", "-y -v error -f lavfi -i testsrc2=size=1920x1080:rate=30:duration=10 -f lavfi -i sine=frequency=440:sample_rate=48000:duration=10 "
                + "-c:v libx264 -preset veryfast -pix_fmt yuv420p -g 30 -colorspace bt709 -color_primaries bt709 -color_trc bt709 -c:a aac -b:a 128k -shortest " + temp);
            File.Move(temp, _Clip);
        }
    }

    [Benchmark(Baseline = true)]
    public void FfmpegTool()
    {
        var output = Run("ffmpeg", "-hide_banner -nostats -benchmark -i " + _Clip + " -f null -");
        var match = BenchLine().Match(output);
        if (match.Success)
        {
            _Cpu += TimeSpan.FromSeconds(double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture) + double.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture));
        }
        _Runs++;
    }

    [Benchmark]
    public void Player()
    {
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var clock = new JumpClock();
        using var player = new FFmpegVideoPlayer(new DiscardAudio(), clock);
        player.OpenMedia(MediaSource.FromFile(_Clip));
        while (!player.IsPrepared && player.State != MediaPlayerState.Faulted)
        {
            player.Update();
            Thread.Yield();
        }
        player.Play();
        while (player.State == MediaPlayerState.Ready)
        {
            player.Update();
        }
        // Every frame is due at once: each Update shows the newest decoded frame and frees the queue.
        clock.Seconds = 1e6;
        while (player.State is not (MediaPlayerState.Finished or MediaPlayerState.Faulted))
        {
            player.Update();
            // A game calls Update once per frame; sleeping keeps this loop from adding a busy core to the CPU time.
            Thread.Sleep(1);
        }
        if (player.State == MediaPlayerState.Faulted)
        {
            throw new InvalidOperationException(player.ErrorMessage);
        }
        _Cpu += Process.GetCurrentProcess().TotalProcessorTime - cpuBefore;
        _Runs++;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_Runs > 0)
        {
            var cpu = _Cpu.TotalSeconds / _Runs;
            Console.WriteLine("[MediaBenchmarks] CPU per run " + cpu.ToString("0.000", CultureInfo.InvariantCulture) + " s over " + _Runs
                + " runs = " + (FRAMES / cpu).ToString("0", CultureInfo.InvariantCulture) + " frames per CPU second");
        }
    }

    private static string Run(string file, string arguments)
    {
        var start = new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException(file + " failed: " + stderr.Result);
        }
        return stdout.Result + stderr.Result;
    }

    [GeneratedRegex(@"bench: utime=([0-9.]+)s stime=([0-9.]+)s")]
    private static partial Regex BenchLine();

    private sealed class JumpClock : IMediaClock
    {
        public double Seconds { get; set; }
    }

    /// <summary>Takes every sample at once, like a device that plays nothing.</summary>
    private sealed class DiscardAudio : IAudioStreamOutput
    {
        public long PlayedFrames => 0;

        public bool IsClockRunning => false;

        public bool Paused { get; set; }

        public float Volume { get; set; }

        public int Write(ReadOnlySpan<float> interleaved) => interleaved.Length / IAudioStreamOutput.CHANNELS;

        public void Flush()
        {
        }
    }
}
