using System.Collections;

using Quillon.Framework.Text;
namespace Quillon.Framework;

/// <summary>
/// What a routine may yield. <c>yield return null</c> waits one frame; an <see cref="IEnumerator"/>
/// runs as a nested routine and the outer one goes on when it finishes; a <see cref="Routine"/> is
/// waited for until it is done.
/// </summary>
public static class Wait
{
    /// <summary>Waits one frame (the same as yielding null).</summary>
    public static readonly object NextFrame = new NextFrameWait();

    /// <summary>Resumes after everything of this frame has been drawn.</summary>
    public static readonly object EndOfFrame = new EndOfFrameWait();

    /// <summary>Waits that many seconds of game time (scaled, stops while paused).</summary>
    public static object Seconds(double seconds) => new SecondsWait(seconds, false);

    /// <summary>Waits that many seconds of real time (unscaled, runs while paused).</summary>
    public static object RealSeconds(double seconds) => new SecondsWait(seconds, true);

    /// <summary>Resumes in the first frame (after this one) in which the condition holds.</summary>
    public static object Until(Func<bool> condition) => new ConditionWait(condition, true);

    /// <summary>Resumes in the first frame (after this one) in which the condition no longer holds.</summary>
    public static object While(Func<bool> condition) => new ConditionWait(condition, false);

    internal sealed class NextFrameWait;

    internal sealed class EndOfFrameWait;

    internal sealed record SecondsWait(double Seconds, bool Realtime);

    internal sealed record ConditionWait(Func<bool> Condition, bool Until);
}

/// <summary>A running routine: a stack of enumerators advanced once per frame by the engine.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _Stack = new();

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _Stack.Push(body);
    }

    public Component Owner { get; }

    /// <summary>True once the routine ended by itself or was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when the routine was stopped before it ended.</summary>
    public bool WasStopped { get; private set; }

    internal WaitKind Kind;
    internal long WaitFrame;
    internal double Remaining;
    internal Func<bool>? Condition;
    internal bool ConditionUntil;
    internal Routine? Awaited;

    public void Stop()
    {
        if (IsDone)
        {
            return;
        }
        WasStopped = true;
        Finish();
    }

    internal void MarkFinished() => IsDone = true;

    private void Finish()
    {
        IsDone = true;
        while (_Stack.Count > 0)
        {
            var e = _Stack.Pop();
            try
            {
                (e as IDisposable)?.Dispose();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Routine cleanup failed on " + Owner);
            }
        }
        Owner.RoutineList.Remove(this);
    }

    /// <summary>Runs the routine until its next wait; returns the kind of wait it is in now.</summary>
    internal void Advance(long frame)
    {
        while (!IsDone)
        {
            var top = _Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Routine failed on " + Owner);
                Finish();
                return;
            }
            if (IsDone)
            {
                return;
            }
            if (!moved)
            {
                _Stack.Pop();
                if (_Stack.Count == 0)
                {
                    Finish();
                    return;
                }
                continue;
            }
            var yielded = top.Current;
            WaitFrame = frame;
            switch (yielded)
            {
                case null:
                case Wait.NextFrameWait:
                    Kind = WaitKind.NextFrame;
                    return;
                case Wait.EndOfFrameWait:
                    Kind = WaitKind.EndOfFrame;
                    return;
                case Wait.SecondsWait s:
                    Kind = s.Realtime ? WaitKind.RealSeconds : WaitKind.GameSeconds;
                    Remaining = s.Seconds;
                    return;
                case Wait.ConditionWait c:
                    Kind = WaitKind.Condition;
                    Condition = c.Condition;
                    ConditionUntil = c.Until;
                    return;
                case Routine r:
                    if (r.IsDone)
                    {
                        continue;
                    }
                    Kind = WaitKind.Routine;
                    Awaited = r;
                    return;
                case IEnumerator nested:
                    _Stack.Push(nested);
                    continue;
                default:
                    Kind = WaitKind.NextFrame;
                    return;
            }
        }
    }

    internal enum WaitKind
    {
        NextFrame,
        EndOfFrame,
        GameSeconds,
        RealSeconds,
        Condition,
        Routine,
    }
}

/// <summary>The engine's list of running routines and the rules that resume them.</summary>
public sealed class RoutineScheduler
{
    private readonly Engine _Engine;
    private readonly List<Routine> _Running = new();

    internal RoutineScheduler(Engine engine)
    {
        _Engine = engine;
    }

    public int Count => _Running.Count(r => !r.IsDone);

    internal void Start(Routine routine)
    {
        _Running.Add(routine);
        routine.Advance(_Engine.Time.FrameCount);
    }

    /// <summary>Resumes every routine whose wait (other than end of frame) is over.</summary>
    internal void RunFrameWaits()
    {
        var frame = _Engine.Time.FrameCount;
        var gameDelta = _Engine.Time.GameDelta;
        var realDelta = _Engine.Time.RealDelta;
        using var snapshot = new PooledSnapshot<Routine>(_Running);
        foreach (var r in snapshot.Items)
        {
            if (r.IsDone || r.WaitFrame >= frame)
            {
                continue;
            }
            var ready = false;
            switch (r.Kind)
            {
                case Routine.WaitKind.NextFrame:
                    ready = true;
                    break;
                case Routine.WaitKind.GameSeconds:
                    r.Remaining -= gameDelta;
                    ready = r.Remaining <= 1e-6;
                    break;
                case Routine.WaitKind.RealSeconds:
                    r.Remaining -= realDelta;
                    ready = r.Remaining <= 1e-6;
                    break;
                case Routine.WaitKind.Condition:
                    try
                    {
                        ready = r.Condition!() == r.ConditionUntil;
                    }
                    catch (Exception ex)
                    {
                        Log.Exception(ex, "Routine wait condition failed on " + r.Owner);
                        r.Stop();
                        continue;
                    }
                    break;
                case Routine.WaitKind.Routine:
                    ready = r.Awaited!.IsDone;
                    break;
            }
            if (ready)
            {
                r.Advance(frame);
            }
        }
        Compact();
    }

    internal void RunEndOfFrame()
    {
        var frame = _Engine.Time.FrameCount;
        using var snapshot = new PooledSnapshot<Routine>(_Running);
        foreach (var r in snapshot.Items)
        {
            // The snapshot holds the routines waiting now; one that yields the end of frame again from
            // here is not revisited, so it resumes at the end of the next frame.
            if (!r.IsDone && r.Kind == Routine.WaitKind.EndOfFrame)
            {
                r.Advance(frame);
            }
        }
        Compact();
    }

    private void Compact() => _Running.RemoveAll(r => r.IsDone);
}
