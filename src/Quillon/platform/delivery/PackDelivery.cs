using Quillon.Platform.Storage;
namespace Quillon.Platform.Delivery;

/// <summary>Where a pack retrieval stands.</summary>
public enum PackStatus
{
    Pending = 0,
    Retrieving = 1,
    Available = 2,
    Loading = 3,
    Loaded = 4,
    Failed = 5,
    WaitingForWifi = 6,
}

/// <summary>Why a size query or a retrieval failed. Shown and logged by name.</summary>
public enum PackError
{
    NoError = 0,
    InvalidRequest = 1,
    PackUnavailable = 2,
    NetworkError = 3,
    InvalidManifest = 4,
    ChecksumMismatch = 5,
    InsufficientStorage = 6,
    StorageError = 7,
    Cancelled = 8,
    InternalError = 9,
}

/// <summary>The player's answer to "download over the cellular network?".</summary>
public enum CellularDataAnswer
{
    Undetermined = 0,
    Accepted = 1,
    Denied = 2,
}

/// <summary>The answer to a download-size query.</summary>
public readonly record struct PackSizeResult(bool Success, ulong Size, PackError Error);

/// <summary>
/// The retrieval of one pack. Its state changes only on the main thread, when the delivery service is
/// polled. Once <see cref="Status"/> is <see cref="PackStatus.Available"/> the pack's assets are found
/// through <see cref="IAssetPack.TryGetAssetLocation"/>; before that every lookup answers false.
/// </summary>
public interface IPackRequest : IAssetPack
{
    PackStatus Status { get; }

    /// <summary>Download progress, 0..1.</summary>
    float DownloadProgress { get; }

    long BytesDownloaded { get; }

    /// <summary>Pack size in bytes; 0 while unknown.</summary>
    long TotalBytes { get; }

    PackError Error { get; }

    /// <summary>Details of the failure for the log; empty when there is none.</summary>
    string ErrorMessage { get; }

    /// <summary>With <see cref="PackError.InsufficientStorage"/>: the free space in bytes the pack needs; else 0.</summary>
    long SpaceNeeded { get; }
}

/// <summary>
/// The pack delivery service as the game sees it. Answers and state changes are delivered on the thread
/// that calls <see cref="Poll"/> (the main thread, once per frame); nothing is called back from a worker.
/// </summary>
public interface IPackDelivery
{
    /// <summary>Whether the pack is already on the device (installed with the game or downloaded earlier).</summary>
    bool IsDownloaded(string packName);

    /// <summary>Asks the pack's download size; the answer arrives at a later <see cref="Poll"/>.</summary>
    void GetDownloadSize(string packName, Action<PackSizeResult> answer);

    /// <summary>
    /// The retrieval of a pack, started when needed. A retrieval still running or done is returned again;
    /// a failed one is replaced by a fresh attempt (which resumes what was downloaded before).
    /// </summary>
    IPackRequest RetrieveAsync(string packName);

    /// <summary>Asks whether packs may download over the cellular network; the answer arrives at a later <see cref="Poll"/>.</summary>
    void ShowCellularDataConfirmation(Action<CellularDataAnswer> answer);

    /// <summary>Delivers finished work: answers, state changes of the retrievals. Main thread, once per frame.</summary>
    void Poll();
}

/// <summary>A failure with the code the game shows.</summary>
public sealed class PackDeliveryException : Exception
{
    public PackDeliveryException(PackError error, string message, Exception? inner = null)
        : base(message, inner)
    {
        Error = error;
    }

    public PackError Error { get; }

    /// <summary>With <see cref="PackError.InsufficientStorage"/>: the free space in bytes the pack needs.</summary>
    public long SpaceNeeded { get; init; }
}

/// <summary>Pack names become file names and address parts, so only plain names are accepted.</summary>
public static class PackNames
{
    public const int MAX_LENGTH = 64;

    /// <summary>
    /// True for 1 to 64 characters of ASCII letters, digits, '_', '-' and '.', beginning with a letter or
    /// digit and holding no "..": no folder, no drive, nothing to escape in an address.
    /// </summary>
    public static bool IsValid(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MAX_LENGTH || !char.IsAsciiLetterOrDigit(name[0]))
        {
            return false;
        }
        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-' && c != '.')
            {
                return false;
            }
        }
        return !name.Contains("..", StringComparison.Ordinal);
    }

    public static void Check(string? name)
    {
        if (!IsValid(name))
        {
            throw new PackDeliveryException(PackError.InvalidRequest, "Invalid pack name: '" + name + "'");
        }
    }

    /// <summary>The pack file's name: "NAME.zip".</summary>
    public static string PackFile(string name) => name + ".zip";

    /// <summary>The manifest's name: "NAME.manifest.json".</summary>
    public static string ManifestFile(string name) => name + PackManifest.FILE_SUFFIX;
}
