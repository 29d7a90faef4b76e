/*
 * Turns the story, scene and language sources into the files the game loads. BuildAsync runs the
 * stages in a fixed order: ReadSources parses and checks, RenderScenesAsync renders the scenes
 * whose stamp no longer matches, then come subtitles, the story document, texts, pictures,
 * configuration and packs, the later ones through ContentOutputs. The order matters because the
 * packs hash the rendered videos and subtitles, and the localisation check reads files written
 * shortly before it. The build state is written near the end, so a build that throws on the way
 * does not record itself as done. Content faults travel as ContentException, while progress and
 * warnings go through the report callback.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Quillon.Authoring.Story;
using Quillon.Skein;
namespace Quillon.Authoring.Content;

public sealed record ContentBuildOptions
{
    /// <summary>
    /// The most scenes rendered at once. It becomes MaxDegreeOfParallelism, which takes a positive
    /// number or -1 for no limit, so zero throws as soon as a scene needs rendering.
    /// </summary>
    public int Jobs { get; init; } = 8;
    public SceneFonts Fonts { get; init; } = SceneFonts.System;
}

/// <summary>
/// The content build: reads the story, scene and translation sources, checks them, renders the
/// scenes that changed (in parallel, cached by a hash of each scene's inputs), writes the
/// subtitles of every language and the files the game loads, and records what it built so
/// that <see cref="ContentStatus"/> can tell whether the content is up to date.
/// </summary>
public sealed class ContentBuilder
{
    private readonly ContentPaths _Paths;
    private readonly IToolRunner _Tools;
    private readonly ContentBuildOptions _Options;
    private readonly Action<string> _Report;

    public ContentBuilder(ContentPaths paths, IToolRunner tools, ContentBuildOptions options, Action<string> report)
    {
        _Paths = paths;
        _Tools = tools;
        _Options = options;
        _Report = report;
    }

    /// <summary>
    /// What ReadSources hands on once its checks found no error. The warnings do not stop a build;
    /// BuildAsync just reports them.
    /// </summary>
    public sealed record Sources(StorySource Story, SceneSet Scenes, List<LanguageTexts> Languages, List<string> Warnings);

    /// <summary>Reads and checks every source; faults are raised together.</summary>
    public static Sources ReadSources(ContentPaths paths)
    {
        var story = StorySourceParser.ParseFolder(paths.Story);
        var scenes = SceneSourceParser.ParseFolder(paths.Scenes);
        var errors = ContentChecks.StoryAgainstScenes(story, scenes);
        var languages = LanguageTexts.LoadLanguages(paths.Lang).Select(l => LanguageTexts.Load(paths.Lang, l)).ToList();
        var warnings = new List<string>();
        errors.AddRange(ContentChecks.Translations(story, scenes, languages, warnings));
        // An unused scene is a warning and not an error, and it is still rendered, subtitled and
        // listed among the expected outputs. The splash videos are exempt because no story node
        // has to name them.
        foreach (var scene in scenes.Scenes.Where(s => story.AllNodes.All(n => n.Video != s.Name) && !SplashVideos.Contains(s.Name)))
        {
            warnings.Add($"{scene.Pos}: scene '{scene.Name}' is not used by the story");
        }
        bool hasGallery = story.AllNodes.Any(n => n.Params.Any(p => p.Name == "UI" && p.Value.Text == "SocialMediaGallery"));
        // The negated pattern matches a missing variable (null) as well as one of another type, so
        // both end in the same error. Stories without a gallery node may leave the variable out.
        if (hasGallery && story.FindVariable(GameDataBuilder.GALLERY_COUNT_VARIABLE) is not { Type: SourceVariableType.Number })
        {
            errors.Add($"the story needs the number variable '{GameDataBuilder.GALLERY_COUNT_VARIABLE}' (the gallery's like count)");
        }
        if (errors.Count > 0)
        {
            throw new ContentException(errors);
        }
        return new Sources(story, scenes, languages, warnings);
    }

    /// <summary>Variables the game reads outside the story: statistics meters and flags, achievement flag lists, the gallery count.</summary>
    public static HashSet<string> GameReadVariables(StorySource story)
    {
        // BuildAsync uses these names to silence "is never read" findings, so a name missing here
        // shows up as a story check warning. Achievements without a variable are skipped.
        var names = new HashSet<string>(StringComparer.Ordinal) { GameDataBuilder.GALLERY_COUNT_VARIABLE };
        foreach (var c in story.Characters)
        {
            names.UnionWith(c.Attributes);
            names.UnionWith(c.Achievements.Select(a => a.Variable).Where(v => v.Length > 0));
        }
        foreach (var list in story.FlagLists)
        {
            names.UnionWith(list.Variables);
        }
        return names;
    }

    /// <summary>Videos the game plays outside the story.</summary>
    public static readonly IReadOnlySet<string> SplashVideos = new HashSet<string>(StringComparer.Ordinal) { "ZK_Splash", "DV_Splash", StoryVocabulary.MENU_VIDEO };

    /// <summary>
    /// Runs the whole build and returns 0; a failed stage does not give another number but leaves
    /// by exception.
    /// </summary>
    public async Task<int> BuildAsync(CancellationToken cancel)
    {
        var clock = Stopwatch.StartNew();
        _Report($"Reading sources in {_Paths.Source}");
        var sources = ReadSources(_Paths);
        foreach (var w in sources.Warnings)
        {
            _Report("warning: " + w);
        }
        _Report($"  {sources.Story.Chapters.Count} chapters, {sources.Story.AllNodes.Count()} nodes, {sources.Story.Variables.Count} variables, {sources.Scenes.Scenes.Count} scenes, {sources.Languages.Count} languages");

        // One description of the environment feeds both the renderer and the inputs hash saved at
        // the end, so the scene stamps and the build state are judged against the same string.
        string environment = await ContentStatus.DescribeEnvironmentAsync(_Tools, _Options.Fonts, cancel);
        var renderer = new SceneRenderer(_Tools, _Options.Fonts, environment);
        var rendered = await RenderScenesAsync(renderer, sources.Scenes, cancel);

        _Report("Writing subtitles");
        WriteSubtitles(sources, rendered);
        RemoveStale(sources.Scenes);

        _Report("Writing the story document");
        var document = StoryCompiler.Compile(sources.Story, sources.Scenes);
        Directory.CreateDirectory(_Paths.Out);
        WriteIfChanged(_Paths.StoryJson, StoryDocumentJson.ToJson(document));
        // The document is loaded back from the file and not taken from memory, so the check covers
        // what was really written, including the trip through JSON.
        var findings = StoryChecker.Check(StoryDocumentJson.Load(_Paths.StoryJson));
        var gameRead = GameReadVariables(sources.Story);
        int quiet = 0;
        // The filter goes by the wording of the checker's messages, so rewording them in
        // StoryChecker would let these findings through again. The quote and space after the name
        // make it match whole names: 'Trust' does not hide a finding about 'Trust2'.
        foreach (var finding in findings)
        {
            // Flags and meters that only the statistics screen and the achievement checks read.
            if (finding.Severity == CheckSeverity.Warning && finding.Message.Contains("is never read", StringComparison.Ordinal)
                && gameRead.Any(name => finding.Message.StartsWith($"variable '{name}' ", StringComparison.Ordinal)))
            {
                quiet++;
                continue;
            }
            _Report("  story check " + finding);
        }
        _Report($"  story check: {findings.Count(f => f.Severity == CheckSeverity.Error)} errors; {quiet} variables are read only by the statistics screen and the achievement checks");
        // The errors themselves were reported in the loop above, so the exception only points back
        // to them. The story document stays on disk, but the later stages and the build state are
        // not reached.
        if (findings.Any(f => f.Severity == CheckSeverity.Error))
        {
            throw new ContentException("the compiled story has errors (above)");
        }

        var outputs = new ContentOutputs(_Paths, _Tools, _Options.Fonts, _Report);
        _Report("Writing the font, texts, portraits and configuration");
        // The font has to be copied before WriteLocalization, which hands the path of the copy to
        // the table builder.
        outputs.CopyFont();
        outputs.WriteLocalization(sources.Story, sources.Languages);
        await outputs.WritePortraitsAsync(sources.Story, cancel);
        await outputs.WritePicturesAsync(sources.Scenes, cancel);
        outputs.WriteConfiguration(sources.Story, sources.Scenes);

        _Report("Writing packs");
        var packs = outputs.WritePacks(sources.Story, sources.Scenes, sources.Languages);

        // Compares the table just written with the texts the compiled story needs, and looks into
        // the subtitle folder too, so it must follow both WriteSubtitles and WriteLocalization.
        var missing = Quillon.Localization.LocalizationCheck.Check(
            Quillon.Localization.LocalizationFile.Load(_Paths.LocalizationJson),
            Quillon.Localization.StoryLocalizationNeeds.FromDocument(StoryDocumentJson.Load(_Paths.StoryJson)), _Paths.Subtitles);
        foreach (var line in Quillon.Localization.LocalizationCheck.Describe(missing))
        {
            _Report("  loc check " + line);
        }
        if (missing.Count > 0)
        {
            throw new ContentException("the localisation table or the subtitles miss texts (above)");
        }

        // Lists what a complete build leaves behind. A new kind of output has to be added here as
        // well, or the build state will not know of it. Each pack counts twice, once for the zip
        // and once for its manifest.
        var expected = ExpectedOutputs(sources).ToList();
        expected.Add(_Paths.StoryJson);
        expected.AddRange([outputs.FontPath, outputs.FontLicensePath, _Paths.LocalizationJson, _Paths.StreamingInstallJson, _Paths.GameDataJson]);
        expected.AddRange(sources.Story.Characters.Select(c => outputs.Portrait(c.Name)));
        expected.AddRange(sources.Scenes.Pictures.Select(p => outputs.Picture(p.Name)));
        expected.AddRange(packs.SelectMany(p => new[] { p, Quillon.Platform.Storage.PackManifest.PathFor(p) }));
        // Paths are stored relative to the output folder, so the record does not depend on where
        // that folder lies.
        var state = new ContentBuildState(ContentStatus.InputsHash(_Paths, environment), expected.Select(p => Path.GetRelativePath(_Paths.Out, p)).ToList());
        await File.WriteAllTextAsync(_Paths.BuildState, JsonSerializer.Serialize(state, new JsonSerializerOptions { WriteIndented = true }), cancel);
        // The work folder goes only when empty, as Directory.Delete without the recursive flag
        // throws on a folder that still holds something.
        if (Directory.Exists(_Paths.Work) && !Directory.EnumerateFileSystemEntries(_Paths.Work).Any())
        {
            Directory.Delete(_Paths.Work);
        }
        _Report($"Content built in {clock.Elapsed.TotalSeconds:0.0} s: {_Paths.Out}");
        return 0;
    }

    /// <summary>
    /// Splits the scenes by their stamps: those with a valid one are taken over as they are, the
    /// rest are rendered in parallel. On return the result holds an entry for every scene, because
    /// a failed scene makes the method throw.
    /// </summary>
    private async Task<Dictionary<string, RenderedScene>> RenderScenesAsync(SceneRenderer renderer, SceneSet scenes, CancellationToken cancel)
    {
        var result = new Dictionary<string, RenderedScene>(StringComparer.Ordinal);
        var todo = new List<SceneSource>();
        foreach (var scene in scenes.Scenes)
        {
            string hash = renderer.InputHash(scene, scenes);
            // A null stamp means the scene must be rendered. Otherwise the stamp yields the
            // RenderedScene of the earlier run, whose cues the subtitles need even though no video
            // is made this time.
            var stamp = SceneRenderer.ReadStamp(_Paths.Stamp(scene.Name), _Paths.Video(scene.Name), hash);
            if (stamp != null)
            {
                result[scene.Name] = stamp;
            }
            else
            {
                todo.Add(scene);
            }
        }
        _Report($"Rendering {todo.Count} of {scenes.Scenes.Count} scenes ({scenes.Scenes.Count - todo.Count} up to date) with {_Options.Jobs} jobs");
        if (todo.Count == 0)
        {
            return result;
        }
        var clock = Stopwatch.StartNew();
        int done = 0;
        var gate = new object();
        var failures = new List<string>();
        // A ContentException is caught inside the body, so one bad scene does not stop the others.
        // Any other exception, and cancellation, ends the loop and leaves the method.
        await Parallel.ForEachAsync(todo, new ParallelOptions { MaxDegreeOfParallelism = _Options.Jobs, CancellationToken = cancel }, async (scene, token) =>
        {
            var started = Stopwatch.StartNew();
            try
            {
                var r = await renderer.RenderAsync(scene, scenes, _Paths.Video(scene.Name), _Paths.Stamp(scene.Name), _Paths.Work, token);
                // The lock guards the dictionary, the counter and the failure list, which the
                // parallel bodies share. Reporting inside it keeps the numbers in order and the
                // callback from being called by two jobs at once.
                lock (gate)
                {
                    result[scene.Name] = r;
                    done++;
                    _Report($"  [{done}/{todo.Count}] {scene.Name} ({scene.Length:0.#} s, {scene.Lines.Count} lines) in {started.Elapsed.TotalSeconds:0.0} s");
                }
            }
            catch (ContentException e)
            {
                lock (gate)
                {
                    failures.AddRange(e.Errors);
                    done++;
                    _Report($"  [{done}/{todo.Count}] {scene.Name} FAILED");
                }
            }
        });
        // Thrown only after the loop has ended, so the exception carries the faults of all failed
        // scenes.
        if (failures.Count > 0)
        {
            throw new ContentException(failures);
        }
        _Report($"  rendered in {clock.Elapsed.TotalSeconds:0.0} s");
        return result;
    }

    /// <summary>
    /// Relies on an entry in `rendered` for each scene, which RenderScenesAsync provides. The first
    /// language is passed as the English fallback for speaker names, so the order of the language
    /// list matters here.
    /// </summary>
    private void WriteSubtitles(Sources sources, Dictionary<string, RenderedScene> rendered)
    {
        foreach (var lang in sources.Languages)
        {
            foreach (var scene in sources.Scenes.Scenes)
            {
                string text = SrtFor(scene, rendered[scene.Name], lang, sources.Languages[0]);
                string path = _Paths.Subtitle(lang.Language.Id, scene.Name);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                WriteIfChanged(path, text);
            }
        }
    }

    /// <summary>The SRT of a scene in one language: the English timing with the language's texts and speaker names.</summary>
    public static string SrtFor(SceneSource scene, RenderedScene rendered, LanguageTexts lang, LanguageTexts english)
    {
        // A scene without cues gets one description of its sound, shown from 0.5 s to 3.5 s or to
        // the end of a shorter scene: a 2 s scene shows it from 0.5 to 2.
        if (rendered.Cues.Count == 0)
        {
            string cue = ContentChecks.SoundCue(scene);
            return SrtWriter.Write([(0.5, Math.Min(3.5, scene.Length), Translate(lang, cue))]);
        }
        return SrtWriter.Write(rendered.Cues.SelectMany(c =>
        {
            string id = ContentChecks.SpeakerId(c.Speaker);
            // The speaker's name falls back from the language to English and then to the name in
            // the cue.
            string speaker = lang.Ui.GetValueOrDefault(id) ?? english.Ui.GetValueOrDefault(id) ?? c.Speaker;
            // The split works on the translated text, so a cue may break into a different number
            // of pieces in each language. The speaker's name is put before every piece.
            return SrtWriter.SplitLong(c.Start, c.End, Translate(lang, c.Text)).Select(p => (p.Start, p.End, $"{speaker}: {p.Text}"));
        }));
    }

    /// <summary>
    /// The English text is itself the key of the translations, so English needs no lookup, and a
    /// missing entry falls back to that text.
    /// </summary>
    private static string Translate(LanguageTexts lang, string english) =>
        lang.Language.Id == "en" ? english : lang.Lines.GetValueOrDefault(english) ?? english;

    private IEnumerable<string> ExpectedOutputs(Sources sources)
    {
        foreach (var scene in sources.Scenes.Scenes)
        {
            yield return _Paths.Video(scene.Name);
            foreach (var lang in sources.Languages)
            {
                yield return _Paths.Subtitle(lang.Language.Id, scene.Name);
            }
        }
    }

    /// <summary>
    /// Deletes subtitles and videos that no current scene describes. Subtitles are searched through
    /// all subfolders, since each language has its own, while videos are taken from the top folder
    /// only.
    /// </summary>
    private void RemoveStale(SceneSet scenes)
    {
        if (Directory.Exists(_Paths.Subtitles))
        {
            foreach (var file in Directory.GetFiles(_Paths.Subtitles, "*.srt", SearchOption.AllDirectories)
                .Where(f => scenes.Find(Path.GetFileNameWithoutExtension(f)) == null))
            {
                File.Delete(file);
            }
        }
        if (!Directory.Exists(_Paths.Videos))
        {
            return;
        }
        foreach (var file in Directory.GetFiles(_Paths.Videos, "*.mp4"))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            if (scenes.Find(name) == null)
            {
                _Report($"  removing {name}.mp4 (no scene describes it any more)");
                File.Delete(file);
                // The stamp goes with its video. File.Delete does nothing when the file is already
                // gone.
                File.Delete(_Paths.Stamp(name));
            }
        }
    }

    /// <summary>
    /// Compares bytes, not text, and writes UTF-8 without a byte order mark. An unchanged file is
    /// not touched, so it keeps its write time.
    /// </summary>
    public static void WriteIfChanged(string path, string text)
    {
        var bytes = new UTF8Encoding(false).GetBytes(text);
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            return;
        }
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Returns lowercase hex and reads the file as a stream, so large videos are not loaded whole.
    /// WritePack compares the result with the hashes in a manifest as plain strings, so the letter
    /// case matters.
    /// </summary>
    public static string Sha256File(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }
}
