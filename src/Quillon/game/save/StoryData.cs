using System.Text.Json;
using Quillon.Framework;
using Quillon.Skein;
namespace Quillon.Game;

/// <summary>The story progress, saved as the file "StoryData".</summary>
public sealed class StoryData
{
    /// <summary>The story snapshot, or null (first start, deleted progress).</summary>
    public StoryState? State;

    /// <summary>Number of choices the player has executed.</summary>
    public int Decisions;

    /// <summary>The player has reached the end once; scenes already seen may be skipped.</summary>
    public bool SkipUnlocked;

    /// <summary>The in-game tutorial has been shown.</summary>
    public bool TutorialSeen;

    /// <summary>Index of the dated character whose chapter was entered last; -1 for none.</summary>
    public int StatsIndex = -1;

    public StoryData()
    {
    }

    /// <summary>
    /// The record for a fresh start from <paramref name="data"/>: with
    /// <paramref name="keepPersistentData"/>, its variables and visited nodes (no position) and its
    /// decision count; without, no state and no decisions. The flags carry over; no statistics index.
    /// </summary>
    public StoryData(StoryData data, bool keepPersistentData)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (keepPersistentData)
        {
            State = new StoryState(data.State);
            Decisions = data.Decisions;
        }
        SkipUnlocked = data.SkipUnlocked;
        TutorialSeen = data.TutorialSeen;
        StatsIndex = -1;
    }

    /// <summary>A deep copy.</summary>
    public StoryData Clone()
    {
        var copy = (StoryData)MemberwiseClone();
        copy.State = State == null ? null : CloneState(State);
        return copy;
    }

    /// <summary>
    /// One JSON object with the fields by name, in declaration order. A missing state is written
    /// as a state with empty texts, false and empty arrays.
    /// </summary>
    public string ToJson()
    {
        return SaveJson.WriteObject(writer =>
        {
            writer.WritePropertyName(nameof(State));
            WriteState(writer, State ?? new StoryState());
            writer.WriteNumber(nameof(Decisions), Decisions);
            writer.WriteBoolean(nameof(SkipUnlocked), SkipUnlocked);
            writer.WriteBoolean(nameof(TutorialSeen), TutorialSeen);
            writer.WriteNumber(nameof(StatsIndex), StatsIndex);
        });
    }

    /// <summary>
    /// Overwrites the fields whose keys <paramref name="json"/> holds (inside the state too);
    /// unknown keys are ignored. When the text is not valid for the record nothing changes and the
    /// exception is thrown (<see cref="JsonException"/> or <see cref="SaveFormatException"/>).
    /// </summary>
    public void OverwriteFromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var read = Clone();
        SaveJson.ReadObject(json, (name, value) =>
        {
            switch (name)
            {
                case nameof(State):
                    if (value.ValueKind == JsonValueKind.Null)
                    {
                        read.State = null;
                    }
                    else
                    {
                        read.State ??= new StoryState();
                        ReadState(value, read.State);
                    }
                    break;
                case nameof(Decisions): read.Decisions = SaveJson.ReadInt(value, name); break;
                case nameof(SkipUnlocked): read.SkipUnlocked = SaveJson.ReadBool(value, name); break;
                case nameof(TutorialSeen): read.TutorialSeen = SaveJson.ReadBool(value, name); break;
                case nameof(StatsIndex): read.StatsIndex = SaveJson.ReadInt(value, name); break;
            }
        });
        State = read.State;
        Decisions = read.Decisions;
        SkipUnlocked = read.SkipUnlocked;
        TutorialSeen = read.TutorialSeen;
        StatsIndex = read.StatsIndex;
    }

    /// <summary>
    /// Brings the counters into range: a negative decision count becomes 0, a statistics index
    /// that names none of the <paramref name="statsCharacters"/> characters becomes -1. Returns one
    /// sentence per change.
    /// </summary>
    public List<string> Sanitize(int statsCharacters)
    {
        var changes = new List<string>();
        if (Decisions < 0)
        {
            changes.Add(FormattableString.Invariant($"Decisions {Decisions} is negative; set to 0"));
            Decisions = 0;
        }
        if (StatsIndex < -1 || StatsIndex >= statsCharacters)
        {
            changes.Add(FormattableString.Invariant($"StatsIndex {StatsIndex} names no character (-1..{statsCharacters - 1}); set to -1"));
            StatsIndex = -1;
        }
        return changes;
    }

    /// <summary>
    /// The saved snapshot checked against <paramref name="document"/>: a node its chapter does not
    /// have restarts that chapter from its start node (with the saved variables); a chapter the
    /// document does not have starts the story from its start (keeping the persistent variables
    /// and the visited nodes). Each case logs a warning; a valid, finished or empty snapshot comes
    /// back unchanged.
    /// </summary>
    public StoryState? StateFor(Document document)
    {
        ArgumentNullException.ThrowIfNull(document);
        var state = State;
        if (state == null || !state.IsValid() || state.Finished)
        {
            return state;
        }
        if (!document.Chapters.TryGetValue(state.CurrentChapter!, out var chapter))
        {
            Log.Warning("[SaveManager] The saved chapter '" + state.CurrentChapter + "' is not in the story; the story starts from its start");
            return new StoryState(state);
        }
        if (!chapter.Nodes.ContainsKey(state.CurrentNode!))
        {
            Log.Warning("[SaveManager] The saved node '" + state.CurrentNode + "' is not in chapter '" + chapter.Id + "'; the chapter starts from its start");
            var copy = CloneState(state);
            copy.CurrentNode = chapter.StartNode;
            return copy;
        }
        return state;
    }

    private static void WriteState(Utf8JsonWriter writer, StoryState state)
    {
        writer.WriteStartObject();
        writer.WriteString(nameof(StoryState.CurrentChapter), state.CurrentChapter ?? "");
        writer.WriteString(nameof(StoryState.CurrentNode), state.CurrentNode ?? "");
        writer.WriteBoolean(nameof(StoryState.Finished), state.Finished);
        writer.WriteStartArray(nameof(StoryState.Variables));
        foreach (var variable in state.Variables)
        {
            writer.WriteStartObject();
            writer.WriteString(nameof(StoryStateVariable.Id), variable.Id ?? "");
            writer.WriteBoolean(nameof(StoryStateVariable.BooleanValue), variable.BooleanValue);
            writer.WriteNumber(nameof(StoryStateVariable.NumberValue), variable.NumberValue);
            writer.WriteString(nameof(StoryStateVariable.StringValue), variable.StringValue ?? "");
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
        writer.WriteStartArray(nameof(StoryState.VisitedNodes));
        foreach (var node in state.VisitedNodes)
        {
            writer.WriteStringValue(node ?? "");
        }
        writer.WriteEndArray();
        writer.WriteEndObject();
    }

    private static void ReadState(JsonElement element, StoryState state)
    {
        const string PREFIX = nameof(State) + ".";
        SaveJson.ReadObject(element, (name, value) =>
        {
            switch (name)
            {
                case nameof(StoryState.CurrentChapter): state.CurrentChapter = SaveJson.ReadString(value, PREFIX + name); break;
                case nameof(StoryState.CurrentNode): state.CurrentNode = SaveJson.ReadString(value, PREFIX + name); break;
                case nameof(StoryState.Finished): state.Finished = SaveJson.ReadBool(value, PREFIX + name); break;
                case nameof(StoryState.VisitedNodes): state.VisitedNodes = SaveJson.ReadStringList(value, PREFIX + name); break;
                case nameof(StoryState.Variables):
                    var variables = new List<StoryStateVariable>();
                    if (value.ValueKind != JsonValueKind.Null)
                    {
                        if (value.ValueKind != JsonValueKind.Array)
                        {
                            throw SaveJson.Mismatch(PREFIX + name, "an array", value);
                        }
                        foreach (var item in value.EnumerateArray())
                        {
                            variables.Add(ReadVariable(item));
                        }
                    }
                    state.Variables = variables;
                    break;
            }
        });
    }

    private static StoryStateVariable ReadVariable(JsonElement element)
    {
        const string PREFIX = nameof(State) + "." + nameof(StoryState.Variables) + ".";
        var variable = new StoryStateVariable();
        SaveJson.ReadObject(element, (name, value) =>
        {
            switch (name)
            {
                case nameof(StoryStateVariable.Id): variable.Id = SaveJson.ReadString(value, PREFIX + name); break;
                case nameof(StoryStateVariable.BooleanValue): variable.BooleanValue = SaveJson.ReadBool(value, PREFIX + name); break;
                case nameof(StoryStateVariable.NumberValue): variable.NumberValue = SaveJson.ReadInt(value, PREFIX + name); break;
                case nameof(StoryStateVariable.StringValue): variable.StringValue = SaveJson.ReadString(value, PREFIX + name); break;
            }
        });
        return variable;
    }

    private static StoryState CloneState(StoryState state)
    {
        return new StoryState
        {
            CurrentChapter = state.CurrentChapter,
            CurrentNode = state.CurrentNode,
            Finished = state.Finished,
            Variables = state.Variables.Select(v => v.Copy()).ToList(),
            VisitedNodes = new List<string>(state.VisitedNodes),
        };
    }
}
