/*
 * Runs the UI showcase either as a window or, with --bench, as two timed runs. The action chooses:
 * RunBench hands over to ShowcaseBench, while Run opens a DesktopHost on ShowcaseScene and defines
 * the readiness condition that CaptureOptions was given as its default. Both refuse bad input with
 * exit code 2 before a window opens.
 */
using System.CommandLine;
using System.Globalization;
using Quillon.Framework.Widgets;
using Quillon.Platform.Desktop;
namespace Quillon.App.Commands;

/// <summary>`showcase`: every UI element and control state in a window.</summary>
public sealed class ShowcaseCommands : ICommandProvider
{
    public IEnumerable<Command> CreateCommands()
    {
        var capture = new CaptureOptions(SHOWCASE_READY);
        var size = new Option<string>("--size") { Description = "Window size in pixels, WIDTHxHEIGHT.", DefaultValueFactory = _ => "1280x720" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Use this folder for the log instead of the user's data directory." };
        var language = new Option<string?>("--language") { Description = "Start in this language: en, fr, de, es or ar." };
        var bench = new Option<bool>("--bench") { Description = "Measure: draw the showcase for --frames frames (default 600) changing the language every 25 frames, with and without multisampling, and report the times." };
        var msaa = new Option<bool>("--msaa") { Description = "Open the window with 4x multisampling (off by default: the UI does not need it and software GL pays for it in fill rate)." };
        var showcase = new Command("showcase", "Show the UI showcase: images, texts in several languages, controls in each state, scroll views, layouts and animations.")
        {
            size, dataDir, language, bench, msaa,
        };
        capture.AddTo(showcase);
        showcase.SetAction(r =>
        {
            // Decided before ReadOrReport, so a bench run takes only the frame count from the
            // capture options and does not go through their checks.
            if (r.GetValue(bench))
            {
                return RunBench(r.GetValue(capture.Frames), r.GetValue(size) ?? "1920x1080", r.GetValue(dataDir));
            }
            if (capture.ReadOrReport(r) is not { } settings)
            {
                return 2;
            }
            return Run(settings, r.GetValue(size) ?? "1280x720", r.GetValue(dataDir), r.GetValue(language), r.GetValue(msaa));
        });
        yield return showcase;
    }

    /// <summary>The condition that holds once a frame with the controls' preview states was drawn.</summary>
    public const string SHOWCASE_READY = "showcase ready";

    private static int Run(CaptureOptions.Settings settings, string size, string? dataDir, string? language, bool multisampling)
    {
        // Null means --language was left out, which passes here and makes ShowcaseScene.Build
        // start in en; an empty text is refused.
        if (language != null && !ShowcaseScene.LANGUAGES.Contains(language))
        {
            Console.Error.WriteLine("--language must be one of " + string.Join(", ", ShowcaseScene.LANGUAGES) + "; got '" + language + "'.");
            return 2;
        }
        if (!WindowSize.TryParse(size, out var width, out var height))
        {
            Console.Error.WriteLine(WindowSize.Error(size));
            return 2;
        }
        ShowcaseParts? parts = null;
        // Frame after which the preview states were applied; -1 stands for not yet. Once it is 1,
        // the readiness condition holds from frame count 2 on.
        var previewsAt = -1L;
        var host = new DesktopHost(new DesktopHostOptions
        {
            Title = "Quillon UI showcase",
            Width = width,
            Height = height,
            MaxFrames = settings.MaxFrames,
            TimeoutSeconds = settings.TimeoutSeconds,
            Captures = settings.Captures,
            PersistentDataPath = dataDir,
            Multisampling = multisampling,
            RendererFactory = () => new RaylibRenderer(),
            InputFactory = renderer => new RaylibInput(renderer.ScreenToCanvas),
            AfterFrameDrawn = (frame, _) =>
            {
                if (frame == 1)
                {
                    parts?.ApplyPreviewStates();
                    previewsAt = frame;
                }
            },
        });
        // The callback passed here assigns parts before the first frame is drawn, so
        // AfterFrameDrawn finds it when it applies the states.
        return host.Run(engine =>
        {
            parts = ShowcaseScene.Build(engine, language);
            // The states are set after the first frame: the next drawn frame is the first to show them.
            engine.Conditions.Define(SHOWCASE_READY, () => previewsAt > 0 && engine.Time.FrameCount > previewsAt);
        });
    }

    private static int RunBench(int frames, string size, string? dataDir)
    {
        // One message covers both inputs. 0 frames is allowed because it selects the default of
        // 600 below.
        if (!WindowSize.TryParse(size, out var width, out var height) || frames < 0)
        {
            Console.Error.WriteLine("--size must be WIDTHxHEIGHT and --frames 0 or more.");
            return 2;
        }
        var n = frames == 0 ? 600 : frames;
        // Raylib adds window flags to those of an earlier window, so the plain window comes first.
        var without = ShowcaseBench.Run(width, height, n, dataDir, multisampling: false);
        var withMsaa = ShowcaseBench.Run(width, height, n, dataDir, multisampling: true);
        // Both runs take place even if the first fails; the first non-zero code is returned, so 0
        // and 1 give 1.
        return without != 0 ? without : withMsaa;
    }
}
