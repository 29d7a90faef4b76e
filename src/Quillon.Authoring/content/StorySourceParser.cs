/*
 * Turns story text into a StorySource one line at a time, with the open chapter, node or character
 * kept in fields between lines. The static entry points create one parser, feed it text and end
 * with Finish, which raises the collected faults or hands back the story. ParseLine first handles
 * the keywords that work the same in every block, then passes other lines to the character,
 * chapter or node method according to what is open. The small helpers at the end check single
 * tokens and throw FormatException, which the line loop turns into an error with a position, so
 * one run can report faults from many lines.
 */
namespace Quillon.Authoring.Content;

/// <summary>
/// Reads the story text sources (content/story/*.story, in file-name order) into a
/// <see cref="StorySource"/>. All faults are collected and raised together, each with its
/// file and line. The format is described in content/README.md.
/// </summary>
public sealed class StorySourceParser
{
    /// <summary>
    /// Filled across all files given to one parser; Finish returns it only when no error was
    /// recorded.
    /// </summary>
    private readonly StorySource _Story = new();
    /// <summary>
    /// Messages in the order found, already prefixed with their position by Error.
    /// </summary>
    private readonly List<string> _Errors = [];
    /// <summary>
    /// The open chapter. It and _Character are not set at the same time, because opening either one
    /// goes through EndBlocks.
    /// </summary>
    private SourceChapter? _Chapter;
    /// <summary>
    /// The open node, which receives the node lines that follow. It is set only while _Chapter is
    /// set.
    /// </summary>
    private SourceNode? _Node;
    private SourceCharacter? _Character;
    /// <summary>
    /// The line being parsed. Items and errors take their position from here, so it must be set
    /// before a line is split or parsed.
    /// </summary>
    private SourcePos _Pos;

