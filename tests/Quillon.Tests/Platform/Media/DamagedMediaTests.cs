using Quillon.Framework;
using Quillon.Platform.Media;
namespace Quillon.Tests.Platform.Media;

/// <summary>Media whose streams change or break part-way: the player converts or skips what it can and never reads past a frame.</summary>
public sealed class DamagedMediaTests : IDisposable
{
    private readonly string _Root = Directory.CreateTempSubdirectory("quillon-damaged-").FullName;

    public void Dispose() => Directory.Delete(_Root, recursive: true);

    /// <summary>ADTS sound of one second per part, each part with its own channel count and tone, spliced end to end.</summary>
    private string SplicedSound(params (int Channels, int Frequency)[] parts)
    {
        var path = Path.Combine(_Root, "spliced.aac");
        using var output = File.Create(path);
        for (var i = 0; i < parts.Length; i++)
        {
            var part = Path.Combine(_Root, "part" + i + ".aac");
            var (exit, text) = Tools.Run("ffmpeg", "-y -v error -f lavfi -i sine=frequency=" + parts[i].Frequency
                + ":sample_rate=44100:duration=1 -ac " + parts[i].Channels + " -c:a aac -f adts " + part);
            Assert.True(exit == 0, text);
            output.Write(File.ReadAllBytes(part));
        }
        return path;
    }

    private static int UpwardCrossings(float[] interleaved, double fromSeconds, double toSeconds, int channel)
    {
        var from = (int)(fromSeconds * 48_000);
        var to = Math.Min(interleaved.Length / 2, (int)(toSeconds * 48_000));
        var count = 0;
        for (var i = from + 1; i < to; i++)
        {
            if (interleaved[2 * (i - 1) + channel] < 0 && interleaved[2 * i + channel] >= 0)
            {
                count++;
            }
        }
        return count;
    }

    [Fact]
    public void Sound_whose_channel_count_changes_midway_is_converted_part_by_part()
    {
        // Stereo, then mono, then stereo again: the decoder hands over frames with fewer planes than the first.
        var path = SplicedSound((2, 440), (1, 660), (2, 440));
        using var log = Log.Capture();
        FakeAudioOutput? made = null;
        using var driver = new PlayerDriver(makeAudio: clock => made = new FakeAudioOutput(clock));
        var audio = made!;
        driver.OpenAndWaitReady(MediaSource.FromFile(path));
        driver.Player.Play();
        driver.PumpUntil(() => driver.Player.State == MediaPlayerState.Playing, "playing");
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (driver.Player.State == MediaPlayerState.Playing)
        {
            Assert.True(DateTime.UtcNow < deadline, "the sound did not end; at " + driver.Player.CurrentTime);
            driver.Clock.Seconds += 0.05;
            driver.PumpUntil(() => driver.Player.State != MediaPlayerState.Playing || audio.WrittenFrames >= Math.Min(audio.PlayedFrames + 4_800, 2.9 * 48_000), "sound ahead");
        }

        Assert.Equal(MediaPlayerState.Finished, driver.Player.State);
        Assert.Empty(log.Errors);
        Assert.Contains(log.Warnings, w => w.StartsWith("[FFmpegVideoPlayer] Sound format changes inside ", StringComparison.Ordinal));
        var samples = audio.Samples;
        Assert.InRange(samples.Length / 2, 2.95 * 48_000, 3.3 * 48_000);
        // The middle of each part carries its own tone, on both output channels.
        foreach (var channel in new[] { 0, 1 })
        {
            Assert.InRange(UpwardCrossings(samples, 0.3, 0.8, channel), 215, 225);
            Assert.InRange(UpwardCrossings(samples, 1.3, 1.8, channel), 325, 335);
            Assert.InRange(UpwardCrossings(samples, 2.3, 2.8, channel), 215, 225);
        }
    }
}
