using System.Text.Json;

using Quillon.Framework;
using Quillon.Platform.Delivery;
namespace Quillon.Platform.Stores;

/// <summary>
/// An analytics service of our own: nothing leaves the machine. While collection is on and the player has
/// not opted out, each event is appended as one JSON line ({"time", "name", "parameters"}) to a file of
/// the user's data folder; otherwise events are dropped. Opting out stores the opt-out under
/// <see cref="ConsentStatusKey"/> and deletes the events file.
/// </summary>
public sealed class LocalAnalyticsService : IAnalyticsService
{
    public const string EVENTS_FILE = "analytics-events.jsonl";
    public const string CONSENT_KEY = "analytics.optedOut";

    private readonly MainThreadQueue _Queue;
    private readonly Logger _Logger;
    private bool _Collecting;

    public LocalAnalyticsService(string eventsPath, IKeyValueStore preferences, Logger? logger = null)
    {
        EventsPath = eventsPath;
        Preferences = preferences;
        _Logger = logger ?? Log.Current;
        _Queue = new MainThreadQueue(_Logger, nameof(LocalAnalyticsService));
    }

    /// <summary>Events and preferences in the user's data folder.</summary>
    public static LocalAnalyticsService ForApp(AppPaths paths, Logger? logger = null) => new(
        Path.Combine(paths.PersistentDataPath, EVENTS_FILE),
        new LocalPreferences(Path.Combine(paths.PersistentDataPath, LocalPreferences.FILE_NAME), logger),
        logger);

    public string EventsPath { get; }

    public IKeyValueStore Preferences { get; }

    public string ConsentStatusKey => CONSENT_KEY;

    /// <summary>The privacy-policy address (a setting; empty when there is none).</summary>
    public string PrivacyUrl { get; set; } = "";

    /// <summary>The consents the region requires (a setting; none by default, since nothing leaves the machine).</summary>
    public List<string> RequiredConsents { get; } = new();

    /// <summary>Makes <see cref="InitializeCore"/> fail (a setting for hosts without the service, and for tests).</summary>
    public Exception? CoreFailure { get; set; }

    /// <summary>Makes <see cref="CheckForRequiredConsents"/> fail.</summary>
    public Exception? ConsentFailure { get; set; }

    /// <summary>Events are written now.</summary>
    public bool IsCollecting => _Collecting && !Preferences.HasKey(CONSENT_KEY);

    public void SetCollectionEnabled(bool enabled, Action? done)
    {
        _Collecting = enabled;
        if (done != null)
        {
            _Queue.Post(done);
        }
    }

    public void InitializeCore(Action<Exception?> done)
    {
        var failure = CoreFailure;
        _Queue.Post(() => done(failure));
    }

    public void CheckForRequiredConsents(Action<IReadOnlyList<string>?, Exception?> done)
    {
        var failure = ConsentFailure;
        var consents = failure == null ? RequiredConsents.ToList() : null;
        _Queue.Post(() => done(consents, failure));
    }

    public void OptOut()
    {
        _Collecting = false;
        Preferences.SetString(CONSENT_KEY, "1");
        Preferences.Save();
        if (File.Exists(EventsPath))
        {
            File.Delete(EventsPath);
        }
    }

    public void RecordEvent(string name, IReadOnlyDictionary<string, object?> parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        if (!IsCollecting || string.IsNullOrEmpty(name))
        {
            return;
        }
        var line = new Dictionary<string, object?>
        {
            ["time"] = DateTime.UtcNow.ToString("O"),
            ["name"] = name,
            ["parameters"] = parameters.ToDictionary(p => p.Key, p => Plain(p.Value)),
        };
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(EventsPath));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            File.AppendAllText(EventsPath, JsonSerializer.Serialize(line) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _Logger.Exception(e, "[LocalAnalyticsService] Could not write the event " + name);
        }
    }

    public void Poll() => _Queue.Drain();

    // Texts, numbers and flags stay as they are; anything else is written as its text.
    private static object? Plain(object? value) => value switch
    {
        null or string or bool or int or long or float or double or decimal or short or byte or uint or ulong => value,
        _ => value.ToString(),
    };
}
