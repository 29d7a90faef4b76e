using Quillon.Core;
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using Quillon.Localization;
using Quillon.UI;
using MoveDirection = Quillon.Framework.Widgets.MoveDirection;

namespace Quillon.Game;

/// <summary>
/// A yes/no question over a menu screen. While shown it holds the selection; one of its two answers
/// is marked at a time (Yes when the question opens), Left and Right or the pointer move the mark,
/// Submit gives the marked answer and Cancel answers no. Its on-screen buttons call
/// <see cref="PressSubmit"/> and <see cref="PressCancel"/>. The answer goes to the callback given to
/// <see cref="Show"/>; once hidden, the dialog answers nobody.
/// </summary>
public class NewGameDialog : BaseControl
{
    /// <summary>The question.</summary>
    public LocalizedRichText? Message;

    /// <summary>The plates of the two answers; the marked one shows the selected colour, the other the normal one.</summary>
    public UIImage? YesPlate;
    public UIImage? NoPlate;

    private Action<bool>? _Callback;
    private bool _YesMarked = true;

    /// <summary>True while a question waits for its answer.</summary>
    public bool IsWaiting => _Callback != null;

    /// <summary>The answer Submit gives now.</summary>
    public bool YesMarked => _YesMarked;

    /// <summary>Shows the question <paramref name="localizationId"/>, marks Yes and takes the selection.</summary>
    public void Show(string localizationId, Action<bool>? callback)
    {
        _Callback = callback;
        LabelText.SetId(Message, localizationId);
        GameObject.SetActive(true);
        Mark(true);
        EventSystem.For(Engine)?.SetSelected(GameObject);
    }

    public void Hide()
    {
        _Callback = null;
        GameObject.SetActive(false);
    }

    /// <summary>Marks an answer without giving it.</summary>
    public void Mark(bool yes)
    {
        _YesMarked = yes;
        var colors = MenuLayout.BUTTON_COLORS;
        if (YesPlate != null)
        {
            YesPlate.Color = yes ? colors.SelectedColor : colors.NormalColor;
        }
        if (NoPlate != null)
        {
            NoPlate.Color = yes ? colors.NormalColor : colors.SelectedColor;
        }
    }

    public override void OnMove(AxisEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // The answers sit side by side: the move goes towards the answer on that side.
        if (eventData.MoveDir is MoveDirection.Left or MoveDirection.Right && YesPlate != null && NoPlate != null)
        {
            var yesOnLeft = YesPlate.RectTransform.WorldCenter.X < NoPlate.RectTransform.WorldCenter.X;
            var towardsYes = (eventData.MoveDir == MoveDirection.Left) == yesOnLeft;
            if (towardsYes != _YesMarked)
            {
                Mark(towardsYes);
                this.PlaySound(SoundId.Select);
            }
        }
    }

    public override void OnSubmit(BaseEventData? eventData)
    {
        if (!_YesMarked)
        {
            OnCancel(eventData);
            return;
        }
        base.OnSubmit(eventData);
        _Callback?.Invoke(true);
    }

    public override void OnCancel(BaseEventData? eventData)
    {
        base.OnCancel(eventData);
        _Callback?.Invoke(false);
    }

    /// <summary>The on-screen Yes: answers yes whatever is marked.</summary>
    public void PressSubmit()
    {
        Mark(true);
        OnSubmit(null);
    }

    public void PressCancel() => OnCancel(null);

    /// <summary>Builds a hidden dialog over <paramref name="parent"/>: a dimmed full-screen blocker with the question and two buttons.</summary>
    public static NewGameDialog Build(Engine engine, GameObject parent, string name, string yesId = "Dialog_Yes", string noId = "Dialog_No")
    {
        var o = engine.CreateObject(name, parent);
        o.GetOrAddRect().Stretch();
        o.AddComponent<UIImage>().Color = MenuLayout.DIM;
        var box = WidgetBuilder.Box(engine, "Box", o, 460, 330, 1000, 420, new Color(0.1f, 0.11f, 0.16f, 0.98f));
        var message = MenuLayout.Text(engine, box.GameObject, "Message", 60, 40, 880, 220, MenuLayout.ROW_TEXT_SIZE + 4, "", Quillon.Framework.Text.HorizontalAlignment.Center);
        message.Wrap = true;
        var dialog = o.AddComponent<NewGameDialog>();
        dialog.Message = message;
        dialog.Transition = Transition.None;
        dialog.Navigation = new Navigation(NavigationMode.None);
        dialog.YesPlate = Answer(engine, box.GameObject, dialog, "Yes", yesId, 150, true);
        dialog.NoPlate = Answer(engine, box.GameObject, dialog, "No", noId, 530, false);
        dialog.Mark(true);
        o.SetActive(false);
        return dialog;
    }

    private static UIImage Answer(Engine engine, GameObject box, NewGameDialog dialog, string name, string textId, float x, bool yes)
    {
        var plate = WidgetBuilder.Box(engine, name, box, x, 290, 320, MenuLayout.BUTTON_HEIGHT, Color.White);
        var button = plate.GameObject.AddComponent<AnswerButton>();
        button.Dialog = dialog;
        button.Yes = yes;
        button.TargetGraphic = plate;
        // The dialog paints the plates itself, so that only the marked answer looks selected.
        button.Transition = Transition.None;
        button.Navigation = new Navigation(NavigationMode.None);
        button.OnClick.AddListener(yes ? dialog.PressSubmit : dialog.PressCancel);
        MenuLayout.Text(engine, plate.GameObject, "Label", 0, 0, 320, MenuLayout.BUTTON_HEIGHT, MenuLayout.BUTTON_TEXT_SIZE, textId, Quillon.Framework.Text.HorizontalAlignment.Center);
        return plate;
    }

    /// <summary>An answer button: the pointer over it marks it.</summary>
    public sealed class AnswerButton : UIButton
    {
        public NewGameDialog? Dialog;
        public bool Yes;

        public override void OnPointerEnter(PointerEventData eventData)
        {
            base.OnPointerEnter(eventData);
            if (Dialog != null && Dialog.YesMarked != Yes)
            {
                Dialog.Mark(Yes);
            }
        }
    }
}
