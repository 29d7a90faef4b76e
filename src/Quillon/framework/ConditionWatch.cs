using System.Globalization;

namespace Quillon.Framework;

/// <summary>
/// A moment to wait for in a run: when <paramref name="Condition"/> first holds after a frame was drawn,
/// that frame is saved to <paramref name="ScreenshotPath"/> (when given) and <paramref name="Then"/> runs.
/// </summary>
public sealed record ConditionCapture(string Condition, string? ScreenshotPath = null, Action<Engine>? Then = null);

/// <summary>
/// Watches a run for its captures: checks each waiting one after every drawn frame, takes its picture
/// the first time its condition holds, and when the run gives up, says which conditions never came.
/// </summary>
public sealed class ConditionWatch
{
    private readonly Engine _Engine;
    private readonly List<(ConditionCapture Capture, Func<bool> Check)> _Waiting = new();
    private readonly List<string> _Reached = new();
    private readonly IReadOnlyList<ConditionCapture> _Captures;

    public ConditionWatch(Engine engine, IReadOnlyList<ConditionCapture> captures)
    {
        _Engine = engine;
        _Captures = captures;
    }

    /// <summary>True once every capture came.</summary>
    public bool AllReached => _Waiting.Count == 0;

    /// <summary>True when a capture's picture could not be saved.</summary>
    public bool SaveFailed { get; private set; }

    /// <summary>The conditions still waited for.</summary>
    public IEnumerable<string> Waiting => _Waiting.Select(w => w.Capture.Condition);

    /// <summary>Parses every condition (once the program registered its own); null, or the first error.</summary>
    public string? Prepare()
    {
        _Waiting.Clear();
        foreach (var capture in _Captures)
        {
            var check = _Engine.Conditions.Parse(capture.Condition, out var error);
            if (check == null)
            {
                return error;
            }
            _Waiting.Add((capture, check));
        }
        return null;
    }

    /// <summary>Called after frame <paramref name="frame"/> was drawn, before it is shown; <paramref name="save"/> saves it.</summary>
    public void AfterFrame(long frame, double seconds, Func<string, bool> save)
    {
        for (var i = 0; i < _Waiting.Count; i++)
        {
            var (capture, check) = _Waiting[i];
            bool holds;
            try
            {
                holds = check();
            }
            catch (Exception ex)
            {
                _Engine.Logger.Exception(ex, "Checking the condition '" + capture.Condition + "' failed");
                continue;
            }
            if (!holds)
            {
                continue;
            }
            _Waiting.RemoveAt(i--);
            _Reached.Add(capture.Condition);
            _Engine.Logger.Info("Reached '" + capture.Condition + "' at frame " + frame + " after " + seconds.ToString("0.00", CultureInfo.InvariantCulture) + " s");
            if (capture.ScreenshotPath != null && !save(capture.ScreenshotPath))
            {
                SaveFailed = true;
            }
            capture.Then?.Invoke(_Engine);
        }
    }

    /// <summary>The message of a run that stopped before every condition came.</summary>
    public string GiveUpMessage(long frames, double seconds)
    {
        var message = "Gave up after " + frames + " frames and " + seconds.ToString("0.0", CultureInfo.InvariantCulture) + " s: " +
            string.Join(", ", Waiting.Select(w => "'" + w + "'")) + " never came" +
            (_Reached.Count == 0 ? " (nothing was reached)." : " (reached: " + string.Join(", ", _Reached.Select(r => "'" + r + "'")) + ").");
        foreach (var waiting in Waiting)
        {
            if (_Engine.Conditions.Explain(waiting) is { Length: > 0 } why)
            {
                message += " '" + waiting + "' does not hold because: " + why + ".";
            }
        }
        return message;
    }
}
