/*
 * Runs a whole game scene on a headless host, so that tests can drive it frame by frame. The
 * constructor sets up the host, templates, services and fresh saves, calls the before hook, builds
 * the GameLogic and then starts recording story events. After that, time passes through Step,
 * which lets Advance play the part of each scripted player and then steps the engine. Advance
 * reads the calls made on a player since the last frame and answers them through its state and
 * events, with one Film per player as memory. The analytics and key-value classes at the end are
 * in-memory services for the same host.
 */
using System.Globalization;
using Quillon.Authoring.Content;
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Game;
using Quillon.Platform.Headless;
using Quillon.Platform.Media;
using Quillon.Platform.Stores;
using Quillon.Skein;
using Quillon.Tests.UI.Panels;
using Quillon.Tests.Video;
using Quillon.UI;
using Quillon.Video;
namespace Quillon.Tests.Game.Play;

/// <summary>
/// A game scene on a headless host: the driver over a two-player sequence of scripted players that
/// behave like films (ready when opened, started when played, time running with the frames, finished
/// at their length, seeks answered next frame), a default and an input panel, and recording overlays.
/// </summary>
internal sealed class GameRig : IDisposable
{
    /// <summary>
    /// Seconds per frame, so 20 frames make one second; both the films and the engine advance by
    /// this step.
    /// </summary>
    public const double FRAME = 0.05;

    private readonly Dictionary<ScriptedVideoPlayer, Film> _Films = new();

    public GameRig(Document document, LogCapture log, Action<GameRig>? before = null, Action<GameLogic>? configure = null,
        Func<Quillon.Framework.Engine, GameLogic>? build = null)
    {
        Log = log;
        (Host, Players) = VideoTextureTests.MakeHost(log);
        Document = document;
        var engine = Host.Engine;
        TestLocalization.Register(engine);
        InputSystem.RegisterTemplate(engine.Templates);
        HUDTemplates.Register(engine);
        StoreServices.Register(engine, analytics: Analytics);
        engine.Scenes.Register(SceneManager.LOADING_SCENE, _ => engine.CreateObject("Loading"));
        engine.Scenes.Register(GameLogic.FRONTEND_SCENE, _ => engine.CreateObject("FrontendMarker"));
        var saves = SaveManager.Instance!;
        // Options and story data are replaced before the hook runs, so a test starts from an empty
        // save unless its hook puts in a position of its own.
        saves.Options = OptionsData.Default();
        saves.StoryData = new StoryData();
        // Game is still null at this point. The hook may use Host, the saves and the Durations,
        // Broken and HeldBack sets, but not Video, Story or the panels.
        before?.Invoke(this);
        // When build is given, it makes the whole scene and configure is not called.
        Game = Host.Engine.Construct(() => build != null ? build(Host.Engine) : Build(Host.Engine, configure));
        // The subscription needs the Story that construction creates, so an event raised during
        // construction would not be in the list.
        Game.Story!.OnEvent += e => Events.Add((e.Event, Video.CurrentTime, e.Skip));
    }

    public HeadlessHost Host { get; }

    public RecordingAnalytics Analytics { get; } = new();

    public LogCapture Log { get; }

    public List<ScriptedVideoPlayer> Players { get; }

    public Document Document { get; }

    public GameLogic Game { get; private set; } = null!;

    public VideoTextureSequence Video => Game.Video!;

    public ChoicePanel DefaultPanel => Game.DefaultPanel!;

    /// <summary>Every story event with the video time at which it arrived.</summary>
    public List<(string Name, double Time, bool Skip)> Events { get; } = new();

    /// <summary>Length of each video by name; 30 s when not listed.</summary>
    public Dictionary<string, double> Durations { get; } = new(StringComparer.Ordinal);

    /// <summary>Videos whose players report an error instead of getting ready.</summary>
    public HashSet<string> Broken { get; } = new(StringComparer.Ordinal);

    /// <summary>Videos whose players do not report ready by themselves.</summary>
    public HashSet<string> HeldBack { get; } = new(StringComparer.Ordinal);

    public Story Story => Game.Story!;

    public string? CurrentNodeId => Story.DebugGetCurrentNode()?.Id;

    public double Time => Video.CurrentTime;

    public static Document Compile(string source) => StoryCompiler.Compile(StorySourceParser.ParseText("test.story", source, validate: false));

