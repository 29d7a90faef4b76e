using System.Collections.Concurrent;

using Quillon.Framework;
using Quillon.Platform.Storage;
namespace Quillon.Platform.Delivery;

/// <summary>Where packs are found and fetched.</summary>
public sealed class PackDeliverySettings
{
    /// <summary>Folder of the packs installed with the game (read in place); none when there is none.</summary>
    public string? InstallFolder { get; init; }

    /// <summary>
    /// The packs that count as installed when they lie in <see cref="InstallFolder"/>; none means every pack there.
    /// Other packs of that folder are not read in place (the folder may double as the local store they are fetched from).
    /// </summary>
    public IReadOnlyCollection<string>? InstallTimePacks { get; init; }

    /// <summary>Folder that receives downloaded packs, their manifests and partial files.</summary>
    public required string DownloadFolder { get; init; }

    /// <summary>Where packs not on the device are fetched from; none means they cannot be fetched.</summary>
    public IPackSource? Source { get; init; }

    /// <summary>
    /// The pauses before the automatic new attempts after a network error (a dropped connection, a server
    /// error, a stall); once they are used up the retrieval fails and the game offers Retry.
    /// </summary>
    public IReadOnlyList<TimeSpan> RetryDelays { get; init; } = DEFAULT_RETRY_DELAYS;

    public static readonly IReadOnlyList<TimeSpan> DEFAULT_RETRY_DELAYS =
        [TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(4)];

    /// <summary>The free bytes of the disk that holds a folder; none when it cannot be told.</summary>
    public Func<string, long?> FreeSpace { get; init; } = FreeSpaceOf;

    public static long? FreeSpaceOf(string folder)
    {
        try
        {
            return new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The default layout: installed packs in the read-only data's "Packs", downloads in the user's data "packs".</summary>
    public static PackDeliverySettings ForApp(AppPaths paths, IPackSource? source, IReadOnlyCollection<string>? installTimePacks = null) => new()
    {
        InstallFolder = InstallFolderOf(paths),
        InstallTimePacks = installTimePacks,
        DownloadFolder = Path.Combine(paths.PersistentDataPath, "packs"),
        Source = source,
    };

    /// <summary>The read-only data's "Packs" folder.</summary>
    public static string InstallFolderOf(AppPaths paths) => Path.Combine(paths.ReadOnlyDataPath, "Packs");

    /// <summary>
    /// A source from an address: an http or https address gives a web source, a file address or a plain path a
    /// folder source, nothing gives none. Any other scheme is refused.
    /// </summary>
    public static IPackSource? SourceFrom(string? address)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            return null;
        }
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            if (HttpPackSource.IsWebScheme(uri))
            {
                return new HttpPackSource(uri);
            }
            if (uri.IsFile)
            {
                return new FolderPackSource(uri.LocalPath);
            }
            throw new ArgumentException("Pack source must be an http or https address or a folder: " + address);
        }
        if (address.Contains("://", StringComparison.Ordinal))
        {
            throw new ArgumentException("Pack source must be an http or https address or a folder: " + address);
        }
        return new FolderPackSource(address);
    }
}

/// <summary>
/// The desktop pack delivery service. Installed packs and packs downloaded earlier are opened in place;
/// others are fetched from the source into "NAME.zip.part" beside their final place (resuming what a
/// previous attempt left), checked against the manifest's sizes and SHA-256, and only then renamed to
/// "NAME.zip". Downloads run on worker threads; every answer and state change reaches the game in
/// <see cref="Poll"/>.
/// <para>
/// A desktop has no cellular network: with <see cref="MeteredConnection"/> off (the default) nothing ever
/// waits for Wi-Fi. Turned on, downloads wait until the cellular question is answered with Accepted.
/// </para>
/// <para>
/// A network error (a dropped connection, a server error, a stall, a body that ends short) is tried again
/// after each pause of <see cref="PackDeliverySettings.RetryDelays"/>, resuming from the partial file; only
/// then does the retrieval fail. A full disk removes the partial file and reports the space the pack needs.
/// </para>
/// </summary>
public sealed class PackDeliveryService : IPackDelivery, IDisposable
{
    public const string PARTIAL_SUFFIX = ".part";

