/*
 * Plays a story document as a text transcript and reports the outcome as an exit code. Run routes
 * the log into the same output and calls Play, which builds a story for each play-through, sets
 * its starting state and hands over to PlayUntilFinished. That loop fires the node's events, lists
 * the choices, picks one and makes it. The story reports back through the handlers NewStory
 * attaches, so chapter, node, variable and event lines are printed from inside calls on the story.
 * AfterMove follows SetState and each MakeChoice; it saves the snapshot and, on request, swaps
 * _Story for a restored copy, using recorded draws to keep the choice order.
 */
using System.Globalization;
using Quillon.Framework;
using Quillon.Skein;
namespace Quillon.Authoring.Story;

/// <summary>How a terminal play-through of a story is driven.</summary>
public sealed class StoryRunOptions
{
    /// <summary>Scripted picks: 0 takes the default choice, n the n-th listed choice. None: ask the input.</summary>
    public IReadOnlyList<int>? Choices { get; init; }

    /// <summary>Pick at random among the enabled choices and the default, with this seed.</summary>
    public int? RandomChoiceSeed { get; init; }

    /// <summary>Seed of the story's own draws (Random nodes, shuffles).</summary>
    public int StorySeed { get; init; }

    /// <summary>After every move, save the state to JSON and continue in a new story restored from it.</summary>
    public bool RestoreEveryMove { get; init; }

    /// <summary>How many play-throughs to play; each later one starts from the finished state of the one before.</summary>
    public int PlayThroughs { get; init; } = 1;

    /// <summary>The <see cref="SavePath"/> that writes the snapshots to the run's output.</summary>
    public const string STANDARD_OUTPUT = "-";

    /// <summary>Write the snapshot here after every move ("-": to the output).</summary>
    public string? SavePath { get; init; }

    /// <summary>Start from the snapshot in this file.</summary>
    public string? ResumePath { get; init; }

    /// <summary>Also print the story's information log lines.</summary>
    public bool ShowInfoLog { get; init; }

    /// <summary>Give up after this many choices (a guard for random runs of stories that never end).</summary>
    public int MaxMoves { get; init; } = 10000;
}

/// <summary>
/// Plays a story in a terminal without video: it prints chapters and nodes, events with their times,
/// variable changes and the choices, and takes the choices from a script, a seeded random pick or the input.
/// A node's events fire as its video would play: the event timer runs from 0 through the node's event times
/// in order (up to the node's "Duration" parameter, in milliseconds, when it has one).
/// </summary>
public sealed class StoryRunner
{
    /// <summary>
    /// Doubles as the "carry on" result inside the class: Pick returns it when a choice was taken,
    /// and PlayUntilFinished returns it to let Play begin the next round.
    /// </summary>
    public const int EXIT_FINISHED = 0;
    public const int EXIT_STORY_ERROR = 1;
    /// <summary>
    /// Covers both a scripted number that cannot be taken and a script that runs out before the
    /// story ends.
    /// </summary>
    public const int EXIT_BAD_CHOICE = 6;
    public const int EXIT_DEAD_END = 3;
    public const int EXIT_INPUT_ENDED = 4;
    public const int EXIT_TOO_MANY_MOVES = 5;

    /// <summary>Name of the optional Number parameter giving a node's video length in milliseconds.</summary>
    public const string DURATION_PARAMETER = "Duration";

    private readonly Document _Document;
    private readonly StoryRunOptions _Options;
    private readonly TextWriter _Out;
    private readonly TextReader? _In;
    /// <summary>
    /// One source serves all play-throughs, so a second round continues the sequence of draws
    /// instead of repeating the first round's.
    /// </summary>
    private readonly RecordingRandom _StoryRandom;
    private readonly Random? _ChoiceRandom;
    /// <summary>
    /// Null until Play assigns it, and replaced again by AfterMove when restoring. The handlers
    /// read this field, so a new story must be stored here before SetState is called on it.
    /// </summary>
    private Quillon.Skein.Story _Story = null!;
    /// <summary>
    /// Position of the next scripted pick. It is not reset between play-throughs, so one script
    /// runs on through all of them.
    /// </summary>
    private int _ScriptIndex;
    /// <summary>
    /// Total over all play-throughs, and the number MaxMoves limits. With 12 moves in the first
    /// round and 8 in the second it stands at 20, while the second ending reports 20 - 12 = 8
    /// moves.
    /// </summary>
    private int _Moves;
    private int _MovesBefore;
    /// <summary>
    /// Set while a restored story repeats its way to the current position, so that lines already
    /// printed do not appear twice.
    /// </summary>
    private bool _Muted;
    /// <summary>
    /// Timer position in seconds while PlayVideo runs, otherwise null; the event handler uses it to
    /// tell timed events from those raised by a move.
    /// </summary>
    private double? _EventTime;

