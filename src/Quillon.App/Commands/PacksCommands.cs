/*
 * Builds the packs command with its fetch, bench and screen subcommands and runs the fetch itself.
 * CreateCommands only declares arguments and actions; bench and screen hand their parsed values to
 * PacksBench and PacksScreen, while fetch calls Fetch. Fetch checks its input first, then starts a
 * request for each distinct name and polls the delivery service on the calling thread until no
 * request is still running. Bad input to fetch ends in exit code 2 before a download starts.
 */
using System.CommandLine;
using System.Globalization;
using Quillon.Framework;
using Quillon.Platform.Delivery;
namespace Quillon.App.Commands;

/// <summary>"packs fetch NAME... --from SOURCE": fetches packs through the game's pack delivery, with resume and the manifest check.</summary>
public sealed class PacksCommands : ICommandProvider
{
    public IEnumerable<Command> CreateCommands()
    {
        var names = new Argument<string[]>("NAME") { Description = "Pack names (plain names, for example Chapter1).", Arity = ArgumentArity.OneOrMore };
        var from = new Option<string>("--from") { Description = "Where the packs are: an http or https base address or a folder holding NAME.zip and NAME.manifest.json.", Required = true };
        var to = new Option<string?>("--to") { Description = "Download folder (default: the user's data folder, packs)." };
        var fetch = new Command("fetch", "Downloads packs (resuming partial files) and checks them against their manifests. Exit code 1 when a pack failed, 2 on bad input.")
        {
            names,
            from,
            to,
        };
        fetch.SetAction(result => Fetch(result.GetValue(names)!, result.GetValue(from)!,
            result.GetValue(to) ?? Path.Combine(AppPaths.DefaultPersistentDataPath(), "packs"), Console.Out, Console.Error));
        var folder = new Argument<string>("FOLDER") { Description = "Folder of the packs to fetch (every NAME.zip with its NAME.manifest.json), for example content/build/Packs." };
        var server = new Option<string>("--from") { Description = "The http or https address serving that folder.", Required = true };
        var rounds = new Option<int>("--rounds") { Description = "Measured rounds, after one warm-up.", DefaultValueFactory = _ => 5 };
        var bench = new Command("bench", "Times the game's pack delivery fetching every pack of FOLDER from a server, side by side with curl fetching the same files.")
        {
            folder,
            server,
            rounds,
        };
        // Zero or a negative --rounds is raised to 1, so --rounds 0 still asks for one measured
        // round.
        bench.SetAction(result => PacksBench.Run(result.GetValue(folder)!, result.GetValue(server)!, Math.Max(1, result.GetValue(rounds)), Console.Out, Console.Error));
        var capture = new CaptureOptions(defaultCondition: null);
        var packsFrom = new Option<string?>("--packs-from") { Description = "Fetch the packs from this http or https address or folder (default: the options' pack source, else the bundled packs)." };
        var metered = new Option<bool>("--metered") { Description = "Treat the connection as metered: ask before packs download." };
        var dataDir = new Option<string?>("--data-dir") { Description = "Use this folder for the downloads, the options and the log instead of the user's data directory." };
        var desktop = new Option<bool>("--desktop-layout") { Description = "Use the keyboard-and-controller layout." };
        var screen = new Command("screen", "Shows the game's download screen in a window while the first chapter pack not installed with the game arrives.")
        {
            packsFrom,
            metered,
            dataDir,
            desktop,
        };
        capture.AddTo(screen);
        screen.SetAction(r =>
        {
            if (capture.ReadOrReport(r) is not { } settings)
            {
                return 2;
            }
            // Builds the source only to find a malformed --packs-from before a window opens, then
            // disposes it; PacksScreen.Run gets the text, not this object. A null result, or one
            // that is not disposable, passes through the cast and the ?. without effect.
            try
            {
                (PackDeliverySettings.SourceFrom(r.GetValue(packsFrom)) as IDisposable)?.Dispose();
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine("packs screen --packs-from: " + e.Message);
                return 2;
            }
            return PacksScreen.Run(settings, r.GetValue(dataDir), r.GetValue(packsFrom), r.GetValue(metered), r.GetValue(desktop));
        });
        yield return new Command("packs", "Pack delivery tools.") { fetch, bench, screen };
    }

    /// <summary>
    /// Returns 0 when every pack ended Available, 1 when one did not, and 2 when a name or the
    /// source was refused. It blocks the caller, with no time limit of its own, until the requests
    /// have ended.
    /// </summary>
    public static int Fetch(IReadOnlyList<string> names, string source, string downloadFolder, TextWriter output, TextWriter errors)
    {
        // One invalid name refuses the whole call, so no pack is fetched from a list that is
        // partly wrong.
        var bad = names.FirstOrDefault(n => !PackNames.IsValid(n));
        if (bad != null)
        {
            errors.WriteLine("packs fetch: not a plain pack name: '" + bad + "'");
            return 2;
        }
        IPackSource? packSource;
        try
        {
            packSource = PackDeliverySettings.SourceFrom(source);
        }
        catch (ArgumentException e)
        {
            errors.WriteLine("packs fetch: " + e.Message);
            return 2;
        }
        if (packSource == null)
        {
            errors.WriteLine("packs fetch: no source given");
            return 2;
        }
        var logger = new Logger(new ConsoleLogSink());
        // Disposed on return, which comes after the summary below has asked it for the downloaded
        // paths.
        using var delivery = new PackDeliveryService(new PackDeliverySettings { DownloadFolder = downloadFolder, Source = packSource }, logger);
        // Repeated names are dropped because ToDictionary below throws on a duplicate key; the
        // comparison is ordinal, so names differing in case stay separate. ToList makes
        // RetrieveAsync run once per name instead of again on every pass over the sequence.
        var requests = names.Distinct(StringComparer.Ordinal).Select(delivery.RetrieveAsync).ToList();
        // Holds the last percentage printed per pack. Starting at -100 gives step -10, which
        // differs from step 0, so a pack at 0% gets its first line.
        var shown = requests.ToDictionary(r => r.Name, _ => -100);
        while (true)
        {
            delivery.Poll();
            foreach (var request in requests)
            {
                var percent = (int)(request.DownloadProgress * 100);
                // Prints only when the step of ten changes: after 57 (step 5) the next line comes
                // at 60 or above (step 6). Requests that have ended are left to the summary.
                if (request.Status == PackStatus.Retrieving && percent / 10 != shown[request.Name] / 10)
                {
                    shown[request.Name] = percent;
                    output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: {1}% ({2} of {3} bytes)",
                        request.Name, percent, request.BytesDownloaded, request.TotalBytes));
                }
            }
            // A failed pack does not end the wait; the others go on until they are Available or
            // Failed too.
            if (requests.All(r => r.Status is PackStatus.Available or PackStatus.Failed))
            {
                break;
            }
            Thread.Sleep(50);
        }
        foreach (var request in requests)
        {
            output.WriteLine(request.Status == PackStatus.Available
                ? request.Name + ": available in " + delivery.DownloadedPath(request.Name)
                : request.Name + ": failed (" + request.Error + ")");
        }
        return requests.All(r => r.Status == PackStatus.Available) ? 0 : 1;
    }
}
