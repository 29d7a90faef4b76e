/*
 * Compares two plays of the same generated story, one straight through and one saved and restored
 * after every move. Generate turns a seed into a document with chapters, nodes, links and
 * variables, and StoryRunner plays it with choices drawn from that seed and writes a transcript.
 * Since everything random hangs on the seed, any difference between the transcripts comes from
 * saving and restoring, and a failing seed can be run again.
 */
using Quillon.Authoring.Story;
using Quillon.Skein;
namespace Quillon.Tests.StoryEngine;

/// <summary>
/// Generated stories of every node kind played at random: saving to JSON and restoring into a new story
/// after every move must not change a single line of the transcript.
/// </summary>
public class StoryRestoreFuzzTests
{
    /// <summary>
    /// All values come from one seeded generator, so the order of the calls to it matters: adding
    /// or moving a draw changes every document generated after that point.
    /// </summary>
    private static Document Generate(int seed)
    {
        var random = new Random(seed);
        var t = new TestStory("c0");
        var variables = new List<Variable>();
        for (var v = 0; v < 6; v++)
        {
            // The two remainders combine so that each of the type values 0, 1 and 2 occurs once as
            // a persistent variable and once as one that is not.
            variables.Add(t.Variable("V" + v, (VariableType)(v % 3), random.Next(-2, 3), random.Next(2) == 0, "s" + random.Next(3), persistent: v % 2 == 0));
        }
        const int CHAPTERS = 3;
        const int NODES = 25;
        for (var c = 0; c < CHAPTERS; c++)
        {
            var chapterId = "c" + c;
            t.Chapter(chapterId, chapterId + "n0");
            for (var i = 0; i < NODES; i++)
            {
                var roll = random.Next(10);
                // The first node is always a Video node, so each chapter opens at a place where
                // the story can rest. For the others, ten rolls split into six Video, two Branch,
                // one Random and one End.
                var type = i == 0 || roll < 6 ? NodeType.Video : roll < 8 ? NodeType.Branch : roll < 9 ? NodeType.Random : NodeType.End;
                // Chapters lead only forward and the last one leads to "frontend", so a play
                // cannot circle through chapters.
                var next = c + 1 < CHAPTERS ? "c" + (c + 1) : "frontend";
                var node = t.Node(chapterId, chapterId + "n" + i, type,
                    defaultTarget: random.Next(4) == 0 ? "" : chapterId + "n" + random.Next(NODES),
                    nextChapter: random.Next(3) == 0 ? "frontend" : next);
                node.RandomizeChoices = random.Next(4) == 0;
                var variable = variables[random.Next(variables.Count)];
                // The variable may be of any type, so the action carries a value for each. The
                // numbers run from -2.5 to 3.5 and always have a fraction, which a save has to
                // preserve.
                node.Actions = [new NodeAction
                {
                    Variable = variable.Id,
                    NumberAction = (NumberActionType)random.Next(3),
                    NumberValue = random.Next(-3, 4) + 0.5,
                    BoolAction = BoolActionType.Set,
                    BoolValue = random.Next(2) == 0,
                    StringAction = StringActionType.Set,
                    StringValue = "s" + random.Next(3),
                }];
                node.Events = [.. Enumerable.Range(0, random.Next(3)).Select(e => new NodeEvent
                {
                    Event = "E" + e,
                    Time = random.Next(0, 4) * 500,
                    Type = NodeEventType.Variable,
                    Variable = variables[random.Next(variables.Count)].Id,
                })];
            }
            // Links are made in a second pass because it reads the type of each finished node: End
            // nodes get none, the others up to three.
            for (var i = 0; i < NODES; i++)
            {
                var from = chapterId + "n" + i;
                var links = t.Document.Chapters[chapterId].Nodes[from].Type == NodeType.End ? 0 : random.Next(0, 4);
                for (var k = 0; k < links; k++)
                {
                    var condition = variables[random.Next(variables.Count)];
                    t.Link(chapterId, from, from + "l" + k, chapterId + "n" + random.Next(NODES), weight: random.Next(0, 3),
                        mode: (LinkConditionMode)random.Next(2),
                        conditions: random.Next(2) == 0 ? [] :
                        [
                            new LinkCondition
                            {
                                Variable = condition.Id,
                                NumberOperator = (NumberOperatorType)random.Next(4),
                                NumberValue = random.Next(-2, 3),
                                BoolOperator = (BoolOperatorType)random.Next(2),
                                BoolValue = true,
                                StringOperator = (StringOperatorType)random.Next(2),
                                StringValue = "s1",
                            },
                        ]);
                }
            }
        }
        return t.Document;
    }

    public static TheoryData<int> Seeds() => [.. Enumerable.Range(1, 24)];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_random_play_prints_the_same_when_restored_after_every_move(int seed)
    {
        var document = Generate(seed);
        (int Code, string Text) Play(bool restore)
        {
            var output = new StringWriter { NewLine = "\n" };
            // MaxMoves bounds plays that wander in a loop without reaching an ending. Both plays
            // get the same seeds, and only RestoreEveryMove differs.
            var options = new StoryRunOptions { RandomChoiceSeed = seed, StorySeed = seed, PlayThroughs = 3, MaxMoves = 200, RestoreEveryMove = restore };
            var code = new StoryRunner(document, options, output).Run();
            return (code, output.ToString());
        }

        var plain = Play(false);
        var restored = Play(true);

        Assert.Equal(plain.Text, restored.Text);
        Assert.Equal(plain.Code, restored.Code);
        Assert.DoesNotContain("! restore", restored.Text, StringComparison.Ordinal);
        // Two empty transcripts would also be equal, so this makes sure that the play really
        // reached a node.
        Assert.Contains("-- Node", plain.Text, StringComparison.Ordinal);
    }
}
