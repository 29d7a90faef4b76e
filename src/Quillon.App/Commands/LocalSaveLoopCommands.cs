using System.CommandLine;
using System.Globalization;
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Game;
using Quillon.Platform.Headless;
using Quillon.Skein;
using GameSave = Quillon.Game.SaveManager;

namespace Quillon.App.Commands;

/// <summary>
/// A hidden helper of the save durability test: saves the story record in a loop until the
/// process is killed, printing the decision count of every save that returned.
/// </summary>
public sealed class LocalSaveLoopCommands : ICommandProvider
{
    /// <summary>Visited node ids per record: enough bytes that a torn write could be seen.</summary>
    public const int VISITED_NODES = 4000;

    public IEnumerable<Command> CreateCommands()
    {
        var folder = new Argument<string>("DIR") { Description = "The data root; saves go to DIR/persistent." };
        var start = new Option<int>("--start") { Description = "The decision count of the first save.", DefaultValueFactory = _ => 1 };
        var count = new Option<int>("--count") { Description = "Stop after that many saves (0: never).", DefaultValueFactory = _ => 0 };
        var command = new Command("internal-save-loop", "Test helper: saves the story record in a loop.") { folder, start, count };
        command.Hidden = true;
        command.SetAction(result => Run(result.GetValue(folder)!, result.GetValue(start), result.GetValue(count)));
        yield return command;
    }

    /// <summary>The record of save number <paramref name="decisions"/>.</summary>
    public static StoryData Record(int decisions)
    {
        var state = new StoryState { CurrentChapter = "c" + decisions.ToString(CultureInfo.InvariantCulture), CurrentNode = "n" + decisions.ToString(CultureInfo.InvariantCulture) };
        for (int i = 0; i < VISITED_NODES; i++)
        {
            state.VisitedNodes.Add("node-" + decisions.ToString(CultureInfo.InvariantCulture) + "-" + i.ToString(CultureInfo.InvariantCulture));
        }
        return new StoryData { State = state, Decisions = decisions };
    }

    private static int Run(string folder, int start, int count)
    {
        using var host = new HeadlessHost(folder, new Logger(new StandardErrorSink()));
        var saves = GameSave.Instance!;
        var init = saves.StartRoutine(saves.WaitForInit());
        host.RunUntil(() => init.IsDone);
        var output = Console.Out;
        for (int i = start; count == 0 || i < start + count; i++)
        {
            saves.StoryData = Record(i);
            saves.SaveStoryDataNow();
            output.WriteLine(i.ToString(CultureInfo.InvariantCulture));
            output.Flush();
        }
        return 0;
    }

    private sealed class StandardErrorSink : ILogSink
    {
        public void Write(in LogEntry entry) => Console.Error.WriteLine(entry.Level + " " + entry.Message);
    }
}
