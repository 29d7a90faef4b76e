using System.Collections;
using System.Globalization;
using Quillon.Framework;
using Quillon.Localization;
using Quillon.Platform.Delivery;
using Quillon.Subtitles;
using Quillon.Video;
namespace Quillon.Game;

/// <summary>The state of one pack: size, download progress, failure, and whether it is registered with the loaders.</summary>
public sealed class StreamingInstallProgress
{
    public const string LOCID_DOWNLOAD_FAILED = "StreamingInstall_DownloadFailed";
    public const string LOCID_WAITING_FOR_WIFI = "StreamingInstall_WaitingForWifi";
    public const string LOCID_DAMAGED = "StreamingInstall_Damaged";
    public const string LOCID_DISK_FULL = "StreamingInstall_DiskFull";
    public const string LOCID_STORAGE_ERROR = "StreamingInstall_StorageError";

    /// <summary>The size of a pack that was already on the device (its size is not asked).</summary>
    public const ulong UNKNOWN_SIZE = ulong.MaxValue;

    private const double TO_MEBI = 0.0009765625;

    private readonly StreamingInstallManager _Manager;

    public bool Available;
    public bool Failed;
    public float Progress;
    public string ProgressText = "";
    public string Error = "";
    public string ChunkId = "";
    private ulong _Size;
    private IPackRequest? _PackRequest;

    public StreamingInstallProgress(StreamingInstallManager manager)
    {
        _Manager = manager;
    }

    /// <summary>The download size in bytes; <see cref="UNKNOWN_SIZE"/> when the pack was already on the device.</summary>
    public ulong Size => _Size;

    public IPackRequest? PackRequest => _PackRequest;

    /// <summary>Resets the state, asks the pack's size when it is not on the device, then starts its retrieval.</summary>
    public IEnumerator Initialize(string chunkId)
    {
        ChunkId = chunkId;
        Available = false;
        Failed = false;
        Progress = 0;
        ProgressText = "";
        Error = "";
        var delivery = _Manager.Delivery;
        if (delivery == null)
        {
            Error = FailureText(PackError.InternalError.ToString());
            Failed = true;
            LogError(Error);
            yield break;
        }
        if (!delivery.IsDownloaded(chunkId))
        {
            var answered = false;
            var result = default(PackSizeResult);
            delivery.GetDownloadSize(chunkId, r =>
            {
                result = r;
                answered = true;
            });
            yield return Wait.Until(() => answered);
            if (result.Success)
            {
                _Size = result.Size;
                Log.Info(string.Format(CultureInfo.InvariantCulture, "[StreamingInstallManager] Chunk size: {0} = {1}", chunkId, _Size));
            }
            else
            {
                Error = FailureText(result.Error.ToString());
                Failed = true;
                LogError(Error);
            }
        }
        else
        {
            _Size = UNKNOWN_SIZE;
            Log.Info("[StreamingInstallManager] Already downloaded: " + chunkId);
        }
        _PackRequest = delivery.RetrieveAsync(chunkId);
    }

    /// <summary>Takes over the retrieval's state; registers the pack with both loaders once it is available.</summary>
    public void Refresh()
    {
        if (Available || Failed || _PackRequest == null)
        {
            return;
        }
        switch (_PackRequest.Status)
        {
            case PackStatus.WaitingForWifi:
                _Manager.SetWaitingForWifi();
                ProgressText = LocalizedText(LOCID_WAITING_FOR_WIFI, "Waiting for Wi-Fi");
                break;
            case PackStatus.Failed:
                Error = FailureText(_PackRequest.Error, _PackRequest.SpaceNeeded);
                Failed = true;
                LogError(Error);
                break;
            case PackStatus.Available:
                Available = true;
                Progress = 1;
                VideoLoader.Instance?.AddAndroidAssetPack(_PackRequest);
                SubtitleLoader.Instance?.AddAndroidAssetPack(_PackRequest);
                break;
            default:
                Progress = _PackRequest.DownloadProgress;
                if (_Size == UNKNOWN_SIZE)
                {
                    // The size of a pack found on the device was never asked: no byte figures to show.
                    ProgressText = "";
                    break;
                }
                var done = (ulong)MathF.Round(_PackRequest.DownloadProgress * (float)_Size, MidpointRounding.ToEven);
                ProgressText = FormatBytes(done) + " / " + FormatBytes(_Size);
                break;
        }
    }

    /// <summary>Mebibytes with two decimals ("1.50 MB"), or gibibytes from 1024 MB on ("3.00 GB"), in the current culture.</summary>
    public static string FormatBytes(ulong bytes)
    {
        var m = bytes * TO_MEBI * TO_MEBI;
        return m < 1024
            ? string.Format(CultureInfo.CurrentCulture, "{0:N2} MB", m)
            : string.Format(CultureInfo.CurrentCulture, "{0:N2} GB", m * TO_MEBI);
    }

    /// <summary>Logs the message as an error, then an exception carrying it.</summary>
    public void LogError(string message)
    {
        Log.Error(message);
        Log.Exception(new InvalidOperationException(message), "[StreamingInstallManager] Chunk " + ChunkId);
    }

    /// <summary>Nothing to do: the delivery fetches every requested pack at once.</summary>
    public void Prioritize()
    {
    }

    private static string FailureText(string errorName) =>
        LocalizedText(LOCID_DOWNLOAD_FAILED, "Download failed ({0})").Replace("{0}", errorName, StringComparison.Ordinal);

    /// <summary>
    /// The failure as the player reads it: a damaged pack, a full disk (with the space the pack needs) and a
    /// data folder that cannot be written each have their own sentence; the rest name the error code.
    /// </summary>
    public static string FailureText(PackError error, long spaceNeeded) => error switch
    {
        PackError.ChecksumMismatch or PackError.InvalidManifest => LocalizedText(LOCID_DAMAGED, "The downloaded chapter was damaged"),
        PackError.InsufficientStorage => LocalizedText(LOCID_DISK_FULL, "Not enough free space: {0} needed")
            .Replace("{0}", FormatBytes((ulong)Math.Max(spaceNeeded, 0)), StringComparison.Ordinal),
        PackError.StorageError => LocalizedText(LOCID_STORAGE_ERROR, "The game's data folder cannot be written"),
        _ => FailureText(error.ToString()),
    };

    private static string LocalizedText(string id, string fallback)
    {
        var localization = LocalizationSystem.Instance;
        return localization?.GetText(id) ?? fallback;
    }
}
