/*
 * Plays a branching story by moving from one resting node to the next. The constructor copies the
 * document and sets up the variables but enters no node, so SetState or DebugJumpToChapter must
 * give the story a position before MakeChoice can work. GoToChapter and GoToNode check their ids
 * and hand over to GoToNodeInChapter, which snapshots the variables, walks the nodes on local
 * variables, announces the changes, and only then stores the new position, rebuilds the choices
 * and notifies the subscribers. Variables, visited nodes and the event flags in the copied
 * document are the state that all moves share.
 */
using Quillon.Framework;
namespace Quillon.Skein;

/// <summary>
/// The run-time interpreter of a <see cref="Document"/>. It rests at a Video node between moves;
/// <see cref="MakeChoice"/> walks from the chosen target through branches, random picks and chapter
/// ends to the next Video node (or the end of the story) and then tells its subscribers what changed:
/// events of the nodes passed, variable changes, the chapter change, then the node change.
/// Main thread only; subscribers are called synchronously in subscription order.
/// </summary>
public sealed partial class Story
{
    /// <summary>The choice window in seconds of a node that does not override it.</summary>
    public const double DEFAULT_CHOICE_DURATION = 5.0;

    /// <summary>The most nodes one move enters after the first before it is cut off.</summary>
    internal const int MAX_LOOP_STEPS = 1000;

    /// <summary>
    /// An End node naming this id finishes the story. The comparison comes before the chapter
    /// lookup, so a chapter with this id cannot be entered through an End node.
    /// </summary>
    internal const string FRONTEND_CHAPTER = "frontend";

    private List<StoryChoice> _CurrentChoices = [];
    private readonly Document _Document;
    private readonly IStoryRandom _Random;
    /// <summary>
    /// The chapter and node the story rests at. Both are null before the first position is set and
    /// after the story has finished, and a node is never set without its chapter. During a walk
    /// they still hold the old position.
    /// </summary>
    private Chapter? _CurrentChapter;
    private NodeData? _CurrentNode;
    private bool _Finished;
    /// <summary>
    /// The lookup by id; _VariableList holds the same objects in the same order for the loops over
    /// all variables. ClearState replaces both together.
    /// </summary>
    private OrderedDictionary<string, StoryVariable> _Variables = new(StringComparer.Ordinal);
    private StoryVariable[] _VariableList = [];
    private readonly VisitedSet _VisitedNodes = new();
    private double _PrevTime = -1;
    private double _CurrentTime = -1;

    public Story(Document document)
        : this(document, new SystemStoryRandom())
    {
    }

    /// <param name="document">The document; the story works on its own deep copy of it.</param>
    /// <param name="random">The uniform draw for Random nodes and shuffles (seed it to repeat a run).</param>
    public Story(Document document, IStoryRandom random)
    {
        ArgumentNullException.ThrowIfNull(document);
        ArgumentNullException.ThrowIfNull(random);
        _Random = random;
        // The copy matters because a run writes into it: each event's Invoked flag lives in the
        // document's nodes, so two stories sharing one document would disturb each other.
        _Document = document.DeepCopy();
        ClearState(null);
    }

    /// <summary>The choices of the current node; replaced by a new list after every move.</summary>
    public IReadOnlyList<StoryChoice> CurrentChoices => _CurrentChoices;

    /// <summary>The choice taken when none is made; none when the node has no default target.</summary>
    public StoryChoice? DefaultChoice { get; private set; }

    /// <summary>The story has reached its end (what <see cref="StoryState.Finished"/> of a snapshot would say).</summary>
    public bool IsFinished => _Finished;

    /// <summary>
    /// Raised after the walk but before the new position is stored, so a handler that asks for the
    /// current node or choices still gets the old ones.
    /// </summary>
    public event Action<StoryVariable>? OnVariableChanged;

    /// <summary>
    /// The payload is null when no chapter is current. By this time the position and the choices
    /// are already the new ones.
    /// </summary>
    public event Action<StoryChapter?>? OnChapterChanged;

    public event Action<StoryNode?>? OnNodeChanged;

    /// <summary>
    /// Raised with the position and choices already cleared. No chapter or node notification
    /// follows it in the same move.
    /// </summary>
    public event Action? OnStoryFinished;

