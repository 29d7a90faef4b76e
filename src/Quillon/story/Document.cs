/*
 * Holds the story graph in two forms: ordered tables keyed by id for work in memory, and plain
 * arrays for the stored JSON. OnBeforeSerialize fills the arrays from the tables and has to run
 * before writing; OnAfterDeserialize does the reverse after reading. Document and Chapter each
 * have such a pair for their own level. Copying starts at Document.DeepCopy and goes down through
 * chapters to nodes, links and their small records, taking the tables as the source. Records made
 * of strings and plain values are cloned member by member, while those that own arrays or tables
 * replace them afterwards.
 */
using System.Text.Json.Serialization;

namespace Quillon.Skein;

/// <summary>Base of every record filed in a keyed table under its <see cref="Id"/>.</summary>
public abstract class DictionaryEntry
{
    /// <summary>
    /// Members without an order count as 0, so -1 puts the Id ahead of them in the JSON.
    /// </summary>
    [JsonPropertyOrder(-1)]
    public string Id = "";
}

/// <summary>
/// The authored story graph: variables, chapters with their nodes and links, and the editor's
/// bookkeeping. The keyed tables are stored as the underscore arrays and rebuilt after loading.
/// </summary>
public sealed class Document
{
    public string StartChapter = "";

    /// <summary>
    /// Left out of the JSON; _Variables stands in for it there. Ordinal comparison keeps keys such
    /// as "a" and "A" apart.
    /// </summary>
    [JsonIgnore]
    public OrderedDictionary<string, Variable> Variables = new(StringComparer.Ordinal);

    [JsonIgnore]
    public OrderedDictionary<string, Chapter> Chapters = new(StringComparer.Ordinal);

    public string[] ChapterDisplayOrder = [];

    public string[] VariableGroupOrder = [];

    [JsonIgnore]
    public OrderedDictionary<string, VariableGroup> VariableGroups = new(StringComparer.Ordinal);

    public string AppVersion = "";

    public string SelectedChapter = "";

    public int NextLocalizationId;

    public string[] VariableDisplayOrder = [];

#pragma warning disable IDE1006 // the stored arrays keep the names of the stored form
    /// <summary>
    /// A snapshot, not a live view: adding a chapter to the table does not show here until
    /// OnBeforeSerialize runs.
    /// </summary>
    public Chapter[] _Chapters = [];

    public Variable[] _Variables = [];

    public VariableGroup[] _VariableGroups = [];
#pragma warning restore IDE1006

    /// <summary>Rebuilds the tables from the stored arrays (chapters, variables, groups).</summary>
    public void OnAfterDeserialize()
    {
        // The tables are passed by reference, so the helper may put a new one in place; fetch the
        // table again after this call instead of keeping an older reference.
        SerializationHelper.DeserializeDict(_Chapters, ref Chapters);
        SerializationHelper.DeserializeDict(_Variables, ref Variables);
        SerializationHelper.DeserializeDict(_VariableGroups, ref VariableGroups);
    }

    /// <summary>Rebuilds the stored arrays from the tables (chapters, variables, groups).</summary>
    public void OnBeforeSerialize()
    {
        // Without this step, an entry added to a table alone would be missing from the output,
        // because the tables themselves are ignored by the serializer.
        SerializationHelper.SerializeDict(Chapters, ref _Chapters);
        SerializationHelper.SerializeDict(Variables, ref _Variables);
        SerializationHelper.SerializeDict(VariableGroups, ref _VariableGroups);
    }

    /// <summary>
    /// A deep copy. The tables are authoritative: the copy's tables hold copies of the entries
    /// in the same order (each entry's <see cref="DictionaryEntry.Id"/> set to its key) and its
    /// arrays are rebuilt from them.
    /// </summary>
    public Document DeepCopy()
    {
        // Built member by member, not cloned: a field added to Document must be added here as
        // well, or the copy silently gets its default.
        var copy = new Document
        {
            StartChapter = StartChapter,
            ChapterDisplayOrder = CopyArray(ChapterDisplayOrder),
            VariableGroupOrder = CopyArray(VariableGroupOrder),
            AppVersion = AppVersion,
            SelectedChapter = SelectedChapter,
            NextLocalizationId = NextLocalizationId,
            VariableDisplayOrder = CopyArray(VariableDisplayOrder),
        };
        copy.Chapters = CopyTable(Chapters, c => c.DeepCopy());
        copy.Variables = CopyTable(Variables, v => v.Copy());
        copy.VariableGroups = CopyTable(VariableGroups, g => g.Copy());
        // Taken from the copied tables, not from this document's arrays, which may be out of date:
        // with three chapters in the table and two in the array, the copy has three in both. Array
        // and table of the copy share the same entry objects.
        copy._Chapters = [.. copy.Chapters.Values];
        copy._Variables = [.. copy.Variables.Values];
        copy._VariableGroups = [.. copy.VariableGroups.Values];
        return copy;
    }

