using System.Diagnostics;
using System.Numerics;
using Quillon.Framework;
using Quillon.Platform.Headless;
using Quillon.Platform.Media;
using Quillon.Video;
namespace Quillon.App.Soak;

/// <summary>Limits and choices of one run of the play bot.</summary>
public sealed record SoakRunSettings(int Run, int Seed, bool DesktopLayout, int SceneLimit, double SecondsLimit, bool KeepGoing = false);

/// <summary>
/// A random player: once a frame, after the picture is drawn, it reads the screen, feeds the checks
/// and, when it is not waiting, decides what a player might do next. Everything it does goes
/// through the input seam (keys, a controller, touches) except resizing the window. It picks
/// choices at random moments or lets them time out, pauses, changes options, skips seen scenes,
/// looks at the statistics and achievements, leaves for the menu and continues, and ends the run by
/// quitting from the main menu once the story has finished.
/// </summary>
public sealed partial class SoakPlayer
{
    /// <summary>A story that ended this early (a quick way out) is played again in the same run.</summary>
    public const int MIN_SCENES = 12;

    /// <summary>How long the bot lets a choice panel wait before it answers after all (timed panels are gone by then).</summary>
    public const double PATIENCE_SECONDS = 8.0;

    private static readonly (int W, int H)[] _WindowSizes = { (1280, 720), (960, 540), (1024, 640), (800, 600), (1152, 648) };

    private readonly Engine _Engine;
    private readonly SoakScreen _Screen;
    private readonly SoakHands _Hands;
    private readonly SoakLog _Log;
    private readonly SoakRunSettings _Settings;
    private readonly SoakSubtitles _Subtitles;
    private readonly Random _Random;
    private readonly Stopwatch _Clock = Stopwatch.StartNew();
    private readonly SoakChecks _Checks = new();
    private readonly SoakRunResult _Result;
    private readonly Func<IVideoPlayer, EngineAudioStreamOutput?> _SoundOf;

    // A/V offset.
    private VideoTexture? _AvPlayer;
    private string? _AvFile;
    private double _AvSteadySince = double.NaN;
    private double _NextAvSample;
    private (VideoTexture?, string?) _AvSkipped;

    private double _NextActionAt;
    private double _NextPauseAt;
    private double _NextResizeAt;
    private string _LastScene = "";
    private long _LastPictures = -1;
    private bool _WasPaused;
    private string _LastLanguage = "";
    private float? _LastVolume;
    private int? _LastSubtitleSize;
    private string? _LastMenu;
    private bool _Quitting;
    private readonly bool _Trace = Environment.GetEnvironmentVariable("QUILLON_SOAK_TRACE") == "1";
    private (int W, int H)? _Resize;

    // Cuts.
    private VideoTexture? _CutPlayer;
    private string? _CutFile;
    private bool _CutPending;
    private long _CutPlayerCounter = -1;
    private double _LastNewPicture = double.NaN;
    private bool _PausedSinceLastPicture;

    // Choices and the game screen.
    private double _ChoiceAt = double.NaN;
    private bool _ChoicePlanned;
    private bool _ChoiceGiven;
    private string? _LastChoiceLabel;
    private readonly HashSet<string> _QuickEnds = new();
    private bool _SkipDecided;
    private bool _CreditsDecided;

    // Menus.
    private SoakTarget? _NavTarget;
    private int _NavSteps;
    private int _SideTrips;
    private int _OptionEdits;
    private int _StatsPages;
    private int _ExitsLeft;

    public SoakPlayer(Engine engine, InjectedInput input, SoakLog log, SoakRunSettings settings, string contentFolder, Func<IVideoPlayer, EngineAudioStreamOutput?> soundOf)
    {
        _SoundOf = soundOf;
        _Engine = engine;
        _Screen = new SoakScreen(engine);
        _Hands = new SoakHands(input);
        _Log = log;
        _Settings = settings;
        _Subtitles = new SoakSubtitles(Path.Combine(contentFolder, "Subtitles"));
        _Random = new Random(HashCode.Combine(settings.Seed, settings.Run));
        _Result = new SoakRunResult { Run = settings.Run, Seed = settings.Seed };
        _ExitsLeft = 2;
        _NextPauseAt = Exponential(30);
        _NextResizeAt = Exponential(60);
        if (settings.DesktopLayout)
        {
            _Hands.ConnectPad();
        }
        input.FrameStarting += ResizeBetweenFrames;
    }

