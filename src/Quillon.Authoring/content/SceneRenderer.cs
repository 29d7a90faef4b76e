/*
 * Renders one scene into a video and records what it was made from. RenderAsync speaks the lines,
 * has SceneTimeline place them by their measured lengths, runs ffmpeg on the filter graph, then
 * moves the video into place and writes its stamp. It does not look at an existing stamp, so a
 * caller that wants to skip unchanged scenes has to pass InputHash to ReadStamp first. Scenes must
 * come checked by SceneSourceParser, since voices and colours are used here without further tests.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Quillon.Authoring.Content;

/// <summary>What a render produced: kept next to the video so an unchanged scene is not rendered again.</summary>
public sealed record RenderedScene(string Name, string Hash, double Length, List<SubtitleCue> Cues);

/// <summary>
/// Turns one scene description into an H.264/AAC MP4 (1280x720, 30 fps, BT.709): espeak-ng
/// speaks each line into a WAV, the measured lengths place the lines, and ffmpeg draws the
/// picture and mixes the sound.
/// </summary>
public sealed class SceneRenderer
{
    /// <summary>Raise when the picture or sound a scene turns into changes, so every scene renders again.</summary>
    public const string RENDERER_VERSION = "scene-renderer-4";

    private readonly IToolRunner _Tools;
    private readonly SceneFonts _Fonts;
    private readonly string _Environment;

    /// <param name="environment">Text that names the tools and fonts in use (versions, font hashes); part of every cache key.</param>
    public SceneRenderer(IToolRunner tools, SceneFonts fonts, string environment)
    {
        _Tools = tools;
        _Fonts = fonts;
        _Environment = environment;
    }

    /// <summary>
    /// Covers the renderer version, the environment, the scene's trimmed source lines and the
    /// voices it uses, so a new pitch for a speaker who is not in the scene leaves the hash as it
    /// was.
    /// </summary>
    public string InputHash(SceneSource scene, SceneSet set)
    {
        var sb = new StringBuilder();
        sb.Append(RENDERER_VERSION).Append('\n').Append(_Environment).Append('\n').Append(scene.Text);
        // Voice lines are not part of scene.Text, so each speaker's settings are added here, once
        // and in a fixed order.
        foreach (var speaker in scene.Lines.Select(l => l.Speaker).Distinct().Order(StringComparer.Ordinal))
        {
            var v = set.Voices[speaker];
            sb.Append(CultureInfo.InvariantCulture, $"voice {v.Speaker} {v.Voice} {v.WordsPerMinute} {v.Pitch}\n");
        }
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }

    /// <summary>The stamp of an earlier render when it matches <paramref name="hash"/> and its video exists.</summary>
    public static RenderedScene? ReadStamp(string stampFile, string videoFile, string hash)
    {
        if (!File.Exists(stampFile) || !File.Exists(videoFile))
        {
            return null;
        }
        try
        {
            var stamp = JsonSerializer.Deserialize<RenderedScene>(File.ReadAllText(stampFile));
            // A file holding the JSON value null counts as no match, and a damaged one ends in the
            // catch below; both cost only a new render.
            return stamp != null && stamp.Hash == hash ? stamp : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public async Task<RenderedScene> RenderAsync(SceneSource scene, SceneSet set, string videoFile, string stampFile, string workRoot, CancellationToken cancel)
    {
        string hash = InputHash(scene, set);
        string work = Path.Combine(workRoot, scene.Name);
        // A failed render leaves its folder behind, so old files go first. Parsed names hold only
        // letters, digits and '_', which keeps this recursive delete to one folder directly under
        // workRoot.
        if (Directory.Exists(work))
        {
            Directory.Delete(work, true);
        }
        Directory.CreateDirectory(work);

        var wavs = new List<string>();
        var durations = new List<double>();
        for (int i = 0; i < scene.Lines.Count; i++)
        {
            var line = scene.Lines[i];
            var voice = set.Voices[line.Speaker];
            string wav = Path.Combine(work, $"line{i}.wav");
            // The text goes in through standard input, so a line that starts with '-' is not read
            // as an option.
            var result = await _Tools.RunAsync("espeak-ng",
                ["-v", voice.Voice, "-s", voice.WordsPerMinute.ToString(CultureInfo.InvariantCulture),
                 "-p", voice.Pitch.ToString(CultureInfo.InvariantCulture), "-w", wav, "--stdin"],
                line.Text, cancel);
            if (result.ExitCode != 0 || !File.Exists(wav))
            {
                throw new ContentException($"{line.Pos}: espeak-ng failed ({result.ExitCode}): {result.Error.Trim()}");
            }
            // wavs and durations share the index of scene.Lines. For ffmpeg, input 0 is the
            // picture, input 1 the music and line i input i + 2, the number SceneFilterGraph.Build
            // writes into the graph, so this order must hold.
            wavs.Add(wav);
            durations.Add(WaveFile.DurationSeconds(wav));
        }
        var cues = SceneTimeline.Place(scene, durations);

        string graphFile = Path.Combine(work, "graph.txt");
        await File.WriteAllTextAsync(graphFile, SceneFilterGraph.Build(scene, cues, _Fonts, work), new UTF8Encoding(false), cancel);
        string lenText = scene.Length.ToString("0.###", CultureInfo.InvariantCulture);
        var args = new List<string>
        {
            "-hide_banner", "-nostdin", "-y", "-loglevel", "error",
            "-f", "lavfi", "-i", $"color=c=0x{scene.Background[1..]}:s={SceneFilterGraph.WIDTH}x{SceneFilterGraph.HEIGHT}:r={SceneFilterGraph.FPS}:d={lenText}",
            "-f", "lavfi", "-i", SceneFilterGraph.AudioSource(scene),
        };
        foreach (var wav in wavs)
        {
            args.AddRange(["-i", wav]);
        }
        // Keeps the .mp4 ending, from which ffmpeg picks the container, and leaves an earlier
        // video untouched until the new one is complete.
        string partial = videoFile + ".part.mp4";
        // With 30 frames a second, -g 60 puts key frames at most two seconds apart.
        args.AddRange([
            "-filter_complex_script", graphFile, "-map", "[v]", "-map", "[a]", "-t", lenText,
            "-c:v", "libx264", "-preset", "veryfast", "-crf", "23", "-g", "60", "-threads", "2",
            "-pix_fmt", "yuv420p", "-colorspace", "bt709", "-color_primaries", "bt709", "-color_trc", "bt709", "-color_range", "tv",
            "-c:a", "aac", "-b:a", "96k", "-ar", "48000", "-ac", "2",
            "-map_metadata", "-1", "-fflags", "+bitexact", "-flags:v", "+bitexact", "-flags:a", "+bitexact",
            "-movflags", "+faststart", partial,
        ]);
        Directory.CreateDirectory(Path.GetDirectoryName(videoFile)!);
        var ff = await _Tools.RunAsync("ffmpeg", args, null, cancel);
        if (ff.ExitCode != 0 || !File.Exists(partial))
        {
            throw new ContentException($"{scene.Pos}: ffmpeg failed for '{scene.Name}' ({ff.ExitCode}): {LastLines(ff.Error, 6)}");
        }
        File.Move(partial, videoFile, overwrite: true);
        var rendered = new RenderedScene(scene.Name, hash, scene.Length, cues);
        Directory.CreateDirectory(Path.GetDirectoryName(stampFile)!);
        // Comes after the move, so a stop in between leaves a new video without its stamp, not a
        // new stamp beside an old video.
        await File.WriteAllTextAsync(stampFile, JsonSerializer.Serialize(rendered, new JsonSerializerOptions { WriteIndented = true }), cancel);
        Directory.Delete(work, true);
        return rendered;
    }

    /// <summary>
    /// Drops blank lines and joins the rest with bars, so the error stays on one line: "a", "", "b"
    /// gives "a | b".
    /// </summary>
    private static string LastLines(string text, int count) =>
        string.Join(" | ", text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).TakeLast(count));
}
