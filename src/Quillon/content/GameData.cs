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
/// characters, the four flag lists of achievements 3, 4, 8 and 9, and the
/// text ids the overlays and the download screen show.
/// </summary>
public sealed record GameData
{
    public required List<CharacterDetailsData> Characters { get; init; }
    public required List<string> Date2LenkaVariables { get; init; }
    public required List<string> Date2HarlanVariables { get; init; }
    public required List<string> Date3LenkaVariables { get; init; }
    public required List<string> Date3HarlanVariables { get; init; }
    public required Dictionary<string, string> TextIds { get; init; }

    /// <summary>Id of the Number variable the social-media gallery writes its like count into.</summary>
    public required string GalleryCountVariable { get; init; }

    /// <summary>The social-media gallery's photos, in button order (pictures named "Gallery_...").</summary>
    public required List<string> GalleryPictures { get; init; }
}
