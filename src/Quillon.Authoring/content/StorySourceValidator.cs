/*
 * Checks a parsed story as a whole and gathers readable messages instead of throwing; the caller
 * decides what to do with them. Validate indexes variables and chapters first, then walks the
 * chapters with their nodes, then the flag lists, then the characters. Its local functions findVar
 * and fits report their own faults, so callers skip further checks once a lookup fails. Video
 * nodes, events and phone calls have their own methods, which report through a delegate. Besides
 * checking, it fills in the start node of a chapter that names none.
 */
using Quillon.Authoring.Story;
namespace Quillon.Authoring.Content;

/// <summary>
/// Checks a parsed story for faults the game would only meet during play: unknown targets,
/// chapters and variables, values of the wrong type, event names and payloads the game does
/// not know, nodes that would stop the story. Returns "file:line: message" texts.
/// </summary>
public static class StorySourceValidator
{
    /// <summary>
    /// Returns an empty list when nothing is wrong. The parser calls it once all files are read,
    /// since references may cross files.
    /// </summary>
    public static List<string> Validate(StorySource story)
    {
        var errors = new List<string>();
        void addError(SourcePos pos, string message) => errors.Add($"{pos}: {message}");

        // Built before the other checks, because the lookups below go through it. Repeated names
        // are reported here, at the position of the repeat.
        var variableIndex = GraphChecks.IndexById(story.Variables, v => v.Name);
        foreach (var v in story.Variables.Where(variableIndex.IsRepeat))
        {
            addError(v.Pos, $"variable '{v.Name}' is declared twice");
        }
        var variables = variableIndex.ById;

        var chapterIndex = GraphChecks.IndexById(story.Chapters, c => c.Id);
        var chapters = chapterIndex.ById;
        foreach (var chapter in story.Chapters)
        {
            if (chapterIndex.IsRepeat(chapter))
            {
                addError(chapter.Pos, $"chapter '{chapter.Id}' is declared twice");
            }
            // An end node names either a chapter or this word in the same place, so a chapter with
            // this id would make such a line ambiguous.
            if (chapter.Id == StoryVocabulary.FRONTEND)
            {
                addError(chapter.Pos, $"'{StoryVocabulary.FRONTEND}' is reserved for the end of the story");
            }
        }
        if (story.StartChapter.Length == 0)
        {
            // The story keeps only the name of the start chapter, not where it was written, so
            // these two messages carry no file and line.
            errors.Add("the story has no 'start <chapter id>' line");
        }
        else if (!chapters.ContainsKey(story.StartChapter))
        {
            errors.Add($"start chapter '{story.StartChapter}' does not exist");
        }

        // Reports an unknown name itself and returns null. Callers treat null as "already
        // reported", which keeps one wrong name from causing a second message about its type.
        SourceVariable? findVar(SourcePos pos, string name)
        {
            if (variables.TryGetValue(name, out var v))
            {
                return v;
            }
            addError(pos, $"unknown variable '{name}'");
            return null;
        }

        // Checks a value against the type it will be used as. A $Variable must be declared with
        // that same type; a literal must have the matching kind. For a number variable, 5 and a
        // $Other of type number fit, while "5" in quotes does not. Nothing is converted.
        bool fits(SourcePos pos, SourceVariableType type, SourceValue value, string what)
        {
            if (value.Kind == SourceValueKind.Variable)
            {
                var other = findVar(pos, value.Text);
                if (other != null && other.Type != type)
                {
                    addError(pos, $"{what}: ${value.Text} is a {Name(other.Type)} variable, expected {Name(type)}");
                    return false;
                }
                return other != null;
            }
            bool ok = type switch
            {
                SourceVariableType.Bool => value.Kind == SourceValueKind.Bool,
                SourceVariableType.Number => value.Kind == SourceValueKind.Number,
                _ => value.Kind == SourceValueKind.String,
            };
            if (!ok)
            {
                addError(pos, $"{what}: {value} is not a {Name(type)} value");
            }
            return ok;
        }

        foreach (var chapter in story.Chapters)
        {
            // Node ids are indexed per chapter, so two chapters may use the same id, and links
            // reach only nodes of their own chapter.
            var nodes = GraphChecks.IndexById(chapter.Nodes, n => n.Id);
            foreach (var node in chapter.Nodes.Where(nodes.IsRepeat))
            {
                addError(node.Pos, $"node '{node.Id}' is declared twice in chapter '{chapter.Id}'");
            }
            var graph = new ChapterGraph<SourceNode, (SourcePos Pos, string Target)>(nodes.ById, WaysOut, w => w.Target);
            // Stops here for an empty chapter, because the default start below reads Nodes[0].
            if (chapter.Nodes.Count == 0)
            {
                addError(chapter.Pos, $"chapter '{chapter.Id}' has no nodes");
                continue;
            }
            if (chapter.StartNode.Length == 0)
            {
                // Changes the story: without a 'start' line the first node written becomes the
                // start. Code that uses a story without validating it has to expect an empty
                // StartNode.
                chapter.StartNode = chapter.Nodes[0].Id;
            }
            else if (!graph.Contains(chapter.StartNode))
            {
                // The position of the 'start' line is not stored, so the chapter's own position is
                // given.
                addError(chapter.Pos, $"start node '{chapter.StartNode}' is not in chapter '{chapter.Id}'");
            }

            foreach (var node in chapter.Nodes)
            {
                foreach (var action in node.Actions)
                {
                    var v = findVar(action.Pos, action.Variable);
                    if (v == null)
                    {
                        continue;
                    }
                    // '=' works for every type, '+=' and '-=' for numbers only. After this fault
                    // the value is not checked, so "do Flag += 1" on a bool variable gives one
                    // message, not two.
                    if (action.Operator != "=" && v.Type != SourceVariableType.Number)
                    {
                        addError(action.Pos, $"'{action.Operator}' needs a number variable; '{v.Name}' is {Name(v.Type)}");
                        continue;
                    }
                    fits(action.Pos, v.Type, action.Value, $"do {v.Name}");
                }
                // Each link's faults together, the default target's after them.
                var astray = graph.UnknownTargets(node).ToHashSet();
                // Looks the pair up among the node's unknown ways out. Position and target must be
                // exactly the pair WaysOut produces, since the set compares both; two links to the
                // same missing node are thus reported at their own lines.
                void checkTarget(SourcePos pos, string target)
                {
                    if (astray.Contains((pos, target)))
                    {
                        addError(pos, $"'{target}' is not a node of chapter '{chapter.Id}'");
                    }
                }
                foreach (var link in node.Links)
                {
                    checkTarget(link.Pos, link.Target);
                    foreach (var c in link.Conditions)
                    {
                        var v = findVar(c.Pos, c.Variable);
                        if (v == null)
                        {
                            continue;
                        }
                        // 'or' belongs to the pattern after 'is', so this reads as: not a number
                        // variable, and the operator is either '>' or '<'. '==' and '!=' are open
                        // to all types.
                        if (v.Type != SourceVariableType.Number && c.Operator is ">" or "<")
                        {
                            addError(c.Pos, $"'{c.Operator}' needs a number variable; '{v.Name}' is {Name(v.Type)}");
                            continue;
                        }
                        fits(c.Pos, v.Type, c.Value, $"condition on {v.Name}");
                    }
                }
                // An unset default is no problem here: WaysOut leaves out the empty target, so it
                // is not in the set. Whether a default is required depends on the node type and is
                // checked below.
                checkTarget(node.Pos, node.DefaultTarget);
                foreach (var e in node.Events)
                {
                    CheckEvent(e, node, variables, addError);
                }
                CheckPhoneCalls(node, addError);
                switch (node.Type)
                {
                    case SourceNodeType.Video:
                        CheckVideoNode(node, graph.IsDeadEnd(node), addError, (pos, type, value, what) => fits(pos, type, value, what));
                        break;
                    case SourceNodeType.Branch:
                        // The 'else' target is the way on when no test holds. 'if' lines are not
                        // required.
                        if (node.DefaultTarget.Length == 0)
                        {
                            addError(node.Pos, $"branch '{node.Id}' needs an 'else -> <node>' line");
                        }
                        break;
                    case SourceNodeType.Random:
                        if (node.Links.Count == 0)
                        {
                            addError(node.Pos, $"random node '{node.Id}' has no 'weight' lines");
                        }
                        break;
                    case SourceNodeType.End:
                        // Passes the chapter lookup as a function, so the end target is checked
                        // against the whole story and not just this chapter.
                        if (!GraphChecks.IsKnownNextChapter(node.NextChapter, chapters.ContainsKey))
                        {
                            addError(node.Pos, $"end node '{node.Id}' names unknown chapter '{node.NextChapter}'");
                        }
                        break;
                }
            }
        }

        foreach (var list in story.FlagLists)
        {
            // An unknown list name does not end the check; its variables are still looked up, so
            // both kinds of fault show in one run.
            if (!StoryVocabulary.FlagLists.ContainsKey(list.Name))
            {
                addError(list.Pos, $"unknown flag list '{list.Name}' (known: {string.Join(", ", StoryVocabulary.FlagLists.Keys)})");
            }
            foreach (var name in list.Variables)
            {
                // The pattern fails on null, so an unknown variable gets the message from findVar
                // and no second one about its type.
                if (findVar(list.Pos, name) is { } v && v.Type != SourceVariableType.Bool)
                {
                    addError(list.Pos, $"flag '{name}' is not a bool variable");
                }
            }
        }

        foreach (var character in story.Characters)
        {
            if (character.NameId.Length == 0)
            {
                addError(character.Pos, $"character '{character.Name}' has no 'name' line");
            }
            if (character.Dates.Count == 0)
            {
                addError(character.Pos, $"character '{character.Name}' has no 'dates' line");
            }
            // Dates name chapters, which are searched across the whole story.
            foreach (var date in character.Dates.Where(d => story.FindChapter(d) == null))
            {
                addError(character.Pos, $"character '{character.Name}': unknown chapter '{date}'");
            }
            // Lines add to this list, so a missing 'attributes' line gives 0 and a doubled one
            // gives 8; both end up here.
            if (character.Attributes.Count != 4)
            {
                addError(character.Pos, $"character '{character.Name}' needs 'attributes' with four number variables");
            }
            foreach (var a in character.Attributes)
            {
                if (findVar(character.Pos, a) is { } v && v.Type != SourceVariableType.Number)
                {
                    addError(character.Pos, $"attribute '{a}' is not a number variable");
                }
            }
            if (character.Achievements.Count != 5)
            {
                addError(character.Pos, $"character '{character.Name}' needs exactly five 'achievement' lines");
            }
            // Ids of the nodes in the character's own date chapters. Unknown chapters are dropped,
            // having been reported above.
            var dateNodes = character.Dates.Select(story.FindChapter).Where(c => c != null).SelectMany(c => c!.Nodes).Select(n => n.Id).ToHashSet();
            foreach (var a in character.Achievements)
            {
                // An empty name means the achievement was written with '-' and has no flag to look
                // up.
                if (a.Variable.Length > 0 && findVar(a.Pos, a.Variable) is { } v && v.Type != SourceVariableType.Bool)
                {
                    addError(a.Pos, $"achievement flag '{a.Variable}' is not a bool variable");
                }
                // A node in any chapter is accepted. The set is tried first, so the scan over all
                // nodes runs only for ids outside the character's date chapters.
                foreach (var n in a.Nodes.Where(n => !dateNodes.Contains(n) && !story.AllNodes.Any(x => x.Id == n)))
                {
                    addError(a.Pos, $"achievement node '{n}' is not a node of the story");
                }
            }
        }
        return errors;
    }

