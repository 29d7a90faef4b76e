using System.Globalization;
using System.Text;
using Quillon.Skein;
namespace Quillon.Authoring.Story;

/// <summary>
/// Render tests for Mermaid alone, so any other value yields DOT. A new format needs a case there
/// as well as a writer in GraphModel.
/// </summary>
public enum GraphFormat
{
    Dot = 0,
    Mermaid = 1,
}

/// <summary>
/// Draws a story (or one chapter) as a graph: Video nodes as boxes, Branch as diamonds, Random as hexagons,
/// End as rounded ends. Links are labelled with their choice text; links with conditions are dashed and show
/// the conditions; default targets are dotted; Random links show their weight.
/// </summary>
public static class StoryGraph
{
    /// <summary>
    /// A null chapterId selects all chapters. Any other value, the empty string included, is looked
    /// up as an id and throws ArgumentException when it isn't found.
    /// </summary>
    public static string Render(Document document, string? chapterId, GraphFormat format)
    {
        ArgumentNullException.ThrowIfNull(document);
        List<Chapter> chapters;
        if (chapterId is null)
        {
            chapters = [.. document.Chapters.Values];
        }
        else if (document.Chapters.TryGetValue(chapterId, out var chapter))
        {
            chapters = [chapter];
        }
        else
        {
            throw new ArgumentException("Chapter not found: " + chapterId, nameof(chapterId));
        }
        // The last argument tells the model whether other chapters are drawn too. With a single
        // chapter, an End node must not point at a start node that isn't in the output.
        var model = new GraphModel(document, chapters, chapterId is null);
        return format == GraphFormat.Mermaid ? model.ToMermaid() : model.ToDot();
    }

    /// <summary>A readable form of a link's conditions, for example "Mood > 2 and Met == true".</summary>
    public static string DescribeConditions(Document document, LinkData link)
    {
        var parts = link.Conditions.Select(c => DescribeCondition(document, c));
        // Modes other than Or read as "and". An empty condition list gives an empty string, so the
        // GraphModel constructor handles that case itself.
        return string.Join(link.ConditionMode == LinkConditionMode.Or ? " or " : " and ", parts);
    }

    private static string DescribeCondition(Document document, LinkCondition condition)
    {
        // Conditions hold variable ids, while the text shows variable names. An id that isn't
        // found is printed after a question mark, as in "?v7", so the rest of the label survives.
        if (!document.Variables.TryGetValue(condition.Variable ?? "", out var variable))
        {
            return "?" + condition.Variable;
        }
        // Worked out for each condition but used only by the _Var operators, which compare with a
        // second variable. An unset id reads "none".
        var other = string.IsNullOrEmpty(condition.OtherVariable) ? "none"
            : document.Variables.TryGetValue(condition.OtherVariable, out var o) ? o.Name : "?" + condition.OtherVariable;
        // The variable's type decides which operator and value of the condition count; the fields
        // for other types are ignored. The inner switch binds tighter than +, so each arm supplies
        // just the part after the name: Mood with Greater and 2 gives "Mood > 2".
        return variable.Type switch
        {
            VariableType.Bool => variable.Name + condition.BoolOperator switch
            {
                BoolOperatorType.Equal => " == " + (condition.BoolValue ? "true" : "false"),
                BoolOperatorType.NotEqual => " != " + (condition.BoolValue ? "true" : "false"),
                BoolOperatorType.Equal_Var => " == " + other,
                BoolOperatorType.NotEqual_Var => " != " + other,
                _ => " ?",
            },
            VariableType.Number => variable.Name + condition.NumberOperator switch
            {
                NumberOperatorType.Equal => " == " + Number(condition.NumberValue),
                NumberOperatorType.NotEqual => " != " + Number(condition.NumberValue),
                NumberOperatorType.Greater => " > " + Number(condition.NumberValue),
                NumberOperatorType.Less => " < " + Number(condition.NumberValue),
                NumberOperatorType.Equal_Var => " == " + other,
                NumberOperatorType.NotEqual_Var => " != " + other,
                NumberOperatorType.Greater_Var => " > " + other,
                NumberOperatorType.Less_Var => " < " + other,
                _ => " ?",
            },
            VariableType.String => variable.Name + condition.StringOperator switch
            {
                StringOperatorType.Equal => " == \"" + condition.StringValue + "\"",
                StringOperatorType.NotEqual => " != \"" + condition.StringValue + "\"",
                StringOperatorType.Equal_Var => " == " + other,
                StringOperatorType.NotEqual_Var => " != " + other,
                _ => " ?",
            },
            _ => variable.Name + " ?",
        };
    }

