namespace Quillon.Platform.Stores;

/// <summary>The platform's persistent key-value store, as far as analytics needs it.</summary>
public interface IKeyValueStore
{
    bool HasKey(string key);

    void SetString(string key, string value);

    void DeleteKey(string key);

    /// <summary>Writes the changes to disk.</summary>
    void Save();
}

/// <summary>
/// The analytics service as the game needs it. Answers arrive on the thread that calls <see cref="Poll"/>
/// (the main thread, once per frame).
/// </summary>
public interface IAnalyticsService
{
    /// <summary>Address of the service's privacy policy; empty when none is set.</summary>
    string PrivacyUrl { get; }

    /// <summary>The key under which the service keeps the player's consent status in <see cref="Preferences"/>.</summary>
    string ConsentStatusKey { get; }

    IKeyValueStore Preferences { get; }

    /// <summary>Switches data collection on or off; <paramref name="done"/> (optional) runs when it has been applied.</summary>
    void SetCollectionEnabled(bool enabled, Action? done);

    /// <summary>Starts the services core; the answer carries the failure, or none.</summary>
    void InitializeCore(Action<Exception?> done);

    /// <summary>The consents the player's region requires before anything may be collected.</summary>
    void CheckForRequiredConsents(Action<IReadOnlyList<string>?, Exception?> done);

    /// <summary>Stops collecting and deletes what was collected.</summary>
    void OptOut();

    void RecordEvent(string name, IReadOnlyDictionary<string, object?> parameters);

    void Poll();
}
