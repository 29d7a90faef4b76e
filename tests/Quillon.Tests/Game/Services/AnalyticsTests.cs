using System.Text.Json;
using Quillon.Framework;
using Quillon.Game;
using Quillon.Localization;
using Quillon.Platform.Headless;
using Quillon.Platform.Stores;
namespace Quillon.Tests.Game.Services;

public sealed class AnalyticsTests : IDisposable
{
    private readonly LogCapture _Log = Log.Capture();
    private readonly HeadlessHost _Host;
    private readonly LocalAnalyticsService _Service;
    private readonly LocalPreferences _Preferences;

    public AnalyticsTests()
    {
        _Host = new HeadlessHost(logger: _Log.Logger);
        var data = _Host.Engine.Platform.Paths.PersistentDataPath;
        _Preferences = new LocalPreferences(Path.Combine(data, "preferences.json"), _Log.Logger);
        _Service = new LocalAnalyticsService(Path.Combine(data, "analytics-events.jsonl"), _Preferences, _Log.Logger);
        StoreServices.Register(_Host.Engine, analytics: _Service);
    }

    public void Dispose()
    {
        _Host.Dispose();
        _Log.Dispose();
    }

    private AnalyticsManager Initialized()
    {
        var manager = AnalyticsManager.Instance!;
        Assert.True(_Host.RunUntil(() => manager.InitializeDone, 20));
        return manager;
    }

    private List<JsonElement> Events() => File.Exists(_Service.EventsPath)
        ? File.ReadAllLines(_Service.EventsPath).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList()
        : [];

    [Fact]
    public void When_consent_is_required_the_option_is_only_stored_and_nothing_is_written()
    {
        _Service.RequiredConsents.Add("pipl");
        var manager = Initialized();

        manager.Enabled = true;
        manager.SendEvent("GameOver", null);

        Assert.False(manager.Allowed);
        Assert.True(manager.Enabled);
        Assert.False(_Service.IsCollecting);
        Assert.Empty(Events());
        Assert.False(File.Exists(_Preferences.FilePath));
    }

    [Fact]
    public void Without_required_consent_the_option_switches_collection_and_opting_out_deletes_the_events()
    {
        var manager = Initialized();
        Assert.True(manager.Allowed);

        manager.Enabled = true;
        manager.SendEvent("GameOver", null);
        manager.SendEvent("Achievement", new Dictionary<string, object?> { ["achievementName"] = "First date" });
        var written = Events();
        Assert.Equal(["GameOver", "Achievement"], written.Select(e => e.GetProperty("name").GetString()));
        Assert.Empty(written[0].GetProperty("parameters").EnumerateObject());
        Assert.Equal("First date", written[1].GetProperty("parameters").GetProperty("achievementName").GetString());

        manager.Enabled = false;
        manager.SendEvent("Dropped", null);
        Assert.False(File.Exists(_Service.EventsPath));
        Assert.True(new LocalPreferences(_Preferences.FilePath).HasKey(_Service.ConsentStatusKey));

        manager.Enabled = false;
        Assert.False(_Service.IsCollecting);

        manager.Enabled = true;
        Assert.False(new LocalPreferences(_Preferences.FilePath).HasKey(_Service.ConsentStatusKey));
        manager.SendEvent("Back", null);
        Assert.Equal(["Back"], Events().Select(e => e.GetProperty("name").GetString()));
    }

    [Fact]
    public void An_option_written_before_initialization_completes_is_not_applied_later()
    {
        var manager = AnalyticsManager.Instance!;
        manager.Enabled = true;
        _Host.RunUntil(() => manager.InitializeDone, 20);

        manager.SendEvent("StartGame", null);

        Assert.True(manager.Allowed);
        Assert.True(manager.Enabled);
        Assert.Empty(Events());
    }

    [Theory]
    [InlineData(true, false, "[AnalyticsManager] Error initializing services core", true)]
    [InlineData(false, true, "[AnalyticsManager] Error initializing analytics service", false)]
    public void Start_up_failures_are_logged_with_their_exception(bool coreFails, bool consentFails, string line, bool allowed)
    {
        _Service.CoreFailure = coreFails ? new InvalidOperationException("core down") : null;
        _Service.ConsentFailure = consentFails ? new InvalidOperationException("consent down") : null;

        var manager = Initialized();

        Assert.Equal(allowed, manager.Allowed);
        var errors = _Log.Errors.ToList();
        Assert.Equal(2, errors.Count);
        Assert.Equal(line, errors[0]);
        Assert.Contains("InvalidOperationException: " + (coreFails ? "core down" : "consent down"), errors[1]);
    }

    [Fact]
    public void StartGame_carries_the_current_language()
    {
        var table = new LocalizationFile();
        table.Languages.Add(new LocalizationFileLanguage { Id = "fr", Enabled = true });
        LocalizationSystem.RegisterTemplate(_Host.Engine.Templates, () => table);
        LocalizationSystem.Instance!.CurrentLanguage = "fr";
        var manager = Initialized();
        manager.Enabled = true;

        manager.StartGame();

        var e = Events().Single();
        Assert.Equal("StartGame", e.GetProperty("name").GetString());
        Assert.Equal("fr", e.GetProperty("parameters").GetProperty("languageId").GetString());
        Assert.True(DateTime.TryParse(e.GetProperty("time").GetString(), out _));
    }

    [Fact]
    public void A_failing_consent_store_is_logged_and_the_option_kept()
    {
        var manager = Initialized();
        Directory.CreateDirectory(_Preferences.FilePath);

        manager.Enabled = true;

        Assert.True(manager.Enabled);
        Assert.Equal("[AnalyticsManager] Error in SetAnalyticsEnabled", _Log.Errors.First());
        Assert.Equal(2, _Log.Errors.Count());
    }

    [Theory]
    [InlineData("https://quillon.example/privacy", true)]
    [InlineData("http://quillon.example/privacy?lang=fr", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void The_privacy_policy_opens_only_web_addresses(string url, bool opened)
    {
        _Service.PrivacyUrl = url;
        AnalyticsManager.Init();

        AnalyticsManager.OpenPrivacyPolicy();

        Assert.Equal(opened ? [url] : [], _Host.Application.OpenedUrls);
        Assert.Equal(opened ? 0 : 1, _Log.Warnings.Count());
    }
}
