/*
 * Checks the routines behind fades: the values FloatHelpers.Lerp reports, and the timed and
 * instant forms that change a UIGroup's alpha and flags. Each test builds a headless host, starts
 * routines on a component of that host and moves time by hand with host.Step(frames, seconds).
 * Starting a routine already runs it up to its first wait, which is why some tests assert before
 * any step.
 */
using Quillon.Core;
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Platform.Headless;
namespace Quillon.Tests.UI.Core;

public class FadeTests
{
    /// <summary>
    /// Returns the same UIGroup twice, once as the component that runs the routines and once as the
    /// group being faded. The caller has to dispose the host.
    /// </summary>
    private static (HeadlessHost, Component, UIGroup) Make()
    {
        var host = new HeadlessHost();
        var go = host.Engine.CreateObject("g");
        var group = go.AddComponent<UIGroup>();
        return (host, group, group);
    }

    [Fact]
    public void Lerp_starts_with_zero_twice_and_ends_with_exactly_one_one()
    {
        var (host, owner, _) = Make();
        using var hostScope = host;
        var ts = new List<float>();
        owner.StartRoutine(FloatHelpers.Lerp(0.125f, ts.Add));
        // Four frames of 0.03125 s fill the 0.125 s; the two extra frames show that nothing more
        // is reported after the end. Both numbers are powers of two, so the sums are exact.
        host.Step(6, 0.03125);
        Assert.Equal(0f, ts[0]);
        Assert.Equal(0f, ts[1]);
        Assert.Equal(1f, ts[^1]);
        Assert.Single(ts, t => t == 1f);
        // Pairs each value with its successor to check that the sequence never goes down.
        Assert.True(ts.Zip(ts.Skip(1)).All(p => p.First <= p.Second));
    }

    [Fact]
    public void Zero_duration_fade_in_finishes_in_its_first_step()
    {
        var (host, owner, group) = Make();
        using var hostScope = host;
        // Hidden first, so that full alpha and the raised flags can only come from the fade.
        group.HideInstant();
        var finished = 0;
        var r = owner.StartRoutine(group.FadeIn(0f, () => finished++));
        Assert.True(r.IsDone);
        Assert.Equal(1f, group.Alpha);
        Assert.True(group.Interactable && group.BlocksPointer);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Fade_out_turns_flags_off_first_and_lowers_alpha_from_where_it_was()
    {
        var (host, owner, group) = Make();
        using var hostScope = host;
        // Starting at 0.4 tells a fade that scales the current alpha from one that jumps to 1
        // first. The first callback runs inside StartRoutine, so alphas[0] is the value before any
        // time has passed.
        group.Alpha = 0.4f;
        var ts = new List<float>();
        var alphas = new List<float>();
        owner.StartRoutine(group.FadeOut(0.2f, null, t => { ts.Add(t); alphas.Add(group.Alpha); }));
        Assert.False(group.Interactable);
        Assert.False(group.BlocksPointer);
        Assert.Equal(0.4f, alphas[0], 5);
        host.Step(10, 0.05);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(1f, ts[^1]);
    }

    [Fact]
    public void Missing_group_calls_onFinish_once_and_instant_forms_ignore_it()
    {
        using var host = new HeadlessHost();
        var owner = host.Engine.CreateObject("o").AddComponent<UIGroup>();
        var finished = 0;
        var updated = 0;
        // The owner is a separate object, so the routine has something to run on although the
        // faded group is null.
        var r = owner.StartRoutine(CanvasGroupExtensions.FadeOutRealtime(null, 1f, () => finished++, _ => updated++));
        Assert.True(r.IsDone);
        Assert.Equal(1, finished);
        Assert.Equal(0, updated);
        CanvasGroupExtensions.ShowInstant(null);
        CanvasGroupExtensions.HideInstant(null);
    }

    [Fact]
    public void Realtime_fades_run_while_paused_and_game_time_fades_wait()
    {
        var (host, owner, group) = Make();
        using var hostScope = host;
        var other = host.Engine.CreateObject("other").AddComponent<UIGroup>();
        // With the scale at 0, the 40 frames below give about 0.67 s of real time, enough for the
        // 0.5 s fade, but no game time at all.
        host.Engine.Time.TimeScale = 0;
        owner.StartRoutine(group.FadeOutRealtime(0.5f));
        owner.StartRoutine(other.FadeOut(0.5f));
        host.Step(40, 1.0 / 60);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(1f, other.Alpha);
    }

    [Fact]
    public void A_stopped_fade_in_leaves_flags_off_and_never_finishes()
    {
        var (host, owner, group) = Make();
        using var hostScope = host;
        group.HideInstant();
        var finished = false;
        Routine? slot = null;
        // The handle goes into slot, through which SafeStopRoutine later finds the routine to
        // stop.
        owner.RestartRoutine(ref slot, group.FadeInRealtime(1f, () => finished = true));
        host.Step(10, 0.05);
        owner.SafeStopRoutine(ref slot);
        host.Step(40, 0.05);
        // Ten steps of 0.05 s are about half of the 1 s fade, so alpha rests near the middle. The
        // 40 steps after the stop add 2 s and would have finished a fade that was still running.
        Assert.InRange(group.Alpha, 0.3f, 0.6f);
        Assert.False(group.Interactable);
        Assert.False(finished);
    }
}
