using System.Collections;
using System.Numerics;
using Quillon.Core;
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Skein;
using Quillon.Subtitles;
using Quillon.UI;
namespace Quillon.Game;

/// <summary>
/// The on-screen face of a story node: the node's choices as buttons, the choice timer and the
/// subtitles. The gameplay driver configures a panel for a node, shows it, opens its buttons when
/// the choice window opens and receives the pressed button's index through the callback handed
/// to <see cref="ShowButtons"/>. Buttons are either authored (<see cref="PredefinedButtons"/>,
/// filled in order) or cloned from <see cref="ButtonPrefab"/> under <see cref="ButtonParent"/>.
/// </summary>
public class ChoicePanel : Component
{
    public const float FADE_DURATION = 0.2f;
    public const float SCROLL_DURATION = 0.2f;
    public const string DEFAULT_BUTTON_TEXT = "Default";

    /// <summary>The buttons open as soon as the panel is shown and the game waits for a press; off: a timed panel.</summary>
    public bool RequiresInput = true;

    /// <summary>A press on an input panel executes at once instead of after the panel's fade-out.</summary>
    public bool DisableFadeOut;

    /// <summary>The player may not skip while this panel is active.</summary>
    public bool PreventSkip;

    /// <summary>Buttons are stacked vertically (up/down navigation, vertical scroll glide).</summary>
    public bool Vertical;

    /// <summary>Disabled choices are shown as non-interactable buttons instead of being left out.</summary>
    public bool ShowDisabledButtons;

    /// <summary>The node parameter that sets <see cref="ShowDisabledButtons"/> for one node.</summary>
    public const string PARAM_SHOW_DISABLED = "ShowDisabledChoices";

    /// <summary>Scroll container of the buttons.</summary>
    public UIScrollRect? ScrollArea;

    /// <summary>Padding for gliding a selected button into view: x horizontally, y vertically.</summary>
    public Vector2 ScrollPadding;

    /// <summary>Container of the authored buttons.</summary>
    public RectTransform? PredefinedButtonParent;

    /// <summary>Authored buttons, filled in order from the choices; when empty, buttons are cloned from <see cref="ButtonPrefab"/>.</summary>
    public List<ChoiceButton> PredefinedButtons = new();

    /// <summary>An authored button that always reports −1 (the default choice).</summary>
    public ChoiceButton? PredefinedDefaultButton;

    /// <summary>Container into which generated buttons are cloned; active while buttons show.</summary>
    public LayoutGroup? ButtonParent;

    /// <summary>Template of a generated button (an object carrying a <see cref="ChoiceButton"/>).</summary>
    public Template? ButtonPrefab;

    /// <summary>Add a generated button labelled "Default" that reports −1.</summary>
    public bool ShowDefaultButton;

    /// <summary>The panel shows a button that takes the default choice.</summary>
    public bool OffersDefaultButton => PredefinedDefaultButton != null || ShowDefaultButton;

    /// <summary>Where this panel shows subtitles.</summary>
    public SubtitlePanel? SubtitlePanel;

    /// <summary>The whole timer display; hidden in streamer mode.</summary>
    public GameObject? TimerParent;

    /// <summary>Shown while the timer runs.</summary>
    public GameObject? TimerBackground;

    /// <summary>Fill showing the remaining time.</summary>
    public UIImage? TimerFill;

    private UIGroup? _PanelGroup;
    private UIGroup? _ButtonGroup;
    private readonly List<ChoiceButton> _Buttons = new();
    private Routine? _PanelRoutine;
    private Routine? _ButtonRoutine;
    private Routine? _ScrollRoutine;
    private List<ChoiceData>? _Choices;
    private Action<int>? _ButtonCallback;
    private bool _SubtitlesEnabled;
    private SnappingScrollRect? _SnapSource;
    private bool _ShowsDisabled;

    /// <summary>The buttons now shown, in order.</summary>
    public IReadOnlyList<ChoiceButton> Buttons => _Buttons;

    /// <summary>The choices handed over by <see cref="Configure"/>; none before it and after <see cref="Hide"/>.</summary>
    public IReadOnlyList<ChoiceData>? Choices => _Choices;

    /// <summary>The panel's own group (fades, interactable).</summary>
    public UIGroup? PanelGroup => _PanelGroup;

    /// <summary>The group of the button container.</summary>
    public UIGroup? ButtonGroup => _ButtonGroup;

