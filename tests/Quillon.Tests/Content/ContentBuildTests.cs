/*
 * Builds a small story in a temporary folder and checks the packs, subtitles, story document and
 * localization table that come out, what a rebuild renders again, and which source mistakes stop
 * the build. xUnit creates a new instance for each test, so the constructor writes a complete set
 * of sources into a folder of its own and Dispose deletes it. A test may change the sources
 * through Write, then runs Build and looks at the output files, the report lines or the answer of
 * ContentStatus.
 */
using System.Text;
using Quillon.Authoring.Content;
using Quillon.Framework;
using Quillon.Localization;
using Quillon.Platform.Storage;
namespace Quillon.Tests.Content;

/// <summary>The whole build on a two-scene story, with the real ffmpeg and espeak-ng.</summary>
public sealed class ContentBuildTests : IDisposable
{
    private readonly string _Root = Path.Combine(Path.GetTempPath(), "quillon-content-" + Guid.NewGuid().ToString("N"));
    private readonly ContentPaths _Paths;
    private readonly List<string> _Report = [];

    public ContentBuildTests()
    {
        // Has to be set before the first Write, which resolves its paths against _Paths.Source.
        _Paths = new ContentPaths(Path.Combine(_Root, "content"), Path.Combine(_Root, "content", "build"));
        // The file names MainMenu and Intro refer to the scenes written next, so a rename has to
        // be made in both texts.
        Write("story/main.story", """
            start one
            var Seen bool false persistent
            chapter one "One"
            video menu "Menu"
              file MainMenu
              loop
              param UI "Selection"
              param VideoTint true
              > "Start" -> intro
            video intro "Intro"
              file Intro
              do Seen = true
              at 1 Achievement 1
              window end
              > "Go on" -> done
              default -> done
            end done "Done" -> frontend
            """);
        // Intro's length of 8 s is what the choice window test runs into, and its place line is
        // what the rebuild test edits.
        Write("scenes/main.scenes", """
            voice Ann en-us+f3 170 60
            scene MainMenu "Menu"
              length 6
              loop
              colors #202040 #ff8080
              motif hearts
              music 220 330
            scene Intro "Intro"
              place "A test"
              length 8
              colors #f0f0f0 #204080
              motif cards
              say Ann: Hello there. This is a test.
            """);
        Write("lang/languages.tsv", "en\tEnglish\tyes\nfr\tFrench\tyes\n");
        var en = new StringBuilder("Speaker_Ann\tAnn\n");
        var fr = new StringBuilder("Speaker_Ann\tAnne\n");
        for (int n = 1; n <= 19; n++)
        {
            en.Append($"Achievement_{n}_Name\tAchievement {n}\n");
            fr.Append($"Achievement_{n}_Name\tSuccès {n}\n");
        }
        Write("lang/en/ui.tsv", en.ToString());
        Write("lang/fr/ui.tsv", fr.ToString());
        // Lines are looked up by their English wording, so a changed choice or spoken line above
        // needs its new text here too, or the build stops.
        Write("lang/fr/lines.tsv", "Start\tCommencer\nGo on\tContinuer\nHello there. This is a test.\tBonjour. Ceci est un test.\n[Soft music]\t[Musique douce]\n");
    }

    public void Dispose()
    {
        if (Directory.Exists(_Root))
        {
            Directory.Delete(_Root, true);
        }
    }

