using System.CommandLine;
using Quillon.Framework;
namespace Quillon.App.Commands;

/// <summary>
/// The options every windowed command shares for pictures and stopping: a picture when a named
/// condition the program reports first holds, a run until a condition, and upper bounds in frames
/// and seconds after which a run still waiting fails, naming what never came.
/// </summary>
public sealed class CaptureOptions
{
    /// <summary>The upper bound in real seconds of a run that waits for a condition, unless --timeout says otherwise.</summary>
    public const double DEFAULT_TIMEOUT = 60;

    private readonly string? _DefaultCondition;

    /// <param name="defaultCondition">The condition --screenshot waits for without --screenshot-when (null: it needs one).</param>
    public CaptureOptions(string? defaultCondition)
    {
        _DefaultCondition = defaultCondition;
        var defaultText = defaultCondition == null ? "" : " (default: \"" + defaultCondition + "\")";
        Screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the first frame drawn once the --screenshot-when condition holds, then exit." };
        ScreenshotWhen = new Option<string?>("--screenshot-when")
        {
            Description = "The condition the picture waits for" + defaultText + ": a name the program reports (\"splash 1 playing\", \"loading shown\", " +
                "\"front end ready\", \"menu shown\", \"ui settled\", \"window shown\"...), \"scene NAME\", \"video at SECONDS\" or \"log: TEXT\".",
        };
        Until = new Option<string?>("--until") { Description = "Run until this condition holds, then exit (same names as --screenshot-when)." };
        Frames = new Option<int>("--frames") { Description = "Stop after this many frames (0: no limit). A run still waiting for a condition then fails." };
        Timeout = new Option<double?>("--timeout") { Description = "Stop after this many seconds; a run still waiting for a condition then fails (default " + DEFAULT_TIMEOUT + " when it waits, else none)." };
    }

    public Option<string?> Screenshot { get; }

    public Option<string?> ScreenshotWhen { get; }

    public Option<string?> Until { get; }

    public Option<int> Frames { get; }

    public Option<double?> Timeout { get; }

    public IEnumerable<Option> All => [Screenshot, ScreenshotWhen, Until, Frames, Timeout];

    /// <summary>Adds the capture options to <paramref name="command"/>.</summary>
    public void AddTo(Command command)
    {
        ArgumentNullException.ThrowIfNull(command);
        foreach (var option in All)
        {
            command.Options.Add(option);
        }
    }

    /// <summary>As <see cref="Read"/>, writing the message for bad input to standard error.</summary>
    public Settings? ReadOrReport(ParseResult result, string? defaultCondition = null)
    {
        var settings = Read(result, out var error, defaultCondition);
        if (settings == null)
        {
            Console.Error.WriteLine(error);
        }
        return settings;
    }

    /// <summary>
    /// The captures, frame bound and time-out asked for; null with a message for bad input.
    /// <paramref name="defaultCondition"/> replaces the command's default for this run.
    /// </summary>
    public Settings? Read(ParseResult result, out string? error, string? defaultCondition = null)
    {
        error = null;
        var screenshot = result.GetValue(Screenshot);
        var when = result.GetValue(ScreenshotWhen);
        var until = result.GetValue(Until);
        var frames = result.GetValue(Frames);
        var timeout = result.GetValue(Timeout);
        if (frames < 0 || timeout is < 0)
        {
            error = "--frames and --timeout must be 0 or more.";
            return null;
        }
        if (when != null && screenshot == null)
        {
            error = "--screenshot-when needs --screenshot PATH (use --until to stop without a picture).";
            return null;
        }
        var captures = new List<ConditionCapture>();
        if (screenshot != null)
        {
            var condition = when ?? defaultCondition ?? _DefaultCondition;
            if (condition == null)
            {
                error = "--screenshot needs --screenshot-when CONDITION, for example --screenshot-when \"splash 1 playing\".";
                return null;
            }
            captures.Add(new ConditionCapture(condition, screenshot));
        }
        if (until != null)
        {
            captures.Add(new ConditionCapture(until));
        }
        return new Settings(captures, frames, timeout ?? (captures.Count > 0 ? DEFAULT_TIMEOUT : 0));
    }

    public sealed record Settings(IReadOnlyList<ConditionCapture> Captures, int MaxFrames, double TimeoutSeconds);
}