    /// <summary>
    /// Copies the array but not its elements, which is enough for strings since they cannot change.
    /// Null becomes an empty array.
    /// </summary>
    internal static T[] CopyArray<T>(T[]? source) => source is null ? [] : (T[])source.Clone();

    /// <summary>
    /// For elements that can change: each goes through the given function, so the two arrays share
    /// no element as long as it returns a new object. A null array gives an empty one; a null
    /// element is handed to the function as it is.
    /// </summary>
    internal static T[] CopyArray<T>(T[]? source, Func<T, T> copy)
    {
        if (source is null)
        {
            return [];
        }
        var result = new T[source.Length];
        for (var i = 0; i < source.Length; i++)
        {
            result[i] = copy(source[i]);
        }
        return result;
    }

    /// <summary>
    /// Keeps the source's order and turns a null table into an empty one. The function must return
    /// a new object, because its Id is then overwritten and the source entry would otherwise change
    /// too.
    /// </summary>
    internal static OrderedDictionary<string, T> CopyTable<T>(OrderedDictionary<string, T>? source, Func<T, T> copy)
        where T : DictionaryEntry
    {
        var result = new OrderedDictionary<string, T>(source?.Count ?? 0, StringComparer.Ordinal);
        if (source is null)
        {
            return result;
        }
        foreach (var (key, value) in source)
        {
            var entry = copy(value);
            // The key wins over the stored Id: an entry filed under "c1" whose Id reads "old" is
            // copied with Id "c1", while the source keeps "old".
            entry.Id = key;
            result.Add(key, entry);
        }
        return result;
    }
}

/// <summary>
/// Has a separate initial value for each of bool, number and string, next to the type; nothing here
/// keeps them consistent.
/// </summary>
public sealed class Variable : DictionaryEntry
{
    public string Name = "";
    public VariableType Type;
    public bool InitialValueBool;
    public double InitialValueNumber;
    public string InitialValueString = "";
    public bool Persistent;

    /// <summary>
    /// Strings and plain values are all it holds, so a member-by-member clone shares nothing that
    /// can be changed.
    /// </summary>
    public Variable Copy() => (Variable)MemberwiseClone();
}

/// <summary>A named group of variables; editor organisation only.</summary>
public sealed class VariableGroup : DictionaryEntry
{
    public string Name = "";
    public string[] VariableIds = [];

    public VariableGroup Copy()
    {
        var copy = (VariableGroup)MemberwiseClone();
        // The clone still points at the source's array; without this line, changing an id in the
        // copy would change the source group.
        copy.VariableIds = Document.CopyArray(VariableIds);
        return copy;
    }
}

public sealed class ChapterInfo
{
    public string Title = "";
    public string Description = "";

    public ChapterInfo Copy() => (ChapterInfo)MemberwiseClone();
}

/// <summary>The editor's view of a chapter.</summary>
public sealed class ChapterTransform
{
    public double X;
    public double Y;
    public double Scale;

    public ChapterTransform Copy() => (ChapterTransform)MemberwiseClone();
}

/// <summary>An editor sticky note.</summary>
public sealed class CommentData : DictionaryEntry
{
    public string Body = "";
    public double X;
    public double Y;
    public string Color = "";

    public CommentData Copy() => (CommentData)MemberwiseClone();
}

public sealed class Chapter : DictionaryEntry
{
    public ChapterInfo Info = new();

    [JsonIgnore]
    public OrderedDictionary<string, NodeData> Nodes = new(StringComparer.Ordinal);

    [JsonIgnore]
    public OrderedDictionary<string, LinkData> Links = new(StringComparer.Ordinal);

    public string StartNode = "";

    /// <summary>
    /// Ignored by the serializer and, unlike the nodes and links, without a stored array, as are
    /// the comments. Both survive DeepCopy but are not carried by the JSON.
    /// </summary>
    [JsonIgnore]
    public ChapterTransform Transform = new();

    [JsonIgnore]
    public OrderedDictionary<string, CommentData> Comments = new(StringComparer.Ordinal);

#pragma warning disable IDE1006 // the stored arrays keep the names of the stored form
    public NodeData[] _Nodes = [];

    public LinkData[] _Links = [];
#pragma warning restore IDE1006

    /// <summary>Rebuilds <see cref="Nodes"/>, then <see cref="Links"/>, from the stored arrays.</summary>
    public void OnAfterDeserialize()
    {
        SerializationHelper.DeserializeDict(_Nodes, ref Nodes);
        SerializationHelper.DeserializeDict(_Links, ref Links);
    }

    /// <summary>Rebuilds the stored arrays of nodes, then links, from the tables.</summary>
    public void OnBeforeSerialize()
    {
        SerializationHelper.SerializeDict(Nodes, ref _Nodes);
        SerializationHelper.SerializeDict(Links, ref _Links);
    }

