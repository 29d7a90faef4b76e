using System.Globalization;
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Localization;
using Quillon.Platform.Stores;
using Quillon.UI;
namespace Quillon.Game;

/// <summary>One achievement line of the achievements screen: its button (the row) and its texts.</summary>
public sealed class AchievementRow
{
    public ButtonControl? Button;
    public LocalizedRichText? Title;
    public LocalizedRichText? Description;
    public LocalizedRichText? State;
    public UIImage? Icon;
}

/// <summary>
/// The achievements screen of the local games service: the game's achievements in order, each with
/// its title, description, and locked state or unlock date. It opens when the service is asked for
/// its achievements screen (the main menu's and the pause menu's Achievements), over whichever
/// panel asked, and Cancel goes back to that panel.
/// </summary>
public class AchievementsPanel : BasePanel
{
    public const string PANEL_NAME = "Achievements";
    public const string TITLE_ID = "Achievements_Title";
    public const string SUMMARY_ID = "Achievements_Summary";
    public const string LOCKED_ID = "Achievements_Locked";
    public const string UNLOCKED_ID = "Achievements_UnlockedOn";

    /// <summary>The rows of achievements 1, 2, … in order.</summary>
    public List<AchievementRow> Rows = new();

    /// <summary>"{0} of {1} unlocked".</summary>
    public LocalizedRichText? Summary;

    public Color UnlockedColor = MenuLayout.TEXT;
    public Color LockedColor = new(1f, 1f, 1f, 0.16f);

    private IReadOnlyList<LocalAchievement> _Known = [];
    private LocalGamesService? _Service;

    /// <summary>The panel Cancel goes back to: the one shown when the screen was asked for.</summary>
    public string? ReturnPanel { get; private set; }

    /// <summary>Achievements unlocked in what the screen shows now.</summary>
    public int UnlockedCount { get; private set; }

    public override void Initialize()
    {
        base.Initialize();
        _Service = StoreServices.Games(Engine) as LocalGamesService;
        if (_Service != null)
        {
            _Service.AchievementsScreenRequested += Open;
        }
    }

    protected override void OnDestroy()
    {
        if (_Service != null)
        {
            _Service.AchievementsScreenRequested -= Open;
        }
    }

    /// <summary>Shows <paramref name="known"/> over the current panel of the menu.</summary>
    public void Open(IReadOnlyList<LocalAchievement> known)
    {
        ArgumentNullException.ThrowIfNull(known);
        _Known = known;
        var current = Manager?.CurrentPanel;
        if (Manager == null || current == null || !Manager.GameObject.ActiveInHierarchy)
        {
            Log.Warning("[AchievementsPanel] No menu is open to show the achievements over");
            return;
        }
        if (current != this)
        {
            ReturnPanel = current.Name;
            ActiveIndex = 0;
        }
        Manager.ShowPanel(PANEL_NAME);
    }

    public override void Activate()
    {
        Fill();
        MobilePanelManager.SetHeading(Manager, TITLE_ID);
        base.Activate();
    }

    /// <summary>Writes every row from the achievements known, in the current language.</summary>
    public void Fill()
    {
        var culture = Culture(LocalizationSystem.Instance?.CurrentLanguage);
        var unlockedFormat = LocalizationSystem.Instance?.GetText(UNLOCKED_ID) ?? "{0}";
        var manager = AchievementManager.Instance;
        var unlocked = 0;
        for (var i = 0; i < Rows.Count; i++)
        {
            var number = i + 1;
            var row = Rows[i];
            var storeId = manager?.GooglePlay_GetAchievementName(number);
            var entry = storeId == null ? null : _Known.FirstOrDefault(a => a.Id == storeId);
            LabelText.SetId(row.Title, AchievementTextId(number, "Name"));
            LabelText.SetId(row.Description, AchievementTextId(number, "Desc"));
            if (entry is { UnlockedUtc: { } when })
            {
                unlocked++;
                var date = FormatDate(when.ToLocalTime(), LocalizationSystem.Instance?.CurrentLanguage);
                LabelText.SetId(row.State, "@" + Format(unlockedFormat, date));
            }
            else
            {
                LabelText.SetId(row.State, LOCKED_ID);
            }
            var color = entry?.Unlocked == true ? UnlockedColor : LockedColor;
            if (row.Icon != null)
            {
                row.Icon.Color = color;
            }
            if (row.State != null)
            {
                row.State.Color = entry?.Unlocked == true ? MenuLayout.TEXT : MenuLayout.MUTED_TEXT;
            }
        }
        UnlockedCount = unlocked;
        if (Summary != null)
        {
            var format = LocalizationSystem.Instance?.GetText(SUMMARY_ID) ?? "{0}/{1}";
            Summary.LocalizationId = "@" + Format(format, unlocked.ToString(culture), Rows.Count.ToString(culture));
        }
    }

    public static string AchievementTextId(int number, string part) =>
        "Achievement_" + number.ToString(CultureInfo.InvariantCulture) + "_" + part;

    /// <summary>A day in the way the language writes it in running text, without the weekday.</summary>
    public static string FormatDate(DateTime day, string? language)
    {
        var pattern = language switch
        {
            LocalizationSystem.LANGID_DE => "d. MMMM yyyy",
            LocalizationSystem.LANGID_ES => "d 'de' MMMM 'de' yyyy",
            LocalizationSystem.LANGID_EN or LocalizationSystem.LANGID_FR or LocalizationSystem.LANGID_AR => "d MMMM yyyy",
            _ => "yyyy-MM-dd",
        };
        return day.ToString(pattern, Culture(language));
    }

    /// <summary>The culture dates are written in for a language of the table (Gregorian calendar throughout).</summary>
    public static CultureInfo Culture(string? language)
    {
        var name = language switch
        {
            LocalizationSystem.LANGID_EN => "en-GB",
            LocalizationSystem.LANGID_FR => "fr-FR",
            LocalizationSystem.LANGID_DE => "de-DE",
            LocalizationSystem.LANGID_ES => "es-ES",
            LocalizationSystem.LANGID_AR => "ar-EG",
            _ => "",
        };
        try
        {
            var culture = (CultureInfo)CultureInfo.GetCultureInfo(name).Clone();
            if (culture.DateTimeFormat.Calendar is not GregorianCalendar)
            {
                culture.DateTimeFormat.Calendar = new GregorianCalendar();
            }
            return culture;
        }
        catch (CultureNotFoundException)
        {
            return CultureInfo.InvariantCulture;
        }
    }

    // An authored text with a broken format still shows something.
    private static string Format(string format, params object[] values)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, values);
        }
        catch (FormatException)
        {
            Log.Warning("[AchievementsPanel] Text is not a format: '" + format + "'");
            return string.Join(" ", values);
        }
    }

    public override void OnSubmit(BaseEventData? eventData)
    {
    }

    public override void OnRestore(BaseEventData? eventData)
    {
    }

    /// <summary>Back to the panel the screen was opened over (the main menu in the front end, else the pause menu when unknown).</summary>
    public override void OnCancel(BaseEventData? eventData)
    {
        if (!IsInteractable)
        {
            return;
        }
        base.OnCancel(eventData);
        var back = ReturnPanel ?? (OptionsPanel.InFrontend(Engine) ? MainMenuPanel.PANEL_NAME : PauseMenuPanel.PANEL_NAME);
        ReturnPanel = null;
        Manager?.ShowPanel(back);
    }
}