    /// <summary>
    /// The input may be null; an interactive run then ends at its first prompt with
    /// EXIT_INPUT_ENDED. Random picks get a generator separate from the story's draws, so choosing
    /// at random does not shift what the story itself draws.
    /// </summary>
    public StoryRunner(Document document, StoryRunOptions options, TextWriter output, TextReader? input = null)
    {
        _Document = document ?? throw new ArgumentNullException(nameof(document));
        _Options = options ?? throw new ArgumentNullException(nameof(options));
        _Out = output ?? throw new ArgumentNullException(nameof(output));
        _In = input;
        _StoryRandom = new RecordingRandom(new SystemStoryRandom(options.StorySeed));
        if (options.RandomChoiceSeed is int seed)
        {
            _ChoiceRandom = new Random(seed);
        }
    }

    /// <summary>Plays the story; returns one of the EXIT_ codes.</summary>
    public int Run()
    {
        // Log.Current is shared beyond this object, so the earlier logger is kept and put back in
        // the finally block, even when an exception outside the filter below escapes.
        var previous = Log.Current;
        var logger = new Logger(new TranscriptLogSink(this));
        Log.Current = logger;
        try
        {
            return Play();
        }
        catch (Exception exception) when (exception is KeyNotFoundException or OverflowException or ArgumentException or InvalidOperationException)
        {
            // Faults of the story data that stop a move (a missing link or variable, a number too large).
            _Muted = false;
            _Out.WriteLine("   Story error: " + exception.Message);
            return EXIT_STORY_ERROR;
        }
        finally
        {
            Log.Current = previous;
        }
    }

    private int Play()
    {
        StoryState? start = null;
        if (_Options.ResumePath is not null)
        {
            // Loaded before any story exists, so a failure here stops the run before the
            // transcript has a first line.
            start = StoryStateJson.Load(_Options.ResumePath);
        }
        // A PlayThroughs of zero or less still plays one round.
        for (var round = 1; round <= Math.Max(1, _Options.PlayThroughs); round++)
        {
            if (round > 1)
            {
                _Out.WriteLine();
                _Out.WriteLine("#### Play-through " + round.ToString(CultureInfo.InvariantCulture));
            }
            _Story = NewStory(_StoryRandom);
            // Printed before SetState, so these are the values of a fresh story; PrintCarried then
            // shows the persistent ones held by the starting state.
            PrintVariables("Variables at start");
            PrintCarried(start);
            // Leaves only the draws made by SetState in the record, which AfterMove needs when it
            // looks for the last shuffle.
            _StoryRandom.Clear();
            var restored = _Story.SetState(start);
            if (start is not null && round == 1 && _Options.ResumePath is not null)
            {
                _Out.WriteLine(restored ? "   (resumed from " + Path.GetFileName(_Options.ResumePath) + ")" : "   (could not resume; started at the start chapter)");
            }
            // The starting position is saved and restored like any later one, so a run with
            // SavePath writes a snapshot before the first choice.
            AfterMove();
            _MovesBefore = _Moves;
            var code = PlayUntilFinished();
            if (code != EXIT_FINISHED)
            {
                return code;
            }
            // Passing the finished state through JSON means the next round starts from what a
            // saved file would hold, not from the live object.
            start = RoundTrip(_Story.GetState());
        }
        return EXIT_FINISHED;
    }