    /// <summary>
    /// Nodes passed on the way send their events during the walk, before any variable change is
    /// announced; the resting node's events come from UpdateEventTimer.
    /// </summary>
    public event Action<StoryNodeEvent>? OnEvent;

    /// <summary>Moves to the choice's target in the current chapter. It does not look at <see cref="StoryChoice.Enabled"/>.</summary>
    public void MakeChoice(StoryChoice choice)
    {
        ArgumentNullException.ThrowIfNull(choice);
        Log.Info("MakeChoice: " + choice.Text + " --> " + choice.Target);
        GoToNode(choice.Target, false);
    }

    /// <summary>
    /// Forcing sends the chapter and node notifications even when the story is already there, and
    /// skips the check for events that never fired.
    /// </summary>
    public void DebugJumpToChapter(string chapterId) => GoToChapter(chapterId, true);

    /// <summary>
    /// Looks for the node in the current chapter only and throws when there is no current chapter.
    /// </summary>
    public void DebugJumpToNode(string nodeId) => GoToNode(nodeId, true);

    /// <summary>A new list of the chapters in the document's display order.</summary>
    public List<Chapter> DebugGetChapterList() => [.. new ChapterIterator(_Document)];

    /// <summary>A new list of every node of the current chapter in table order (empty without a chapter).</summary>
    public List<NodeData> DebugGetNodeList() => _CurrentChapter is null ? [] : [.. _CurrentChapter.Nodes.Values];

    /// <summary>
    /// Returns the story's own object, not a copy, so a change made through it alters the running
    /// story. The same holds for the node below.
    /// </summary>
    public Chapter? DebugGetCurrentChapter() => _CurrentChapter;

    public NodeData? DebugGetCurrentNode() => _CurrentNode;

    /// <summary>Draws the debug lines through <paramref name="label"/>, with <paramref name="space"/> for the gap.</summary>
    public void DrawDebugGUI(Action<string> label, Action<float> space)
    {
        label("Current chapter: " + (_CurrentChapter?.Info?.Title ?? "null"));
        label("Current node: " + (_CurrentNode?.Title ?? "null"));
        space(10);
        label("Variables:");
        foreach (var variable in _Variables.Values)
        {
            switch (variable.Type)
            {
                case VariableType.Bool:
                    label(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} = {1}", variable.Name, variable.BooleanValue ? "True" : "False"));
                    break;
                case VariableType.Number:
                    label(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} = {1}", variable.Name, variable.NumberValue));
                    break;
                case VariableType.String:
                    label(variable.Name + " = " + variable.StringValue);
                    break;
            }
        }
    }

    internal void GoToChapter(string chapterId, bool forceChangeChapter)
    {
        if (string.IsNullOrEmpty(chapterId))
        {
            throw new ArgumentException("Chapter id is empty", nameof(chapterId));
        }
        Log.Info("GoToChapter: " + chapterId);
        if (!_Document.Chapters.TryGetValue(chapterId, out var chapter))
        {
            throw new ArgumentException("Chapter not found", nameof(chapterId));
        }
        // The node flag can stay false, since a chapter change sends the node notification as
        // well.
        GoToNodeInChapter(chapter, chapter.StartNode, forceChangeChapter, false);
    }

    internal void GoToNode(string nodeId, bool forceChangeNode)
    {
        Log.Info("GoToNode: " + nodeId);
        // This is the case before a first position is set and after the story has finished; a
        // chapter must be entered first.
        if (_CurrentChapter is null)
        {
            throw new InvalidOperationException("Current chapter is null");
        }
        GoToNodeInChapter(_CurrentChapter, nodeId, false, forceChangeNode);
    }

