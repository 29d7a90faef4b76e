using Quillon.Core;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using MoveDirection = Quillon.Framework.Widgets.MoveDirection;

namespace Quillon.UI;

/// <summary>
/// A value picked from a list with left and right arrows (or left and right moves). The list does
/// not wrap; the arrow towards an end that is reached is not interactable. <see cref="OnChange"/>
/// fires on every state update: at creation, before the first frame, and on every change or write.
/// </summary>
public class ToggleControl : BaseControl
{
    /// <summary>Plain label of the current item; may be a localised text.</summary>
    public UIText? ItemLabel;

    /// <summary>Rich label of the current item; may be a localised rich text.</summary>
    public UIRichText? ItemLabelRichText;

    public UIButton? LeftButton;

    public UIButton? RightButton;

    /// <summary>Laid out right to left: the Left button sits at the right end, so the Left move presses the Right button.</summary>
    public bool Mirrored;

    /// <summary>The items, normally localisation ids.</summary>
    public List<string> ListItems = new();

    public event Action? OnChange;

    private int _ListIndex;

    /// <summary>The current item's index; writing clamps it to the list and updates the state without a sound.</summary>
    public int Index
    {
        get => _ListIndex;
        set
        {
            _ListIndex = ClampToList(value);
            UpdateState();
        }
    }

    /// <summary>The current item; writing selects the item equal to the value, nothing when absent.</summary>
    public string StringValue
    {
        get => _ListIndex >= 0 && _ListIndex < ListItems.Count ? ListItems[_ListIndex] : "";
        set
        {
            var i = ListItems.IndexOf(value);
            if (i >= 0)
            {
                Index = i;
            }
        }
    }

    protected override void Awake()
    {
        base.Awake();
        UpdateState();
        LeftButton.DisableNavigation();
        RightButton.DisableNavigation();
    }

    protected override void Start()
    {
        LeftButton?.OnClick.AddListener(LeftButtonClick);
        RightButton?.OnClick.AddListener(RightButtonClick);
        UpdateState();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        foreach (var button in new[] { LeftButton, RightButton })
        {
            if (button != null && button.Transition == Transition.Animation && button.Animator is { } animator)
            {
                animator.Play(button.AnimationTriggers.Disabled, 1f);
            }
        }
    }

    public override void OnMove(AxisEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        switch (eventData.MoveDir)
        {
            case MoveDirection.Left:
                Step(Mirrored ? 1 : -1);
                break;
            case MoveDirection.Right:
                Step(Mirrored ? -1 : 1);
                break;
            default:
                base.OnMove(eventData);
                break;
        }
    }

    public void LeftButtonClick() => Step(-1);

    public void RightButtonClick() => Step(1);

    private void Step(int delta)
    {
        var next = ClampToList(_ListIndex + delta);
        if (next == _ListIndex)
        {
            return;
        }
        _ListIndex = next;
        UpdateState();
        this.PlaySound(SoundId.Toggle);
    }

    private int ClampToList(int value) => Math.Clamp(value, 0, Math.Max(0, ListItems.Count - 1));

    /// <summary>Shows the current item, sets the arrows' interactable flags and fires <see cref="OnChange"/>.</summary>
    protected void UpdateState()
    {
        RefreshItemLabel();
        if (LeftButton != null)
        {
            LeftButton.Interactable = _ListIndex > 0;
        }
        if (RightButton != null)
        {
            RightButton.Interactable = _ListIndex < ListItems.Count - 1;
        }
        OnChange?.Invoke();
    }

    /// <summary>Shows the current item as a localisation id.</summary>
    protected virtual void RefreshItemLabel()
    {
        if (_ListIndex >= 0 && _ListIndex < ListItems.Count)
        {
            LabelText.Show(ListItems[_ListIndex], true, ItemLabel, ItemLabelRichText);
        }
    }
}