    /// <summary>
    /// Creates missing folders and replaces an existing file, so tests can also use it to change a
    /// source written by the constructor.
    /// </summary>
    private void Write(string relative, string text)
    {
        string path = Path.Combine(_Paths.Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private Task<int> Build()
    {
        // Cleared so that the assertions see only the lines of the latest build.
        _Report.Clear();
        // The lock is there because the build runs two jobs, which may report from different
        // threads.
        return new ContentBuilder(_Paths, new ProcessToolRunner(), new ContentBuildOptions { Jobs = 2 }, line => { lock (_Report) { _Report.Add(line); } })
            .BuildAsync(CancellationToken.None);
    }

    private Task<(bool UpToDate, string Reason)> Status() =>
        ContentStatus.CheckAsync(_Paths, new ProcessToolRunner(), SceneFonts.System, CancellationToken.None);

    [Fact]
    public async Task A_build_writes_the_content_folder_and_later_builds_render_only_what_changed()
    {
        Assert.False((await Status()).UpToDate);
        Assert.Equal(0, await Build());
        Assert.Contains("Rendering 2 of 2 scenes (0 up to date) with 2 jobs", _Report);
        Assert.Equal((true, "the content is up to date"), await Status());

        // The packs hold the videos and the subtitles at the paths the loaders ask for.
        var videos = ZipAssetPack.Open(Path.Combine(_Paths.Packs, "Videos.zip"));
        Assert.True(videos.TryGetAssetLocation("Intro.mp4", out var intro));
        Assert.True(intro.Size > 10_000);
        Assert.True(videos.TryGetAssetLocation("MainMenu.mp4", out _));
        var subtitles = ZipAssetPack.Open(Path.Combine(_Paths.Packs, "Subtitles.zip"));
        var fr = Encoding.UTF8.GetString(subtitles.ReadAsset("fr/Intro.srt")!);
        Assert.StartsWith("1\n00:00:00,800 --> ", fr, StringComparison.Ordinal);
        Assert.Contains("Anne: Bonjour. Ceci est un test.", fr, StringComparison.Ordinal);
        // Verify returns the differences between the manifest and the pack, so an empty result
        // means that they agree.
        Assert.Empty(PackManifest.Read(PackManifest.PathFor(Path.Combine(_Paths.Packs, "Subtitles.zip"))).Verify(Path.Combine(_Paths.Packs, "Subtitles.zip")));

        // The story document and the table the game loads.
        var document = Quillon.Skein.StoryDocumentJson.Load(_Paths.StoryJson);
        Assert.Equal("Intro", document.Chapters["one"].Nodes["intro"].VideoFile);
        var table = LocalizationFile.Load(_Paths.LocalizationJson);
        // "Go on" is the second choice in the story, after "Start", and is looked up here as
        // choice2.
        Assert.Equal("Continuer", table.Get("choice2", "fr"));
        Assert.Equal(Path.Combine(_Paths.Fonts, "DejaVuSans.ttf"), table.GetFontForLanguage("Default", "fr")!.FullPath);
        Assert.True(File.Exists(Path.Combine(_Paths.Fonts, "DejaVu-LICENSE.txt")));

        // Nothing changed: nothing renders. One scene changed: only it renders.
        var before = File.ReadAllBytes(_Paths.Video("MainMenu"));
        Assert.Equal(0, await Build());
        Assert.Contains("Rendering 0 of 2 scenes (2 up to date) with 2 jobs", _Report);
        // The place line belongs to Intro alone, so the next build must render one scene and leave
        // the other up to date.
        Write("scenes/main.scenes", File.ReadAllText(Path.Combine(_Paths.Scenes, "main.scenes")).Replace("place \"A test\"", "place \"Another test\"", StringComparison.Ordinal));
        Assert.Equal((false, "sources, tools, fonts or the build step changed since the last build"), await Status());
        Assert.Equal(0, await Build());
        Assert.Contains("Rendering 1 of 2 scenes (1 up to date) with 2 jobs", _Report);
        // Byte equality shows that MainMenu's video was left as it was, beyond what the report
        // line claims.
        Assert.Equal(before, File.ReadAllBytes(_Paths.Video("MainMenu")));
        Assert.True((await Status()).UpToDate);

        // The sources are unchanged here, so it is the missing output alone that makes the content
        // out of date, and the reason names the file.
        File.Delete(_Paths.Subtitle("fr", "Intro"));
        Assert.Equal((false, $"'{Path.Combine("Subtitles", "fr", "Intro.srt")}' is missing"), await Status());
    }

    [Fact]
    public async Task Two_builds_from_the_same_sources_give_the_same_bytes()
    {
        Assert.Equal(0, await Build());
        var first = Snapshot(_Paths.Out);
        // Without this the second build would find everything up to date, and the files would only
        // be compared with themselves.
        Directory.Delete(_Paths.Out, true);
        Assert.Equal(0, await Build());
        var second = Snapshot(_Paths.Out);
        // Names are compared first, so a file that only one build wrote shows up as a difference
        // in the lists and not as a failed lookup below.
        Assert.Equal(first.Keys.Order(), second.Keys.Order());
        Assert.All(first, f => Assert.True(f.Value == second[f.Key], f.Key));
        // Makes sure that the comparison covered the packs, since two empty snapshots would also
        // be equal.
        Assert.Contains(Path.Combine("Packs", "Videos.zip"), first.Keys);
    }

    /// <summary>
    /// Keys are relative to the folder and values are file hashes, so two snapshots can be compared
    /// after the first output is gone.
    /// </summary>
    private static Dictionary<string, string> Snapshot(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f), ContentBuilder.Sha256File);

    [Fact]
    public async Task A_missing_translation_stops_the_build_before_anything_renders()
    {
        // Replaces the whole French table and keeps only "Start", so "Go on" has no translation.
        Write("lang/fr/lines.tsv", "Start\tCommencer\n");
        var e = await Assert.ThrowsAsync<ContentException>(Build);
        Assert.Contains("lang/fr/lines.tsv: no translation of \"Go on\"", e.Errors);
        // The video folder does not exist yet, which shows that the translations were checked
        // before rendering began.
        Assert.False(Directory.Exists(_Paths.Videos));
    }

    [Fact]
    public async Task A_choice_window_outside_its_video_stops_the_build()
    {
        // With "window 5" the window runs from 5 to 10 s, 2 s past the end of the 8 s scene.
        Write("story/main.story", File.ReadAllText(Path.Combine(_Paths.Story, "main.story")).Replace("window end", "window 5", StringComparison.Ordinal));
        var e = await Assert.ThrowsAsync<ContentException>(Build);
        Assert.Contains(e.Errors, x => x.Contains("the choice window of 'intro' runs 5-10 s; 'Intro' lasts 8 s", StringComparison.Ordinal));
    }
}
