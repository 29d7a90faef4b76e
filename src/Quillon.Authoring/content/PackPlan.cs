namespace Quillon.Authoring.Content;

/// <summary>One chapter as the pack service lists it: its pack and the bare names of its videos.</summary>
public sealed record StreamingInstallChapterData(string Title, string ChapterId, string AndroidAssetPack, List<string> Files);

/// <summary>The pack service's configuration: the install-time pack, videos always there, and the chapters.</summary>
public sealed record StreamingInstallData(string AndroidInstallTimeAssetPack, List<string> AlwaysIncludedFiles, List<StreamingInstallChapterData> Chapters);

/// <summary>
/// Which file goes into which pack. The install-time pack "Videos" holds the splash videos, the
/// menu film and the videos of the chapters marked "pack Videos"; every other video goes into the
/// pack of the first chapter (in story order) that plays it, which is also the chapter the pack
/// service finds first for that name. The pack "Subtitles" holds L/V.srt for every language L and video V.
/// </summary>
public static class PackPlan
{
    public const string INSTALL_PACK = "Videos";
    public const string SUBTITLES_PACK = "Subtitles";

    public static StreamingInstallData Chapters(StorySource story)
    {
        var chapters = story.Chapters.Select(c => new StreamingInstallChapterData(
            c.Info(), c.Id, c.Pack,
            c.Nodes.Where(n => n.Type == SourceNodeType.Video).Select(n => n.Video).Distinct(StringComparer.Ordinal).ToList())).ToList();
        return new StreamingInstallData(INSTALL_PACK, ContentBuilder.SplashVideos.Order(StringComparer.Ordinal).ToList(), chapters);
    }

    /// <summary>Pack name to the videos it holds, in pack order (install pack first).</summary>
    public static List<(string Pack, List<string> Videos)> VideoPacks(StorySource story, SceneSet scenes)
    {
        var packOf = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in ContentBuilder.SplashVideos)
        {
            packOf[name] = INSTALL_PACK;
        }
        foreach (var chapter in story.Chapters)
        {
            foreach (var node in chapter.Nodes.Where(n => n.Type == SourceNodeType.Video))
            {
                packOf.TryAdd(node.Video, chapter.Pack);
            }
        }
        var order = new List<string> { INSTALL_PACK };
        order.AddRange(story.Chapters.Select(c => c.Pack).Where(p => p != INSTALL_PACK).Distinct(StringComparer.Ordinal));
        return order.Select(pack => (pack, scenes.Scenes.Select(s => s.Name).Where(v => packOf.GetValueOrDefault(v) == pack).ToList()))
            .Where(p => p.Item2.Count > 0)
            .ToList();
    }

    private static string Info(this SourceChapter chapter) => chapter.Title;
}
