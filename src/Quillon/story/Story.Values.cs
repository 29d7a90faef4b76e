/*
 * Handles the values of a running story: it reads and writes variables, applies node actions,
 * detects changes and builds the payloads for events and node notifications. During a move,
 * GoToNodeInChapter calls SnapshotVariables once, ApplyActions for each node it enters,
 * InvokeNodeEvent for the events of nodes that are not Video nodes, and finally
 * AnnounceVariableChanges, which compares with the snapshot. While the story rests, calls to
 * UpdateEventTimer with the playback time fire the current node's events through the same
 * InvokeNodeEvent. _Variables and _VariableList share their objects, so a value written through
 * one is seen through the other.
 */
using System.Globalization;
using Quillon.Framework;
namespace Quillon.Skein;

public sealed partial class Story
{
    /// <summary>The run-time variable, or none after logging "Variable not found: " + id.</summary>
    public StoryVariable? FindVariable(string variableId)
    {
        if (variableId is not null && _Variables.TryGetValue(variableId, out var variable))
        {
            return variable;
        }
        Log.Error("Variable not found: " + variableId);
        return null;
    }

    /// <summary>
    /// This getter and the two below read their own field without checking the variable's Type. An
    /// unknown id is logged by FindVariable and gives false, 0 or null.
    /// </summary>
    public bool GetBoolVariable(string variableId) => FindVariable(variableId)?.BooleanValue ?? false;

    public int GetIntVariable(string variableId) => FindVariable(variableId)?.NumberValue ?? 0;

    public string? GetStringVariable(string variableId) => FindVariable(variableId)?.StringValue;

    /// <summary>Sets the current value only; such a change is never announced.</summary>
    public void SetBoolVariable(string variableId, bool value)
    {
        var variable = FindVariable(variableId);
        if (variable is not null)
        {
            variable.BooleanValue = value;
        }
    }

    /// <summary>Sets the current value only; such a change is never announced.</summary>
    public void SetIntVariable(string variableId, int value)
    {
        var variable = FindVariable(variableId);
        if (variable is not null)
        {
            variable.NumberValue = value;
        }
    }

    /// <summary>Sets the current value only; such a change is never announced.</summary>
    public void SetStringVariable(string variableId, string? value)
    {
        var variable = FindVariable(variableId);
        if (variable is not null)
        {
            variable.StringValue = value;
        }
    }

    /// <summary>Resets the event window to -1 .. -1: the next update fires every event from time 0 on.</summary>
    public void ResetEventTimer()
    {
        // The window excludes its lower bound, so the start must lie below 0 for an event at time
        // 0 to fire.
        _PrevTime = -1;
        _CurrentTime = -1;
    }

    /// <summary>
    /// Advances the event window to <paramref name="time"/> (seconds into the current node's video) and fires,
    /// in the node's order, each event whose time lies in (previous time, <paramref name="time"/>].
    /// A time earlier than the last one is ignored.
    /// </summary>
    public void UpdateEventTimer(double time, bool skip)
    {
        var node = _CurrentNode;
        // A time equal to the last one passes this test but gives an empty window, so repeating an
        // update fires nothing again.
        if (node is null || time < _CurrentTime)
        {
            return;
        }
        // The window moves before any event fires, and the loop reads both fields afresh for each
        // event. A subscriber that calls ResetEventTimer therefore leaves the window (-1, -1], and
        // the remaining events do not fire in this pass.
        _PrevTime = _CurrentTime;
        _CurrentTime = time;
        foreach (var evt in node.Events)
        {
            if (!ReferenceEquals(node, _CurrentNode))
            {
                // A subscriber moved the story on; the rest belongs to a node no longer current.
                break;
            }
            // Event times are stored in milliseconds. An event at 1500 becomes 1.5 and fires when
            // the time goes from 1.4 to 1.6, because 1.4 < 1.5 <= 1.6; at the next update the
            // lower bound is 1.6 and it no longer matches.
            var seconds = evt.Time / 1000.0;
            if (seconds > _PrevTime && seconds <= _CurrentTime)
            {
                InvokeNodeEvent(evt, skip);
            }
        }
    }

    /// <summary>
    /// Takes the baseline for AnnounceVariableChanges and must run before the move's first action.
    /// Values set between moves are absorbed into the baseline here, which is why they are not
    /// announced. A value set by an OnEvent subscriber while nodes are being walked comes after
    /// this point and does count as a change.
    /// </summary>
    private void SnapshotVariables()
    {
        foreach (var variable in _VariableList)
        {
            variable.PrevBooleanValue = variable.BooleanValue;
            variable.PrevNumberValue = variable.NumberValue;
            variable.PrevStringValue = variable.StringValue;
        }
    }

