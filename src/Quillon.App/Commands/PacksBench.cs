/*
 * Measures how long it takes to fetch a set of packs from a web server through the game's delivery
 * service, through curl file by file, and through curl in parallel. The local folder supplies only
 * the names and sizes, so the server must offer the same files. Run checks its input, then times
 * the three ways in turn in each round through Fetch and Curl, and Row prints the figures of each.
 * It returns 2 for bad input, 1 when a fetch fails and 0 otherwise.
 */
using System.Diagnostics;
using System.Globalization;
using Quillon.Framework;
using Quillon.Platform.Delivery;
namespace Quillon.App.Commands;

/// <summary>
/// "packs bench FOLDER --from URL": the time the game's pack delivery takes to fetch and verify every pack of
/// FOLDER from a server, side by side with plain curl fetching the same files (one after the other, and in parallel).
/// </summary>
public static class PacksBench
{
    /// <summary>
    /// rounds must be at least 1, because Median and Min need a value to work on.
    /// </summary>
    public static int Run(string folder, string from, int rounds, TextWriter output, TextWriter errors)
    {
        if (!Directory.Exists(folder))
        {
            errors.WriteLine("packs bench: no folder " + folder);
            return 2;
        }
        // The closing slash matters when file names are resolved: A.zip against /packs gives
        // /A.zip, against /packs/ it gives /packs/A.zip.
        if (!Uri.TryCreate(from.EndsWith('/') ? from : from + "/", UriKind.Absolute, out var baseAddress) || !HttpPackSource.IsWebScheme(baseAddress))
        {
            errors.WriteLine("packs bench: --from must be an http or https address: " + from);
            return 2;
        }
        // A pack takes part only with a valid name and its manifest beside it. The ordinal sort
        // gives the same order on every machine.
        var names = Directory.GetFiles(folder, "*.zip").Select(Path.GetFileNameWithoutExtension).OfType<string>()
            .Where(n => PackNames.IsValid(n) && File.Exists(Path.Combine(folder, PackNames.ManifestFile(n))))
            .Order(StringComparer.Ordinal).ToList();
        if (names.Count == 0)
        {
            errors.WriteLine("packs bench: no packs with manifests in " + folder);
            return 2;
        }
        // Counts the packs but not their manifests, although those are fetched too. One MB is
        // 1048576 bytes in the figures.
        var bytes = names.Sum(n => new FileInfo(Path.Combine(folder, PackNames.PackFile(n))).Length);
        var files = names.SelectMany(n => new[] { PackNames.ManifestFile(n), PackNames.PackFile(n) }).ToList();
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} packs, {1:N1} MB, from {2}, {3} rounds (after one warm-up)",
            names.Count, bytes / 1048576.0, baseAddress, rounds));

        var delivery = new List<double>();
        var curlOne = new List<double>();
        var curlParallel = new List<double>();
        // The process id keeps two benchmarks running at once out of each other's files.
        var scratch = Path.Combine(Path.GetTempPath(), "quillon-packs-bench-" + Environment.ProcessId);
        try
        {
            // Round -1 is the warm-up, whose times are dropped: with 3 rounds the loop runs -1, 0,
            // 1, 2 and keeps the last three.
            for (var round = -1; round < rounds; round++)
            {
                // Taking the three ways in turn within a round spreads a slow spell of the network
                // over all of them.
                var d = Fetch(names, baseAddress, Fresh(scratch, "delivery"));
                var c1 = Curl(files, baseAddress, Fresh(scratch, "curl"), parallel: false);
                var cp = Curl(files, baseAddress, Fresh(scratch, "curl"), parallel: true);
                // A failure ends the whole run, even in the warm-up, and the scratch folder is
                // still removed.
                if (d == null || c1 == null || cp == null)
                {
                    errors.WriteLine("packs bench: a fetch failed; see above");
                    return 1;
                }
                if (round >= 0)
                {
                    delivery.Add(d.Value);
                    curlOne.Add(c1.Value);
                    curlParallel.Add(cp.Value);
                }
            }
        }
        finally
        {
            Directory.Delete(scratch, true);
        }
        // Curl fetching one file after another is the yardstick, so its own row shows 1.00x and a
        // faster way shows less.
        var reference = Median(curlOne);
        output.WriteLine("                                  median ms    min ms    MB/s   vs curl");
        Row(output, "game delivery (fetch + SHA-256)", delivery, bytes, reference);
        Row(output, "curl, one file after another", curlOne, bytes, reference);
        Row(output, "curl --parallel", curlParallel, bytes, reference);
        return 0;
    }

    /// <summary>
    /// Empties the folder before each fetch, so that no file from an earlier one is found there.
    /// </summary>
    private static string Fresh(string scratch, string name)
    {
        var path = Path.Combine(scratch, name);
        if (Directory.Exists(path))
        {
            Directory.Delete(path, true);
        }
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>All packs at once, as the game asks for them; milliseconds until every one is verified, or none on a failure.</summary>
    private static double? Fetch(IReadOnlyList<string> names, Uri baseAddress, string downloads)
    {
        var logger = new Logger(new ProblemsOnly());
        using var service = new PackDeliveryService(new PackDeliverySettings { DownloadFolder = downloads, Source = new HttpPackSource(baseAddress) }, logger);
        var clock = Stopwatch.StartNew();
        // ToList starts each request exactly once; a lazy query would call RetrieveAsync again
        // each time the loop below goes through it.
        var requests = names.Select(service.RetrieveAsync).ToList();
        // Polls until every request has ended, well or badly. The pause of at least 1 ms keeps the
        // loop from spinning and limits how finely the end is timed.
        while (!requests.All(r => r.Status is PackStatus.Available or PackStatus.Failed))
        {
            Thread.Sleep(1);
            service.Poll();
        }
        var ms = clock.Elapsed.TotalMilliseconds;
        return requests.All(r => r.Status == PackStatus.Available) ? ms : null;
    }

    /// <summary>
    /// A single curl process fetches all files, and its start-up is part of the time. A non-zero
    /// exit code gives null.
    /// </summary>
    private static double? Curl(IReadOnlyList<string> files, Uri baseAddress, string target, bool parallel)
    {
        var start = new ProcessStartInfo("curl") { RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("--silent");
        start.ArgumentList.Add("--show-error");
        // Makes curl exit with an error on an HTTP error status, where it would otherwise save the
        // error page as if it were the pack.
        start.ArgumentList.Add("--fail");
        if (parallel)
        {
            start.ArgumentList.Add("--parallel");
        }
        foreach (var file in files)
        {
            // Each -o names the target of the address that follows, so the two are added as a
            // pair.
            start.ArgumentList.Add("-o");
            start.ArgumentList.Add(Path.Combine(target, file));
            start.ArgumentList.Add(new Uri(baseAddress, file).AbsoluteUri);
        }
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start);
        if (process == null)
        {
            return null;
        }
        // Read to the end before waiting: curl would block on a full pipe and never exit.
        var problems = process.StandardError.ReadToEnd();
        process.WaitForExit();
        var ms = clock.Elapsed.TotalMilliseconds;
        if (process.ExitCode != 0)
        {
            Console.Error.WriteLine("curl: " + problems.Trim());
            return null;
        }
        return ms;
    }

    /// <summary>
    /// An even count takes the mean of the middle two: 10, 20, 40, 60 gives 30. The list passed in
    /// keeps its order.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>
    /// For 100 MB at a median of 2000 ms and a reference of 4000 ms the row shows 50 MB/s and
    /// 0.50x.
    /// </summary>
    private static void Row(TextWriter output, string label, List<double> values, long bytes, double reference)
    {
        var median = Median(values);
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-32} {1,10:F1} {2,9:F1} {3,7:F0} {4,8:F2}x",
            label, median, values.Min(), bytes / 1048576.0 / (median / 1000), median / reference));
    }

    /// <summary>Warnings and errors to the console; the per-pack information lines would swamp the figures.</summary>
    private sealed class ProblemsOnly : ILogSink
    {
        private readonly ConsoleLogSink _Console = new();

        public void Write(in LogEntry entry)
        {
            if (entry.Level != LogLevel.Info)
            {
                _Console.Write(entry);
            }
        }
    }
}
