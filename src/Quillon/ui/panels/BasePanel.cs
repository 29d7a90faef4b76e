using System.Collections;
using System.Numerics;
using Quillon.Core;
using Quillon.Framework;
using Quillon.Framework.Widgets;
namespace Quillon.UI;

/// <summary>
/// A menu screen under a <see cref="PanelManager"/>: an ordered list of controls with a linear
/// controller chain between them, the control selected last (re-selected when the panel is shown
/// again), scrolling of the selected control into view, fades on real time, and the Submit, Cancel
/// and Restore actions. The base actions only play their sounds; screens override them to act.
/// <para>
/// States: hidden (object inactive); fading in (current, active, not yet interactable); shown
/// (interactable, a control selected); fading out (not active, selection cleared).
/// </para>
/// </summary>
public class BasePanel : Component, ISubmitHandler, ICancelHandler, IRestoreHandler, IAudioHierarchy, IUIActionReceiver
{
    /// <summary>Set by the manager when it starts.</summary>
    public PanelManager? Manager;

    /// <summary>The panel's controls; list order is navigation order.</summary>
    public List<BaseControl> ControlList = new();

    public bool ShowSubmitButton;
    public bool ShowCancelButton;
    public bool ShowRestoreButton;
    public string? SubmitButtonLocalizationId;
    public string? CancelButtonLocalizationId;
    public string? RestoreButtonLocalizationId;

    /// <summary>Replace the controls' navigation by a linear chain.</summary>
    public bool Override = true;

    /// <summary>The chain wraps from last to first and back.</summary>
    public bool Wrapping = true;

    /// <summary>The chain runs left/right instead of up/down.</summary>
    public bool Horizontal;

    /// <summary>Automatic navigation of the controls only searches this panel's controls.</summary>
    public bool LimitToPanel = true;

    /// <summary>Keep the selected control scrolled into view.</summary>
    public bool AutoScroll = true;

    /// <summary>Margin kept around the selected control when scrolling (x for horizontal panels, y for vertical ones).</summary>
    public Vector2 Padding;

    public float ScrollDuration = 0.2f;
    public float FadeInDuration;
    public float FadeOutDuration;

    private int _ActiveIndex;
    private UIGroup? _CanvasGroup;
    private UIScrollRect? _ScrollRect;
    private IAudioHandler? _AudioHandler;
    private bool _Active;
    private Routine? _ScrollAnim;

    public IAudioHierarchy? AudioParent => Manager;

    public IAudioHandler? AudioHandler => _AudioHandler;

    /// <summary>Index in <see cref="ControlList"/> of the remembered (last selected) control.</summary>
    public int ActiveIndex
    {
        get => _ActiveIndex;
        set => _ActiveIndex = value;
    }

    /// <summary>The panel is the manager's active panel.</summary>
    public bool IsActive => _Active;

    public UIGroup? CanvasGroup => _CanvasGroup;

    public UIScrollRect? ScrollRect => _ScrollRect;