    /// <summary>The resolution loop: enters nodes from <paramref name="nodeId"/> until a Video node or the story's end.</summary>
    internal void GoToNodeInChapter(Chapter chapter, string nodeId, bool forceChangeChapter, bool forceChangeNode)
    {
        ArgumentNullException.ThrowIfNull(chapter);
        // Checked before anything is changed, so a bad id leaves the position, variables and
        // visited nodes as they were at the call.
        if (nodeId is null || !chapter.Nodes.TryGetValue(nodeId, out var startNode))
        {
            throw new ArgumentException("Node not found", nameof(nodeId));
        }

        SnapshotVariables();
        // An ordinary move away from a node reports the events that playback never reached. It
        // only logs: the events are not fired late, and the move goes ahead.
        if (_CurrentNode is not null && !forceChangeChapter && !forceChangeNode)
        {
            foreach (var evt in _CurrentNode.Events)
            {
                if (!evt.Invoked)
                {
                    Log.Error("Event was never invoked: " + _CurrentNode.Title + " - " + evt.Event);
                }
            }
        }

        // The walk runs on these locals, so subscribers called from within it still see the old
        // position.
        Chapter? chapterAt = chapter;
        NodeData? nodeAt = startNode;
        var chapterChanged = forceChangeChapter || !ReferenceEquals(chapterAt, _CurrentChapter);
        var nodeChanged = forceChangeNode || !ReferenceEquals(nodeAt, _CurrentNode);
        var finished = false;
        var visitedBefore = false;
        var steps = 0;

        while (true)
        {
            var node = nodeAt!;
            // Add returns false for an id already in the set. Each step overwrites the flag, so
            // after passing a Branch to reach a Video node it speaks of the Video node. The set
            // holds bare node ids, so the same id in two chapters counts as one node.
            visitedBefore = !_VisitedNodes.Add(node.Id);
            var events = node.Events;
            // Cleared on entry so that a revisited node can fire its events again; InvokeNodeEvent
            // refuses any event whose flag is still set.
            foreach (var evt in events)
            {
                evt.Invoked = false;
            }
            // Actions run before the node's events and before its links are judged, so both see
            // the new values: a Branch that adds 1 to a counter at 2 tests its conditions against
            // 3.
            ApplyActions(node);
            // A node that is passed has no playback, so its events all fire at once and their
            // times are not looked at. A Video node's events wait for UpdateEventTimer.
            if (node.Type != NodeType.Video)
            {
                foreach (var evt in events)
                {
                    InvokeNodeEvent(evt, false);
                }
            }

            switch (node.Type)
            {
                case NodeType.Video:
                    break;
                case NodeType.Branch:
                    nodeAt = TakeBranch(chapterAt!, node);
                    nodeChanged = true;
                    break;
                case NodeType.Random:
                    nodeAt = TakeRandom(chapterAt!, node, out var taken);
                    // The compound assignment keeps a change noted earlier in the walk even when
                    // this node selects nothing.
                    nodeChanged |= taken;
                    break;
                case NodeType.End:
                    if (node.NextChapter == FRONTEND_CHAPTER)
                    {
                        finished = true;
                    }
                    else if (node.NextChapter is not null && _Document.Chapters.TryGetValue(node.NextChapter, out var next))
                    {
                        chapterAt = next;
                        // A start node that is missing from the next chapter gives null here,
                        // which ends the walk with the new chapter but no node.
                        nodeAt = Find(next.Nodes, next.StartNode);
                        chapterChanged = true;
                        nodeChanged = true;
                    }
                    else
                    {
                        chapterAt = null;
                        nodeAt = null;
                    }
                    break;
                default:
                    Log.Error("Unhandled node type " + ((int)node.Type).ToString(System.Globalization.CultureInfo.InvariantCulture));
                    nodeAt = null;
                    nodeChanged = true;
                    break;
            }

            if (finished || node.Type == NodeType.Video)
            {
                break;
            }
            // The test comes before the count goes up: the first node is checked at 0 and the
            // 1001st at 1000, so a cycle is cut after the first node plus 1000 more. Without it,
            // Branch nodes pointing at each other would never return.
            if (steps == MAX_LOOP_STEPS)
            {
                Log.Error("Reached infinite loop");
                break;
            }
            if (chapterAt is null)
            {
                break;
            }
            steps++;
            if (nodeAt is null)
            {
                break;
            }
        }

        // Runs once for the whole walk, and also when the story ends, so the last changes are
        // heard before OnStoryFinished.
        AnnounceVariableChanges();

        if (finished)
        {
            _CurrentChapter = null;
            _CurrentNode = null;
            _Finished = true;
            // With no current node this empties the choices and the default choice, so nothing
            // from the last node can still be picked.
            PopulateChoiceList();
            Notify(OnStoryFinished, "OnStoryFinished");
            return;
        }

        if (chapterAt is null)
        {
            Log.Error("Reached invalid chapter");
        }
        if (nodeAt is null)
        {
            Log.Error("Reached invalid node");
        }
        // Stored before the choices are built, because PopulateChoiceList reads both fields, and
        // the choices are built before the notifications so that handlers can read them.
        _CurrentChapter = chapterAt;
        _CurrentNode = nodeAt;
        PopulateChoiceList();
        // The chapter comes first so that a handler of the node notification already knows the
        // chapter. A new chapter sends both, even if only the chapter was forced.
        if (chapterChanged)
        {
            InvokeOnChapterChanged();
            InvokeOnNodeChanged(visitedBefore);
        }
        else if (nodeChanged)
        {
            InvokeOnNodeChanged(visitedBefore);
        }
        else
        {
            // Reached, for example, when a choice points at the very node the story rests at: its
            // actions have run again and its choices are rebuilt, but no node notification is
            // sent.
            Log.Error("Nothing changed after GoToNode");
        }
    }

