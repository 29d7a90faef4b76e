using System.Text.Json;
using Quillon.Framework;
using Quillon.Game;
using Quillon.Platform.Headless;
using Quillon.Platform.Stores;
namespace Quillon.Tests.Game.Services;

public sealed class AchievementTests : IDisposable
{
    private readonly LogCapture _Log = Log.Capture();
    private readonly HeadlessHost _Host;
    private readonly LocalGamesService _Games;
    private readonly List<IReadOnlyList<LocalAchievement>> _Screens = new();

    public AchievementTests()
    {
        _Host = new HeadlessHost(logger: _Log.Logger);
        _Games = LocalGamesService.ForApp(_Host.Engine.Platform.Paths, _Log.Logger);
        _Games.AchievementsScreenRequested += list => _Screens.Add(list);
        StoreServices.Register(_Host.Engine, games: _Games);
    }

    public void Dispose()
    {
        _Host.Dispose();
        _Log.Dispose();
    }

    private string StorePath => Path.Combine(_Host.Engine.Platform.Paths.PersistentDataPath, "achievements.json");

    private AchievementManager SignedIn()
    {
        var manager = AchievementManager.Instance!;
        _Host.Step(2);
        return manager;
    }

    [Fact]
    public void An_unlock_is_reported_once_signed_in_and_kept_in_the_store_across_runs()
    {
        var manager = SignedIn();
        manager.Initialize();
        Assert.Contains("[AchievementManager] Authenticate result: Success", _Log.Infos);

        manager.UnlockAchievement(3);
        manager.UnlockAchievement(19);
        _Host.Step();

        Assert.Equal(2, _Log.Infos.Count(i => i == "[AchievementManager] ReportProgress result True"));
        Assert.Contains("[AchievementManager] UnlockAchievement 3", _Log.Infos);
        Assert.False(File.Exists(StorePath + ".tmp"));
        using (var json = JsonDocument.Parse(File.ReadAllText(StorePath)))
        {
            Assert.Equal("quillon", json.RootElement.GetProperty("applicationId").GetString());
        }
        var reread = new LocalGamesService(StorePath, _Log.Logger).Achievements;
        Assert.Equal(["quillon.achievement.03", "quillon.achievement.19"], reread.Select(a => a.Id));
        Assert.All(reread, a => Assert.True(a.Unlocked));
        Assert.All(reread, a => Assert.Equal(100, a.Percent));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(20)]
    [InlineData(-1)]
    public void Ids_without_a_store_identifier_log_the_unlock_and_report_nothing(int id)
    {
        var manager = SignedIn();

        manager.UnlockAchievement(id);
        _Host.Step();

        Assert.Contains("[AchievementManager] UnlockAchievement " + id, _Log.Infos);
        Assert.DoesNotContain(_Log.Infos, i => i.StartsWith("[AchievementManager] ReportProgress", StringComparison.Ordinal));
        Assert.False(File.Exists(StorePath));
    }

    [Fact]
    public void A_repeated_unlock_is_reported_again_and_keeps_its_first_time()
    {
        var manager = SignedIn();
        manager.UnlockAchievement(5);
        _Host.Step();
        var first = _Games.Achievements.Single().UnlockedUtc;

        manager.UnlockAchievement(5);
        _Host.Step();

        Assert.Equal(2, _Log.Infos.Count(i => i == "[AchievementManager] ReportProgress result True"));
        Assert.Equal(first, _Games.Achievements.Single().UnlockedUtc);
    }

    [Fact]
    public void Signed_out_and_declining_shows_nothing_and_accepting_later_shows_the_screen()
    {
        _Games.AllowSignIn = false;
        var manager = SignedIn();
        Assert.Contains("[AchievementManager] Authenticate result: Canceled", _Log.Infos);

        manager.ShowGameCenter();
        _Host.Step();
        Assert.Contains("[AchievementManager] ShowGameCenter - authenticated? False", _Log.Infos);
        Assert.Contains("[AchievementManager] Authenticate result: False", _Log.Infos);
        Assert.Empty(_Screens);

        manager.UnlockAchievement(1);
        _Host.Step();
        Assert.Contains("[AchievementManager] ReportProgress result False", _Log.Infos);

        _Games.AllowSignIn = true;
        manager.ShowGameCenter();
        _Host.Step(2);
        Assert.Contains("[AchievementManager] Authenticate result: True", _Log.Infos);
        Assert.Single(_Screens);

        manager.UnlockAchievement(1);
        manager.ShowGameCenter();
        _Host.Step();
        Assert.Contains("[AchievementManager] ShowGameCenter - authenticated? True", _Log.Infos);
        Assert.Equal(2, _Screens.Count);
        Assert.Equal("quillon.achievement.01", _Screens[1].Single(a => a.Unlocked).Id);
    }

    [Fact]
    public void Progress_never_goes_back_and_unlocks_at_one_hundred_percent()
    {
        _Games.Authenticate(SignInInteractivity.NoPrompt, _ => { });
        var answers = new List<bool>();

        _Games.ReportProgress("a", 40, answers.Add);
        _Games.ReportProgress("a", 20, answers.Add);
        Assert.Equal(40, _Games.Achievements.Single().Percent);
        Assert.False(_Games.Achievements.Single().Unlocked);
        _Games.ReportProgress("a", 250, answers.Add);
        _Games.ReportProgress("b", double.NaN, answers.Add);
        _Games.ReportProgress("", 100, answers.Add);
        _Games.Poll();

        Assert.Equal([true, true, true, false, false], answers);
        Assert.Equal(100, _Games.Achievements.Single().Percent);
        Assert.True(_Games.Achievements.Single().Unlocked);
    }

    [Fact]
    public void An_unreadable_store_is_kept_aside_and_the_next_unlock_starts_a_new_one()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);
        File.WriteAllText(StorePath, "{ not json");
        var manager = SignedIn();

        manager.UnlockAchievement(2);
        _Host.Step();

        Assert.Equal("{ not json", File.ReadAllText(StorePath + ".bad"));
        Assert.Contains(_Log.Errors, e => e.StartsWith("[LocalGamesService] Unreadable achievement store", StringComparison.Ordinal));
        Assert.Equal("quillon.achievement.02", new LocalGamesService(StorePath, _Log.Logger).Achievements.Single().Id);
    }

    [Fact]
    public void Store_tables_map_numbers_one_to_nineteen()
    {
        var manager = AchievementManager.Instance!;
        manager.GooglePlayIds[6] = "CgkI-seven";

        Assert.Equal("CgkI-seven", manager.GooglePlay_GetAchievementName(7));
        Assert.Equal("achievement_19", manager.Steam_GetAchievementName(19));
        Assert.Equal("achievement_01", manager.EpicGames_GetAchievementName(1));
        Assert.Equal("achievement_01", manager.iOS_GetAchievementName(1));
        Assert.Null(manager.Steam_GetAchievementName(20));
        Assert.Equal(12, manager.GameCore_GetAchievementId(12));
        Assert.Equal(12, manager.PS5_GetTrophyId(12));
    }
}
