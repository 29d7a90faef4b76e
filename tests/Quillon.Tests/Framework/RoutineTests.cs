/*
 * Checks how routines started on a component run, wait, nest and stop. StartRoutine runs the body
 * up to its first yield at once; after that, each host Step moves on the routines whose wait is
 * over. The bodies write to a list or counter, which the tests compare between steps. A routine
 * belongs to its component, so hiding or destroying the object ends it, and the returned handle
 * then reports IsDone.
 */
using System.Collections;
using Quillon.Core;
using Quillon.Framework;
using Quillon.Platform.Headless;
namespace Quillon.Tests.Framework;

/// <summary>
/// Empty on purpose: the tests only need a component that can own routines.
/// </summary>
public sealed class Runner : Component
{
}

public class RoutineTests
{
    /// <summary>
    /// The caller takes over the host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, Runner Runner) Make()
    {
        var host = new HeadlessHost();
        var runner = host.Engine.CreateObject("runner").AddComponent<Runner>();
        return (host, runner);
    }

    /// <summary>
    /// The "begin" entry appears as soon as the routine starts, and "end" only once the wait is
    /// over.
    /// </summary>
    private static IEnumerator Record(List<string> log, object wait, string label)
    {
        log.Add(label + ":begin");
        yield return wait;
        log.Add(label + ":end");
    }

    [Theory]
    [InlineData(1f, false, 0.25, 4)]  // 1 s of game time at 0.25 s frames: resumes on the 4th frame after start
    [InlineData(1f, true, 0.25, 4)]
    [InlineData(0f, false, 0.25, 1)]
    public void Waits_of_seconds_resume_when_their_clock_reached_the_time(float timeScale, bool realtime, double delta, int frames)
    {
        var (host, runner) = Make();
        using var _ = host;
        host.Engine.Time.TimeScale = timeScale;
        var log = new List<string>();
        // With a time scale of 0 the game clock never moves, so that case waits 0 seconds. It
        // still resumes only in the next frame, not within StartRoutine.
        runner.StartRoutine(Record(log, realtime ? Wait.RealSeconds(1) : Wait.Seconds(timeScale == 0 ? 0 : 1), "w"));
        Assert.Equal(new[] { "w:begin" }, log);
        // Runs all frames but the last and expects no end yet. For 1 s at 0.25 s per frame these
        // are three steps, and the fourth reaches 1.0.
        for (var i = 1; i < frames; i++)
        {
            host.Step(delta);
            Assert.DoesNotContain("w:end", log);
        }
        host.Step(delta);
        Assert.Contains("w:end", log);
    }

    [Fact]
    public void Game_time_waits_stand_still_while_paused_and_real_time_waits_do_not()
    {
        var (host, runner) = Make();
        using var _ = host;
        host.Engine.Time.TimeScale = 0;
        var log = new List<string>();
        runner.StartRoutine(Record(log, Wait.Seconds(0.5), "game"));
        runner.StartRoutine(Record(log, Wait.RealSeconds(0.5), "real"));
        // Sixty frames make 1 s of real time, well past 0.5 s, while game time stays at 0.
        host.Step(60, 1.0 / 60);
        Assert.Contains("real:end", log);
        Assert.DoesNotContain("game:end", log);
        host.Engine.Time.TimeScale = 1;
        // Thirty frames would give just 0.5 s, where rounding could decide the result; the extra
        // one passes it clearly.
        host.Step(31, 1.0 / 60);
        Assert.Contains("game:end", log);
    }

