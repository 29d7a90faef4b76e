/*
 * Builds the command line from the ICommandProvider classes of this assembly and runs it; without
 * a subcommand the root action starts the game, and the result of the invoked action becomes the
 * exit code of the process.
 */
using System.CommandLine;
using Quillon.App.Commands;
using Quillon.Platform.Desktop;
using Quillon.Platform.Media;
namespace Quillon.App;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] == PlayCommands.NAME)
        {
            // The game: its window's libraries, then FFmpeg's, load while the commands are set up.
            WindowPreparation.Begin(MediaPrefetch.LoadLibraries);
        }
        var root = BuildRootCommand();
        return root.Parse(args).Invoke();
    }

    public static RootCommand BuildRootCommand()
    {
        var root = new RootCommand("Quillon: an interactive film game and the tools to author it. Without a subcommand, plays the game.");
        foreach (var provider in DiscoverProviders())
        {
            foreach (var command in provider.CreateCommands())
            {
                root.Subcommands.Add(command);
            }
        }
        root.SetAction(_ => GameLauncher.Run());
        return root;
    }

    private static IEnumerable<ICommandProvider> DiscoverProviders()
    {
        // Ordinal order by type name keeps the order of the commands independent of reflection and
        // culture. A provider needs a public parameterless constructor, or CreateInstance throws
        // and no command runs.
        return typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(ICommandProvider).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .OrderBy(t => t.Name, StringComparer.Ordinal)
            .Select(t => (ICommandProvider)Activator.CreateInstance(t)!);
    }
}
