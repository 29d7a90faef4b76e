using System.Globalization;
using Quillon.Platform.Desktop;
namespace Quillon.App.Bench;

/// <summary>
/// The cost figures of the seam bench: where the CPU of 1080p playback goes (decoder threads,
/// software renderer threads, the rest), what holds the memory (managed heap against native),
/// how many canvases were drawn or skipped, and in soak mode the working set every minute.
/// </summary>
public static partial class SeamBench
{
    /// <summary>How the bench's own threads (the screen and sound recorders' readers) start their names; their CPU is not playback's.</summary>
    internal const string INSTRUMENT_THREAD = "Bench ";

    /// <summary>
    /// CPU seconds read from /proc (Linux; empty elsewhere): "renderer" (the software renderer's
    /// threads), "window" (the main thread) and "other" (the rest of the process, threads that ended
    /// included: decoder threads, their FFmpeg workers, the runtime).
    /// </summary>
    internal static Dictionary<string, double> ReadThreadCpu()
    {
        var groups = new Dictionary<string, double>(StringComparer.Ordinal);
        const string TASKS = "/proc/self/task";
        if (!Directory.Exists(TASKS) || ReadStat("/proc/self/stat") is not { } process)
        {
            return groups;
        }
        var pid = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        double renderer = 0, window = 0, bench = 0;
        foreach (var task in Directory.EnumerateDirectories(TASKS))
        {
            if (ReadStat(Path.Combine(task, "stat")) is not { } thread)
            {
                continue; // the thread ended meanwhile
            }
            if (Path.GetFileName(task) == pid)
            {
                window = thread.Seconds;
            }
            else if (thread.Name.StartsWith("llvmpipe", StringComparison.Ordinal))
            {
                renderer += thread.Seconds;
            }
            else if (thread.Name.StartsWith(INSTRUMENT_THREAD, StringComparison.Ordinal))
            {
                bench += thread.Seconds;
            }
        }
        groups["renderer"] = renderer;
        groups["window"] = window;
        groups[BENCH_GROUP] = bench;
        groups["other"] = process.Seconds - renderer - window - bench;
        return groups;
    }

    private const string BENCH_GROUP = "bench";

    /// <summary>The name and user plus system CPU seconds of a /proc stat file.</summary>
    private static (string Name, double Seconds)? ReadStat(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (IOException)
        {
            return null;
        }
        var open = text.IndexOf('(');
        var close = text.LastIndexOf(')');
        if (open < 0 || close < open)
        {
            return null;
        }
        var fields = text[(close + 2)..].Split(' ');
        // After the name come the state (field 3 of the line) ... utime (14) and stime (15), in clock ticks.
        if (fields.Length < 13 || !long.TryParse(fields[11], out var user) || !long.TryParse(fields[12], out var system))
        {
            return null;
        }
        return (text[(open + 1)..close], (user + system) / (double)CLOCK_TICKS);
    }

    /// <summary>The kernel's clock ticks per second for /proc CPU times (100 on Linux).</summary>
    private const int CLOCK_TICKS = 100;

    internal readonly record struct MemorySample(double Minute, long WorkingSet, long GcHeap, long GcCommitted, long RssAnon, long RssFile,
        long Allocated = 0, int Gen2 = 0, long LargeObjects = 0, long Fragmented = 0);

