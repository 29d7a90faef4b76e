using Quillon.Platform.Media;
namespace Quillon.Tests.Platform.Media;

public class PlaybackClockTests
{
    private const double FRAME = 1.0 / 60;

    /// <summary>What an output reports at a time after its start: the position heard, or null once its sound is all played.</summary>
    public delegate double? Output(double t);

    public static TheoryData<string, Output, double, string?> Outputs => new()
    {
        // Paced, 40 ms between the mixer and the listener, reporting smoothly.
        { "paced", t => Math.Max(0, t - 0.04), 0.04, null },
        // Paced, reporting one 75 ms block at a time (the position is right at each step).
        { "coarse steps", t => Math.Floor(Math.Max(0, t - 0.03) / 0.075) * 0.075, 0.03, null },
        // Swallows samples four times faster than real time.
        { "running fast", t => 4 * t, 0, "runs faster than real time" },
        // Half speed: the device cannot keep up.
        { "falling behind", t => 0.5 * t, 0, "falls behind real time" },
        // Plays half a second, then reports the same position for ever.
        { "stalling", t => Math.Min(t, 0.5), 0, "stopped playing" },
        // The sound ends after half a second (shorter than the pictures): nothing left to follow.
        { "ending early", t => t < 0.5 ? t : null, 0, null },
        // Starts 200 ms late, then plays paced.
        { "starting late", t => Math.Max(0, t - 0.2), 0.2, null },
    };

    [Theory]
    [MemberData(nameof(Outputs))]
    public void The_clock_follows_a_paced_output_and_runs_on_alone_past_an_untrustworthy_one(string name, Output output, double lag, string? fault)
    {
        var source = new ManualClock { Seconds = 10 };
        var clock = new PlaybackClock(source);
        clock.Set(0);
        clock.Start();
        var faults = new List<string>();
        var previous = 0.0;
        var largestStep = 0.0;
        for (var t = 0.0; t < 3; t += FRAME)
        {
            source.Seconds = 10 + t;
            if (clock.Follow(output(t)) is { } reason)
            {
                faults.Add(reason);
            }
            largestStep = Math.Max(largestStep, clock.Now - previous);
            previous = clock.Now;
        }

        if (fault == null)
        {
            Assert.True(faults.Count == 0, name + ": " + string.Join("; ", faults));
            // In step with what is heard (the sound's real position, between an output's coarse reports).
            Assert.InRange(clock.Now, 3 - lag - 0.025, 3 - lag + 0.025);
        }
        else
        {
            Assert.Single(faults);
            Assert.Contains(fault, faults[0]);
            // Past the fault the pictures keep to real time: at most a fraction of a second from it.
            Assert.InRange(clock.Now, 3 - PlaybackClock.DRIFT_BOUND, 3 + PlaybackClock.DRIFT_BOUND);
        }
        // No picture is ever skipped: the clock never leaps more than one frame and a bit in one update.
        Assert.True(largestStep < 1.5 * FRAME, name + ": step " + largestStep);
    }

    [Fact]
    public void Pause_seek_and_a_new_run_keep_following_and_an_unpaced_output_is_not_trusted_again()
    {
        var source = new ManualClock();
        var clock = new PlaybackClock(source);
        clock.Set(2.0);
        clock.Start();
        // A paced output whose sound lags 50 ms; the clock settles on it.
        double heardBase = 2.0, heardStart = 0.0;
        double Heard() => heardBase + Math.Max(0, source.Seconds - heardStart - 0.05);
        for (; source.Seconds < 1; source.Seconds += FRAME)
        {
            Assert.Null(clock.Follow(Heard()));
        }
        Assert.Equal(Heard(), clock.Now, 0.01);

        // Paused, the clock stands where it was; resumed, it follows the sound again from there.
        clock.Pause();
        var paused = clock.Now;
        source.Seconds += 5;
        Assert.Equal(paused, clock.Now);
        clock.Start();
        heardBase = paused;
        heardStart = source.Seconds;
        var resumeAt = source.Seconds;
        for (; source.Seconds < resumeAt + 1; source.Seconds += FRAME)
        {
            Assert.Null(clock.Follow(Heard()));
        }
        Assert.Equal(Heard(), clock.Now, 0.01);

        // A seek sets the time; an output found running fast is let go for good.
        clock.Set(0);
        var seekAt = source.Seconds;
        var faults = new List<string?>();
        for (; source.Seconds < seekAt + 1; source.Seconds += FRAME)
        {
            faults.Add(clock.Follow(4 * (source.Seconds - seekAt)));
        }
        Assert.Single(faults, f => f != null);
        Assert.True(clock.IsOutputUnpaced);
        clock.Set(0);
        seekAt = source.Seconds;
        for (; source.Seconds < seekAt + 1; source.Seconds += FRAME)
        {
            Assert.Null(clock.Follow(4 * (source.Seconds - seekAt)));
        }
        Assert.Equal(1.0, clock.Now, 0.02);
    }
}
