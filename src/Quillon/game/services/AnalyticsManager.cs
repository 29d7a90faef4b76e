using System.Collections;
using Quillon.Core;
using Quillon.Framework;
using Quillon.Localization;
using Quillon.Platform.Delivery;
using Quillon.Platform.Stores;
namespace Quillon.Game;

/// <summary>
/// Between the game and the analytics service: starts the service with collection off, learns whether the
/// player's region requires an explicit consent, applies the player's analytics option only when it does not,
/// and forwards the game's named events.
/// </summary>
public sealed class AnalyticsManager : MonoSingleton<AnalyticsManager>
{
    public const string EVENT_START_GAME = "StartGame";
    public const string EVENT_GAME_OVER = "GameOver";
    public const string EVENT_ACHIEVEMENT = "Achievement";
    public const string PARAM_LANGUAGE_ID = "languageId";
    public const string PARAM_ACHIEVEMENT_NAME = "achievementName";

    private static readonly IReadOnlyDictionary<string, object?> _NoParameters = new Dictionary<string, object?>();

    private IAnalyticsService? _Service;
    private bool _Enabled;

    /// <summary>True when the service reported that no consent is required; only then does <see cref="Enabled"/> take effect.</summary>
    public bool Allowed { get; private set; }

    /// <summary>True once <see cref="Initialize"/> has finished (whatever its outcome).</summary>
    public bool InitializeDone { get; private set; }

    /// <summary>
    /// The player's analytics option as last applied. It hides the component's own enabled flag on purpose:
    /// the service component itself is never disabled (reach that flag through <see cref="Component"/>).
    /// </summary>
    public new bool Enabled
    {
        get => _Enabled;
        set => SetAnalyticsEnabled(value);
    }

    /// <summary>The analytics service of this engine (registered by the host, or the local one).</summary>
    public IAnalyticsService Service => _Service ??= StoreServices.Analytics(Engine);

    /// <summary>Creates the service; the host calls it once after the first scene has loaded.</summary>
    public static void Init()
    {
        _ = Instance;
    }

    /// <summary>Switches collection off, starts the services core and asks which consents are required.</summary>
    public IEnumerator Initialize()
    {
        var service = Service;
        var done = false;
        service.SetCollectionEnabled(false, () => done = true);
        yield return Wait.Until(() => done);

        done = false;
        Exception? coreError = null;
        service.InitializeCore(e =>
        {
            coreError = e;
            done = true;
        });
        yield return Wait.Until(() => done);
        if (coreError != null)
        {
            Log.Error("[AnalyticsManager] Error initializing services core");
            Log.Exception(coreError, "[AnalyticsManager] Services core");
        }

        done = false;
        IReadOnlyList<string>? consents = null;
        Exception? consentError = null;
        service.CheckForRequiredConsents((list, e) =>
        {
            consents = list;
            consentError = e;
            done = true;
        });
        yield return Wait.Until(() => done);
        InitializeDone = true;
        if (consentError != null || consents == null)
        {
            Log.Error("[AnalyticsManager] Error initializing analytics service");
            Log.Exception(consentError ?? new InvalidOperationException("No consent list"), "[AnalyticsManager] Analytics service");
            yield break;
        }
        Allowed = consents.Count == 0;
    }

    /// <summary>Records an event; the service itself drops what it may not collect.</summary>
    public void SendEvent(string eventId, IReadOnlyDictionary<string, object?>? eventParams)
    {
        Service.RecordEvent(eventId, eventParams ?? _NoParameters);
    }

    /// <summary>"StartGame" with the current language id.</summary>
    public void StartGame()
    {
        var language = LocalizationSystem.Instance?.CurrentLanguage;
        SendEvent(EVENT_START_GAME, new Dictionary<string, object?> { [PARAM_LANGUAGE_ID] = language });
    }

    /// <summary>Opens the analytics service's privacy policy in the browser (only an http or https address).</summary>
    public static void OpenPrivacyPolicy()
    {
        var instance = Instance;
        if (instance == null)
        {
            return;
        }
        var url = instance.Service.PrivacyUrl;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || !HttpPackSource.IsWebScheme(address))
        {
            Log.Warning("[AnalyticsManager] No valid privacy-policy address: '" + url + "'");
            return;
        }
        instance.Engine.Application.OpenUrl(address.AbsoluteUri);
    }

    protected override void Start()
    {
        StartRoutine(Initialize());
    }

    protected override void Update()
    {
        Service.Poll();
    }

    private void SetAnalyticsEnabled(bool value)
    {
        _Enabled = value;
        if (!Allowed)
        {
            return;
        }
        var service = Service;
        try
        {
            if (value)
            {
                service.Preferences.DeleteKey(service.ConsentStatusKey);
                service.Preferences.Save();
            }
            else
            {
                service.OptOut();
            }
            service.SetCollectionEnabled(_Enabled, null);
        }
        catch (Exception e)
        {
            Log.Error("[AnalyticsManager] Error in SetAnalyticsEnabled");
            Log.Exception(e, "[AnalyticsManager] SetAnalyticsEnabled");
        }
    }
}
