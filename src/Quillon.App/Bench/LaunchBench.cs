using System.Diagnostics;
using System.Globalization;

namespace Quillon.App.Bench;

/// <summary>
/// Starts the game again and again until the first splash video plays, and reports how long each
/// step took from the moment the process was started: the host's start line, the first frame on
/// screen, the first splash picture (up in the player, then on screen, under the fade from black) and the end of the splash's fade-in. Each moment is the arrival
/// of the log line the program writes for it. A bare `--version` process is timed the same way as
/// the floor of any start (the runtime and the command line alone).
/// </summary>
public static class LaunchBench
{
    private static readonly CultureInfo _Inv = CultureInfo.InvariantCulture;

    /// <summary>The moments of one launch, each the text of the log line that marks it.</summary>
    private static readonly (string Name, string Line)[] _Steps =
    [
        ("window open", Quillon.Platform.Desktop.DesktopHost.WINDOW_OPEN_LOG + ": "),
        ("first clip decoded (worker)", Quillon.Platform.Media.MediaPrefetch.READY_LOG),
        ("host started", " started; data in "),
        ("window shown", Quillon.Platform.Desktop.DesktopHost.FIRST_FRAME_LOG),
        ("first splash picture", Quillon.Game.SplashScreen.FIRST_PICTURE_LOG),
        ("first splash picture on screen", Quillon.Platform.Desktop.DesktopHost.FIRST_VIDEO_PICTURE_LOG),
        ("splash 1 playing", "Reached '" + Quillon.Game.GameConditions.SPLASH_1_PLAYING + "'"),
    ];

    /// <summary>Durations some steps' lines tell: the step's line, the name, the pattern whose group is the milliseconds.</summary>
    private static readonly (string Step, string Name, string Pattern)[] _Phases =
    [
        (Quillon.Platform.Desktop.DesktopHost.WINDOW_OPEN_LOG + ": ", "InitWindow", "\\bwindow (\\d+) ms"),
        (Quillon.Platform.Desktop.DesktopHost.WINDOW_OPEN_LOG + ": ", "sound device (beside the window)", "\\bsound (\\d+) ms"),
        (Quillon.Platform.Desktop.DesktopHost.WINDOW_OPEN_LOG + ": ", "renderer", "\\brenderer (\\d+) ms"),
        (Quillon.Platform.Desktop.DesktopHost.FIRST_FRAME_LOG, "JIT (all threads) until the first frame", "compiled at run time in (\\d+) ms"),
    ];

    private static readonly TimeSpan _RunTimeout = TimeSpan.FromSeconds(60);

    public static int Run(int runs, string? dataDir)
    {
        if (runs < 1)
        {
            Console.Error.WriteLine("bench launch: --runs must be 1 or more.");
            return 2;
        }
        var data = dataDir ?? Directory.CreateTempSubdirectory("quillon-launch-").FullName;
        Console.WriteLine($"Launching {runs} times: play --until \"{Quillon.Game.GameConditions.SPLASH_1_PLAYING}\" (data in {data}), " +
            $"against {runs} runs of --version. One launch first, not counted, installs the packs and warms the file cache.");
        var warm = Launch(["play", "--data-dir", data, "--until", Quillon.Game.GameConditions.SPLASH_1_PLAYING]);
        if (warm.Error is { } warmError)
        {
            Console.Error.WriteLine("bench launch: the first launch failed: " + warmError);
            return 1;
        }
        var reference = new List<double>();
        var steps = _Steps.Select(_ => new List<double>()).ToArray();
        var exits = new List<double>();
        var phases = _Phases.Select(_ => new List<double>()).ToArray();
        for (var i = 0; i < runs; i++)
        {
            // Alternating, so a change of the machine's load falls on both alike.
            var version = Launch(["--version"]);
            if (version.Error is { } versionError)
            {
                Console.Error.WriteLine("bench launch: --version failed: " + versionError);
                return 1;
            }
            reference.Add(version.Exit);
            var run = Launch(["play", "--data-dir", data, "--until", Quillon.Game.GameConditions.SPLASH_1_PLAYING]);
            if (run.Error is { } error)
            {
                Console.Error.WriteLine($"bench launch: launch {i + 1} failed: {error}");
                return 1;
            }
            for (var s = 0; s < _Steps.Length; s++)
            {
                steps[s].Add(run.Steps[s]!.Value);
            }
            exits.Add(run.Exit);
            for (var p = 0; p < _Phases.Length; p++)
            {
                var step = Array.FindIndex(_Steps, st => st.Line == _Phases[p].Step);
                if (Phase(run.Lines?[step], _Phases[p].Pattern) is { } seconds)
                {
                    phases[p].Add(seconds);
                }
            }
        }
        Console.WriteLine();
        Console.WriteLine($"{"from process start (s)",-34} {"median",8} {"min",8} {"max",8} {"x --version",12}");
        var floor = Median(reference);
        Row("--version, to exit (reference)", reference, floor);
        for (var s = 0; s < _Steps.Length; s++)
        {
            Row(_Steps[s].Name, steps[s], floor);
        }
        Row("process exit", exits, floor);
        Console.WriteLine("durations the program logs (s):");
        for (var p = 0; p < _Phases.Length; p++)
        {
            if (phases[p].Count > 0)
            {
                Row("  " + _Phases[p].Name, phases[p], floor);
            }
        }
        return 0;
    }

