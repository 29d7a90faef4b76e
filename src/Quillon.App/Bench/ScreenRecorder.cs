using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Quillon.App.Bench;

/// <summary>
/// Watches what the X display really shows (the ffmpeg tool grabbing it a few hundred times a second) and
/// keeps the moments its picture changed, on the caller's stopwatch. A picture the frame loop hands over is
/// on screen only after it is drawn and swapped (under Xvfb the software renderer rasterises it in the
/// swap); these moments say when.
/// </summary>
internal sealed partial class ScreenRecorder : IDisposable
{
    private const int GRAB_RATE = 250;

    private readonly Process _Process;
    private readonly double _EpochAtZero;
    private readonly List<(double Before, double After)> _Changes = new();
    private readonly object _Gate = new();
    private double _LastGrab = double.NaN;
    private string? _LastChecksum;

    private ScreenRecorder(Process process, double epochAtZero)
    {
        _Process = process;
        _EpochAtZero = epochAtZero;
        // A thread of its own blocks on the pipe: asynchronous reads of a line every 4 ms kept thread-pool
        // workers spinning between lines, CPU the bench counted with the decoders'.
        new Thread(ReadLines) { IsBackground = true, Name = "Quillon screen grab reader" }.Start();
    }

    private void ReadLines()
    {
        try
        {
            while (_Process.StandardError.ReadLine() is { } line)
            {
                Line(line);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            Console.Error.WriteLine("The screen grab's report stopped: " + e.Message);
        }
    }

    /// <summary>Starts watching the display of DISPLAY; null (with the reason) without one or without ffmpeg's x11grab.</summary>
    public static ScreenRecorder? TryStart(Stopwatch clock, int width, int height, out string? why)
    {
        why = null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            why = "no X display";
            return null;
        }
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true };
        // The grab's stamps are the wall clock (microseconds); a small copy is enough to see a change.
        foreach (var a in new[]
        {
            "-hide_banner", "-nostats", "-copyts", "-f", "x11grab", "-framerate", GRAB_RATE.ToString(CultureInfo.InvariantCulture),
            "-video_size", width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture), "-i", display,
            "-vf", "scale=64:36,showinfo", "-f", "null", "-",
        })
        {
            psi.ArgumentList.Add(a);
        }
        try
        {
            var epoch = (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds - clock.Elapsed.TotalSeconds;
            var p = Process.Start(psi)!;
            p.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            var recorder = new ScreenRecorder(p, epoch);
            Thread.Sleep(300);
            if (p.HasExited)
            {
                why = "ffmpeg could not grab the display " + display;
                return null;
            }
            return recorder;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            why = "ffmpeg is not available: " + e.Message;
            return null;
        }
    }

    [GeneratedRegex(@"pts:\s*(\d+)\s.*\schecksum:([0-9A-F]+)")]
    private static partial Regex ShowInfo();

    private void Line(string? line)
    {
        if (line == null || ShowInfo().Match(line) is not { Success: true } m)
        {
            return;
        }
        var at = long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) / 1e6 - _EpochAtZero;
        var checksum = m.Groups[2].Value;
        lock (_Gate)
        {
            if (_LastChecksum != null && checksum != _LastChecksum)
            {
                _Changes.Add((_LastGrab, at));
            }
            _LastChecksum = checksum;
            _LastGrab = at;
        }
    }

    /// <summary>
    /// When the first change of the screen after <paramref name="handedOver"/> (stopwatch seconds) showed:
    /// between the grab before it and the one that saw it, counted at the middle; null when none came
    /// before <paramref name="until"/> or the grabs around it were too far apart to tell.
    /// </summary>
    public double? ShownAfter(double handedOver, double until)
    {
        lock (_Gate)
        {
            var lo = 0;
            var hi = _Changes.Count;
            while (lo < hi)
            {
                var mid = (lo + hi) / 2;
                if (_Changes[mid].After < handedOver)
                {
                    lo = mid + 1;
                }
                else
                {
                    hi = mid;
                }
            }
            if (lo == _Changes.Count || _Changes[lo].After > until || _Changes[lo].After - _Changes[lo].Before > 0.012)
            {
                return null;
            }
            var (before, after) = _Changes[lo];
            return (Math.Max(before, handedOver) + after) / 2;
        }
    }

    public int Changes
    {
        get
        {
            lock (_Gate)
            {
                return _Changes.Count;
            }
        }
    }

    public void Dispose()
    {
        try
        {
            if (!_Process.HasExited)
            {
                _Process.StandardInput.Write('q');
                _Process.StandardInput.Flush();
                if (!_Process.WaitForExit(2000))
                {
                    _Process.Kill();
                }
            }
            _Process.WaitForExit(2000);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            Console.Error.WriteLine("The screen grab did not stop cleanly: " + e.Message);
        }
        _Process.Dispose();
    }
}
