using Quillon.Localization;
using Quillon.Platform;
using Quillon.UI;

namespace Quillon.Game;

/// <summary>
/// A yes/no question over a menu screen. While shown it holds the selection, so Submit answers yes
/// and Cancel answers no; its on-screen buttons call <see cref="PressSubmit"/> and
/// <see cref="PressCancel"/>. The answer goes to the callback given to <see cref="Show"/>; once
/// hidden, the dialog answers nobody.
/// </summary>
public class NewGameDialog : BaseControl
{
    /// <summary>The question.</summary>
    public LocalizedRichText? Message;

    private Action<bool>? _Callback;

    /// <summary>True while a question waits for its answer.</summary>
    public bool IsWaiting => _Callback != null;

    /// <summary>Shows the question <paramref name="localizationId"/> and takes the selection.</summary>
    public void Show(string localizationId, Action<bool>? callback)
    {
        _Callback = callback;
        LabelText.SetId(Message, localizationId);
        GameObject.SetActive(true);
        EventSystem.For(Engine)?.SetSelected(GameObject);
    }

    public void Hide()
    {
        _Callback = null;
        GameObject.SetActive(false);
    }

    public override void OnSubmit(BaseEventData? eventData)
    {
        base.OnSubmit(eventData);
        _Callback?.Invoke(true);
    }

    public override void OnCancel(BaseEventData? eventData)
    {
        base.OnCancel(eventData);
        _Callback?.Invoke(false);
    }

    public void PressSubmit() => OnSubmit(null);

    public void PressCancel() => OnCancel(null);

    /// <summary>Builds a hidden dialog over <paramref name="parent"/>: a dimmed full-screen blocker with the question and two buttons.</summary>
    public static NewGameDialog Build(Engine engine, GameObject parent, string name, string yesId = "Dialog_Yes", string noId = "Dialog_No")
    {
        var o = engine.CreateObject(name, parent);
        o.GetOrAddRect().Stretch();
        o.AddComponent<UIImage>().Color = MenuLayout.DIM;
        var box = MenuLayout.Box(engine, o, "Box", 460, 330, 1000, 420, new Color(0.1f, 0.11f, 0.16f, 0.98f));
        var message = MenuLayout.Text(engine, box.GameObject, "Message", 60, 40, 880, 220, MenuLayout.ROW_TEXT_SIZE + 4, "", Platform.HorizontalAlignment.Center);
        message.Wrap = true;
        var dialog = o.AddComponent<NewGameDialog>();
        dialog.Message = message;
        dialog.Transition = Transition.None;
        dialog.Navigation = new Navigation(NavigationMode.None);
        Answer(engine, box.GameObject, "Yes", yesId, 150, dialog.PressSubmit);
        Answer(engine, box.GameObject, "No", noId, 530, dialog.PressCancel);
        o.SetActive(false);
        return dialog;
    }

    private static void Answer(Engine engine, GameObject box, string name, string textId, float x, Action press)
    {
        var plate = MenuLayout.Box(engine, box, name, x, 290, 320, MenuLayout.BUTTON_HEIGHT, MenuLayout.ACCENT);
        var button = plate.GameObject.AddComponent<UIButton>();
        button.TargetGraphic = plate;
        button.Navigation = new Navigation(NavigationMode.None);
        button.OnClick.AddListener(press);
        MenuLayout.Text(engine, plate.GameObject, "Label", 0, 0, 320, MenuLayout.BUTTON_HEIGHT, MenuLayout.BUTTON_TEXT_SIZE, textId, Platform.HorizontalAlignment.Center);
    }
}
