using System.Collections;
using System.Globalization;
using Quillon.Core;
using Quillon.Framework;
using Quillon.Platform.Stores;
namespace Quillon.Achievements;

/// <summary>
/// The achievement service over the games service: signs in before its first frame, reports unlocks and
/// opens the achievements screen. The concrete class supplies the per-store achievement ids.
/// </summary>
public abstract class AchievementManager<TAchievement, TStat, TClass> : MonoSingleton<TClass>
    where TClass : AchievementManager<TAchievement, TStat, TClass>, new()
{
    private IGamesService? _GamesService;

    /// <summary>The games service of this engine (registered by the host, or the local one).</summary>
    public IGamesService GamesService => _GamesService ??= StoreServices.Games(Engine);

    public virtual string? Steam_GetAchievementName(TAchievement achievementId) => null;

    public virtual string? EpicGames_GetAchievementName(TAchievement achievementId) => Steam_GetAchievementName(achievementId);

    public abstract int Xbox_GetAchievementId(TAchievement achievementId);

    public virtual int GameCore_GetAchievementId(TAchievement achievementId) => Xbox_GetAchievementId(achievementId);

    public abstract int PS4_GetTrophyId(TAchievement achievementId);

    public virtual int PS5_GetTrophyId(TAchievement achievementId) => PS4_GetTrophyId(achievementId);

#pragma warning disable IDE1006 // The store's own spelling.
    public virtual string? iOS_GetAchievementName(TAchievement achievementId) => null;
#pragma warning restore IDE1006

    public abstract string? GooglePlay_GetAchievementName(TAchievement achievementId);

    public abstract void SetAchievementProgress(TAchievement achievementId, uint progress, uint total);

    public abstract void UpdateStatValue(TStat statId, int value);

    /// <summary>Reports the achievement as unlocked (100 percent); an id without a store identifier is dropped.</summary>
    public void UnlockAchievement(TAchievement achievementId)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[AchievementManager] UnlockAchievement {0}", achievementId));
        var name = GooglePlay_GetAchievementName(achievementId);
        if (string.IsNullOrEmpty(name))
        {
            return;
        }
        GamesService.ReportProgress(name, 100.0, ok => Log.Info("[AchievementManager] ReportProgress result " + ok));
    }

    /// <summary>Opens the achievements screen, signing in first when needed.</summary>
    public void ShowGameCenter()
    {
        var service = GamesService;
        Log.Info("[AchievementManager] ShowGameCenter - authenticated? " + service.IsAuthenticated);
        if (service.IsAuthenticated)
        {
            service.ShowAchievementsUI();
            return;
        }
        service.AuthenticateLocalUser(ok =>
        {
            Log.Info("[AchievementManager] Authenticate result: " + ok);
            if (ok)
            {
                service.ShowAchievementsUI();
            }
        });
    }

    protected override void Start()
    {
        StartRoutine(SignIn());
    }

    protected override void Update()
    {
        GamesService.Poll();
    }

    private IEnumerator SignIn()
    {
        var service = GamesService;
        service.Initialize();
        service.Activate();
        var answered = false;
        var status = SignInStatus.InternalError;
        service.Authenticate(SignInInteractivity.CanPromptOnce, s =>
        {
            status = s;
            answered = true;
        });
        yield return Wait.Until(() => answered);
        Log.Info("[AchievementManager] Authenticate result: " + status);
    }
}
