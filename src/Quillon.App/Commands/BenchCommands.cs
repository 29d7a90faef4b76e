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
        var cache = new Option<string>("--cache") { Description = "Folder for the generated clips.", DefaultValueFactory = _ => Path.Combine(Path.GetTempPath(), "quillon-bench") };
        var minutes = new Option<double>("--minutes") { Description = "Soak: play the clips over and over for this many minutes, printing the working set every minute.", DefaultValueFactory = _ => 0 };
        var seam = new Command("seam", "Play generated 720p and 1080p clips back to back and report the cuts, A/V offsets, CPU and memory.") { clips, seconds, cache, minutes };
        seam.SetAction(r => SeamBench.Run(r.GetValue(clips), r.GetValue(seconds), r.GetValue(cache)!, r.GetValue(minutes)));
        yield return new Command("bench", "Measurements of the running program.") { seam };
    }
}