    private GameLogic Build(Quillon.Framework.Engine engine, Action<GameLogic>? configure)
    {
        var root = engine.CreateObject("Game");
        root.GetOrAddRect().Stretch();
        var seqObject = engine.CreateObject("Sequence", root);
        // Both players sit on one object and are handed to the sequence explicitly, which gives it
        // a second player to open the next film on while the first one plays.
        var v1 = seqObject.AddComponent<VideoTexture>();
        var v2 = seqObject.AddComponent<VideoTexture>();
        var seq = seqObject.AddComponent<VideoTextureSequence>();
        seq.Video1 = v1;
        seq.Video2 = v2;
        var renderer = engine.CreateObject("Screen", root).AddComponent<VideoRendererUI>();
        renderer.Source = seq;
        var layout = engine.CreateObject("Layout", root);
        layout.GetOrAddRect().Stretch();
        layout.AddComponent<UIGroup>();
        var game = root.AddComponent<GameLogic>();
        game.Document = Document;
        game.Video = seq;
        game.VideoRenderer = renderer;
        game.LayoutParent = layout.GetOrAddRect();
        game.DefaultPanel = MakePanel(engine, layout, "Default", requiresInput: false);
        game.DebugPanel = MakePanel(engine, layout, "Debug", requiresInput: true);
        // Stories pick this panel by its name with the line param UI "Selection", so the name must
        // stay in step with them.
        game.OtherPanels.Add(MakePanel(engine, layout, "Selection", requiresInput: true));
        // Runs last, when every field is filled, so a test can replace any part of the scene
        // before construction ends.
        configure?.Invoke(game);
        return game;
    }

    private static ChoicePanel MakePanel(Quillon.Framework.Engine engine, GameObject parent, string name, bool requiresInput)
    {
        var go = engine.CreateObject(name, parent);
        go.GetOrAddRect().Stretch();
        go.AddComponent<UIGroup>();
        var panel = go.AddComponent<ChoicePanel>();
        panel.RequiresInput = requiresInput;
        var container = engine.CreateObject("Buttons", go);
        container.GetOrAddRect().Stretch();
        container.AddComponent<UIGroup>();
        panel.ButtonParent = container.AddComponent<VerticalLayoutGroup>();
        // Uses the registered button template if the engine has one, and otherwise the one that
        // GameTestKit supplies.
        panel.ButtonPrefab = engine.Templates.Load(GameTestKit.BUTTON_TEMPLATE) ?? GameTestKit.ButtonTemplate(engine);
        var timer = engine.CreateObject("Timer", go);
        panel.TimerParent = timer;
        panel.TimerBackground = engine.CreateObject("TimerBackground", timer);
        panel.TimerFill = engine.CreateObject("Fill", panel.TimerBackground).AddComponent<UIImage>();
        return panel;
    }

    /// <summary>Runs frames until the condition holds; false after <paramref name="seconds"/> of play.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 120)
    {
        // The condition is tested before each frame and once more after the last, so one that
        // already holds costs no frame, and one that comes true in the last frame still counts.
        for (var t = 0.0; t < seconds; t += FRAME)
        {
            if (condition())
            {
                return true;
            }
            Step();
        }
        return condition();
    }

    public void RunFor(double seconds)
    {
        // The small margin absorbs rounding in the repeated addition of 0.05; without it a sum
        // just below the target would add a frame. RunFor(0.3) gives 6 frames and RunFor(0) none.
        for (var t = 0.0; t < seconds - 1e-9; t += FRAME)
        {
            Step();
        }
    }

    /// <summary>Plays the current video up to just past <paramref name="time"/> seconds.</summary>
    public void RunToVideoTime(double time)
    {
        // Returns without stepping if the playing video is already past the time. The message is
        // built after the run, so it reports where the video stopped.
        Assert.True(RunUntil(() => Video.IsPlaying && Video.CurrentTime > time), "video time " + time + " not reached; at " + Video.CurrentTime);
    }

    /// <summary>Runs until the named video shows its first frame on the active player.</summary>
    public void RunToVideo(string name)
    {
        // Time is still 0 on the frame that shows the first picture, so waiting for more than 0
        // means that the film is really moving, one frame later.
        Assert.True(RunUntil(() => Video.Filename == name && Video.IsPlaying && Video.CurrentTime > 0), "video " + name + " not reached; playing " + Video.Filename);
    }

    /// <summary>One frame: the films advance, then the engine runs.</summary>
    public void Step()
    {
        // Films go first so that the engine sees their new time and events in the same frame. What
        // the engine then asks of a player is answered in the next Step, as with a real player
        // that needs time.
        foreach (var p in Players)
        {
            Advance(p);
        }
        Host.Step(FRAME);
    }

    /// <summary>
    /// Takes the last match, because a film name may have been opened on more than one player; null
    /// when no player that is not idle holds it.
    /// </summary>
    public ScriptedVideoPlayer? PlayerOf(string name) => Players.LastOrDefault(p => p.Opened != null && Path.GetFileNameWithoutExtension(p.Opened) == name && p.State != MediaPlayerState.Idle);