    private readonly Dictionary<string, PackRequest> _Requests = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, PackManifest> _Manifests = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _Stop = new();
    private readonly MainThreadQueue _Queue;
    private readonly Logger _Logger;
    private volatile IPackSource? _Source;

    /// <summary>The transfers running now with their packs' sizes (for the free-space check).</summary>
    private readonly Dictionary<PackRequest, long> _Transfers = new();
    private bool _CellularAccepted;
    private bool _Disposed;

    public PackDeliveryService(PackDeliverySettings settings, Logger? logger = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Settings = settings;
        _Source = settings.Source;
        _Logger = logger ?? Log.Current;
        _Queue = new MainThreadQueue(_Logger, nameof(PackDeliveryService));
    }

    public PackDeliverySettings Settings { get; }

    /// <summary>
    /// Where packs are fetched from (at first the settings' source). A new source serves the attempts that
    /// start after it is set; the one it replaces is disposed.
    /// </summary>
    public IPackSource? Source
    {
        get => _Source;
        set
        {
            var previous = _Source;
            if (ReferenceEquals(previous, value))
            {
                return;
            }
            _Source = value;
            _Manifests.Clear();
            (previous as IDisposable)?.Dispose();
        }
    }

    /// <summary>Downloads over this connection need the player's consent (the cellular question).</summary>
    public bool MeteredConnection { get; set; }

    /// <summary>
    /// Asks the cellular question (a dialog of the host) and calls its argument with the answer, at once or
    /// later on the main thread; none answers Undetermined.
    /// </summary>
    public Action<Action<CellularDataAnswer>>? CellularPrompt { get; set; }

    /// <summary>Retrievals whose worker is still running (for tests and shutdown).</summary>
    public int RunningDownloads => _Running;

    private int _Running;

    public string DownloadedPath(string packName) => Path.Combine(Settings.DownloadFolder, PackNames.PackFile(packName));

    public string PartialPath(string packName) => DownloadedPath(packName) + PARTIAL_SUFFIX;

    private string DownloadedManifestPath(string packName) => Path.Combine(Settings.DownloadFolder, PackNames.ManifestFile(packName));

    private string? InstalledPath(string packName) =>
        Settings.InstallFolder == null || (Settings.InstallTimePacks != null && !Settings.InstallTimePacks.Contains(packName))
            ? null
            : Path.Combine(Settings.InstallFolder, PackNames.PackFile(packName));

    public bool IsDownloaded(string packName)
    {
        if (!PackNames.IsValid(packName))
        {
            return false;
        }
        return File.Exists(InstalledPath(packName)) || HasCompleteDownload(packName);
    }

    public void GetDownloadSize(string packName, Action<PackSizeResult> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        if (!PackNames.IsValid(packName))
        {
            _Logger.Error("[PackDeliveryService] Invalid pack name: '" + packName + "'");
            _Queue.Post(() => answer(new PackSizeResult(false, 0, PackError.InvalidRequest)));
            return;
        }
        if (_Source == null)
        {
            _Logger.Error("[PackDeliveryService] No pack source to ask the size of " + packName);
            _Queue.Post(() => answer(new PackSizeResult(false, 0, PackError.PackUnavailable)));
            return;
        }
        var token = _Stop.Token;
        _ = Task.Run(async () =>
        {
            PackSizeResult result;
            try
            {
                var manifest = await WithRetriesAsync(packName, "Size query", () => LoadManifestAsync(packName, token), token).ConfigureAwait(false);
                result = new PackSizeResult(true, (ulong)manifest.Size, PackError.NoError);
            }
            catch (Exception e)
            {
                var code = Classify(e);
                _Logger.Error("[PackDeliveryService] Size query for " + packName + " failed: " + code + ": " + e.Message);
                result = new PackSizeResult(false, 0, code);
            }
            _Queue.Post(() => answer(result));
        });
    }

