using Quillon.Platform.Storage;
namespace Quillon.Platform.Delivery;

/// <summary>
/// One retrieval. The worker writes its side under a lock; <see cref="Sync"/> copies it into the visible
/// properties on the main thread, so the game sees changes only between frames' polls.
/// </summary>
internal sealed class PackRequest : IPackRequest
{
    private readonly object _Gate = new();
    private PackStatus _SharedStatus = PackStatus.Pending;
    private long _SharedBytes;
    private long _SharedTotal;
    private PackError _SharedError;
    private string _SharedMessage = "";
    private long _SharedSpaceNeeded;
    private ZipAssetPack? _SharedPack;
    private ZipAssetPack? _Pack;

    public PackRequest(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public PackStatus Status { get; private set; } = PackStatus.Pending;

    public float DownloadProgress { get; private set; }

    public long BytesDownloaded { get; private set; }

    public long TotalBytes { get; private set; }

    public PackError Error { get; private set; }

    public string ErrorMessage { get; private set; } = "";

    public long SpaceNeeded { get; private set; }

    /// <summary>The download worker was started (main thread only).</summary>
    internal bool Started;

    /// <summary>The worker's side has failed (the attempt is over).</summary>
    internal bool HasFailed
    {
        get
        {
            lock (_Gate)
            {
                return _SharedStatus == PackStatus.Failed;
            }
        }
    }

    public bool TryGetAssetLocation(string relativePath, out AssetLocation location)
    {
        if (Status == PackStatus.Available && _Pack != null)
        {
            return _Pack.TryGetAssetLocation(relativePath, out location);
        }
        location = default;
        return false;
    }

    internal void SetStatus(PackStatus status)
    {
        lock (_Gate)
        {
            _SharedStatus = status;
        }
    }

    internal void SetSize(long total)
    {
        lock (_Gate)
        {
            _SharedTotal = total;
        }
    }

    /// <summary>The bytes the worker has in the partial file (any thread).</summary>
    internal long WorkerBytes
    {
        get
        {
            lock (_Gate)
            {
                return _SharedBytes;
            }
        }
    }

    internal void SetProgress(long bytes)
    {
        lock (_Gate)
        {
            _SharedBytes = bytes;
        }
    }

    internal void SetAvailable(ZipAssetPack pack, long size)
    {
        lock (_Gate)
        {
            _SharedPack = pack;
            _SharedTotal = size;
            _SharedBytes = size;
            _SharedStatus = PackStatus.Available;
        }
    }

    internal void Fail(PackError error, string message, long spaceNeeded = 0)
    {
        lock (_Gate)
        {
            _SharedError = error;
            _SharedMessage = message;
            _SharedSpaceNeeded = spaceNeeded;
            _SharedStatus = PackStatus.Failed;
        }
    }

    /// <summary>Copies the worker's side into the visible state (main thread).</summary>
    internal void Sync()
    {
        lock (_Gate)
        {
            Status = _SharedStatus;
            BytesDownloaded = _SharedBytes;
            TotalBytes = _SharedTotal;
            Error = _SharedError;
            ErrorMessage = _SharedMessage;
            SpaceNeeded = _SharedSpaceNeeded;
            _Pack = _SharedPack;
        }
        DownloadProgress = Status == PackStatus.Available ? 1f
            : TotalBytes > 0 ? (float)Math.Clamp((double)BytesDownloaded / TotalBytes, 0.0, 1.0)
            : 0f;
    }

    public override string ToString() => Name + " (" + Status + ")";
}
