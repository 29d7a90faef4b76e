using Quillon.Framework;
using Quillon.Framework.Widgets;
namespace Quillon.UI;

/// <summary>Helpers on any selectable element.</summary>
public static class SelectableExtensions
{
    /// <summary>The element reports itself interactable and its own object is active (its own flag, not its parents').</summary>
    public static bool IsActiveAndInteractable(this Selectable? s) =>
        s != null && s.IsAlive && s.GameObject.ActiveSelf && s.IsInteractable();

    /// <summary>Sets the navigation mode to None and keeps the rest of the record (inner parts of composite controls).</summary>
    public static void DisableNavigation(this Selectable? s)
    {
        if (s == null)
        {
            return;
        }
        s.Navigation = s.Navigation with { Mode = NavigationMode.None };
    }
}