    internal static MemorySample SampleMemory(double minute)
    {
        var info = GC.GetGCMemoryInfo();
        long anon = 0, file = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("RssAnon:", StringComparison.Ordinal))
                {
                    anon = ParseKiB(line);
                }
                else if (line.StartsWith("RssFile:", StringComparison.Ordinal))
                {
                    file = ParseKiB(line);
                }
            }
        }
        catch (IOException)
        {
            // Not Linux: the split between anonymous and file-backed memory stays unknown.
        }
        var loh = info.GenerationInfo.Length > 3 ? info.GenerationInfo[3].SizeAfterBytes : 0;
        return new MemorySample(minute, Environment.WorkingSet, GC.GetTotalMemory(false), info.TotalCommittedBytes, anon, file,
            GC.GetTotalAllocatedBytes(), GC.CollectionCount(2), loh, info.FragmentedBytes);
    }

    private static long ParseKiB(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 && long.TryParse(parts[1], out var kib) ? kib * 1024 : 0;
    }

    private static string MiB(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("F0", CultureInfo.InvariantCulture);

    internal static string Describe(MemorySample m) =>
        $"working set {MiB(m.WorkingSet)} MiB (anonymous {MiB(m.RssAnon)}, files {MiB(m.RssFile)}), managed heap {MiB(m.GcHeap)} MiB of {MiB(m.GcCommitted)} committed, native and mapped {MiB(m.WorkingSet - m.GcCommitted)} MiB";

    internal sealed partial class Recorder
    {
        /// <summary>Per-clip CPU by thread group, read when each clip showed its first picture.</summary>
        public readonly List<(int Clip, double Wall, Dictionary<string, double> Cpu)> ClipCpu = new();

        public readonly List<MemorySample> Minutes = new();

        public MemorySample PeakSample;

        public RaylibRenderer? Renderer;

        public double SoakMinutes;

        /// <summary>The records' bytes at each minute line (the bench's own memory, which grows with the run).</summary>
        public readonly List<long> MinuteRecordBytes = new();

        /// <summary>Bytes held by the per-frame records (their lists' whole capacity: the arrays are what the working set holds).</summary>
        public long RecordBytes() =>
            (long)Presented.Capacity * System.Runtime.CompilerServices.Unsafe.SizeOf<(int, long, double, double)>() +
            (long)Ticks.Capacity * System.Runtime.CompilerServices.Unsafe.SizeOf<(double, int, double, double)>() +
            (long)CpuSamples.Capacity * System.Runtime.CompilerServices.Unsafe.SizeOf<(double, TimeSpan, int)>();

        public void SampleClipStart(int clip) => ClipCpu.Add((clip, Clock.Elapsed.TotalSeconds, ReadThreadCpu()));

        /// <summary>Called every frame: the peak's breakdown, and a line a minute in soak mode.</summary>
        public void SampleMemoryFrame(double now)
        {
            var ws = Environment.WorkingSet;
            if (ws > PeakSample.WorkingSet)
            {
                PeakSample = SampleMemory(now / 60);
            }
            if (SoakMinutes > 0 && now >= (Minutes.Count + 1) * 60)
            {
                var m = SampleMemory(now / 60);
                var before = Minutes.Count > 0 ? Minutes[^1] : default;
                Minutes.Add(m);
                MinuteRecordBytes.Add(RecordBytes());
                Console.WriteLine($"minute {Minutes.Count}: {Describe(m)}; allocated {MiB(m.Allocated - before.Allocated)} MiB, " +
                    $"{m.Gen2 - before.Gen2} full collections, large objects {MiB(m.LargeObjects)} MiB and free space {MiB(m.Fragmented)} MiB after the last");
            }
        }

        /// <summary>
        /// CPU seconds per second of the 1080p clips by thread group (from the samples at each clip's start),
        /// and the wall seconds they cover; empty where threads cannot be read.
        /// </summary>
        public (Dictionary<string, double> PerSecond, double Wall) CostOf1080p()
        {
            var totals = new Dictionary<string, double>(StringComparer.Ordinal);
            double wall = 0;
            for (var i = 0; i + 1 < ClipCpu.Count; i++)
            {
                var (clip, start, cpu) = ClipCpu[i];
                if (!Names[clip].StartsWith("c1080", StringComparison.Ordinal))
                {
                    continue;
                }
                var next = ClipCpu[i + 1];
                wall += next.Wall - start;
                foreach (var (group, seconds) in next.Cpu)
                {
                    totals[group] = totals.GetValueOrDefault(group) + seconds - cpu.GetValueOrDefault(group);
                }
            }
            return (wall > 0 ? totals.ToDictionary(t => t.Key, t => t.Value / wall, StringComparer.Ordinal) : [], wall);
        }

        public void ReportCost(double ffmpegPerSecond, Dictionary<string, double> perSecond)
        {
            if (perSecond.Count > 0)
            {
                Console.WriteLine("CPU per second of 1080p30 by threads (s/s, ratio to ffmpeg -f null):");
                foreach (var group in new[] { "other", "renderer", "window" })
                {
                    var value = perSecond.GetValueOrDefault(group);
                    Console.WriteLine($"  {group,-9} {value:F3}  {value / ffmpegPerSecond:F2}x   ({GroupMeaning(group)})");
                }
                Console.WriteLine($"  not counted: the bench's own recorders {perSecond.GetValueOrDefault(BENCH_GROUP):F3}");
            }
            if (Renderer != null)
            {
                var (drawn, skipped) = Renderer.CanvasCounts;
                Console.WriteLine($"Canvases drawn {drawn}, skipped as unchanged {skipped} ({100.0 * skipped / Math.Max(1, drawn + skipped):F0}%)");
            }
            Console.WriteLine($"At the peak: {Describe(PeakSample)}");
            if (Minutes.Count >= 3)
            {
                var second = Minutes[1].WorkingSet;
                var last = Minutes[^1].WorkingSet;
                Console.WriteLine($"Working set from minute 2 to minute {Minutes.Count}: {MiB(second)} -> {MiB(last)} MiB ({100.0 * (last - second) / second:+0.0;-0.0}%) over {Math.Max(0, ClipCpu.Count - 1)} cuts");
                // The bench keeps a record of every frame; what those lists grew by is the bench's, not playback's.
                var records = MinuteRecordBytes[^1] - MinuteRecordBytes[1];
                var own = last - records - second;
                Console.WriteLine($"  of which the bench's own per-frame records {records / (1024.0 * 1024.0):F1} MiB; playback alone {100.0 * own / second:+0.0;-0.0}%");
            }
        }

        private static string GroupMeaning(string group) => group switch
        {
            "other" => "decoder threads and their FFmpeg workers, the runtime",
            "renderer" => "the software renderer's threads",
            _ => "the window thread: update, picture conversion and upload, present",
        };
    }

    /// <summary>The playlist: the clip files in order, repeated until a soak run's minutes are filled.</summary>
    internal static string[] Playlist(string[] files, double seconds, double minutes)
    {
        if (minutes <= 0)
        {
            return files;
        }
        var count = Math.Max(files.Length, (int)Math.Ceiling(minutes * 60 / seconds) + 1);
        return Enumerable.Range(0, count).Select(i => files[i % files.Length]).ToArray();
    }

    /// <summary>The playlist position of the clip a player shows, looked for around the active one (names repeat in soak runs).</summary>
    internal static int ClipIndex(string[] names, string? file, int active)
    {
        if (file == null)
        {
            return -1;
        }
        foreach (var i in new[] { active, active + 1, active - 1 })
        {
            if (i >= 0 && i < names.Length && names[i] == file)
            {
                return i;
            }
        }
        return Array.IndexOf(names, file);
    }
}
