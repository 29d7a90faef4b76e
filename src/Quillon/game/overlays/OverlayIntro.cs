using Quillon.Platform;

namespace Quillon.Game;

/// <summary>Plays its object's entrance clip every time the object becomes active (so a closed pop-up comes back whole).</summary>
public sealed class OverlayIntro : Component
{
    public const string CLIP_IN = "In";

    public string ClipName = CLIP_IN;

    protected override void OnEnable()
    {
        var animator = GetComponent<UIAnimator>();
        if (animator != null && animator.HasClip(ClipName))
        {
            animator.Play(ClipName);
        }
    }
}
