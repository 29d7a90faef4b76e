using System.Globalization;

namespace Quillon.Localization;

/// <summary>
/// Every text id the game's code asks the localisation table for by name (the story's own ids, its
/// choices, speakers and statistics, are checked from the story). `loc check` reports the ones a
/// table lacks; a test keeps the list in step with the literals in the code.
/// </summary>
public static class CodeTextIds
{
    /// <summary>Each language's own name, looked up in that language ("Français" in French).</summary>
    public const string LANGUAGE_NAME = "LanguageName";

    /// <summary>The heading of the date planner.</summary>
    public const string DATE_PLANNER_HEADING = "DatePlanner_Heading";

    /// <summary>How many achievements have a name and a description text ("Achievement_N_Name", "Achievement_N_Desc").</summary>
    public const int ACHIEVEMENT_TEXTS = 19;

    private static readonly string[] _Named =
    [
        "Achievements_Locked", "Achievements_Summary", "Achievements_Title", "Achievements_UnlockedOn",
        "App_Heading_Bio", "App_Heading_Matches", "App_Heading_Photo", "App_Heading_Prompt",
        "Attr_Confidence", "Attr_Humour", "Attr_Kindness",
        "Cards_Harlan", "Cards_Odette",
        "DatePlanner_Heading",
        "Dialog_Cancel", "Dialog_Confirm", "Dialog_No", "Dialog_Yes",
        "End_Odette_1", "End_Odette_2", "End_Odette_3",
        "Fail_Greer",
        "Gallery_Back", "Gallery_Bio", "Gallery_Date",
        "MainMenu_Achievements", "MainMenu_Continue", "MainMenu_NewGame", "MainMenu_Options", "MainMenu_OtherGame", "MainMenu_Quit",
        "MainMenu_Stats",
        "NewGame_Warning",
        "Options_Analytics", "Options_Black", "Options_Blue", "Options_Brightness", "Options_DeleteProgress", "Options_DeleteProgressWarning",
        "Options_Green", "Options_Language", "Options_Large", "Options_Medium", "Options_None", "Options_Off",
        "Options_On", "Options_PrivacyPolicy", "Options_Small", "Options_StreamerMode", "Options_SubtitleBackground", "Options_SubtitleColour",
        "Options_SubtitleSize", "Options_Subtitles", "Options_Title", "Options_Volume", "Options_White", "Options_Yellow",
        "LanguageName", "Loading", "PressStart", "SkipCredits",
        "PauseMenu_Achievements", "PauseMenu_MainMenu", "PauseMenu_Options", "PauseMenu_Resume", "PauseMenu_Stats", "PauseMenu_Title",
        "PhoneCall_Harlan", "PhoneCall_Lenka",
        "Presence_InGame", "Presence_MainMenu",
        "Prompt_Back", "Prompt_Restore",
        "Riddle_Anselm",
        "Stats_Dates", "Stats_Title", "Stats_Videos",
        "StreamingInstall_CellularQuestion", "StreamingInstall_Damaged", "StreamingInstall_DiskFull", "StreamingInstall_StorageError",
        "StreamingInstall_Continue", "StreamingInstall_DownloadFailed", "StreamingInstall_Error", "StreamingInstall_Installed", "StreamingInstall_Installing", "StreamingInstall_Retry",
        "StreamingInstall_CellularQuestion", "StreamingInstall_Damaged", "StreamingInstall_DiskFull", "StreamingInstall_StorageError",
        "StreamingInstall_WaitingForWifi",
        "TextMessage_Marisol", "TextMessage_Odette",
        "Tutorial_Skip", "Tutorial_Stats",
        "Winner_Harlan", "Winner_Odette",
    ];

    /// <summary>The ids, sorted, without repeats.</summary>
    public static IReadOnlyList<string> All { get; } = Build();

    private static string[] Build()
    {
        var ids = new SortedSet<string>(_Named, StringComparer.Ordinal);
        for (var n = 1; n <= ACHIEVEMENT_TEXTS; n++)
        {
            ids.Add(string.Format(CultureInfo.InvariantCulture, "Achievement_{0}_Name", n));
            ids.Add(string.Format(CultureInfo.InvariantCulture, "Achievement_{0}_Desc", n));
        }
        return [.. ids];
    }
}
