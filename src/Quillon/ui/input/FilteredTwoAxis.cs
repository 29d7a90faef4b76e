using System.Numerics;

namespace Quillon.UI;

/// <summary>
/// A two-axis control whose value follows its raw input smoothly: it jumps out to a stronger push
/// at once and eases back towards a weaker one with a time constant of <see cref="SMOOTHING"/>.
/// <see cref="State"/> tells whether it is pushed beyond <see cref="StateThreshold"/>.
/// </summary>
public sealed class FilteredTwoAxis
{
    public const float SMOOTHING = 0.05f;

    public float StateThreshold { get; set; }

    public Vector2 Value { get; private set; }

    public bool State => Value.Length() > StateThreshold;

    public void Update(Vector2 raw, float deltaTime)
    {
        Value = new Vector2(Follow(Value.X, raw.X, deltaTime), Follow(Value.Y, raw.Y, deltaTime));
    }

    private static float Follow(float current, float target, float deltaTime)
    {
        if (Math.Abs(target) >= Math.Abs(current) && (target >= 0) == (current >= 0))
        {
            return target;
        }
        var k = deltaTime <= 0f ? 0f : 1f - MathF.Exp(-deltaTime / SMOOTHING);
        var next = current + (target - current) * k;
        return Math.Abs(next - target) < 1e-3f ? target : next;
    }
}
