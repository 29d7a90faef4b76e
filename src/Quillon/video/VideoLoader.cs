using Quillon.Core;
using Quillon.Framework;
using Quillon.Platform.Media;
using Quillon.Platform.Storage;
namespace Quillon.Video;

/// <summary>Where a video is looked up.</summary>
public enum VideoLocation
{
    LocalFile = 0,
    RemoteFile = 1,
    AssetBundle = 2,
    AndroidAssetPack = 3,
}

/// <summary>
/// Turns a video's bare name into something the platform player opens: a loose file in the
/// video folder, an address under the streaming base, or an asset inside a registered pack.
/// </summary>
public sealed class VideoLoader : MonoSingleton<VideoLoader>
{
    public string VideoFolder = "";
    public string VideoExtension = "mp4";
    public string? StreamingBaseUrl;
    private readonly List<IAssetPack> _AssetPacks = new();

    private sealed class Settings
    {
        public VideoLocation DefaultLocation = VideoLocation.LocalFile;
        public bool HashFilenames;
    }

    private static Settings ClassSettings =>
        (Engine.Current ?? throw new InvalidOperationException("No engine runs on this thread.")).GetServiceState<Settings>(typeof(Settings));

    /// <summary>The location used when a caller passes none (class-wide).</summary>
    public static VideoLocation DefaultLocation
    {
        get => ClassSettings.DefaultLocation;
        set => ClassSettings.DefaultLocation = value;
    }

    /// <summary>When set, names are replaced by their hash before any lookup (class-wide).</summary>
    public static bool HashFilenames
    {
        get => ClassSettings.HashFilenames;
        set => ClassSettings.HashFilenames = value;
    }

    public IReadOnlyList<IAssetPack> AssetPacks => _AssetPacks;

    protected override void Awake()
    {
        VideoFolder = Path.Combine(Engine.Platform.Paths.ReadOnlyDataPath, "Videos");
        VideoExtension = "mp4";
    }

    public void AddAndroidAssetPack(IAssetPack pack) => _AssetPacks.Add(pack);

    public void RemoveAndroidAssetPack(IAssetPack pack) => _AssetPacks.Remove(pack);

    public static string HashFilename(string filename) => TextHash.Md5Hex(filename);

    /// <summary>
    /// Opens the named video in the player without playing. True when the player was asked to
    /// open something; false when no source was found (the player is then left untouched).
    /// </summary>
    public bool Load(string filename, IVideoPlayer player, VideoLocation? location = null)
    {
        var where = location ?? DefaultLocation;
        if (!IsBareName(filename))
        {
            LogError("Refused a video name that is not a bare name: " + filename);
            return false;
        }
        if (HashFilenames)
        {
            filename = HashFilename(filename);
        }
        switch (where)
        {
            case VideoLocation.LocalFile:
                player.OpenMedia(Path.GetFullPath(Path.Combine(VideoFolder, filename + "." + VideoExtension)));
                return true;
            case VideoLocation.RemoteFile:
                var address = GetRemotePath(filename);
                if (string.IsNullOrEmpty(address))
                {
                    return false;
                }
                player.OpenMedia(address);
                return true;
            case VideoLocation.AssetBundle:
                LogError("VideoLocation.AssetBundles not supported on this platform");
                return false;
            case VideoLocation.AndroidAssetPack:
                var assetPath = filename + "." + VideoExtension;
                foreach (var pack in _AssetPacks)
                {
                    if (pack.TryGetAssetLocation(assetPath, out var found))
                    {
                        if (found.Offset > int.MaxValue)
                        {
                            LogError("Asset lies beyond the supported offset: " + assetPath);
                            return false;
                        }
                        player.MediaStartOffset = (int)found.Offset;
                        return player.OpenMedia(Path.GetFullPath(found.FilePath));
                    }
                }
                return false;
            default:
                return false;
        }
    }

    /// <summary>The address of a remote video: the base without trailing slashes, "/", the escaped name and the extension.</summary>
    public string? GetRemotePath(string filename)
    {
        if (string.IsNullOrEmpty(StreamingBaseUrl))
        {
            LogError("StreamingBaseUrl not set");
            return null;
        }
        return StreamingBaseUrl.TrimEnd('/') + "/" + Uri.EscapeDataString(filename) + "." + VideoExtension;
    }

    /// <summary>Names come from story data: no folders, no "..", nothing rooted.</summary>
    internal static bool IsBareName(string name) =>
        name.Length > 0 && name.IndexOfAny(new[] { '/', '\\', '\0' }) < 0 && !name.Contains("..", StringComparison.Ordinal) &&
        !Path.IsPathRooted(name);

    public static void Log(string message) => Quillon.Framework.Log.Info("[VideoLoader] " + message);

    public static void LogError(string message) => Quillon.Framework.Log.Error("[VideoLoader] " + message);
}
