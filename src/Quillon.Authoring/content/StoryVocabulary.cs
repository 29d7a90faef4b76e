namespace Quillon.Authoring.Content;

/// <summary>
/// The names the game reacts to: story events with the payload each expects, node parameters,
/// choice-panel object names and the achievement flag lists. The validator checks the story
/// against them so that a misspelt name is found at build time, not during play.
/// </summary>
public static class StoryVocabulary
{
    public enum Payload { None, Number, String }

    public static readonly IReadOnlyDictionary<string, Payload> Events = new Dictionary<string, Payload>(StringComparer.Ordinal)
    {
        ["Achievement"] = Payload.Number,
        ["analytics"] = Payload.String,
        ["skipcredits"] = Payload.None,
        ["Tutorial_Stats"] = Payload.None,
        ["Tutorial_Skip"] = Payload.None,
        ["ExecuteDefaultChoice"] = Payload.None,
        ["Start Menu Music"] = Payload.None,
        ["Finish Menu Music"] = Payload.None,
        ["Open Call Pop Up Harlan"] = Payload.None,
        ["Close Call Pop Up Harlan"] = Payload.None,
        ["Open Call Pop Up Lenka"] = Payload.None,
        ["Close Call Pop Up Lenka"] = Payload.None,
        ["ShowTextMessageOdette"] = Payload.None,
        ["HideTextMessageOdette"] = Payload.None,
        ["ShowTextMessageMarisol"] = Payload.None,
        ["HideTextMessageMarisol"] = Payload.None,
        ["Show"] = Payload.None,
        ["Hide"] = Payload.None,
        ["UpdateHarlan"] = Payload.Number,
        ["UpdateOdette"] = Payload.Number,
        ["HarlanWinsShow"] = Payload.None,
        ["OdetteWinsShow"] = Payload.None,
        ["HarlanWinsHide"] = Payload.None,
        ["OdetteWinsHide"] = Payload.None,
        ["ShowFailMessage"] = Payload.String,
        ["ShowRiddle"] = Payload.String,
        ["EndPanelShow"] = Payload.String,
        ["EndPanelText2"] = Payload.String,
        ["EndPanelText3"] = Payload.String,
        ["EndPanelHide"] = Payload.None,
    };

    /// <summary>Events whose string payload is a localisation id that must have text.</summary>
    public static readonly IReadOnlySet<string> LocalizedStringEvents = new HashSet<string>(StringComparer.Ordinal)
    {
        "ShowFailMessage", "ShowRiddle", "EndPanelShow", "EndPanelText2", "EndPanelText3",
    };

    public const int ACHIEVEMENT_COUNT = 19;

    /// <summary>Object names of the game's choice panels besides the default one ("UI" parameter).</summary>
    public static readonly IReadOnlySet<string> Panels = new HashSet<string>(StringComparer.Ordinal)
    {
        "Selection", "DateSelection", "DatingApp", "DatingAppList", "SocialMedia", "SocialMediaGallery",
    };

    /// <summary>Node parameters and the value each takes.</summary>
    public static readonly IReadOnlyDictionary<string, SourceVariableType> Parameters = new Dictionary<string, SourceVariableType>(StringComparer.Ordinal)
    {
        ["UI"] = SourceVariableType.String,
        ["VideoTint"] = SourceVariableType.Bool,
        ["Progress"] = SourceVariableType.Number,
        ["Total"] = SourceVariableType.Number,
        ["SetupProgress"] = SourceVariableType.Number,
        ["HeadingText"] = SourceVariableType.String,
        ["ShowDisabledChoices"] = SourceVariableType.Bool,
    };

    /// <summary>The flag lists whose variables all true unlock an achievement.</summary>
    public static readonly IReadOnlyDictionary<string, int> FlagLists = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["Date2LenkaVariables"] = 3,
        ["Date2HarlanVariables"] = 4,
        ["Date3LenkaVariables"] = 8,
        ["Date3HarlanVariables"] = 9,
    };

    /// <summary>The End-node target that finishes the story.</summary>
    public const string FRONTEND = "frontend";

    /// <summary>The menu film: its subtitles are never shown and its tint runs at its first frame.</summary>
    public const string MENU_VIDEO = "MainMenu";
}
