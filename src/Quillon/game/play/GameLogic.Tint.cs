using System.Collections;
using Quillon.Core;
using Quillon.Framework;
namespace Quillon.Game;

/// <summary>The video tint: a colour the video graphic fades to (the menu video, a node asking for it) and back.</summary>
public sealed partial class GameLogic
{
    public const string TINT_PROPERTY = "_DstColor";
    public const string PARAM_VIDEO_TINT = "VideoTint";

    private bool _VideoTint;
    private Routine? _TintRoutine;
    private Material? _TintMaterial;

    /// <summary>The private tint material the video graphic draws through.</summary>
    public Material? VideoTintMaterial => _TintMaterial;

    private IEnumerator TintRoutine()
    {
        var material = _TintMaterial!;
        var start = material.GetColor(TINT_PROPERTY);
        var target = _VideoTint ? TintColor : Color.Clear;
        return FloatHelpers.Lerp(TintTransitionDuration, t =>
        {
            var k = Math.Clamp(t, 0f, 1f);
            material.SetColor(TINT_PROPERTY, new Color(
                start.R + k * (target.R - start.R),
                start.G + k * (target.G - start.G),
                start.B + k * (target.B - start.B),
                start.A + k * (target.A - start.A)));
        });
    }

    private void DisableVideoTint()
    {
        this.SafeStopRoutine(ref _TintRoutine);
        _TintMaterial?.SetColor(TINT_PROPERTY, Color.Clear);
    }

    /// <summary>Fades the video tint to <see cref="TintColor"/> or back to none.</summary>
    public void SetVideoTint(bool enabled)
    {
        _VideoTint = enabled;
        this.RestartRoutine(ref _TintRoutine, TintRoutine());
    }
}
