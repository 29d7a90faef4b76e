using System.CommandLine;

namespace Quillon.App.Commands;

/// <summary>`play`: the game in a window (also what runs without a subcommand).</summary>
public sealed class PlayCommands : ICommandProvider
{
    public IEnumerable<Command> CreateCommands()
    {
        var frames = new Option<int>("--frames") { Description = "Stop after this many frames (0: until the window closes)." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the last frame (or of --screenshot-frame) to this path." };
        var shotFrame = new Option<int>("--screenshot-frame") { Description = "The frame to capture with --screenshot." };
        var dataDir = new Option<string?>("--data-dir") { Description = "Use this folder for saves and the log instead of the user's data directory." };
        var desktop = new Option<bool>("--desktop-layout") { Description = "Use the keyboard-and-controller layout instead of the touch layout (mouse clicks act as touches)." };
        var play = new Command("play", "Play the game in a desktop window.") { frames, screenshot, shotFrame, dataDir, desktop };
        play.SetAction(r => GameLauncher.Run(r.GetValue(frames), r.GetValue(screenshot), r.GetValue(shotFrame), r.GetValue(dataDir), r.GetValue(desktop)));
        yield return play;
    }
}