    /// <summary>
    /// The invariant culture keeps a decimal point on every machine: 2.5 never becomes "2,5".
    /// </summary>
    private static string Number(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Selects the line style in both writers. Chapter marks the edges that leave an End node.
    /// </summary>
    private enum EdgeKind
    {
        Choice = 0,
        Conditional = 1,
        Default = 2,
        Chapter = 3,
    }

    /// <summary>
    /// Edges refer to nodes by Key, so it must be unique across the whole graph. Type is null for
    /// nodes outside the chapters.
    /// </summary>
    private sealed record GraphNode(string Key, string Label, NodeType? Type, bool External);

    /// <summary>
    /// From and To hold GraphNode keys, not bare node ids.
    /// </summary>
    private sealed record GraphEdge(string From, string To, string Label, EdgeKind Kind);

    private sealed class GraphModel
    {
        private readonly List<(Chapter Chapter, List<GraphNode> Nodes)> _Clusters = [];
        /// <summary>
        /// Start markers and placeholders, written after the chapter boxes. Terminal keeps its own
        /// entries unique by key.
        /// </summary>
        private readonly List<GraphNode> _Outside = [];
        private readonly List<GraphEdge> _Edges = [];
        /// <summary>
        /// Filled by ShortId while Mermaid text is written; DOT output uses the full keys.
        /// </summary>
        private readonly Dictionary<string, string> _ShortIds = new(StringComparer.Ordinal);

        public GraphModel(Document document, List<Chapter> chapters, bool wholeStory)
        {
            foreach (var chapter in chapters)
            {
                var nodes = new List<GraphNode>();
                // Used here only through Contains, by which Target tells real targets from missing
                // ones.
                var graph = new ChapterGraph<NodeData, string>(chapter.Nodes, n => WaysOut(chapter, n), target => target);
                var start = "start:" + chapter.Id;
                _Outside.Add(new GraphNode(start, "start", null, true));
                // A chapter without a start node keeps its start marker, but no edge leaves it.
                if (!string.IsNullOrEmpty(chapter.StartNode))
                {
                    _Edges.Add(new GraphEdge(start, Key(chapter, chapter.StartNode), "", EdgeKind.Default));
                }
                foreach (var node in chapter.Nodes.Values)
                {
                    // The id is always on the second line, so nodes with equal titles can be told
                    // apart: title "Intro" and id "a" give "Intro", then "Video a". Without a
                    // title the id fills the first line too.
                    var label = (string.IsNullOrEmpty(node.Title) ? node.Id : node.Title) + "\n" + node.Type + " " + node.Id;
                    if (node.Type == NodeType.Video && !string.IsNullOrEmpty(node.VideoFile))
                    {
                        label += "\nvideo " + node.VideoFile;
                    }
                    nodes.Add(new GraphNode(Key(chapter, node.Id), label, node.Type, false));
                    if (!string.IsNullOrEmpty(node.DefaultTarget))
                    {
                        _Edges.Add(new GraphEdge(Key(chapter, node.Id), Target(graph, chapter, node.DefaultTarget), "default", EdgeKind.Default));
                    }
                    foreach (var linkId in node.Links)
                    {
                        if (!chapter.Links.TryGetValue(linkId, out var link))
                        {
                            // A link id the chapter lacks is still drawn, to a placeholder whose
                            // key starts with "missing:link ", which keeps it apart from the
                            // placeholder for a missing node.
                            _Edges.Add(new GraphEdge(Key(chapter, node.Id), Missing("link " + linkId), "missing link", EdgeKind.Choice));
                            continue;
                        }
                        var text = link.Text;
                        if (node.Type == NodeType.Random)
                        {
                            // Text "Go" with weight 3 becomes "Go (weight 3)"; with no text, only
                            // the bracketed weight remains.
                            text = (string.IsNullOrEmpty(text) ? "" : text + " ") + "(weight " + link.Weight.ToString(CultureInfo.InvariantCulture) + ")";
                        }
                        // An Or over no conditions can't be met, so it counts as conditional and
                        // is labelled "never". An empty list in another mode is an unconditional
                        // link.
                        var conditional = link.Conditions.Length > 0 || link.ConditionMode == LinkConditionMode.Or;
                        if (conditional)
                        {
                            text += " [if " + (link.Conditions.Length == 0 ? "never" : DescribeConditions(document, link)) + "]";
                        }
                        _Edges.Add(new GraphEdge(Key(chapter, node.Id), Target(graph, chapter, link.Target), text, conditional ? EdgeKind.Conditional : EdgeKind.Choice));
                    }
                    if (node.Type == NodeType.End)
                    {
                        // End nodes that lead to the frontend share one terminal node, since
                        // Terminal reuses the key.
                        if (node.NextChapter == GraphChecks.FRONTEND)
                        {
                            _Edges.Add(new GraphEdge(Key(chapter, node.Id), Terminal("frontend", "the end (frontend)"), "", EdgeKind.Chapter));
                        }
                        else if (wholeStory && document.Chapters.TryGetValue(node.NextChapter, out var next) && next.Nodes.ContainsKey(next.StartNode))
                        {
                            // Reached only when the next chapter is drawn and its start node
                            // exists, so the edge ends on a declared node. Otherwise the branch
                            // below points to a terminal naming the chapter.
                            _Edges.Add(new GraphEdge(Key(chapter, node.Id), Key(next, next.StartNode), "to chapter " + next.Id, EdgeKind.Chapter));
                        }
                        else
                        {
                            _Edges.Add(new GraphEdge(Key(chapter, node.Id), Terminal("chapter:" + node.NextChapter, "chapter " + node.NextChapter), "", EdgeKind.Chapter));
                        }
                    }
                }
                _Clusters.Add((chapter, nodes));
            }
        }

        /// <summary>
        /// Prefixing the chapter id lets two chapters use the same node id: "c1/a" and "c2/a" stay
        /// separate.
        /// </summary>
        private static string Key(Chapter chapter, string nodeId) => chapter.Id + "/" + nodeId;

        private string Target(ChapterGraph<NodeData, string> graph, Chapter chapter, string nodeId) =>
            graph.Contains(nodeId) ? Key(chapter, nodeId) : Missing(nodeId);

        /// <summary>The node ids a node's default target and links lead to (links the chapter lacks lead nowhere).</summary>
        private static IEnumerable<string> WaysOut(Chapter chapter, NodeData node)
        {
            if (!string.IsNullOrEmpty(node.DefaultTarget))
            {
                yield return node.DefaultTarget;
            }
            foreach (var linkId in node.Links)
            {
                if (chapter.Links.TryGetValue(linkId, out var link))
                {
                    yield return link.Target;
                }
            }
        }

        /// <summary>
        /// The key holds no chapter id, so chapters that lack the same target share one
        /// placeholder.
        /// </summary>
        private string Missing(string what) => Terminal("missing:" + what, "missing " + what);

        /// <summary>
        /// Adds the node on first use and returns the key, so callers can use the result directly
        /// as an edge's end. A later label for a known key is ignored.
        /// </summary>
        private string Terminal(string key, string label)
        {
            if (!_Outside.Any(n => n.Key == key))
            {
                _Outside.Add(new GraphNode(key, label, null, true));
            }
            return key;
        }

        /// <summary>
        /// Numbers keys in order of first use, so Mermaid ids contain no characters from story ids.
        /// For one chapter with nodes a and b, the box is n0, a is n1, b is n2 and the start marker
        /// n3. Repeated calls return the same id, which ties edges to nodes.
        /// </summary>
        private string ShortId(string key)
        {
            if (!_ShortIds.TryGetValue(key, out var id))
            {
                id = "n" + _ShortIds.Count.ToString(CultureInfo.InvariantCulture);
                _ShortIds.Add(key, id);
            }
            return id;
        }

        public string ToDot()
        {
            var text = new StringBuilder();
            text.Append("digraph story {\n  rankdir=LR;\n  node [fontname=\"DejaVu Sans\"];\n  edge [fontname=\"DejaVu Sans\"];\n");
            var clusterIndex = 0;
            foreach (var (chapter, nodes) in _Clusters)
            {
                // Graphviz draws a subgraph as a box only if its name begins with "cluster"; the
                // index keeps the names distinct.
                text.Append("  subgraph cluster_").Append(clusterIndex++.ToString(CultureInfo.InvariantCulture)).Append(" {\n");
                text.Append("    label=").Append(DotQuote("Chapter " + chapter.Id + ": " + chapter.Info.Title)).Append(";\n");
                foreach (var node in nodes)
                {
                    var shape = node.Type switch
                    {
                        NodeType.Branch => "diamond",
                        NodeType.Random => "hexagon",
                        NodeType.End => "doubleoctagon",
                        _ => "box",
                    };
                    text.Append("    ").Append(DotQuote(node.Key)).Append(" [shape=").Append(shape).Append(", label=").Append(DotQuote(node.Label)).Append("];\n");
                }
                text.Append("  }\n");
            }
            foreach (var node in _Outside)
            {
                // The label identifies start markers. Terminal labels begin with "missing ",
                // "chapter " or "the end", so none can match.
                var shape = node.Label == "start" ? "point" : "plaintext";
                text.Append("  ").Append(DotQuote(node.Key)).Append(" [shape=").Append(shape).Append(", label=").Append(DotQuote(node.Label == "start" ? "" : node.Label)).Append("];\n");
            }
            foreach (var edge in _Edges)
            {
                var style = edge.Kind switch
                {
                    EdgeKind.Conditional => ", style=dashed",
                    EdgeKind.Default => ", style=dotted",
                    EdgeKind.Chapter => ", style=bold",
                    _ => "",
                };
                text.Append("  ").Append(DotQuote(edge.From)).Append(" -> ").Append(DotQuote(edge.To))
                    .Append(" [label=").Append(DotQuote(edge.Label)).Append(style).Append("];\n");
            }
            text.Append("}\n");
            return text.ToString();
        }

        public string ToMermaid()
        {
            var text = new StringBuilder();
            text.Append("flowchart LR\n");
            foreach (var (chapter, nodes) in _Clusters)
            {
                // The "cluster:" prefix gives the box its own entry among the short ids, apart
                // from the nodes.
                text.Append("  subgraph ").Append(ShortId("cluster:" + chapter.Id)).Append("[\"").Append(MermaidText("Chapter " + chapter.Id + ": " + chapter.Info.Title)).Append("\"]\n");
                foreach (var node in nodes)
                {
                    var (open, close) = node.Type switch
                    {
                        NodeType.Branch => ("{\"", "\"}"),
                        NodeType.Random => ("{{\"", "\"}}"),
                        NodeType.End => ("([\"", "\"])"),
                        _ => ("[\"", "\"]"),
                    };
                    text.Append("    ").Append(ShortId(node.Key)).Append(open).Append(MermaidText(node.Label)).Append(close).Append('\n');
                }
                text.Append("  end\n");
            }
            foreach (var node in _Outside)
            {
                text.Append("  ").Append(ShortId(node.Key)).Append(node.Label == "start" ? "((\"start\"))" : "[/\"" + MermaidText(node.Label) + "\"/]").Append('\n');
            }
            foreach (var edge in _Edges)
            {
                // Conditional and default edges share the dotted arrow here; their labels, "[if
                // ...]" or "default", tell them apart.
                var arrow = edge.Kind switch
                {
                    EdgeKind.Conditional or EdgeKind.Default => "-.->",
                    EdgeKind.Chapter => "==>",
                    _ => "-->",
                };
                text.Append("  ").Append(ShortId(edge.From)).Append(' ').Append(arrow);
                // An unlabelled edge gets no label part at all, rather than an empty pair of bars.
                if (edge.Label.Length > 0)
                {
                    text.Append("|\"").Append(MermaidText(edge.Label)).Append("\"|");
                }
                text.Append(' ').Append(ShortId(edge.To)).Append('\n');
            }
            return text.ToString();
        }

        /// <summary>
        /// Backslashes must be doubled first; done later, that step would also double the ones
        /// added for quotes and line breaks.
        /// </summary>
        private static string DotQuote(string value) =>
            "\"" + value.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal) + "\"";

        /// <summary>
        /// Labels stand inside double quotes, so a quote in the text becomes an entity code and a
        /// line break becomes a tag, which keeps each statement on one line.
        /// </summary>
        private static string MermaidText(string value) =>
            value.Replace("\"", "#quot;", StringComparison.Ordinal).Replace("\n", "<br/>", StringComparison.Ordinal);
    }
}