    /// <summary>Active, on an active object, with its own UI group and the manager's interactable.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!_Active || !GameObject.ActiveInHierarchy)
            {
                return false;
            }
            if (_CanvasGroup != null && !_CanvasGroup.Interactable)
            {
                return false;
            }
            if (Manager != null && Manager.GetComponent<UIGroup>() is { } managerGroup && !managerGroup.Interactable)
            {
                return false;
            }
            return true;
        }
    }

    /// <summary>Called once by the manager when it starts.</summary>
    public virtual void Initialize()
    {
        _CanvasGroup = GetComponent<UIGroup>();
        _ScrollRect = GetComponent<UIScrollRect>();
        _AudioHandler = GetComponent<IAudioHandler>();
        for (var i = ControlList.Count - 1; i >= 0; i--)
        {
            if (ControlList[i] != null)
            {
                ControlList[i].Panel = this;
            }
        }
        _CanvasGroup.HideInstant();
    }

    /// <summary>The panel becomes current: subclasses prepare their controls here, then call the base.</summary>
    public virtual void Activate()
    {
        _Active = true;
        this.PlaySound(SoundId.Activate);
    }

    /// <summary>The panel stops being current: clears the selection (nothing at all without an event system).</summary>
    public virtual void Deactivate()
    {
        var eventSystem = EventSystem.For(Engine);
        if (eventSystem == null)
        {
            return;
        }
        _Active = false;
        eventSystem.SetSelectedGameObject(null, eventSystem.BaseEventDataCache);
        this.PlaySound(SoundId.Deactivate);
    }

    /// <summary>A routine fading the panel in on real time; it becomes interactable at the end.</summary>
    public virtual IEnumerator Show() => _CanvasGroup.FadeInRealtime(FadeInDuration);

    /// <summary>A routine fading the panel out on real time; it stops taking input at the start.</summary>
    public virtual IEnumerator Hide() => _CanvasGroup.FadeOutRealtime(FadeOutDuration);

    public void ShowInstant() => _CanvasGroup.ShowInstant();

    public void HideInstant() => _CanvasGroup.HideInstant();

    /// <summary>Rebuilds the linear chain between the visible, interactable controls (when <see cref="Override"/> is set).</summary>
    public virtual void SetupNavigation()
    {
        if (!Override)
        {
            return;
        }
        var usable = UsableControls();
        var links = NavigationChain.Build(usable, Wrapping);
        for (var i = 0; i < ControlList.Count; i++)
        {
            if (!usable[i])
            {
                continue;
            }
            var control = ControlList[i];
            var previous = links[i].Previous >= 0 ? ControlList[links[i].Previous] : null;
            var next = links[i].Next >= 0 ? ControlList[links[i].Next] : null;
            var nav = new Navigation(NavigationMode.Explicit, control.Navigation.WrapAround);
            nav = Horizontal
                ? nav with { SelectOnLeft = previous, SelectOnRight = next }
                : nav with { SelectOnUp = previous, SelectOnDown = next };
            control.Navigation = nav;
        }
    }

    private bool[] UsableControls()
    {
        var usable = new bool[ControlList.Count];
        for (var i = 0; i < usable.Length; i++)
        {
            usable[i] = ControlList[i].IsActiveAndInteractable();
        }
        return usable;
    }

    /// <summary>Selects the remembered control, or the next usable one after it; the panel itself when none is usable.</summary>
    public void SelectFirstActiveControl()
    {
        var found = NavigationChain.FirstFrom(UsableControls(), _ActiveIndex);
        if (found >= 0)
        {
            _ActiveIndex = found;
        }
        var target = found >= 0 ? ControlList[found].GameObject : GameObject;
        var eventSystem = EventSystem.For(Engine);
        if (eventSystem != null)
        {
            if (eventSystem.CurrentSelectedGameObject == target)
            {
                eventSystem.SetSelectedGameObject(null, eventSystem.BaseEventDataCache);
            }
            eventSystem.SetSelectedGameObject(target, eventSystem.BaseEventDataCache);
        }
        ScrollIntoView();
    }

    /// <summary>Called by a control of the panel when it is selected: remembers it, and scrolls to it unless the pointer selected it.</summary>
    public void SetActiveControl(BaseControl control, BaseEventData? eventData)
    {
        var index = ControlList.IndexOf(control);
        _ActiveIndex = index >= 0 ? index : 0;
        if (eventData is not PointerEventData)
        {
            ScrollIntoView();
        }
    }

    private void ScrollIntoView()
    {
        if (!AutoScroll || _ScrollRect == null || !_ScrollRect.Enabled || ControlList.Count == 0 || !GameObject.ActiveInHierarchy)
        {
            return;
        }
        var item = ControlList[Math.Clamp(_ActiveIndex, 0, ControlList.Count - 1)].RectTransform;
        var glide = Horizontal
            ? _ScrollRect.LerpIntoViewHorizontal(item, ScrollDuration, Padding.X)
            : _ScrollRect.LerpIntoViewVertical(item, ScrollDuration, Padding.Y);
        this.RestartRoutine(ref _ScrollAnim, glide);
    }

    public virtual void OnSubmit(BaseEventData? eventData) => this.PlaySound(SoundId.Submit);

    public virtual void OnCancel(BaseEventData? eventData) => this.PlaySound(SoundId.Cancel);

    public virtual void OnRestore(BaseEventData? eventData) => this.PlaySound(SoundId.Restore);

    public void PressSubmit()
    {
        if (IsInteractable)
        {
            OnSubmit(null);
        }
    }

    public void PressCancel()
    {
        if (IsInteractable)
        {
            OnCancel(null);
        }
    }

    public void PressRestore()
    {
        if (IsInteractable)
        {
            OnRestore(null);
        }
    }

    /// <summary>
    /// The first control of the list named <paramref name="name"/>, when it is a <typeparamref name="T"/>
    /// (none otherwise); logs an error and yields none when no control has that name.
    /// </summary>
    public void FindControl<T>(string name, out T? result) where T : BaseControl
    {
        foreach (var control in ControlList)
        {
            if (control != null && control.GameObject.Name == name)
            {
                result = control as T;
                return;
            }
        }
        Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[BasePanel] Control not found: {0}", name));
        result = null;
    }
}