    /// <summary>A player drags the window's edge between two frames, never while one is drawn.</summary>
    private void ResizeBetweenFrames()
    {
        if (_Resize is { } size)
        {
            _Resize = null;
            Raylib_cs.Raylib.SetWindowSize(size.W, size.H);
        }
    }

    public SoakChecks Checks => _Checks;

    /// <summary>The run's figures so far (complete once the window has closed).</summary>
    public SoakRunResult Finish()
    {
        // Lines written after the last frame (an error that ended the loop) still count.
        ReadLog(_Clock.Elapsed.TotalSeconds);
        if (_Checks.Failed && _Result.LogTail.Count == 0)
        {
            _Result.LogTail = _Log.Tail().ToList();
        }
        _Result.Seconds = _Clock.Elapsed.TotalSeconds;
        _Result.Cuts = _Checks.Cuts;
        _Result.WorstCutInterval = _Checks.WorstCutInterval;
        _Result.ContinuesChecked = _Checks.ContinuesChecked;
        _Result.SubtitleCuesSeen = _Checks.SubtitleCuesSeen;
        _Result.Inputs = _Hands.Inputs;
        _Result.Failures = _Checks.Failures.ToList();
        if (_Checks.DroppedFailures > 0)
        {
            _Result.Failures.Add($"and {_Checks.DroppedFailures} more (repeats of these, or past the first {SoakChecks.MAX_FAILURES})");
        }
        if (_Result.End == "exited" && _Result.StoryFinished)
        {
            _Result.End = "story finished";
        }
        if (_Checks.Failed && !_Settings.KeepGoing)
        {
            _Result.End = "check failed";
        }
        return _Result;
    }

    /// <summary>Called once a frame after the frame is drawn.</summary>
    public void AfterFrame()
    {
        var now = _Clock.Elapsed.TotalSeconds;
        var acted = false;
        ReadLog(now);
        var moved = Observe(now);
        _Hands.Update(now);
        if (!_Quitting && !_Hands.Busy && now >= _NextActionAt)
        {
            var before = _Hands.Inputs;
            Decide(now);
            acted = _Hands.Inputs != before;
            if (acted && _Trace)
            {
                Console.Error.WriteLine($"[soak] {now:0.00} scene={_Screen.Scene} menu={_Screen.MenuPanel} paused={_Screen.Paused} selected={_Screen.Selected?.Name ?? "-"} input #{_Hands.Inputs} {_Hands.Last}");
            }
        }
        _Checks.OnFrame(now, moved, acted);
        _Checks.OnMenu(now, _Screen.MenuPanel);
        if (_Quitting)
        {
            return;
        }
        if (_Checks.Failed && _Result.LogTail.Count == 0)
        {
            // The log as it was at the first failure.
            _Result.LogTail = _Log.Tail().ToList();
        }
        if (_Checks.Failed && !_Settings.KeepGoing)
        {
            Stop("check failed");
        }
        else if (_Settings.SceneLimit > 0 && _Result.Scenes >= _Settings.SceneLimit)
        {
            Stop("scene limit");
        }
        else if (_Settings.SecondsLimit > 0 && now >= _Settings.SecondsLimit)
        {
            Stop("time limit");
        }
    }

    private void Stop(string reason)
    {
        _Result.End = reason;
        _Quitting = true;
        _Engine.Application.Quit();
    }

    // Deciding.

    private void Decide(double now)
    {
        var targets = _Screen.Targets();
        var menu = _Screen.MenuPanel;
        if (menu != null)
        {
            MenuStep(now, menu, targets);
            return;
        }
        if (_Screen.InGame && !_Screen.Paused)
        {
            GameStep(now, targets);
            return;
        }
        _NavTarget = null;
        // The splash and loading screens: now and then a player presses something to hurry them.
        Think(now, 0.5, 2.0);
        if (_Random.NextDouble() < 0.15)
        {
            if (_Settings.DesktopLayout)
            {
                _Hands.Key(Key.Enter, now);
            }
            else
            {
                _Hands.Tap(new Vector2(960f, 540f), now);
            }
        }
    }