    private void Advance(ScriptedVideoPlayer p)
    {
        if (!_Films.TryGetValue(p, out var film))
        {
            film = new Film();
            _Films[p] = film;
        }
        // Film.Calls is the index of the first call not yet handled, so each call is acted on once
        // and in the order in which it was made.
        for (; film.Calls < p.Calls.Count; film.Calls++)
        {
            var call = p.Calls[film.Calls];
            if (call.StartsWith("open ", StringComparison.Ordinal))
            {
                // Cuts the path out between "open " (5 characters) and the last " @", then drops
                // folder and extension, so a path ending in VidA.mp4 gives "VidA", the key used in
                // Durations, Broken and HeldBack.
                film.Reset(Path.GetFileNameWithoutExtension(call[5..call.LastIndexOf(" @", StringComparison.Ordinal)]));
                p.CurrentTime = 0;
            }
            else if (call.StartsWith("seek ", StringComparison.Ordinal))
            {
                // Parsed with the invariant culture so that the decimal point is read alike on
                // every machine, and clamped so that a seek cannot leave the film.
                p.CurrentTime = Math.Clamp(double.Parse(call[5..], CultureInfo.InvariantCulture), 0, p.Duration);
                // Lets a film that had reached its end run, and finish, again after a seek.
                film.Finished = false;
                p.Raise(MediaPlayerEventKind.FinishedSeeking);
            }
        }
        if (p.State == MediaPlayerState.Opening && !film.Ready && film.Name != null && Broken.Contains(film.Name))
        {
            // Reported once, like a player that cannot decode the file.
            film.Ready = true;
            p.Raise(MediaPlayerEventKind.Error, -2);
            return;
        }
        // Removing a name from HeldBack lets the film become ready at the next frame. Its duration
        // is looked up only here, so a test may set it after constructing the rig but before this
        // point.
        if (p.State == MediaPlayerState.Opening && !film.Ready && film.Name != null && !HeldBack.Contains(film.Name))
        {
            film.Ready = true;
            p.Duration = Durations.GetValueOrDefault(film.Name, 30);
            p.State = MediaPlayerState.Ready;
            p.Raise(MediaPlayerEventKind.ReadyToPlay);
        }
        if (p.State == MediaPlayerState.Playing)
        {
            if (!film.Started)
            {
                // The first playing frame shows a picture and raises the two events without moving
                // time, so a film's position is 0 when its first frame arrives.
                film.Started = true;
                p.ShowFrame();
                p.Raise(MediaPlayerEventKind.Started);
                p.Raise(MediaPlayerEventKind.FirstFrameReady);
                return;
            }
            if (film.Finished)
            {
                return;
            }
            // Stops exactly at the length: with 30 s, a position of 29.97 goes to 30 and not to
            // 30.02.
            p.CurrentTime = Math.Min(p.Duration, p.CurrentTime + FRAME);
            p.ShowFrame();
            if (p.CurrentTime >= p.Duration)
            {
                if (p.IsLooping)
                {
                    // A looping film starts over and stays in the Playing state. It never raises
                    // FinishedPlaying, so nothing in the game may wait for its end.
                    p.CurrentTime = 0;
                }
                else
                {
                    film.Finished = true;
                    p.State = MediaPlayerState.Finished;
                    p.Raise(MediaPlayerEventKind.FinishedPlaying);
                }
            }
        }
    }

    public void Dispose() => Host.Dispose();

    private sealed class Film
    {
        /// <summary>
        /// Not cleared by Reset: the player's call list keeps growing across films, and starting
        /// from 0 again would replay old open and seek calls.
        /// </summary>
        public int Calls;
        public string? Name;
        public bool Ready;
        public bool Started;
        public bool Finished;

        public void Reset(string name)
        {
            Name = name;
            Ready = false;
            Started = false;
            Finished = false;
        }
    }
}

/// <summary>An analytics service that keeps the names of the events it was given.</summary>
internal sealed class RecordingAnalytics : IAnalyticsService
{
    public List<string> Events { get; } = new();

    public string PrivacyUrl => "";

    public string ConsentStatusKey => "consent";

    public IKeyValueStore Preferences { get; } = new MemoryStore();

    /// <summary>
    /// The callbacks here are answered at once, without an error and with no consents required, so
    /// start-up never waits for analytics.
    /// </summary>
    public void SetCollectionEnabled(bool enabled, Action? done) => done?.Invoke();

    public void InitializeCore(Action<Exception?> done) => done(null);

    public void CheckForRequiredConsents(Action<IReadOnlyList<string>?, Exception?> done) => done([], null);

    public void OptOut()
    {
    }

    /// <summary>
    /// Keeps only the name and drops the parameters, in order of arrival and with repeats, so tests
    /// can check that an event came exactly once.
    /// </summary>
    public void RecordEvent(string name, IReadOnlyDictionary<string, object?> parameters) => Events.Add(name);

    public void Poll()
    {
    }
}

internal sealed class MemoryStore : IKeyValueStore
{
    /// <summary>
    /// Only the presence of a key is kept; the values are dropped, since the interface used here
    /// asks for nothing but HasKey.
    /// </summary>
    private readonly HashSet<string> _Keys = new();

    public bool HasKey(string key) => _Keys.Contains(key);

    public void SetString(string key, string value) => _Keys.Add(key);

    public void DeleteKey(string key) => _Keys.Remove(key);

    public void Save()
    {
    }
}
