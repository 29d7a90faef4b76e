using Quillon.Framework;
using Quillon.Framework.Widgets;
namespace Quillon.Game;

/// <summary>One dated character of the statistics screen (authored: ids of chapters, variables, nodes and texts).</summary>
public sealed class CharacterDetails
{
    public const int ACHIEVEMENT_COUNT = 5;

    /// <summary>Text id of the character's name.</summary>
    public string Name = "";

    /// <summary>The character's portrait, or none.</summary>
    public Sprite? Sprite;

    /// <summary>Tint of the front end's menu video while this character is shown.</summary>
    public Color VideoTintColor = Color.Clear;

    /// <summary>Chapter ids of the three dates.</summary>
    public string Date1 = "";
    public string Date2 = "";
    public string Date3 = "";

    /// <summary>Number variable ids of the four attribute meters.</summary>
    public string Confidence = "";
    public string Kindness = "";
    public string Humour = "";
    public string UniqueAttribute = "";

    /// <summary>Text id of the fourth meter's label.</summary>
    public string UniqueAttributeLocId = "";

    /// <summary>Bool variable ids of the five achievements' flags.</summary>
    public string Achievement1 = "";
    public string Achievement2 = "";
    public string Achievement3 = "";
    public string Achievement4 = "";
    public string Achievement5 = "";

    /// <summary>Text ids of the five achievements.</summary>
    public string Achievement1LocId = "";
    public string Achievement2LocId = "";
    public string Achievement3LocId = "";
    public string Achievement4LocId = "";
    public string Achievement5LocId = "";

    /// <summary>Node ids; visiting any of them also earns the achievement.</summary>
    public string[] Achievement1Nodes = [];
    public string[] Achievement2Nodes = [];
    public string[] Achievement3Nodes = [];
    public string[] Achievement4Nodes = [];
    public string[] Achievement5Nodes = [];

    /// <summary>The flag variable of achievement <paramref name="k"/> (1 to 5).</summary>
    public string AchievementVariable(int k) => k switch
    {
        1 => Achievement1,
        2 => Achievement2,
        3 => Achievement3,
        4 => Achievement4,
        5 => Achievement5,
        _ => throw new ArgumentOutOfRangeException(nameof(k), k, "Achievements are numbered 1 to 5."),
    };

    public string AchievementLocId(int k) => k switch
    {
        1 => Achievement1LocId,
        2 => Achievement2LocId,
        3 => Achievement3LocId,
        4 => Achievement4LocId,
        5 => Achievement5LocId,
        _ => throw new ArgumentOutOfRangeException(nameof(k), k, "Achievements are numbered 1 to 5."),
    };

    public string[] AchievementNodes(int k) => k switch
    {
        1 => Achievement1Nodes,
        2 => Achievement2Nodes,
        3 => Achievement3Nodes,
        4 => Achievement4Nodes,
        5 => Achievement5Nodes,
        _ => throw new ArgumentOutOfRangeException(nameof(k), k, "Achievements are numbered 1 to 5."),
    };

    public void SetAchievement(int k, string variable, string locId, string[] nodes)
    {
        ArgumentNullException.ThrowIfNull(variable);
        ArgumentNullException.ThrowIfNull(locId);
        ArgumentNullException.ThrowIfNull(nodes);
        switch (k)
        {
            case 1: (Achievement1, Achievement1LocId, Achievement1Nodes) = (variable, locId, nodes); break;
            case 2: (Achievement2, Achievement2LocId, Achievement2Nodes) = (variable, locId, nodes); break;
            case 3: (Achievement3, Achievement3LocId, Achievement3Nodes) = (variable, locId, nodes); break;
            case 4: (Achievement4, Achievement4LocId, Achievement4Nodes) = (variable, locId, nodes); break;
            case 5: (Achievement5, Achievement5LocId, Achievement5Nodes) = (variable, locId, nodes); break;
            default: throw new ArgumentOutOfRangeException(nameof(k), k, "Achievements are numbered 1 to 5.");
        }
    }
}

/// <summary>What the statistics screen computed for one character from a story snapshot.</summary>
public sealed class CharacterCache
{
    public int DatesDiscovered;
    public int VideoTotal;
    public int VideoViewed;
    public int Confidence;
    public int Kindness;
    public int Humour;
    public int Unique;
    public bool Achievement1;
    public bool Achievement2;
    public bool Achievement3;
    public bool Achievement4;
    public bool Achievement5;

    public bool Achievement(int k) => k switch
    {
        1 => Achievement1,
        2 => Achievement2,
        3 => Achievement3,
        4 => Achievement4,
        5 => Achievement5,
        _ => throw new ArgumentOutOfRangeException(nameof(k), k, "Achievements are numbered 1 to 5."),
    };

    public void SetAchievement(int k, bool value)
    {
        switch (k)
        {
            case 1: Achievement1 = value; break;
            case 2: Achievement2 = value; break;
            case 3: Achievement3 = value; break;
            case 4: Achievement4 = value; break;
            case 5: Achievement5 = value; break;
            default: throw new ArgumentOutOfRangeException(nameof(k), k, "Achievements are numbered 1 to 5.");
        }
    }
}
