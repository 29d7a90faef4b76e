using System.CommandLine;

namespace Quillon.App.Commands;

/// <summary>`play`: the game in a window (also what runs without a subcommand).</summary>
public sealed class PlayCommands : ICommandProvider
{
    public IEnumerable<Command> CreateCommands()
    {
        var capture = new CaptureOptions(defaultCondition: null);
        var dataDir = new Option<string?>("--data-dir") { Description = "Use this folder for saves and the log instead of the user's data directory." };
        var desktop = new Option<bool>("--desktop-layout") { Description = "Use the keyboard-and-controller layout instead of the touch layout (mouse clicks act as touches)." };
        var play = new Command("play", "Play the game in a desktop window.") { dataDir, desktop };
        foreach (var option in capture.All)
        {
            play.Options.Add(option);
        }
        play.SetAction(r =>
        {
            if (capture.Read(r, out var error) is not { } settings)
            {
                Console.Error.WriteLine(error);
                return 2;
            }
            return GameLauncher.Run(settings, r.GetValue(dataDir), r.GetValue(desktop));
        });
        yield return play;
    }
}