    private static void Row(string name, List<double> values, double floor) =>
        Console.WriteLine($"{name,-34} {Median(values),8:0.000} {values.Min(),8:0.000} {values.Max(),8:0.000} {Median(values) / floor,12:0.00}");

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        var mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    private sealed record Result(double?[] Steps, double Exit, string? Error, string?[]? Lines = null);

    /// <summary>The milliseconds a line tells through <paramref name="pattern"/>, in seconds; null when absent.</summary>
    private static double? Phase(string? line, string pattern)
    {
        var match = line == null ? null : System.Text.RegularExpressions.Regex.Match(line, pattern);
        return match is { Success: true } ? double.Parse(match.Groups[1].Value, _Inv) / 1000 : null;
    }

    /// <summary>Runs this program with <paramref name="args"/>; the seconds from start to each step's line and to the exit.</summary>
    private static Result Launch(string[] args)
    {
        var psi = Self();
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        var steps = new double?[_Steps.Length];
        var lines = new string?[_Steps.Length];
        var tail = new Queue<string>();
        var gate = new object();
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(psi) ?? throw new InvalidOperationException("The program could not be started.");
        void OnLine(string? line)
        {
            if (line == null)
            {
                return;
            }
            var at = clock.Elapsed.TotalSeconds;
            lock (gate)
            {
                for (var s = 0; s < _Steps.Length; s++)
                {
                    if (steps[s] == null && line.Contains(_Steps[s].Line, StringComparison.Ordinal))
                    {
                        steps[s] = at;
                        lines[s] = line;
                    }
                }
                tail.Enqueue(line);
                if (tail.Count > 20)
                {
                    tail.Dequeue();
                }
            }
        }
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(_RunTimeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return new Result(steps, clock.Elapsed.TotalSeconds, "no exit within " + _RunTimeout.TotalSeconds.ToString(_Inv) + " s");
        }
        var exit = clock.Elapsed.TotalSeconds;
        // The stream readers may still hold the last lines.
        process.WaitForExit();
        lock (gate)
        {
            string Tail() => string.Join(Environment.NewLine, tail);
            if (process.ExitCode != 0)
            {
                return new Result(steps, exit, "exit code " + process.ExitCode + Environment.NewLine + Tail());
            }
            if (args[0] == "play" && Array.IndexOf(steps, null) is var missing and >= 0)
            {
                return new Result(steps, exit, "no line \"" + _Steps[missing].Line + "\"" + Environment.NewLine + Tail());
            }
            return new Result(steps, exit, null, lines);
        }
    }

    /// <summary>How to start this same program: its own executable, or the .NET host with its assembly.</summary>
    private static ProcessStartInfo Self()
    {
        var path = Environment.ProcessPath ?? throw new InvalidOperationException("The program's path is unknown.");
        var name = Path.GetFileNameWithoutExtension(path);
        if (name.Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            var psi = new ProcessStartInfo(path);
            psi.ArgumentList.Add(typeof(LaunchBench).Assembly.Location);
            return psi;
        }
        return new ProcessStartInfo(path);
    }
}