    private void Think(double now, double min, double max) => _NextActionAt = now + min + (_Random.NextDouble() * (max - min));

    private double Exponential(double mean) => _Clock.Elapsed.TotalSeconds - (mean * Math.Log(1.0 - _Random.NextDouble()));

    private void GameStep(double now, List<SoakTarget> targets)
    {
        var choices = targets.Where(t => t.Under("Panels")).ToList();
        if (choices.Count > 0)
        {
            if (!_ChoicePlanned)
            {
                _ChoicePlanned = true;
                // A quarter of the choices are left to run out; a panel that waits for an answer gets one after a while.
                _ChoiceAt = now + (_Random.NextDouble() < 0.25 ? PATIENCE_SECONDS : _Random.NextDouble() * 4.0);
            }
            if (now >= _ChoiceAt || _NavTarget != null)
            {
                var pick = _NavTarget != null && choices.Any(c => c.Control == _NavTarget.Control) ? _NavTarget : PickChoice(choices);
                if (Activate(now, pick, choices))
                {
                    _LastChoiceLabel = SoakScreen.Label(pick.Control);
                    _ChoiceAt = now + PATIENCE_SECONDS;
                    _ChoiceGiven = true;
                }
            }
            else
            {
                Think(now, 0.05, 0.2);
            }
            return;
        }
        if (_ChoicePlanned && !_ChoiceGiven)
        {
            _Result.ChoicesTimedOut++;
        }
        _ChoicePlanned = false;
        _ChoiceGiven = false;
        _NavTarget = null;

        var skip = targets.FirstOrDefault(t => t.Name == "SkipButton");
        if (skip == null)
        {
            _SkipDecided = false;
        }
        else if (!_SkipDecided)
        {
            _SkipDecided = true;
            if (_Random.NextDouble() < 0.7)
            {
                _Result.Skips++;
                // The skip seeks: the sound counted since the clip began no longer lines up with the picture.
                _AvSkipped = (_Screen.GamePlayer, _Screen.GamePlayer?.Filename);
                Press(now, skip, Key.Tab, GamepadButton.RightShoulder);
                Think(now, 0.3, 1.0);
                return;
            }
        }
        var credits = targets.FirstOrDefault(t => t.Under("SkipCredits"));
        if (credits == null)
        {
            _CreditsDecided = false;
        }
        else if (!_CreditsDecided)
        {
            _CreditsDecided = true;
            if (_Random.NextDouble() < 0.5)
            {
                _Hands.Tap(credits.Centre, now);
                Think(now, 0.3, 1.0);
                return;
            }
        }
        if (now >= _NextResizeAt)
        {
            _NextResizeAt = Exponential(60);
            _Resize = _WindowSizes[_Random.Next(_WindowSizes.Length)];
            _Result.Resizes++;
            Think(now, 0.3, 1.0);
            return;
        }
        if (now >= _NextPauseAt)
        {
            _NextPauseAt = Exponential(30);
            var pause = targets.FirstOrDefault(t => t.Name == "PauseButton");
            if (_Settings.DesktopLayout && _Random.NextDouble() < 0.15)
            {
                // The statistics open straight from the game with their own key.
                _Hands.Key(Key.S, now);
            }
            else if (pause != null)
            {
                _Hands.Tap(pause.Centre, now);
            }
            else if (_Random.NextDouble() < 0.5)
            {
                _Hands.Key(Key.Escape, now);
            }
            else
            {
                _Hands.Button(GamepadButton.Start, now);
            }
            Think(now, 0.6, 1.5);
            return;
        }
        Think(now, 0.1, 0.4);
    }

    private SoakTarget PickChoice(List<SoakTarget> choices)
    {
        var others = choices.Where(c => !_QuickEnds.Contains(SoakScreen.Label(c.Control))).ToList();
        var from = others.Count > 0 ? others : choices;
        return from[_Random.Next(from.Count)];
    }

