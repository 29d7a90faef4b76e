using System.Numerics;
namespace Quillon.Framework.Widgets;

/// <summary>Visual states of a selectable element.</summary>
public enum SelectionState
{
    Normal = 0,
    Highlighted = 1,
    Pressed = 2,
    Selected = 3,
    Disabled = 4,
}

/// <summary>How a selectable shows its state.</summary>
public enum Transition
{
    None = 0,
    ColorTint = 1,
    SpriteSwap = 2,
    Animation = 3,
}

/// <summary>Navigation modes; Automatic is Horizontal and Vertical together.</summary>
public enum NavigationMode
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
    Automatic = 3,
    Explicit = 4,
}

/// <summary>How controller and keyboard moves leave a selectable: a mode, wrap-around, and the explicit targets.</summary>
public readonly record struct Navigation(
    NavigationMode Mode = NavigationMode.Automatic,
    bool WrapAround = false,
    Selectable? SelectOnUp = null,
    Selectable? SelectOnDown = null,
    Selectable? SelectOnLeft = null,
    Selectable? SelectOnRight = null)
{
    public static Navigation Default => new(NavigationMode.Automatic);
}

/// <summary>Tint colours of the visual states and the fade between them.</summary>
public readonly record struct ColorBlock(Color NormalColor, Color HighlightedColor, Color PressedColor, Color SelectedColor, Color DisabledColor, float ColorMultiplier = 1f, float FadeDuration = 0.1f)
{
    public static ColorBlock Default => new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>Sprites of the visual states (none keeps the image's own sprite).</summary>
public sealed record SpriteState(Sprite? Highlighted = null, Sprite? Pressed = null, Sprite? Selected = null, Sprite? Disabled = null);

/// <summary>Trigger names the visual states set on the element's animation controller.</summary>
public sealed record AnimationTriggers(string Normal = "Normal", string Highlighted = "Highlighted", string Pressed = "Pressed", string Selected = "Selected", string Disabled = "Disabled");

/// <summary>
/// An element the player can select and act on: interactable flag (also switched off by UI groups
/// above it), visual state shown by colour tint, sprite swap or animation triggers, navigation to
/// neighbours, and the standard select, deselect, move and pointer handling.
/// <para>Directions are on the canvas, y downwards: moving up searches towards (0, −1).</para>
/// </summary>
public class Selectable : Component, IMoveHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool _Interactable = true;
    private bool _LastInteractable = true;
    private Sprite? _NormalSprite;
    private bool _NormalSpriteKnown;

    public Navigation Navigation { get; set; } = Navigation.Default;

    public Transition Transition { get; set; } = Transition.ColorTint;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public SpriteState SpriteState { get; set; } = new();

    public AnimationTriggers AnimationTriggers { get; set; } = new();

    /// <summary>The graphic the colour tint and sprite swap act on; defaults to a graphic on the same object.</summary>
    public UIGraphic? TargetGraphic { get; set; }

    public UIImage? Image => TargetGraphic as UIImage;

    public UIAnimator? Animator => GetComponent<UIAnimator>();

    /// <summary>The element's own interactable flag.</summary>
    public bool Interactable
    {
        get => _Interactable;
        set
        {
            if (_Interactable == value)
            {
                return;
            }
            _Interactable = value;
            if (GameObject != null)
            {
                OnSetProperty();
            }
        }
    }

    protected bool IsPointerInside { get; set; }

    protected bool IsPointerDown { get; set; }

    protected bool HasSelection { get; set; }

    /// <summary>The visual state now.</summary>
    public SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable())
            {
                return SelectionState.Disabled;
            }
            if (IsPointerDown)
            {
                return SelectionState.Pressed;
            }
            if (HasSelection)
            {
                return SelectionState.Selected;
            }
            return IsPointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary>The enabled selectables of an engine, in the order they were enabled.</summary>
    public static IReadOnlyList<Selectable> AllSelectables(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetServiceState<Registry>(typeof(Selectable)).List;
    }

    /// <summary>The unit canvas direction of a move (y downwards: Up is (0, −1)).</summary>
    public static Vector2 DirectionOf(MoveDirection direction) => direction switch
    {
        MoveDirection.Left => new Vector2(-1f, 0f),
        MoveDirection.Up => new Vector2(0f, -1f),
        MoveDirection.Right => new Vector2(1f, 0f),
        MoveDirection.Down => new Vector2(0f, 1f),
        _ => Vector2.Zero,
    };

    public RectTransform RectTransform => GameObject.GetOrAddRect();

    /// <summary>Interactable itself and under UI groups that are all interactable.</summary>
    public virtual bool IsInteractable() => _Interactable && UIGroup.IsInteractable(GameObject);

    /// <summary>Enabled on an active object.</summary>
    public bool IsActive() => IsActiveAndEnabled;

    public bool IsHighlighted() => IsActive() && IsInteractable() && IsPointerInside && !IsPointerDown && !HasSelection;

    public bool IsPressed() => IsActive() && IsInteractable() && IsPointerDown;

    protected override void Awake()
    {
        TargetGraphic ??= GetComponent<UIGraphic>();
    }

    protected override void OnEnable()
    {
        var registry = Engine.GetServiceState<Registry>(typeof(Selectable)).List;
        if (!registry.Contains(this))
        {
            registry.Add(this);
        }
        if (EventSystem.For(Engine) is { } es && es.CurrentSelectedGameObject == GameObject)
        {
            HasSelection = true;
        }
        IsPointerDown = false;
        _LastInteractable = IsInteractable();
        DoStateTransition(CurrentSelectionState, true);
    }

    protected override void OnDisable()
    {
        Engine.GetServiceState<Registry>(typeof(Selectable)).List.Remove(this);
        InstantClearState();
    }

    /// <summary>True when the control became (un)interactable and shows its new state only from its next update.</summary>
    public bool IsTransitionPending => IsActiveAndEnabled && IsInteractable() != _LastInteractable;

    protected override void Update()
    {
        var now = IsInteractable();
        if (now != _LastInteractable)
        {
            _LastInteractable = now;
            EvaluateAndTransitionToSelectionState();
        }
    }

    private void OnSetProperty()
    {
        _LastInteractable = IsInteractable();
        if (IsActiveAndEnabled)
        {
            DoStateTransition(CurrentSelectionState, false);
        }
    }

    /// <summary>Forgets pointer and selection flags and shows the normal state at once.</summary>
    protected virtual void InstantClearState()
    {
        IsPointerInside = false;
        IsPointerDown = false;
        HasSelection = false;
        DoStateTransition(SelectionState.Normal, true);
    }

    /// <summary>Shows the current state (animated).</summary>
    protected void EvaluateAndTransitionToSelectionState()
    {
        if (!IsActive())
        {
            return;
        }
        DoStateTransition(CurrentSelectionState, false);
    }

    /// <summary>Shows a visual state through the element's transition kind.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (!IsAlive)
        {
            return;
        }
        var colors = Colors;
        switch (Transition)
        {
            case Transition.ColorTint:
                {
                    var tint = state switch
                    {
                        SelectionState.Highlighted => colors.HighlightedColor,
                        SelectionState.Pressed => colors.PressedColor,
                        SelectionState.Selected => colors.SelectedColor,
                        SelectionState.Disabled => colors.DisabledColor,
                        _ => colors.NormalColor,
                    };
                    var m = colors.ColorMultiplier;
                    TargetGraphic?.CrossFadeColor(new Color(tint.R * m, tint.G * m, tint.B * m, Math.Min(1f, tint.A * m)), instant ? 0f : colors.FadeDuration, true, true);
                    break;
                }
            case Transition.SpriteSwap:
                {
                    var image = Image;
                    if (image == null)
                    {
                        break;
                    }
                    if (!_NormalSpriteKnown)
                    {
                        _NormalSprite = image.Sprite;
                        _NormalSpriteKnown = true;
                    }
                    var sprites = SpriteState;
                    image.Sprite = state switch
                    {
                        SelectionState.Highlighted => sprites.Highlighted,
                        SelectionState.Pressed => sprites.Pressed,
                        SelectionState.Selected => sprites.Selected,
                        SelectionState.Disabled => sprites.Disabled,
                        _ => null,
                    } ?? _NormalSprite;
                    break;
                }
            case Transition.Animation:
                {
                    var animator = Animator;
                    if (animator == null || !animator.IsActiveAndEnabled)
                    {
                        break;
                    }
                    var t = AnimationTriggers;
                    var trigger = state switch
                    {
                        SelectionState.Highlighted => t.Highlighted,
                        SelectionState.Pressed => t.Pressed,
                        SelectionState.Selected => t.Selected,
                        SelectionState.Disabled => t.Disabled,
                        _ => t.Normal,
                    };
                    foreach (var name in new[] { t.Normal, t.Highlighted, t.Pressed, t.Selected, t.Disabled })
                    {
                        animator.ResetTrigger(name);
                    }
                    if (instant)
                    {
                        animator.Play(trigger, 1f);
                    }
                    else
                    {
                        animator.SetTrigger(trigger);
                    }
                    break;
                }
        }
    }

    /// <summary>Makes this element the event system's selection.</summary>
    public virtual void Select()
    {
        var es = EventSystem.For(Engine);
        if (es == null || es.AlreadySelecting)
        {
            return;
        }
        es.SetSelectedGameObject(GameObject, es.BaseEventDataCache);
    }

    public virtual Selectable? FindSelectableOnLeft() => FindOnAxis(MoveDirection.Left);

    public virtual Selectable? FindSelectableOnRight() => FindOnAxis(MoveDirection.Right);

    public virtual Selectable? FindSelectableOnUp() => FindOnAxis(MoveDirection.Up);

    public virtual Selectable? FindSelectableOnDown() => FindOnAxis(MoveDirection.Down);

    private Selectable? FindOnAxis(MoveDirection direction)
    {
        var nav = Navigation;
        if (nav.Mode == NavigationMode.Explicit)
        {
            return direction switch
            {
                MoveDirection.Left => nav.SelectOnLeft,
                MoveDirection.Right => nav.SelectOnRight,
                MoveDirection.Up => nav.SelectOnUp,
                _ => nav.SelectOnDown,
            };
        }
        var horizontal = direction is MoveDirection.Left or MoveDirection.Right;
        var flag = horizontal ? NavigationMode.Horizontal : NavigationMode.Vertical;
        if (((int)nav.Mode & (int)flag) == 0)
        {
            return null;
        }
        return FindSelectableToward(RectTransform.TransformDirection(DirectionOf(direction)));
    }

    /// <summary>The automatic neighbour in a world direction; controls that keep to their panel narrow the search.</summary>
    protected virtual Selectable? FindSelectableToward(Vector2 worldDirection) => FindSelectable(worldDirection);

    /// <summary>The point on the edge of a rectangle in a local direction (the centre for a zero direction).</summary>
    public static Vector2 GetPointOnRectEdge(RectTransform rect, Vector2 localDirection)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var r = rect.LocalRect;
        var d = localDirection;
        if (d.LengthSquared() >= 1e-10f)
        {
            d /= MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        }
        return r.Center + r.Size * d * 0.5f;
    }

    /// <summary>
    /// The standard neighbour search over every enabled selectable: the best-scoring interactable one
    /// in the direction (dot ÷ squared distance from this element's edge), or with wrap-around (modes
    /// Horizontal and Vertical) the farthest one the other way when none lies ahead.
    /// </summary>
    public Selectable? FindSelectable(Vector2 direction)
    {
        direction = direction.LengthSquared() > 1e-10f ? Vector2.Normalize(direction) : Vector2.Zero;
        var rect = RectTransform;
        var localDir = rect.InverseTransformDirection(direction);
        var origin = rect.TransformPoint(GetPointOnRectEdge(rect, localDir));
        var nav = Navigation;
        var wantsWrap = nav.WrapAround && nav.Mode is NavigationMode.Horizontal or NavigationMode.Vertical;
        var maxScore = float.NegativeInfinity;
        var maxFurthest = float.NegativeInfinity;
        Selectable? best = null;
        Selectable? furthest = null;
        foreach (var sel in AllSelectables(Engine))
        {
            if (sel == this || !sel.IsInteractable() || sel.Navigation.Mode == NavigationMode.None)
            {
                continue;
            }
            var v = sel.RectTransform.WorldCenter - origin;
            var dot = Vector2.Dot(direction, v);
            if (wantsWrap && dot < 0f)
            {
                var s = -dot * v.LengthSquared();
                if (s > maxFurthest)
                {
                    maxFurthest = s;
                    furthest = sel;
                }
                continue;
            }
            if (dot <= 0f)
            {
                continue;
            }
            var score = dot / v.LengthSquared();
            if (score > maxScore)
            {
                maxScore = score;
                best = sel;
            }
        }
        return wantsWrap && best == null ? furthest : best;
    }

    /// <summary>Selects a neighbour (when there is an active one) and marks the event used.</summary>
    protected void Navigate(AxisEventData eventData, Selectable? target)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (target != null && target.IsActive())
        {
            eventData.SelectedObject = target.GameObject;
        }
    }

    public virtual void OnMove(AxisEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        switch (eventData.MoveDir)
        {
            case MoveDirection.Right:
                Navigate(eventData, FindSelectableOnRight());
                break;
            case MoveDirection.Up:
                Navigate(eventData, FindSelectableOnUp());
                break;
            case MoveDirection.Left:
                Navigate(eventData, FindSelectableOnLeft());
                break;
            case MoveDirection.Down:
                Navigate(eventData, FindSelectableOnDown());
                break;
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }
        if (IsInteractable() && Navigation.Mode != NavigationMode.None && EventSystem.For(Engine) is { } es)
        {
            es.SetSelectedGameObject(GameObject, eventData);
        }
        IsPointerDown = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }
        IsPointerDown = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        HasSelection = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        EvaluateAndTransitionToSelectionState();
    }

    /// <summary>Shows a state without changing the flags behind it (for galleries and previews).</summary>
    public void PreviewState(SelectionState state) => DoStateTransition(state, true);

    private sealed class Registry
    {
        public List<Selectable> List { get; } = new();
    }
}
