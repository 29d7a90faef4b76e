using System.CommandLine;
using Quillon.App.Commands;
namespace Quillon.App;

public static class Program
{
    public static int Main(string[] args)
    {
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
        return typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(ICommandProvider).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .OrderBy(t => t.Name, StringComparer.Ordinal)
            .Select(t => (ICommandProvider)Activator.CreateInstance(t)!);
    }
}
