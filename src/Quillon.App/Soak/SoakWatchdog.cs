using System.Diagnostics;

namespace Quillon.App.Soak;

/// <summary>
/// Watches the window's thread from outside: when no frame is drawn for <see cref="HANG_SECONDS"/>
/// (the bot cannot notice, it runs on that thread), it writes the run's result with the failure
/// and the last log lines, and ends the process.
/// </summary>
public sealed class SoakWatchdog : IDisposable
{
    public const double HANG_SECONDS = 15;

    /// <summary>Opening the window and loading the first scene may take longer than a frame.</summary>
    private const double FIRST_FRAME_SECONDS = 60;

    private readonly SoakLog _Log;
    private readonly Func<SoakPlayer?> _Bot;
    private readonly string _ResultPath;
    private readonly Stopwatch _Clock = Stopwatch.StartNew();
    private readonly Thread _Thread;
    private readonly CancellationTokenSource _Stop = new();
    private long _LastFrameTicks = -1;

    public SoakWatchdog(SoakLog log, Func<SoakPlayer?> bot, string resultPath)
    {
        _Log = log;
        _Bot = bot;
        _ResultPath = resultPath;
        _Thread = new Thread(Watch) { IsBackground = true, Name = "Soak watchdog" };
        _Thread.Start();
    }

    /// <summary>Called by the window's thread after every frame.</summary>
    public void Frame() => Interlocked.Exchange(ref _LastFrameTicks, _Clock.ElapsedTicks);

    private void Watch()
    {
        while (!_Stop.Token.WaitHandle.WaitOne(1000))
        {
            var last = Interlocked.Read(ref _LastFrameTicks);
            var since = last < 0 ? _Clock.Elapsed.TotalSeconds : (_Clock.ElapsedTicks - last) / (double)Stopwatch.Frequency;
            if (since < (last < 0 ? FIRST_FRAME_SECONDS : HANG_SECONDS))
            {
                continue;
            }
            // The window's thread is stuck, so reading the bot's figures from here races with nothing.
            var bot = _Bot();
            bot?.Checks.OnHang(_Clock.Elapsed.TotalSeconds, since);
            var result = bot?.Finish() ?? new SoakRunResult { Failures = { "no frame was drawn: the window's thread hangs" } };
            result.End = "hung";
            result.LogTail = _Log.Tail().ToList();
            SoakSession.WriteResult(result, _ResultPath);
            Console.Error.WriteLine("Soak watchdog: no frame for " + since.ToString("0") + " s; the run is ended.");
            Environment.Exit(1);
        }
    }

    public void Dispose()
    {
        _Stop.Cancel();
        _Thread.Join();
        _Stop.Dispose();
    }
}
