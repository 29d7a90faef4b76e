/*
 * Builds the playable document from a parsed story in one pass: variables and their groups first,
 * then each chapter with its nodes and links. Two lookups made in Compile are handed down to the
 * helpers: the declared type of each variable, which decides the operator or action field to fill,
 * and the number of each choice text. References between parts are never looked up in the finished
 * document; both sides derive the same id from the same name through StableIds. The helpers expect
 * names and operators that are already valid, because their last switch arms accept whatever
 * remains.
 */
using Quillon.Authoring.Story;
using Quillon.Skein;
namespace Quillon.Authoring.Content;

/// <summary>
/// Turns the parsed story source into the story document the game plays. Variable ids, link ids,
/// list-item GUIDs and choice localisation numbers are derived from names, so the same source
/// always gives the same document. Every video node also gets the parameter "Duration" (its
/// video's length in milliseconds, from the scene description), which the terminal runner uses
/// to play events up to the end of the video; the game does not read it.
/// </summary>
public static class StoryCompiler
{
    /// <summary>
    /// Written into each compiled document, so changing it changes the output even when the source
    /// stays the same.
    /// </summary>
    public const string APP_VERSION = "quillon-content 1";

    /// <summary>
    /// Without scenes the document still compiles, but no node gets the added duration parameter.
    /// </summary>
    public static Document Compile(StorySource source, SceneSet? scenes = null)
    {
        var doc = new Document
        {
            StartChapter = source.StartChapter,
            AppVersion = APP_VERSION,
            SelectedChapter = source.StartChapter,
        };
        // Names are compared by exact case, and a name declared twice makes ToDictionary throw.
        var types = source.Variables.ToDictionary(v => v.Name, v => v.Type, StringComparer.Ordinal);
        foreach (var v in source.Variables)
        {
            // Only the initial field that matches the kind of the value is filled; the others get
            // false, 0 or an empty text. A number starting at 5 gets InitialValueNumber 5 and
            // InitialValueBool false.
            var variable = new Variable
            {
                Id = StableIds.VariableId(v.Name),
                Name = v.Name,
                Type = v.Type switch
                {
                    SourceVariableType.Bool => VariableType.Bool,
                    SourceVariableType.Number => VariableType.Number,
                    _ => VariableType.String,
                },
                InitialValueBool = v.Initial.Kind == SourceValueKind.Bool && v.Initial.Bool,
                InitialValueNumber = v.Initial.Kind == SourceValueKind.Number ? v.Initial.Number : 0,
                InitialValueString = v.Initial.Kind == SourceValueKind.String ? v.Initial.Text : "",
                Persistent = v.Persistent,
            };
            doc.Variables.Add(variable.Id, variable);
        }
        // Read only after the loop has filled the dictionary; taken earlier, the order would lack
        // variables.
        doc.VariableDisplayOrder = doc.Variables.Keys.ToArray();
        foreach (var group in source.Variables.Where(v => v.Group.Length > 0).GroupBy(v => v.Group))
        {
            // The "group:" prefix keeps a group's id apart from that of a variable with the same
            // name, which is seeded with "variable:". The member ids are derived again from the
            // names and so equal the keys added above.
            var entry = new VariableGroup
            {
                Id = StableIds.Guid("group:" + group.Key),
                Name = group.Key,
                VariableIds = group.Select(v => StableIds.VariableId(v.Name)).ToArray(),
            };
            doc.VariableGroups.Add(entry.Id, entry);
        }
        doc.VariableGroupOrder = doc.VariableGroups.Keys.ToArray();

        // Numbered once for the whole story, before the first link is compiled, so equal choice
        // texts in different chapters share one number.
        var choiceNumbers = StableIds.ChoiceNumbers(source);
        foreach (var (sourceChapter, chapterIndex) in source.Chapters.Select((c, i) => (c, i)))
        {
            // An empty StartNode means the first node of the chapter, so a chapter without a start
            // node must have at least one node.
            var chapter = new Chapter
            {
                Id = sourceChapter.Id,
                Info = new ChapterInfo { Title = sourceChapter.Title, Description = sourceChapter.Description },
                StartNode = sourceChapter.StartNode.Length > 0 ? sourceChapter.StartNode : sourceChapter.Nodes[0].Id,
                Transform = new ChapterTransform { X = 0, Y = 0, Scale = 1 },
            };
            foreach (var (node, nodeIndex) in sourceChapter.Nodes.Select((n, i) => (n, i)))
            {
                var data = CompileNode(sourceChapter, node, nodeIndex, types, choiceNumbers, scenes);
                for (int i = 0; i < node.Links.Count; i++)
                {
                    // The id comes from the node id and the link's position, exactly as
                    // CompileNode fills the node's Links, so the two agree: the third link of node
                    // intro is intro__2 in both places.
                    var link = CompileLink(sourceChapter, node, i, types, choiceNumbers);
                    chapter.Links.Add(link.Id, link);
                }
                chapter.Nodes.Add(data.Id, data);
            }
            doc.Chapters.Add(chapter.Id, chapter);
        }
        doc.ChapterDisplayOrder = doc.Chapters.Keys.ToArray();
        // The numbers run from 1 without gaps, so the count plus one is the first free one: 12
        // distinct texts give 13.
        doc.NextLocalizationId = choiceNumbers.Count + 1;
        return doc;
    }