    private int PlayUntilFinished()
    {
        while (true)
        {
            // A snapshot copies every seen node: asking one per move would make a run quadratic.
            if (_Story.IsFinished)
            {
                var made = _Moves - _MovesBefore;
                _Out.WriteLine("== The end (" + made.ToString(CultureInfo.InvariantCulture) + (made == 1 ? " move" : " moves") + ")");
                return EXIT_FINISHED;
            }
            var node = _Story.DebugGetCurrentNode();
            if (node is null)
            {
                _Out.WriteLine("   Story stopped: it rests at no node.");
                return EXIT_DEAD_END;
            }
            if (node.Type == NodeType.Video)
            {
                PlayVideo(node);
            }
            else
            {
                _Out.WriteLine("   (the story rests at a " + node.Type + " node: no video plays)");
            }
            // Read only after PlayVideo, so that whatever the node's events changed is in place
            // before the choices are fetched.
            var choices = _Story.CurrentChoices;
            var fallback = _Story.DefaultChoice;
            StoryChoice? picked;
            if (choices.Count == 0)
            {
                if (fallback is null)
                {
                    _Out.WriteLine("   Dead end: no choices and no default.");
                    return EXIT_DEAD_END;
                }
                // With nothing to list, the default is taken without calling Pick: no scripted
                // entry, random draw or input line is used up, but the step still counts as a
                // move.
                _Out.WriteLine("   > default (no choices)");
                picked = fallback;
            }
            else
            {
                PrintChoices(node, choices, fallback);
                var code = Pick(choices, fallback, out picked);
                if (code != EXIT_FINISHED)
                {
                    return code;
                }
            }
            // Checked after the pick and before it is made. With MaxMoves at 3, the fourth pick is
            // still read and printed, then the run stops with three moves made.
            if (_Moves >= _Options.MaxMoves)
            {
                _Out.WriteLine("   Stopped after " + _Moves.ToString(CultureInfo.InvariantCulture) + " choices.");
                return EXIT_TOO_MANY_MOVES;
            }
            _Moves++;
            // Must come before MakeChoice, so that the record holds this move's draws alone and
            // its tail can be the shuffle of the new node.
            _StoryRandom.Clear();
            // The picked choice is not null here: it is either the checked default or was set by
            // Pick before that returned EXIT_FINISHED.
            _Story.MakeChoice(picked!);
            AfterMove();
        }
    }

    /// <summary>
    /// Must run after the story has settled on its new position. Saving happens first and applies
    /// even to a finished story; the restore below has stricter conditions.
    /// </summary>
    private void AfterMove()
    {
        if (_Options.SavePath == StoryRunOptions.STANDARD_OUTPUT)
        {
            _Out.Write(StoryStateJson.ToJson(_Story.GetState()));
        }
        else if (_Options.SavePath is not null)
        {
            StoryStateJson.Save(_Story.GetState(), _Options.SavePath);
        }
        // A story that finished or rests at no node has no position to restore; it stops or starts over. One
        // that a cut-off loop left at a non-video node is not restored either: the snapshot does not hold the
        // event flags the walk left on that node.
        if (!_Options.RestoreEveryMove)
        {
            return;
        }
        // One snapshot serves both the check and the round trip below.
        var current = _Story.GetState();
        if (!current.CanContinue() || _Story.DebugGetCurrentNode()?.Type != NodeType.Video)
        {
            return;
        }
        var state = RoundTrip(current);
        // A restored story builds its choices afresh, reshuffling them; give it the draws of the shuffle it
        // replaces so that it offers the same order.
        var node = _Story.DebugGetCurrentNode();
        // Taken from the old story before it is replaced. A shuffle of n choices is counted as n -
        // 1 draws: four choices need the last three, and one or none needs no replay.
        var shuffleDraws = node is not null && node.RandomizeChoices ? Math.Max(0, _Story.CurrentChoices.Count - 1) : 0;
        // Once the recorded draws are used up, the new story draws from _StoryRandom, so later
        // moves continue the same sequence and are recorded again.
        var replay = new ReplayRandom(_StoryRandom.Tail(shuffleDraws), _StoryRandom);
        _Muted = true;
        try
        {
            _Story = NewStory(replay);
            // A refused restore is reported but does not end the run; play goes on in the new
            // story.
            if (!_Story.SetState(state))
            {
                _Out.WriteLine("   ! restore: the saved position was not restored");
            }
        }
        finally
        {
            _Muted = false;
        }
    }

    private static StoryState RoundTrip(StoryState state) => StoryStateJson.FromJson(StoryStateJson.ToJson(state));

