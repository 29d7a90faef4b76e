using System.CommandLine;
using System.Globalization;
using Quillon.Platform;

namespace Quillon.App.Commands;

/// <summary>`gallery`: every UI element and control state in a window.</summary>
public sealed class GalleryCommands : ICommandProvider
{
    public IEnumerable<Command> CreateCommands()
    {
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the last frame to this path (with --frames)." };
        var frames = new Option<int>("--frames") { Description = "Render this many frames, then exit (0: until the window closes; 3 with --screenshot)." };
        var size = new Option<string>("--size") { Description = "Window size in pixels, WIDTHxHEIGHT.", DefaultValueFactory = _ => "1280x720" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Use this folder for the log instead of the user's data directory." };
        var gallery = new Command("gallery", "Show the UI gallery: images, texts in several languages, controls in each state, scroll views, layouts and animations.")
        {
            screenshot, frames, size, dataDir,
        };
        gallery.SetAction(r => Run(r.GetValue(screenshot), r.GetValue(frames), r.GetValue(size) ?? "1280x720", r.GetValue(dataDir)));
        yield return gallery;
    }

    private static int Run(string? screenshot, int frames, string size, string? dataDir)
    {
        if (!TryParseSize(size, out var width, out var height))
        {
            Console.Error.WriteLine("--size must be WIDTHxHEIGHT with each side from 320 to 7680, for example 1920x1080; got '" + size + "'.");
            return 2;
        }
        if (frames < 0)
        {
            Console.Error.WriteLine("--frames must be 0 or more.");
            return 2;
        }
        if (screenshot != null && frames == 0)
        {
            frames = 3;
        }
        GalleryParts? parts = null;
        var host = new DesktopHost(new DesktopHostOptions
        {
            Title = "Quillon UI gallery",
            Width = width,
            Height = height,
            MaxFrames = frames,
            ScreenshotPath = screenshot,
            ScreenshotFrame = frames,
            PersistentDataPath = dataDir,
            RendererFactory = () => new RaylibRenderer(),
            InputFactory = renderer => new RaylibInput(renderer.ScreenToCanvas),
            AfterFrameDrawn = (frame, _) =>
            {
                if (frame == 1)
                {
                    parts?.ApplyPreviewStates();
                }
            },
        });
        return host.Run(engine =>
        {
            parts = GalleryScene.Build(engine);
        });
    }

    private static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 320 and <= 7680 && height is >= 240 and <= 4320;
    }
}

/// <summary>The gallery scene with the program's own assets (a button prompt picture as the sample sprite).</summary>
public static class GalleryScene
{
    public static GalleryParts Build(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return UIGallery.Build(engine, FindSprite());
    }

    private static string? FindSprite()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "prompts", "playstation", "cross.png");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
