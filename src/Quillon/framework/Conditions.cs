using System.Collections.Concurrent;

namespace Quillon.Framework;

/// <summary>
/// Named conditions the program reports about itself ("splash 1 playing", "menu shown"), so that
/// tools can take a picture or stop at a moment of a run whatever the machine's speed, and say which
/// moment never came. A condition is one of:
/// <list type="bullet">
/// <item>a state, checked when asked (<see cref="Define"/>);</item>
/// <item>an event, holding from the moment it was reported (<see cref="Declare"/>, <see cref="Report"/>);</item>
/// <item>a family with an argument after its prefix, such as "video at 1.5" (<see cref="DefineFamily"/>);</item>
/// <item>"log: TEXT": a log line containing TEXT was written since <see cref="WatchLog"/>.</item>
/// </list>
/// Names are compared without regard to case. Checks run on the engine's thread.
/// </summary>
public sealed class ConditionRegistry
{
    public const string LOG_PREFIX = "log:";

    private readonly Dictionary<string, Func<bool>> _States = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, Func<string>> _Explanations = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, Func<string, Func<bool>?>> _Families = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _Events = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConcurrentDictionary<string, bool> _Reported = new(StringComparer.OrdinalIgnoreCase);
    private LogLines? _Log;

    /// <summary>Raised the first time an event is reported.</summary>
    public event Action<string>? Reported;

    /// <summary>
    /// Defines (or replaces) a state checked each time it is asked. <paramref name="explain"/> says what
    /// keeps it from holding, for the message of a run that gave up waiting for it.
    /// </summary>
    public void Define(string name, Func<bool> holds, Func<string>? explain = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(holds);
        _States[name.Trim()] = holds;
        if (explain == null)
        {
            _Explanations.Remove(name.Trim());
        }
        else
        {
            _Explanations[name.Trim()] = explain;
        }
    }

    /// <summary>What keeps a state from holding now, when its definition can say; else null.</summary>
    public string? Explain(string condition)
    {
        var parts = SplitAnd(condition ?? "");
        var reasons = new List<string>();
        foreach (var part in parts.Select(p => p.Trim()))
        {
            if (!_Explanations.TryGetValue(part, out var explain))
            {
                continue;
            }
            try
            {
                if (!_States[part]())
                {
                    reasons.Add(parts.Count == 1 ? explain() : "'" + part + "': " + explain());
                }
            }
            catch (Exception ex)
            {
                reasons.Add("(the explanation failed: " + ex.Message + ")");
            }
        }
        return reasons.Count == 0 ? null : string.Join("; ", reasons);
    }

    /// <summary>
    /// Defines conditions "PREFIX ARGUMENT": <paramref name="parse"/> turns the argument into a check,
    /// or returns null when the argument makes no sense.
    /// </summary>
    public void DefineFamily(string prefix, Func<string, Func<bool>?> parse)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(prefix);
        ArgumentNullException.ThrowIfNull(parse);
        _Families[prefix.Trim()] = parse;
    }

    /// <summary>Makes an event known before it happens, so that waiting for it is not a typing error.</summary>
    public void Declare(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        _Events.Add(name.Trim());
    }

    /// <summary>Reports an event: from now on it holds. Safe from any thread.</summary>
    public void Report(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (_Reported.TryAdd(name.Trim(), true))
        {
            Reported?.Invoke(name.Trim());
        }
    }

    /// <summary>True once the event was reported.</summary>
    public bool WasReported(string name) => _Reported.ContainsKey(name.Trim());

    /// <summary>Starts remembering the log lines of <paramref name="logger"/> for "log:" conditions.</summary>
    public void WatchLog(Logger logger)
    {
        ArgumentNullException.ThrowIfNull(logger);
        if (_Log == null)
        {
            _Log = new LogLines();
            logger.AddSink(_Log);
        }
    }

    /// <summary>Every condition that can be asked for, families as "PREFIX ...".</summary>
    public IReadOnlyList<string> Names =>
        _States.Keys.Concat(_Events).Concat(_Families.Keys.Select(p => p + " ..."))
            .Append(LOG_PREFIX + " TEXT").Distinct(StringComparer.OrdinalIgnoreCase).Order(StringComparer.OrdinalIgnoreCase).ToList();

    /// <summary>
    /// The check of a condition's text, or null with <paramref name="error"/> when it names nothing known.
    /// "A and B" holds when both hold; a "log:" part takes the rest of the text as what it looks for.
    /// </summary>
    public Func<bool>? Parse(string condition, out string? error)
    {
        var parts = SplitAnd(condition ?? "");
        if (parts.Count == 1)
        {
            return ParseOne(parts[0], out error);
        }
        var checks = new List<Func<bool>>();
        foreach (var part in parts)
        {
            if (ParseOne(part, out error) is not { } check)
            {
                return null;
            }
            checks.Add(check);
        }
        error = null;
        return () => checks.TrueForAll(c => c());
    }

    private static List<string> SplitAnd(string condition)
    {
        var parts = new List<string>();
        var rest = condition;
        while (!rest.TrimStart().StartsWith(LOG_PREFIX, StringComparison.OrdinalIgnoreCase))
        {
            var at = rest.IndexOf(" and ", StringComparison.OrdinalIgnoreCase);
            if (at < 0)
            {
                break;
            }
            parts.Add(rest[..at]);
            rest = rest[(at + 5)..];
        }
        parts.Add(rest);
        return parts;
    }

    private Func<bool>? ParseOne(string condition, out string? error)
    {
        error = null;
        var text = condition.Trim();
        if (text.Length == 0)
        {
            error = "An empty condition was given.";
            return null;
        }
        if (text.StartsWith(LOG_PREFIX, StringComparison.OrdinalIgnoreCase))
        {
            var wanted = text[LOG_PREFIX.Length..].Trim().Trim('"');
            if (wanted.Length == 0)
            {
                error = "'" + text + "' gives no text to look for in the log.";
                return null;
            }
            if (_Log == null)
            {
                error = "'" + text + "' needs the log to be watched, and this run does not watch it.";
                return null;
            }
            var log = _Log;
            return () => log.Contains(wanted);
        }
        if (_States.TryGetValue(text, out var state))
        {
            return state;
        }
        if (_Events.Contains(text) || _Reported.ContainsKey(text))
        {
            return () => _Reported.ContainsKey(text);
        }
        foreach (var (prefix, parse) in _Families.OrderByDescending(f => f.Key.Length))
        {
            if (text.Length > prefix.Length && text.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) && text[prefix.Length] == ' ')
            {
                var check = parse(text[(prefix.Length + 1)..].Trim());
                if (check == null)
                {
                    error = "'" + text + "' has an argument '" + prefix + "' cannot use.";
                }
                return check;
            }
        }
        error = "Unknown condition '" + text + "'. Known: " + string.Join(", ", Names.Select(n => "'" + n + "'")) + ".";
        return null;
    }

    /// <summary>Whether the condition holds now; unknown conditions throw.</summary>
    public bool Holds(string condition) =>
        (Parse(condition, out var error) ?? throw new ArgumentException(error, nameof(condition)))();

    /// <summary>The log lines written since the watch began, searched by substring.</summary>
    private sealed class LogLines : ILogSink
    {
        private readonly ConcurrentQueue<string> _Lines = new();

        public void Write(in LogEntry entry) => _Lines.Enqueue(entry.Message);

        public bool Contains(string text) => _Lines.Any(l => l.Contains(text, StringComparison.Ordinal));
    }
}