    /// <summary>
    /// Each story needs its own set of handlers, since a restored one replaces the object the
    /// earlier handlers were attached to. They stay silent while _Muted is set.
    /// </summary>
    private Quillon.Skein.Story NewStory(IStoryRandom random)
    {
        var story = new Quillon.Skein.Story(_Document, random);
        story.OnChapterChanged += chapter =>
        {
            if (_Muted)
            {
                return;
            }
            _Out.WriteLine(chapter is null ? "== Chapter: none" : "== Chapter " + chapter.Id + ": " + chapter.Title);
        };
        story.OnNodeChanged += node =>
        {
            if (_Muted)
            {
                return;
            }
            if (node is null)
            {
                _Out.WriteLine("-- Node: none");
                return;
            }
            var line = "-- Node " + node.Id + ": " + node.Title;
            if (!string.IsNullOrEmpty(node.VideoFile))
            {
                line += " [video " + node.VideoFile + (node.VideoLoop ? ", looping" : "") + "]";
            }
            if (node.Visited)
            {
                line += " (seen before)";
            }
            _Out.WriteLine(line);
            // The event's node carries the parameter values, while the document's node carries
            // their declared types; FormatParam needs both.
            var data = _Story.DebugGetCurrentNode();
            if (data is not null && data.Parameters.Length > 0)
            {
                var parts = node.Parameters.Select(p => p.Key + "=" + FormatParam(data, p.Key, p.Value));
                _Out.WriteLine("   params: " + string.Join(", ", parts));
            }
        };
        story.OnVariableChanged += variable =>
        {
            if (_Muted)
            {
                return;
            }
            // Both values are formatted by the variable's one type, so only the matching pair out
            // of the three is shown.
            _Out.WriteLine("   set " + variable.Name + " = " + Value(variable.Type, variable.BooleanValue, variable.NumberValue, variable.StringValue)
                + " (was " + Value(variable.Type, variable.PrevBooleanValue, variable.PrevNumberValue, variable.PrevStringValue) + ")");
        };
        story.OnEvent += evt =>
        {
            if (_Muted)
            {
                return;
            }
            var when = _EventTime is double t ? "@" + Seconds(t) + " " : "at once: ";
            _Out.WriteLine("   " + when + "event " + evt.Event + EventValue(evt) + (evt.Skip ? " (skipped)" : ""));
        };
        story.OnStoryFinished += () =>
        {
            if (!_Muted)
            {
                _Out.WriteLine("== Story finished");
            }
        };
        return story;
    }

    /// <summary>
    /// Steps the timer straight to each event time instead of waiting. With events at 500, 500 and
    /// 2500 ms and a Duration of 2000, the timer goes to 0.5 s, stops before 2.5 s, then moves to
    /// 2.0 s. Without a Duration it halts at the last event.
    /// </summary>
    private void PlayVideo(NodeData node)
    {
        // Sorted because the timer has to move forwards; events sharing a time need just one
        // update.
        var times = node.Events.Select(e => e.Time / 1000.0).Distinct().Order().ToList();
        var duration = node.Parameters.FirstOrDefault(p => p.Name == DURATION_PARAMETER && p.Type == NodeEventType.Number);
        double? length = duration is null ? null : duration.NumberValue / 1000.0;
        _Story.ResetEventTimer();
        try
        {
            foreach (var time in times)
            {
                if (length is double end && time > end)
                {
                    break;
                }
                // Set before the update because the event handler reads it during that call. A
                // negative event time is played at 0.
                _EventTime = Math.Max(time, 0);
                _Story.UpdateEventTimer(_EventTime.Value, false);
            }
            if (length is double last)
            {
                _EventTime = last;
                _Story.UpdateEventTimer(last, false);
            }
        }
        finally
        {
            // Cleared even on an exception, so later events are printed as "at once" and not with
            // a stale time.
            _EventTime = null;
        }
    }

    private void PrintChoices(NodeData node, IReadOnlyList<StoryChoice> choices, StoryChoice? fallback)
    {
        // The node's own duration is in milliseconds and is converted; the default constant is
        // already in seconds.
        var duration = node.ChoiceDurationOverride ? node.ChoiceDuration / 1000.0 : Quillon.Skein.Story.DEFAULT_CHOICE_DURATION;
        _Out.WriteLine("   Choices (at " + Seconds(node.ChoiceStartTime / 1000.0) + " for " + Seconds(duration) + "):");
        for (var i = 0; i < choices.Count; i++)
        {
            var choice = choices[i];
            // Disabled choices keep their number, so a number typed or scripted matches the list
            // position whatever is enabled.
            _Out.WriteLine("     " + (i + 1).ToString(CultureInfo.InvariantCulture) + ". " + choice.Text + (choice.Enabled ? "" : " (disabled)"));
        }
        _Out.WriteLine(fallback is null ? "     (no default)" : "     0. default -> " + fallback.Target);
    }

