using System.Collections;
using Quillon.Authoring.Content;
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using Quillon.Game;
using Quillon.Localization;
using Quillon.Platform.Headless;
using Quillon.Platform.Stores;
using Quillon.Skein;
using Quillon.Tests.UI.Panels;
using Quillon.UI;
namespace Quillon.Tests.Game.Menus;

/// <summary>An analytics service that answers at once, with or without a required consent, and keeps the events it was given.</summary>
internal sealed class RecordingAnalytics : IAnalyticsService, IKeyValueStore
{
    public readonly List<string> Events = new();
    public readonly List<bool> CollectionSwitches = new();
    public bool ConsentRequired;

    public string PrivacyUrl { get; set; } = "https://privacy.example.org/policy";

    public string ConsentStatusKey => "consent";

    public IKeyValueStore Preferences => this;

    public void SetCollectionEnabled(bool enabled, Action? done)
    {
        CollectionSwitches.Add(enabled);
        done?.Invoke();
    }

    public void InitializeCore(Action<Exception?> done) => done(null);

    public void CheckForRequiredConsents(Action<IReadOnlyList<string>?, Exception?> done) =>
        done(ConsentRequired ? new[] { "gdpr" } : Array.Empty<string>(), null);

    public void OptOut()
    {
    }

    public void RecordEvent(string name, IReadOnlyDictionary<string, object?> parameters) => Events.Add(name);

    public void Poll()
    {
    }

    public bool HasKey(string key) => false;

    public void SetString(string key, string value)
    {
    }

    public void DeleteKey(string key)
    {
    }

    public void Save()
    {
    }
}

/// <summary>Stands in for the front end's menu video: remembers the tints it was given.</summary>
public sealed class TintRecorder : Component, IMenuVideoTint
{
    public readonly List<Color> Tints = new();

    public void TintVideo(Color targetColor) => Tints.Add(targetColor);
}

/// <summary>Stands in for the gameplay driver: hands out a live record.</summary>
public sealed class LiveRecord : Component, IStoryRecordSource
{
    public StoryData Record = new();

    public StoryData GetCurrentSaveData() => Record;
}

/// <summary>
/// A headless engine with the HUD, the menu screens and the scenes "Frontend", "Game" and
/// "LoadingScreen" (empty but for a <see cref="TintRecorder"/> in the front end and a
/// <see cref="LiveRecord"/> in the game when asked). Texts come from a table with every id of the
/// English ui.tsv (each text is the language, a colon and the id) in en, fr and de (and ar when asked).
/// </summary>
internal sealed class MenusRig : IDisposable
{
    public readonly LogCapture Log;
    public readonly HeadlessHost Host;
    public readonly RecordingAnalytics Analytics = new();
    public SoundRecorder Sounds = null!;
    public TintRecorder? Tint;
    public LiveRecord? Live;

    public MenusRig(string scene = "Frontend", MenuGameData? data = null, Document? story = null, bool consentRequired = false, bool liveRecord = false, bool mobile = false, bool arabic = false)
    {
        Log = Quillon.Framework.Log.Capture();
        Host = new HeadlessHost(logger: Log.Logger);
        MobileMode.IsActive = mobile;
        Analytics.ConsentRequired = consentRequired;
        StoreServices.Register(Host.Engine, analytics: Analytics);
        LocalizationSystem.RegisterTemplate(Host.Engine.Templates, () => MakeTable(arabic));
        InputSystem.RegisterTemplate(Host.Engine.Templates);
        SpriteManager.RegisterTemplate(Host.Engine.Templates, null);
        InputSystem.Init();
        HUDTemplates.Register(Host.Engine);
        MenuScreens.UseData(Host.Engine, data ?? new MenuGameData(), story);
        MenuScreens.Register(Host.Engine);
        HUDMenuHost.RegisterSetup(Host.Engine, (_, context) => Sounds = context.MenuRoot.AddComponent<SoundRecorder>());
        Host.Engine.Scenes.Register("Frontend", _ => Tint = Host.Engine.CreateObject("Menu video").AddComponent<TintRecorder>());
        Host.Engine.Scenes.Register("Game", _ =>
        {
            if (liveRecord)
            {
                Live = Host.Engine.CreateObject("Driver").AddComponent<LiveRecord>();
            }
        });
        Host.Engine.Scenes.Register(SceneManager.LOADING_SCENE, _ => { });
        if (scene.EndsWith(SceneManager.MOBILE_SUFFIX, StringComparison.Ordinal))
        {
            Host.Engine.Scenes.Register(scene, _ => Tint = Host.Engine.CreateObject("Menu video").AddComponent<TintRecorder>());
        }
        Host.Engine.Scenes.LoadScene(scene);
        _ = AnalyticsManager.Instance;
        Host.Step();
        Run(Saves.WaitForInit());
        Run(Saves.LoadOptionsData());
        Run(Saves.LoadStoryData());
        _ = Hud;
        Host.Step();
    }