    /// <summary>True while the panel, its buttons or its scrolling are animated.</summary>
    public bool IsAnimating => _PanelRoutine is { IsDone: false } || _ButtonRoutine is { IsDone: false } || _ScrollRoutine is { IsDone: false };

    /// <summary>The player's subtitle option as last handed over.</summary>
    public bool SubtitlesEnabled => _SubtitlesEnabled;

    private long _HandledFrame = -1;

    /// <summary>
    /// True the first time it is asked in a frame: per-frame handling runs once even when the
    /// engine updates a panel twice in one frame (after it was hidden and shown again within it).
    /// </summary>
    protected bool FirstCallThisFrame()
    {
        var frame = Time.FrameCount;
        if (frame == _HandledFrame)
        {
            return false;
        }
        _HandledFrame = frame;
        return true;
    }

    /// <summary>True when the Back action was pressed this frame.</summary>
    protected static bool BackPressed() => InputSystem.Instance?.Back?.WasPressed == true;

    /// <summary>True while a button callback is set (between <see cref="ShowButtons"/> and the next configure).</summary>
    protected bool HasButtonCallback => _ButtonCallback != null;

    protected override void Awake()
    {
        _SnapSource = ScrollArea as SnappingScrollRect;
        if (_SnapSource != null)
        {
            _SnapSource.OnSnap += OnScrollSnap;
        }
    }

    protected override void OnDestroy()
    {
        if (_SnapSource != null)
        {
            _SnapSource.OnSnap -= OnScrollSnap;
            _SnapSource = null;
        }
    }

    /// <summary>Selects the button a snapping scroll view came to rest on; indexes outside the buttons are ignored.</summary>
    public void OnScrollSnap(int index)
    {
        if (index < 0 || index >= _Buttons.Count)
        {
            return;
        }
        var events = EventSystem.For(Engine);
        events?.SetSelected(null);
        events?.SetSelected(_Buttons[index].GameObject);
    }

    /// <summary>Finds the panel's groups and hides the panel; called once by the driver at set-up.</summary>
    public virtual void Initialize()
    {
        _PanelGroup = GetComponent<UIGroup>();
        if (_PanelGroup == null)
        {
            Log.Error("Panel '" + GameObject.Name + "' is missing a CanvasGroup, adding one.");
            _PanelGroup = GameObject.AddComponent<UIGroup>();
        }
        var container = PredefinedButtonParent?.GameObject ?? ButtonParent?.GameObject;
        if (container == null)
        {
            Hide();
            return;
        }
        _ButtonGroup = container.GetComponent<UIGroup>();
        if (_ButtonGroup != null)
        {
            _ButtonGroup.Alpha = 0f;
            _ButtonGroup.Interactable = false;
        }
        Hide();
    }

    /// <summary>Takes the node's choices (and, in subclasses, reads the node's parameters).</summary>
    public virtual void Configure(Story? story, List<ChoiceData> choices, StoryParams? parameters)
    {
        _Choices = choices;
        _ShowsDisabled = ShowsDisabledFor(parameters);
    }

    /// <summary>Whether disabled choices show (greyed) for a node: its parameter, else <see cref="ShowDisabledButtons"/>.</summary>
    protected bool ShowsDisabledFor(StoryParams? parameters) =>
        parameters?.GetBoolParam(PARAM_SHOW_DISABLED, ShowDisabledButtons) ?? ShowDisabledButtons;

    /// <summary>Activates the panel and fades it in on game time; <paramref name="callback"/> runs when the fade ends.</summary>
    public void Show(Action? callback)
    {
        GameObject.SetActive(true);
        this.RestartRoutine(ref _PanelRoutine, _PanelGroup.FadeIn(FADE_DURATION, callback));
    }

    /// <summary>Fades the panel out on game time; <paramref name="callback"/> runs when the fade ends.</summary>
    public void FadeOut(Action? callback)
    {
        this.RestartRoutine(ref _PanelRoutine, _PanelGroup.FadeOut(FADE_DURATION, callback));
    }

    /// <summary>Removes the buttons and the timer at once, clears the subtitle and deactivates the panel.</summary>
    public void Hide()
    {
        HideButtons(true);
        HideTimer();
        UpdateSubtitleText("");
        this.SafeStopRoutine(ref _PanelRoutine);
        GameObject.SetActive(false);
        _PanelGroup.HideInstant();
        _Choices = null;
    }

    /// <summary>A story event not handled by the game is offered here; true when the panel handled it.</summary>
    public virtual bool HandleStoryEvent(StoryNodeEvent evt) => false;

