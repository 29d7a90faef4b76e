using System.Globalization;
using Quillon.Framework;
namespace Quillon.App.Soak;

/// <summary>
/// What a play-through must never show, fed by the bot each frame with what it read from the game:
/// an error or exception in the log, more than <see cref="STALL_SECONDS"/> with neither the
/// picture moving nor a waiting menu answered, a cut whose first picture is not the new clip's
/// first frame, a continue that resumes in another chapter than the saved one, a subtitle cue
/// that is not on screen while subtitles are on, and "Waiting for video to be ready" repeated
/// while one clip waits. The first failure is kept with the time it happened.
/// </summary>
public sealed class SoakChecks
{
    public const double STALL_SECONDS = 10.0;

    /// <summary>A subtitle cue may be missing this long (fades, the frame the cue changes) before it counts.</summary>
    public const double SUBTITLE_GRACE_SECONDS = 1.0;

    /// <summary>A menu the bot keeps answering may stay this long; longer, it does not react to input.</summary>
    public const double MENU_SECONDS = 60.0;

    public const string WAITING_LINE = "Waiting for video to be ready";

    private double _LastProgress = double.NaN;
    private int _WaitingInARow;
    private string? _ExpectedChapter;
    private double _SubtitleMissingSince = double.NaN;
    private readonly List<string> _Failures = new();
    private string? _Menu;
    private double _MenuSince;

    public IReadOnlyList<string> Failures => _Failures;

    public bool Failed => _Failures.Count > 0;


    /// <summary>The chapter the last chapter change saved (the story saves at every chapter change).</summary>
    public string? SavedChapter { get; private set; }

    /// <summary>The worst time from the old clip's last new picture to the new clip's first, in seconds.</summary>
    public double WorstCutInterval { get; private set; }

    public int Cuts { get; private set; }

    public int ContinuesChecked { get; private set; }

    public int SubtitleCuesSeen { get; private set; }

    /// <summary>A report keeps this many failures; the same message is kept once.</summary>
    public const int MAX_FAILURES = 10;

    private void Fail(double time, string message)
    {
        if (_Failures.Count < MAX_FAILURES && !_Failures.Any(f => f.EndsWith(" s: " + message, StringComparison.Ordinal)))
        {
            _Failures.Add(time.ToString("0.0", CultureInfo.InvariantCulture) + " s: " + message);
        }
        else
        {
            _Dropped++;
        }
    }

    private int _Dropped;

    /// <summary>Failures not kept (repeats, or past <see cref="MAX_FAILURES"/>).</summary>
    public int DroppedFailures => _Dropped;

    /// <summary>One log line of the game.</summary>
    public void OnLog(double time, LogLevel level, string message)
    {
        if (level == LogLevel.Error || message.Contains("Exception", StringComparison.Ordinal))
        {
            Fail(time, "error in the log: " + FirstLine(message));
        }
        if (message.Contains(WAITING_LINE, StringComparison.Ordinal))
        {
            _WaitingInARow++;
            if (_WaitingInARow == 2)
            {
                Fail(time, "\"" + WAITING_LINE + "\" repeated while one clip waited");
            }
        }
        if (message.StartsWith("StoryChapterChanged ", StringComparison.Ordinal))
        {
            var id = ChapterId(message);
            if (_ExpectedChapter != null)
            {
                if (id != _ExpectedChapter)
                {
                    Fail(time, "continue resumed in chapter " + id + ", the saved chapter is " + _ExpectedChapter);
                }
                ContinuesChecked++;
                _ExpectedChapter = null;
            }
            SavedChapter = id;
        }
    }

    /// <summary>The bot chose to continue the saved story: the next chapter reported must be the saved one.</summary>
    public void ContinuePressed()
    {
        _ExpectedChapter = SavedChapter;
    }

    /// <summary>
    /// Once a frame: whether the picture moved (a video showed a new frame or a scene changed) and
    /// whether a menu or choice was waiting for input that the bot gave this frame.
    /// </summary>
    public void OnFrame(double time, bool pictureMoved, bool waitingInputGiven)
    {
        if (double.IsNaN(_LastProgress) || pictureMoved || waitingInputGiven)
        {
            _LastProgress = time;
            return;
        }
        if (time - _LastProgress > STALL_SECONDS)
        {
            Fail(time, "the game stood still for " + (time - _LastProgress).ToString("0.0", CultureInfo.InvariantCulture) + " s");
            _LastProgress = time;
        }
    }

    /// <summary>
    /// A new clip showed its first picture: its frame number (0 for the first frame) and the time
    /// since the previous clip's last new picture (NaN when nothing played before it).
    /// </summary>
    public void OnCut(double time, string clip, long firstFrameNumber, double interval)
    {
        _WaitingInARow = 0;
        Cuts++;
        if (!double.IsNaN(interval))
        {
            WorstCutInterval = Math.Max(WorstCutInterval, interval);
        }
        if (firstFrameNumber != 0)
        {
            Fail(time, "the cut to " + clip + " showed frame " + firstFrameNumber.ToString(CultureInfo.InvariantCulture) + " first, not its first frame");
        }
    }

    /// <summary>Once a frame: the menu panel waiting for input, or none.</summary>
    public void OnMenu(double time, string? panel)
    {
        if (panel != _Menu)
        {
            _Menu = panel;
            _MenuSince = time;
            return;
        }
        if (panel != null && time - _MenuSince > MENU_SECONDS)
        {
            Fail(time, "the menu " + panel + " did not react to " + MENU_SECONDS.ToString("0", CultureInfo.InvariantCulture) + " s of input");
            _MenuSince = time;
        }
    }

    /// <summary>A picture of a playing clip: whether a subtitle cue covers this moment with subtitles on, and whether one is on screen.</summary>
    public void OnSubtitle(double time, bool cueExpected, bool shown, string where = "")
    {
        if (cueExpected && shown)
        {
            SubtitleCuesSeen++;
        }
        if (!cueExpected || shown)
        {
            _SubtitleMissingSince = double.NaN;
            return;
        }
        if (double.IsNaN(_SubtitleMissingSince))
        {
            _SubtitleMissingSince = time;
        }
        else if (time - _SubtitleMissingSince > SUBTITLE_GRACE_SECONDS)
        {
            Fail(time, "subtitles are on but the current cue is not shown" + (where.Length > 0 ? " (" + where + ")" : ""));
            _SubtitleMissingSince = double.NaN;
        }
    }

    /// <summary>No frame at all was drawn for this long: the window's thread hangs.</summary>
    public void OnHang(double time, double seconds) =>
        Fail(time, "no frame was drawn for " + seconds.ToString("0", CultureInfo.InvariantCulture) + " s: the window's thread hangs");

    /// <summary>The id in a "StoryChapterChanged ID -- Title" line.</summary>
    public static string ChapterId(string line)
    {
        var rest = line["StoryChapterChanged ".Length..];
        var end = rest.IndexOf(" --", StringComparison.Ordinal);
        return end < 0 ? rest.Trim() : rest[..end].Trim();
    }

    private static string FirstLine(string message)
    {
        var end = message.IndexOf('\n', StringComparison.Ordinal);
        return end < 0 ? message : message[..end].TrimEnd('\r');
    }
}
