namespace Quillon.Game;

/// <summary>
/// The game's achievements, numbered 1 to 19, with their store identifiers. The tables are store
/// configuration: set them (and <see cref="ApplicationId"/>) before <see cref="Initialize"/> when the
/// listings use other identifiers.
/// </summary>
public sealed class AchievementManager : Quillon.Achievements.AchievementManager<int, int, AchievementManager>
{
    public const int ACHIEVEMENT_COUNT = 19;

    /// <summary>The game's application id with the games service.</summary>
    public string ApplicationId = "quillon";

    /// <summary>API names of achievements 1 to 19 (index 0 is achievement 1).</summary>
    public string[] SteamNames = Enumerable.Range(1, ACHIEVEMENT_COUNT).Select(i => "achievement_" + i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    /// <summary>Store achievement ids of achievements 1 to 19 (index 0 is achievement 1).</summary>
    public string[] GooglePlayIds = Enumerable.Range(1, ACHIEVEMENT_COUNT).Select(i => "quillon.achievement." + i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    /// <summary>Sets the games service's application id; called at every start of the front end.</summary>
    public void Initialize()
    {
        GamesService.ApplicationId = ApplicationId;
    }

    public override string? Steam_GetAchievementName(int achievementId) => Lookup(SteamNames, achievementId);

    public override int Xbox_GetAchievementId(int achievementId) => achievementId;

    public override int PS4_GetTrophyId(int achievementId) => achievementId;

    public override int PS5_GetTrophyId(int achievementId) => achievementId;

    public override string? iOS_GetAchievementName(int achievementId) => Steam_GetAchievementName(achievementId);

    public override string? GooglePlay_GetAchievementName(int achievementId) => Lookup(GooglePlayIds, achievementId);

    public override void SetAchievementProgress(int achievementId, uint progress, uint total)
    {
    }

    public override void UpdateStatValue(int statId, int value)
    {
    }

    private static string? Lookup(string[] table, int achievementId) =>
        achievementId >= 1 && achievementId <= table.Length ? table[achievementId - 1] : null;
}