    /// <summary>
    /// Returns EXIT_FINISHED with a choice in picked, or another code with picked null. The script
    /// has priority over random picks, and those over the input.
    /// </summary>
    private int Pick(IReadOnlyList<StoryChoice> choices, StoryChoice? fallback, out StoryChoice? picked)
    {
        picked = null;
        while (true)
        {
            int number;
            if (_Options.Choices is not null)
            {
                if (_ScriptIndex >= _Options.Choices.Count)
                {
                    _Out.WriteLine("   Out of scripted choices.");
                    return EXIT_BAD_CHOICE;
                }
                // The index moves on before the number is checked, so a refused entry is consumed
                // as well.
                number = _Options.Choices[_ScriptIndex++];
            }
            else if (_ChoiceRandom is not null)
            {
                // Candidates are the numbers a user could type. With three choices, the second
                // disabled, and a default, the list is 1, 3, 0 and each has the same chance.
                var options = Enumerable.Range(1, choices.Count).Where(i => choices[i - 1].Enabled).ToList();
                if (fallback is not null)
                {
                    options.Add(0);
                }
                if (options.Count == 0)
                {
                    _Out.WriteLine("   Dead end: every choice is disabled and there is no default.");
                    return EXIT_DEAD_END;
                }
                number = options[_ChoiceRandom.Next(options.Count)];
            }
            else
            {
                _Out.Write("   Your choice: ");
                _Out.Flush();
                var line = _In?.ReadLine();
                if (line is null)
                {
                    _Out.WriteLine();
                    _Out.WriteLine("   Input ended.");
                    return EXIT_INPUT_ENDED;
                }
                if (!int.TryParse(line.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out number))
                {
                    _Out.WriteLine("   Type the number of a choice (0 for the default).");
                    continue;
                }
            }

            // Zero is tested first and the range second, so choices[number - 1] is only read for 1
            // to Count. With three choices, 4 gives "there is no choice 4".
            var problem = number == 0
                ? fallback is null ? "there is no default choice" : null
                : number < 0 || number > choices.Count ? "there is no choice " + number.ToString(CultureInfo.InvariantCulture)
                : !choices[number - 1].Enabled ? "choice " + number.ToString(CultureInfo.InvariantCulture) + " is disabled" : null;
            if (problem is not null)
            {
                _Out.WriteLine("   Cannot take that: " + problem + ".");
                // A script cannot correct itself, so the run ends; at the prompt the loop asks
                // again. Random picks do not get here, as their candidates were filtered above.
                if (_Options.Choices is not null)
                {
                    return EXIT_BAD_CHOICE;
                }
                continue;
            }
            picked = number == 0 ? fallback : choices[number - 1];
            _Out.WriteLine("   > " + number.ToString(CultureInfo.InvariantCulture) + (number == 0 ? " (default)" : ". " + picked!.Text));
            return EXIT_FINISHED;
        }
    }

    private void PrintVariables(string title)
    {
        var state = _Story.GetState();
        if (state.Variables.Count == 0)
        {
            return;
        }
        var parts = new List<string>();
        foreach (var saved in state.Variables)
        {
            var variable = _Document.Variables[saved.Id];
            parts.Add(variable.Name + " = " + Value(variable.Type, saved.BooleanValue, saved.NumberValue, saved.StringValue));
        }
        _Out.WriteLine(title + ": " + string.Join(", ", parts));
    }

    private void PrintCarried(StoryState? start)
    {
        if (start?.Variables is null)
        {
            return;
        }
        var parts = new List<string>();
        foreach (var variable in _Document.Variables.Values.Where(v => v.Persistent))
        {
            // A persistent variable the state does not hold is left out of the line.
            var saved = start.Variables.FirstOrDefault(s => s.Id == variable.Id);
            if (saved is not null)
            {
                parts.Add(variable.Name + " = " + Value(variable.Type, saved.BooleanValue, saved.NumberValue, saved.StringValue));
            }
        }
        if (parts.Count > 0)
        {
            _Out.WriteLine("Persistent values carried over: " + string.Join(", ", parts));
        }
    }

    private string FormatParam(NodeData data, string name, StoryParam value)
    {
        var parameter = data.Parameters.First(p => p.Name == name);
        // A parameter bound to a variable takes that variable's type, or Number when the document
        // does not have it.
        var type = parameter.Type switch
        {
            NodeEventType.Bool => VariableType.Bool,
            NodeEventType.Number => VariableType.Number,
            NodeEventType.String => VariableType.String,
            _ => _Document.Variables.TryGetValue(parameter.Variable, out var v) ? v.Type : VariableType.Number,
        };
        return Value(type, value.BoolValue, value.NumberValue, value.StringValue);
    }