    /// <summary>
    /// Takes the first link, in order, whose conditions hold, and the default target when none
    /// does. Once a link holds, its target is final: if that id is unknown the result is null and
    /// the default is not tried.
    /// </summary>
    private NodeData? TakeBranch(Chapter chapter, NodeData node)
    {
        var linkIds = node.Links;
        if (node.RandomizeChoices)
        {
            // The shuffle works in place, so it needs a copy; otherwise the node's own link order
            // would be changed for every later visit.
            linkIds = (string[])linkIds.Clone();
            RandomizeList(linkIds);
        }
        foreach (var linkId in linkIds)
        {
            var link = chapter.Links[linkId];
            if (CheckLinkConditions(link))
            {
                return Find(chapter.Nodes, link.Target);
            }
        }
        return Find(chapter.Nodes, node.DefaultTarget);
    }

    /// <summary>
    /// Link conditions play no part here, only weights. The out value tells the caller that a link
    /// was selected, and is true even when that link's target does not resolve.
    /// </summary>
    private NodeData? TakeRandom(Chapter chapter, NodeData node, out bool taken)
    {
        taken = false;
        if (node.Links.Length == 0)
        {
            Log.Error("Random node selected nothing");
            return null;
        }
        // Each link is taken with the chance weight / total: a draw r in [0, total) walks the links,
        // taking the first whose weight exceeds what is left of r. A negative weight counts as 0;
        // when nothing weighs anything the first link is taken without a draw.
        var links = new LinkData[node.Links.Length];
        // A long, so that several large int weights can be added without overflow; the draw below
        // is capped to what an int can hold.
        long total = 0;
        for (var i = 0; i < links.Length; i++)
        {
            links[i] = chapter.Links[node.Links[i]];
            total += Math.Max(links[i].Weight, 0);
        }
        if (total <= 0)
        {
            taken = true;
            return Find(chapter.Nodes, links[0].Target);
        }
        // With weights 2, 0 and 3 the total is 5. A draw of 3 is not below 2 and drops to 1,
        // passes the weight of 0, and is below 3, so the third link is taken. Draws 0 and 1 take
        // the first link, 2 to 4 the third.
        long r = _Random.Range(0, (int)Math.Min(total, int.MaxValue));
        foreach (var link in links)
        {
            var weight = Math.Max(link.Weight, 0);
            if (r < weight)
            {
                taken = true;
                return Find(chapter.Nodes, link.Target);
            }
            r -= weight;
        }
        // Reached only if the random source returns a value outside the range it was asked for.
        Log.Error("Random node selected nothing");
        return null;
    }

    /// <summary>
    /// Turns a missing, empty or unknown id into null, which the walk treats as its end. The test
    /// for null must come first, since a lookup with a null key throws.
    /// </summary>
    private static T? Find<T>(OrderedDictionary<string, T> table, string? id)
        where T : class =>
        !string.IsNullOrEmpty(id) && table.TryGetValue(id, out var value) ? value : null;

