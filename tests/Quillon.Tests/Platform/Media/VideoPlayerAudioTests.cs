/*
 * Tests how the video player feeds sound to an output and keeps its pictures in time with what
 * that output reports as played. Each test builds a PlayerDriver around a FakeAudioOutput and
 * moves a manual clock in small steps, while decoding goes on in its own thread. Tests that need
 * steady sound pass the output as keepFed. The checks then compare frame counts at 48 kHz, where
 * one frame is a left and a right sample, with the player's time.
 */
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Platform.Media;
namespace Quillon.Tests.Platform.Media;

public class VideoPlayerAudioTests
{
    /// <summary>
    /// The driver's constructor has to call makeAudio, or the output handed back would be null. The
    /// local is needed because a lambda cannot capture an out parameter.
    /// </summary>
    private static PlayerDriver NewDriver(out FakeAudioOutput audio)
    {
        FakeAudioOutput? made = null;
        var driver = new PlayerDriver(makeAudio: clock => made = new FakeAudioOutput(clock));
        audio = made!;
        return driver;
    }

    /// <summary>
    /// Moves playback on in small steps instead of one leap, and the short sleep in each gives the
    /// decoder thread a chance to run.
    /// </summary>
    private static void PlayInSteps(PlayerDriver driver, double seconds, double step = 0.02, FakeAudioOutput? keepFed = null)
    {
        // The tolerance keeps rounding in the running sum from adding a step: 0.1 s at 0.02 s is
        // five steps.
        for (var t = 0.0; t < seconds - 1e-9; t += step)
        {
            driver.Step(step, keepFed);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Sound_reaches_the_output_as_48_kHz_float_stereo_for_the_whole_clip()
    {
        using var driver = NewDriver(out var audio);
        driver.OpenAndWaitReady(MediaSource.FromFile(TestClips.Main));
        Assert.True(audio.Paused);
        driver.Player.Play();
        driver.PumpUntil(() => driver.Player.State == MediaPlayerState.Playing, "playing");
        Assert.False(audio.Paused);
        while (driver.Player.State != MediaPlayerState.Finished)
        {
            PlayInSteps(driver, 0.1);
        }

        var samples = audio.Samples;
        // Samples are interleaved, so half their number is the frame count: 3 s is 144,000 frames,
        // give or take 2 %.
        Assert.InRange(samples.Length / 2, 3.0 * 48_000 * 0.98, 3.0 * 48_000 * 1.02);
        var left = Enumerable.Range(0, samples.Length / 2).Select(i => samples[2 * i]).ToArray();
        var right = Enumerable.Range(0, samples.Length / 2).Select(i => samples[2 * i + 1]).ToArray();
        Assert.Equal(left, right);
        // One second from the middle of a 440 Hz tone crosses zero upwards about 440 times.
        var middle = left.Skip(48_000).Take(48_000).ToArray();
        var crossings = Enumerable.Range(1, middle.Length - 1).Count(i => middle[i - 1] < 0 && middle[i] >= 0);
        Assert.InRange(crossings, 435, 445);
        // A root mean square above 0.05 rules out faint noise that merely happens to cross zero
        // often enough.
        Assert.True(Math.Sqrt(middle.Average(s => s * s)) > 0.05);
        Assert.True(audio.Paused);
    }

    [Fact]
    public void Picture_clock_follows_the_played_sound_and_runs_on_alone_with_one_warning_once_the_output_stalls()
    {
        using var log = Log.Capture();
        using var driver = NewDriver(out var audio);
        driver.OpenAndWaitReady(MediaSource.FromFile(TestClips.Main));
        driver.Player.Play();
        driver.PumpUntil(() => driver.Player.State == MediaPlayerState.Playing, "playing");
        // 9,600 frames are 0.2 s of sound, in hand before the clock starts to move.
        driver.PumpUntil(() => audio.WrittenFrames > 9_600, "sound buffered");
        PlayInSteps(driver, 0.5, keepFed: audio);
        Assert.Equal(0.5, driver.Player.CurrentTime, 1);

        // The device stops consuming: the pictures go on by themselves.
        audio.Stalled = true;
        PlayInSteps(driver, 1.0);
        driver.PumpUntil(() => driver.Player.CurrentFrame!.Time >= 1.3, "pictures past the stall");
        // Half a second before the stall and one after it make 1.5 s; the lower bound leaves room
        // for the time taken to notice the stall.
        Assert.InRange(driver.Player.CurrentTime, 1.35, 1.6);
        audio.Stalled = false;
        PlayInSteps(driver, 0.5);
        Assert.InRange(driver.Player.CurrentTime, 1.85, 2.1);
        // The output has been consuming again for half a second by now, and there must still be
        // just the one warning.
        Assert.Single(log.Warnings, w => w.Contains("audio output stopped playing", StringComparison.Ordinal));
    }

    [Fact]
    public void A_clip_ends_with_its_last_picture_though_the_output_never_reports_its_last_buffers_played()
    {
        using var driver = NewDriver(out var audio);
        // 9,600 frames are 0.2 s that never count as played, so a player waiting for the reported
        // position to reach the end would never finish.
        audio.UnreportedFrames = 9_600;
        driver.OpenAndWaitReady(MediaSource.FromFile(TestClips.Main));
        driver.Player.Play();
        driver.PumpUntil(() => driver.Player.State == MediaPlayerState.Playing, "playing");
        // The fake output plays only while the manual clock moves: it keeps moving until the end, however far
        // behind a loaded machine's decoder thread is. The output still never reports its last buffers.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (driver.Player.State != MediaPlayerState.Finished)
        {
            Assert.True(DateTime.UtcNow < deadline, "the clip did not end; state " + driver.Player.State + " at " + driver.Player.CurrentTime);
            PlayInSteps(driver, 0.1);
        }
        Assert.Contains(MediaPlayerEventKind.FinishedPlaying, driver.Events);
        Assert.Equal(3.0, driver.Player.CurrentTime, 1);
    }

    [Fact]
    public void Seek_flushes_the_output_and_sends_sound_from_the_new_position()
    {
        using var driver = NewDriver(out var audio);
        driver.OpenAndWaitReady(MediaSource.FromFile(TestClips.Main));
        // Counted after opening, so a flush made while opening is not taken for the seek's.
        var flushes = audio.Flushes;
        driver.Player.Seek(2.0);
        driver.PumpUntil(() => driver.Events.Contains(MediaPlayerEventKind.FinishedSeeking), "seek");
        Assert.Equal(flushes + 1, audio.Flushes);
        driver.Player.Play();
        while (driver.Player.State != MediaPlayerState.Finished)
        {
            PlayInSteps(driver, 0.1);
        }
        // From 2.0 s one second of the clip is left, about 48,000 frames; sound from before the
        // seek would push the count over the limit.
        Assert.InRange(audio.WrittenFrames, 0.98 * 48_000, 1.03 * 48_000);
    }

    [Fact]
    public void Looping_with_sound_keeps_pictures_and_sound_together_across_the_restarts()
    {
        using var driver = NewDriver(out var audio);
        driver.Player.IsLooping = true;
        driver.OpenAndWaitReady(MediaSource.FromFile(TestClips.Main));
        driver.Player.Play();
        driver.PumpUntil(() => driver.Player.State == MediaPlayerState.Playing, "playing");
        // Seven seconds are two full passes of 3 s and one second of the third.
        PlayInSteps(driver, 7.0, keepFed: audio);
        // The clock stands; a decoder that fell behind on a loaded machine catches up to it.
        driver.PumpUntil(() => driver.Player.CurrentFrame is { } f && f.Time >= driver.Player.CurrentTime - 0.1, "picture at the clock");

        Assert.Equal(MediaPlayerState.Playing, driver.Player.State);
        Assert.DoesNotContain(MediaPlayerEventKind.FinishedPlaying, driver.Events);
        // Third pass, one second in: the sound played so far is seven seconds long and the picture matches it.
        Assert.InRange(audio.PlayedFrames, 6.9 * 48_000, 7.1 * 48_000);
        Assert.InRange(driver.Player.CurrentTime, 0.9, 1.1);
        Assert.InRange(driver.Player.CurrentFrame!.Time, 0.85, 1.1);
        // One flush in the whole run: the two restarts append their sound without flushing what is
        // still queued.
        Assert.Equal(1, audio.Flushes);
    }

    [Fact]
    public void Volume_is_clamped_and_passed_to_the_output()
    {
        using var driver = NewDriver(out var audio);
        driver.Player.Volume = 0.4f;
        Assert.Equal(0.4f, audio.Volume);
        driver.Player.Volume = 3f;
        Assert.Equal(1f, audio.Volume);
        Assert.Equal(1f, driver.Player.Volume);
    }
}