    private void MenuStep(double now, string menu, List<SoakTarget> targets)
    {
        Think(now, 0.3, 1.6);
        var dialog = targets.Where(t => t.Under("NewGameDialog") || t.Under("DeleteProgressDialog")).ToList();
        if (dialog.Count > 0)
        {
            var yes = dialog.FirstOrDefault(t => t.Name == "Yes");
            var no = dialog.FirstOrDefault(t => t.Name == "No");
            var answer = dialog.Any(t => t.Under("NewGameDialog")) && _Random.NextDouble() < 0.8 ? yes : no;
            Activate(now, answer ?? dialog[0], dialog);
            return;
        }
        var popup = targets.Where(t => t.Under("LanguageDialog") || t.Under("SubtitleDialog")).ToList();
        if (popup.Count > 0)
        {
            _Hands.Tap(popup[_Random.Next(popup.Count)].Centre, now);
            return;
        }
        switch (menu)
        {
            case "MainMenu":
                MainMenu(now, targets);
                break;
            case "PauseMenu":
                PauseMenu(now, targets);
                break;
            case "Options":
            case "Subtitles":
                OptionsStep(now, menu, targets);
                break;
            case "StatsScreen":
                if (_StatsPages-- > 0 && Find(targets, _Random.NextDouble() < 0.7 ? "Next" : "Prev") is { } page)
                {
                    Activate(now, page, targets);
                }
                else
                {
                    Back(now, targets);
                }
                break;
            default:
                Back(now, targets);
                break;
        }
    }

    private static SoakTarget? Find(List<SoakTarget> targets, string name) => targets.FirstOrDefault(t => t.Name == name);

    private SoakTarget? Weighted(List<SoakTarget> targets, params (string Name, double Weight)[] choices)
    {
        var present = choices.Where(c => c.Weight > 0 && Find(targets, c.Name) != null).ToList();
        if (present.Count == 0)
        {
            return null;
        }
        var roll = _Random.NextDouble() * present.Sum(c => c.Weight);
        foreach (var (name, weight) in present)
        {
            roll -= weight;
            if (roll <= 0)
            {
                return Find(targets, name);
            }
        }
        return Find(targets, present[^1].Name);
    }

    private void MainMenu(double now, List<SoakTarget> targets)
    {
        if (_NavTarget != null)
        {
            Activate(now, _NavTarget, targets);
            return;
        }
        SoakTarget? pick;
        // A short run (with a scene limit) ends with the story; a long one plays a quick ending again.
        if (_Result.StoryFinished && (_Result.Scenes >= MIN_SCENES || _Settings.SceneLimit > 0))
        {
            pick = Find(targets, "Quit");
        }
        else
        {
            var side = _SideTrips < 2 ? 1.0 : 0.0;
            pick = Weighted(targets, ("LoadGame", 6), ("NewGame", Find(targets, "LoadGame") != null ? 0.6 : 6), ("Options", side), ("Stats", side * 0.7), ("Achievements", side * 0.7));
        }
        if (pick == null)
        {
            return;
        }
        switch (pick.Name)
        {
            case "LoadGame":
                _Result.Continues++;
                _Checks.ContinuePressed();
                break;
            case "Options":
            case "Stats":
                _SideTrips++;
                break;
            case "Achievements":
                _SideTrips++;
                _Result.AchievementsVisits++;
                break;
        }
        Activate(now, pick, targets);
    }

    private void PauseMenu(double now, List<SoakTarget> targets)
    {
        if (_NavTarget != null)
        {
            Activate(now, _NavTarget, targets);
            return;
        }
        var pick = Weighted(targets, ("Resume", 5), ("Options", 1.5), ("Stats", 1), ("Achievements", 1), ("Exit", _ExitsLeft > 0 ? 1 : 0));
        if (pick == null)
        {
            Back(now, targets);
            return;
        }
        if (pick.Name == "Exit")
        {
            _ExitsLeft--;
            _Result.QuitsToMenu++;
        }
        else if (pick.Name == "Achievements")
        {
            _Result.AchievementsVisits++;
        }
        if (pick.Name == "Resume" && _Random.NextDouble() < 0.4)
        {
            Back(now, targets);
            return;
        }
        Activate(now, pick, targets);
    }