    /// <summary>
    /// Builds the choices from the stored position and the present variable values. It must run
    /// again after a move, because Enabled is computed once here and does not follow variables set
    /// later.
    /// </summary>
    internal void PopulateChoiceList()
    {
        DefaultChoice = null;
        _CurrentChoices = [];
        var node = _CurrentNode;
        if (node is null)
        {
            return;
        }
        // The default target is kept apart and does not appear among the current choices. Its id
        // is not looked up until the choice is made.
        if (!string.IsNullOrEmpty(node.DefaultTarget))
        {
            DefaultChoice = new StoryChoice
            {
                Id = StoryChoice.DEFAULT_ID,
                Text = StoryChoice.DEFAULT_TEXT,
                Target = node.DefaultTarget,
                Enabled = true,
                LocalizationId = -1,
            };
        }
        // The chapter cannot be null here, since the position is always stored with a chapter
        // whenever it has a node.
        var links = _CurrentChapter!.Links;
        var choices = new List<StoryChoice>(node.Links.Length);
        foreach (var linkId in node.Links)
        {
            var link = links[linkId];
            // A link whose conditions fail is still listed, with Enabled false, so the caller can
            // show it as unavailable.
            choices.Add(new StoryChoice
            {
                Id = link.Id,
                Text = link.Text,
                Target = link.Target,
                LocalizationId = link.LocalizationId,
                Enabled = CheckLinkConditions(link),
            });
        }
        if (node.RandomizeChoices)
        {
            // Unlike in TakeBranch no copy is needed, since this list was just built and the
            // document's order is not touched.
            RandomizeList(choices);
        }
        _CurrentChoices = choices;
    }

