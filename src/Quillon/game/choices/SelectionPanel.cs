using Quillon.Framework;
using Quillon.Framework.Widgets;
namespace Quillon.Game;

/// <summary>The main-menu style selection: selecting the first choice tints the video, any other removes the tint.</summary>
public class SelectionPanel : ChoicePanel
{
    private IChoicePanelHost? _Game;

    protected override void Awake()
    {
        base.Awake();
        _Game = FindHost(GameObject.Scene);
    }

    internal static IChoicePanelHost? FindHost(Scene scene) => scene.Find<IChoicePanelHost>(true);

    public override void SelectButton(ChoiceButton button, BaseEventData? eventData)
    {
        base.SelectButton(button, eventData);
        _Game ??= FindHost(GameObject.Scene);
        _Game?.SetVideoTint(button.Index == 0);
    }
}
