/*
 * Opens a 1280x720 desktop window that shows one choice panel, or one overlay set, picked by
 * --panel. The command's action first turns the shared capture options into settings, then Run
 * checks the panel name, configures the host and builds the scene in the host's start callback.
 * Bad input ends with exit code 2 before a window is opened; otherwise the exit code is the
 * host's.
 */
using System.CommandLine;
using Quillon.Game;
using Quillon.Platform.Desktop;
namespace Quillon.App.Commands;

/// <summary>`choice-panels`: one of the game's choice panels (or the overlays) over a backdrop, with sample choices.</summary>
public sealed class ChoicePanelsCommand : ICommandProvider
{
    public IEnumerable<Command> CreateCommands()
    {
        var panel = new Option<string>("--panel")
        {
            Description = "The panel to show: " + string.Join(", ", ChoicePanelPreview.PANELS) + ", or the overlays: " + string.Join(", ", ChoicePanelPreview.OVERLAY_SETS) + ".",
            DefaultValueFactory = _ => GamePanels.DEFAULT,
        };
        // A --screenshot without --screenshot-when waits for this condition, unless the action
        // below passes another default for the run.
        var capture = new CaptureOptions(GameConditions.CHOICE_PANEL_SHOWN);
        var desktop = new Option<bool>("--desktop-layout") { Description = "Use the keyboard-and-controller layout instead of the touch layout." };
        var dataDir = new Option<string?>("--data-dir") { Description = "Use this folder for the log instead of the user's data directory." };
        var command = new Command("choice-panels", "Show a choice panel of the game with sample choices over a backdrop (arrows move, Return presses).")
        {
            panel, desktop, dataDir,
        };
        capture.AddTo(command);
        command.SetAction(r =>
        {
            // The overlays have no choice panel: their picture waits until nothing moves.
            var overlays = ChoicePanelPreview.OVERLAY_SETS.Contains(r.GetValue(panel) ?? "");
            // An explicit --screenshot-when still wins over the default passed here. For a panel,
            // null leaves the command's own default, CHOICE_PANEL_SHOWN, in force. ReadOrReport
            // has already written the message when it returns null, so only the exit code is left
            // to give.
            if (capture.ReadOrReport(r, overlays ? GameConditions.UI_SETTLED : null) is not { } settings)
            {
                return 2;
            }
            return Run(r.GetValue(panel)!, settings, r.GetValue(dataDir), r.GetValue(desktop));
        });
        yield return command;
    }

    private static int Run(string panel, CaptureOptions.Settings settings, string? dataDir, bool desktop)
    {
        // Worked out again from the name because it also decides which builder runs below. A name
        // in neither list is refused here, after the capture options were read, so a mistake in
        // those is reported first.
        var overlays = ChoicePanelPreview.OVERLAY_SETS.Contains(panel);
        if (!overlays && !ChoicePanelPreview.PANELS.Contains(panel))
        {
            Console.Error.WriteLine("--panel must be one of " + string.Join(", ", [.. ChoicePanelPreview.PANELS, .. ChoicePanelPreview.OVERLAY_SETS]) + "; got '" + panel + "'.");
            return 2;
        }
        var host = new DesktopHost(new DesktopHostOptions
        {
            Title = "Quillon choice panels: " + panel,
            Width = 1280,
            Height = 720,
            MaxFrames = settings.MaxFrames,
            TimeoutSeconds = settings.TimeoutSeconds,
            Captures = settings.Captures,
            PersistentDataPath = dataDir,
            ReadOnlyDataPath = GameLauncher.ContentFolder(),
            RendererFactory = () => new RaylibRenderer(),
            InputFactory = renderer => new RaylibInput(renderer.ScreenToCanvas),
        });
        return host.Run(engine =>
        {
            // A static switch, set before either builder runs so that the layout is already chosen
            // when the panel or overlay is created.
            Quillon.UI.MobileMode.IsActive = !desktop;
            GameServices.Register(engine, Path.Combine(AppContext.BaseDirectory, "assets", "prompts"));
            // Registers the game's conditions with this engine, since the captures refer to them
            // by name.
            GameConditions.Register(engine);
            if (overlays)
            {
                ChoicePanelPreview.BuildOverlays(engine, panel);
            }
            else
            {
                ChoicePanelPreview.Build(engine, panel);
            }
        });
    }
}