    /// <summary>Forward Fisher-Yates shuffle in place.</summary>
    internal void RandomizeList<T>(IList<T> list)
    {
        // Each place draws from itself and those after it, and the last place has nothing left to
        // draw. For three items the draws come from 3 and then 2 places, giving 6 equally likely
        // orders; a list of none or one draws nothing.
        for (var i = 0; i < list.Count - 1; i++)
        {
            var j = _Random.Range(i, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>
    /// Stops at the first condition that settles the answer. With no conditions the modes differ:
    /// an Or link fails, because nothing held, while an And link passes, because nothing failed.
    /// </summary>
    internal bool CheckLinkConditions(LinkData link)
    {
        var conditions = link.Conditions;
        if (link.ConditionMode == LinkConditionMode.Or)
        {
            foreach (var condition in conditions)
            {
                if (EvaluateCondition(condition))
                {
                    return true;
                }
            }
            return false;
        }
        // And, and any value outside the enumeration: every condition must hold.
        foreach (var condition in conditions)
        {
            if (!EvaluateCondition(condition))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Tests one condition with the operator set that fits the variable's type; the other operator
    /// fields are ignored. A condition with no variable, or an unknown operator, is false.
    /// </summary>
    internal bool EvaluateCondition(LinkCondition condition)
    {
        if (string.IsNullOrEmpty(condition.Variable))
        {
            return false;
        }
        // A non-empty id must exist in the table, for the second variable as well, since the
        // indexer throws on an unknown key.
        var variable = _Variables[condition.Variable];
        var other = string.IsNullOrEmpty(condition.OtherVariable) ? null : _Variables[condition.OtherVariable];
        switch (variable.Type)
        {
            case VariableType.Bool:
                // Without a second variable, Equal_Var is false and NotEqual_Var is true, as if
                // the variable were compared with something that never matches. The number case
                // below follows the same rule.
                return condition.BoolOperator switch
                {
                    BoolOperatorType.Equal => variable.BooleanValue == condition.BoolValue,
                    BoolOperatorType.NotEqual => variable.BooleanValue != condition.BoolValue,
                    BoolOperatorType.Equal_Var => other is not null && variable.BooleanValue == other.BooleanValue,
                    BoolOperatorType.NotEqual_Var => other is null || variable.BooleanValue != other.BooleanValue,
                    _ => false,
                };
            case VariableType.Number:
                // Widened to double so that a literal with a fraction compares exactly: 3 is less
                // than 3.5 and not equal to it. Comparisons between two variables stay in int.
                double value = variable.NumberValue;
                return condition.NumberOperator switch
                {
                    NumberOperatorType.Equal => value == condition.NumberValue,
                    NumberOperatorType.NotEqual => value != condition.NumberValue,
                    NumberOperatorType.Greater => value > condition.NumberValue,
                    NumberOperatorType.Less => value < condition.NumberValue,
                    NumberOperatorType.Equal_Var => other is not null && variable.NumberValue == other.NumberValue,
                    NumberOperatorType.NotEqual_Var => other is null || variable.NumberValue != other.NumberValue,
                    NumberOperatorType.Greater_Var => other is not null && variable.NumberValue > other.NumberValue,
                    NumberOperatorType.Less_Var => other is not null && variable.NumberValue < other.NumberValue,
                    _ => false,
                };
            case VariableType.String:
                // A missing second variable reads as a null string here, so Equal_Var holds when
                // the variable's own string is null too, unlike in the bool and number cases.
                return condition.StringOperator switch
                {
                    StringOperatorType.Equal => string.Equals(variable.StringValue, condition.StringValue, StringComparison.Ordinal),
                    StringOperatorType.NotEqual => !string.Equals(variable.StringValue, condition.StringValue, StringComparison.Ordinal),
                    StringOperatorType.Equal_Var => string.Equals(variable.StringValue, other?.StringValue, StringComparison.Ordinal),
                    StringOperatorType.NotEqual_Var => !string.Equals(variable.StringValue, other?.StringValue, StringComparison.Ordinal),
                    _ => false,
                };
            default:
                return false;
        }
    }

    internal void InvokeOnChapterChanged()
    {
        StoryChapter? payload = null;
        if (_CurrentChapter is not null)
        {
            payload = new StoryChapter
            {
                Id = _CurrentChapter.Id,
                Title = _CurrentChapter.Info?.Title ?? "",
                Description = _CurrentChapter.Info?.Description ?? "",
            };
        }
        Notify(OnChapterChanged, payload, "OnChapterChanged");
    }

    /// <summary>
    /// Keeps a failing subscriber from breaking off the move: without the catch, an exception in
    /// OnVariableChanged would leave the new position unstored. The handlers run as one call, so
    /// when the second of three throws, the third is not called for this notification.
    /// </summary>
    private static void Notify<T>(Action<T>? handlers, T argument, string name)
    {
        if (handlers is null)
        {
            return;
        }
        try
        {
            handlers(argument);
        }
        catch (Exception exception)
        {
            LogCallbackError(exception, name);
        }
    }

    private static void Notify(Action? handlers, string name)
    {
        if (handlers is null)
        {
            return;
        }
        try
        {
            handlers();
        }
        catch (Exception exception)
        {
            LogCallbackError(exception, name);
        }
    }

    private static void LogCallbackError(Exception exception, string name)
    {
        Log.Error("An exception occurred in the " + name + " callback");
        Log.Error(exception.ToString());
    }

    /// <summary>Node ids in the order they were first entered, with a constant-time membership test.</summary>
    private sealed class VisitedSet
    {
        /// <summary>
        /// The set answers membership and the list keeps the order that GetState saves. Both must
        /// hold the same ids, so they are changed only together.
        /// </summary>
        private readonly HashSet<string> _Set = new(StringComparer.Ordinal);
        private readonly List<string> _Order = [];

        public int Count => _Order.Count;

        /// <summary>
        /// Exposes the live list rather than a copy; GetState copies it into its snapshot.
        /// </summary>
        public IReadOnlyList<string> Order => _Order;

        /// <summary>
        /// Returns true only the first time an id is added. The set is asked first, so a repeated
        /// id keeps its original place in the list.
        /// </summary>
        public bool Add(string id)
        {
            if (!_Set.Add(id))
            {
                return false;
            }
            _Order.Add(id);
            return true;
        }

        public bool Contains(string id) => _Set.Contains(id);

        public void Clear()
        {
            _Set.Clear();
            _Order.Clear();
        }
    }
}
