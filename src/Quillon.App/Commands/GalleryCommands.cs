/*
 * Shows the UI gallery in a window, or with --bench measures how fast it draws. The action picks
 * one of two paths: Run checks the options, opens one window and can save a picture, while
 * RunBench calls GalleryBench twice, without and then with multisampling. Both parse the window
 * size through TryParseSize and return 2 for bad input before opening a window.
 */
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
        var language = new Option<string?>("--language") { Description = "Start in this language: en, fr, de, es or ar." };
        var bench = new Option<bool>("--bench") { Description = "Measure: draw the gallery for --frames frames (default 600) changing the language every 25 frames, with and without multisampling, and report the times." };
        var msaa = new Option<bool>("--msaa") { Description = "Open the window with 4x multisampling (off by default: the UI does not need it and software GL pays for it in fill rate)." };
        var gallery = new Command("gallery", "Show the UI gallery: images, texts in several languages, controls in each state, scroll views, layouts and animations.")
        {
            screenshot, frames, size, dataDir, language, bench, msaa,
        };
        // The bench path takes only the frame count, size and data folder; --screenshot,
        // --language and --msaa are not passed on, since it measures both multisampling settings
        // itself.
        gallery.SetAction(r => r.GetValue(bench)
            ? RunBench(r.GetValue(frames), r.GetValue(size) ?? "1920x1080", r.GetValue(dataDir))
            : Run(r.GetValue(screenshot), r.GetValue(frames), r.GetValue(size) ?? "1280x720", r.GetValue(dataDir), r.GetValue(language), r.GetValue(msaa)));
        yield return gallery;
    }

    private static int Run(string? screenshot, int frames, string size, string? dataDir, string? language, bool multisampling)
    {
        if (language != null && !GalleryScene.LANGUAGES.Contains(language))
        {
            Console.Error.WriteLine("--language must be one of " + string.Join(", ", GalleryScene.LANGUAGES) + "; got '" + language + "'.");
            return 2;
        }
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
        // The picture is taken at the last frame, and 0 means there is no last one, so a
        // screenshot without --frames gets a limit of 3. A given count stays: --frames 10 saves
        // frame 10.
        if (screenshot != null && frames == 0)
        {
            frames = 3;
        }
        // Shared by two callbacks: the start callback passed to host.Run fills it, and
        // AfterFrameDrawn reads it. It is declared out here so both lambdas capture the same
        // variable, and it stays null until the gallery is built.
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
            Multisampling = multisampling,
            RendererFactory = () => new RaylibRenderer(),
            InputFactory = renderer => new RaylibInput(renderer.ScreenToCanvas),
            AfterFrameDrawn = (frame, _) =>
            {
                // Applied once, after frame 1 has been drawn, so the preview states can show only
                // from the next frame on. The default three-frame screenshot therefore includes
                // them, while --frames 1 takes its picture without them.
                if (frame == 1)
                {
                    parts?.ApplyPreviewStates();
                }
            },
        });
        return host.Run(engine =>
        {
            parts = GalleryScene.Build(engine, language);
        });
    }

    private static int RunBench(int frames, string size, string? dataDir)
    {
        if (!TryParseSize(size, out var width, out var height) || frames < 0)
        {
            Console.Error.WriteLine("--size must be WIDTHxHEIGHT and --frames 0 or more.");
            return 2;
        }
        // 0 can't mean "until the window closes" here, as a measurement needs an end, so it
        // becomes 600 frames for each of the two runs.
        var n = frames == 0 ? 600 : frames;
        // Raylib adds window flags to those of an earlier window, so the plain window comes first.
        var without = GalleryBench.Run(width, height, n, dataDir, multisampling: false);
        var withMsaa = GalleryBench.Run(width, height, n, dataDir, multisampling: true);
        // Both runs take place even if the first fails. The first non-zero code is returned: 0 and
        // 2 give 2, and only 0 and 0 give 0.
        return without != 0 ? without : withMsaa;
    }

    /// <summary>
    /// Accepts two plain whole numbers around one x or X, such as 1280x720 or 1280X720.
    /// NumberStyles.None refuses signs, spaces and separators, so "-1280x720" and "1280 x 720"
    /// fail, as does a number too large for an int. After a false result the out values may be
    /// partly filled, so callers use them only on true.
    /// </summary>
    private static bool TryParseSize(string text, out int width, out int height)
    {
        // Both are set up front because the && chain can stop before either TryParse has assigned
        // its out parameter.
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 320 and <= 7680 && height is >= 240 and <= 4320;
    }
}