    /// <summary>
    /// Compares each variable with the snapshot once the walk is over, so subscribers get the net
    /// effect of a move: a number going from 5 to 6 and back to 5 is not announced, and one raised
    /// by three nodes is announced once. Only the field that matches the variable's type is
    /// compared.
    /// </summary>
    private void AnnounceVariableChanges()
    {
        foreach (var variable in _VariableList)
        {
            bool changed;
            switch (variable.Type)
            {
                case VariableType.Bool:
                    changed = variable.BooleanValue != variable.PrevBooleanValue;
                    break;
                case VariableType.Number:
                    changed = variable.NumberValue != variable.PrevNumberValue;
                    break;
                case VariableType.String:
                    // A null string and an empty one count as different here.
                    changed = !string.Equals(variable.StringValue, variable.PrevStringValue, StringComparison.Ordinal);
                    break;
                default:
                    Log.Error("Unhandled variable type: " + TypeValue((int)variable.Type));
                    // Goes on to the next variable, since there is no comparison result to act on.
                    continue;
            }
            if (changed)
            {
                Notify(OnVariableChanged, variable, "OnVariableChanged");
            }
        }
    }

    /// <summary>
    /// Runs the node's actions in order, so a later action sees the results of earlier ones. The
    /// type of the target variable decides which action field is read; the action's other fields
    /// are ignored. An action with a missing or unknown target is logged and skipped, and the rest
    /// still run.
    /// </summary>
    private void ApplyActions(NodeData node)
    {
        foreach (var action in node.Actions)
        {
            if (string.IsNullOrEmpty(action.Variable))
            {
                Log.Error("No variable specified for action");
                continue;
            }
            if (!_Variables.TryGetValue(action.Variable, out var variable))
            {
                Log.Error("Unknown variable id " + action.Variable);
                continue;
            }
            // An empty id means there is no second variable, and the _Var actions then leave the
            // target as it is. A non-empty id must exist in the table, because the indexer throws
            // on an unknown key.
            var other = string.IsNullOrEmpty(action.OtherVariable) ? null : _Variables[action.OtherVariable];
            switch (variable.Type)
            {
                case VariableType.String:
                    if (action.StringAction == StringActionType.Set)
                    {
                        variable.StringValue = action.StringValue;
                    }
                    else if (action.StringAction == StringActionType.Set_Var && other is not null)
                    {
                        variable.StringValue = other.StringValue;
                    }
                    break;
                case VariableType.Number:
                    var n = StoryNumber.ToInt32(action.NumberValue);
                    // From a value of 10, Add with 5 gives 15, and a following Subtract_Var with a
                    // second variable at 3 gives 12. Sums wrap around on overflow instead of
                    // throwing: int.MaxValue plus 1 becomes int.MinValue. An unknown action code
                    // keeps the value.
                    variable.NumberValue = action.NumberAction switch
                    {
                        NumberActionType.Set => n,
                        NumberActionType.Add => unchecked(variable.NumberValue + n),
                        NumberActionType.Subtract => unchecked(variable.NumberValue - n),
                        NumberActionType.Set_Var when other is not null => other.NumberValue,
                        NumberActionType.Add_Var when other is not null => unchecked(variable.NumberValue + other.NumberValue),
                        NumberActionType.Subtract_Var when other is not null => unchecked(variable.NumberValue - other.NumberValue),
                        _ => variable.NumberValue,
                    };
                    break;
                case VariableType.Bool:
                    if (action.BoolAction == BoolActionType.Set)
                    {
                        variable.BooleanValue = action.BoolValue;
                    }
                    else if (action.BoolAction == BoolActionType.Set_Var && other is not null)
                    {
                        variable.BooleanValue = other.BooleanValue;
                    }
                    break;
                default:
                    Log.Error("Unhandled variable type " + TypeValue((int)variable.Type));
                    break;
            }
        }
    }