    private static NodeData CompileNode(SourceChapter chapter, SourceNode node, int index, Dictionary<string, SourceVariableType> types,
        Dictionary<string, int> choiceNumbers, SceneSet? scenes)
    {
        // Times change from seconds to whole milliseconds, so a window start of 2.5 becomes 2500.
        // A missing window duration is stored as 0 with the override off, which tells it apart
        // from a duration set to 0. Nodes are laid out in rows of six by their position in the
        // chapter: index 7 lands at X 320, Y 220.
        var data = new NodeData
        {
            Id = node.Id,
            Type = node.Type switch
            {
                SourceNodeType.Video => NodeType.Video,
                SourceNodeType.Branch => NodeType.Branch,
                SourceNodeType.Random => NodeType.Random,
                _ => NodeType.End,
            },
            Title = node.Title,
            Description = node.Note,
            Body = node.Body,
            DefaultTarget = node.DefaultTarget,
            Links = Enumerable.Range(0, node.Links.Count).Select(i => StableIds.LinkId(node.Id, i)).ToArray(),
            RandomizeChoices = node.Randomize,
            VideoFile = node.Video,
            VideoLoop = node.Loop,
            ChoiceStartTime = Math.Round(node.WindowStart * 1000),
            ChoiceDurationOverride = node.WindowDuration.HasValue,
            ChoiceDuration = Math.Round((node.WindowDuration ?? 0) * 1000),
            NextChapter = node.NextChapter,
            X = 320 * (index % 6),
            Y = 220 * (index / 6),
            Color = node.Type switch
            {
                SourceNodeType.Video => "#4a90d9",
                SourceNodeType.Branch => "#e0a030",
                SourceNodeType.Random => "#9b59b6",
                _ => "#c0392b",
            },
        };
        // The GUID depends on the position in the list, so inserting an action changes the GUIDs
        // of those after it. The same holds for events, parameters and conditions.
        data.Actions = node.Actions.Select((a, i) => CompileAction(a, types, StableIds.ItemGuid(chapter.Id, node.Id, "action", i))).ToArray();
        data.Events = node.Events.Select((e, i) =>
        {
            // Payload's tuple is unpacked by position. Its last two items are both strings, so
            // swapping text and variable id would still compile.
            var evt = new NodeEvent { Event = e.Name, Time = Math.Round(e.Time * 1000), Guid = StableIds.ItemGuid(chapter.Id, node.Id, "event", i) };
            (evt.Type, evt.BoolValue, evt.NumberValue, evt.StringValue, evt.Variable) = Payload(e.Value);
            return evt;
        }).ToArray();
        var parameters = node.Params.Select((p, i) =>
        {
            var parameter = new NodeParameter { Name = p.Name, Guid = StableIds.ItemGuid(chapter.Id, node.Id, "param", i) };
            (parameter.Type, parameter.BoolValue, parameter.NumberValue, parameter.StringValue, parameter.Variable) = Payload(p.Value);
            return parameter;
        }).ToList();
        // A video for which no scene is found is left without the parameter; the compile does not
        // fail.
        if (node.Type == SourceNodeType.Video && scenes?.Find(node.Video) is { } scene)
        {
            // The count is read before the entry is added, so after three parameters from the
            // source this one gets index 3 and its GUID does not repeat one of theirs.
            parameters.Add(new NodeParameter
            {
                Name = StoryRunner.DURATION_PARAMETER,
                Type = NodeEventType.Number,
                NumberValue = Math.Round(scene.Length * 1000),
                Guid = StableIds.ItemGuid(chapter.Id, node.Id, "param", parameters.Count),
            });
        }
        data.Parameters = parameters.ToArray();
        return data;
    }

    private static LinkData CompileLink(SourceChapter chapter, SourceNode node, int index, Dictionary<string, SourceVariableType> types, Dictionary<string, int> choiceNumbers)
    {
        var link = node.Links[index];
        // Only texts on video nodes were numbered, so other node types take -1 without a lookup,
        // which could throw. Trim must match the trimming in ChoiceNumbers, or a text with outer
        // spaces would not be found. Condition GUIDs include the link's index, since conditions of
        // two links in one node would otherwise share them.
        return new LinkData
        {
            Id = StableIds.LinkId(node.Id, index),
            Text = link.Text,
            Target = link.Target,
            ConditionMode = link.AnyCondition ? LinkConditionMode.Or : LinkConditionMode.And,
            LocalizationId = node.Type == SourceNodeType.Video ? choiceNumbers[link.Text.Trim()] : -1,
            Weight = node.Type == SourceNodeType.Random ? link.Weight : 0,
            Conditions = link.Conditions.Select((c, i) => CompileCondition(c, types, StableIds.ItemGuid(chapter.Id, node.Id, $"link{index}/condition", i))).ToArray(),
        };
    }

