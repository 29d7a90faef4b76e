/*
 * Generates a story document from arithmetic on indices alone, with no randomness, so equal
 * arguments give the same ids, links and conditions each time. Build first defines the variables,
 * then fills each chapter with a ring of linked nodes plus one End node, and finally runs the
 * serialization hooks. VariableId and NodeId turn an index into an id, which lets links, actions
 * and conditions name their targets before those exist. The ring is left only through the third
 * link of some nodes near its end.
 */
using System.Globalization;
using Quillon.Skein;
namespace Quillon.Bench;

/// <summary>
/// Builds a large story for the benchmarks: chapters of Video nodes with two or three links each (most with
/// conditions on variables), one action per node, a Branch node every 50 nodes and an End node closing each
/// chapter into the next (the last back to the first), so play never ends.
/// </summary>
public static class StoryBenchStory
{
    /// <summary>
    /// Pads the index to twelve digits, so 7 ends in 000000000007 and the id has the shape of a
    /// GUID.
    /// </summary>
    public static string VariableId(int index) =>
        "00000000-0000-4000-8000-" + index.ToString("D12", CultureInfo.InvariantCulture);

    /// <summary>
    /// Needs at least one chapter and one variable, since both serve as divisors, and at least two
    /// nodes per chapter for StartNode to exist. The division drops a remainder: 10,005 nodes over
    /// 10 chapters still give 10,000.
    /// </summary>
    public static Document Build(int nodes = 10_000, int chapters = 10, int variables = 50)
    {
        var document = new Document { StartChapter = "c0", AppVersion = "bench" };
        for (var v = 0; v < variables; v++)
        {
            // Types cycle with the index; targetType below repeats this formula, so the two must
            // change together.
            var type = (VariableType)(v % 3);
            var variable = new Variable
            {
                Id = VariableId(v),
                Name = "Var" + v.ToString(CultureInfo.InvariantCulture),
                Type = type,
                InitialValueNumber = v,
                InitialValueString = "s" + v.ToString(CultureInfo.InvariantCulture),
                Persistent = v % 5 == 0,
            };
            document.Variables.Add(variable.Id, variable);
        }
        var perChapter = nodes / chapters;
        for (var c = 0; c < chapters; c++)
        {
            var chapter = new Chapter { Id = "c" + c.ToString(CultureInfo.InvariantCulture), StartNode = "c" + c.ToString(CultureInfo.InvariantCulture) + "n0" };
            chapter.Info.Title = "Chapter " + c.ToString(CultureInfo.InvariantCulture);
            // One place is kept for the End node: with the defaults, 999 ring nodes and one End
            // make 1,000.
            var count = perChapter - 1;
            for (var i = 0; i < count; i++)
            {
                var id = NodeId(c, i);
                var node = new NodeData
                {
                    Id = id,
                    Type = i % 50 == 25 ? NodeType.Branch : NodeType.Video,
                    Title = "Node " + id,
                    VideoFile = "video_" + id,
                    ChoiceStartTime = 4000 + (i % 7) * 250,
                    DefaultTarget = NodeId(c, (i + 1) % count),
                    Parameters = i % 10 == 0 ? [new NodeParameter { Name = "UI", Type = NodeEventType.String, StringValue = "Classic" }] : [],
                };
                var target = VariableId(i % variables);
                var targetType = (VariableType)(i % variables % 3);
                // The action carries a number, a bool and a string operand, so it suits its
                // variable whatever the type.
                node.Actions =
                [
                    new NodeAction
                    {
                        Variable = target,
                        NumberAction = NumberActionType.Add,
                        NumberValue = 1,
                        BoolAction = BoolActionType.Set,
                        BoolValue = i % 2 == 0,
                        StringAction = StringActionType.Set,
                        StringValue = targetType == VariableType.String ? "t" + (i % 4).ToString(CultureInfo.InvariantCulture) : "",
                    },
                ];
                // Nodes 0, 3, 6 and so on get the third link, which the exit to the End node
                // depends on.
                var links = i % 3 == 0 ? 3 : 2;
                var linkIds = new string[links];
                for (var k = 0; k < links; k++)
                {
                    var linkId = id + "l" + k.ToString(CultureInfo.InvariantCulture);
                    // The steps wrap within the chapter: from node 998 of 999, the first link
                    // leads to node 0 and the second to node 6.
                    var step = k switch { 0 => 1, 1 => 7, _ => 31 };
                    // With 999 ring nodes, the third link goes to the End node from index 960 on,
                    // so from 960, 963 and so on up to 996. The first link has no condition, which
                    // leaves each node one link that no variable can close. The compared "t1" is
                    // among the values the actions write, "t0" to "t3", while initial strings
                    // start with "s".
                    var link = new LinkData
                    {
                        Id = linkId,
                        Text = "Choice " + k.ToString(CultureInfo.InvariantCulture) + " of " + id,
                        Target = k == 2 && i > count - 40 ? "c" + c.ToString(CultureInfo.InvariantCulture) + "end" : NodeId(c, (i + step) % count),
                        LocalizationId = i * 3 + k,
                        Weight = 1,
                        Conditions = k == 0 ? [] :
                        [
                            new LinkCondition { Variable = VariableId((i + k) % variables), NumberOperator = NumberOperatorType.Greater, NumberValue = 10, BoolOperator = BoolOperatorType.Equal, BoolValue = true, StringOperator = StringOperatorType.NotEqual, StringValue = "t1" },
                        ],
                    };
                    chapter.Links.Add(linkId, link);
                    linkIds[k] = linkId;
                }
                node.Links = linkIds;
                chapter.Nodes.Add(id, node);
            }
            var end = new NodeData
            {
                Id = "c" + c.ToString(CultureInfo.InvariantCulture) + "end",
                Type = NodeType.End,
                Title = "End of chapter " + c.ToString(CultureInfo.InvariantCulture),
                NextChapter = "c" + ((c + 1) % chapters).ToString(CultureInfo.InvariantCulture),
            };
            chapter.Nodes.Add(end.Id, end);
            document.Chapters.Add(chapter.Id, chapter);
            document.ChapterDisplayOrder = [.. document.ChapterDisplayOrder, chapter.Id];
        }
        // The hooks run after the last Add, so they see the complete tables.
        document.OnBeforeSerialize();
        foreach (var chapter in document._Chapters)
        {
            chapter.OnBeforeSerialize();
        }
        return document;
    }

    private static string NodeId(int chapter, int index) =>
        "c" + chapter.ToString(CultureInfo.InvariantCulture) + "n" + index.ToString(CultureInfo.InvariantCulture);
}
