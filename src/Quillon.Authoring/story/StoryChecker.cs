/*
 * Walks a story document once and gathers its faults as a list of findings instead of stopping at
 * the first. Run indexes variables, chapters and groups, checks the document-wide references, then
 * checks each chapter, and after that looks for loops and unread variables. The order matters: the
 * chapter checks fill the graph tables that the loop search walks and the set of read variables
 * that the last step consults. LoopGraph joins the non-video nodes of all chapters into one graph,
 * since an End node can lead into another chapter.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Quillon.Skein;
namespace Quillon.Authoring.Story;

public enum CheckSeverity
{
    Warning = 0,
    Error = 1,
}

/// <summary>One finding of the story checker, placed at a chapter and node (or link) when it has one.</summary>
public sealed record CheckFinding(CheckSeverity Severity, string? ChapterId, string? NodeId, string? NodeTitle, string Message)
{
    /// <summary>
    /// Builds one line such as "error: chapter 'c1', node 'n3' (Intro): message". Without a chapter
    /// the place is "document", and an empty title leaves out the brackets.
    /// </summary>
    public override string ToString()
    {
        var place = ChapterId is null ? "document" : "chapter '" + ChapterId + "'";
        if (NodeId is not null)
        {
            place += ", node '" + NodeId + "'" + (string.IsNullOrEmpty(NodeTitle) ? "" : " (" + NodeTitle + ")");
        }
        return (Severity == CheckSeverity.Error ? "error: " : "warning: ") + place + ": " + Message;
    }
}

/// <summary>
/// Finds authoring faults in a document's stored form: references that do not resolve, duplicate ids,
/// nodes that cannot be reached, Random nodes that cannot pick, loops of non-video nodes, Video nodes
/// without a video and variables that nothing reads.
/// </summary>
public sealed partial class StoryChecker
{
    private readonly Document _Document;
    private readonly List<CheckFinding> _Findings = [];
    /// <summary>
    /// Ids of variables whose value some condition, action, event or parameter uses. ReadVariable
    /// adds to it during the chapter checks; being the variable an action changes does not count as
    /// a read.
    /// </summary>
    private readonly HashSet<string> _ReadVariables = new(StringComparer.Ordinal);
    /// <summary>
    /// Each chapter's graph and its links by id, keyed by chapter id. CheckChapter fills it, and
    /// LoopGraph relies on an entry for every indexed chapter.
    /// </summary>
    private readonly Dictionary<string, (ChapterGraph<NodeData, Way> Graph, IReadOnlyDictionary<string, LinkData> Links)> _Tables = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the first chapter of each id. Run fills it before any chapter is checked, so an End
    /// node may name a chapter that comes later in the document.
    /// </summary>
    private IReadOnlyDictionary<string, Chapter> _Chapters = new Dictionary<string, Chapter>();
    private IReadOnlyDictionary<string, Variable> _Variables = new Dictionary<string, Variable>();

    private StoryChecker(Document document)
    {
        _Document = document;
    }

    /// <summary>Checks a document in its stored form (as read by <see cref="StoryDocumentJson.ReadStoredForm"/>).</summary>
    public static IReadOnlyList<CheckFinding> Check(Document document)
    {
        ArgumentNullException.ThrowIfNull(document);
        var checker = new StoryChecker(document);
        checker.Run();
        return checker._Findings;
    }

    /// <summary>
    /// Checks a document whose tables are filled (as built in code or loaded); its stored arrays are taken from
    /// the tables of a private copy, so the document itself is left as it is.
    /// </summary>
    public static IReadOnlyList<CheckFinding> CheckBuilt(Document document)
    {
        ArgumentNullException.ThrowIfNull(document);
        return Check(document.DeepCopy());
    }

    /// <summary>
    /// Accepts lower-case hexadecimal digits grouped 8-4-4-4-12 with hyphens; an upper-case digit,
    /// or braces around the id, makes it fail.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$")]
    private static partial Regex GuidForm();

    /// <summary>
    /// Runs the checks in dependency order. Findings keep the order in which they are added, so
    /// moving a step also changes the order of the report.
    /// </summary>
    private void Run()
    {
        // A missing array counts as an empty one. IndexUnique reports empty and repeated ids while
        // it builds each index, and the later steps see just the first entry of an id.
        _Variables = IndexUnique(_Document._Variables ?? [], "variable", null);
        _Chapters = IndexUnique(_Document._Chapters ?? [], "chapter", null);
        var groups = IndexUnique(_Document._VariableGroups ?? [], "variable group", null);

        foreach (var variable in _Variables.Values)
        {
            if (!GuidForm().IsMatch(variable.Id))
            {
                Warn(null, null, $"variable '{variable.Name}' has the id '{variable.Id}', not a lower-case GUID");
            }
            if (variable.Type == VariableType.Number && !FitsInt32(variable.InitialValueNumber))
            {
                Error(null, null, $"variable '{variable.Name}' has the initial value {Number(variable.InitialValueNumber)}, outside the 32-bit integer range");
            }
            if (!Enum.IsDefined(variable.Type))
            {
                Error(null, null, $"variable '{variable.Name}' has the unknown type {(int)variable.Type}");
            }
        }

        if (string.IsNullOrEmpty(_Document.StartChapter))
        {
            Error(null, null, "the start chapter is not set");
        }
        else if (!_Chapters.ContainsKey(_Document.StartChapter))
        {
            Error(null, null, $"the start chapter '{_Document.StartChapter}' does not exist");
        }
        // The display order and the chapters are compared both ways. An id in the order that names
        // no chapter is an error, while a chapter the order leaves out is a warning.
        foreach (var id in _Document.ChapterDisplayOrder ?? [])
        {
            if (!_Chapters.ContainsKey(id))
            {
                Error(null, null, $"the chapter display order names the missing chapter '{id}'");
            }
        }
        foreach (var id in _Chapters.Keys)
        {
            if (!(_Document.ChapterDisplayOrder ?? []).Contains(id))
            {
                Warn(id, null, "the chapter is missing from the chapter display order (the debug chapter list leaves it out)");
            }
        }
        foreach (var id in _Document.VariableGroupOrder ?? [])
        {
            if (!groups.ContainsKey(id))
            {
                Error(null, null, $"the variable group order names the missing group '{id}'");
            }
        }
        foreach (var group in groups.Values)
        {
            foreach (var id in group.VariableIds ?? [])
            {
                if (!_Variables.ContainsKey(id))
                {
                    Warn(null, null, $"variable group '{group.Name}' names the missing variable '{id}'");
                }
            }
        }
        foreach (var id in _Document.VariableDisplayOrder ?? [])
        {
            if (!_Variables.ContainsKey(id))
            {
                Warn(null, null, $"the variable display order names the missing variable '{id}'");
            }
        }

        foreach (var chapter in _Chapters.Values)
        {
            CheckChapter(chapter);
        }
        // This has to follow the check of the last chapter, because a loop can cross chapters and
        // the search looks up the tables of each one.
        CheckLoops();

        // The set of read variables is complete at this point. Run any earlier, this step would
        // warn about variables that a later chapter reads.
        foreach (var variable in _Variables.Values)
        {
            if (!_ReadVariables.Contains(variable.Id))
            {
                Warn(null, null, $"variable '{variable.Name}' ({variable.Id}) is never read by the story (no condition, action, event or parameter uses it); only the game may read it");
            }
        }
    }

    /// <summary>
    /// Checks one chapter in three passes: the nodes with their actions, events and parameters,
    /// then the links, then which nodes the start reaches. The node pass comes before the link pass
    /// because it collects the links that lead to missing nodes.
    /// </summary>
    private void CheckChapter(Chapter chapter)
    {
        var nodes = IndexUnique(chapter._Nodes ?? [], "node", chapter.Id);
        var links = IndexUnique(chapter._Links ?? [], "link", chapter.Id);
        var graph = new ChapterGraph<NodeData, Way>(nodes, n => WaysOut(n, links), w => w.Target);
        _Tables[chapter.Id] = (graph, links);
        // A link is reported once, at the first node that lists it; links that lead to no node are reported with the other link faults.
        var astray = new HashSet<LinkData>(ReferenceEqualityComparer.Instance);
        // Maps a link id to the first node listing it, in node order. If nodes A and B both list
        // link L, the findings about L are placed at A.
        var owners = new Dictionary<string, NodeData>(StringComparer.Ordinal);
        foreach (var node in nodes.Values)
        {
            foreach (var linkId in node.Links)
            {
                owners.TryAdd(linkId, node);
            }
        }

        if (string.IsNullOrEmpty(chapter.StartNode))
        {
            Error(chapter.Id, null, "the start node is not set");
        }
        else if (!graph.Contains(chapter.StartNode))
        {
            Error(chapter.Id, null, $"the start node '{chapter.StartNode}' does not exist");
        }

        foreach (var node in nodes.Values)
        {
            var at = (chapter.Id, node);
            foreach (var linkId in node.Links)
            {
                if (!links.ContainsKey(linkId))
                {
                    Error(at, $"link '{linkId}' is not in the chapter's links");
                }
            }
            // A way without a link must be the default target here: the way made for an unresolved
            // link id also has no link, but its target is empty and UnknownTargets passes over it.
            // A link's bad target is only noted now, so that two nodes sharing the link do not
            // report it twice.
            foreach (var way in graph.UnknownTargets(node))
            {
                if (way.Link is null)
                {
                    Error(at, $"the default target '{way.Target}' does not exist in the chapter");
                }
                else
                {
                    astray.Add(way.Link);
                }
            }
            // Listed ids that do not resolve are left out, having been reported above, so the list
            // can be empty although the node lists links.
            var nodeLinks = node.Links.Where(links.ContainsKey).Select(id => links[id]).ToList();
            switch (node.Type)
            {
                case NodeType.Video:
                    if (string.IsNullOrWhiteSpace(node.VideoFile))
                    {
                        Error(at, "the Video node has no video file");
                    }
                    // An unresolved link still counts as a way out, so a node with just such a
                    // link gets the missing-link error and not the dead-end one. The count in the
                    // next test is needed because All is true for an empty list.
                    if (graph.IsDeadEnd(node))
                    {
                        Error(at, "the Video node has no links and no default target: the game ends the chapter there");
                    }
                    else if (string.IsNullOrEmpty(node.DefaultTarget) && nodeLinks.Count > 0 && nodeLinks.All(l => l.Conditions.Length > 0))
                    {
                        Warn(at, "every choice of the Video node has a condition and there is no default target: when all are disabled the game ends the chapter there");
                    }
                    break;
                case NodeType.Branch:
                    if (graph.IsDeadEnd(node))
                    {
                        Error(at, "the Branch node has no links and no default target: it always reaches an invalid node");
                    }
                    break;
                case NodeType.Random:
                    // A default target makes no difference to this test; a Random node is judged
                    // by its links alone.
                    if (node.Links.Length == 0)
                    {
                        Error(at, "the Random node has no links: \"Random node selected nothing\"");
                    }
                    else if (nodeLinks.Count > 0 && nodeLinks.All(l => l.Weight <= 0))
                    {
                        // With weights 0 and -2 the node gets this warning, and the link weighing
                        // -2 also gets the error below. With weights 0 and 5 neither is reported.
                        Warn(at, "no link of the Random node weighs more than 0: the first link is always taken");
                    }
                    foreach (var link in nodeLinks.Where(l => l.Weight < 0))
                    {
                        Error(at, $"link '{link.Id}' has the negative weight {link.Weight} (it counts as 0)");
                    }
                    break;
                case NodeType.End:
                    if (string.IsNullOrEmpty(node.NextChapter))
                    {
                        Error(at, "the End node has no next chapter (use \"frontend\" to finish the story)");
                    }
                    else if (!GraphChecks.IsKnownNextChapter(node.NextChapter, _Chapters.ContainsKey))
                    {
                        Error(at, $"the next chapter '{node.NextChapter}' does not exist");
                    }
                    break;
                default:
                    Error(at, $"the node has the unknown type {(int)node.Type}");
                    break;
            }
            CheckActions(at, node);
            CheckEvents(at, node);
            CheckParameters(at, node);
        }

        // Goes over the chapter's links, not the nodes' lists, so each indexed link is visited
        // once however many nodes list it.
        foreach (var link in links.Values)
        {
            if (!owners.TryGetValue(link.Id, out var owner))
            {
                Warn(chapter.Id, null, $"link '{link.Id}' ({link.Text}) belongs to no node");
                // A link without an owner is not examined further, so the variables in its
                // conditions do not count as read.
                continue;
            }
            var at = (chapter.Id, owner);
            if (string.IsNullOrEmpty(link.Target))
            {
                Error(at, $"link '{link.Id}' ({link.Text}) has no target");
            }
            else if (astray.Contains(link))
            {
                Error(at, $"link '{link.Id}' ({link.Text}) leads to the missing node '{link.Target}'");
            }
            if (link.ConditionMode == LinkConditionMode.Or && link.Conditions.Length == 0)
            {
                Warn(at, $"link '{link.Id}' ({link.Text}) uses Or without conditions: it never holds");
            }
            foreach (var condition in link.Conditions)
            {
                if (string.IsNullOrEmpty(condition.Variable))
                {
                    Warn(at, $"a condition of link '{link.Id}' names no variable: it is always false");
                    // The other variable is passed over as well: the condition is false whatever
                    // it compares with, so this adds no read.
                    continue;
                }
                ReadVariable(at, condition.Variable, $"a condition of link '{link.Id}'");
                if (!string.IsNullOrEmpty(condition.OtherVariable))
                {
                    ReadVariable(at, condition.OtherVariable, $"a condition of link '{link.Id}' (other variable)");
                }
            }
        }

        // Yields nothing when the start node is unset or missing, so that one fault, reported
        // above, does not bring a warning for every node.
        foreach (var node in graph.Unreachable(chapter.StartNode))
        {
            Warn((chapter.Id, node), "the node cannot be reached from the chapter's start node");
        }
    }

    /// <summary>
    /// Actions are numbered from 1 in the messages. An action whose variable is absent or unknown
    /// is left at once, because the range check needs that variable's type.
    /// </summary>
    private void CheckActions((string Chapter, NodeData Node) at, NodeData node)
    {
        for (var i = 0; i < node.Actions.Length; i++)
        {
            var action = node.Actions[i];
            var what = $"action {i + 1}";
            if (string.IsNullOrEmpty(action.Variable))
            {
                Error(at, what + " names no variable");
                continue;
            }
            if (!_Variables.TryGetValue(action.Variable, out var variable))
            {
                Error(at, $"{what} changes the missing variable '{action.Variable}'");
                continue;
            }
            // Just the other variable counts as read. A variable that actions change but nothing
            // else uses therefore still gets the "never read" warning.
            if (!string.IsNullOrEmpty(action.OtherVariable))
            {
                ReadVariable(at, action.OtherVariable, what + " (other variable)");
            }
            if (variable.Type == VariableType.Number && !FitsInt32(action.NumberValue))
            {
                Error(at, $"{what} has the number {Number(action.NumberValue)}, outside the 32-bit integer range");
            }
        }
    }

    /// <summary>
    /// Checks the payload that the event's type selects. An event without a name is warned about
    /// and its payload is still checked, so one event can give two findings.
    /// </summary>
    private void CheckEvents((string Chapter, NodeData Node) at, NodeData node)
    {
        foreach (var evt in node.Events)
        {
            var what = $"event '{evt.Event}'";
            if (string.IsNullOrEmpty(evt.Event))
            {
                Warn(at, "an event has no name");
            }
            if (evt.Type == NodeEventType.Variable)
            {
                ReadVariable(at, evt.Variable, what);
            }
            else if (evt.Type == NodeEventType.Number && !FitsInt32(evt.NumberValue))
            {
                // A number within range falls through to the next test, which passes because
                // Number is a defined type.
                Error(at, $"{what} has the number {Number(evt.NumberValue)}, outside the 32-bit integer range");
            }
            else if (!Enum.IsDefined(evt.Type))
            {
                Error(at, $"{what} has the unknown type {(int)evt.Type}");
            }
        }
    }

    /// <summary>
    /// Names are compared with case, so "UI" and "ui" are two parameters. A repeated parameter is
    /// still checked in full, and a variable it names counts as read.
    /// </summary>
    private void CheckParameters((string Chapter, NodeData Node) at, NodeData node)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var parameter in node.Parameters)
        {
            var what = $"parameter '{parameter.Name}'";
            if (!names.Add(parameter.Name))
            {
                Warn(at, what + " appears twice: the first one is used");
            }
            if (parameter.Type == NodeEventType.Variable)
            {
                ReadVariable(at, parameter.Variable, what);
            }
            else if (parameter.Type == NodeEventType.Number && !FitsInt32(parameter.NumberValue))
            {
                Error(at, $"{what} has the number {Number(parameter.NumberValue)}, outside the 32-bit integer range");
            }
            else if (!Enum.IsDefined(parameter.Type))
            {
                Error(at, $"{what} has the unknown type {(int)parameter.Type}");
            }
        }
    }

    /// <summary>
    /// Reports a variable that does not resolve, or else records it as read. Nodes that the start
    /// never reaches are checked too, so a use there is enough to prevent the "never read" warning.
    /// </summary>
    private void ReadVariable((string Chapter, NodeData Node) at, string id, string what)
    {
        if (string.IsNullOrEmpty(id) || !_Variables.ContainsKey(id))
        {
            Error(at, $"{what} names the missing variable '{id}'");
            return;
        }
        _ReadVariables.Add(id);
    }

    /// <summary>
    /// Loops of Branch, Random and End nodes: a move that enters one keeps walking without a Video node.
    /// A loop with no way out is an error (the move always stops with "Reached infinite loop"); one that
    /// conditions or random draws may leave is a warning.
    /// </summary>
    private void CheckLoops()
    {
        var graph = new LoopGraph(this);
        foreach (var component in graph.CyclicComponents())
        {
            // Lists the nodes in the order the search met them and repeats the first to close the
            // loop. Nodes a and b give "a -> b -> a", and a node leading to itself gives "a -> a".
            var names = string.Join(" -> ", component.Select(k => k.Node.Id)) + " -> " + component[0].Node.Id;
            var first = component[0];
            // A loop can be left when any of its nodes has a successor outside the component, or a
            // null one, which stands for a stop. One such node makes the finding a warning instead
            // of an error.
            var escapes = component.Any(k => graph.Successors(k).Any(s => s is null || !component.Contains(s.Value)));
            if (escapes)
            {
                Warn((first.Chapter, first.Node), $"branch/random/end nodes may loop without a Video node ({names}); a move that keeps looping stops with \"Reached infinite loop\"");
            }
            else
            {
                Error((first.Chapter, first.Node), $"branch/random/end nodes loop without a way out ({names}); a move that enters the loop stops with \"Reached infinite loop\"");
            }
        }
    }

    /// <summary>
    /// Returns the first entry of each id and reports the faulty ones along the way. Repeats are
    /// recognised by reference, so with three entries of one id the second and third are each
    /// reported. The chapter id places the finding; null places it at the document.
    /// </summary>
    private IReadOnlyDictionary<string, T> IndexUnique<T>(T[] entries, string kind, string? chapterId)
        where T : DictionaryEntry
    {
        var index = GraphChecks.IndexById(entries, e => e.Id);
        foreach (var entry in entries)
        {
            if (string.IsNullOrEmpty(entry.Id))
            {
                Error(chapterId, null, $"a {kind} has no id");
            }
            if (index.IsRepeat(entry))
            {
                Error(chapterId, null, $"the {kind} id '{entry.Id}' is used twice");
            }
        }
        return index.ById;
    }

    /// <summary>
    /// A node's ways out: each link it lists (a link missing from the chapter's links leads nowhere), then its
    /// default target. A link listed twice is one way.
    /// </summary>
    private static IEnumerable<Way> WaysOut(NodeData node, IReadOnlyDictionary<string, LinkData> links)
    {
        // Repeated link ids are dropped so that UnknownTargets does not return the same link
        // twice.
        foreach (var linkId in node.Links.Distinct(StringComparer.Ordinal))
        {
            yield return links.TryGetValue(linkId, out var link) ? new Way(link.Target ?? "", link) : new Way("", null);
        }
        if (!string.IsNullOrEmpty(node.DefaultTarget))
        {
            yield return new Way(node.DefaultTarget, null);
        }
    }

    /// <summary>
    /// Tests the value after rounding halves to even: 2147483647.4 becomes 2147483647 and fits,
    /// while 2147483647.5 becomes 2147483648 and does not. NaN fails both comparisons, so it is
    /// reported as out of range.
    /// </summary>
    private static bool FitsInt32(double value)
    {
        var rounded = Math.Round(value, MidpointRounding.ToEven);
        return rounded >= int.MinValue && rounded <= int.MaxValue;
    }

    /// <summary>
    /// Round-trip format with the invariant culture, so messages show the exact value with a
    /// decimal point on every machine: 2147483648.5 stays "2147483648.5".
    /// </summary>
    private static string Number(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    private void Error(string? chapter, NodeData? node, string message) =>
        _Findings.Add(new CheckFinding(CheckSeverity.Error, chapter, node?.Id, node?.Title, message));

    private void Error((string Chapter, NodeData Node) at, string message) => Error(at.Chapter, at.Node, message);

    private void Warn(string? chapter, NodeData? node, string message) =>
        _Findings.Add(new CheckFinding(CheckSeverity.Warning, chapter, node?.Id, node?.Title, message));

    private void Warn((string Chapter, NodeData Node) at, string message) => Warn(at.Chapter, at.Node, message);

    /// <summary>
    /// Pairs a node with its chapter because the loop graph spans chapters, and each node's targets
    /// have to be looked up in its own chapter.
    /// </summary>
    private readonly record struct NodeKey(string Chapter, NodeData Node);

    /// <summary>A way out of a node: a link of the node (<see cref="Link"/> set) or its default target.</summary>
    private readonly record struct Way(string Target, LinkData? Link);

    /// <summary>The ways a move can walk between non-video nodes; a null successor is a stop (video, end, invalid).</summary>
    private sealed class LoopGraph
    {
        private readonly StoryChecker _Checker;
        /// <summary>
        /// Successors of each key as Build found them. A null entry is kept, not dropped, because
        /// CheckLoops needs it to see that a loop can be left.
        /// </summary>
        private readonly Dictionary<NodeKey, List<NodeKey?>> _Edges = [];
        /// <summary>
        /// Keys in chapter and node order. The search starts from them in this order, which keeps
        /// the order of the loop findings stable between runs.
        /// </summary>
        private readonly List<NodeKey> _Keys = [];

        /// <summary>
        /// Gathers the non-video nodes of every chapter, then works out the successors of each.
        /// Build returns non-video nodes from these same tables, so every successor that is not
        /// null has an entry in _Edges.
        /// </summary>
        public LoopGraph(StoryChecker checker)
        {
            _Checker = checker;
            foreach (var chapter in checker._Chapters.Values)
            {
                foreach (var node in checker._Tables[chapter.Id].Graph.Nodes.Values.Where(n => n.Type != NodeType.Video))
                {
                    _Keys.Add(new NodeKey(chapter.Id, node));
                }
            }
            foreach (var key in _Keys)
            {
                _Edges[key] = Build(key);
            }
        }

        public IEnumerable<NodeKey?> Successors(NodeKey key) => _Edges[key];

        /// <summary>
        /// Lists where a move can go from one node. It leaves out links that can never be taken,
        /// since an impossible successor could show a loop or an escape that does not exist.
        /// </summary>
        private List<NodeKey?> Build(NodeKey key)
        {
            var chapter = _Checker._Chapters[key.Chapter];
            var (graph, links) = _Checker._Tables[key.Chapter];
            var nodes = graph.Nodes;
            var result = new List<NodeKey?>();
            // Adds the target as a successor if it is a non-video node of the given table, or else
            // null: an empty target, a missing node and a Video node all end the walk.
            void addTarget(Chapter inChapter, IReadOnlyDictionary<string, NodeData> table, string target)
            {
                if (!string.IsNullOrEmpty(target) && table.TryGetValue(target, out var next) && next.Type != NodeType.Video)
                {
                    result.Add(new NodeKey(inChapter.Id, next));
                }
                else
                {
                    result.Add(null);
                }
            }
            var node = key.Node;
            var nodeLinks = node.Links.Where(links.ContainsKey).Select(id => links[id]).ToList();
            switch (node.Type)
            {
                case NodeType.Branch:
                    var always = false;
                    foreach (var link in nodeLinks)
                    {
                        addTarget(chapter, nodes, link.Target);
                        // An And link without conditions always holds, so in a fixed order nothing
                        // after it is reached. If L1 has a condition, L2 has none and L3 follows,
                        // the successors are the targets of L1 and L2; L3 and the default target
                        // are left out. With RandomizeChoices the list order does not settle this,
                        // so all links and the default target stay.
                        if (link.ConditionMode == LinkConditionMode.And && link.Conditions.Length == 0 && !node.RandomizeChoices)
                        {
                            always = true;
                            break;
                        }
                    }
                    if (!always)
                    {
                        addTarget(chapter, nodes, node.DefaultTarget);
                    }
                    break;
                case NodeType.Random:
                    if (nodeLinks.Count == 0)
                    {
                        result.Add(null);
                    }
                    else if (nodeLinks.All(l => l.Weight <= 0))
                    {
                        // When no link weighs more than 0 the first one is always taken, so its
                        // target is the single successor.
                        addTarget(chapter, nodes, nodeLinks[0].Target);
                    }
                    else
                    {
                        foreach (var link in nodeLinks.Where(l => l.Weight > 0))
                        {
                            addTarget(chapter, nodes, link.Target);
                        }
                    }
                    break;
                case NodeType.End:
                    if (_Checker._Chapters.TryGetValue(node.NextChapter, out var next))
                    {
                        // Continues at the start node of the next chapter, looked up in that
                        // chapter's own table. This is how a loop can run through several
                        // chapters; a next chapter that is not in the document, such as the front
                        // end, is a stop.
                        addTarget(next, _Checker._Tables[next.Id].Graph.Nodes, next.StartNode);
                    }
                    else
                    {
                        result.Add(null);
                    }
                    break;
                default:
                    result.Add(null);
                    break;
            }
            return result;
        }

        /// <summary>Strongly connected components that contain a cycle (Tarjan's algorithm, without recursion).</summary>
        public List<List<NodeKey>> CyclicComponents()
        {
            // The index is the order in which a node was met. The low value is the smallest index
            // known to be reachable from it through nodes still on the stack, and a node whose two
            // values are equal is the first-met node of its component.
            var index = new Dictionary<NodeKey, int>();
            var low = new Dictionary<NodeKey, int>();
            var onStack = new HashSet<NodeKey>();
            var stack = new Stack<NodeKey>();
            var components = new List<List<NodeKey>>();
            var counter = 0;
            // Replaces the call stack: each entry holds a node and the position of its next unread
            // edge, so a long chain of nodes cannot overflow the thread's stack.
            var work = new Stack<(NodeKey Node, int Edge)>();

            foreach (var root in _Keys)
            {
                if (index.ContainsKey(root))
                {
                    continue;
                }
                work.Push((root, 0));
                index[root] = low[root] = counter++;
                stack.Push(root);
                onStack.Add(root);
                while (work.Count > 0)
                {
                    var (v, edge) = work.Pop();
                    var edges = _Edges[v];
                    var descended = false;
                    while (edge < edges.Count)
                    {
                        var w = edges[edge++];
                        if (w is not NodeKey next)
                        {
                            continue;
                        }
                        if (!index.ContainsKey(next))
                        {
                            // The current node goes back with its edge position already moved on,
                            // and the new node goes above it. The search finishes the new node
                            // first and then resumes here without reading the same edge again.
                            work.Push((v, edge));
                            index[next] = low[next] = counter++;
                            stack.Push(next);
                            onStack.Add(next);
                            work.Push((next, 0));
                            descended = true;
                            break;
                        }
                        // Nodes already taken off the stack belong to a finished component, and
                        // counting them would merge separate components.
                        if (onStack.Contains(next))
                        {
                            low[v] = Math.Min(low[v], index[next]);
                        }
                    }
                    if (descended)
                    {
                        continue;
                    }
                    // For a -> b -> a, a has index 0 and b has index 1. The edge back to a lowers
                    // b to 0, so b is not a root; a keeps 0 and takes both nodes off the stack.
                    if (low[v] == index[v])
                    {
                        var component = new List<NodeKey>();
                        NodeKey popped;
                        do
                        {
                            popped = stack.Pop();
                            onStack.Remove(popped);
                            component.Add(popped);
                        }
                        while (!popped.Equals(v));
                        // Nodes come off the stack last-met first. Reversing puts the first-met
                        // node in front, where CheckLoops places the finding.
                        component.Reverse();
                        // A component of one node is a loop only if the node leads to itself;
                        // without this test every plain node would be reported.
                        if (component.Count > 1 || edges.Contains(v))
                        {
                            components.Add(component);
                        }
                    }
                    if (work.Count > 0)
                    {
                        // The entry below is the node from which this one was entered. It takes
                        // over the low value here, the step a recursive version would do after its
                        // call returns.
                        var parent = work.Peek().Node;
                        low[parent] = Math.Min(low[parent], low[v]);
                    }
                }
            }
            return components;
        }
    }
}
