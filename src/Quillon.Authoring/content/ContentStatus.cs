using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Quillon.Authoring.Content;

/// <summary>What the last build was made from, and the files it made (relative to the content folder).</summary>
public sealed record ContentBuildState(string InputsHash, List<string> Outputs);

/// <summary>
/// Tells whether the built content folder matches the sources: the hash of every source file,
/// the tools and the fonts must equal the one the last build recorded, and every file that
/// build made must still be there.
/// </summary>
public static class ContentStatus
{
    public static async Task<(bool UpToDate, string Reason)> CheckAsync(ContentPaths paths, IToolRunner tools, SceneFonts fonts, CancellationToken cancel)
    {
        if (!File.Exists(paths.BuildState))
        {
            return (false, "the content has not been built");
        }
        ContentBuildState? state;
        try
        {
            state = JsonSerializer.Deserialize<ContentBuildState>(await File.ReadAllTextAsync(paths.BuildState, cancel));
        }
        catch (JsonException e)
        {
            return (false, "the build record is damaged: " + e.Message);
        }
        if (state == null)
        {
            return (false, "the build record is empty");
        }
        string environment = await DescribeEnvironmentAsync(tools, fonts, cancel);
        if (state.InputsHash != InputsHash(paths, environment))
        {
            return (false, "sources, tools, fonts or the build step changed since the last build");
        }
        var missing = state.Outputs.FirstOrDefault(o => !File.Exists(Path.Combine(paths.Out, o)));
        return missing != null ? (false, $"'{missing}' is missing") : (true, "the content is up to date");
    }

    /// <summary>Names the tool versions and the font files; a change of either renders every scene again.</summary>
    public static async Task<string> DescribeEnvironmentAsync(IToolRunner tools, SceneFonts fonts, CancellationToken cancel)
    {
        var sb = new StringBuilder();
        var ffmpeg = await tools.RunAsync("ffmpeg", ["-hide_banner", "-version"], null, cancel);
        sb.Append("ffmpeg ").Append(ffmpeg.Output.Split('\n')[0].Trim()).Append('\n');
        var espeak = await tools.RunAsync("espeak-ng", ["--version"], null, cancel);
        sb.Append("espeak ").Append(espeak.Output.Split('\n')[0].Trim()).Append('\n');
        foreach (var font in fonts.All)
        {
            if (!File.Exists(font))
            {
                throw new ContentException($"font '{font}' is missing (install fonts-dejavu-core and fonts-dejavu-extra)");
            }
            sb.Append(Path.GetFileName(font)).Append(' ').Append(ContentBuilder.Sha256File(font)).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>A hash over every source file (path and bytes, in path order) and the environment.</summary>
    public static string InputsHash(ContentPaths paths, string environment)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // The build's own code: a changed build step makes the outputs stale (scenes keep their own cache keys).
        var tool = typeof(ContentStatus).Assembly.ManifestModule.ModuleVersionId;
        sha.AppendData(Encoding.UTF8.GetBytes(SceneRenderer.RENDERER_VERSION + "\n" + tool + "\n" + environment));
        foreach (var folder in new[] { paths.Story, paths.Scenes, paths.Lang })
        {
            if (!Directory.Exists(folder))
            {
                continue;
            }
            foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                sha.AppendData(Encoding.UTF8.GetBytes("\n" + Path.GetRelativePath(paths.Source, file).Replace('\\', '/') + "\n"));
                sha.AppendData(File.ReadAllBytes(file));
            }
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }
}
