/*
 * Plain data classes that describe a game's achievements, statistics and texts, with an identifier
 * field for each store; AchievementMapFile is the root and holds the others in its three lists.
 */
using Quillon.Framework.Widgets;
namespace Quillon.Achievements;

/// <summary>How a store combines the values of an achievement statistic.</summary>
public enum EpicStatType
{
    /// <summary>
    /// The numbers are written out, so reordering the members does not change stored values.
    /// </summary>
    Sum = 0,
    Latest = 1,
    Min = 2,
    Max = 3,
}

/// <summary>Authoring description of the achievements for every store. No run-time operation reads it.</summary>
public sealed class AchievementMapFile
{
    public string GameName = "";
    public string GameNameLocId = "";
    public string SteamVDFPath = "";
    public string EpicZipPath = "";
    public string PS4SFMPath = "";
    public string XboxXMLPath = "";
#pragma warning disable IDE1006 // The store's own spelling.
    public string iOSPath = "";
#pragma warning restore IDE1006
    public string GooglePlayProjectId = "";
    /// <summary>
    /// The lists start empty, not null, so entries can be added to a new map at once.
    /// </summary>
    public List<AchievementMapEntry> Entries = new();
    public List<AchievementMapStat> Stats = new();
    public List<LocalizedString> Strings = new();
}

public sealed class AchievementMapEntry
{
    public string Name = "";
    public string LocalizationIdName = "";
    public string LocalizationIdDesc = "";
    /// <summary>
    /// Unlike the text fields, which start as empty strings, both icons are null until assigned.
    /// </summary>
    public Sprite? Icon;
    public Sprite? LockedIcon;
    public bool Hidden;
    public int PS4Id;
    public string SteamId = "";
    public string EpicId = "";
    public string XboxGuid = "";
#pragma warning disable IDE1006 // The store's own spelling.
    public string iOSId = "";
#pragma warning restore IDE1006
    public string GooglePlayId = "";
    public int EpicXP;
    public string EpicStatId = "";
    public int EpicStatThreshold;
}

public sealed class AchievementMapStat
{
    public string Name = "";
    public string EpicId = "";
    /// <summary>
    /// Starts at Max, whereas an unset enum field would be Sum.
    /// </summary>
    public EpicStatType EpicType = EpicStatType.Max;
}

public sealed class LocalizedString
{
    public string Name = "";
    public string LocalizationId = "";
    public string XboxGuid = "";
}
