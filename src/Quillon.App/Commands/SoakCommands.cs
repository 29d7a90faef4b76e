/*
 * Defines three commands whose options are gathered here and passed to SoakSession, which does the
 * work. The soak command starts a session of one or more runs, soak-report sums up data folders of
 * earlier sessions, and soak-run plays a single run in the current process. CreateCommands builds
 * the options first and then an action that reads them back through the same option objects when
 * the command is invoked.
 */
using System.CommandLine;
using Quillon.App.Soak;
namespace Quillon.App.Commands;

/// <summary>`soak`: the game played in its window by a random player, run after run, with checks and a summary.</summary>
public sealed class SoakCommands : ICommandProvider
{
    public IEnumerable<Command> CreateCommands()
    {
        var runs = new Option<int>("--runs") { Description = "How many runs (each from the splash to the end of the story).", DefaultValueFactory = _ => 1 };
        var seed = new Option<int>("--seed") { Description = "Seed of the random player; runs of one seed share a data folder.", DefaultValueFactory = _ => 1 };
        var minutes = new Option<double>("--minutes") { Description = "Stop after this many minutes in all (0: no limit)." };
        var desktop = new Option<bool>("--desktop-layout") { Description = "Play the keyboard-and-controller layout instead of the touch layout." };
        var scenes = new Option<int>("--scenes") { Description = "End each run after this many scenes (0: play to the end of the story)." };
        var dataDir = new Option<string?>("--data-dir") { Description = "The data folder of the runs (default: quillon-soak/seed-S in the temporary folder)." };
        var fresh = new Option<bool>("--fresh") { Description = "Empty the data folder first, so the first run starts without saves." };
        var keepGoing = new Option<bool>("--keep-going") { Description = "Play each run on after a failed check (the report keeps the log at the first failure)." };
        var soak = new Command("soak", "Play the game in its window with random input, checking that it never stalls or logs an error.")
        {
            runs, seed, minutes, desktop, scenes, dataDir, fresh, keepGoing,
        };
        // The run count is raised to at least 1, so --runs 0 or --runs -3 still plays one run.
        // Options without a default factory arrive as 0, false or null when left out. The
        // arguments are positional, and the last two are both booleans, so swapping them would
        // still compile.
        soak.SetAction(r => SoakSession.Run(new SoakOptions(
            Math.Max(1, r.GetValue(runs)), r.GetValue(seed), r.GetValue(minutes), r.GetValue(desktop), r.GetValue(scenes), r.GetValue(dataDir), r.GetValue(fresh), r.GetValue(keepGoing))));
        yield return soak;

        var folders = new Argument<string[]>("folders") { Description = "Data folders of soaks (their soak-run-N.json files)." };
        var report = new Command("soak-report", "The summary of soaks run before, one or several (for soaks run side by side).") { folders };
        report.SetAction(r => SoakSession.Report(r.GetValue(folders) ?? Array.Empty<string>()));
        yield return report;

        // Values are looked up by option object, not by name: the action below must read runSeed,
        // since seed belongs to soak although both are spelled --seed.
        var run = new Option<int>("--run") { DefaultValueFactory = _ => 1 };
        var runSeed = new Option<int>("--seed") { DefaultValueFactory = _ => 1 };
        var runData = new Option<string>("--data-dir") { Required = true };
        var seconds = new Option<double>("--seconds");
        var runScenes = new Option<int>("--scenes");
        var result = new Option<string>("--result") { Required = true };
        var runDesktop = new Option<bool>("--desktop-layout");
        var runKeepGoing = new Option<bool>("--keep-going");
        var one = new Command("soak-run", "One run of the soak in this process (started by soak).") { run, runSeed, runData, seconds, runScenes, result, runDesktop, runKeepGoing };
        one.Hidden = true;
        // The order differs from SoakOptions: here the layout and scene count come before the time
        // limit. The two required options make the parser refuse a command line without them,
        // hence the null-forgiving reads.
        one.SetAction(r => SoakSession.RunOne(
            new SoakRunSettings(r.GetValue(run), r.GetValue(runSeed), r.GetValue(runDesktop), r.GetValue(runScenes), r.GetValue(seconds), r.GetValue(runKeepGoing)),
            r.GetValue(runData)!, r.GetValue(result)!));
        yield return one;
    }
}
