using System.Collections.Concurrent;

namespace Quillon.Platform;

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

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, DateTime.UtcNow);
        lock (_Gate)
        {
            foreach (var sink in _Sinks)
            {
                sink.Write(entry);
            }
        }
    }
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

    public IReadOnlyList<LogEntry> Entries => _Entries.ToArray();

    public void Write(in LogEntry entry) => _Entries.Enqueue(entry);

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

/// <summary>Appends log lines to a file (the log in the user's data directory).</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _Writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _Writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public void Write(in LogEntry entry) => _Writer.WriteLine(ConsoleLogSink.Format(entry));

    public void Dispose() => _Writer.Dispose();
}
