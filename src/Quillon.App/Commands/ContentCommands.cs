/*
 * Defines `content build` and `content status`, which share the folder lookup in Paths and the
 * error handling in Run. Each action resolves its folders, calls the asynchronous builder or
 * status check, blocks until it ends and turns the outcome into an exit code. A ContentException
 * thrown anywhere on that path, the folder lookup included, is caught in Run.
 */
using System.CommandLine;
using Quillon.Authoring.Content;
namespace Quillon.App.Commands;

/// <summary>"content build" and "content status": turn the demo's text sources into the content folder the game loads.</summary>
public sealed class ContentCommands : ICommandProvider
{
    public IEnumerable<Command> CreateCommands()
    {
        var content = new Command("content", "Build the demo content (story, videos, subtitles, texts, packs) from content/.");

        var source = new Option<string?>("--source") { Description = "Folder of the content sources (default: the repository's content/)." };
        var outDir = new Option<string?>("--out") { Description = "Folder to build into (default: content/build)." };
        var jobs = new Option<int>("--jobs") { Description = "Scenes rendered at once.", DefaultValueFactory = _ => 8 };
        var build = new Command("build", "Render the scenes that changed and write the content folder.") { source, outDir, jobs };
        build.SetAction(parse => Run(() =>
        {
            var paths = Paths(parse.GetValue(source), parse.GetValue(outDir));
            // The job count is raised to at least 1, so --jobs 0 or --jobs -3 renders one scene at
            // a time.
            var builder = new ContentBuilder(paths, new ProcessToolRunner(), new ContentBuildOptions { Jobs = Math.Max(1, parse.GetValue(jobs)) }, Console.WriteLine);
            using var cancel = new CancellationTokenSource();
            ConsoleCancelEventHandler stop = (_, e) =>
            {
                // Stop the running renders (their half-written files are never used) instead of dying mid-write.
                e.Cancel = true;
                cancel.Cancel();
            };
            Console.CancelKeyPress += stop;
            try
            {
                // GetAwaiter().GetResult() rethrows the original exception, where Wait() or Result
                // would wrap it in an AggregateException. The catch below and the one in Run both
                // depend on that.
                return builder.BuildAsync(cancel.Token).GetAwaiter().GetResult();
            }
            catch (OperationCanceledException)
            {
                Console.Error.WriteLine("content build cancelled; finished scenes are kept");
                // 130 is the shell convention for a program ended by Ctrl+C: 128 plus signal
                // number 2.
                return 130;
            }
            finally
            {
                // CancelKeyPress is a static event that outlives this action. The handler comes
                // off here, before the `using` disposes the token source, so a later Ctrl+C can't
                // call Cancel on a disposed object.
                Console.CancelKeyPress -= stop;
            }
        }));

        var quiet = new Option<bool>("--quiet") { Description = "Print nothing; answer by the exit code only." };
        var statusSource = new Option<string?>("--source") { Description = "Folder of the content sources." };
        var statusOut = new Option<string?>("--out") { Description = "Built content folder (default: content/build)." };
        var status = new Command("status", "Exit 0 when the built content is up to date with its sources, 1 otherwise.") { quiet, statusSource, statusOut };
        status.SetAction(parse => Run(() =>
        {
            var paths = Paths(parse.GetValue(statusSource), parse.GetValue(statusOut));
            var (upToDate, reason) = ContentStatus.CheckAsync(paths, new ProcessToolRunner(), SceneFonts.System, CancellationToken.None).GetAwaiter().GetResult();
            if (!parse.GetValue(quiet))
            {
                Console.WriteLine(reason);
            }
            return upToDate ? 0 : 1;
        }, parse.GetValue(quiet)));

        content.Subcommands.Add(build);
        content.Subcommands.Add(status);
        yield return content;
    }

    private static ContentPaths Paths(string? source, string? outDir)
    {
        // An explicit --source wins; then the search starts from the current directory, and last
        // from the program's own folder.
        string src = source ?? ContentPaths.FindSource(Directory.GetCurrentDirectory())
            ?? ContentPaths.FindSource(AppContext.BaseDirectory)
            ?? throw new ContentException("no content/ folder found here or above; pass --source");
        // The default output sits inside the source folder: --source demo builds into demo/build.
        // A relative --out is resolved against the current directory, not against the source.
        return new ContentPaths(Path.GetFullPath(src), Path.GetFullPath(outDir ?? Path.Combine(src, "build")));
    }

    private static int Run(Func<int> action, bool quiet = false)
    {
        try
        {
            return action();
        }
        catch (ContentException e)
        {
            if (!quiet)
            {
                foreach (var error in e.Errors)
                {
                    Console.Error.WriteLine("error: " + error);
                }
            }
            // With --quiet a failed check gives 1, the same as out-of-date content, so a script
            // sees only 0 or 1 from these paths. Without it, 2 tells an error apart from a stale
            // build.
            return quiet ? 1 : 2;
        }
    }
}
