/*
 * Declares the play command, checks its input and starts the game through GameLauncher.Run, whose
 * result becomes the exit code. Capture options and the pack source are checked first, and a
 * refusal of either returns 2 before the launcher is called.
 */
using System.CommandLine;

namespace Quillon.App.Commands;

/// <summary>`play`: the game in a window (also what runs without a subcommand).</summary>
public sealed class PlayCommands : ICommandProvider
{
    /// <summary>The subcommand's name.</summary>
    public const string NAME = "play";

    public IEnumerable<Command> CreateCommands()
    {
        var capture = new CaptureOptions(defaultCondition: null);
        var dataDir = new Option<string?>("--data-dir") { Description = "Use this folder for saves and the log instead of the user's data directory." };
        var desktop = new Option<bool>("--desktop-layout") { Description = "Use the keyboard-and-controller layout instead of the touch layout (mouse clicks act as touches)." };
        var packsFrom = new Option<string?>("--packs-from") { Description = "Fetch the story's video packs from this http or https address or folder (default: the options' pack source, else the bundled packs)." };
        var metered = new Option<bool>("--metered") { Description = "Treat the connection as metered: ask before packs download over it." };
        var debug = new Option<bool>("--debug") { Description = "Turn on the developer overlay: F1 jumps to a chapter or scene, F2 shows the players and the story's variables." };
        var watch = new Option<string?>("--watch") { Description = "With --debug: the variables F2 shows, by name, separated by commas (default: those the current chapter uses)." };
        var play = new Command(NAME, "Play the game in a desktop window.") { dataDir, desktop, packsFrom, metered, debug, watch };
        capture.AddTo(play);
        play.SetAction(r =>
        {
            if (capture.ReadOrReport(r) is not { } settings)
            {
                return 2;
            }
            var packs = r.GetValue(packsFrom);
            // A trial build of the source: a malformed --packs-from shows as an ArgumentException
            // here. The object is disposed if it can be, and the launcher receives the text.
            // Leaving the option out passes null, and a null result is simply skipped.
            try
            {
                (Quillon.Platform.Delivery.PackDeliverySettings.SourceFrom(packs) as IDisposable)?.Dispose();
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine("play --packs-from: " + e.Message);
                return 2;
            }
            // Splits on commas, trims and drops empty parts: "a, b,,c" gives a, b and c. Without
            // --watch the value stays null, which differs from the empty array that "," gives.
            var watched = r.GetValue(watch)?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            return GameLauncher.Run(settings, r.GetValue(dataDir), r.GetValue(desktop), packs, r.GetValue(metered), r.GetValue(debug), watched);
        });
        yield return play;
    }
}