    public IPackRequest RetrieveAsync(string packName)
    {
        ObjectDisposedException.ThrowIf(_Disposed, this);
        if (_Requests.TryGetValue(packName ?? "", out var existing) && !existing.HasFailed)
        {
            return existing;
        }
        var request = new PackRequest(packName ?? "");
        if (!PackNames.IsValid(packName))
        {
            _Logger.Error("[PackDeliveryService] Invalid pack name: '" + packName + "'");
            request.Fail(PackError.InvalidRequest, "Invalid pack name");
            request.Sync();
            return request;
        }
        _Requests[request.Name] = request;
        Begin(request);
        request.Sync();
        return request;
    }

    public void ShowCellularDataConfirmation(Action<CellularDataAnswer> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        var given = 0;
        void Reply(CellularDataAnswer result)
        {
            if (Interlocked.Exchange(ref given, 1) != 0)
            {
                return;
            }
            _Queue.Post(() =>
            {
                if (result == CellularDataAnswer.Accepted)
                {
                    _CellularAccepted = true;
                }
                answer(result);
            });
        }
        var prompt = CellularPrompt;
        if (prompt == null)
        {
            Reply(CellularDataAnswer.Undetermined);
            return;
        }
        try
        {
            prompt(Reply);
        }
        catch (Exception e)
        {
            _Logger.Exception(e, "[PackDeliveryService] Cellular data question failed");
            Reply(CellularDataAnswer.Undetermined);
        }
    }

    public void Poll()
    {
        _Queue.Drain();
        foreach (var request in _Requests.Values)
        {
            request.Sync();
            if (request.Status == PackStatus.WaitingForWifi && !request.Started && MayDownload)
            {
                StartDownload(request);
                request.Sync();
            }
        }
    }

    /// <summary>Stops running downloads; their partial files stay for the next run.</summary>
    public void Dispose()
    {
        if (_Disposed)
        {
            return;
        }
        _Disposed = true;
        _Stop.Cancel();
        (_Source as IDisposable)?.Dispose();
    }

    private bool MayDownload => !MeteredConnection || _CellularAccepted;

    private bool HasCompleteDownload(string packName)
    {
        var path = DownloadedPath(packName);
        var manifestPath = DownloadedManifestPath(packName);
        if (!File.Exists(path) || !File.Exists(manifestPath))
        {
            return false;
        }
        try
        {
            return PackManifest.Read(manifestPath).Size == new FileInfo(path).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PackFormatException)
        {
            _Logger.Warning("[PackDeliveryService] Unreadable manifest of downloaded pack " + packName + ": " + e.Message);
            return false;
        }
    }

    private void Begin(PackRequest request)
    {
        var name = request.Name;
        var installed = InstalledPath(name);
        if (installed != null && File.Exists(installed))
        {
            OpenInPlace(request, installed, installed: true);
            return;
        }
        if (HasCompleteDownload(name) && OpenInPlace(request, DownloadedPath(name), installed: false))
        {
            return;
        }
        if (_Source == null)
        {
            _Logger.Error("[PackDeliveryService] Pack " + name + " is not on the device and there is no source to fetch it from");
            request.Fail(PackError.PackUnavailable, "No pack source");
            return;
        }
        if (!MayDownload)
        {
            _Logger.Info("[PackDeliveryService] Pack " + name + " waits for Wi-Fi");
            request.SetStatus(PackStatus.WaitingForWifi);
            return;
        }
        StartDownload(request);
    }

