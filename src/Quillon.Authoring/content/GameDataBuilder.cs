/*
 * Maps the parsed story, and the scene pictures when they are given, onto one GameData object.
 * From turns variable names into ids through StableIds, while text ids are copied as the story
 * gives them. Its local functions Flags and Var settle what a missing list or an empty name
 * becomes.
 */
using Quillon.Content;
namespace Quillon.Authoring.Content;

/// <summary>Derives the game data the content build writes next to the story from the story and scene sources.</summary>
public static class GameDataBuilder
{
    /// <summary>The Number variable the social-media gallery writes its like count into.</summary>
    public const string GALLERY_COUNT_VARIABLE = "SolenneLikes";

    /// <summary>Pictures whose names start so are the social-media gallery's photos.</summary>
    public const string GALLERY_PREFIX = "Gallery_";

    public static GameData From(StorySource story, SceneSet? scenes = null)
    {
        // The first list with this name wins; a name the story lacks gives an empty list, not an
        // error.
        List<string> Flags(string name) =>
            story.FlagLists.FirstOrDefault(l => l.Name == name)?.Variables.Select(StableIds.VariableId).ToList() ?? [];

        // An empty name means no variable and stays empty, so no id is made from it.
        string Var(string name) => name.Length == 0 ? "" : StableIds.VariableId(name);

        // Attributes must hold at least four entries, because they are read by index. Dates may be
        // fewer than three and are padded with empty strings; a fourth is dropped. The three
        // achievement arrays run in parallel: entry i of each describes the same achievement.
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

        // Without scenes the gallery is empty; otherwise it keeps the pictures' source order, and
        // Gallery_Beach becomes Pictures/Gallery_Beach.png. The like-count id is set only when the
        // story declares the variable.
        return new GameData
        {
            Characters = characters,
            Date2LenkaVariables = Flags("Date2LenkaVariables"),
            Date2HarlanVariables = Flags("Date2HarlanVariables"),
            Date3LenkaVariables = Flags("Date3LenkaVariables"),
            Date3HarlanVariables = Flags("Date3HarlanVariables"),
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
