using Quillon.Platform;
using System.Text.Json;

namespace Quillon.Game;

/// <summary>
/// The pack service's chapter table as the content build writes it ("streaming-install.json" in
/// the read-only data): the install-time pack, the videos always present and the chapters with
/// their packs and videos.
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

    /// <summary>Reads the table; none (with a logged error, or a warning when the file is absent) when it cannot be used.</summary>
    public static StreamingInstallConfig? Load(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warning("[StreamingInstallConfig] No chapter table at " + path);
            return null;
        }
        try
        {
            var config = JsonSerializer.Deserialize<StreamingInstallConfig>(File.ReadAllText(path));
            if (config == null)
            {
                Log.Error("[StreamingInstallConfig] Empty chapter table: " + path);
                return null;
            }
            if (string.IsNullOrWhiteSpace(config.AndroidInstallTimeAssetPack)
                || config.Chapters.Any(c => c == null || string.IsNullOrWhiteSpace(c.AndroidAssetPack) || c.Files == null))
            {
                Log.Error("[StreamingInstallConfig] Chapter table without pack names: " + path);
                return null;
            }
            return config;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error("[StreamingInstallConfig] Unreadable chapter table " + path + ": " + ex.Message);
            return null;
        }
    }

    /// <summary>Puts the table into a manager (before its <see cref="StreamingInstallManager.Initialize"/>).</summary>
    public void ApplyTo(StreamingInstallManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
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
