/*
 * Plays a number of game runs one after another and reports on them. Run starts a child process
 * for each run through RunChild, and RunOne does the work of such a process: it opens the game
 * window, lets the bot play and writes a JSON result file. That file in the data folder is how
 * figures come back to the parent, which makes up a result of its own when the child was killed or
 * left none. Report formats the same files again without playing anything. Runs go strictly in
 * sequence, because they share the data folder and its saves.
 */
using System.Diagnostics;
using System.Text.Json;
using Quillon.Framework;
using Quillon.Game;
using Quillon.Platform.Desktop;
using Quillon.Platform.Headless;
namespace Quillon.App.Soak;

/// <summary>Settings of a whole soak.</summary>
public sealed record SoakOptions(int Runs, int Seed, double Minutes, bool DesktopLayout, int SceneLimit, string? DataDir, bool Fresh, bool KeepGoing = false);

/// <summary>
/// The soak: runs of the real game, one process each, played by <see cref="SoakPlayer"/> in the
/// window. All runs of a seed share one data folder, so later runs find the earlier saves,
/// unlocked skipping and persistent variables. Prints the summary; exit code 1 when a check failed.
/// </summary>
public static class SoakSession
{
    /// <summary>A run that has not ended this long after its time limit is killed and counted as stalled.</summary>
    private const double RUN_GRACE_SECONDS = 120;

    /// <summary>Without a time limit, one run may take this long.</summary>
    private const double DEFAULT_RUN_SECONDS = 45 * 60;

    /// <summary>
    /// The same seed leads to the same folder, so a second soak of seed 7 goes on from the saves in
    /// seed-7 unless Fresh is set.
    /// </summary>
    public static string DefaultDataDir(int seed) => Path.Combine(Path.GetTempPath(), "quillon-soak", "seed-" + seed);

    public static int Run(SoakOptions options)
    {
        var data = Path.GetFullPath(options.DataDir ?? DefaultDataDir(options.Seed));
        // Fresh removes the whole folder, also one named in DataDir, with its saves, log and
        // earlier result files.
        if (options.Fresh && Directory.Exists(data))
        {
            Directory.Delete(data, true);
        }
        Directory.CreateDirectory(data);
        Console.WriteLine($"Soak of {options.Runs} run(s), seed {options.Seed}, data in {data}");
        var clock = Stopwatch.StartNew();
        var results = new List<SoakRunResult>();
        for (var run = 1; run <= options.Runs; run++)
        {
            // The minutes are a budget for the whole soak, and each run gets what is left: with 10
            // minutes and 240 s used, the next run may take 360 s. With zero or fewer minutes each
            // run gets the default limit and only the run count ends the soak.
            var left = options.Minutes > 0 ? (options.Minutes * 60) - clock.Elapsed.TotalSeconds : DEFAULT_RUN_SECONDS;
            if (left <= 5)
            {
                Console.WriteLine("Time is up: no more runs.");
                break;
            }
            var result = RunChild(options, run, data, left);
            results.Add(result);
            Console.WriteLine($"Run {run}: {result.End}, {result.Scenes} scenes, {result.Choices} choices, {result.Seconds:0} s{(result.Failures.Count > 0 ? ", FAILED" : "")}");
            foreach (var failure in result.Failures)
            {
                Console.WriteLine("  " + failure);
            }
        }
        Console.WriteLine();
        Console.Write(SoakSummary.Format(results, options.Seed, options.DesktopLayout, clock.Elapsed.TotalMinutes));
        // A soak in which no run was started counts as failed, for instance with zero runs or a
        // budget of 5 s or less.
        return results.Any(r => r.Failures.Count > 0) || results.Count == 0 ? 1 : 0;
    }

