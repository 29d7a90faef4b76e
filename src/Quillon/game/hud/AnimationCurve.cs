namespace Quillon.Game;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time (seconds).</summary>
public readonly record struct Keyframe(float Time, float Value);

/// <summary>
/// A curve given by keys (time, value), evaluated at any time by straight lines between the keys;
/// before the first key it holds the first value, after the last key the last value.
/// </summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] _Keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        foreach (var key in keys)
        {
            if (!float.IsFinite(key.Time) || !float.IsFinite(key.Value))
            {
                throw new ArgumentException("Curve keys need finite times and values.", nameof(keys));
            }
        }
        _Keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public IReadOnlyList<Keyframe> Keys => _Keys;

    /// <summary>The time of the last key (0 for a curve without keys).</summary>
    public float Duration => _Keys.Length == 0 ? 0f : _Keys[^1].Time;

    /// <summary>A straight line from <paramref name="startValue"/> at <paramref name="startTime"/> to <paramref name="endValue"/> at <paramref name="endTime"/>.</summary>
    public static AnimationCurve Linear(float startTime, float startValue, float endTime, float endValue) =>
        new(new Keyframe(startTime, startValue), new Keyframe(endTime, endValue));

    public float Evaluate(float time)
    {
        if (_Keys.Length == 0)
        {
            return 0f;
        }
        if (time <= _Keys[0].Time)
        {
            return _Keys[0].Value;
        }
        for (var i = 1; i < _Keys.Length; i++)
        {
            var b = _Keys[i];
            if (time <= b.Time)
            {
                var a = _Keys[i - 1];
                var span = b.Time - a.Time;
                return span <= 0f ? b.Value : a.Value + (b.Value - a.Value) * ((time - a.Time) / span);
            }
        }
        return _Keys[^1].Value;
    }
}