    /// <summary>Opens a pack file on the device; false (the file removed) when a downloaded pack is damaged.</summary>
    private bool OpenInPlace(PackRequest request, string path, bool installed)
    {
        try
        {
            var pack = ZipAssetPack.Open(path, request.Name);
            request.SetAvailable(pack, new FileInfo(path).Length);
            _Logger.Info("[PackDeliveryService] Pack " + request.Name + " on the device: " + path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PackFormatException)
        {
            if (installed)
            {
                _Logger.Error("[PackDeliveryService] Installed pack " + request.Name + " cannot be read: " + e.Message);
                request.Fail(PackError.StorageError, e.Message);
                return true;
            }
            _Logger.Warning("[PackDeliveryService] Downloaded pack " + request.Name + " is damaged and is fetched again: " + e.Message);
            TryDelete(path);
            TryDelete(DownloadedManifestPath(request.Name));
            return false;
        }
    }

    private void StartDownload(PackRequest request)
    {
        request.Started = true;
        request.SetStatus(PackStatus.Pending);
        Interlocked.Increment(ref _Running);
        var token = _Stop.Token;
        _ = Task.Run(async () =>
        {
            try
            {
                await DownloadAsync(request, token).ConfigureAwait(false);
            }
            finally
            {
                Interlocked.Decrement(ref _Running);
            }
        });
    }

    private async Task DownloadAsync(PackRequest request, CancellationToken token)
    {
        var name = request.Name;
        var partial = PartialPath(name);
        try
        {
            await WithRetriesAsync(name, "Pack", async () =>
            {
                await AttemptAsync(request, partial, token).ConfigureAwait(false);
                return true;
            }, token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            var code = Classify(e);
            // On a full disk the whole pack must fit again, as its partial file goes.
            var needed = code != PackError.InsufficientStorage ? 0
                : e is PackDeliveryException { SpaceNeeded: > 0 } p ? p.SpaceNeeded
                : _Manifests.TryGetValue(name, out var manifest) ? manifest.Size
                : 0;
            _Manifests.TryRemove(name, out _);
            if (code is PackError.ChecksumMismatch or PackError.InsufficientStorage && File.Exists(partial))
            {
                // Bytes that fail the check are never resumed from; on a full disk they hold space the player needs.
                TryDelete(partial);
            }
            _Logger.Error("[PackDeliveryService] Pack " + name + " failed: " + code + ": " + e.Message
                + (needed > 0 ? " (" + needed + " bytes of free space needed)" : ""));
            request.Fail(code, e.Message, needed);
        }
    }

    /// <summary>One attempt: the manifest, the free space, the transfer (resuming), the check, the rename.</summary>
    private async Task AttemptAsync(PackRequest request, string partial, CancellationToken token)
    {
        var name = request.Name;
        var source = _Source ?? throw new PackDeliveryException(PackError.PackUnavailable, "No pack source");
        var manifest = await LoadManifestAsync(name, token).ConfigureAwait(false);
        Directory.CreateDirectory(Settings.DownloadFolder);
        var have = File.Exists(partial) ? new FileInfo(partial).Length : 0;
        request.SetSize(manifest.Size);
        request.SetProgress(Math.Min(have, manifest.Size));
        request.SetStatus(PackStatus.Retrieving);
        ReserveSpace(request, name, manifest.Size);
        try
        {
            var where = "Fetching " + name + " (" + manifest.Size + " bytes) from " + source.Location;
            await source.FetchAsync(name, partial, manifest.Size, start => _Logger.Info("[PackDeliveryService] " + where + StartNote(start)),
                request.SetProgress, token).ConfigureAwait(false);
        }
        finally
        {
            lock (_Transfers)
            {
                _Transfers.Remove(request);
            }
        }

        request.SetStatus(PackStatus.Loading);
        var problems = manifest.Verify(partial);
        if (problems.Count > 0)
        {
            TryDelete(partial);
            throw new PackDeliveryException(PackError.ChecksumMismatch, "Pack " + name + " failed its check: " + string.Join("; ", problems));
        }
        var final = DownloadedPath(name);
        manifest.Write(DownloadedManifestPath(name));
        File.Move(partial, final, overwrite: true);
        var pack = ZipAssetPack.Open(final, name);
        request.SetAvailable(pack, manifest.Size);
        _Logger.Info("[PackDeliveryService] Pack " + name + " downloaded and verified: " + final);
    }

    /// <summary>
    /// Fails with <see cref="PackError.InsufficientStorage"/> unless the disk holds the bytes this pack still
    /// needs beside those the transfers already running still need (packs download side by side, so each
    /// must fit next to the others); otherwise counts this transfer in.
    /// </summary>
    private void ReserveSpace(PackRequest request, string name, long size)
    {
        lock (_Transfers)
        {
            var free = Settings.FreeSpace(Settings.DownloadFolder);
            var needed = size - Math.Min(request.WorkerBytes, size);
            var held = _Transfers.Sum(t => Math.Max(0, t.Value - t.Key.WorkerBytes));
            if (free is { } bytes && bytes - held < needed)
            {
                throw new PackDeliveryException(PackError.InsufficientStorage, "Not enough free space for " + name + ": " + bytes + " bytes free"
                    + (held > 0 ? ", " + held + " of them for the packs downloading now" : "")) { SpaceNeeded = size };
            }
            _Transfers[request] = size;
        }
    }

    private static string StartNote(FetchStart start) =>
        start.Restarted ? ", the server ignored the range from byte " + start.Asked + ": starting again from byte 0"
        : start.Resumed ? ", resuming at byte " + start.From
        : "";

    /// <summary>Runs <paramref name="attempt"/>, and again after each pause of the settings while it fails with a network error.</summary>
    private async Task<T> WithRetriesAsync<T>(string packName, string what, Func<Task<T>> attempt, CancellationToken token)
    {
        var delays = Settings.RetryDelays;
        for (var tried = 0; ; tried++)
        {
            try
            {
                return await attempt().ConfigureAwait(false);
            }
            catch (Exception e) when (tried < delays.Count && Classify(e) == PackError.NetworkError && !token.IsCancellationRequested)
            {
                _Manifests.TryRemove(packName, out _);
                _Logger.Warning("[PackDeliveryService] " + what + " " + packName + ": " + e.Message + "; trying again in "
                    + delays[tried].TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s ("
                    + (tried + 1) + " of " + delays.Count + ")");
            }
            await Task.Delay(delays[tried], token).ConfigureAwait(false);
        }
    }

    private async Task<PackManifest> LoadManifestAsync(string packName, CancellationToken token)
    {
        if (_Manifests.TryGetValue(packName, out var cached))
        {
            return cached;
        }
        var source = _Source ?? throw new PackDeliveryException(PackError.PackUnavailable, "No pack source");
        var text = await source.GetManifestTextAsync(packName, token).ConfigureAwait(false);
        PackManifest manifest;
        try
        {
            manifest = PackManifest.Parse(text);
        }
        catch (PackFormatException e)
        {
            throw new PackDeliveryException(PackError.InvalidManifest, "Manifest of " + packName + ": " + e.Message, e);
        }
        if (manifest.Pack != PackNames.PackFile(packName))
        {
            throw new PackDeliveryException(PackError.InvalidManifest,
                "Manifest of " + packName + " describes '" + manifest.Pack + "', not " + PackNames.PackFile(packName));
        }
        _Manifests[packName] = manifest;
        return manifest;
    }

    internal static PackError Classify(Exception e) => e switch
    {
        PackDeliveryException p => p.Error,
        PackFormatException => PackError.InvalidManifest,
        HttpRequestException or HttpIOException => PackError.NetworkError,
        OperationCanceledException => PackError.Cancelled,
        IOException io when IsDiskFull(io) => PackError.InsufficientStorage,
        IOException or UnauthorizedAccessException => PackError.StorageError,
        _ => PackError.InternalError,
    };

    // ENOSPC on Unix; ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
    private static bool IsDiskFull(IOException e) => e.HResult == 28 || (e.HResult & 0xFFFF) is 0x70 or 0x27;

    private void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _Logger.Warning("[PackDeliveryService] Could not delete " + path + ": " + e.Message);
        }
    }
}
