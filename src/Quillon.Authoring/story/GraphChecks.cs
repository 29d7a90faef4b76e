namespace Quillon.Authoring.Story;

/// <summary>
/// The graph checks the story checker (stored documents) and the source validator (.story sources) share:
/// ids given twice, ways out that name no node, chapters an End node names that do not exist. The tools
/// pass their own entry types and word each finding for their readers.
/// </summary>
public static class GraphChecks
{
    /// <summary>The chapter name an End node gives to finish the story instead of starting a chapter.</summary>
    public const string FRONTEND = Skein.Story.FRONTEND_CHAPTER;

    /// <summary>Indexes entries by id, the first entry of an id winning; each later entry with a taken id goes to <paramref name="twice"/>.</summary>
    public static Dictionary<string, T> IndexById<T>(IEnumerable<T> entries, Func<T, string> id, Action<T> twice)
    {
        ArgumentNullException.ThrowIfNull(entries);
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(twice);
        var index = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            if (!index.TryAdd(id(entry), entry))
            {
                twice(entry);
            }
        }
        return index;
    }

    /// <summary>Whether an End node's next chapter leads somewhere: the front end or a chapter of the story.</summary>
    public static bool IsKnownNextChapter(string nextChapter, Func<string, bool> isChapter)
    {
        ArgumentNullException.ThrowIfNull(isChapter);
        return nextChapter == FRONTEND || isChapter(nextChapter);
    }
}

/// <summary>
/// One chapter as a graph: its nodes by id and the ways out of each (choices, conditional and weighted links,
/// the default target), for finding nodes given twice, ways that name no node, nodes with no way out and nodes
/// the start never reaches.
/// </summary>
public sealed class ChapterGraph<TNode, TWay>
{
    private readonly Func<TNode, IEnumerable<TWay>> _Ways;
    private readonly Func<TWay, string> _Target;

    /// <param name="nodes">The chapter's nodes in their written order.</param>
    /// <param name="id">A node's id.</param>
    /// <param name="ways">A node's ways out; a way whose target is empty counts as a way that leads nowhere.</param>
    /// <param name="target">The id of the node a way leads to.</param>
    /// <param name="twice">Called with every node whose id an earlier node already has.</param>
    public ChapterGraph(IEnumerable<TNode> nodes, Func<TNode, string> id, Func<TNode, IEnumerable<TWay>> ways, Func<TWay, string> target, Action<TNode> twice)
    {
        ArgumentNullException.ThrowIfNull(ways);
        ArgumentNullException.ThrowIfNull(target);
        _Ways = ways;
        _Target = target;
        Nodes = GraphChecks.IndexById(nodes, id, twice);
    }

    /// <summary>The chapter's nodes by id, in written order; of an id given twice, the first node.</summary>
    public IReadOnlyDictionary<string, TNode> Nodes { get; }

    public bool Contains(string? id) => !string.IsNullOrEmpty(id) && Nodes.ContainsKey(id);

    /// <summary>The ways out of a node that name a node the chapter lacks (a way with no target is the caller's to word).</summary>
    public IEnumerable<TWay> UnknownTargets(TNode node) =>
        _Ways(node).Where(way => _Target(way) is { Length: > 0 } target && !Nodes.ContainsKey(target));

    /// <summary>Whether a node has no way out at all.</summary>
    public bool IsDeadEnd(TNode node) => !_Ways(node).Any();

    /// <summary>The nodes no walk from the start node reaches, in written order; none when the start is not a node.</summary>
    public IEnumerable<TNode> Unreachable(string start)
    {
        if (!Contains(start))
        {
            return [];
        }
        var reached = new HashSet<string>(StringComparer.Ordinal) { start };
        var queue = new Queue<string>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            foreach (var way in _Ways(Nodes[queue.Dequeue()]))
            {
                var target = _Target(way);
                if (Contains(target) && reached.Add(target))
                {
                    queue.Enqueue(target);
                }
            }
        }
        return Nodes.Where(n => !reached.Contains(n.Key)).Select(n => n.Value);
    }
}