    /// <summary>Reports a press to the driver's callback.</summary>
    public virtual void ExecuteChoice(int index)
    {
        _ButtonCallback?.Invoke(index);
    }

    /// <summary>Builds or fills the buttons from the choices, links their navigation and fades them in.</summary>
    public virtual void ShowButtons(Action<int>? callback)
    {
        if (_Choices == null)
        {
            Log.Error("[ChoicePanel] ShowButtons called with no available choices");
            return;
        }
        _ButtonCallback = callback;
        _Buttons.Clear();
        if (PredefinedButtons.Count == 0)
        {
            foreach (var d in _Choices)
            {
                if (!d.enabled && !_ShowsDisabled)
                {
                    continue;
                }
                var b = CloneButton(d.englishText);
                if (b == null)
                {
                    continue;
                }
                b.Index = d.index;
                b.Interactable = d.enabled;
                SetLabel(b, d.englishText, d.localizationId);
                Bind(b);
            }
        }
        else
        {
            if (_Choices.Count != PredefinedButtons.Count && _ShowsDisabled)
            {
                Log.Error("Button count mismatch for panel " + GameObject.Name);
            }
            var n = Math.Min(PredefinedButtons.Count, _Choices.Count);
            for (var i = 0; i < n; i++)
            {
                var b = PredefinedButtons[i];
                var d = _Choices[i];
                b.Index = d.index;
                b.Interactable = d.enabled;
                b.GameObject.SetActive(d.enabled || _ShowsDisabled);
                if (b.Text != null)
                {
                    SetLabel(b, d.englishText, d.localizationId);
                }
                Bind(b);
            }
            for (var i = n; i < PredefinedButtons.Count; i++)
            {
                PredefinedButtons[i].GameObject.SetActive(_ShowsDisabled);
            }
        }
        if (PredefinedDefaultButton != null)
        {
            PredefinedDefaultButton.Index = -1;
            PredefinedDefaultButton.ClearEvents();
            PredefinedDefaultButton.OnPressed += ExecuteChoice;
        }
        else if (ShowDefaultButton)
        {
            var b = CloneButton(DEFAULT_BUTTON_TEXT);
            if (b != null)
            {
                b.Index = -1;
                if (b.Text != null)
                {
                    b.Text.Text = DEFAULT_BUTTON_TEXT;
                }
                Bind(b);
            }
        }
        LinkNavigation();
        ButtonParent?.GameObject.SetActive(true);
        this.RestartRoutine(ref _ButtonRoutine, _ButtonGroup.FadeIn(FADE_DURATION, SelectFirstActiveButton));
    }

    private ChoiceButton? CloneButton(string name)
    {
        if (ButtonPrefab == null || ButtonParent == null)
        {
            Log.Error("[ChoicePanel] Panel '" + GameObject.Name + "' has no button template or button container");
            return null;
        }
        var o = Engine.Instantiate(ButtonPrefab, ButtonParent.GameObject);
        o.Name = name;
        var b = o.GetComponent<ChoiceButton>() ?? o.GetComponentInChildren<ChoiceButton>(true);
        if (b == null)
        {
            Log.Error("[ChoicePanel] Button template '" + ButtonPrefab.Name + "' has no ChoiceButton");
            Engine.Destroy(o);
        }
        return b;
    }

    private static void SetLabel(ChoiceButton b, string text, string? localizationId)
    {
        if (b.Text == null)
        {
            return;
        }
        // The English text stays when the id is empty or not in the table.
        b.Text.Text = text;
        b.Text.LocalizationId = localizationId ?? "";
    }

    private void Bind(ChoiceButton b)
    {
        b.ClearEvents();
        b.OnPressed += ExecuteChoice;
        _Buttons.Add(b);
    }

    private void LinkNavigation()
    {
        var n = _Buttons.Count;
        for (var i = 0; i < n; i++)
        {
            Selectable? previous = null;
            for (var j = i - 1; j >= 0; j--)
            {
                if (_Buttons[j].Interactable)
                {
                    previous = _Buttons[j];
                    break;
                }
            }
            Selectable? next = null;
            for (var j = i + 1; j < n; j++)
            {
                if (_Buttons[j].Interactable)
                {
                    next = _Buttons[j];
                    break;
                }
            }
            var nav = _Buttons[i].Navigation with
            {
                Mode = NavigationMode.Explicit,
                SelectOnUp = null,
                SelectOnDown = null,
                SelectOnLeft = null,
                SelectOnRight = null,
            };
            nav = Vertical ? nav with { SelectOnUp = previous, SelectOnDown = next } : nav with { SelectOnLeft = previous, SelectOnRight = next };
            _Buttons[i].Navigation = nav;
        }
    }