    public static StorySource ParseFolder(string folder)
    {
        // Ordinal sorting makes the order of files, and so of chapters and errors, independent of
        // the machine's culture and of the order the file system lists them in.
        var files = Directory.GetFiles(folder, "*.story").OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal).ToList();
        if (files.Count == 0)
        {
            throw new ContentException($"{folder}: no .story files");
        }
        // One parser serves all files, and Finish runs after the last, so a file may refer to
        // variables and chapters declared in a later one.
        var parser = new StorySourceParser();
        foreach (var file in files)
        {
            parser.ParseText(Path.GetFileName(file), File.ReadAllText(file));
        }
        return parser.Finish();
    }

    /// <summary>
    /// With validate false, faults in the syntax still throw, but unknown targets and wrong types
    /// pass, and a chapter without a 'start' line keeps an empty StartNode, because it is the
    /// validator that fills it in.
    /// </summary>
    public static StorySource ParseText(string fileName, string text, bool validate = true)
    {
        var parser = new StorySourceParser();
        parser.ParseText(fileName, text);
        return parser.Finish(validate);
    }

    private void ParseText(string fileName, string text)
    {
        // Blocks end with their file: a node line at the top of the next file does not join the
        // last node of the previous one. The story and the errors carry over.
        _Chapter = null;
        _Node = null;
        _Character = null;
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            // Splitting on '\n' and trimming '\r' accepts both Windows and Unix line ends.
            var line = lines[n].TrimEnd('\r');
            if (SourceLexer.IsComment(line))
            {
                continue;
            }
            _Pos = new SourcePos(fileName, n + 1);
            var tokens = SourceLexer.Split(line, out var lexError);
            if (lexError != null)
            {
                Error(lexError);
                continue;
            }
            try
            {
                // A line reports at most one syntax fault, as the first exception ends it; parsing
                // goes on with the next line. Whatever the line had already changed stays, which
                // does no harm because a recorded error keeps Finish from returning the story.
                ParseLine(tokens);
            }
            catch (FormatException e)
            {
                Error(e.Message);
            }
        }
    }

    private StorySource Finish(bool validate = true)
    {
        // Validation waits for clean syntax. A rejected 'var' or node line would be missing from
        // the story, and each reference to it would then show up as a second, misleading fault.
        if (validate && _Errors.Count == 0)
        {
            _Errors.AddRange(StorySourceValidator.Validate(_Story));
        }
        if (_Errors.Count > 0)
        {
            throw new ContentException(_Errors);
        }
        return _Story;
    }

    private void Error(string message) => _Errors.Add($"{_Pos}: {message}");

    /// <summary>
    /// Expects at least one token, since t[0] is read without a check. The keywords in this switch
    /// win over the open block, so a new header needs no closing line for the block before it.
    /// </summary>
    private void ParseLine(List<SourceToken> t)
    {
        var head = t[0];
        if (head.Quoted)
        {
            throw new FormatException("a line must begin with a keyword");
        }
        switch (head.Text)
        {
            case "start":
                Expect(t, 2, "start <chapter or node id>");
                // The same keyword has two meanings. Inside a chapter it names the start node and
                // must precede the nodes; elsewhere, including under a character, it names the
                // story's start chapter. A repeated line replaces the earlier value.
                if (_Chapter != null)
                {
                    if (_Chapter.Nodes.Count > 0)
                    {
                        throw new FormatException("'start' of a chapter must come before its first node");
                    }
                    _Chapter.StartNode = Word(t[1]);
                }
                else
                {
                    _Story.StartChapter = Word(t[1]);
                }
                return;
            case "var":
                EndBlocks();
                ParseVariable(t);
                return;
            case "flags":
                EndBlocks();
                if (t.Count < 3)
                {
                    throw new FormatException("flags <list name> <variable>...");
                }
                _Story.FlagLists.Add(new SourceFlagList(Word(t[1]), t.Skip(2).Select(Word).ToList(), _Pos));
                return;
            case "character":
                // The open blocks end before the header is checked. After a faulty header no block
                // is open, so the lines below it are reported too instead of being added to the
                // previous block.
                EndBlocks();
                Expect(t, 2, "character <Name>");
                // The position and name are fixed here; the lines that follow fill in the rest
                // through _Character.
                _Character = new SourceCharacter { Name = FileName(t[1], "a character name"), Pos = _Pos };
                _Story.Characters.Add(_Character);
                return;
            case "chapter":
                EndBlocks();
                Expect(t, 3, "chapter <id> \"<title>\"");
                _Chapter = new SourceChapter { Id = Word(t[1]), Title = Quoted(t[2]), Pos = _Pos };
                _Story.Chapters.Add(_Chapter);
                return;
            case "video":
                StartNode(t, SourceNodeType.Video);
                return;
            case "branch":
                StartNode(t, SourceNodeType.Branch);
                return;
            case "random":
                StartNode(t, SourceNodeType.Random);
                return;
            case "end":
                // The arrow form is checked first because StartNode accepts exactly three tokens.
                // For end e1 "Bye" -> ch2 it gets the first three, and the fifth becomes
                // NextChapter.
                if (t.Count != 5 || !t[3].Is("->"))
                {
                    throw new FormatException("end <id> \"<title>\" -> <chapter id or frontend>");
                }
                StartNode(t.Take(3).ToList(), SourceNodeType.End);
                // StartNode has either set _Node or thrown, so it is not null here.
                _Node!.NextChapter = Word(t[4]);
                return;
        }
        // A character is tested before the chapter, because _Chapter is null while a character is
        // open and the next check would reject the line.
        if (_Character != null)
        {
            ParseCharacterLine(t);
            return;
        }
        if (_Chapter == null)
        {
            throw new FormatException($"'{head.Text}' outside a chapter");
        }
        if (_Node == null)
        {
            ParseChapterLine(t);
            return;
        }
        ParseNodeLine(t);
    }

    /// <summary>
    /// Returns to the top level. Node and chapter are cleared together, since an open node without
    /// its chapter would break the rule ParseLine relies on.
    /// </summary>
    private void EndBlocks()
    {
        _Character = null;
        _Node = null;
        if (_Chapter != null)
        {
            _Chapter = null;
        }
    }

    private void ParseVariable(List<SourceToken> t)
    {
        if (t.Count < 4)
        {
            throw new FormatException("var <Name> bool|number|string <initial value> [persistent] [group <Group>]");
        }
        var name = Word(t[1]);
        var type = Word(t[2]) switch
        {
            "bool" => SourceVariableType.Bool,
            "number" => SourceVariableType.Number,
            "string" => SourceVariableType.String,
            var other => throw new FormatException($"unknown variable type '{other}'"),
        };
        // A $Variable is a valid value elsewhere but not here: its kind matches none of the three
        // types, so a variable must start from a literal.
        var initial = Value(t[3]);
        bool typeMatches = type switch
        {
            SourceVariableType.Bool => initial.Kind == SourceValueKind.Bool,
            SourceVariableType.Number => initial.Kind == SourceValueKind.Number,
            _ => initial.Kind == SourceValueKind.String,
        };
        if (!typeMatches)
        {
            throw new FormatException($"initial value {initial} does not fit a {Word(t[2])} variable");
        }
        bool persistent = false;
        string group = "";
        // Options may come in any order. In "var Score number 0 persistent group Stats", index 4
        // sets persistent, and index 5 is 'group', which takes index 6 as its name and steps over
        // it. A 'group' with nothing after it falls through to the error.
        for (int i = 4; i < t.Count; i++)
        {
            if (t[i].Is("persistent"))
            {
                persistent = true;
            }
            else if (t[i].Is("group") && i + 1 < t.Count)
            {
                group = Word(t[++i]);
            }
            else
            {
                throw new FormatException($"unexpected '{t[i].Text}' in a variable line");
            }
        }
        // A name declared twice is added twice; the validator reports it.
        _Story.Variables.Add(new SourceVariable(name, type, initial, persistent, group, _Pos));
    }

    private void ParseCharacterLine(List<SourceToken> t)
    {
        var c = _Character!;
        switch (Word(t[0]))
        {
            case "name":
                Expect(t, 2, "name <localisation id>");
                c.NameId = Word(t[1]);
                return;
            case "tint":
                Expect(t, 5, "tint <r> <g> <b> <a>");
                // Expect has fixed the count at five tokens, so the array has four numbers, in the
                // written order.
                c.Tint = t.Skip(1).Select(Number).ToArray();
                return;
            case "dates":
                if (t.Count < 2 || t.Count > 4)
                {
                    throw new FormatException("dates <chapter id> [<chapter id> [<chapter id>]]");
                }
                // Adds to the list, so the limit of three chapters holds per line and not for the
                // character as a whole.
                c.Dates.AddRange(t.Skip(1).Select(Word));
                return;
            case "attributes":
                Expect(t, 5, "attributes <confidence> <kindness> <humour> <unique>");
                // Also adds: a second 'attributes' line makes eight entries, which the validator
                // rejects because it wants four.
                c.Attributes.AddRange(t.Skip(1).Select(Word));
                return;
            case "unique":
                Expect(t, 2, "unique <localisation id of the fourth meter>");
                c.UniqueLabelId = Word(t[1]);
                return;
            case "achievement":
                // Either three tokens, or 'nodes' followed by at least one id. A bare 'nodes'
                // makes four tokens and is refused. With three tokens, the Skip(4) below gives an
                // empty node list.
                if (t.Count != 3 && (t.Count < 5 || !t[3].Is("nodes")))
                {
                    throw new FormatException("achievement <flag variable or -> <localisation id> [nodes <node id>...]");
                }
                var variable = Word(t[1]);
                // "-" means no flag variable and is stored as an empty string, which the validator
                // takes as nothing to look up.
                c.Achievements.Add(new SourceStatAchievement(variable == "-" ? "" : variable, Word(t[2]),
                    t.Skip(4).Select(Word).ToList(), _Pos));
                return;
            default:
                throw new FormatException($"unknown character line '{t[0].Text}'");
        }
    }

    /// <summary>
    /// Reached only until the chapter's first node opens; after that the same words go to
    /// ParseNodeLine and fail there.
    /// </summary>
    private void ParseChapterLine(List<SourceToken> t)
    {
        switch (Word(t[0]))
        {
            case "about":
                Expect(t, 2, "about \"<description>\"");
                _Chapter!.Description = Quoted(t[1]);
                return;
            case "pack":
                Expect(t, 2, "pack <pack name>");
                _Chapter!.Pack = FileName(t[1], "a pack name");
                return;
            default:
                throw new FormatException($"'{t[0].Text}' before the chapter's first node");
        }
    }

    /// <summary>
    /// The checks run before _Node is replaced, so after a faulty node header the lines below still
    /// go to the previous node, if there is one.
    /// </summary>
    private void StartNode(List<SourceToken> t, SourceNodeType type)
    {
        if (_Chapter == null)
        {
            throw new FormatException("a node must be inside a chapter");
        }
        Expect(t, 3, $"{t[0].Text} <id> \"<title>\"");
        _Character = null;
        _Node = new SourceNode { Id = Word(t[1]), Type = type, Title = Quoted(t[2]), Pos = _Pos };
        _Chapter.Nodes.Add(_Node);
    }

    /// <summary>
    /// The first switch holds the lines shared by all nodes and those of branch and random nodes,
    /// which check their own type. What is left belongs to video nodes, so one RequireType covers
    /// the second switch. An unknown word on another node type is therefore reported as a video
    /// line.
    /// </summary>
    private void ParseNodeLine(List<SourceToken> t)
    {
        var node = _Node!;
        string key = Word(t[0]);
        switch (key)
        {
            case "note":
                Expect(t, 2, "note \"<text>\"");
                node.Note = Quoted(t[1]);
                return;
            case "body":
                Expect(t, 2, "body \"<text>\"");
                node.Body = Quoted(t[1]);
                return;
            case "do":
                if (t.Count != 4 || (t[2].Text != "=" && t[2].Text != "+=" && t[2].Text != "-="))
                {
                    throw new FormatException("do <Variable> =|+=|-= <value>");
                }
                node.Actions.Add(new SourceAction(Word(t[1]), t[2].Text, Value(t[3]), _Pos));
                return;
            case "event":
                if (t.Count < 2 || t.Count > 3)
                {
                    throw new FormatException("event <Name> [<value>]");
                }
                // The name is read from Text, not through Word, so it may be quoted and contain
                // spaces. Time 0 means on entry, the same value that 'at 0' gives.
                node.Events.Add(new SourceEvent(t[1].Text, 0, t.Count == 3 ? Value(t[2]) : SourceValue.None, _Pos));
                return;
            case "else":
                if (t.Count != 3 || !t[1].Is("->"))
                {
                    throw new FormatException("else -> <node id>");
                }
                RequireType(node, key, SourceNodeType.Branch);
                // 'else' of a branch and 'default' of a video node share DefaultTarget, so later
                // checks treat both as the node's last way out.
                SetDefault(node, Word(t[2]));
                return;
            case "if":
                RequireType(node, key, SourceNodeType.Branch);
                ParseBranchLink(node, t);
                return;
            case "weight":
                RequireType(node, key, SourceNodeType.Random);
                if (t.Count != 4 || !t[2].Is("->"))
                {
                    throw new FormatException("weight <n> -> <node id>");
                }
                double weight = Number(t[1]);
                // Checked as a double before the cast, which would otherwise cut 2.5 to 2 or
                // overflow on large numbers. A weight of 0 is accepted.
                if (weight < 0 || weight != Math.Floor(weight) || weight > int.MaxValue)
                {
                    throw new FormatException("a weight is a whole number, 0 or more");
                }
                node.Links.Add(new SourceLink("", Word(t[3]), [], false, (int)weight, _Pos));
                return;
        }
        // Everything below may assume a video node.
        RequireType(node, key, SourceNodeType.Video);
        switch (key)
        {
            case "file":
                Expect(t, 2, "file <video name>");
                node.Video = Word(t[1]);
                return;
            case "loop":
                Expect(t, 1, "loop");
                node.Loop = true;
                return;
            case "randomize":
                Expect(t, 1, "randomize");
                node.Randomize = true;
                return;
            case "window":
                ParseWindow(node, t);
                return;
            case "param":
                Expect(t, 3, "param <Name> <value>");
                node.Params.Add(new SourceParam(t[1].Text, Value(t[2]), _Pos));
                return;
            case "at":
                if (t.Count < 3 || t.Count > 4)
                {
                    throw new FormatException("at <seconds> <Event name> [<value>]");
                }
                double time = Number(t[1]);
                if (time < 0)
                {
                    throw new FormatException("an event time cannot be negative");
                }
                node.Events.Add(new SourceEvent(t[2].Text, time, t.Count == 4 ? Value(t[3]) : SourceValue.None, _Pos));
                return;
            case ">":
                ParseChoice(node, t);
                return;
            case "default":
                if (t.Count != 3 || !t[1].Is("->"))
                {
                    throw new FormatException("default -> <node id>");
                }
                SetDefault(node, Word(t[2]));
                return;
            default:
                throw new FormatException($"unknown node line '{key}'");
        }
    }

    /// <summary>
    /// An empty target stands for "not set yet", so a second 'default' or 'else' line is refused
    /// rather than replacing the first.
    /// </summary>
    private void SetDefault(SourceNode node, string target)
    {
        if (node.DefaultTarget.Length > 0)
        {
            throw new FormatException("the node already has a default target");
        }
        node.DefaultTarget = target;
    }

    private static void RequireType(SourceNode node, string key, SourceNodeType type)
    {
        if (node.Type != type)
        {
            throw new FormatException($"'{key}' belongs to a {type.ToString().ToLowerInvariant()} node, not a {node.Type.ToString().ToLowerInvariant()} node");
        }
    }

    private void ParseWindow(SourceNode node, List<SourceToken> t)
    {
        if (t.Count != 2 && !(t.Count == 4 && t[2].Is("for")))
        {
            throw new FormatException("window end|<seconds> [for <seconds>]");
        }
        if (node.HasWindow)
        {
            throw new FormatException("the node already has a choice window");
        }
        // Needed because "window end" leaves WindowStart at 0, the same as a node with no window;
        // this flag tells the two apart.
        node.HasWindow = true;
        node.WindowStart = t[1].Is("end") ? 0 : Number(t[1]);
        // 0 is stored for 'end', so a written 0 would silently move the window to the end of the
        // video and is refused. "window 12.5 for 8" gives a start of 12.5 and a duration of 8;
        // without 'for' the duration stays null and the default applies.
        if (node.WindowStart < 0 || (!t[1].Is("end") && node.WindowStart == 0))
        {
            throw new FormatException("a window starts after 0 seconds; write 'window end' to place it at the end of the video");
        }
        if (t.Count == 4)
        {
            double duration = Number(t[3]);
            if (duration <= 0)
            {
                throw new FormatException("a window lasts more than 0 seconds");
            }
            node.WindowDuration = duration;
        }
    }

    private void ParseChoice(SourceNode node, List<SourceToken> t)
    {
        if (t.Count < 4 || !t[1].Quoted || !t[2].Is("->"))
        {
            throw new FormatException("> \"<choice text>\" -> <node id> [if <condition> [and|or <condition>]...]");
        }
        // Conditions start at index 4, after the mark, the text, the arrow and the target. Without
        // them the choice gets an empty list.
        var (conditions, any) = t.Count > 4 ? ParseConditions(t, 4, t.Count) : ([], false);
        node.Links.Add(new SourceLink(t[1].Text, Word(t[3]), conditions, any, 1, _Pos));
    }

    private void ParseBranchLink(SourceNode node, List<SourceToken> t)
    {
        // The first arrow must be the second-last token, which leaves exactly one target after it
        // and allows no other arrow before it. The conditions then fill the range from 'if' up to,
        // but not including, the arrow.
        int arrow = t.FindIndex(x => x.Is("->"));
        if (arrow < 0 || arrow != t.Count - 2)
        {
            throw new FormatException("if <condition> [and|or <condition>]... -> <node id>");
        }
        var (conditions, any) = ParseConditions(t, 0, arrow);
        node.Links.Add(new SourceLink("", Word(t[^1]), conditions, any, 1, _Pos));
    }

    /// <summary>Parses "if A op v [and|or B op w]..." in t[from..to).</summary>
    private (List<SourceCondition>, bool) ParseConditions(List<SourceToken> t, int from, int to)
    {
        if (!t[from].Is("if"))
        {
            throw new FormatException($"expected 'if', found '{t[from].Text}'");
        }
        var list = new List<SourceCondition>();
        string? joiner = null;
        int i = from + 1;
        while (true)
        {
            // Three tokens must remain before 'to'. This catches an 'if' with no condition and a
            // trailing 'and' or 'or', and keeps the reads below inside the range.
            if (i + 3 > to)
            {
                throw new FormatException("a condition is <Variable> ==|!=|>|< <value>");
            }
            string op = t[i + 1].Text;
            if (t[i + 1].Quoted || (op != "==" && op != "!=" && op != ">" && op != "<"))
            {
                throw new FormatException($"unknown comparison '{op}'");
            }
            list.Add(new SourceCondition(Word(t[i]), op, Value(t[i + 2]), _Pos));
            i += 3;
            // For "if A == 1 and B > 2" in a branch line, 'to' is 8: i goes from 1 to 4, past the
            // joiner to 5, then to 8 and stops. The guard above means i cannot jump past 'to'.
            if (i == to)
            {
                break;
            }
            string next = Word(t[i]);
            if (next != "and" && next != "or")
            {
                throw new FormatException($"expected 'and' or 'or', found '{next}'");
            }
            // The link stores one flag for all its conditions, so a mix of 'and' and 'or' could
            // not be represented.
            if (joiner != null && joiner != next)
            {
                throw new FormatException("one link is either all 'and' or all 'or'");
            }
            joiner = next;
            i++;
        }
        // A single condition has no joiner and counts as 'and'.
        return (list, joiner == "or");
    }

    /// <summary>
    /// The count includes the keyword itself, so "file intro" is 2. The usage text becomes the
    /// error message.
    /// </summary>
    private static void Expect(List<SourceToken> t, int count, string usage)
    {
        if (t.Count != count)
        {
            throw new FormatException(usage);
        }
    }

    /// <summary>
    /// Refuses quoted tokens, so a quoted word cannot pass for an id or a keyword.
    /// </summary>
    private static string Word(SourceToken token)
    {
        if (token.Quoted)
        {
            throw new FormatException($"expected a name, found quoted text \"{token.Text}\"");
        }
        return token.Text;
    }

    /// <summary>A name that also names a file of the built folder: letters, digits and '_' only.</summary>
    private static string FileName(SourceToken token, string what)
    {
        var name = Word(token);
        if (!SceneSourceParser.IsSafeName(name))
        {
            throw new FormatException($"{what} may use only letters, digits and '_': '{name}'");
        }
        return name;
    }

    private static string Quoted(SourceToken token)
    {
        if (!token.Quoted)
        {
            throw new FormatException($"expected quoted text, found '{token.Text}'");
        }
        return token.Text;
    }

    /// <summary>
    /// A quoted number such as "5" is text and is refused.
    /// </summary>
    private static double Number(SourceToken token)
    {
        if (token.Quoted || !SourceLexer.TryNumber(token.Text, out double value))
        {
            throw new FormatException($"expected a number, found '{token.Text}'");
        }
        return value;
    }

    private static SourceValue Value(SourceToken token)
    {
        if (!SourceLexer.TryValue(token, out var value))
        {
            throw new FormatException($"expected a value (\"text\", true, false, a number or $Variable), found '{token.Text}'");
        }
        return value;
    }
}
