/*
 * Moves the player's options between two phone panels and the one options record held by
 * SaveManager. Each panel fills its controls from that record in Activate and writes them back in
 * OnCancel, touching only the fields it has controls for, so neither overwrites the other's
 * choices. The main panel also writes before it hands over to the subtitle panel, and is refilled
 * from the record when it is shown again. Default options fill the controls while no record
 * exists.
 */
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.UI;
namespace Quillon.Game;

/// <summary>
/// The phone layout of the options: switches, a language pop-up, and a button to the subtitle
/// options on a second panel ("Subtitles"). As on the desktop, volume and brightness apply live
/// and the record is stored when the player leaves with Cancel, and also just before the subtitle
/// panel opens.
/// </summary>
public class OptionsPanelMobile : OptionsPanelBase
{
    public const string HEADING_ID = "MainMenu_Options";

    private LanguagePopupControl? _Language;
    private SwitchControl? _StreamerMode;
    private SwitchControl? _Analytics;

    /// <summary>
    /// Finds this panel's own controls by name; base.Awake then finds the sliders, the delete
    /// button and the privacy link, so without that call those fields would stay null.
    /// </summary>
    protected override void Awake()
    {
        FindControl("Language", out _Language);
        FindControl("StreamerMode", out _StreamerMode);
        FindControl("Analytics", out _Analytics);
        base.Awake();
    }

    public override void Activate()
    {
        ShowStoredOptions(_Analytics);
        // Subscribed after the controls are filled, so that on opening the stored values do not
        // run the live handlers. Deactivate in the base class ends the subscription.
        Subscribe(true);
        MobilePanelManager.SetHeading(Manager, HEADING_ID);
        base.Activate();
    }

    public override void PopulateUIFromOptions(OptionsData options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (Volume != null) Volume.FloatValue = options.Volume;
        if (_Language != null) _Language.LanguageId = options.Language;
        if (Brightness != null) Brightness.FloatValue = options.Brightness;
        if (_StreamerMode != null) _StreamerMode.BoolValue = options.StreamerMode;
        if (_Analytics != null) _Analytics.BoolValue = options.Analytics;
    }

    /// <summary>Writes this panel's controls into the options (the subtitle options stay as they are), applies the analytics choice and stores.</summary>
    public void SaveModifiedOptions()
    {
        var saves = SaveManager.Instance;
        if (saves == null)
        {
            return;
        }
        // Assigning the defaults back puts the writes below into the manager's own record, not
        // into a loose object that would be lost.
        var options = saves.Options ??= OptionsData.Default();
        if (Volume != null) options.Volume = Volume.FloatValue;
        // An empty id names no language, so the record keeps the one it has.
        if (_Language != null && _Language.LanguageId.Length > 0) options.Language = _Language.LanguageId;
        if (Brightness != null) options.Brightness = Brightness.FloatValue;
        if (_StreamerMode != null) options.StreamerMode = _StreamerMode.BoolValue;
        if (_Analytics != null) options.Analytics = _Analytics.BoolValue;
        var analytics = AnalyticsManager.Instance;
        if (analytics != null)
        {
            // Taken from the record rather than the switch, so if the switch is missing the stored
            // choice is applied again.
            analytics.Enabled = options.Analytics;
        }
        saves.SaveOptionsData();
    }

    /// <summary>Stores the options, then opens the subtitle options.</summary>
    public void Subtitles()
    {
        // Must come before ShowPanel: on return Activate refills the controls from the record,
        // which would discard edits not yet written.
        SaveModifiedOptions();
        Manager?.ShowPanel(SubtitleOptionsPanel.PANEL_NAME);
    }

    public override void OnCancel(BaseEventData? eventData)
    {
        base.OnCancel(eventData);
        SaveModifiedOptions();
        Manager?.ShowPanel(OptionsPanel.InFrontend(Engine) ? MainMenuPanel.PANEL_NAME : PauseMenuPanel.PANEL_NAME);
    }
}

/// <summary>The phone layout's subtitle options: a switch and three pop-ups; Cancel stores them and returns to "Options".</summary>
public class SubtitleOptionsPanel : BasePanel
{
    public const string PANEL_NAME = "Subtitles";
    public const string HEADING_ID = "Options_Subtitles";

    private SwitchControl? _Subtitles;
    private PopupControl? _SubtitleSize;
    private PopupControl? _SubtitleBackground;
    private PopupControl? _SubtitleForeground;

    protected override void Awake()
    {
        FindControl("Subtitles", out _Subtitles);
        FindControl("SubtitleSize", out _SubtitleSize);
        FindControl("SubtitleBackground", out _SubtitleBackground);
        FindControl("SubtitleForeground", out _SubtitleForeground);
    }

    public override void Activate()
    {
        base.Activate();
        Populate(SaveManager.Instance?.Options ?? OptionsData.Default());
        MobilePanelManager.SetHeading(Manager, HEADING_ID);
    }

    /// <summary>
    /// The list indexes are the enumeration values themselves, so each pop-up must hold its items
    /// in enumeration order: the third item has index 2 and is stored by OnCancel as value 2.
    /// </summary>
    private void Populate(OptionsData options)
    {
        if (_Subtitles != null) _Subtitles.BoolValue = options.Subtitles;
        if (_SubtitleSize != null) _SubtitleSize.Index = (int)options.SubtitleSize;
        if (_SubtitleBackground != null) _SubtitleBackground.Index = (int)options.SubtitleBackground;
        if (_SubtitleForeground != null) _SubtitleForeground.Index = (int)options.SubtitleForeground;
    }

    /// <summary>
    /// Empty and without a base call, so a submit that reaches the panel itself does nothing.
    /// </summary>
    public override void OnSubmit(BaseEventData? eventData)
    {
    }

    public override void OnCancel(BaseEventData? eventData)
    {
        base.OnCancel(eventData);
        var saves = SaveManager.Instance;
        if (saves != null)
        {
            var options = saves.Options ??= OptionsData.Default();
            if (_Subtitles != null) options.Subtitles = _Subtitles.BoolValue;
            if (_SubtitleSize != null) options.SubtitleSize = (SubtitleTextSize)_SubtitleSize.Index;
            if (_SubtitleBackground != null) options.SubtitleBackground = (SubtitleBackground)_SubtitleBackground.Index;
            if (_SubtitleForeground != null) options.SubtitleForeground = (SubtitleForeground)_SubtitleForeground.Index;
            saves.SaveOptionsData();
        }
        // Outside the null test, so the player gets back even when there is no save manager to
        // write to.
        Manager?.ShowPanel(OptionsPanel.PANEL_NAME);
    }

    /// <summary>
    /// Changes the controls only; the record takes the defaults when OnCancel writes them.
    /// </summary>
    public override void OnRestore(BaseEventData? eventData)
    {
        base.OnRestore(eventData);
        Populate(OptionsData.Default());
    }
}