    private static LinkCondition CompileCondition(SourceCondition c, Dictionary<string, SourceVariableType> types, string guid)
    {
        // The right side is either another variable, stored by id, or a literal, stored in the one
        // field of its kind; the fields not used get neutral values.
        bool other = c.Value.Kind == SourceValueKind.Variable;
        var condition = new LinkCondition
        {
            Variable = StableIds.VariableId(c.Variable),
            OtherVariable = other ? StableIds.VariableId(c.Value.Text) : "",
            BoolValue = c.Value.Kind == SourceValueKind.Bool && c.Value.Bool,
            NumberValue = c.Value.Kind == SourceValueKind.Number ? c.Value.Number : 0,
            StringValue = c.Value.Kind == SourceValueKind.String ? c.Value.Text : "",
            Guid = guid,
        };
        // The declared type of the left variable picks the operator field, not the kind of the
        // value. An undeclared name throws here.
        switch (types[c.Variable])
        {
            case SourceVariableType.Bool:
                // The last arm takes all remaining pairs, so only == and != are expected for a
                // Bool.
                condition.BoolOperator = (c.Operator, other) switch
                {
                    ("==", false) => BoolOperatorType.Equal,
                    ("!=", false) => BoolOperatorType.NotEqual,
                    ("==", true) => BoolOperatorType.Equal_Var,
                    _ => BoolOperatorType.NotEqual_Var,
                };
                break;
            case SourceVariableType.Number:
                // For a number, score > 10 gives Greater with NumberValue 10, while score > $best
                // gives Greater_Var with the id of best in OtherVariable.
                condition.NumberOperator = (c.Operator, other) switch
                {
                    ("==", false) => NumberOperatorType.Equal,
                    ("!=", false) => NumberOperatorType.NotEqual,
                    (">", false) => NumberOperatorType.Greater,
                    ("<", false) => NumberOperatorType.Less,
                    ("==", true) => NumberOperatorType.Equal_Var,
                    ("!=", true) => NumberOperatorType.NotEqual_Var,
                    (">", true) => NumberOperatorType.Greater_Var,
                    _ => NumberOperatorType.Less_Var,
                };
                break;
            default:
                // Text is compared only for equality; as with Bool, the last arm stands for !=
                // against a variable.
                condition.StringOperator = (c.Operator, other) switch
                {
                    ("==", false) => StringOperatorType.Equal,
                    ("!=", false) => StringOperatorType.NotEqual,
                    ("==", true) => StringOperatorType.Equal_Var,
                    _ => StringOperatorType.NotEqual_Var,
                };
                break;
        }
        return condition;
    }

    private static NodeAction CompileAction(SourceAction a, Dictionary<string, SourceVariableType> types, string guid)
    {
        // Same split as in CompileCondition: a variable on the right goes by id into
        // OtherVariable, a literal into the field of its kind.
        bool other = a.Value.Kind == SourceValueKind.Variable;
        var action = new NodeAction
        {
            Variable = StableIds.VariableId(a.Variable),
            OtherVariable = other ? StableIds.VariableId(a.Value.Text) : "",
            BoolValue = a.Value.Kind == SourceValueKind.Bool && a.Value.Bool,
            NumberValue = a.Value.Kind == SourceValueKind.Number ? a.Value.Number : 0,
            StringValue = a.Value.Kind == SourceValueKind.String ? a.Value.Text : "",
            Guid = guid,
        };
        switch (types[a.Variable])
        {
            case SourceVariableType.Bool:
                // The operator is not consulted for a Bool, since assignment is the only action it
                // has; only the source of the value matters.
                action.BoolAction = other ? BoolActionType.Set_Var : BoolActionType.Set;
                break;
            case SourceVariableType.Number:
                // For numbers, coins += 5 gives Add with NumberValue 5, and coins -= $price gives
                // Subtract_Var. The last arm takes whatever the others leave, so a new operator
                // needs its own arms above it.
                action.NumberAction = (a.Operator, other) switch
                {
                    ("=", false) => NumberActionType.Set,
                    ("+=", false) => NumberActionType.Add,
                    ("-=", false) => NumberActionType.Subtract,
                    ("=", true) => NumberActionType.Set_Var,
                    ("+=", true) => NumberActionType.Add_Var,
                    _ => NumberActionType.Subtract_Var,
                };
                break;
            default:
                // Text, like Bool, can only be set, so the operator plays no part here either.
                action.StringAction = other ? StringActionType.Set_Var : StringActionType.Set;
                break;
        }
        return action;
    }

    /// <summary>The payload of an event or parameter: its type and the one field that type fills.</summary>
    private static (NodeEventType, bool, double, string, string) Payload(SourceValue value) => value.Kind switch
    {
        SourceValueKind.Bool => (NodeEventType.Bool, value.Bool, 0, "", ""),
        SourceValueKind.Number => (NodeEventType.Number, false, value.Number, "", ""),
        SourceValueKind.String => (NodeEventType.String, false, 0, value.Text, ""),
        SourceValueKind.Variable => (NodeEventType.Variable, false, 0, "", StableIds.VariableId(value.Text)),
        _ => (NodeEventType.Bool, false, 0, "", ""),
    };
}
