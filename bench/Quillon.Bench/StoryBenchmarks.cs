/*
 * Measures the story engine on documents from StoryBenchStory.Build: playing moves, loading and
 * storing the document, and taking state snapshots. Each class prepares its data in Setup, outside
 * the measured time, and replaces the current logger there first. The choice benchmark plays one
 * Story on from call to call, while the document and state benchmarks work on what Setup prepared.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Quillon.Framework;
using Quillon.Skein;
namespace Quillon.Bench;

/// <summary>Play: one MakeChoice is a whole move with its notifications (subscribers attached, log lines built).</summary>
[MemoryDiagnoser]
public class StoryChoiceBenchmarks
{
    /// <summary>
    /// Used both as the loop count and as OperationsPerInvoke, so the reported figures are per
    /// move.
    /// </summary>
    private const int MOVES = 10_000;
    private Story _Story = null!;
    /// <summary>
    /// Carries over between invocations, so the rotation goes on: pick 7 among three choices takes
    /// entry 1.
    /// </summary>
    private int _Pick;
    /// <summary>
    /// Gives the handlers real work, and returning it keeps that work from being optimised away.
    /// </summary>
    private long _Notified;

    [GlobalSetup]
    public void Setup()
    {
        // A logger without sinks: the story still formats and writes every line, nothing is printed.
        Log.Current = new Logger();
        _Story = new Story(StoryBenchStory.Build(), new SystemStoryRandom(7));
        _Story.OnNodeChanged += node => _Notified += node?.Parameters.Count ?? 0;
        _Story.OnVariableChanged += variable => _Notified += variable.NumberValue;
        _Story.OnChapterChanged += _ => _Notified++;
        // Comes after the subscriptions, so notifications raised here already reach the handlers.
        _Story.SetState(null);
    }

    [Benchmark(OperationsPerInvoke = MOVES)]
    public long MakeChoice()
    {
        var story = _Story;
        for (var i = 0; i < MOVES; i++)
        {
            // Read again for each move, because the previous one changed the position. An empty
            // list would make the remainder below throw.
            var choices = story.CurrentChoices;
            story.MakeChoice(choices[_Pick++ % choices.Count]);
        }
        return _Notified;
    }
}

/// <summary>The document file: load (parse, checks, table rebuild) and store.</summary>
[MemoryDiagnoser]
public class StoryDocumentBenchmarks
{
    private Document _Document = null!;
    private byte[] _Json = [];
    private string _File = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.Current = new Logger();
        _Document = StoryBenchStory.Build();
        _Json = StoryDocumentJson.ToUtf8(_Document);
        _File = Path.Combine(Path.GetTempPath(), "quillon-bench-story.json");
        // The same bytes serve Load and LoadFile, so the two differ by the file access.
        File.WriteAllBytes(_File, _Json);
        Console.WriteLine("// story document: " + (_Json.Length / 1024.0 / 1024.0).ToString("0.0", CultureInfo.InvariantCulture) + " MiB");
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_File);

    /// <summary>
    /// A new stream per call starts at position zero and wraps the array without copying it.
    /// </summary>
    [Benchmark]
    public Document Load() => StoryDocumentJson.Load(new MemoryStream(_Json, writable: false));

    [Benchmark]
    public Document LoadFile() => StoryDocumentJson.Load(_File);

    [Benchmark]
    public byte[] Store() => StoryDocumentJson.ToUtf8(_Document);

    /// <summary>Construction copies the whole document privately and builds the variable table.</summary>
    [Benchmark]
    public Story Construct() => new(_Document, new SystemStoryRandom(1));
}

/// <summary>Snapshots as the variables and the visited nodes grow.</summary>
[MemoryDiagnoser]
public class StoryStateBenchmarks
{
    private Story _Story = null!;

    [Params(50, 1000)]
    public int Variables { get; set; }

    /// <summary>
    /// The default document has exactly 10,000 nodes, End nodes included; Take would silently cap a
    /// larger value.
    /// </summary>
    [Params(100, 10_000)]
    public int Visited { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.Current = new Logger();
        var document = StoryBenchStory.Build(variables: Variables);
        _Story = new Story(document, new SystemStoryRandom(3));
        _Story.SetState(null);
        // Edits a snapshot of the story's own state, so just the visited list differs from a fresh
        // start.
        var state = _Story.GetState();
        state.VisitedNodes = document.Chapters.Values.SelectMany(c => c.Nodes.Keys).Take(Visited).ToList();
        // A refused state must stop the run, or the figures would not belong to the Visited value
        // shown.
        if (!_Story.SetState(state))
        {
            throw new InvalidOperationException("The benchmark state was not restored");
        }
    }

    [Benchmark]
    public StoryState GetState() => _Story.GetState();

    /// <summary>
    /// Includes taking the snapshot; subtract GetState to see the cost of the JSON.
    /// </summary>
    [Benchmark]
    public string GetStateAsJson() => StoryStateJson.ToJson(_Story.GetState());
}
