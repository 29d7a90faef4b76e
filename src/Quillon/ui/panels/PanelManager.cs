using System.Collections;
using Quillon.Core;
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Localization;
namespace Quillon.UI;

/// <summary>
/// Shows exactly one of its panels at a time and switches between them by name: the old panel is
/// deactivated and faded out, the new one activated and faded in, and only then does it build its
/// navigation and select a control. Three on-screen prompts (Submit, Cancel, Restore) are shown
/// for the panels that ask for them, with the labels those panels choose. There is no history:
/// each panel's Cancel handler names the panel to go back to.
/// </summary>
public class PanelManager : Component, IAudioHierarchy
{
    public UIButton? SubmitButton;
    public LocalizedText? SubmitButtonText;
    public LocalizedRichText? SubmitButtonRichText;
    public UIButton? CancelButton;
    public LocalizedText? CancelButtonText;
    public LocalizedRichText? CancelButtonRichText;
    public UIButton? RestoreButton;
    public LocalizedText? RestoreButtonText;
    public LocalizedRichText? RestoreButtonRichText;

    /// <summary>Parent of the three prompts; its UI group fades as a whole.</summary>
    public RectTransform? ButtonContainer;

    /// <summary>The panels, addressed by the names of their objects.</summary>
    public List<BasePanel> Panels = new();

    private int _Transitions;

    private BasePanel? _CurrentPanel;
    private UIGroup? _ButtonCanvasGroup;
    private Routine? _ButtonFadeRoutine;
    private IAudioHandler? _AudioHandler;

    /// <summary>The top of the sound chain.</summary>
    public IAudioHierarchy? AudioParent => null;

    public IAudioHandler? AudioHandler => _AudioHandler;

    /// <summary>The panel shown now, or none.</summary>
    public BasePanel? CurrentPanel => _CurrentPanel;

    public UIGroup? ButtonCanvasGroup => _ButtonCanvasGroup;

    /// <summary>True from <see cref="ShowPanel"/> until the panel and its prompts are shown with its first control selected.</summary>
    public bool IsTransitioning => _Transitions > 0 || _ButtonFadeRoutine is { IsDone: false };

    protected override void Awake()
    {
        _AudioHandler = GetComponent<IAudioHandler>();
        if (ButtonContainer != null)
        {
            _ButtonCanvasGroup = ButtonContainer.GetComponent<UIGroup>();
        }
        foreach (var panel in Panels)
        {
            if (panel != null)
            {
                Adopt(panel);
            }
        }
        HidePrompts();
    }

    /// <summary>Adds a panel; one added after the manager woke is set up at once as the first ones were (hidden, inactive).</summary>
    public void AddPanel(BasePanel panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        Panels.Add(panel);
        if (AwakeCalled)
        {
            Adopt(panel);
        }
    }

    private void Adopt(BasePanel panel)
    {
        panel.Manager = this;
        panel.Initialize();
        panel.CanvasGroup.HideInstant();
        panel.GameObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        StopAllRoutines();
        if (_CurrentPanel != null)
        {
            var panel = _CurrentPanel;
            panel.HideInstant();
            panel.Deactivate();
            panel.GameObject.SetActive(false);
            _CurrentPanel = null;
        }
        HidePrompts();
    }

    private void HidePrompts()
    {
        SetButtonActive(SubmitButton, false);
        SetButtonActive(CancelButton, false);
        SetButtonActive(RestoreButton, false);
        _ButtonCanvasGroup.HideInstant();
    }

    private static void SetButtonActive(UIButton? button, bool active) => button?.GameObject.SetActive(active);

    /// <summary>Starts the transition to the panel whose object is named <paramref name="name"/>.</summary>
    public void ShowPanel(string name)
    {
        _Transitions++;
        StartRoutine(Counted(ShowPanelRoutine(name)));
    }

    private IEnumerator Counted(IEnumerator transition)
    {
        try
        {
            while (transition.MoveNext())
            {
                yield return transition.Current;
            }
        }
        finally
        {
            _Transitions--;
        }
    }

    private BasePanel? Find(string name)
    {
        foreach (var panel in Panels)
        {
            if (panel != null && panel.GameObject.Name == name)
            {
                return panel;
            }
        }
        return null;
    }

    private IEnumerator ShowPanelRoutine(string name)
    {
        var next = Find(name);
        if (next == null)
        {
            Log.Error("[PanelManager] Panel not found: " + name);
            yield break;
        }
        var needsPrompts = NeedsPrompts(next);
        if (_CurrentPanel != null)
        {
            var current = _CurrentPanel;
            current.Deactivate();
            if (!needsPrompts)
            {
                this.RestartRoutine(ref _ButtonFadeRoutine, _ButtonCanvasGroup.FadeOutRealtime(current.FadeOutDuration));
            }
            yield return current.Hide();
            current.GameObject.SetActive(false);
            _CurrentPanel = null;
        }
        else
        {
            yield return null;
        }
        SetButtonActive(SubmitButton, false);
        SetButtonActive(CancelButton, false);
        SetButtonActive(RestoreButton, false);
        if (needsPrompts)
        {
            ShowPrompts(next);
            this.RestartRoutine(ref _ButtonFadeRoutine, _ButtonCanvasGroup.FadeInRealtime(next.FadeInDuration));
        }
        _CurrentPanel = next;
        next.GameObject.SetActive(true);
        next.Activate();
        yield return next.Show();
        next.SetupNavigation();
        next.SelectFirstActiveControl();
    }

    /// <summary>True when the panel asks for a prompt this manager has.</summary>
    public bool NeedsPrompts(BasePanel panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        return (panel.ShowSubmitButton && SubmitButton != null)
            || (panel.ShowCancelButton && CancelButton != null)
            || (panel.ShowRestoreButton && RestoreButton != null);
    }

    private void ShowPrompts(BasePanel panel)
    {
        ShowPrompt(panel.ShowSubmitButton, SubmitButton, SubmitButtonText, SubmitButtonRichText, panel.SubmitButtonLocalizationId);
        ShowPrompt(panel.ShowCancelButton, CancelButton, CancelButtonText, CancelButtonRichText, panel.CancelButtonLocalizationId);
        ShowPrompt(panel.ShowRestoreButton, RestoreButton, RestoreButtonText, RestoreButtonRichText, panel.RestoreButtonLocalizationId);
    }

    private static void ShowPrompt(bool wanted, UIButton? button, LocalizedText? text, LocalizedRichText? richText, string? localizationId)
    {
        if (button == null || !wanted)
        {
            return;
        }
        button.GameObject.SetActive(true);
        LabelText.SetId(text, localizationId);
        LabelText.SetId(richText, localizationId);
    }

    public void PressSubmit()
    {
        if (_CurrentPanel != null && _CurrentPanel.IsInteractable)
        {
            _CurrentPanel.OnSubmit(null);
        }
    }

    public void PressCancel()
    {
        if (_CurrentPanel != null && _CurrentPanel.IsInteractable)
        {
            _CurrentPanel.OnCancel(null);
        }
    }

    public void PressRestore()
    {
        if (_CurrentPanel != null && _CurrentPanel.IsInteractable)
        {
            _CurrentPanel.OnRestore(null);
        }
    }
}
