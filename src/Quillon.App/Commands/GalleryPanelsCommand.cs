/*
 * Offers a command that opens a desktop window on a gallery page of menu panels and can save its
 * last frame as a PNG. CreateCommands declares the options and passes their parsed values to Run,
 * which checks the language, the size and the frame count in that order. The first bad value
 * prints a message to standard error and returns 2 before a window is created. Otherwise the host
 * gets a callback that builds the page, and the host's result becomes the exit code.
 */
using System.CommandLine;
using System.Globalization;
using Quillon.App.Gallery;
using Quillon.Platform;

namespace Quillon.App.Commands;

/// <summary>`gallery-panels`: the panels page of the gallery in a window (keyboard, controller and mouse).</summary>
public sealed class GalleryPanelsCommand : ICommandProvider
{
    public IEnumerable<Command> CreateCommands()
    {
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the last frame to this path (with --frames)." };
        var frames = new Option<int>("--frames") { Description = "Render this many frames, then exit (0: until the window closes; 60 with --screenshot)." };
        var size = new Option<string>("--size") { Description = "Window size in pixels, WIDTHxHEIGHT.", DefaultValueFactory = _ => "1280x720" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Use this folder for the log instead of the user's data directory." };
        var language = new Option<string?>("--language") { Description = "Start in this language: " + string.Join(", ", GalleryPanels.LANGUAGES) + "." };
        var command = new Command("gallery-panels", "Show the panels page of the UI gallery: two menu panels with every kind of control, prompts and pop-ups. Arrows move, Return submits, Escape goes back, Delete restores the defaults.")
        {
            screenshot, frames, size, dataDir, language,
        };
        // The fallback for a null size repeats the default of --size, so change both together.
        command.SetAction(r => Run(r.GetValue(screenshot), r.GetValue(frames), r.GetValue(size) ?? "1280x720", r.GetValue(dataDir), r.GetValue(language)));
        yield return command;
    }

    private static int Run(string? screenshot, int frames, string size, string? dataDir, string? language)
    {
        if (language != null && !GalleryPanels.LANGUAGES.Contains(language))
        {
            Console.Error.WriteLine("--language must be one of " + string.Join(", ", GalleryPanels.LANGUAGES) + "; got '" + language + "'.");
            return 2;
        }
        // "1920x1080" and "1920X1080" both give two parts; "1920" gives one and "1x2x3" three, and
        // those are refused.
        var parts = size.Split('x', 'X');
        // NumberStyles.None admits digits only, so a sign or a blank fails, and so does a number
        // too large for an int. The length test must stay first, because parts[1] is read after
        // it.
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            || width is < 320 or > 7680 || height is < 240 or > 4320)
        {
            Console.Error.WriteLine("--size must be WIDTHxHEIGHT with a width from 320 to 7680 and a height from 240 to 4320, for example 1920x1080; got '" + size + "'.");
            return 2;
        }
        if (frames < 0)
        {
            Console.Error.WriteLine("--frames must be 0 or more.");
            return 2;
        }
        // A frame count of 0 means no end, which leaves no last frame to save. MaxFrames and
        // ScreenshotFrame below take the same number, so the picture is that of the final frame.
        if (screenshot != null && frames == 0)
        {
            frames = 60;
        }
        var host = new DesktopHost(new DesktopHostOptions
        {
            Title = "Quillon UI gallery: panels",
            Width = width,
            Height = height,
            MaxFrames = frames,
            ScreenshotPath = screenshot,
            ScreenshotFrame = frames,
            PersistentDataPath = dataDir,
            RendererFactory = () => new RaylibRenderer(),
            InputFactory = renderer => new RaylibInput(renderer.ScreenToCanvas),
        });
        return host.Run(engine => GalleryPanels.Build(engine, language, PromptsFolder()));
    }

    /// <summary>
    /// Looks beside the program rather than in the working directory; Build receives null when the
    /// folder is absent.
    /// </summary>
    private static string? PromptsFolder()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "assets", "prompts");
        return Directory.Exists(beside) ? beside : null;
    }
}
