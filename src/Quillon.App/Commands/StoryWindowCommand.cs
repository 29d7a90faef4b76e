/*
 * Plays a compiled story in a real window and drives it from a callback that runs after each drawn
 * frame. Run first compiles the story and parses the key presses, returning 2 on bad input before
 * a window opens. The callback then works as a small state machine over local variables it
 * captures: it opens the content packs, loads the scene, reports nodes, waits for SettledButtons,
 * saves the picture and presses keys. Steps that need time to pass return early and are taken up
 * again on a later frame. The exit code is 0 at the wanted node, 3 otherwise, unless the host
 * itself returns a non-zero code.
 */
using System.CommandLine;
using System.Diagnostics;
using Quillon.Authoring.Content;
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Game;
using Quillon.Platform.Desktop;
using Quillon.Platform.Headless;
using Quillon.Skein;
using Quillon.Subtitles;
using Quillon.UI;
using Quillon.Video;
namespace Quillon.App.Commands;

/// <summary>
/// Hidden command used by the window tests: the game scene with its real panels in a window, playing
/// a story source over the demo's videos, in the keyboard-and-controller layout. It reports on
/// standard output each node it reaches ("node ID") and each time a panel's buttons are up and one
/// is selected ("buttons ID: First* | Locked (disabled) | ..."), presses keys when told, saves a
/// picture of the first settled buttons and stops at a node or after its time-out.
/// </summary>
public sealed class StoryWindowCommand : ICommandProvider
{
    /// <summary>
    /// The scene is registered under this name in the host's start-up callback and loaded by it
    /// from the frame callback, so both must use the constant.
    /// </summary>
    private const string SCENE = "StoryWindow";

    public IEnumerable<Command> CreateCommands()
    {
        var story = new Argument<FileInfo>("STORY") { Description = "A story source (.story) whose videos are the demo's install-time videos." };
        var press = new Option<string[]>("--press")
        {
            Description = "KEY@NODE: press the key once the node's buttons are up (in the order given; the same node may come more than once).",
            AllowMultipleArgumentsPerToken = true,
        };
        var until = new Option<string>("--until-node") { Description = "Stop with exit code 0 when this node is reached.", Required = true };
        var streamer = new Option<bool>("--streamer") { Description = "Streamer mode: timed choices wait for a press." };
        var shot = new Option<string?>("--shot") { Description = "Save a PNG of the first frame on which a panel's buttons are up and settled." };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for saves and the log." };
        var uncheckedOption = new Option<bool>("--unchecked") { Description = "Skip the source checks (to play faults the checks refuse)." };
        var timeout = new Option<double>("--timeout") { Description = "Give up (exit code 3) after this many seconds.", DefaultValueFactory = _ => 90 };
        var command = new Command("story-window", "Play a story source over the demo's videos with the game's panels, reporting nodes and buttons.")
        {
            story, press, until, streamer, shot, dataDir, timeout, uncheckedOption,
        };
        command.Hidden = true;
        // An absent --press may give null, which becomes an empty list: the story is then only
        // watched and reported.
        command.SetAction(r => Run(r.GetValue(story)!, r.GetValue(press) ?? [], r.GetValue(until)!, r.GetValue(streamer), r.GetValue(shot),
            r.GetValue(dataDir), r.GetValue(timeout), r.GetValue(uncheckedOption)));
        yield return command;
    }