    /// <summary>Selects the first interactable button, or the authored default button when there is none.</summary>
    public virtual void SelectFirstActiveButton()
    {
        var events = EventSystem.For(Engine);
        foreach (var b in _Buttons)
        {
            if (b.IsActiveAndInteractable())
            {
                events?.SetSelected(b.GameObject);
                return;
            }
        }
        if (PredefinedDefaultButton != null)
        {
            events?.SetSelected(PredefinedDefaultButton.GameObject);
        }
    }

    /// <summary>Glides a button selected by controller or keyboard into view; pointer selections are left alone.</summary>
    public virtual void SelectButton(ChoiceButton button, BaseEventData? eventData)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (eventData is PointerEventData || ScrollArea == null)
        {
            return;
        }
        var glide = Vertical
            ? ScrollArea.LerpIntoViewVertical(button.RectTransform, SCROLL_DURATION, ScrollPadding.Y)
            : ScrollArea.LerpIntoViewHorizontal(button.RectTransform, SCROLL_DURATION, ScrollPadding.X);
        this.RestartRoutine(ref _ScrollRoutine, glide);
    }

    /// <summary>Makes the panel non-interactable and removes the buttons, at once or after a fade-out.</summary>
    public void HideButtons(bool instant)
    {
        if (_PanelGroup != null)
        {
            _PanelGroup.Interactable = false;
        }
        if (instant)
        {
            this.SafeStopRoutine(ref _ButtonRoutine);
            _ButtonGroup.HideInstant();
            DestroyButtons();
        }
        else
        {
            this.RestartRoutine(ref _ButtonRoutine, _ButtonGroup.FadeOut(FADE_DURATION, DestroyButtons));
        }
    }

    private void DestroyButtons()
    {
        if (PredefinedButtons.Count == 0)
        {
            foreach (var b in _Buttons)
            {
                Engine.Destroy(b.GameObject);
            }
        }
        _Buttons.Clear();
        ButtonParent?.GameObject.SetActive(false);
    }

    public void ShowTimer() => TimerBackground?.SetActive(true);

    /// <summary>Shows the remaining time: the fill is 1 − <paramref name="amount"/>.</summary>
    public void UpdateTimer(float amount)
    {
        if (TimerFill != null)
        {
            TimerFill.FillAmount = 1f - amount;
        }
    }

    public void HideTimer() => TimerBackground?.SetActive(false);

    public void SetTimerVisibility(bool show) => TimerParent?.SetActive(show);

    /// <summary>Applies the player's subtitle options to this panel's subtitle display.</summary>
    public void UpdateSubtitleSettings(OptionsData options)
    {
        ArgumentNullException.ThrowIfNull(options);
        SubtitlePanel?.OptionsChanged(options);
        _SubtitlesEnabled = options.Subtitles;
        RefreshSubtitleVisibility();
    }

    public void UpdateSubtitleText(string? text)
    {
        SubtitlePanel?.UpdateText(text ?? "");
        RefreshSubtitleVisibility();
    }

    private void RefreshSubtitleVisibility()
    {
        if (SubtitlePanel == null)
        {
            return;
        }
        SubtitlePanel.GameObject.SetActive(_SubtitlesEnabled);
        SubtitlePanel.UpdateVisibility();
    }

    /// <summary>
    /// Sets a text element's localisation id from the node parameter of that name; a missing
    /// parameter logs an error and blanks the text.
    /// </summary>
    protected static void LocalizeParameter(StoryParams? parameters, Quillon.Localization.LocalizedRichText? text, string paramName)
    {
        if (text == null || string.IsNullOrEmpty(paramName))
        {
            return;
        }
        if (parameters != null && parameters.TryGetValue(paramName, out var param))
        {
            text.LocalizationId = param.StringValue ?? "";
            return;
        }
        Log.Error("[ChoicePanel] Parameter '" + paramName + "' not found");
        text.LocalizationId = "";
        text.Text = "";
    }

    /// <summary>Sets the choices directly (for subclasses that build their own list).</summary>
    protected void SetChoices(List<ChoiceData>? choices) => _Choices = choices;

    public override string ToString() => GameObject?.Name ?? GetType().Name;
}
