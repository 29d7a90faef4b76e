using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Quillon.Tests.Support;
namespace Quillon.Tests.Window;

/// <summary>
/// The game's start through whatever audio output the machine has (./test.sh gives it a paced one, as a
/// sound card): the splash videos play at their own speed, one after the other, and lead to the front end.
/// </summary>
public class SplashAtRealSpeedWindowTests
{
    private static readonly TimeSpan _Timeout = TimeSpan.FromSeconds(90);

    [WindowFact]
    public void The_first_splash_gives_way_to_the_second_and_the_loading_screen_at_real_speed()
    {
        var dir = Directory.CreateTempSubdirectory("quillon-splash-");
        using var game = new LoggedRun("play", "--data-dir", dir.FullName);

        var first = game.WaitFor("[FFmpegVideoPlayer] Opened '", "the first splash");
        var second = game.WaitFor("[FFmpegVideoPlayer] Opened '", "the second splash");
        var frontend = game.WaitFor("[HUD] SceneLoaded Frontend", "the front end after the loading screen");

        // Each splash video is 6 s long: neither may be cut short by a clock running ahead of real time.
        Assert.True(Gap(first, second) >= TimeSpan.FromSeconds(5.5), $"first splash shown for {Gap(first, second)}");
        Assert.True(Gap(second, frontend) >= TimeSpan.FromSeconds(5.5), $"second splash and loading shown for {Gap(second, frontend)}");
        Assert.DoesNotContain(game.Lines, l => l.Contains("ERROR [FFmpegVideoPlayer]", StringComparison.Ordinal));
    }

    private static TimeSpan Gap(TimeSpan from, TimeSpan to) => to >= from ? to - from : to - from + TimeSpan.FromDays(1);

    /// <summary>The quillon program running in the background, its log lines read as they come.</summary>
    private sealed class LoggedRun : IDisposable
    {
        private readonly Process _Process;
        private readonly BlockingCollection<string> _Incoming = new();
        private readonly ConcurrentQueue<string> _All = new();

        public LoggedRun(params string[] args)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quillon.App.dll"));
            foreach (var a in args)
            {
                psi.ArgumentList.Add(a);
            }
            _Process = Process.Start(psi)!;
            _Process.OutputDataReceived += (_, e) => Add(e.Data);
            _Process.ErrorDataReceived += (_, e) => Add(e.Data);
            _Process.BeginOutputReadLine();
            _Process.BeginErrorReadLine();
        }

        public IEnumerable<string> Lines => _All;

        private void Add(string? line)
        {
            if (line != null)
            {
                _All.Enqueue(line);
                _Incoming.Add(line);
            }
        }

        /// <summary>Waits for the next line containing <paramref name="text"/>; returns the time of day it was logged at.</summary>
        public TimeSpan WaitFor(string text, string what)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < _Timeout)
            {
                if (_Incoming.TryTake(out var line, TimeSpan.FromSeconds(1)) && line.Contains(text, StringComparison.Ordinal))
                {
                    return TimeSpan.ParseExact(line[..12], @"hh\:mm\:ss\.fff", CultureInfo.InvariantCulture);
                }
                if (_Process.HasExited && _Incoming.Count == 0)
                {
                    break;
                }
            }
            Assert.Fail("No " + what + " (\"" + text + "\") within " + _Timeout + ":\n" + string.Join("\n", _All.TakeLast(40)));
            return default;
        }

        public void Dispose()
        {
            if (!_Process.HasExited)
            {
                _Process.Kill(entireProcessTree: true);
            }
            _Process.WaitForExit();
            _Process.Dispose();
        }
    }
}
