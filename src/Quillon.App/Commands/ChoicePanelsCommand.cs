using System.CommandLine;
using Quillon.Game;
using Quillon.Platform;

namespace Quillon.App.Commands;

/// <summary>`choice-panels`: one of the game's choice panels (or the overlays) over a backdrop, with sample choices.</summary>
public sealed class ChoicePanelsCommand : ICommandProvider
{
    public const string OVERLAYS = "Overlays";

    public IEnumerable<Command> CreateCommands()
    {
        var panel = new Option<string>("--panel")
        {
            Description = "The panel to show: " + string.Join(", ", ChoicePanelPreview.PANELS) + ", or " + OVERLAYS + ".",
            DefaultValueFactory = _ => ChoicePanelTemplates.DEFAULT_PANEL,
        };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the last frame to this path (with --frames)." };
        var frames = new Option<int>("--frames") { Description = "Render this many frames, then exit (0: until the window closes; 90 with --screenshot)." };
        var dataDir = new Option<string?>("--data-dir") { Description = "Use this folder for the log instead of the user's data directory." };
        var command = new Command("choice-panels", "Show a choice panel of the game with sample choices over a backdrop (arrows move, Return presses).")
        {
            panel, screenshot, frames, dataDir,
        };
        command.SetAction(r => Run(r.GetValue(panel)!, r.GetValue(screenshot), r.GetValue(frames), r.GetValue(dataDir)));
        yield return command;
    }

    private static int Run(string panel, string? screenshot, int frames, string? dataDir)
    {
        if (panel != OVERLAYS && !ChoicePanelPreview.PANELS.Contains(panel))
        {
            Console.Error.WriteLine("--panel must be one of " + string.Join(", ", ChoicePanelPreview.PANELS) + ", " + OVERLAYS + "; got '" + panel + "'.");
            return 2;
        }
        if (frames < 0)
        {
            Console.Error.WriteLine("--frames must be 0 or more.");
            return 2;
        }
        if (screenshot != null && frames == 0)
        {
            frames = 90;
        }
        var host = new DesktopHost(new DesktopHostOptions
        {
            Title = "Quillon choice panels: " + panel,
            Width = 1280,
            Height = 720,
            MaxFrames = frames,
            ScreenshotPath = screenshot,
            ScreenshotFrame = frames,
            PersistentDataPath = dataDir,
            ReadOnlyDataPath = GameLauncher.ContentFolder(),
            RendererFactory = () => new RaylibRenderer(),
            InputFactory = renderer => new RaylibInput(renderer.ScreenToCanvas),
        });
        return host.Run(engine =>
        {
            GameServices.Register(engine, Path.Combine(AppContext.BaseDirectory, "assets", "prompts"));
            if (panel == OVERLAYS)
            {
                ChoicePanelPreview.BuildOverlays(engine);
            }
            else
            {
                ChoicePanelPreview.Build(engine, panel);
            }
        });
    }
}
