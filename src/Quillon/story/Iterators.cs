using System.Collections;

namespace Quillon.Skein;

/// <summary>The document's chapters in <see cref="Document.ChapterDisplayOrder"/>, looked up lazily.</summary>
public sealed class ChapterIterator(Document document) : IEnumerable<Chapter>
{
    public IEnumerator<Chapter> GetEnumerator()
    {
        foreach (var id in document.ChapterDisplayOrder)
        {
            yield return document.Chapters[id];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>The document's variable groups in <see cref="Document.VariableGroupOrder"/>, looked up lazily.</summary>
public sealed class VariableGroupIterator(Document document) : IEnumerable<VariableGroup>
{
    public IEnumerator<VariableGroup> GetEnumerator()
    {
        foreach (var id in document.VariableGroupOrder)
        {
            yield return document.VariableGroups[id];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>
/// The nodes of a chapter reachable from its start node, breadth first: a node's default target
/// before its link targets, link targets in the node's order. End nodes' next chapters are not followed.
/// </summary>
public sealed class NodeIterator(Chapter chapter) : IEnumerable<NodeData>
{
    public IEnumerator<NodeData> GetEnumerator()
    {
        var queue = new Queue<string>();
        var visited = new HashSet<string>(StringComparer.Ordinal);
        offer(chapter.StartNode);
        while (true)
        {
            string? id = null;
            while (queue.Count > 0)
            {
                var candidate = queue.Dequeue();
                if (!visited.Contains(candidate))
                {
                    id = candidate;
                    break;
                }
            }
            if (id is null)
            {
                yield break;
            }
            visited.Add(id);
            var node = chapter.Nodes[id];
            offer(node.DefaultTarget);
            foreach (var linkId in node.Links)
            {
                offer(chapter.Links[linkId].Target);
            }
            yield return node;
        }

        void offer(string? nodeId)
        {
            if (!string.IsNullOrEmpty(nodeId) && !visited.Contains(nodeId))
            {
                queue.Enqueue(nodeId);
            }
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