    /// <summary>Prints the summary of the runs whose result files lie in the folders.</summary>
    public static int Report(IReadOnlyList<string> folders)
    {
        var results = new List<SoakRunResult>();
        foreach (var folder in folders)
        {
            // Ordinal order compares the names as text, so run 10 is listed before run 2.
            foreach (var file in Directory.GetFiles(folder, "soak-run-*.json").Order(StringComparer.Ordinal))
            {
                if (JsonSerializer.Deserialize<SoakRunResult>(File.ReadAllText(file)) is { } result)
                {
                    results.Add(result);
                }
            }
        }
        // The result files hold neither the layout nor the soak's clock, so the layout is given as
        // touch and the minutes are the sum of the runs' own seconds. The seed 0 shows only when
        // no result was found.
        Console.Write(SoakSummary.Format(results, 0, false, results.Sum(r => r.Seconds) / 60));
        return results.Any(r => r.Failures.Count > 0) ? 1 : 0;
    }

    /// <summary>
    /// Starts one run and turns each way it can end into a result: killed after the grace period,
    /// ended with a result file, or ended without one.
    /// </summary>
    private static SoakRunResult RunChild(SoakOptions options, int run, string data, double seconds)
    {
        var resultPath = Path.Combine(data, "soak-run-" + run + ".json");
        // A file left by an earlier soak in this folder would otherwise be taken for this run's
        // result when the child crashes.
        File.Delete(resultPath);
        var self = Environment.ProcessPath ?? "dotnet";
        var trace = Environment.GetEnvironmentVariable("QUILLON_SOAK_TRACE") == "1";
        var psi = new ProcessStartInfo(self) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = !trace };
        // Under the dotnet host the process path is the host itself, which needs the assembly as
        // its first argument before the command.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            psi.ArgumentList.Add(typeof(SoakSession).Assembly.Location);
        }
        foreach (var a in new[] { "soak-run", "--run", run.ToString(), "--seed", options.Seed.ToString(), "--data-dir", data, "--seconds", seconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture), "--scenes", options.SceneLimit.ToString(), "--result", resultPath })
        {
            psi.ArgumentList.Add(a);
        }
        if (options.DesktopLayout)
        {
            psi.ArgumentList.Add("--desktop-layout");
        }
        if (options.KeepGoing)
        {
            psi.ArgumentList.Add("--keep-going");
        }
        using var child = Process.Start(psi)!;
        // The game's console lines are in its log file; drain them so the child never blocks.
        var output = child.StandardOutput.ReadToEndAsync();
        // With the trace on, errors go straight to the console and StandardError may not be read,
        // so an empty text takes its place.
        var errors = trace ? Task.FromResult("") : child.StandardError.ReadToEndAsync();
        // The child gets the plain limit and should end by itself; the parent waits longer, so a
        // limit of 360 s is enforced from here at 480 s.
        var timeout = TimeSpan.FromSeconds(seconds + RUN_GRACE_SECONDS);
        SoakRunResult result;
        if (!child.WaitForExit(timeout))
        {
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
            result = new SoakRunResult { End = "killed", Failures = { $"the run did not end {RUN_GRACE_SECONDS:0} s after its limit (the window stopped answering)" } };
        }
        else if (File.Exists(resultPath))
        {
            result = JsonSerializer.Deserialize<SoakRunResult>(File.ReadAllText(resultPath)) ?? new SoakRunResult();
            // RunOne also exits with 1 when it has recorded failures, so the exit code is added
            // only when nothing else explains it.
            if (child.ExitCode != 0 && result.Failures.Count == 0)
            {
                result.Failures.Add("the game ended with exit code " + child.ExitCode);
            }
        }
        else
        {
            result = new SoakRunResult { End = "crashed", Failures = { "the game ended with exit code " + child.ExitCode + " and no result: " + LastLine(errors.Result) } };
        }
        // Set here for all outcomes, since results made for a killed or crashed child carry no run
        // or seed.
        result.Run = run;
        result.Seed = options.Seed;
        // A tail the child saved itself is kept; the log file is read only when there is none.
        if (result.Failures.Count > 0 && result.LogTail.Count == 0)
        {
            result.LogTail = LogTail(Path.Combine(data, "quillon.log"));
        }
        _ = output;
        return result;
    }

    private static string LastLine(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault()?.Trim() ?? "";

    private static List<string> LogTail(string path)
    {
        try
        {
            // Sharing for reading and writing lets the log be opened even while another process
            // still has it open for writing.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(stream);
            var lines = reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            return lines.TakeLast(SoakLog.TAIL_LINES).Select(l => l.TrimEnd('\r')).ToList();
        }
        catch (IOException ex)
        {
            return new List<string> { "(the log could not be read: " + ex.Message + ")" };
        }
    }

    /// <summary>One run in this process: the game in its window with the bot playing it; writes the result file.</summary>
    public static int RunOne(SoakRunSettings settings, string data, string resultPath)
    {
        // The bot exists only once the start callback below has run, so the watchdog gets a
        // function and the frame callback tests for null.
        var log = new SoakLog();
        var content = GameLauncher.ContentFolder();
        InjectedInput? input = null;
        SoakPlayer? bot = null;
        // Links each video player to its sound output without keeping the player alive, so the bot
        // can look up the output of the player on screen.
        var sounds = new System.Runtime.CompilerServices.ConditionalWeakTable<Quillon.Platform.Media.IVideoPlayer, Quillon.Platform.Media.EngineAudioStreamOutput>();
        using var watchdog = new SoakWatchdog(log, () => bot, resultPath);
        var host = new DesktopHost(new DesktopHostOptions
        {
            Title = "Quillon soak " + settings.Seed + "/" + settings.Run,
            PersistentDataPath = data,
            ReadOnlyDataPath = content,
            Version = typeof(SoakSession).Assembly.GetName().Version?.ToString(3) ?? "1.0.0",
            InputFactory = renderer => input = new InjectedInput(new RaylibInput(renderer.ScreenToCanvas)),
            AfterFrameDrawn = (_, _) =>
            {
                // The frame is reported before the bot acts, so the watchdog also catches a bot
                // step that never returns.
                watchdog.Frame();
                bot?.AfterFrame();
            },
        });
        var exit = host.Run(engine =>
        {
            engine.Logger.AddSink(log);
            Quillon.UI.MobileMode.IsActive = !settings.DesktopLayout;
            // Set before the first scene is loaded, so that players created from then on are
            // entered in the table.
            engine.Platform.VideoPlayerFactory = () =>
            {
                var player = VideoScenes.CreatePlayer(engine, out var output);
                sounds.Add(player, output);
                return player;
            };
            GameFlow.Register(engine);
            MenuScreens.Register(engine);
            GameScene.Register(engine);
            GameServices.Register(engine, Path.Combine(AppContext.BaseDirectory, "assets", "prompts"));
            engine.Scenes.LoadScene(engine.Scenes.BuildList[0]);
            AnalyticsManager.Init();
            // Created last, when the scene is loaded and the input factory has filled in the
            // input.
            bot = new SoakPlayer(engine, input!, log, settings, content, media => sounds.TryGetValue(media, out var output) ? output : null);
        });
        var result = bot?.Finish() ?? new SoakRunResult { End = "not started", Failures = { "the game did not start" } };
        if (exit != 0 && result.Failures.Count == 0)
        {
            result.Failures.Add("the game ended with exit code " + exit);
            result.LogTail = log.Tail().ToList();
        }
        WriteResult(result, resultPath);
        return result.Failures.Count > 0 ? 1 : 0;
    }

    /// <summary>
    /// Also called by the watchdog from its own thread just before it ends the process. Peak memory
    /// is read at this late point so that it covers the run up to here.
    /// </summary>
    public static void WriteResult(SoakRunResult result, string path)
    {
        using (var self = Process.GetCurrentProcess())
        {
            result.PeakWorkingSet = self.PeakWorkingSet64;
        }
        File.WriteAllText(path, JsonSerializer.Serialize(result, new JsonSerializerOptions { WriteIndented = true }));
    }
}
