/*
 * Generates test clips with ffmpeg, plays them through a video sequence in a desktop window and
 * prints timing and cost figures. Run builds one Recorder, whose clock starts at once and gives
 * the time base for the pictures, the display grabs and the beeps heard. While the host runs,
 * BenchDriver opens each next clip during the current one, cuts when a clip finishes, and appends
 * measurements to the Recorder once per frame loop. Quitting after the last clip makes the host
 * return; only then does Run hand over the beep times and call Report, which computes everything
 * from the recorded lists.
 */
using System.Diagnostics;
using System.Globalization;
using Quillon.Framework;
using Quillon.Platform.Desktop;
using Quillon.Platform.Media;
using Quillon.Video;
namespace Quillon.App.Bench;

/// <summary>
/// Plays generated clips back to back through the two-player sequence in the window, paced in
/// real time, and reports the frame intervals at each cut against the regular ones, the sound to
/// picture offset after each cut, open-to-ready times, the CPU cost of 1080p playback against
/// the ffmpeg tool decoding the same clip, and peak memory.
/// </summary>
public static partial class SeamBench
{
    /// <summary>
    /// Keeps a dot as the decimal separator in ffmpeg arguments, folder names and parsed tool
    /// output, whatever the machine's locale.
    /// </summary>
    private static readonly CultureInfo _Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// The clips' sound beeps this long into every second: the first beep comes just after the cut,
    /// past the moment a fresh start leaves out to let the picture and the sound begin together.
    /// </summary>
    private const double BEEP_AT = 0.2;

    /// <summary>
    /// Returns the host's exit code, or 0 after a printed report. At least two clips are needed:
    /// odd positions are the 1080p ones, and the report looks up the first of those as its
    /// reference. A minutes value above 0 repeats the same files as a longer playlist.
    /// </summary>
    public static int Run(int clips, double seconds, string cacheDir, double minutes = 0)
    {
        // The folder name carries the settings that change a clip's content, so clips cached for
        // another length or beep position are not reused: 10 seconds gives "10s-beep200".
        cacheDir = Path.Combine(cacheDir, seconds.ToString("0.##", _Inv) + "s-beep" + (BEEP_AT * 1000).ToString("0", _Inv));
        var videos = Path.Combine(cacheDir, "Videos");
        Directory.CreateDirectory(videos);
        // Position 0 becomes c720_00 and position 1 c1080_01. The prefix matters beyond the name:
        // it selects the size to encode here and picks out the 1080p clips in the cost figures.
        var names = Enumerable.Range(0, clips).Select(i => (i % 2 == 0 ? "c720_" : "c1080_") + i.ToString("D2", _Inv)).ToArray();
        Console.WriteLine($"Making {clips} clips of {seconds} s (720p and 1080p alternating) in {videos} ...");
        Parallel.ForEach(names, new ParallelOptions { MaxDegreeOfParallelism = 4 }, name =>
        {
            var path = Path.Combine(videos, name + ".mp4");
            if (!File.Exists(path))
            {
                var size = name.StartsWith("c720", StringComparison.Ordinal) ? "1280x720" : "1920x1080";
                MakeClip(path, size, seconds);
            }
        });

        // The clock starts inside this constructor, after the clips are made, so encoding time is
        // in none of the recorded times.
        var recorder = new Recorder(Playlist(names, seconds, minutes)) { SoakMinutes = minutes };
        if (minutes > 0)
        {
            Console.WriteLine($"Soak: {recorder.Names.Length} cuts over {minutes} minutes; the working set is printed every minute.");
        }
        // The renderer factory also stores the renderer in the recorder, because the cost report
        // reads its canvas counts after the run.
        var host = new DesktopHost(new DesktopHostOptions
        {
            Title = "Quillon seam bench",
            Width = 1280,
            Height = 720,
            TargetFps = 60,
            PersistentDataPath = Path.Combine(cacheDir, "data"),
            ReadOnlyDataPath = cacheDir,
            RendererFactory = () => recorder.Renderer = new RaylibRenderer(),
        });
        // What the sink really plays, to set against the pictures (sound minus picture at each beep).
        using var monitor = MonitorRecorder.TryStart(recorder.Clock, out var noMonitor);
        recorder.NoMonitor = noMonitor;
        // What the display really shows, to time the pictures by (the frame loop hands them over earlier).
        using var screen = ScreenRecorder.TryStart(recorder.Clock, 1280, 720, out var noScreen);
        recorder.Screen = screen;
        recorder.NoScreen = noScreen;
        var exit = host.Run(engine =>
        {
            // Set before the scene is loaded, so that it is in place when the scene's code asks
            // for a player.
            engine.Platform.VideoPlayerFactory = () =>
            {
                var player = VideoScenes.CreatePlayer(engine, out var output);
                recorder.Outputs[player] = output;
                return player;
            };
            engine.Scenes.Register("Bench", _ =>
            {
                var seq = VideoScenes.BuildSequenceScreen(engine);
                // The driver's Start reads Recorder.Sequence, so both this assignment and the next
                // must be made before the engine starts the component.
                seq.GameObject.AddComponent<BenchDriver>().Recorder = recorder;
                recorder.Sequence = seq;
            });
            engine.Scenes.LoadScene("Bench");
        });
        // A failed run ends here without a report, as its measurements may stop partway.
        if (exit != 0)
        {
            return exit;
        }
        // Must come before Report, which matches these times to pictures. Without a monitor the
        // list is empty, and the offset column prints the reason kept in NoMonitor.
        recorder.Onsets = monitor?.Onsets ?? [];
        recorder.Report(Path.Combine(videos, names.First(n => n.StartsWith("c1080", StringComparison.Ordinal)) + ".mp4"));
        return 0;
    }

