using Quillon.Framework;
using Quillon.Framework.Widgets;

namespace Quillon.UI;

/// <summary>While its object is active (an open pop-up or dialog), the group behind it takes no input, so moves stay on the pop-up's rows.</summary>
public sealed class ModalGuard : Component
{
    public UIGroup? Blocked;

    protected override void OnEnable()
    {
        if (Blocked != null)
        {
            Blocked.Interactable = false;
        }
    }

    protected override void OnDisable()
    {
        if (Blocked != null)
        {
            Blocked.Interactable = true;
        }
    }
}