    private string EventValue(StoryNodeEvent evt)
    {
        VariableType type;
        switch (evt.Type)
        {
            case NodeEventType.Bool:
                type = VariableType.Bool;
                break;
            case NodeEventType.Number:
                type = VariableType.Number;
                break;
            case NodeEventType.String:
                type = VariableType.String;
                break;
            default:
                // The payload does not name its variable: find the type from the document's events of that name.
                var source = _Document.Chapters.Values.SelectMany(c => c.Nodes.Values).SelectMany(n => n.Events)
                    .FirstOrDefault(e => e.Event == evt.Event && e.Type == NodeEventType.Variable)?.Variable;
                // Without a matching event or variable the type is unknown, so the event is
                // printed with no value. When several events share the name, the first one found
                // decides.
                if (source is null || !_Document.Variables.TryGetValue(source, out var variable))
                {
                    return "";
                }
                type = variable.Type;
                break;
        }
        return " (" + Value(type, evt.BoolValue, evt.NumberValue, evt.StringValue) + ")";
    }

    /// <summary>
    /// A null string prints as none without quotes, which keeps it apart from an empty string or
    /// the quoted text "none".
    /// </summary>
    private static string Value(VariableType type, bool boolValue, int numberValue, string? stringValue) => type switch
    {
        VariableType.Bool => boolValue ? "true" : "false",
        VariableType.Number => numberValue.ToString(CultureInfo.InvariantCulture),
        VariableType.String => stringValue is null ? "none" : "\"" + stringValue + "\"",
        _ => "?",
    };

    /// <summary>
    /// Fixed to three decimals and the invariant culture, so transcripts compare equal on any
    /// machine: 1.5 becomes "1.500 s".
    /// </summary>
    private static string Seconds(double seconds) => seconds.ToString("0.000", CultureInfo.InvariantCulture) + " s";

    private sealed class TranscriptLogSink(StoryRunner runner) : ILogSink
    {
        public void Write(in LogEntry entry)
        {
            if (entry.Level == LogLevel.Info && !runner._Options.ShowInfoLog)
            {
                return;
            }
            var prefix = entry.Level switch
            {
                LogLevel.Error => "   ! error: ",
                LogLevel.Warning => "   ! warning: ",
                _ => "   . ",
            };
            // Information lines would repeat the move being restored and are dropped, but warnings
            // and errors still show, marked as coming from the restore.
            if (runner._Muted)
            {
                if (entry.Level == LogLevel.Info)
                {
                    return;
                }
                // Strips the indent and the two-character mark, so "   ! warning: " becomes "   !
                // restore: warning: ".
                prefix = "   ! restore: " + prefix.TrimStart()[2..];
            }
            runner._Out.WriteLine(prefix + entry.Message);
        }
    }

    /// <summary>Passes draws through and remembers those made since the last <see cref="Clear"/>.</summary>
    private sealed class RecordingRandom(IStoryRandom inner) : IStoryRandom
    {
        private readonly List<(int Min, int Max, int Value)> _Draws = [];

        public int Range(int minInclusive, int maxExclusive)
        {
            var value = inner.Range(minInclusive, maxExclusive);
            _Draws.Add((minInclusive, maxExclusive, value));
            return value;
        }

        public void Clear() => _Draws.Clear();

        /// <summary>
        /// Returns a new list, so a later Clear does not empty the draws a ReplayRandom is still
        /// using. Of five draws, Tail(2) skips three; asking for more than there are returns them
        /// all.
        /// </summary>
        public List<(int Min, int Max, int Value)> Tail(int count) => _Draws.Skip(Math.Max(0, _Draws.Count - count)).ToList();
    }

    /// <summary>Answers with recorded draws first (while their ranges match), then with the live source.</summary>
    private sealed class ReplayRandom(List<(int Min, int Max, int Value)> recorded, IStoryRandom live) : IStoryRandom
    {
        private int _Next;

        public int Range(int minInclusive, int maxExclusive)
        {
            if (_Next < recorded.Count && recorded[_Next].Min == minInclusive && recorded[_Next].Max == maxExclusive)
            {
                return recorded[_Next++].Value;
            }
            // One request with a different range drops the rest of the recording, because the
            // sequence no longer lines up and later matches would be chance.
            _Next = recorded.Count;
            return live.Range(minInclusive, maxExclusive);
        }
    }
}
