namespace Quillon.Authoring.Story;

/// <summary>
/// The graph checks the story checker (stored documents) and the source validator (.story sources) share:
/// ids given twice, ways out that name no node, nodes with no way out, nodes the start never reaches, End
/// nodes that name no chapter. The tools pass their own entry types and word each finding for their readers.
/// </summary>
public static class GraphChecks
{
    /// <summary>The chapter name an End node gives to finish the story instead of starting a chapter.</summary>
    public const string FRONTEND = Quillon.Skein.Story.FRONTEND_CHAPTER;

    /// <summary>Indexes entries by id; of an id given twice the first entry is kept and the later ones are repeats.</summary>
    public static IdIndex<T> IndexById<T>(IEnumerable<T> entries, Func<T, string> id)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(entries);
        ArgumentNullException.ThrowIfNull(id);
        var byId = new Dictionary<string, T>(StringComparer.Ordinal);
        var repeats = new HashSet<T>(ReferenceEqualityComparer.Instance);
        foreach (var entry in entries)
        {
            if (!byId.TryAdd(id(entry), entry))
            {
                repeats.Add(entry);
            }
        }
        return new IdIndex<T>(byId, repeats);
    }

    /// <summary>Whether an End node's next chapter leads somewhere: the front end or a chapter of the story.</summary>
    public static bool IsKnownNextChapter(string nextChapter, Func<string, bool> isChapter)
    {
        ArgumentNullException.ThrowIfNull(isChapter);
        return nextChapter == FRONTEND || isChapter(nextChapter);
    }
}

/// <summary>Entries by id, and which entries repeat an id an earlier entry has.</summary>
public sealed class IdIndex<T>
    where T : class
{
    private readonly HashSet<T> _Repeats;

    internal IdIndex(Dictionary<string, T> byId, HashSet<T> repeats)
    {
        ById = byId;
        _Repeats = repeats;
    }

    /// <summary>The first entry of each id, in the entries' order.</summary>
    public IReadOnlyDictionary<string, T> ById { get; }

    /// <summary>Whether the entry repeats an id (the tools report it where they meet it).</summary>
    public bool IsRepeat(T entry) => _Repeats.Contains(entry);
}

/// <summary>
/// One chapter as a graph: its nodes by id and the ways out of each (choices, conditional and weighted links,
/// the default target), for finding ways that name no node, nodes with no way out and nodes the start never reaches.
/// </summary>
public sealed class ChapterGraph<TNode, TWay>
{
    private readonly Func<TNode, IEnumerable<TWay>> _Ways;
    private readonly Func<TWay, string> _Target;

    /// <param name="nodes">The chapter's nodes by id, in written order.</param>
    /// <param name="ways">A node's ways out; a way whose target is empty leads nowhere.</param>
    /// <param name="target">The id of the node a way leads to.</param>
    public ChapterGraph(IReadOnlyDictionary<string, TNode> nodes, Func<TNode, IEnumerable<TWay>> ways, Func<TWay, string> target)
    {
        ArgumentNullException.ThrowIfNull(nodes);
        ArgumentNullException.ThrowIfNull(ways);
        ArgumentNullException.ThrowIfNull(target);
        Nodes = nodes;
        _Ways = ways;
        _Target = target;
    }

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
