/*
 * Builds story documents in code and observes what a Story does with them, for tests that need no
 * fixture file. Chapters are added first, then their nodes, then the links, because Node and Link
 * look up their parents by id in the shared Document. Start or Begin then makes a Story over that
 * document. Recorder subscribes to the story's events and turns them into lines to compare, and
 * ScriptedRandom stands in as the random source when a test must fix the draws.
 */
using Quillon.Skein;
namespace Quillon.Tests.StoryEngine;

/// <summary>Builds small documents in code for the story tests.</summary>
internal sealed class TestStory
{
    /// <summary>
    /// Number of the latest variable, used as the tail of its id. Ids are therefore distinct within
    /// one TestStory and the same on each run.
    /// </summary>
    private int _VariableCount;

    public Document Document { get; } = new();

    public TestStory(string startChapter = "c1")
    {
        Document.StartChapter = startChapter;
    }

    /// <summary>
    /// The order of the calls is also the display order. An empty title becomes "Chapter " plus the
    /// id.
    /// </summary>
    public Chapter Chapter(string id, string startNode, string title = "")
    {
        var chapter = new Chapter { Id = id, StartNode = startNode };
        chapter.Info.Title = title.Length > 0 ? title : "Chapter " + id;
        chapter.Info.Description = "About " + id;
        Document.Chapters.Add(id, chapter);
        Document.ChapterDisplayOrder = [.. Document.ChapterDisplayOrder, id];
        return chapter;
    }

    /// <summary>
    /// The chapter must have been added before. DefaultTarget and NextChapter are stored unchecked,
    /// so a test can name a missing node on purpose.
    /// </summary>
    public NodeData Node(string chapterId, string id, NodeType type = NodeType.Video, string defaultTarget = "", string nextChapter = "")
    {
        var node = new NodeData
        {
            Id = id,
            Type = type,
            Title = "T-" + id,
            VideoFile = type == NodeType.Video ? "video_" + id : "",
            DefaultTarget = defaultTarget,
            NextChapter = nextChapter,
        };
        Document.Chapters[chapterId].Nodes.Add(id, node);
        return node;
    }

    /// <summary>
    /// The chapter and fromNode must exist, but the target is not looked up, so it may be added
    /// later or not at all. Without a text the choice reads "Go " plus the target, which tests
    /// compare against.
    /// </summary>
    public LinkData Link(string chapterId, string fromNode, string linkId, string target, int weight = 0, string text = "", LinkConditionMode mode = LinkConditionMode.And, params LinkCondition[] conditions)
    {
        var chapter = Document.Chapters[chapterId];
        // The link count is read before the link is added, so a chapter's first link gets
        // LocalizationId 100 and its second 101.
        var link = new LinkData
        {
            Id = linkId,
            Text = text.Length > 0 ? text : "Go " + target,
            Target = target,
            Weight = weight,
            ConditionMode = mode,
            Conditions = conditions,
            LocalizationId = 100 + chapter.Links.Count,
        };
        chapter.Links.Add(linkId, link);
        var node = chapter.Nodes[fromNode];
        node.Links = [.. node.Links, linkId];
        return link;
    }

    public Variable Variable(string name, VariableType type, double number = 0, bool boolean = false, string text = "", bool persistent = false)
    {
        // Counting before use gives the first variable an id ending in 000000000001; D12 pads the
        // number to the twelve digits of a GUID's last group.
        _VariableCount++;
        var variable = new Variable
        {
            Id = "00000000-0000-4000-8000-" + _VariableCount.ToString("D12", System.Globalization.CultureInfo.InvariantCulture),
            Name = name,
            Type = type,
            InitialValueNumber = number,
            InitialValueBool = boolean,
            InitialValueString = text,
            Persistent = persistent,
        };
        Document.Variables.Add(variable.Id, variable);
        return variable;
    }

    /// <summary>
    /// The fixed seed 1 keeps random draws the same from run to run. The story is not at a node
    /// until SetState is called.
    /// </summary>
    public Story Start(IStoryRandom? random = null) => new(Document, random ?? new SystemStoryRandom(1));

    /// <summary>A story that has been put at its start chapter.</summary>
    public (Story Story, Recorder Recorder) Begin(IStoryRandom? random = null)
    {
        var story = Start(random);
        // Attached before SetState, or the notifications of the start itself would be missed.
        var recorder = new Recorder(story);
        story.SetState(null);
        return (story, recorder);
    }

    public static NodeAction Add(Variable variable, double value) =>
        new() { Variable = variable.Id, NumberAction = NumberActionType.Add, NumberValue = value };

    public static LinkCondition NumberIs(Variable variable, NumberOperatorType op, double value) =>
        new() { Variable = variable.Id, NumberOperator = op, NumberValue = value };

    public static NodeEvent Event(string name, double timeMs, NodeEventType type = NodeEventType.Bool) =>
        new() { Event = name, Time = timeMs, Type = type };
}

/// <summary>Records every notification of a story as a short line, in arrival order.</summary>
internal sealed class Recorder
{
    public List<string> Lines { get; } = [];

    public List<StoryNode?> Nodes { get; } = [];

    public List<StoryNodeEvent> Events { get; } = [];

    public Recorder(Story story)
    {
        // Numbers are written in the invariant culture, so expected lines such as "var Plays=2" do
        // not depend on the machine's settings.
        story.OnVariableChanged += v => Lines.Add("var " + v.Name + "=" + (v.Type switch
        {
            VariableType.Bool => v.BooleanValue ? "true" : "false",
            VariableType.Number => v.NumberValue.ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => v.StringValue ?? "none",
        }));
        story.OnChapterChanged += c => Lines.Add("chapter " + (c?.Id ?? "none"));
        story.OnNodeChanged += n =>
        {
            Nodes.Add(n);
            Lines.Add("node " + (n?.Id ?? "none") + (n is { Visited: true } ? " visited" : ""));
        };
        story.OnStoryFinished += () => Lines.Add("finished");
        story.OnEvent += e =>
        {
            Events.Add(e);
            Lines.Add("event " + e.Event + (e.Skip ? " skip" : ""));
        };
    }

    /// <summary>
    /// Empties the records but keeps the subscriptions, so a test can drop the lines of the setup
    /// and go on recording.
    /// </summary>
    public void Clear()
    {
        Lines.Clear();
        Nodes.Clear();
        Events.Clear();
    }
}

/// <summary>Answers draws from a list and records the ranges asked for.</summary>
internal sealed class ScriptedRandom(params int[] draws) : IStoryRandom
{
    private int _Next;

    public List<(int Min, int Max)> Calls { get; } = [];

    /// <summary>
    /// The range is noted before the script is checked, so Calls also holds a draw that fails.
    /// Values are returned as given and not fitted to the range, so the script has to respect it.
    /// </summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        Calls.Add((minInclusive, maxExclusive));
        if (_Next >= draws.Length)
        {
            throw new InvalidOperationException("No scripted draw left");
        }
        return draws[_Next++];
    }
}