    [Fact]
    public void Nested_routines_run_to_their_end_before_the_outer_goes_on_and_handles_can_be_awaited()
    {
        var (host, runner) = Make();
        using var _ = host;
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner1");
            yield return null;
            log.Add("inner2");
        }
        IEnumerator Outer()
        {
            log.Add("outer1");
            yield return Inner();
            log.Add("outer2");
            var other = runner.StartRoutine(Record(log, Wait.Seconds(0.1), "other"));
            yield return other;
            log.Add("outer3");
        }
        var r = runner.StartRoutine(Outer());
        Assert.Equal(new[] { "outer1", "inner1" }, log);
        // A single step finishes Inner, resumes Outer and starts the next routine, with no frame
        // lost between them.
        host.Step(0.05);
        Assert.Equal(new[] { "outer1", "inner1", "inner2", "outer2", "other:begin" }, log);
        // The 0.1 s wait needs two frames of 0.05 s; the third leaves room for rounding and for
        // Outer to resume.
        host.Step(0.05);
        host.Step(0.05);
        host.Step(0.05);
        Assert.Equal("outer3", log[^1]);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void End_of_frame_and_condition_waits()
    {
        var (host, runner) = Make();
        using var _ = host;
        var flag = false;
        var log = new List<string>();
        IEnumerator Body()
        {
            yield return Wait.EndOfFrame;
            log.Add("eof1:" + host.Time.FrameCount);
            yield return Wait.EndOfFrame;
            log.Add("eof2:" + host.Time.FrameCount);
            yield return Wait.Until(() => flag);
            log.Add("until:" + host.Time.FrameCount);
        }
        // Makes the frame count 1 before the routine starts, so its first end of frame is that of
        // frame 2. The second wait must last until frame 3 and not end in the same frame.
        host.Step();
        runner.StartRoutine(Body());
        host.Step();
        host.Step();
        // Set between frames 3 and 4, so the condition is first found true in frame 4.
        flag = true;
        host.Step();
        Assert.Equal(new[] { "eof1:2", "eof2:3", "until:4" }, log);
    }

    [Fact]
    public void Deactivating_or_destroying_the_object_stops_its_routines()
    {
        var (host, runner) = Make();
        using var _ = host;
        var steps = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
        var r = runner.StartRoutine(Forever());
        host.Step(3);
        runner.GameObject.SetActive(false);
        // Taken right after hiding; any further step of the routine would raise the counter above
        // it.
        var seen = steps;
        host.Step(3);
        Assert.Equal(seen, steps);
        Assert.True(r.IsDone);
        runner.GameObject.SetActive(true);
        var r2 = runner.StartRoutine(Forever());
        host.Engine.Destroy(runner.GameObject);
        host.Step(2);
        Assert.True(r2.IsDone);
    }

    [Fact]
    public void RestartRoutine_stops_the_old_routine_before_its_next_step_and_SafeStop_clears_the_slot()
    {
        var (host, runner) = Make();
        using var _ = host;
        var log = new List<string>();
        IEnumerator Counting(string name)
        {
            for (var i = 0; ; i++)
            {
                log.Add(name + i);
                yield return null;
            }
        }
        Routine? slot = null;
        runner.RestartRoutine(ref slot, Counting("a"));
        host.Step();
        // "a" is stopped before it can add a2, and "b" adds b0 at once. The next step then adds
        // only b1.
        runner.RestartRoutine(ref slot, Counting("b"));
        host.Step();
        Assert.Equal(new[] { "a0", "a1", "b0", "b1" }, log);
        runner.SafeStopRoutine(ref slot);
        Assert.Null(slot);
        host.Step();
        Assert.Equal(4, log.Count);
        // The slot is already null, and stopping it again must do nothing.
        runner.SafeStopRoutine(ref slot);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ended()
    {
        using var log = Log.Capture();
        using var host = new HeadlessHost(logger: log.Logger);
        var runner = host.Engine.CreateObject("r").AddComponent<Runner>();
        IEnumerator Bad()
        {
            // Yielding first makes the exception come up inside Step, where the engine runs the
            // routine, and not in StartRoutine.
            yield return null;
            throw new InvalidOperationException("bad step");
        }
        var r = runner.StartRoutine(Bad());
        host.Step();
        Assert.True(r.IsDone);
        Assert.Contains(log.Errors, e => e.Contains("bad step", StringComparison.Ordinal));
    }
}
