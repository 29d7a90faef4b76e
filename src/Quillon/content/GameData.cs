namespace Quillon.Content;

/// <summary>One character of the statistics screen, with the ids the screen reads.</summary>
public sealed record CharacterDetailsData
{
    public required string Name { get; init; }
    public required string Sprite { get; init; }
    public required double[] VideoTintColor { get; init; }
    public required string Date1 { get; init; }
    public required string Date2 { get; init; }
    public required string Date3 { get; init; }
    public required string Confidence { get; init; }
    public required string Kindness { get; init; }
    public required string Humour { get; init; }
    public required string UniqueAttribute { get; init; }
    public required string UniqueAttributeLocId { get; init; }
    public required string[] Achievements { get; init; }
    public required string[] AchievementLocIds { get; init; }
    public required string[][] AchievementNodes { get; init; }
}

/// <summary>
/// What the game scene and the menus need from the story besides the document: the statistics
/// characters, the four flag lists of achievements 3, 4, 8 and 9, the panel object names, and the
/// text ids the overlays and the download screen show.
/// </summary>
public sealed record GameData
{
    public required List<CharacterDetailsData> Characters { get; init; }
    public required List<string> Date2LenkaVariables { get; init; }
    public required List<string> Date2HarlanVariables { get; init; }
    public required List<string> Date3LenkaVariables { get; init; }
    public required List<string> Date3HarlanVariables { get; init; }
    public required Dictionary<string, string> Panels { get; init; }
    public required Dictionary<string, string> TextIds { get; init; }

    /// <summary>Id of the Number variable the social-media gallery writes its like count into.</summary>
    public required string GalleryCountVariable { get; init; }

    public const string GALLERY_COUNT_VARIABLE = "SolenneLikes";

    /// <summary>The social-media gallery's photos, in button order (pictures named "Gallery_...").</summary>
    public required List<string> GalleryPictures { get; init; }

    public const string GALLERY_PREFIX = "Gallery_";

    public static GameData From(StorySource story, SceneSet? scenes = null)
    {
        List<string> Flags(string name) =>
            story.FlagLists.FirstOrDefault(l => l.Name == name)?.Variables.Select(StableIds.VariableId).ToList() ?? [];

        string Var(string name) => name.Length == 0 ? "" : StableIds.VariableId(name);

        var characters = story.Characters.Select(c => new CharacterDetailsData
        {
            Name = c.NameId,
            Sprite = $"Portraits/{c.Name}.png",
            VideoTintColor = c.Tint,
            Date1 = c.Dates.ElementAtOrDefault(0) ?? "",
            Date2 = c.Dates.ElementAtOrDefault(1) ?? "",
            Date3 = c.Dates.ElementAtOrDefault(2) ?? "",
            Confidence = Var(c.Attributes[0]),
            Kindness = Var(c.Attributes[1]),
            Humour = Var(c.Attributes[2]),
            UniqueAttribute = Var(c.Attributes[3]),
            UniqueAttributeLocId = c.UniqueLabelId,
            Achievements = c.Achievements.Select(a => Var(a.Variable)).ToArray(),
            AchievementLocIds = c.Achievements.Select(a => a.TextId).ToArray(),
            AchievementNodes = c.Achievements.Select(a => a.Nodes.ToArray()).ToArray(),
        }).ToList();

        return new GameData
        {
            Characters = characters,
            Date2LenkaVariables = Flags("Date2LenkaVariables"),
            Date2HarlanVariables = Flags("Date2HarlanVariables"),
            Date3LenkaVariables = Flags("Date3LenkaVariables"),
            Date3HarlanVariables = Flags("Date3HarlanVariables"),
            Panels = new Dictionary<string, string>(StringComparer.Ordinal)
            {
                ["Selection"] = "SelectionPanel",
                ["DateSelection"] = "DateSelectionPanel",
                ["DatingApp"] = "DatingAppPanel",
                ["DatingAppList"] = "DatingAppListPanel",
                ["SocialMedia"] = "SocialMediaPanel",
                ["SocialMediaGallery"] = "SocialMediaGalleryPanel",
            },
            TextIds = new Dictionary<string, string>(StringComparer.Ordinal)
            {
                ["TutorialStatsLocId"] = "Tutorial_Stats",
                ["TutorialSkipLocId"] = "Tutorial_Skip",
                ["WinnerHarlanLocId"] = "Winner_Harlan",
                ["WinnerOdetteLocId"] = "Winner_Odette",
                ["LocIdInstalling"] = "StreamingInstall_Installing",
                ["LocIdInstalled"] = "StreamingInstall_Installed",
                ["LocIdError"] = "StreamingInstall_Error",
                ["LocIdStartNewGameWarning"] = "NewGame_Warning",
                ["LocIdDeleteProgressWarning"] = "Options_DeleteProgressWarning",
            },
            GalleryPictures = scenes?.Pictures.Where(p => p.Name.StartsWith(GALLERY_PREFIX, StringComparison.Ordinal)).Select(p => $"Pictures/{p.Name}.png").ToList() ?? [],
            GalleryCountVariable = story.FindVariable(GALLERY_COUNT_VARIABLE) != null ? StableIds.VariableId(GALLERY_COUNT_VARIABLE) : "",
        };
    }
}
