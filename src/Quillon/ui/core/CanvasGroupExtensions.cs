/*
 * Switches a UI group between shown and hidden, either at once or through a routine that moves its
 * alpha. The game-time and real-time variants share one core per direction and differ only in the
 * FloatHelpers routine they wait for. The flags go on after a fade-in and off before a fade-out,
 * so a group that starts out hidden stays non-interactable while its alpha moves. The fades are
 * iterators: nothing changes until a routine advances them.
 */
using System.Collections;
using Quillon.Framework.Widgets;
namespace Quillon.Core;

/// <summary>Showing, hiding and fading UI groups on game time or real time.</summary>
public static class CanvasGroupExtensions
{
    public static void ShowInstant(this UIGroup? group)
    {
        if (group == null)
        {
            return;
        }
        group.Alpha = 1f;
        group.Interactable = true;
        group.BlocksPointer = true;
    }

    public static void HideInstant(this UIGroup? group)
    {
        if (group == null)
        {
            return;
        }
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksPointer = false;
    }

    /// <summary>Alpha to 1 on game time; the flags come on at the end.</summary>
    public static IEnumerator FadeIn(this UIGroup? group, float duration, Action? onFinish = null, Action<float>? onUpdate = null) =>
        FadeInCore(group, duration, onFinish, onUpdate, realtime: false);

    public static IEnumerator FadeInRealtime(this UIGroup? group, float duration, Action? onFinish = null, Action<float>? onUpdate = null) =>
        FadeInCore(group, duration, onFinish, onUpdate, realtime: true);

    /// <summary>The flags go off at once, then alpha to 0 on game time.</summary>
    public static IEnumerator FadeOut(this UIGroup? group, float duration, Action? onFinish = null, Action<float>? onUpdate = null) =>
        FadeOutCore(group, duration, onFinish, onUpdate, realtime: false);

    public static IEnumerator FadeOutRealtime(this UIGroup? group, float duration, Action? onFinish = null, Action<float>? onUpdate = null) =>
        FadeOutCore(group, duration, onFinish, onUpdate, realtime: true);

    private static IEnumerator FadeInCore(UIGroup? group, float duration, Action? onFinish, Action<float>? onUpdate, bool realtime)
    {
        // A missing group counts as a finished fade: onFinish still runs, so a caller waiting for
        // the end goes on, but onUpdate is not called.
        if (group == null)
        {
            onFinish?.Invoke();
            yield break;
        }
        // Starting from the present alpha avoids a jump when a half-shown group fades in: from
        // 0.4, t = 0.5 gives 0.4 + 0.5 × 0.6 = 0.7.
        var startAlpha = group.Alpha;
        void Step(float t)
        {
            group.Alpha = startAlpha + Math.Clamp(t, 0f, 1f) * (1f - startAlpha);
            onUpdate?.Invoke(t);
        }
        yield return realtime ? FloatHelpers.LerpRealtime(duration, Step) : FloatHelpers.Lerp(duration, Step);
        // Reached only after the inner routine has made its last call with t = 1; a fade stopped
        // earlier leaves both flags as they were and skips onFinish.
        group.Interactable = true;
        group.BlocksPointer = true;
        onFinish?.Invoke();
    }

    private static IEnumerator FadeOutCore(UIGroup? group, float duration, Action? onFinish, Action<float>? onUpdate, bool realtime)
    {
        if (group == null)
        {
            onFinish?.Invoke();
            yield break;
        }
        group.Interactable = false;
        group.BlocksPointer = false;
        var startAlpha = group.Alpha;
        void Step(float t)
        {
            // Scales down from the starting alpha: 0.8 at t = 0.25 gives 0.6.
            group.Alpha = startAlpha * (1f - Math.Clamp(t, 0f, 1f));
            onUpdate?.Invoke(t);
        }
        yield return realtime ? FloatHelpers.LerpRealtime(duration, Step) : FloatHelpers.Lerp(duration, Step);
        onFinish?.Invoke();
    }
}
