/*
 * Shows the panels page of the UI showcase in a desktop window. The action reads the capture
 * options, then Run checks the language and size, opens the host and lets its start-up callback
 * register the game conditions and build the page. Refused input gives exit code 2 before a window
 * opens; otherwise the host's result is the exit code.
 */
using System.CommandLine;
using System.Globalization;
using Quillon.App.Showcase;
using Quillon.Platform.Desktop;
namespace Quillon.App.Commands;

/// <summary>`showcase-panels`: the panels page of the showcase in a window (keyboard, controller and mouse).</summary>
public sealed class ShowcasePanelsCommand : ICommandProvider
{
    public IEnumerable<Command> CreateCommands()
    {
        // The default capture condition is one of the game's own, which is why Run registers
        // GameConditions with the engine.
        var capture = new CaptureOptions(Quillon.Game.GameConditions.PANEL_SHOWN);
        var size = new Option<string>("--size") { Description = "Window size in pixels, WIDTHxHEIGHT.", DefaultValueFactory = _ => "1280x720" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Use this folder for the log instead of the user's data directory." };
        var language = new Option<string?>("--language") { Description = "Start in this language: " + string.Join(", ", ShowcasePanels.LANGUAGES) + "." };
        var command = new Command("showcase-panels", "Show the panels page of the UI showcase: two menu panels with every kind of control, prompts and pop-ups. Arrows move, Return submits, Escape goes back, Delete restores the defaults.")
        {
            size, dataDir, language,
        };
        capture.AddTo(command);
        command.SetAction(r =>
        {
            if (capture.ReadOrReport(r) is not { } settings)
            {
                return 2;
            }
            return Run(settings, r.GetValue(size) ?? "1280x720", r.GetValue(dataDir), r.GetValue(language));
        });
        yield return command;
    }

    private static int Run(CaptureOptions.Settings settings, string size, string? dataDir, string? language)
    {
        // A missing --language passes as null to ShowcasePanels.Build; any other value has to
        // match an entry of the list exactly, case included.
        if (language != null && !ShowcasePanels.LANGUAGES.Contains(language))
        {
            Console.Error.WriteLine("--language must be one of " + string.Join(", ", ShowcasePanels.LANGUAGES) + "; got '" + language + "'.");
            return 2;
        }
        if (!WindowSize.TryParse(size, out var width, out var height))
        {
            Console.Error.WriteLine(WindowSize.Error(size));
            return 2;
        }
        var host = new DesktopHost(new DesktopHostOptions
        {
            Title = "Quillon UI showcase: panels",
            Width = width,
            Height = height,
            MaxFrames = settings.MaxFrames,
            TimeoutSeconds = settings.TimeoutSeconds,
            Captures = settings.Captures,
            PersistentDataPath = dataDir,
            RendererFactory = () => new RaylibRenderer(),
            InputFactory = renderer => new RaylibInput(renderer.ScreenToCanvas),
        });
        return host.Run(engine =>
        {
            Quillon.Game.GameConditions.Register(engine);
            ShowcasePanels.Build(engine, language, PromptsFolder());
        });
    }

    /// <summary>
    /// Gives the prompts folder beside the program, or null when there is none, so Build is not
    /// handed a path that does not exist.
    /// </summary>
    private static string? PromptsFolder()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "assets", "prompts");
        return Directory.Exists(beside) ? beside : null;
    }
}