    private void OptionsStep(double now, string menu, List<SoakTarget> targets)
    {
        if (_OptionEdits <= 0)
        {
            Back(now, targets);
            return;
        }
        if (_Settings.DesktopLayout)
        {
            var row = _NavTarget ?? Weighted(targets, ("Volume", 1), ("Language", 1), ("SubtitleSize", 1));
            if (row == null)
            {
                Back(now, targets);
                return;
            }
            if (Select(now, row, targets))
            {
                _OptionEdits--;
                var key = _Random.NextDouble() < 0.5 ? Key.Left : Key.Right;
                _Hands.Key(key, now);
            }
            return;
        }
        // The touch layout: language and subtitle size through their pop-ups, volume by dragging the slider.
        var volume = SoakTarget.SliderOf(targets, "Volume");
        var language = targets.FirstOrDefault(t => t.Under("Language"));
        var size = targets.FirstOrDefault(t => t.Under("SubtitleSize"));
        var subtitles = targets.FirstOrDefault(t => t.Under("SubtitleOptions"));
        var options = new List<SoakTarget?> { volume, language, menu == "Subtitles" ? size : subtitles }.OfType<SoakTarget>().ToList();
        if (options.Count == 0)
        {
            Back(now, targets);
            return;
        }
        var pick = options[_Random.Next(options.Count)];
        if (pick != subtitles)
        {
            _OptionEdits--;
        }
        if (pick == volume)
        {
            var dx = (float)((_Random.NextDouble() - 0.5) * 300);
            _Hands.Drag(pick.Centre, pick.Centre + new Vector2(dx, 0f), now);
        }
        else
        {
            _Hands.Tap(pick.Centre, now);
        }
    }

    /// <summary>Leaves the panel as a player would: the Cancel prompt on the touch layout, Escape or the pad's B button otherwise.</summary>
    private void Back(double now, List<SoakTarget> targets)
    {
        _NavTarget = null;
        var prompt = targets.FirstOrDefault(t => t.Name == "CancelPrompt");
        if (!_Settings.DesktopLayout && prompt != null)
        {
            _Hands.Tap(prompt.Centre, now);
        }
        else if (_Settings.DesktopLayout && _Random.NextDouble() < 0.4)
        {
            _Hands.Button(GamepadButton.FaceRight, now);
        }
        else
        {
            _Hands.Key(Key.Escape, now);
        }
    }

    /// <summary>A press on the target: a tap on the touch layout, the key or pad button otherwise.</summary>
    private void Press(double now, SoakTarget target, Key key, GamepadButton button)
    {
        if (!_Settings.DesktopLayout)
        {
            _Hands.Tap(target.Centre, now);
        }
        else if (_Random.NextDouble() < 0.4)
        {
            _Hands.Button(button, now);
        }
        else
        {
            _Hands.Key(key, now);
        }
    }

    /// <summary>
    /// Presses a control. On the touch layout a tap; on the desktop layout the selection is moved
    /// there with the arrows or the pad and the control is pressed with Enter or A (a click after
    /// too many moves). Answers whether the press was given.
    /// </summary>
    private bool Activate(double now, SoakTarget target, List<SoakTarget> targets)
    {
        if (!_Settings.DesktopLayout)
        {
            _NavTarget = null;
            _Hands.Tap(target.Centre, now);
            return true;
        }
        if (!Select(now, target, targets))
        {
            return false;
        }
        Press(now, target, Key.Enter, GamepadButton.FaceDown);
        return true;
    }

    /// <summary>Moves the selection one step towards the target; true once it is selected (or a click was given instead).</summary>
    private bool Select(double now, SoakTarget target, List<SoakTarget> targets)
    {
        if (!targets.Any(t => t.Control == target.Control))
        {
            _NavTarget = null;
            return false;
        }
        var selected = _Screen.Selected;
        if (selected != null && (selected == target.Control.GameObject || selected.IsDescendantOf(target.Control.GameObject) || target.Control.GameObject.IsDescendantOf(selected)))
        {
            _NavTarget = null;
            return true;
        }
        if (_NavTarget?.Control != target.Control)
        {
            _NavTarget = target;
            _NavSteps = 0;
        }
        _NavSteps++;
        _NextActionAt = now + 0.12;
        if (_NavSteps > 16)
        {
            // The arrows do not get there: click it, as a player would with the mouse.
            _NavTarget = null;
            _Hands.Tap(target.Centre, now);
            return false;
        }
        var down = _NavSteps <= 8;
        if (_Random.NextDouble() < 0.4)
        {
            _Hands.Button(down ? GamepadButton.DpadDown : GamepadButton.DpadRight, now);
        }
        else
        {
            _Hands.Key(down ? Key.Down : Key.Right, now);
        }
        return false;
    }
}
