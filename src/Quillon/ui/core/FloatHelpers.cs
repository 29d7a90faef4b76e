using System.Collections;
using Quillon.Framework;
namespace Quillon.Core;

/// <summary>Routines that drive a value from 0 to 1 over a duration, on game time or real time.</summary>
public static class FloatHelpers
{
    /// <summary>Calls <paramref name="callback"/> with t from 0 to 1 over <paramref name="duration"/> seconds of game time.</summary>
    public static IEnumerator Lerp(float duration, Action<float> callback) => Run(duration, callback, realtime: false);

    /// <summary>As <see cref="Lerp"/>, on real time (runs while the game is paused).</summary>
    public static IEnumerator LerpRealtime(float duration, Action<float> callback) => Run(duration, callback, realtime: true);

    private static IEnumerator Run(float duration, Action<float> callback, bool realtime)
    {
        var time = (Engine.Current ?? throw new InvalidOperationException("No engine runs on this thread.")).Time;
        var start = realtime ? time.RealTime : time.GameTime;
        var end = start + duration;
        callback(0f);
        while (true)
        {
            var now = realtime ? time.RealTime : time.GameTime;
            if (now >= end)
            {
                callback(1f);
                yield break;
            }
            var t = start == end ? 0f : (float)Math.Clamp((now - start) / (end - start), 0.0, 1.0);
            callback(t);
            yield return null;
        }
    }
}