    /// <summary>
    /// Works the other way round from Document.DeepCopy: the clone takes over each field, then the
    /// members that can change are replaced. A new array, table or object field must be replaced
    /// here too, or both chapters share it.
    /// </summary>
    public Chapter DeepCopy()
    {
        var copy = (Chapter)MemberwiseClone();
        // A null info or transform becomes a fresh default object, so the copy has both even when
        // the source does not.
        copy.Info = Info?.Copy() ?? new ChapterInfo();
        copy.Transform = Transform?.Copy() ?? new ChapterTransform();
        copy.Nodes = Document.CopyTable(Nodes, n => n.DeepCopy());
        copy.Links = Document.CopyTable(Links, l => l.DeepCopy());
        copy.Comments = Document.CopyTable(Comments, c => c.Copy());
        // Replaces the array references taken over by the clone, which still lead to the source's
        // nodes and links, with arrays over the copied entries.
        copy._Nodes = [.. copy.Nodes.Values];
        copy._Links = [.. copy.Links.Values];
        return copy;
    }
}

public sealed class NodeData : DictionaryEntry
{
    public NodeType Type;
    public string Title = "";
    public string Description = "";
    public string Body = "";
    public string DefaultTarget = "";
    public string[] Links = [];
    public NodeAction[] Actions = [];
    public NodeEvent[] Events = [];
    public bool RandomizeChoices;
    public string VideoFile = "";
    public bool VideoLoop;
    public double ChoiceStartTime;
    public bool ChoiceDurationOverride;
    public double ChoiceDuration;
    public NodeParameter[] Parameters = [];
    public string NextChapter = "";
    public double X;
    public double Y;
    public string Color = "";

    /// <summary>
    /// Links holds strings, so copying the array is enough; actions, events and parameters are
    /// objects that can change and are copied one by one.
    /// </summary>
    public NodeData DeepCopy()
    {
        var copy = (NodeData)MemberwiseClone();
        copy.Links = Document.CopyArray(Links);
        copy.Actions = Document.CopyArray(Actions, a => a.Copy());
        copy.Events = Document.CopyArray(Events, e => e.Copy());
        copy.Parameters = Document.CopyArray(Parameters, p => p.Copy());
        return copy;
    }
}

/// <summary>One arrow from a node to a target node, doubling as one choice.</summary>
public sealed class LinkData : DictionaryEntry
{
    public string Text = "";
    public string Target = "";
    public LinkCondition[] Conditions = [];
    public LinkConditionMode ConditionMode;
    public int LocalizationId = -1;
    public int Weight;

    public LinkData DeepCopy()
    {
        var copy = (LinkData)MemberwiseClone();
        // The clone shares the array and its conditions with the source until this line gives it
        // its own.
        copy.Conditions = Document.CopyArray(Conditions, c => c.Copy());
        return copy;
    }
}

/// <summary>
/// Operators and operands for bool, number and string sit side by side in one flat record, and
/// nothing here checks which set applies.
/// </summary>
public sealed class LinkCondition
{
    public string Variable = "";
    public BoolOperatorType BoolOperator;
    public NumberOperatorType NumberOperator;
    public StringOperatorType StringOperator;
    public bool BoolValue;
    public double NumberValue;
    public string StringValue = "";
    public string OtherVariable = "";
    public string Guid = "";

    public LinkCondition Copy() => (LinkCondition)MemberwiseClone();
}

/// <summary>
/// Laid out like LinkCondition, with action types in place of the operators.
/// </summary>
public sealed class NodeAction
{
    public string Variable = "";
    public BoolActionType BoolAction;
    public NumberActionType NumberAction;
    public StringActionType StringAction;
    public bool BoolValue;
    public double NumberValue;
    public string StringValue = "";
    public string OtherVariable = "";
    public string Guid = "";

    public NodeAction Copy() => (NodeAction)MemberwiseClone();
}

public sealed class NodeEvent
{
    public string Event = "";
    public double Time;
    public NodeEventType Type;
    public bool BoolValue;
    public double NumberValue;
    public string StringValue = "";
    public string Variable = "";
    public string Guid = "";

    /// <summary>Run-time flag: the event has fired during the current visit of its node.</summary>
    public bool Invoked;

    /// <summary>
    /// The clone takes Invoked along: copying an event that has already fired gives a copy marked
    /// as fired.
    /// </summary>
    public NodeEvent Copy() => (NodeEvent)MemberwiseClone();
}

/// <summary>
/// Shares its value fields and type enumeration with NodeEvent, but has no time and no fired flag.
/// </summary>
public sealed class NodeParameter
{
    public string Name = "";
    public NodeEventType Type;
    public bool BoolValue;
    public double NumberValue;
    public string StringValue = "";
    public string Variable = "";
    public string Guid = "";

    public NodeParameter Copy() => (NodeParameter)MemberwiseClone();
}
