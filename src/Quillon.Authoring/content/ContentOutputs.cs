/*
 * Produces the build outputs that follow rendering: the font and licence, the localisation table,
 * portraits and pictures drawn with ffmpeg, two JSON files, and the zip packs with their
 * manifests. ContentBuilder calls the writers in order; CopyFont comes before WriteLocalization,
 * and the videos and subtitles must exist before WritePacks hashes them. Work is skipped by
 * comparing content: text by bytes, copies by hash, cards by a stored key, and packs by their
 * manifest. Cards and packs use temporary folders below the work folder and remove them on
 * success.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Quillon.Platform.Storage;
namespace Quillon.Authoring.Content;

/// <summary>
/// The build's later stages: the font and its licence, the localisation table, the portraits,
/// the pack service's chapter list, the game data, and the packs with their manifests. Each
/// writes only what changed.
/// </summary>
public sealed class ContentOutputs
{
    public const string FONT_FILE = "DejaVuSans.ttf";
    public const string FONT_LICENSE_SOURCE = "/usr/share/doc/fonts-dejavu-core/copyright";
    public const string FONT_LICENSE_FILE = "DejaVu-LICENSE.txt";

    private static readonly JsonSerializerOptions _Json = new()
    {
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly ContentPaths _Paths;
    private readonly IToolRunner _Tools;
    private readonly SceneFonts _Fonts;
    private readonly Action<string> _Report;

    public ContentOutputs(ContentPaths paths, IToolRunner tools, SceneFonts fonts, Action<string> report)
    {
        _Paths = paths;
        _Tools = tools;
        _Fonts = fonts;
        _Report = report;
    }

    public string FontPath => Path.Combine(_Paths.Fonts, FONT_FILE);

    public string FontLicensePath => Path.Combine(_Paths.Fonts, FONT_LICENSE_FILE);

    public string Portrait(string name) => Path.Combine(_Paths.Out, "Portraits", name + ".png");

    /// <summary>
    /// Copies the font first and then requires the licence, so a missing licence stops the build
    /// even when the font is already in place.
    /// </summary>
    public void CopyFont()
    {
        Directory.CreateDirectory(_Paths.Fonts);
        CopyIfChanged(_Fonts.Regular, FontPath);
        if (!File.Exists(FONT_LICENSE_SOURCE))
        {
            throw new ContentException($"the font licence {FONT_LICENSE_SOURCE} is missing (install fonts-dejavu-core)");
        }
        CopyIfChanged(FONT_LICENSE_SOURCE, FontLicensePath);
    }

    public void WriteLocalization(StorySource story, IReadOnlyList<LanguageTexts> languages)
    {
        // The builder gets the font twice: as the path relative to the output, with a forward
        // slash, and as the file on disk.
        var table = LocalizationTableBuilder.Build(story, languages, "Fonts/" + FONT_FILE, FontPath);
        ContentBuilder.WriteIfChanged(_Paths.LocalizationJson, table.ToJson());
        _Report($"  localisation table: {table.Keys.Count} texts in {table.Languages.Count} languages");
    }

    public void WriteConfiguration(StorySource story, SceneSet scenes)
    {
        ContentBuilder.WriteIfChanged(_Paths.StreamingInstallJson, JsonSerializer.Serialize(PackPlan.Chapters(story), _Json) + "\n");
        ContentBuilder.WriteIfChanged(_Paths.GameDataJson, JsonSerializer.Serialize(GameDataBuilder.From(story, scenes), _Json) + "\n");
    }

    /// <summary>A 256x256 card per statistics character: the initial on the character's tint.</summary>
    public async Task WritePortraitsAsync(StorySource story, CancellationToken cancel)
    {
        foreach (var c in story.Characters)
        {
            // The key covers the name, the tint and the bold font's content, but not the size,
            // font size or frame passed below. Changing those needs a new number in "portrait-1",
            // or existing portraits are kept. The invariant culture keeps a decimal comma from
            // changing the key on another machine.
            string key = Hash($"portrait-1\n{c.Name}\n{string.Join(",", c.Tint.Select(t => t.ToString("0.###", CultureInfo.InvariantCulture)))}\n{ContentBuilder.Sha256File(_Fonts.Bold)}");
            // Clamps the first three tint values to 0..1 and scales them to two hex digits each:
            // 1, 0.5, 0 gives 0xff8000.
            string color = "0x" + string.Concat(c.Tint.Take(3).Select(v => ((int)Math.Round(Math.Clamp(v, 0, 1) * 255)).ToString("x2", CultureInfo.InvariantCulture)));
            await DrawCardAsync(Portrait(c.Name), key, color, 256, c.Name[..1], _Fonts.Bold, 150, "white", "drawbox=x=8:y=8:w=240:h=240:color=white@0.8:t=6", c.Pos, cancel);
        }
    }

    public string Picture(string name) => Path.Combine(_Paths.Out, "Pictures", name + ".png");

    /// <summary>The pictures of the scene descriptions (320x320): a glyph on a colour with a thin frame.</summary>
    public async Task WritePicturesAsync(SceneSet scenes, CancellationToken cancel)
    {
        foreach (var p in scenes.Pictures)
        {
            string file = Picture(p.Name);
            // Drops the colour's first character and puts ffmpeg's 0x prefix in its place, so
            // "#ff8800" becomes 0xff8800. The background is treated the same way.
            string ink = "0x" + p.Ink[1..];
            string key = Hash($"picture-1\n{p.Name}\n{p.Background}\n{p.Ink}\n{p.Glyph}\n{ContentBuilder.Sha256File(_Fonts.Regular)}");
            await DrawCardAsync(file, key, "0x" + p.Background[1..], 320, p.Glyph, _Fonts.Regular, 190, ink, $"drawbox=x=10:y=10:w=300:h=300:color={ink}@0.5:t=4", p.Pos, cancel);
        }
    }

    /// <summary>
    /// Draws one card as a PNG unless the file exists and its stamp holds the same key. The stamp's
    /// name includes the folder, as in "Portraits-Anna.sha256", so a portrait and a picture of the
    /// same name do not overwrite each other's stamp.
    /// </summary>
    private async Task DrawCardAsync(string file, string key, string background, int size, string text, string font, int fontSize, string ink, string frame, SourcePos pos, CancellationToken cancel)
    {
        // The key of the inputs a card was drawn from, kept out of the folders the game reads.
        string stamp = Path.Combine(_Paths.Out, ".stamps", Path.GetFileName(Path.GetDirectoryName(file)) + "-" + Path.GetFileNameWithoutExtension(file) + ".sha256");
        if (File.Exists(file) && File.Exists(stamp) && File.ReadAllText(stamp) == key)
        {
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        Directory.CreateDirectory(Path.GetDirectoryName(stamp)!);
        string work = Path.Combine(_Paths.Work, "card-" + Path.GetFileNameWithoutExtension(file));
        Directory.CreateDirectory(work);
        // The text reaches drawtext through a file, so quotes, colons or commas in it need no
        // escaping in the filter string; only the paths are quoted.
        string textFile = Path.Combine(work, "text.txt");
        await File.WriteAllTextAsync(textFile, text, new UTF8Encoding(false), cancel);
        // Takes a single frame of a plain colour source, with the text centred and the frame drawn
        // over it. The bitexact flags keep version details out of the file, which helps equal
        // inputs give equal bytes.
        var result = await _Tools.RunAsync("ffmpeg",
            ["-hide_banner", "-nostdin", "-y", "-loglevel", "error", "-f", "lavfi", "-i", $"color=c={background}:s={size}x{size}:d=1",
             "-vf", $"drawtext=fontfile={SceneFilterGraph.Quote(font)}:textfile={SceneFilterGraph.Quote(textFile)}:fontsize={fontSize}:fontcolor={ink}:x=(w-text_w)/2:y=(h-text_h)/2,{frame}",
             "-frames:v", "1", "-fflags", "+bitexact", "-flags", "+bitexact", file],
            null, cancel);
        if (result.ExitCode != 0)
        {
            throw new ContentException($"{pos}: ffmpeg could not draw {Path.GetFileName(file)}: {result.Error.Trim()}");
        }
        // Written only after ffmpeg succeeded, so a new key is recorded only for a card that was
        // drawn.
        await File.WriteAllTextAsync(stamp, key, cancel);
        Directory.Delete(work, true);
    }

    /// <summary>Writes the video packs and the subtitle pack; a pack whose files are unchanged is kept.</summary>
    public List<string> WritePacks(StorySource story, SceneSet scenes, IReadOnlyList<LanguageTexts> languages)
    {
        Directory.CreateDirectory(_Paths.Packs);
        var written = new List<string>();
        foreach (var (pack, videos) in PackPlan.VideoPacks(story, scenes))
        {
            var files = videos.Select(v => (Name: v + ".mp4", Source: _Paths.Video(v))).ToList();
            written.Add(WritePack(pack, files));
        }
        // One pack holds the subtitles of all languages, with entry names such as "en/Intro.srt"
        // that keep equal scene names apart.
        var subtitles = languages.SelectMany(l => scenes.Scenes.Select(s => (Name: $"{l.Language.Id}/{s.Name}.srt", Source: _Paths.Subtitle(l.Language.Id, s.Name)))).ToList();
        written.Add(WritePack(PackPlan.SUBTITLES_PACK, subtitles));
        // Any zip in the folder that was neither built nor kept in this run is deleted together
        // with its manifest, so packs made by other means do not survive here.
        foreach (var stale in Directory.GetFiles(_Paths.Packs, "*.zip").Where(p => !written.Contains(p)))
        {
            _Report($"  removing {Path.GetFileName(stale)} (no chapter uses it any more)");
            File.Delete(stale);
            File.Delete(PackManifest.PathFor(stale));
        }
        return written;
    }

    /// <summary>
    /// Returns the path whether the pack was rebuilt or kept, since WritePacks treats packs missing
    /// from its list as stale.
    /// </summary>
    private string WritePack(string pack, List<(string Name, string Source)> files)
    {
        string packPath = Path.Combine(_Paths.Packs, pack + ".zip");
        string manifestPath = PackManifest.PathFor(packPath);
        // Both lists are sorted by name with ordinal comparison because SequenceEqual depends on
        // order. The tuples compare by value, so a changed name, size or hash, or an added or
        // removed file, leads to a rebuild.
        var expected = files.Select(f => (f.Name, new FileInfo(f.Source).Length, ContentBuilder.Sha256File(f.Source)))
            .OrderBy(f => f.Name, StringComparer.Ordinal).ToList();
        if (File.Exists(packPath) && File.Exists(manifestPath))
        {
            try
            {
                var old = PackManifest.Read(manifestPath);
                var had = old.Files.Select(f => (f.Path, f.Size, f.Sha256)).OrderBy(f => f.Path, StringComparer.Ordinal).ToList();
                // The source files are compared by hash, but the zip itself only by its length,
                // which spares reading a large pack again.
                if (had.SequenceEqual(expected) && new FileInfo(packPath).Length == old.Size)
                {
                    return packPath;
                }
            }
            catch (PackFormatException e)
            {
                // An unreadable manifest is not fatal: it is reported and the pack is built anew
                // below.
                _Report($"  rebuilding {pack}: {e.Message}");
            }
        }
        string staging = Path.Combine(_Paths.Work, "pack-" + pack);
        // Leftovers of an interrupted build must go first, as the whole folder is packed, and
        // File.Copy without overwrite throws on a file that exists.
        if (Directory.Exists(staging))
        {
            Directory.Delete(staging, true);
        }
        foreach (var (name, source) in files)
        {
            // Entry names use forward slashes; they are turned into the platform's separator, and
            // the language folders are created as needed.
            string target = Path.Combine(staging, name.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(source, target);
        }
        var manifest = PackBuilder.Build(staging, packPath);
        Directory.Delete(staging, true);
        _Report($"  pack {pack}: {manifest.Files.Count} files, {manifest.Size / 1048576.0:0.0} MB, sha256 {manifest.Sha256[..12]}...");
        return packPath;
    }

    /// <summary>
    /// Equal content leaves the target untouched. The target's folder must already exist, which
    /// CopyFont sees to.
    /// </summary>
    private static void CopyIfChanged(string source, string target)
    {
        if (File.Exists(target) && ContentBuilder.Sha256File(source) == ContentBuilder.Sha256File(target))
        {
            return;
        }
        File.Copy(source, target, overwrite: true);
    }

    private static string Hash(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
}
