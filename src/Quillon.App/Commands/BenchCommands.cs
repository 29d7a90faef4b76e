/*
 * Declares the `bench` command with two subcommands, `seam` and `launch`, and hands their parsed
 * options to SeamBench.Run and LaunchBench.Run, which do the measuring. Nothing is measured, and
 * no option value is checked, while the commands are being built; that waits until the chosen
 * subcommand's action runs.
 */
using System.CommandLine;
using Quillon.App.Bench;
namespace Quillon.App.Commands;

/// <summary>`bench`: measurements that need the window and the real decoders.</summary>
public sealed class BenchCommands : ICommandProvider
{
    public IEnumerable<Command> CreateCommands()
    {
        var clips = new Option<int>("--clips") { Description = "Number of clips played back to back.", DefaultValueFactory = _ => 20 };
        var seconds = new Option<double>("--seconds") { Description = "Length of each clip.", DefaultValueFactory = _ => 3.0 };
        // The folder name is fixed, so repeated runs without --cache all share one folder under
        // the system's temporary path.
        var cache = new Option<string>("--cache") { Description = "Folder for the generated clips.", DefaultValueFactory = _ => Path.Combine(Path.GetTempPath(), "quillon-bench") };
        var minutes = new Option<double>("--minutes") { Description = "Soak: play the clips over and over for this many minutes, printing the working set every minute.", DefaultValueFactory = _ => 0 };
        var seam = new Command("seam", "Play generated 720p and 1080p clips back to back and report the cuts, A/V offsets, CPU and memory.") { clips, seconds, cache, minutes };
        seam.SetAction(r => SeamBench.Run(r.GetValue(clips), r.GetValue(seconds), r.GetValue(cache)!, r.GetValue(minutes)));
        var runs = new Option<int>("--runs") { Description = "Number of launches measured (after one that is not counted).", DefaultValueFactory = _ => 10 };
        // No default factory: when the option is omitted, null reaches LaunchBench.Run, which
        // stands for a new temporary folder.
        var dataDir = new Option<string?>("--data-dir") { Description = "Saves and packs of the launched game (default: a new temporary folder)." };
        var launch = new Command("launch", "Start the game until the first splash plays, again and again, and report the time to the window, the first splash picture and the end of its fade-in, against a bare --version run.") { runs, dataDir };
        launch.SetAction(r => LaunchBench.Run(r.GetValue(runs), r.GetValue(dataDir)));
        // Both subcommands hang under a single parent, so the provider yields one command.
        yield return new Command("bench", "Measurements of the running program.") { seam, launch };
    }
}
