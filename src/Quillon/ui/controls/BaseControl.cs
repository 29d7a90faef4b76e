using System.Numerics;
using Quillon.Core;
using Quillon.Framework;
using Quillon.Framework.Widgets;
using MoveDirection = Quillon.Framework.Widgets.MoveDirection;

namespace Quillon.UI;

/// <summary>
/// A control of a panel: routes Submit, Cancel and Restore to its panel while the panel takes input
/// (or plays the sound itself when it has no panel), plays the select sound, selects itself when the
/// pointer enters it, and looks for its neighbours among its panel's controls only when the panel
/// limits navigation to itself.
/// </summary>
public abstract class BaseControl : Selectable, ISubmitHandler, ICancelHandler, IRestoreHandler, IAudioHierarchy, IUIActionReceiver
{
    /// <summary>The panel whose control list holds this control; set by the panel.</summary>
    public BasePanel? Panel;

    private IAudioHandler? _AudioHandler;

    /// <summary>The last visual state applied.</summary>
    private SelectionState _CachedSelectionState;

    public IAudioHierarchy? AudioParent => Panel;

    /// <summary>The sound handler on the control's own object, found at creation.</summary>
    public IAudioHandler? AudioHandler => _AudioHandler;

    protected override void Awake()
    {
        base.Awake();
        _AudioHandler = GetComponent<IAudioHandler>();
        _CachedSelectionState = CurrentSelectionState;
    }

    public virtual void OnSubmit(BaseEventData? eventData) => Forward(eventData, SoundId.Submit, static (p, e) => p.OnSubmit(e));

    public virtual void OnCancel(BaseEventData? eventData) => Forward(eventData, SoundId.Cancel, static (p, e) => p.OnCancel(e));

    public virtual void OnRestore(BaseEventData? eventData) => Forward(eventData, SoundId.Restore, static (p, e) => p.OnRestore(e));

    private void Forward(BaseEventData? eventData, SoundId sound, Action<BasePanel, BaseEventData?> action)
    {
        if (Panel == null)
        {
            this.PlaySound(sound);
            return;
        }
        if (Panel.IsInteractable)
        {
            action(Panel, eventData);
        }
    }

    public override void OnSelect(BaseEventData eventData)
    {
        if (!this.IsActiveAndInteractable())
        {
            return;
        }
        base.OnSelect(eventData);
        if (Panel != null && Panel.IsInteractable)
        {
            Panel.SetActiveControl(this, eventData);
            if (eventData != null)
            {
                this.PlaySound(SoundId.Select);
            }
        }
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        IsPointerInside = false;
        IsPointerDown = false;
        base.OnDeselect(eventData);
    }

    public override void OnPointerEnter(PointerEventData eventData)
    {
        if (!this.IsActiveAndInteractable())
        {
            return;
        }
        base.OnPointerEnter(eventData);
        EventSystem.For(Engine)?.SetSelectedGameObject(GameObject, eventData);
    }

    protected override void DoStateTransition(SelectionState state, bool instant)
    {
        if (Transition == Transition.Animation && instant && state == _CachedSelectionState)
        {
            return;
        }
        _CachedSelectionState = state;
        base.DoStateTransition(state, instant);
    }

    protected override Selectable? FindSelectableToward(Vector2 worldDirection) =>
        Panel != null && Panel.LimitToPanel ? FindSelectableInPanel(worldDirection) : FindSelectable(worldDirection);

    /// <summary>
    /// The neighbour in a canvas direction among the panel's controls: the best-scoring one ahead
    /// (dot ÷ squared distance from this control's edge) or, with wrap-around (modes Horizontal and
    /// Vertical), the farthest one behind when none lies ahead. Ties keep the earlier control.
    /// </summary>
    public Selectable? FindSelectableInPanel(Vector2 direction)
    {
        if (Panel == null)
        {
            Log.Error("[BaseControl] FindSelectableInPanel requires Panel reference");
            return null;
        }
        direction = direction.Length() > 0.00001f ? Vector2.Normalize(direction) : Vector2.Zero;
        var rect = RectTransform;
        var origin = rect.TransformPoint(GetPointOnRectEdge(rect, rect.InverseTransformDirection(direction)));
        var nav = Navigation;
        var wantsWrap = nav.WrapAround && nav.Mode is NavigationMode.Horizontal or NavigationMode.Vertical;
        var bestScore = float.NegativeInfinity;
        var farthestScore = float.NegativeInfinity;
        Selectable? best = null;
        Selectable? farthest = null;
        foreach (var control in Panel.ControlList)
        {
            if (control == null || control == this || !control.IsActiveAndInteractable() || control.Navigation.Mode == NavigationMode.None)
            {
                continue;
            }
            var v = control.RectTransform.WorldCenter - origin;
            var dot = Vector2.Dot(direction, v);
            if (wantsWrap && dot < 0f)
            {
                var score = -dot * v.LengthSquared();
                if (score > farthestScore)
                {
                    farthestScore = score;
                    farthest = control;
                }
            }
            else if (dot > 0f)
            {
                var score = dot / v.LengthSquared();
                if (score > bestScore)
                {
                    bestScore = score;
                    best = control;
                }
            }
        }
        return best ?? (wantsWrap ? farthest : null);
    }
}