    private static int Run(FileInfo story, string[] presses, string untilNode, bool streamer, string? shot, string? dataDir, double timeout, bool skipChecks)
    {
        Document document;
        try
        {
            // With --unchecked the parser's validation is switched off, but a text that cannot be
            // parsed or compiled still ends in the catch below.
            document = StoryCompiler.Compile(StorySourceParser.ParseText(story.Name, File.ReadAllText(story.FullName), validate: !skipChecks));
            // The texts are the story's own: its choices are not in the demo's table.
            foreach (var link in document.Chapters.Values.SelectMany(c => c.Links.Values))
            {
                link.LocalizationId = -1;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or ContentException)
        {
            Console.Error.WriteLine("error: " + ex.Message);
            return 2;
        }
        var steps = new Queue<(Key Key, string Node)>();
        foreach (var step in presses)
        {
            var at = step.IndexOf('@', StringComparison.Ordinal);
            // Refuses a missing @ (index -1) and an empty key name (index 0). Key names are
            // case-sensitive. "Backspace@matches" gives the key Backspace and the node matches;
            // the text is split at the first @ only.
            if (at <= 0 || !Enum.TryParse<Key>(step[..at], out var key))
            {
                Console.Error.WriteLine("error: --press takes KEY@NODE, for example Backspace@matches; got '" + step + "'");
                return 2;
            }
            steps.Enqueue((key, step[(at + 1)..]));
        }

        // Filled in later, by the start-up callback and the input factory; the frame callback does
        // nothing until both are set.
        Engine? running = null;
        InjectedInput? input = null;
        // Started before the host exists, so the time-out also covers opening the window and the
        // packs.
        var clock = Stopwatch.StartNew();
        var loaded = false;
        Func<bool>? packsReady = null;
        string? node = null;
        // The last node and button text printed, kept so that an unchanged state is not printed
        // again on every frame.
        string? reported = null;
        Key? held = null;
        // True from the start when no picture is wanted, because key presses wait for this flag.
        var shotSaved = shot == null;
        var waitingFor = "the game scene";
        // Presumes failure: only reaching the wanted node sets 0, so a time-out leaves 3.
        var exit = 3;
        var host = new DesktopHost(new DesktopHostOptions
        {
            Title = "Quillon story window",
            Width = 1280,
            Height = 720,
            PersistentDataPath = dataDir ?? Path.Combine(Path.GetTempPath(), "quillon-story-window"),
            ReadOnlyDataPath = GameLauncher.ContentFolder(),
            InputFactory = renderer => input = new InjectedInput(new RaylibInput(renderer.ScreenToCanvas)),
            AfterFrameDrawn = (_, save) =>
            {
                var engine = running;
                if (engine == null || input == null)
                {
                    return;
                }
                // Tested ahead of the stages below, so a pack or scene that never becomes ready
                // also ends here. The message names what was being waited for last.
                if (clock.Elapsed.TotalSeconds > timeout)
                {
                    Console.WriteLine("[story-window] timed out at node " + (node ?? "none") + " with " + steps.Count + " presses left, waiting for " + waitingFor);
                    engine.Application.Quit();
                    return;
                }
                if (packsReady == null)
                {
                    // What the splash screen does first: videos and subtitles come from the packs, the
                    // install-time pack is opened.
                    VideoLoader.DefaultLocation = VideoLocation.AndroidAssetPack;
                    SubtitleLoader.DefaultLocation = SubtitleLocation.AndroidAssetPack;
                    InputSystem.Init();
                    var packs = StreamingInstallManager.Instance!;
                    packs.StartRoutine(packs.Initialize());
                    // A failed install-time pack ends the wait as well as an available one;
                    // otherwise a failure would hold the command until its time-out. Assigning
                    // this function also marks the stage above as done, so it runs once.
                    packsReady = () => packs.Initialized && packs.ChunkProgress.Any(p => p.Key == packs.AndroidInstallTimeAssetPack && (p.Value.Available || p.Value.Failed));
                    return;
                }
                if (!loaded && !packsReady())
                {
                    return;
                }
                if (!loaded)
                {
                    // Options and story data are put in place before LoadScene, so the scene finds
                    // them when it is built. Existing options are kept and only the streamer mode
                    // is overwritten, while the story data is always new.
                    var saves = SaveManager.Instance!;
                    saves.Options ??= OptionsData.Default();
                    saves.Options.StreamerMode = streamer;
                    saves.StoryData = new StoryData();
                    engine.Scenes.LoadScene(SCENE);
                    loaded = true;
                    return;
                }
                // Lets go of the key pressed on an earlier frame. This must come before the
                // returns below: the press often makes the buttons unsettled, and the key would
                // then stay down until they settle again.
                if (held is { } key)
                {
                    input.ReleaseKey(key);
                    held = null;
                }
                var game = engine.Scenes.Active.Find<GameLogic>();
                var current = game?.Story?.DebugGetCurrentNode()?.Id;
                // A node is printed when its id differs from the last one, so going from A to B
                // and back prints A twice, but a node that follows itself is printed once.
                if (current != null && current != node)
                {
                    node = current;
                    Console.WriteLine("[story-window] node " + node);
                    // Stops as soon as the node is reached, without waiting for its buttons;
                    // presses still queued are dropped.
                    if (node == untilNode)
                    {
                        exit = 0;
                        engine.Application.Quit();
                        return;
                    }
                }
                var buttons = game == null || node == null ? null : SettledButtons(engine, game, out waitingFor);
                if (buttons == null)
                {
                    return;
                }
                // Prints again when the selection, a label or a disabled mark changes at the same
                // node: moving down turns "First* | Second" into "First | Second*".
                if (reported != node + buttons)
                {
                    reported = node + buttons;
                    Console.WriteLine("[story-window] buttons " + node + ": " + buttons);
                }
                // A save that returns false is tried again on the next settled frame.
                if (!shotSaved && save(shot!))
                {
                    shotSaved = true;
                    Console.WriteLine("[story-window] saved " + shot);
                }
                // Only the front of the queue is looked at, so a step for another node holds back
                // those behind it. One key is pressed per frame; a second step for the same node
                // waits for a later frame with settled buttons.
                if (shotSaved && steps.TryPeek(out var next) && next.Node == node)
                {
                    steps.Dequeue();
                    input.PressKey(next.Key);
                    held = next.Key;
                    Console.WriteLine("[story-window] pressed " + next.Key + " at " + node);
                }
            },
        });
        var code = host.Run(engine =>
        {
            running = engine;
            // Selects the keyboard-and-controller layout, before the scenes are registered and
            // built.
            MobileMode.IsActive = false;
            VideoScenes.UseFFmpegPlayers(engine);
            GameFlow.Register(engine);
            GameScene.Register(engine);
            GameServices.Register(engine, Path.Combine(AppContext.BaseDirectory, "assets", "prompts"));
            // The factory runs when the scene is loaded, not here, and uses the document compiled
            // in Run.
            engine.Scenes.Register(SCENE, _ => GameScene.Build(engine, document, GameScene.LoadGameData(engine)));
            // Stands in for the real front end: if the game goes there, only a line is printed.
            engine.Scenes.Register(GameFlow.FRONTEND_SCENE, _ => Console.WriteLine("[story-window] front end"));
        });
        // A non-zero code from the host outranks the story's own result.
        return code != 0 ? code : exit;
    }

    /// <summary>
    /// The active panel's buttons once they are up, opaque, out of the scene's fade and one of them shown selected: each label, a star on
    /// the selected one, "(disabled)" on those that cannot be pressed. None while they are not settled.
    /// </summary>
    private static string? SettledButtons(Engine engine, GameLogic game, out string waitingFor)
    {
        var panel = game.ActivePanel;
        if (!game.ButtonsActive || panel == null)
        {
            waitingFor = "the buttons to be active (active " + game.ButtonsActive + ", panel " + (panel?.GameObject.Name ?? "none") + ")";
            return null;
        }
        // A missing group fails the pattern just as a transparent one does, so both count as not
        // settled.
        if (panel.ButtonGroup is not { Alpha: >= 1f } || panel.PanelGroup is not { Alpha: >= 1f })
        {
            waitingFor = "the panel to be opaque (buttons " + panel.ButtonGroup?.Alpha + ", panel " + panel.PanelGroup?.Alpha + ")";
            return null;
        }
        // The scene's fade in from black is over.
        if (HUD.Instance?.FadeScreen is { } fade && fade.Color.A > 0.01f)
        {
            waitingFor = "the fade from black to end (" + fade.Color.A + ")";
            return null;
        }
        var selected = EventSystem.For(engine)?.CurrentSelectedGameObject;
        var shown = panel.GameObject.GetComponentsInChildren<ChoiceButton>(false);
        // Settled: the selected button has finished its change of colour.
        if (shown.FirstOrDefault(b => b.GameObject == selected) is not { } marked)
        {
            waitingFor = "one of the panel's buttons to be selected (selected: " + (selected?.Name ?? "nothing") + ")";
            return null;
        }
        // The tint must equal the selected colour exactly; a button part way through its
        // transition, or without a graphic, is not settled yet.
        if (marked.TargetGraphic?.StateTint != marked.Colors.SelectedColor)
        {
            waitingFor = "the selected button's tint (" + marked.TargetGraphic?.StateTint + " against " + marked.Colors.SelectedColor + ")";
            return null;
        }
        waitingFor = "";
        // A button without a text is listed by its object's name. The star comes before the
        // disabled mark, so a selected button that cannot be pressed reads "Locked* (disabled)".
        return string.Join(" | ", shown.Select(b =>
            (b.Text?.Text ?? b.GameObject.Name) + (b.GameObject == selected ? "*" : "") + (b.Interactable ? "" : " (disabled)")));
    }
}
