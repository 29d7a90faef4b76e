/*
 * Joins fixed folder and file names onto two roots, the sources and the build output; only
 * FindSource looks at the disk, and nothing here creates a folder, so code that writes has to do
 * that first.
 */
namespace Quillon.Authoring.Content;

/// <summary>Where the content sources live and where the build writes the folder the game loads.</summary>
public sealed record ContentPaths(string Source, string Out)
{
    public string Story => Path.Combine(Source, "story");
    public string Scenes => Path.Combine(Source, "scenes");
    public string Lang => Path.Combine(Source, "lang");

    public string Videos => Path.Combine(Out, "Videos");
    /// <summary>
    /// Lies inside Videos, so a recursive listing of that folder meets the stamps too.
    /// </summary>
    public string Stamps => Path.Combine(Out, "Videos", ".stamps");
    public string Subtitles => Path.Combine(Out, "Subtitles");
    public string Work => Path.Combine(Out, ".work");
    public string Fonts => Path.Combine(Out, "Fonts");
    public string Packs => Path.Combine(Out, "Packs");
    public string StoryJson => Path.Combine(Out, "story.json");
    public string LocalizationJson => Path.Combine(Out, "localization.json");
    public string StreamingInstallJson => Path.Combine(Out, "streaming-install.json");
    public string GameDataJson => Path.Combine(Out, "game-data.json");
    public string BuildState => Path.Combine(Out, "build-state.json");

    public string Video(string name) => Path.Combine(Videos, name + ".mp4");
    public string Stamp(string name) => Path.Combine(Stamps, name + ".json");
    public string Subtitle(string language, string name) => Path.Combine(Subtitles, language, name + ".srt");

    /// <summary>The content folder of the repository that holds <paramref name="start"/> or one of its parents.</summary>
    public static string? FindSource(string start)
    {
        // Tries start itself first, then each parent; Parent is null above the root, which ends
        // the loop. From /repo/src/tool it tests /repo/src/tool/content, /repo/src/content and
        // then /repo/content.
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            // Both subfolders must exist, so a folder that is merely called content is passed over
            // and the climb goes on.
            if (Directory.Exists(Path.Combine(candidate, "story")) && Directory.Exists(Path.Combine(candidate, "scenes")))
            {
                return candidate;
            }
        }
        return null;
    }
}
