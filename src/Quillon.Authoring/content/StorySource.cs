namespace Quillon.Authoring.Content;

/// <summary>Where a source item was written, for error messages ("file:line").</summary>
public readonly record struct SourcePos(string File, int Line)
{
    public override string ToString() => $"{File}:{Line}";
}

public enum SourceValueKind { None, Bool, Number, String, Variable }

/// <summary>A literal or a variable reference ("$Name") written in the story source.</summary>
public readonly record struct SourceValue(SourceValueKind Kind, bool Bool, double Number, string Text)
{
    public static readonly SourceValue None = new(SourceValueKind.None, false, 0, "");
    public static SourceValue FromBool(bool value) => new(SourceValueKind.Bool, value, 0, "");
    public static SourceValue FromNumber(double value) => new(SourceValueKind.Number, false, value, "");
    public static SourceValue FromString(string value) => new(SourceValueKind.String, false, 0, value);
    public static SourceValue FromVariable(string name) => new(SourceValueKind.Variable, false, 0, name);

    public override string ToString() => Kind switch
    {
        SourceValueKind.Bool => Bool ? "true" : "false",
        SourceValueKind.Number => Number.ToString(System.Globalization.CultureInfo.InvariantCulture),
        SourceValueKind.String => "\"" + Text + "\"",
        SourceValueKind.Variable => "$" + Text,
        _ => "",
    };
}

public enum SourceVariableType { Bool, Number, String }

public sealed record SourceVariable(string Name, SourceVariableType Type, SourceValue Initial, bool Persistent, string Group, SourcePos Pos);

public enum SourceNodeType { Video, Branch, Random, End }

/// <summary>"=", "+=" or "-=" applied to a variable when its node is entered.</summary>
public sealed record SourceAction(string Variable, string Operator, SourceValue Value, SourcePos Pos);

/// <summary>A comparison of a variable with a literal or with another variable ("$Other").</summary>
public sealed record SourceCondition(string Variable, string Operator, SourceValue Value, SourcePos Pos);

/// <summary>A named story event, at a time (seconds) into the node's video.</summary>
public sealed record SourceEvent(string Name, double Time, SourceValue Value, SourcePos Pos);

public sealed record SourceParam(string Name, SourceValue Value, SourcePos Pos);

/// <summary>
/// One link of a node: a choice of a video node (with its text), a test of a branch node or
/// a weighted pick of a random node.
/// </summary>
public sealed record SourceLink(string Text, string Target, IReadOnlyList<SourceCondition> Conditions, bool AnyCondition, int Weight, SourcePos Pos);

public sealed class SourceNode
{
    public required string Id { get; init; }
    public required SourceNodeType Type { get; init; }
    public required string Title { get; init; }
    public required SourcePos Pos { get; init; }
    public string Note { get; set; } = "";
    public string Body { get; set; } = "";
    public string Video { get; set; } = "";
    public bool Loop { get; set; }
    public bool Randomize { get; set; }

    /// <summary>Seconds into the video at which the choice window opens; 0 places it at the end.</summary>
    public double WindowStart { get; set; }

    /// <summary>Seconds the window lasts, when the node overrides the default.</summary>
    public double? WindowDuration { get; set; }

    public bool HasWindow { get; set; }
    public string DefaultTarget { get; set; } = "";
    public string NextChapter { get; set; } = "";
    public List<SourceAction> Actions { get; } = [];
    public List<SourceEvent> Events { get; } = [];
    public List<SourceParam> Params { get; } = [];
    public List<SourceLink> Links { get; } = [];
}

public sealed class SourceChapter
{
    public required string Id { get; init; }
    public required string Title { get; init; }
    public required SourcePos Pos { get; init; }
    public string Description { get; set; } = "";
    public string Pack { get; set; } = "Videos";
    public string StartNode { get; set; } = "";
    public List<SourceNode> Nodes { get; } = [];
}

/// <summary>One statistics-screen achievement: a flag variable (or none) and nodes that also count.</summary>
public sealed record SourceStatAchievement(string Variable, string TextId, IReadOnlyList<string> Nodes, SourcePos Pos);

public sealed class SourceCharacter
{
    public required string Name { get; init; }
    public required SourcePos Pos { get; init; }
    public string NameId { get; set; } = "";
    public double[] Tint { get; set; } = [0, 0, 0, 0];
    public List<string> Dates { get; } = [];
    public List<string> Attributes { get; } = [];
    public string UniqueLabelId { get; set; } = "";
    public List<SourceStatAchievement> Achievements { get; } = [];
}

public sealed record SourceFlagList(string Name, IReadOnlyList<string> Variables, SourcePos Pos);

/// <summary>The whole story as written in the text sources, before it is compiled.</summary>
public sealed class StorySource
{
    public string StartChapter { get; set; } = "";
    public List<SourceVariable> Variables { get; } = [];
    public List<SourceChapter> Chapters { get; } = [];
    public List<SourceCharacter> Characters { get; } = [];
    public List<SourceFlagList> FlagLists { get; } = [];

    public SourceVariable? FindVariable(string name) => Variables.Find(v => v.Name == name);

    public SourceChapter? FindChapter(string id) => Chapters.Find(c => c.Id == id);

    public IEnumerable<SourceNode> AllNodes => Chapters.SelectMany(c => c.Nodes);
}
