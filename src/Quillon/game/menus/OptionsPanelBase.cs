using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.UI;
namespace Quillon.Game;

/// <summary>
/// What the desktop and the phone options panels share: volume and brightness applied live, the
/// privacy policy link, the analytics controls shown only where analytics is allowed, and the
/// confirmed deletion of the story progress (offered only in the front end, while a valid story
/// state exists). Restore puts the defaults into the controls.
/// </summary>
public abstract class OptionsPanelBase : BasePanel
{
    public NewGameDialog? NewGameDialog;
    public string LocIdDeleteProgressWarning = "Options_DeleteProgressWarning";

    private ButtonControl? _DeleteProgressButton;
    private ButtonControl? _PrivacyPolicy;
    private bool _Subscribed;

    /// <summary>The volume and brightness sliders, applied live while the panel is shown.</summary>
    protected SliderControl? Volume;
    protected SliderControl? Brightness;

    /// <summary>Fills the controls from <paramref name="options"/>.</summary>
    public abstract void PopulateUIFromOptions(OptionsData options);

    protected override void Awake()
    {
        FindControl("Volume", out Volume);
        FindControl("Brightness", out Brightness);
        FindControl("DeleteProgress", out _DeleteProgressButton);
        FindControl("PrivacyPolicy", out _PrivacyPolicy);
        _PrivacyPolicy?.onClick.AddListener(AnalyticsManager.OpenPrivacyPolicy);
    }

    protected override void OnDestroy()
    {
        _PrivacyPolicy?.onClick.RemoveListener(AnalyticsManager.OpenPrivacyPolicy);
    }

    protected override void OnDisable()
    {
        NewGameDialog?.Hide();
    }

    /// <summary>
    /// Fills the controls from the stored options and shows the analytics and delete controls as
    /// allowed; true in the front end.
    /// </summary>
    protected bool ShowStoredOptions(BaseControl? analytics)
    {
        var saves = SaveManager.Instance;
        PopulateUIFromOptions(saves?.Options ?? OptionsData.Default());
        var allowed = AnalyticsManager.Instance?.Allowed ?? false;
        analytics?.GameObject.SetActive(allowed);
        _PrivacyPolicy?.GameObject.SetActive(allowed);
        var frontend = OptionsPanel.InFrontend(Engine);
        _DeleteProgressButton?.GameObject.SetActive(frontend);
        if (_DeleteProgressButton != null)
        {
            _DeleteProgressButton.Interactable = saves != null && saves.StoryDataIsValid();
        }
        return frontend;
    }

    public override void Deactivate()
    {
        NewGameDialog?.Hide();
        base.Deactivate();
        Subscribe(false);
    }

    /// <summary>Starts (or stops) applying the live controls; once per change of state.</summary>
    protected void Subscribe(bool on)
    {
        if (on == _Subscribed)
        {
            return;
        }
        _Subscribed = on;
        if (on)
        {
            if (Volume != null) Volume.OnValueChanged += VolumeChanged;
            if (Brightness != null) Brightness.OnValueChanged += BrightnessChanged;
        }
        else
        {
            if (Volume != null) Volume.OnValueChanged -= VolumeChanged;
            if (Brightness != null) Brightness.OnValueChanged -= BrightnessChanged;
        }
        OnSubscribe(on);
    }

    /// <summary>A panel's own live controls, started and stopped with volume and brightness.</summary>
    protected virtual void OnSubscribe(bool on)
    {
    }

    public void VolumeChanged(float value) => Engine.Audio.MasterVolume = Math.Clamp(value / 100f, 0f, 1f);

    public void BrightnessChanged(float value) => BrightnessAdjustment.Brightness = value * 0.01f;

    /// <summary>Asks before the story progress is deleted.</summary>
    public void DeleteProgress()
    {
        if (NewGameDialog == null)
        {
            Log.Error("[" + GetType().Name + "] No dialog to confirm deleting progress");
            return;
        }
        NewGameDialog.Show(LocIdDeleteProgressWarning, DeleteProgressCallback);
    }

    public void DeleteProgressCallback(bool result)
    {
        NewGameDialog?.Hide();
        if (!result)
        {
            if (_DeleteProgressButton != null)
            {
                EventSystem.For(Engine)?.SetSelected(_DeleteProgressButton.GameObject);
            }
            return;
        }
        var saves = SaveManager.Instance;
        if (saves != null)
        {
            saves.ClearStoryData(false);
            saves.SaveStoryDataNow();
        }
        if (_DeleteProgressButton != null)
        {
            _DeleteProgressButton.Interactable = false;
        }
        SetupNavigation();
        SelectFirstActiveControl();
    }

    public override void OnSubmit(BaseEventData? eventData)
    {
    }

    public override void OnRestore(BaseEventData? eventData)
    {
        base.OnRestore(eventData);
        PopulateUIFromOptions(OptionsData.Default());
    }
}