    /// <summary>Fires one node event once per visit of its node and sends it to <see cref="OnEvent"/>.</summary>
    internal void InvokeNodeEvent(NodeEvent evt, bool skip)
    {
        // Type stays the declared one: for a Variable event it remains Variable, while the value
        // arrives in the field that fits the type of the variable behind it.
        var payload = new StoryNodeEvent { Event = evt.Event, Type = evt.Type, Skip = skip };
        // Entering the node clears the flag; ResetEventTimer does not. Events that have already
        // fired therefore end here if the window is rewound without entering the node again.
        if (evt.Invoked)
        {
            Log.Error("Event already invoked: " + evt.Event);
            return;
        }
        // Set before the subscribers are called, so a subscriber that calls back into the story
        // cannot fire the same event a second time.
        evt.Invoked = true;
        switch (evt.Type)
        {
            case NodeEventType.Bool:
                payload.BoolValue = evt.BoolValue;
                break;
            case NodeEventType.Number:
                payload.NumberValue = StoryNumber.ToInt32(evt.NumberValue);
                break;
            case NodeEventType.String:
                payload.StringValue = evt.StringValue;
                break;
            case NodeEventType.Variable:
                // The variable is read at the moment of firing. When it is not found the event is
                // still sent, with its value fields left at their defaults.
                if (evt.Variable is not null && _Variables.TryGetValue(evt.Variable, out var variable))
                {
                    CopyVariableValue(variable, ref payload.BoolValue, ref payload.NumberValue, ref payload.StringValue);
                }
                else
                {
                    Log.Error("Event variable not found: " + evt.Variable);
                }
                break;
            default:
                Log.Error("Unhandled parameter type " + TypeValue((int)evt.Type));
                break;
        }
        Notify(OnEvent, payload, "OnEvent");
    }

    /// <summary>Builds the <see cref="StoryNode"/> of the current node (none without one) and sends it.</summary>
    internal void InvokeOnNodeChanged(bool visited)
    {
        StoryNode? payload = null;
        var node = _CurrentNode;
        if (node is not null)
        {
            // Stored times are milliseconds and the payload carries seconds, so an overriding
            // duration of 2500 is sent as 2.5. Dividing by 1000.0 rather than 1000 keeps the
            // fraction.
            payload = new StoryNode
            {
                Id = node.Id,
                Title = node.Title,
                VideoFile = node.VideoFile,
                VideoLoop = node.VideoLoop,
                ChoiceStartTime = node.ChoiceStartTime / 1000.0,
                ChoiceDuration = node.ChoiceDurationOverride ? node.ChoiceDuration / 1000.0 : DEFAULT_CHOICE_DURATION,
                Visited = visited,
                Parameters = BuildParams(node),
            };
        }
        Notify(OnNodeChanged, payload, "OnNodeChanged");
    }

    /// <summary>
    /// Resolves the node's parameters to plain values when the notification is built. For a move
    /// this is after the node's actions, so a Variable parameter shows their result; it does not
    /// follow later changes.
    /// </summary>
    private StoryParams BuildParams(NodeData node)
    {
        var parameters = new StoryParams();
        foreach (var parameter in node.Parameters)
        {
            var param = new StoryParam();
            switch (parameter.Type)
            {
                case NodeEventType.Bool:
                    param.BoolValue = parameter.BoolValue;
                    break;
                case NodeEventType.Number:
                    param.NumberValue = StoryNumber.ToInt32(parameter.NumberValue);
                    break;
                case NodeEventType.String:
                    param.StringValue = parameter.StringValue;
                    break;
                case NodeEventType.Variable:
                    // An unknown variable is logged, but the parameter is still added below with
                    // default values, so its name stays present for the subscriber.
                    if (parameter.Variable is not null && _Variables.TryGetValue(parameter.Variable, out var variable))
                    {
                        CopyVariableValue(variable, ref param.BoolValue, ref param.NumberValue, ref param.StringValue);
                    }
                    else
                    {
                        Log.Error("Parameter variable not found: " + parameter.Variable);
                    }
                    break;
                default:
                    Log.Error("Unhandled parameter type " + TypeValue((int)parameter.Type));
                    break;
            }
            // The first parameter of a name wins and later ones are dropped with a log entry. A
            // missing name is stored under the empty string.
            if (!parameters.TryAdd(parameter.Name ?? "", param))
            {
                Log.Error("Duplicate parameter name: " + parameter.Name);
            }
        }
        return parameters;
    }

    /// <summary>
    /// Writes only the field that matches the variable's type and leaves the other two as the
    /// caller had them, which for the freshly built payloads means their defaults. Passing the
    /// fields by reference lets the event and parameter payloads share this switch.
    /// </summary>
    private static void CopyVariableValue(StoryVariable variable, ref bool boolValue, ref int numberValue, ref string? stringValue)
    {
        switch (variable.Type)
        {
            case VariableType.String:
                stringValue = variable.StringValue;
                break;
            case VariableType.Number:
                numberValue = variable.NumberValue;
                break;
            case VariableType.Bool:
                boolValue = variable.BooleanValue;
                break;
            default:
                Log.Error("Unhandled variable type " + TypeValue((int)variable.Type));
                break;
        }
    }

    private static string TypeValue(int value) => value.ToString(CultureInfo.InvariantCulture);
}
