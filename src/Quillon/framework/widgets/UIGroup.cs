namespace Quillon.Framework.Widgets;

/// <summary>
/// Groups a UI subtree: its alpha multiplies down the tree; when interactable is off, or
/// blocks-pointer is off, the controls under it take no input or no pointer hits.
/// </summary>
public sealed class UIGroup : Component
{
    public float Alpha { get; set; } = 1f;

    public bool Interactable { get; set; } = true;

    public bool BlocksPointer { get; set; } = true;

    /// <summary>When set, groups above this one do not affect it.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The product of the alphas of every group on the object and its parents.</summary>
    public static float EffectiveAlpha(GameObject gameObject)
    {
        var alpha = 1f;
        for (var o = gameObject; o != null; o = o.Parent)
        {
            var g = o.GetComponent<UIGroup>();
            if (g != null && g.Enabled)
            {
                alpha *= Math.Clamp(g.Alpha, 0f, 1f);
                if (g.IgnoreParentGroups)
                {
                    break;
                }
            }
        }
        return alpha;
    }

    /// <summary>False when a group on the object or above it is not interactable.</summary>
    public static bool IsInteractable(GameObject gameObject) => AllGroups(gameObject, static g => g.Interactable);

    /// <summary>False when a group on the object or above it does not block the pointer.</summary>
    public static bool BlocksPointerHits(GameObject gameObject) => AllGroups(gameObject, static g => g.BlocksPointer);

    private static bool AllGroups(GameObject gameObject, Func<UIGroup, bool> test)
    {
        for (var o = gameObject; o != null; o = o.Parent)
        {
            var g = o.GetComponent<UIGroup>();
            if (g != null && g.Enabled)
            {
                if (!test(g))
                {
                    return false;
                }
                if (g.IgnoreParentGroups)
                {
                    break;
                }
            }
        }
        return true;
    }
}
