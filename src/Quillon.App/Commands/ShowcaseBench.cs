/*
 * Measures drawing times by hooking into the host after each drawn frame. Run builds the showcase,
 * lets the warm-up frames pass, then sorts each later frame into the ordinary samples or those
 * taken right after a language change. The callback shares its state with Run through captured
 * locals: a change made at the end of one call is booked by the next call through switchPending.
 * When the host returns, Run prints the figures, with Stats turning a list of seconds into
 * milliseconds.
 */
using System.Diagnostics;
using System.Globalization;
using Quillon.Framework.Widgets;
using Quillon.Localization;
using Quillon.Platform.Desktop;
namespace Quillon.App.Commands;

/// <summary>
/// `showcase --bench`: draws the showcase in a window for a number of frames and reports the time of
/// the canvas draw (from the start of the canvas to the GPU having finished it), the whole frame,
/// and the frames in which the language changes with every text of the showcase laid out again.
/// </summary>
internal static class ShowcaseBench
{
    private const int WARM_UP_FRAMES = 60;
    private const int SWITCH_EVERY = 25;

    public static int Run(int width, int height, int frames, string? dataDir, bool multisampling)
    {
        RaylibRenderer? renderer = null;
        ShowcaseParts? parts = null;
        var canvas = new List<double>();
        var whole = new List<double>();
        // This list and the next three run in step: entry i of each belongs to change i. The call
        // time and language are added when the change is made, the draw time and layout count one
        // frame later.
        var switchCalls = new List<double>();
        var switchDraws = new List<double>();
        var switchLanguages = new List<string>();
        var layoutsPerSwitch = new List<int>();
        var firstFrame = 0.0;
        var clock = Stopwatch.StartNew();
        var lastFrameEnd = 0.0;
        var switchPending = false;
        var layoutsBefore = 0;
        var languageIndex = 0;
        var glyphs = 0;
        var host = new DesktopHost(new DesktopHostOptions
        {
            Title = "Quillon UI showcase bench",
            Width = width,
            Height = height,
            TargetFps = 0,
            Multisampling = multisampling,
            MaxFrames = WARM_UP_FRAMES + frames,
            PersistentDataPath = dataDir,
            RendererFactory = () => renderer = new RaylibRenderer { WaitForGpu = true },
            InputFactory = r => new RaylibInput(r.ScreenToCanvas),
            AfterFrameDrawn = (frame, _) =>
            {
                // Taken before the callback's own work, while lastFrameEnd is taken after it, so
                // the time spent here on bookkeeping and changing language stays out of the
                // whole-frame samples.
                var now = clock.Elapsed.TotalSeconds;
                var drawn = renderer!.LastCanvasSeconds;
                if (frame == 1)
                {
                    firstFrame = drawn;
                    parts!.ApplyPreviewStates();
                }
                // The frame after a change goes to the switch lists only, so its extra layout work
                // does not skew the ordinary samples.
                if (switchPending)
                {
                    switchDraws.Add(drawn);
                    layoutsPerSwitch.Add(parts!.Texts.Sum(t => t.LayoutCount) - layoutsBefore);
                    switchPending = false;
                }
                else if (frame > WARM_UP_FRAMES)
                {
                    canvas.Add(drawn);
                    whole.Add(now - lastFrameEnd);
                }
                // With 600 frames the changes fall on frames 85, 110 and so on up to 635, which
                // makes 23 and leaves 577 ordinary samples. Frame 660 is left out because it is
                // the last one and no frame would follow to time its change.
                if (frame > WARM_UP_FRAMES && (frame - WARM_UP_FRAMES) % SWITCH_EVERY == 0 && frame < WARM_UP_FRAMES + frames)
                {
                    // The next frame draws with a new language and every text laid out again.
                    layoutsBefore = parts!.Texts.Sum(t => t.LayoutCount);
                    var start = Stopwatch.GetTimestamp();
                    languageIndex = (languageIndex + 1) % ShowcaseScene.LANGUAGES.Length;
                    LocalizationSystem.Instance!.CurrentLanguage = ShowcaseScene.LANGUAGES[languageIndex];
                    switchLanguages.Add(ShowcaseScene.LANGUAGES[languageIndex]);
                    foreach (var t in parts.Texts)
                    {
                        t.MarkDirty();
                    }
                    // Covers setting the language and marking the texts dirty; the drawing is
                    // timed apart, in the next frame.
                    switchCalls.Add(Stopwatch.GetElapsedTime(start).TotalSeconds);
                    switchPending = true;
                }
                if (frame == WARM_UP_FRAMES)
                {
                    // Glyphs are counted once, at the end of the warm-up and before the first
                    // change, with inactive texts counted as 0.
                    glyphs = parts!.Texts.Sum(t => t.IsActiveAndEnabled ? t.Layout.Glyphs.Count : 0);
                }
                lastFrameEnd = clock.Elapsed.TotalSeconds;
            },
        });
        var exit = host.Run(engine => parts = ShowcaseScene.Build(engine));
        if (exit != 0 || canvas.Count == 0)
        {
            Console.Error.WriteLine("The showcase bench did not run (exit code " + exit + ").");
            // A run that ended with 0 but gave no samples, such as one that stopped within the
            // warm-up, still returns 1.
            return exit == 0 ? 1 : exit;
        }
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "Showcase {0}x{1}, {6}: {2} texts, {3} glyphs, {4} frames measured after {5} warm-up frames",
            width, height, parts!.Texts.Count, glyphs, canvas.Count, WARM_UP_FRAMES, multisampling ? "4x multisampling" : "no multisampling"));
        Console.WriteLine(string.Format(inv, "  first frame (atlases built): {0:F1} ms", firstFrame * 1000));
        Console.WriteLine("  canvas draw, GPU finished: " + Stats(canvas));
        Console.WriteLine("  whole frame (update, draw, present): " + Stats(whole));
        Console.WriteLine(string.Format(inv, "  language change: {0} changes, {1:F0} texts laid out again in each", switchCalls.Count, layoutsPerSwitch.Count > 0 ? layoutsPerSwitch.Average() : 0));
        Console.WriteLine("    change call (localised texts refreshed): " + Stats(switchCalls));
        Console.WriteLine("    canvas draw of the frame after it (all texts laid out again): " + Stats(switchDraws));
        if (switchDraws.Count > 0)
        {
            // Finds the position of the first change to each language. Changes start with fr, as
            // en is index 0, so in fr, de, es, ar, en, fr the firsts are 0 to 4 and the later ones
            // begin at 5.
            var firsts = switchLanguages.Select((l, i) => (l, i)).GroupBy(p => p.l).Select(g => g.First().i).ToHashSet();
            var later = switchDraws.Where((_, i) => !firsts.Contains(i)).ToList();
            var slowest = switchDraws.IndexOf(switchDraws.Max());
            Console.WriteLine(string.Format(inv, "    first change to each language: {0}", string.Join(", ", firsts.Order().Select(i => switchLanguages[i] + " " + (switchDraws[i] * 1000).ToString("F1", inv) + " ms"))));
            Console.WriteLine("    later changes: " + Stats(later));
            Console.WriteLine(string.Format(inv, "    slowest: to {0}, change {1}", switchLanguages[slowest], slowest + 1));
        }
        return 0;
    }

    private static string Stats(List<double> seconds)
    {
        if (seconds.Count == 0)
        {
            return "none";
        }
        var sorted = seconds.Order().ToArray();
        // Picks a sample without interpolating: with 10 values the median is sorted[5] and p95 is
        // sorted[9], the same as the maximum.
        double At(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))] * 1000;
        return string.Format(CultureInfo.InvariantCulture, "median {0:F2} ms, p95 {1:F2} ms, max {2:F2} ms (n = {3})", At(0.5), At(0.95), sorted[^1] * 1000, sorted.Length);
    }
}