    /// <summary>A node's ways out: its links in written order, then its default target.</summary>
    private static IEnumerable<(SourcePos Pos, string Target)> WaysOut(SourceNode node)
    {
        // A default target has no position of its own and is given the node's. Validate passes the
        // same pair when it checks the default, so the two must change together.
        var links = node.Links.Select(l => (l.Pos, l.Target));
        return node.DefaultTarget.Length > 0 ? links.Append((node.Pos, node.DefaultTarget)) : links;
    }

    /// <summary>
    /// A video node follows one of two sets of rules. On an input panel the player's press moves
    /// the story on; on the timed panel it is the choice window or the default target. Which
    /// applies depends on the UI parameter.
    /// </summary>
    private static void CheckVideoNode(SourceNode node, bool deadEnd, Action<SourcePos, string> error, Func<SourcePos, SourceVariableType, SourceValue, string, bool> fits)
    {
        if (node.Video.Length == 0)
        {
            error(node.Pos, $"video node '{node.Id}' has no 'file' line");
        }
        var ui = node.Params.FirstOrDefault(p => p.Name == "UI");
        // Only a non-empty literal text counts as an input panel. A UI given as a $Variable has no
        // text known here, so the node is held to the timed rules. If UI is given twice, the first
        // decides and the second is reported below.
        bool inputPanel = ui != null && ui.Value.Kind == SourceValueKind.String && ui.Value.Text.Length > 0;
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in node.Params)
        {
            if (!names.Add(p.Name))
            {
                error(p.Pos, $"parameter '{p.Name}' is given twice");
            }
            if (!StoryVocabulary.Parameters.TryGetValue(p.Name, out var type))
            {
                error(p.Pos, $"unknown node parameter '{p.Name}' (known: {string.Join(", ", StoryVocabulary.Parameters.Keys)})");
                // Without a known type there is nothing to compare the value with.
                continue;
            }
            fits(p.Pos, type, p.Value, $"parameter {p.Name}");
            // Panel names can be checked only when written as text. An empty text is allowed and
            // leaves the node on the timed panel.
            if (p.Name == "UI" && p.Value.Kind == SourceValueKind.String && p.Value.Text.Length > 0 && !StoryVocabulary.Panels.Contains(p.Value.Text))
            {
                error(p.Pos, $"unknown panel '{p.Value.Text}' (known: {string.Join(", ", StoryVocabulary.Panels)})");
            }
        }
        if (node.Params.Any(p => p.Name == "VideoTint") && node.Video != StoryVocabulary.MENU_VIDEO)
        {
            error(node.Pos, $"'VideoTint' only shows on the '{StoryVocabulary.MENU_VIDEO}' video");
        }
        if (inputPanel)
        {
            if (node.HasWindow)
            {
                error(node.Pos, "a node on an input panel waits for the player; it takes no 'window' line");
            }
        }
        else
        {
            // The timed rules: no loop, a default target, and choices and a window either both
            // present or both absent. A node with neither simply goes on to its default.
            if (node.Loop)
            {
                error(node.Pos, "a looping video never reaches the end of its choice window; give it an input panel (param UI ...)");
            }
            if (node.DefaultTarget.Length == 0)
            {
                error(node.Pos, $"video node '{node.Id}' on the timed panel needs a 'default -> <node>' line");
            }
            if (node.Links.Count > 0 && !node.HasWindow)
            {
                error(node.Pos, $"video node '{node.Id}' has choices but no 'window' line");
            }
            if (node.Links.Count == 0 && node.HasWindow)
            {
                error(node.Pos, $"video node '{node.Id}' has a window but no choices");
            }
        }
        // Reported only for input panels; on the timed panel the missing default has already been
        // reported above.
        if (inputPanel && deadEnd)
        {
            error(node.Pos, $"video node '{node.Id}' offers nothing to press");
        }
    }

    /// <summary>
    /// Checks the event's name, then its payload, then rules for single events. An unknown name
    /// ends the check, since its payload type is not known.
    /// </summary>
    private static void CheckEvent(SourceEvent e, SourceNode node, IReadOnlyDictionary<string, SourceVariable> variables, Action<SourcePos, string> error)
    {
        if (!StoryVocabulary.Events.TryGetValue(e.Name, out var payload))
        {
            error(e.Pos, $"the game does not handle the event '{e.Name}'");
            return;
        }
        var kind = e.Value.Kind;
        if (kind == SourceValueKind.Variable)
        {
            if (!variables.TryGetValue(e.Value.Text, out var v))
            {
                error(e.Pos, $"unknown variable '{e.Value.Text}'");
                return;
            }
            // A variable is judged by its declared type, so from here on it is treated like a
            // literal of that kind. An event that takes a string therefore refuses a $Score
            // declared as number.
            kind = v.Type switch
            {
                SourceVariableType.Number => SourceValueKind.Number,
                SourceVariableType.String => SourceValueKind.String,
                _ => SourceValueKind.Bool,
            };
        }
        // No payload accepts a bool, so both true and a bool variable are refused. An event
        // without a payload requires that the value be left out.
        bool ok = payload switch
        {
            StoryVocabulary.Payload.Number => kind == SourceValueKind.Number,
            StoryVocabulary.Payload.String => kind == SourceValueKind.String,
            _ => kind == SourceValueKind.None,
        };
        if (!ok)
        {
            error(e.Pos, payload == StoryVocabulary.Payload.None
                ? $"event '{e.Name}' takes no value"
                : $"event '{e.Name}' takes a {payload.ToString().ToLowerInvariant()} value");
        }
        // Applies to literals only, as the value of a variable is not known until play. Both ends
        // of the range are allowed, and fractions such as 1.5 are refused.
        if (e.Name == "Achievement" && e.Value.Kind == SourceValueKind.Number
            && (e.Value.Number < 1 || e.Value.Number > StoryVocabulary.ACHIEVEMENT_COUNT || e.Value.Number != Math.Floor(e.Value.Number)))
        {
            error(e.Pos, $"achievement numbers run from 1 to {StoryVocabulary.ACHIEVEMENT_COUNT}");
        }
        // 'event' lines are stored with time 0, so they pass on every node type.
        if (node.Type != SourceNodeType.Video && e.Time != 0)
        {
            error(e.Pos, "events of branch, random and end nodes fire at once; write 'event', not 'at'");
        }
    }

    /// <summary>
    /// Both phone calls share one close routine: opening a call less than a second after the
    /// other call's close abandons that close, and the first call stays on screen.
    /// </summary>
    private static void CheckPhoneCalls(SourceNode node, Action<SourcePos, string> error)
    {
        // The span includes the close time and excludes the full second. After a close at 10, an
        // open at 10 or 10.9 is reported, one at 9.9 or 11 is not. Two 'event' lines both have
        // time 0 and so clash whichever is written first. Names are matched by their beginning
        // only, so closing and reopening the same call counts as well, and each clashing pair
        // gives its own message.
        foreach (var close in node.Events.Where(e => e.Name.StartsWith("Close Call Pop Up ", StringComparison.Ordinal)))
        {
            foreach (var open in node.Events.Where(e => e.Name.StartsWith("Open Call Pop Up ", StringComparison.Ordinal)
                && e.Time >= close.Time && e.Time < close.Time + 1.0))
            {
                error(open.Pos, $"'{open.Name}' comes less than 1 s after '{close.Name}', which then never finishes closing");
            }
        }
    }

    /// <summary>
    /// Gives bool, number or string, the words an author writes in a 'var' line.
    /// </summary>
    private static string Name(SourceVariableType type) => type.ToString().ToLowerInvariant();
}