    public static LocalizationFile MakeTable() => MakeTable(false);

    public static LocalizationFile MakeTable(bool arabic)
    {
        var source = ContentPaths.FindSource(AppContext.BaseDirectory) ?? throw new InvalidOperationException("content/ not found above the test folder");
        var keys = File.ReadAllLines(Path.Combine(source, "lang", "en", "ui.tsv"))
            .Where(l => l.Length > 0 && !l.TrimStart().StartsWith('#') && l.Contains('\t'))
            .Select(l => l[..l.IndexOf('\t')])
            .ToList();
        var font = Path.Combine(FontLibrary.FontsDirectory, "DejaVuSans.ttf");
        var table = new LocalizationFile { ObjectIds = { "Default" } };
        table.Keys.AddRange(keys);
        foreach (var id in arabic ? new[] { "en", "fr", "de", "ar" } : new[] { "en", "fr", "de" })
        {
            table.Languages.Add(new LocalizationFileLanguage
            {
                Id = id,
                EnglishName = id,
                Enabled = true,
                Values = keys.Select(k => (string?)(id + ":" + k)).ToList(),
                Objects = { new FontAsset("Default", font) },
            });
        }
        return table;
    }

    public Quillon.Framework.Engine Engine => Host.Engine;

    public SaveManager Saves => SaveManager.Instance!;

    public HUD Hud => HUD.Instance!;

    public EventSystem Events => EventSystem.For(Engine)!;

    public GameObject? Selected => Events.CurrentSelectedGameObject;

    public T Panel<T>(string name) where T : BasePanel => (T)Hud.Menu!.Panels.First(p => p.Name == name);

    public string SceneName => Engine.Scenes.Active.Name;

    public string OptionsFile => Path.Combine(Engine.Platform.Paths.PersistentDataPath, SaveManager.OPTIONS_FILENAME + ".txt");

    public string StoryFile => Path.Combine(Engine.Platform.Paths.PersistentDataPath, SaveManager.STORY_FILENAME + ".txt");

    public void Run(IEnumerator routine)
    {
        var running = Saves.StartRoutine(routine);
        if (!Host.RunUntil(() => running.IsDone, maxFrames: 600))
        {
            throw new TimeoutException("routine did not finish");
        }
    }

    /// <summary>Opens the menu at <paramref name="panel"/> as the front end does and waits until the panel takes input.</summary>
    public BasePanel ShowMenu(string panel)
    {
        Hud.StartRoutine(Hud.ShowMainMenu(panel));
        return WaitForPanel(panel);
    }

    public BasePanel WaitForPanel(string panel)
    {
        if (!Host.RunUntil(() => Hud.Menu!.CurrentPanel is { } p && p.Name == panel && p.IsInteractable, maxFrames: 600))
        {
            throw new TimeoutException("panel " + panel + " was not shown; current: " + Hud.Menu!.CurrentPanel?.Name);
        }
        Host.Step();
        return Hud.Menu!.CurrentPanel!;
    }

    /// <summary>One press and release of a key, a frame each.</summary>
    public void Press(Key key)
    {
        Host.Input.PressKey(key);
        Host.Step();
        Host.Input.ReleaseKey(key);
        Host.Step();
    }

    public bool RunUntilScene(string name) => Host.RunUntil(() => SceneName == name && !(SceneManager.Instance?.IsLoading ?? false), maxFrames: 900);

    /// <summary>A saved story in chapter <paramref name="chapter"/> at <paramref name="node"/> that has visited <paramref name="visited"/>.</summary>
    public void SetProgress(string chapter, string node, params string[] visited)
    {
        Saves.StoryData = new StoryData
        {
            State = new StoryState { CurrentChapter = chapter, CurrentNode = node, VisitedNodes = visited.ToList() },
            Decisions = 3,
        };
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
    }
}
