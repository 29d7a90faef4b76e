using System.Collections.Concurrent;

namespace Quillon.Framework;

public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}

public readonly record struct LogEntry(LogLevel Level, string Message, DateTime TimeUtc);

/// <summary>Where log lines go: the console, a file, a test's capture.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// A logger with a list of sinks. Safe to call from any thread (decoder threads log through it).
/// </summary>
public sealed class Logger
{
    private readonly List<ILogSink> _Sinks = new();
    private readonly object _Gate = new();

    public Logger(params ILogSink[] sinks)
    {
        _Sinks.AddRange(sinks);
    }

    public void AddSink(ILogSink sink)
    {
        lock (_Gate) { _Sinks.Add(sink); }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_Gate) { _Sinks.Remove(sink); }
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception as an error line: the context, then the exception's type and message.</summary>
    public void Exception(Exception exception, string context)
    {
        Write(LogLevel.Error, context + ": " + exception.GetType().Name + ": " + exception.Message + Environment.NewLine + exception.StackTrace);
    }

    /// <summary>
    /// Where the one warning about a failing sink goes (standard error unless a test gives its own).
    /// </summary>
    public TextWriter FailureWriter { get; init; } = Console.Error;

    /// <summary>
    /// Writes a line to every sink. Never throws: a sink that fails is dropped with one warning on
    /// <see cref="FailureWriter"/>, and when no console sink is left the lines go to standard error.
    /// </summary>
    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, DateTime.UtcNow);
        lock (_Gate)
        {
            for (var i = 0; i < _Sinks.Count; i++)
            {
                var sink = _Sinks[i];
                try
                {
                    sink.Write(entry);
                }
                catch (Exception ex)
                {
                    _Sinks.RemoveAt(i);
                    i--;
                    DropSink(sink, ex, entry);
                }
            }
        }
    }

    private void DropSink(ILogSink sink, Exception error, in LogEntry entry)
    {
        var fallback = sink is ConsoleLogSink or FailureLogSink ? null : _Sinks.Find(s => s is ConsoleLogSink or FailureLogSink);
        try
        {
            FailureWriter.WriteLine("WARN  The log sink " + sink.GetType().Name + " failed and is no longer used (" +
                error.GetType().Name + ": " + error.Message + "); log lines go to standard error.");
            if (fallback == null && sink is not FailureLogSink)
            {
                var stderr = new FailureLogSink(FailureWriter);
                _Sinks.Add(stderr);
                stderr.Write(entry);
            }
        }
        catch (Exception)
        {
            // Standard error itself cannot be written: there is nowhere left to report to, and the game goes on.
        }
    }
}

/// <summary>The lines of a logger whose other sinks failed, written to standard error.</summary>
internal sealed class FailureLogSink(TextWriter writer) : ILogSink
{
    public void Write(in LogEntry entry) => writer.WriteLine(ConsoleLogSink.Format(entry));
}

/// <summary>
/// The ambient logger of the current thread's engine. A host sets it when it starts; a test
/// replaces it with <see cref="Capture"/>. Threads without one write to the console.
/// </summary>
public static class Log
{
    [ThreadStatic]
    private static Logger? _Current;

    private static readonly Logger _Fallback = new(new ConsoleLogSink());

    public static Logger Current
    {
        get => _Current ?? _Fallback;
        set => _Current = value;
    }

    public static void Info(string message) => Current.Info(message);

    public static void Warning(string message) => Current.Warning(message);

    public static void Error(string message) => Current.Error(message);

    public static void Exception(Exception exception, string context) => Current.Exception(exception, context);

    /// <summary>
    /// Routes this thread's log to a fresh capture until the returned scope is disposed.
    /// </summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture(_Current);
        _Current = capture.Logger;
        return capture;
    }

    internal static void Restore(Logger? previous) => _Current = previous;
}

