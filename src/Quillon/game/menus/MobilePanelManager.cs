using Quillon.Framework;
using Quillon.Localization;
using Quillon.UI;
namespace Quillon.Game;

/// <summary>The panel manager of the touch layout: a heading above the current panel, hidden when its id is empty.</summary>
public class MobilePanelManager : PanelManager
{
    public LocalizedRichText? HeadingText;

    protected override void Awake()
    {
        base.Awake();
        SetHeadingText("");
    }

    public void SetHeadingText(string localizationId)
    {
        if (HeadingText == null)
        {
            return;
        }
        HeadingText.GameObject.SetActive(!string.IsNullOrEmpty(localizationId));
        LabelText.SetId(HeadingText, localizationId);
    }

    /// <summary>Sets the heading when <paramref name="manager"/> is a phone manager; nothing otherwise.</summary>
    public static void SetHeading(PanelManager? manager, string localizationId)
    {
        if (manager is MobilePanelManager mobile)
        {
            mobile.SetHeadingText(localizationId);
        }
    }
}
