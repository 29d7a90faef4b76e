using System.Text.Json;
using Quillon.Framework;
using Quillon.Platform.Delivery;
namespace Quillon.Game;

/// <summary>
/// The pack service's configuration as the content build writes it ("streaming-install.json" in the
/// read-only data): the install-time pack, the videos always available, and each chapter's pack and videos.
/// </summary>
public sealed class StreamingInstallConfig
{
    public const string FILE_NAME = "streaming-install.json";

    public string AndroidInstallTimeAssetPack { get; set; } = StreamingInstallManager.DEFAULT_INSTALL_TIME_PACK;

    public List<string> AlwaysIncludedFiles { get; set; } = new();

    public List<ChapterEntry> Chapters { get; set; } = new();

    public sealed class ChapterEntry
    {
        public string Title { get; set; } = "";

        public string ChapterId { get; set; } = "";

        public string AndroidAssetPack { get; set; } = StreamingInstallManager.DEFAULT_INSTALL_TIME_PACK;

        public List<string> Files { get; set; } = new();
    }

    /// <summary>Reads the file; none (logged) when it is missing or not a valid configuration.</summary>
    public static StreamingInstallConfig? TryLoad(string path)
    {
        if (!File.Exists(path))
        {
            Log.Error("[StreamingInstallManager] No pack configuration at " + path);
            return null;
        }
        try
        {
            var config = JsonSerializer.Deserialize<StreamingInstallConfig>(File.ReadAllText(path))
                ?? throw new JsonException("empty configuration");
            var bad = new[] { config.AndroidInstallTimeAssetPack }.Concat(config.Chapters.Select(c => c.AndroidAssetPack))
                .FirstOrDefault(n => !PackNames.IsValid(n));
            if (bad != null || config.Chapters.Any(c => c.Files == null) || config.AlwaysIncludedFiles == null)
            {
                throw new JsonException(bad != null ? "invalid pack name '" + bad + "'" : "a file list is missing");
            }
            return config;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error("[StreamingInstallManager] Invalid pack configuration " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Writes the configuration into the manager's fields.</summary>
    public void ApplyTo(StreamingInstallManager manager)
    {
        manager.AndroidInstallTimeAssetPack = AndroidInstallTimeAssetPack;
        manager.AlwaysIncludedFiles = AlwaysIncludedFiles.ToList();
        manager.Chapters = Chapters.Select(c => new StreamingInstallChapter
        {
            Title = c.Title,
            ChapterId = c.ChapterId,
            AndroidAssetPack = c.AndroidAssetPack,
            Files = c.Files.ToList(),
        }).ToList();
    }
}