/// <summary>Collects log lines in memory; used by tests to assert exact messages.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly ConcurrentQueue<LogEntry> _Entries = new();
    private readonly object _Arrived = new();

    public IReadOnlyList<LogEntry> Entries => _Entries.ToArray();

    public void Write(in LogEntry entry)
    {
        _Entries.Enqueue(entry);
        lock (_Arrived)
        {
            Monitor.PulseAll(_Arrived);
        }
    }

    /// <summary>Waits until a line that <paramref name="match"/> accepts has been written; false after <paramref name="timeout"/>.</summary>
    public bool WaitFor(Func<LogEntry, bool> match, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(match);
        var deadline = DateTime.UtcNow + timeout;
        lock (_Arrived)
        {
            while (!_Entries.Any(match))
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    return false;
                }
                Monitor.Wait(_Arrived, left);
            }
            return true;
        }
    }

    public void Clear() => _Entries.Clear();
}

public sealed class LogCapture : IDisposable
{
    private readonly Logger? _Previous;

    internal LogCapture(Logger? previous)
    {
        _Previous = previous;
        Logger = new Logger(Sink);
    }

    public MemoryLogSink Sink { get; } = new();

    public Logger Logger { get; }

    public IReadOnlyList<LogEntry> Entries => Sink.Entries;

    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public IEnumerable<string> Errors => Messages(LogLevel.Error);

    public IEnumerable<string> Warnings => Messages(LogLevel.Warning);

    public IEnumerable<string> Infos => Messages(LogLevel.Info);

    public void Dispose() => Log.Restore(_Previous);
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        var writer = entry.Level == LogLevel.Info ? Console.Out : Console.Error;
        writer.WriteLine(Format(entry));
    }

    internal static string Format(in LogEntry entry)
    {
        var level = entry.Level switch
        {
            LogLevel.Warning => "WARN ",
            LogLevel.Error => "ERROR",
            _ => "INFO ",
        };
        return entry.TimeUtc.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture) + " " + level + " " + entry.Message;
    }
}

/// <summary>
/// Appends log lines to a file (the log in the user's data directory). Opening it first keeps the
/// previous session's log as PATH.1. A write that fails (a full disk, a removed folder) is reported
/// once on standard error and the sink writes nothing more; it never throws.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _Writer;
    private readonly TextWriter _FailureWriter;
    private bool _Failed;

    /// <summary>Opens <paramref name="path"/> afresh, first renaming an existing log to PATH.1 (replacing the older one).</summary>
    public FileLogSink(string path, TextWriter? failureWriter = null)
    {
        _FailureWriter = failureWriter ?? Console.Error;
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        KeepPrevious(full, _FailureWriter);
        _Writer = new StreamWriter(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        FilePath = full;
    }

    /// <summary>A sink on an open stream (a test's).</summary>
    public FileLogSink(Stream stream, string name, TextWriter? failureWriter = null)
    {
        ArgumentNullException.ThrowIfNull(stream);
        _FailureWriter = failureWriter ?? Console.Error;
        _Writer = new StreamWriter(stream) { AutoFlush = true };
        FilePath = name;
    }

    /// <summary>The log file's path.</summary>
    public string FilePath { get; }

    /// <summary>True once a write failed; nothing more is written.</summary>
    public bool Failed => _Failed;

    /// <summary>The path the previous session's log is kept under.</summary>
    public static string PreviousPath(string path) => path + ".1";

    public void Write(in LogEntry entry)
    {
        if (_Failed)
        {
            return;
        }
        try
        {
            _Writer.WriteLine(ConsoleLogSink.Format(entry));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            _Failed = true;
            Warn("The log file " + FilePath + " can no longer be written (" + ex.Message + "); log lines go to the console only.");
        }
    }

    public void Dispose()
    {
        try
        {
            _Writer.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The last buffered line could not be flushed; the first failure was reported already.
            if (!_Failed)
            {
                _Failed = true;
                Warn("The log file " + FilePath + " could not be closed (" + ex.Message + ").");
            }
        }
    }

    private static void KeepPrevious(string path, TextWriter failureWriter)
    {
        if (!File.Exists(path))
        {
            return;
        }
        try
        {
            File.Move(path, PreviousPath(path), overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            WarnTo(failureWriter, "The previous log could not be kept as " + PreviousPath(path) + " (" + ex.Message + "); it is overwritten.");
        }
    }

    private void Warn(string message) => WarnTo(_FailureWriter, message);

    private static void WarnTo(TextWriter writer, string message)
    {
        try
        {
            writer.WriteLine("WARN  " + message);
        }
        catch (IOException)
        {
            // Standard error cannot be written either; the game goes on without a log.
        }
    }
}
