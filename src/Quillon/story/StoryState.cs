/*
 * Holds a story's progress as plain data that can be kept, copied and handed back later.
 * StoryState keeps the position, the finished flag, the variables and the visited node ids in
 * public fields. The typed getters and setters share one linear search by id, and an id it can't
 * find is logged, not thrown. Variables come into being only by filling the list, since a setter
 * changes an existing entry and adds none.
 */
using Quillon.Framework;
namespace Quillon.Skein;

/// <summary>One saved variable: all three values, whatever the variable's type.</summary>
public sealed class StoryStateVariable
{
    public string Id = "";
    public bool BooleanValue;
    public int NumberValue;
    public string? StringValue;

    /// <summary>
    /// A shallow clone is enough, because the fields are value types and immutable strings. A field
    /// of a mutable type would be shared between the copies.
    /// </summary>
    public StoryStateVariable Copy() => (StoryStateVariable)MemberwiseClone();
}

/// <summary>
/// A detached snapshot of a story's progress: where it rests, whether it finished, every variable and
/// every node ever entered. It holds ids and values only.
/// </summary>
public sealed class StoryState
{
    public string? CurrentChapter;
    public string? CurrentNode;
    public bool Finished;
    public List<StoryStateVariable> Variables = [];
    public List<string> VisitedNodes = [];

    public StoryState()
    {
    }

    /// <summary>
    /// A snapshot for a new play-through: the previous state's variables and visited nodes, no position.
    /// </summary>
    public StoryState(StoryState? prevState)
    {
        if (prevState is null)
        {
            return;
        }
        if (prevState.Variables is not null)
        {
            foreach (var variable in prevState.Variables)
            {
                // Each variable is copied so that changes in the new play-through don't reach the
                // previous snapshot. The id strings below can be shared.
                Variables.Add(variable.Copy());
            }
        }
        if (prevState.VisitedNodes is not null)
        {
            VisitedNodes.AddRange(prevState.VisitedNodes);
        }
    }

    public bool GetBoolVariable(string variableId, bool defaultValue) => Find(variableId)?.BooleanValue ?? defaultValue;

    public int GetIntVariable(string variableId, int defaultValue) => Find(variableId)?.NumberValue ?? defaultValue;

    /// <summary>
    /// A variable that exists but holds null also gives the default, unlike the bool and int
    /// getters, where a found value is returned as it is.
    /// </summary>
    public string? GetStringVariable(string variableId, string? defaultValue) => Find(variableId)?.StringValue ?? defaultValue;

    /// <summary>
    /// An unknown id changes nothing; Find has logged it by then.
    /// </summary>
    public void SetBoolVariable(string variableId, bool value)
    {
        var variable = Find(variableId);
        if (variable is not null)
        {
            variable.BooleanValue = value;
        }
    }

    public void SetIntVariable(string variableId, int value)
    {
        var variable = Find(variableId);
        if (variable is not null)
        {
            variable.NumberValue = value;
        }
    }

    public void SetStringVariable(string variableId, string? value)
    {
        var variable = Find(variableId);
        if (variable is not null)
        {
            variable.StringValue = value;
        }
    }

    public bool IsFinished() => Finished;

    public bool IsValid() => !string.IsNullOrEmpty(CurrentChapter) && !string.IsNullOrEmpty(CurrentNode);

    /// <summary>
    /// A finished story keeps its position, so IsValid alone can't tell whether there is more to
    /// play.
    /// </summary>
    public bool CanContinue() => IsValid() && !Finished;

    public bool NodeVisited(string nodeId) => VisitedNodes?.Contains(nodeId) ?? false;

    /// <summary>
    /// Returns the first entry with exactly this id, case included, or null after logging an error.
    /// Getters turn that null into their default.
    /// </summary>
    private StoryStateVariable? Find(string variableId)
    {
        if (Variables is not null)
        {
            foreach (var variable in Variables)
            {
                if (variable is not null && string.Equals(variable.Id, variableId, StringComparison.Ordinal))
                {
                    return variable;
                }
            }
        }
        Log.Error("Variable not found: " + variableId);
        return null;
    }
}