    /// <summary>
    /// Encodes one clip under a temporary name and renames it only when ffmpeg has succeeded. Run
    /// takes an existing file as finished, so an interrupted encode must not leave one under the
    /// final name.
    /// </summary>
    private static void MakeClip(string path, string size, double seconds)
    {
        var d = seconds.ToString(_Inv);
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        // The sine source beeps at the start of each second, and adelay moves that to 0.2, 1.2,
        // 2.2 s and so on, the media times AvSplit looks for. The delay makes the sound longer
        // than the picture; -shortest trims it again.
        foreach (var a in new[]
        {
            "-y", "-v", "error", "-f", "lavfi", "-i", $"testsrc2=size={size}:rate=30:duration={d}",
            "-f", "lavfi", "-i", $"sine=frequency=440:beep_factor=4:duration={d}:sample_rate=48000,adelay=delays={BEEP_AT * 1000:0}:all=1",
            "-vf", "scale=out_color_matrix=bt709:out_range=tv", "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p",
            "-colorspace", "bt709", "-color_primaries", "bt709", "-color_trc", "bt709", "-c:a", "aac", "-shortest", path + ".tmp.mp4",
        })
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        // Read to the end before waiting: ffmpeg would block on a full error pipe, and the wait
        // would then not return.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException("ffmpeg failed: " + err);
        }
        File.Move(path + ".tmp.mp4", path, overwrite: true);
    }

    internal sealed partial class Recorder(string[] names)
    {
        /// <summary>
        /// The playlist in playing order. The clip numbers in the other records are positions in
        /// this array, and a soak run repeats names in it.
        /// </summary>
        public readonly string[] Names = names;
        public readonly Dictionary<IVideoPlayer, EngineAudioStreamOutput> Outputs = new();
        /// <summary>
        /// When beeps were heard, in seconds on Clock, so they can be subtracted from picture times
        /// directly.
        /// </summary>
        public IReadOnlyList<double> Onsets = [];
        public string? NoMonitor;
        public ScreenRecorder? Screen;
        public string? NoScreen;
        public readonly Stopwatch Clock = Stopwatch.StartNew();
        /// <summary>
        /// One entry per new picture, in handover order: Time is the position in the clip, At the
        /// moment on Clock. OnScreen relies on the order, since the next entry ends the search for
        /// the one before.
        /// </summary>
        public readonly List<(int Clip, long Frame, double Time, double At)> Presented = new();
        /// <summary>Every frame loop: when, the active clip, its picture clock's and its output's media times (NaN: none).</summary>
        public readonly List<(double At, int Clip, double Clock, double Reported)> Ticks = new();
        /// <summary>
        /// Keyed by the order of opening, which is also the playlist position because the driver
        /// opens the names in sequence.
        /// </summary>
        public readonly Dictionary<int, double> OpenedAt = new();
        public readonly Dictionary<int, double> ReadyAt = new();
        /// <summary>
        /// One sample per frame loop, with the processor time of the whole process. Neighbouring
        /// entries are subtracted to get both the CPU cost and the length of a loop.
        /// </summary>
        public readonly List<(double Wall, TimeSpan Cpu, int Clip)> CpuSamples = new();
        public VideoTextureSequence Sequence = null!;
        public long PeakWorkingSet;

        /// <summary>
        /// Call once the run has ended: it reads lists the driver appends to, and it starts ffmpeg
        /// decodes whose load would disturb playback.
        /// </summary>
        public void Report(string clip1080)
        {
            Console.WriteLine();
            Console.WriteLine("Frame intervals (ms): regular = between pictures of one clip; cut = last picture of a clip to the first of the next.");
            var regular = new List<double>();
            var cuts = new List<(int From, double Interval, long LastFrame, long FirstFrame, long Expected)>();
            var repeatsOrDrops = 0;
            var longest = (Ms: 0.0, Clip: 0, Frame: 0L);
            for (var i = 1; i < Presented.Count; i++)
            {
                var a = Presented[i - 1];
                var b = Presented[i];
                var ms = (b.At - a.At) * 1000;
                // Two neighbouring pictures of one clip give a regular interval, and a change of
                // clip gives a cut. Frame 299 of clip 3 followed by frame 0 of clip 4 is therefore
                // a cut, not a skipped frame.
                if (a.Clip == b.Clip)
                {
                    regular.Add(ms);
                    if (ms > longest.Ms)
                    {
                        longest = (ms, b.Clip, b.Frame);
                    }
                    if (b.Frame != a.Frame + 1)
                    {
                        repeatsOrDrops++;
                    }
                }
                else
                {
                    cuts.Add((a.Clip, ms, a.Frame, b.Frame, 0));
                }
            }
            regular.Sort();
            // Needs the sorted list. It takes the value at index p times the count, rounded down,
            // without interpolating: with 9 intervals, Pct(0.5) is index 4. The Min keeps the
            // index inside the list, and an empty list gives 0.
            double Pct(double p) => regular.Count == 0 ? 0 : regular[(int)Math.Min(regular.Count - 1, p * regular.Count)];
            Console.WriteLine($"  regular: n={regular.Count} median={Pct(0.5):F1} p95={Pct(0.95):F1} p99={Pct(0.99):F1} max={(regular.Count == 0 ? 0 : regular[^1]):F1} (before frame {longest.Frame} of {(regular.Count == 0 ? "-" : Names[longest.Clip])}); frames skipped or repeated inside clips: {repeatsOrDrops}");
            Console.WriteLine("  cut  from -> to          interval  last frame of old  first frame of new  sound minus picture (ms; + = sound early) 0.2 s after the cut, then each second on");
            foreach (var c in cuts)
            {
                Console.WriteLine($"  {Names[c.From],-8} -> {Names[c.From + 1],-8}  {c.Interval,7:F1}  {c.LastFrame,17}  {c.FirstFrame,18}  {AvColumn(c.From + 1)}");
            }
            PrintAvSummary();


            // Max throws on an empty list, and a run without a cut has none.
            if (cuts.Count > 0)
            {
                Console.WriteLine($"  worst cut interval {cuts.Max(c => c.Interval):F1} ms vs regular p99 {Pct(0.99):F1} ms (one frame = 33.3 ms); new clips starting at a frame other than 0: {cuts.Count(c => c.FirstFrame != 0)}");
            }
            // Clips that were opened but did not become ready are left out. Sorting by duration
            // puts the slowest open last, where the next lines read both its time and its clip.
            var opens = ReadyAt.Where(r => OpenedAt.ContainsKey(r.Key)).Select(r => (Clip: r.Key, Ms: (r.Value - OpenedAt[r.Key]) * 1000)).OrderBy(x => x.Ms).ToList();
            var readyTimes = opens.Select(o => o.Ms).ToList();
            if (readyTimes.Count > 0)
            {
                // The keys are distinct, so with more than one open at least one is not clip 0 and
                // the Max over the rest has a value.
                Console.WriteLine($"Open to ready (ms): median {readyTimes[readyTimes.Count / 2]:F1}, max {readyTimes[^1]:F1} ({Names[opens[^1].Clip % Names.Length]}, open {opens[^1].Clip + 1}) over {readyTimes.Count} opens" +
                    (opens.Count > 1 ? $"; after the first open (made while the program starts): max {opens.Where(o => o.Clip != 0).Max(o => o.Ms):F1}" : ""));
            }
            // CPU per second of 1080p playback, from samples taken while a 1080p clip was active.
            double cpu = 0, wall = 0;
            // Adds up neighbouring samples only when both belong to the same 1080p clip, so the
            // step across a cut counts for neither side. This total covers the whole process and
            // stands only where the thread groups below have no figures.
            for (var i = 1; i < CpuSamples.Count; i++)
            {
                if (Names[CpuSamples[i].Clip].StartsWith("c1080", StringComparison.Ordinal) && CpuSamples[i].Clip == CpuSamples[i - 1].Clip)
                {
                    cpu += (CpuSamples[i].Cpu - CpuSamples[i - 1].Cpu).TotalSeconds;
                    wall += CpuSamples[i].Wall - CpuSamples[i - 1].Wall;
                }
            }
            var reference = FfmpegCpuPerSecond(clip1080);
            // The groups come as CPU per wall second, so they are multiplied by their wall time to
            // turn them back into seconds; the division further down then works for either source.
            var (groups, groupWall) = CostOf1080p();
            if (groupWall > 0)
            {
                // By thread, the bench's own recorders left out.
                cpu = groups.Where(g => g.Key != BENCH_GROUP).Sum(g => g.Value) * groupWall;
                wall = groupWall;
            }
            if (wall > 0)
            {
                var ours = cpu / wall;
                Console.WriteLine($"CPU per second of 1080p30 playback: ours {ours:F3} s (decode, upload and software drawing), ffmpeg -f null {reference:F3} s (median of {REFERENCE_RUNS}); ratio {ours / reference:F2}");
            }
            // Subtracts each loop's time from the next one's, so n samples give n - 1 loop
            // lengths.
            var loop = CpuSamples.Zip(CpuSamples.Skip(1), (a, b) => (b.Wall - a.Wall) * 1000).OrderBy(x => x).ToList();
            if (loop.Count > 0)
            {
                Console.WriteLine($"Frame loop (ms): median {loop[loop.Count / 2]:F1}, p95 {loop[(int)(loop.Count * 0.95)]:F1}, max {loop[^1]:F1} over {loop.Count} frames");
            }
            Console.WriteLine($"Peak working set: {PeakWorkingSet / (1024.0 * 1024.0):F0} MiB (two players, 1080p and 720p)");
            ReportCost(reference, groups);
        }

        /// <summary>
        /// Sound minus picture at each whole second of a clip's media time: when its picture reached the screen
        /// (when the frame loop handed it over, without a screen grab) less when its beep was heard on the
        /// sink's monitor (positive: the sound came first).
        /// </summary>
        private List<double> AvOffsets(int clip) => AvSplit(clip).Select(s => s.Offset).ToList();

        /// <summary>
        /// The sound minus picture offsets of a clip with their parts, which add up to it: the picture on screen
        /// after the frame loop handed it over (drawing and swap; NaN without a screen grab), handed over after
        /// its clock passed the beep (the frame loop's step), the clock passing it after the output reported
        /// playing it (the following), and the output's report after the beep was heard (what the report leaves
        /// out; NaN when the output reported nothing then).
        /// </summary>
        private List<(double Offset, double Screen, double Picture, double Clock, double Output)> AvSplit(int clip)
        {
            var offsets = new List<(double, double, double, double, double)>();
            // Index keeps the position in the full Presented list, which OnScreen needs; the
            // position in this filtered list would point at another clip's picture.
            var shownFrames = Presented.Select((p, i) => (p.Clip, p.Frame, p.Time, p.At, Index: i)).Where(p => p.Clip == clip).ToList();
            if (shownFrames.Count == 0)
            {
                return offsets;
            }
            var ticks = Ticks.Where(t => t.Clip == clip).ToList();
            // Steps through the beeps' media times: a clip whose last picture is at 2.97 s is
            // checked at 0.2, 1.2 and 2.2. The 5 ms allowance in the search accepts a picture
            // whose time is rounded to just below the beep.
            for (var beep = BEEP_AT; beep <= shownFrames[^1].Time; beep++)
            {
                // When the picture clock passed the beep: the first picture at or after it, less how far past it was.
                var first = shownFrames.FirstOrDefault(p => p.Time >= beep - 0.005);
                // Skips the beep when no picture follows it, or when the first one is over 0.1 s
                // late, since counting back over such a gap would be a guess.
                if (first == default || first.Time - beep > 0.1)
                {
                    continue;
                }
                // Moves the handover back by how far the picture lies past the beep: a picture at
                // 1.233 s handed over at 5.000 puts the 1.2 s beep at 4.967.
                var handedAt = first.At - (first.Time - beep);
                // A picture the grab did not catch (grabs too far apart on a busy machine) counts the usual delay.
                var seen = OnScreen(first.Index) - first.At;
                var screen = double.IsNaN(seen) ? ScreenDelay : seen;
                // Without a screen grab even the median delay is NaN, and the handover time then
                // stands for the showing.
                var shownAt = handedAt + (double.IsNaN(screen) ? 0 : screen);
                // Beeps of one clip are a second apart, so a window of 0.4 s to each side cannot
                // hold two of them. The nearest onset comes first.
                var heard = Onsets.Where(o => Math.Abs(o - shownAt) < 0.4).OrderBy(o => Math.Abs(o - shownAt)).ToList();
                if (heard.Count > 0)
                {
                    var clockAt = Passed(ticks, beep, t => t.Clock);
                    var reportedAt = Passed(ticks, beep, t => t.Reported);
                    // The parts chain from shown to handed over, clock, report and heard, so the
                    // middle times cancel out in their sum. A beep shown at 5.050 and heard at
                    // 5.030 gives +0.020. A missing reading makes its parts NaN but leaves the
                    // offset usable.
                    offsets.Add((shownAt - heard[0], screen, handedAt - clockAt, clockAt - reportedAt, reportedAt - heard[0]));
                }
            }
            return offsets;
        }

        /// <summary>
        /// Filled on first use and kept, so it must not be read until Presented is complete. NaN is
        /// kept as well, because only null means not yet computed.
        /// </summary>
        private double? _ScreenDelay;

        /// <summary>The median time from handing a picture over to its showing on screen (NaN without a screen grab).</summary>
        private double ScreenDelay => _ScreenDelay ??= Median(Enumerable.Range(0, Presented.Count).Select(i => OnScreen(i) - Presented[i].At));

        private static double Median(IEnumerable<double> of)
        {
            // Unmeasured values are dropped first. With an even count the upper of the two middle
            // values is taken: 1, 2, 3, 4 gives 3.
            var values = of.Where(v => !double.IsNaN(v)).Order().ToList();
            return values.Count == 0 ? double.NaN : values[values.Count / 2];
        }

        /// <summary>When the screen showed the picture handed over at <see cref="Presented"/>[index] (NaN: not seen, or no grab).</summary>
        private double OnScreen(int index)
        {
            // A picture can only be seen until the next one replaces it, so the next handover ends
            // the search; the last picture gets 0.1 s.
            var until = index + 1 < Presented.Count ? Presented[index + 1].At : Presented[index].At + 0.1;
            return Screen?.ShownAfter(Presented[index].At, until) ?? double.NaN;
        }

        /// <summary>When a media time read each frame loop passed <paramref name="time"/>, counted back from the first reading past it.</summary>
        private static double Passed(List<(double At, int Clip, double Clock, double Reported)> ticks, double time, Func<(double At, int Clip, double Clock, double Reported), double> read)
        {
            foreach (var t in ticks)
            {
                // NaN readings fail the comparison and are passed over. The first reading past the
                // time is counted back at real-time speed: looking for 1.2, a reading of 1.21 at
                // 6.500 gives 6.490. A reading over 0.1 s past means a jump, and the result is
                // NaN.
                var value = read(t);
                if (value >= time)
                {
                    return value - time > 0.1 ? double.NaN : t.At - (value - time);
                }
            }
            return double.NaN;
        }

        private static string Ms(double seconds) => Math.Round(seconds * 1000).ToString("+0;-0;0", _Inv);

        private string AvColumn(int clip)
        {
            var offsets = AvOffsets(clip);
            if (offsets.Count == 0)
            {
                // NoMonitor is null when the recorder did start, so the second text covers a
                // running monitor with no beep near a picture.
                return "n/a (" + (NoMonitor ?? "no beep heard on the sink's monitor") + ")";
            }
            return string.Join(", ", offsets.Select(Ms));
        }

        private void PrintAvSummary()
        {
            var all = Enumerable.Range(0, Names.Length).SelectMany(AvOffsets).OrderBy(o => o).ToList();
            if (all.Count == 0)
            {
                return;
            }
            // The first clip is listed apart because it follows the program's start, not a cut.
            var first = AvOffsets(0);
            var split = Enumerable.Range(0, Names.Length).SelectMany(AvSplit).ToList();
            Console.WriteLine("  each beep's parts (ms): on screen after handed over / handed over after the clock passed it / clock after the output reported it / report after it was heard");
            for (var clip = 0; clip < Names.Length; clip++)
            {
                Console.WriteLine($"    {Names[clip],-8} " + string.Join(", ", AvSplit(clip).Select(s => Ms(s.Screen) + "/" + Ms(s.Picture) + "/" + Ms(s.Clock) + "/" + Ms(s.Output))));
            }
            // Each part has its own median, so these four need not add up to the median offset.
            Console.WriteLine($"  parts (median ms): on screen after handed over {Ms(Median(split.Select(s => s.Screen)))}, "
                + $"handed over after the clock {Ms(Median(split.Select(s => s.Picture)))}, clock after the output's report {Ms(Median(split.Select(s => s.Clock)))}, "
                + $"report after heard {Ms(Median(split.Select(s => s.Output)))}");
            // Uses only pictures really seen, unlike the offsets, which fall back to the median;
            // the count of seen pictures shows how much rests on that fallback.
            var screen = Screen == null ? [] : Enumerable.Range(0, Presented.Count).Select(i => OnScreen(i) - Presented[i].At).Where(d => !double.IsNaN(d)).Order().ToList();
            Console.WriteLine(screen.Count == 0
                ? "  pictures timed when the frame loop handed them over (no screen grab: " + (NoScreen ?? "no change seen on the display") + ")"
                : $"  pictures timed when they reached the screen: {Ms(screen[screen.Count / 2])} ms (median; p90 {Ms(screen[screen.Count * 9 / 10])}) after the frame loop handed them over, "
                    + $"{screen.Count} of {Presented.Count} seen (the others count the median)");
            Console.WriteLine($"  sound minus picture over {all.Count} beeps in all clips (first clip: {string.Join(", ", first.Select(Ms))}): "
                + $"min {Ms(all[0])} ms, median {Ms(all[all.Count / 2])} ms, max {Ms(all[^1])} ms; "
                + $"within +15/-45 ms: {all.Count(o => o <= 0.015 && o >= -0.045)} of {all.Count}");
        }

        /// <summary>Runs of the reference decode; their median is the reference (one run varies by a tenth or more on a shared machine).</summary>
        private const int REFERENCE_RUNS = 5;

        private static double FfmpegCpuPerSecond(string clip)
        {
            // A run without a readable result is NaN and is dropped before the median. If none is
            // left the reference is NaN, and so are the ratios printed from it.
            var runs = Enumerable.Range(0, REFERENCE_RUNS).Select(_ => FfmpegCpuPerSecondOnce(clip)).Where(double.IsFinite).Order().ToList();
            return runs.Count == 0 ? double.NaN : runs[runs.Count / 2];
        }

        /// <summary>
        /// Decodes the clip as fast as ffmpeg can, discards the output, and takes the user and
        /// system times that -benchmark prints at the end.
        /// </summary>
        private static double FfmpegCpuPerSecondOnce(string clip)
        {
            var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-nostats", "-benchmark", "-i", clip, "-f", "null", "-" })
            {
                psi.ArgumentList.Add(a);
            }
            using var p = Process.Start(psi)!;
            var text = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit();
            var m = System.Text.RegularExpressions.Regex.Match(text, @"utime=([0-9.]+)s stime=([0-9.]+)s");
            if (!m.Success)
            {
                return double.NaN;
            }
            var cpu = double.Parse(m.Groups[1].Value, _Inv) + double.Parse(m.Groups[2].Value, _Inv);
            // Dividing by the clip's length gives CPU per second of media, comparable with
            // playback, where a media second takes a wall second. With 3 s of CPU for a 10 s clip
            // the result is 0.3.
            return cpu / GetDuration(clip);
        }

        private static double GetDuration(string clip)
        {
            // These options make ffprobe print the bare number of seconds, with no key or section
            // name to strip.
            var psi = new ProcessStartInfo("ffprobe") { UseShellExecute = false, RedirectStandardOutput = true };
            foreach (var a in new[] { "-v", "error", "-show_entries", "format=duration", "-of", "csv=p=0", clip })
            {
                psi.ArgumentList.Add(a);
            }
            using var p = Process.Start(psi)!;
            var text = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            return double.Parse(text, _Inv);
        }
    }

    /// <summary>
    /// Drives the playlist from the sequence's events: a first picture opens the following clip,
    /// and a finish starts it. LateUpdate makes a cut that had to wait and takes the measurements.
    /// </summary>
    private sealed class BenchDriver : Component
    {
        public Recorder Recorder = null!;
        /// <summary>
        /// Position of the next clip to open, so the one opened last is _Next - 1.
        /// </summary>
        private int _Next;
        /// <summary>
        /// Position of the clip whose first picture came last; -1 until the first clip shows one.
        /// </summary>
        private int _Active = -1;
        private bool _WaitingToCut;
        private long _LastCounter = -1;
        private VideoTexture? _LastPlayer;

        protected override void Start()
        {
            var seq = Recorder.Sequence;
            // Open advances _Next before it calls the sequence, so _Next - 1 is right even if the
            // event is raised inside that call.
            seq.OnReady += _ => Recorder.ReadyAt[_Next - 1] = Recorder.Clock.Elapsed.TotalSeconds;
            seq.OnFirstFrame += _ =>
            {
                _Active++;
                // This sample ends the previous clip's cost interval and begins this one's. The
                // last clip gets no closing sample and so is not in the per-thread cost.
                Recorder.SampleClipStart(_Active);
                Queue();
            };
            seq.OnFinish += _ =>
            {
                if (_Active >= Recorder.Names.Length - 1)
                {
                    Engine.Application.Quit();
                    return;
                }
                // If the next clip is not ready the cut is left to LateUpdate, and the wait shows
                // up as a longer cut interval.
                if (seq.IsReady)
                {
                    seq.Play();
                }
                else
                {
                    _WaitingToCut = true;
                }
            };
            // Opened after the handlers are attached so none of its events is missed. Only this
            // clip starts by itself; later ones wait for Play.
            Open(true);
        }

        private void Open(bool autoPlay)
        {
            // Taken before the call, so work done inside Open counts towards the open-to-ready
            // time.
            Recorder.OpenedAt[_Next] = Recorder.Clock.Elapsed.TotalSeconds;
            Recorder.Sequence.Open(Recorder.Names[_Next++], autoPlay, false, VideoLocation.LocalFile);
        }

        private void Queue()
        {
            if (_Next < Recorder.Names.Length)
            {
                Open(false);
            }
        }

        protected override void LateUpdate()
        {
            var seq = Recorder.Sequence;
            if (_WaitingToCut && seq.IsReady)
            {
                _WaitingToCut = false;
                seq.Play();
            }
            var player = seq.ActivePlayer;
            var media = player?.Media;
            var now = Recorder.Clock.Elapsed.TotalSeconds;
            var clip = ClipIndex(Recorder.Names, player?.Filename, _Active);
            // The loop aims at 60 per second and the clips have 30 pictures, so a picture is
            // usually met more than once and must be recorded once. The player is compared too,
            // because after a cut the other player's counter could hold the same number.
            if (clip >= 0 && media?.CurrentFrame is { } frame && (player != _LastPlayer || media.FrameCounter != _LastCounter))
            {
                _LastPlayer = player;
                _LastCounter = media.FrameCounter;
                Recorder.Presented.Add((clip, frame.Number, frame.Time, now));
            }
            if (clip >= 0 && media != null)
            {
                // Recorded on each loop with a clip, new picture or not, because Passed needs
                // closely spaced readings. Players of another type give NaN for the heard time.
                Recorder.Ticks.Add((now, clip, media.CurrentTime, (media as FFmpegVideoPlayer)?.HeardTime ?? double.NaN));
            }
            // ClipIndex gives -1 when no clip is found; it is raised to 0 because the report uses
            // this number as an index into Names.
            Recorder.CpuSamples.Add((now, Process.GetCurrentProcess().TotalProcessorTime, Math.Max(0, clip)));
            Recorder.PeakWorkingSet = Math.Max(Recorder.PeakWorkingSet, Environment.WorkingSet);
            Recorder.SampleMemoryFrame(now);
        }
    }
}
