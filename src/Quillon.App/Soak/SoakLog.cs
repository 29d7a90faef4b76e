using System.Collections.Concurrent;
using System.Globalization;
using Quillon.Framework;
namespace Quillon.App.Soak;

/// <summary>
/// The game's log as the play bot sees it: every line queued for the bot's next frame (decoder
/// threads write too), and the last lines kept for a failure report.
/// </summary>
public sealed class SoakLog : ILogSink
{
    public const int TAIL_LINES = 20;

    private readonly ConcurrentQueue<LogEntry> _Pending = new();
    private readonly Queue<string> _Tail = new();
    private readonly object _Gate = new();

    public void Write(in LogEntry entry)
    {
        _Pending.Enqueue(entry);
        var line = entry.TimeUtc.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + entry.Level.ToString().ToUpperInvariant() + " " + entry.Message;
        lock (_Gate)
        {
            _Tail.Enqueue(line);
            while (_Tail.Count > TAIL_LINES)
            {
                _Tail.Dequeue();
            }
        }
    }

    /// <summary>The lines written since the last call, oldest first.</summary>
    public List<LogEntry> TakeNew()
    {
        var list = new List<LogEntry>();
        while (_Pending.TryDequeue(out var e))
        {
            list.Add(e);
        }
        return list;
    }

    /// <summary>The last <see cref="TAIL_LINES"/> lines.</summary>
    public string[] Tail()
    {
        lock (_Gate)
        {
            return _Tail.ToArray();
        }
    }
}
