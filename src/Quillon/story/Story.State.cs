/*
 * Saves and restores a running story. GetState copies the position, the variable values and the
 * visited ids into a StoryState. SetState first rebuilds the run from the document through
 * ClearState, then lets TrySetState lay the saved position and values on top, and goes to the
 * start chapter when that is refused. TrySetState needs ClearState to have run, because it judges
 * success by whether the current chapter and node fields are filled. A successful restore does not
 * enter the node again, so no actions run and no node events fire.
 */
using Quillon.Framework;
namespace Quillon.Skein;

public sealed partial class Story
{
    /// <summary>A new snapshot of the running story (no chapter or node when it rests nowhere).</summary>
    public StoryState GetState()
    {
        var state = new StoryState
        {
            CurrentChapter = _CurrentChapter?.Id,
            CurrentNode = _CurrentNode?.Id,
            Finished = _Finished,
            Variables = new List<StoryStateVariable>(_Variables.Count),
            VisitedNodes = [.. _VisitedNodes.Order],
        };
        // All three value fields are copied whatever the variable's type, and into new objects, so
        // later changes in the story do not reach the snapshot.
        foreach (var variable in _VariableList)
        {
            state.Variables.Add(new StoryStateVariable
            {
                Id = variable.Id,
                BooleanValue = variable.BooleanValue,
                NumberValue = variable.NumberValue,
                StringValue = variable.StringValue,
            });
        }
        return state;
    }

    /// <summary>
    /// Restores <paramref name="state"/>; when it holds no valid, unfinished position that the document has,
    /// starts a new play-through at the document's start chapter, keeping the persistent variables and the
    /// visited nodes of <paramref name="state"/>. Returns whether the saved position was restored.
    /// </summary>
    public bool SetState(StoryState? state)
    {
        ClearState(state);
        if (TrySetState(state))
        {
            return true;
        }
        // No forcing is needed: ClearState left no current chapter, so GoToNodeInChapter sees a
        // chapter change by reference. An empty or unknown start chapter id throws from here.
        GoToChapter(_Document.StartChapter, false);
        return false;
    }

    /// <summary>
    /// Puts the run back to the document's initial values with no position. The table and
    /// _VariableList are rebuilt together because both must hold the same variable objects.
    /// </summary>
    internal void ClearState(StoryState? prevState)
    {
        _CurrentChapter = null;
        _CurrentNode = null;
        DefaultChoice = null;
        _Finished = false;
        _CurrentChoices = [];
        _Variables = new OrderedDictionary<string, StoryVariable>(_Document.Variables.Count, StringComparer.Ordinal);
        foreach (var source in _Document.Variables.Values)
        {
            var variable = StoryVariable.FromDocument(source);
            if (prevState is not null && variable.Persistent)
            {
                var saved = FindSaved(prevState, variable.Id);
                if (saved is not null)
                {
                    Log.Info("Overriding initial value from prev state: " + variable.Name);
                    // The previous-value fields are left alone: the next move takes its snapshot
                    // before anything else, so a carried-over value is not announced as a change.
                    variable.BooleanValue = saved.BooleanValue;
                    variable.NumberValue = saved.NumberValue;
                    variable.StringValue = saved.StringValue;
                }
                else
                {
                    Log.Warning("Persistent variable '" + variable.Name + "' not found");
                }
            }
            _Variables.Add(variable.Id, variable);
        }
        _VariableList = [.. _Variables.Values];
        _VisitedNodes.Clear();
        if (prevState?.VisitedNodes is not null)
        {
            foreach (var id in prevState.VisitedNodes)
            {
                _VisitedNodes.Add(id);
            }
        }
    }

    internal bool TrySetState(StoryState? state)
    {
        if (state is null || !state.IsValid() || state.Finished)
        {
            return false;
        }
        // Both lookups must succeed before either field is written, so a known chapter with an
        // unknown node leaves both empty and the restore is refused below.
        if (_Document.Chapters.TryGetValue(state.CurrentChapter!, out var chapter)
            && chapter.Nodes.TryGetValue(state.CurrentNode!, out var node))
        {
            _CurrentChapter = chapter;
            _CurrentNode = node;
        }
        if (_CurrentChapter is null || _CurrentNode is null)
        {
            return false;
        }
        var saved = state.Variables ?? [];
        var savedIds = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in saved)
        {
            if (entry is null)
            {
                continue;
            }
            savedIds.Add(entry.Id ?? "");
            if (entry.Id is not null && _Variables.TryGetValue(entry.Id, out var variable))
            {
                // Current and previous values are set as a pair, so they start out equal. Unlike
                // in ClearState, variables that are not persistent are restored too, and when an
                // id was saved twice the later entry wins.
                variable.BooleanValue = variable.PrevBooleanValue = entry.BooleanValue;
                variable.NumberValue = variable.PrevNumberValue = entry.NumberValue;
                variable.StringValue = variable.PrevStringValue = entry.StringValue;
            }
            else
            {
                Log.Error("Variable " + entry.Id + " not present in document.");
            }
        }
        foreach (var variable in _Variables.Values)
        {
            if (!savedIds.Contains(variable.Id))
            {
                Log.Warning("Variable " + variable.Id + " not present in save state.");
            }
        }
        _VisitedNodes.Clear();
        foreach (var id in state.VisitedNodes ?? [])
        {
            if (id is not null)
            {
                _VisitedNodes.Add(id);
            }
        }
        // The choices need the restored variables, from which their Enabled flags are computed,
        // and must be ready before the subscribers are called.
        PopulateChoiceList();
        InvokeOnChapterChanged();
        InvokeOnNodeChanged(_VisitedNodes.Contains(_CurrentNode.Id));
        return true;
    }

    private static StoryStateVariable? FindSaved(StoryState state, string id)
    {
        if (state.Variables is null)
        {
            return null;
        }
        // A linear search in which the first entry with the id wins; null entries are passed over.
        foreach (var entry in state.Variables)
        {
            if (entry is not null && string.Equals(entry.Id, id, StringComparison.Ordinal))
            {
                return entry;
            }
        }
        return null;
    }
}
