using System.Text.RegularExpressions;

namespace Quillon.Tests.Layout;

/// <summary>
/// Every source file's namespace is the one its folder gives it, so that a type's namespace says where its
/// file is. In the game library a top folder is one namespace (Quillon.Game for game/ and all below it);
/// framework/ and platform/ give each sub-folder a namespace of its own (Quillon.Platform.Desktop); story/
/// is Quillon.Skein, the story engine's own name, and ui/core is Quillon.Core. In the other projects the
/// namespace is the project's followed by the folder path.
/// </summary>
public sealed partial class NamespaceLayoutTests
{
    private static readonly Dictionary<string, string> _FolderNames = new(StringComparer.Ordinal)
    {
        ["ui"] = "UI",
        ["ffmpeg"] = "FFmpeg",
    };

    private static string Pascal(string folder) =>
        _FolderNames.TryGetValue(folder, out var name) ? name : char.ToUpperInvariant(folder[0]) + folder[1..];

    /// <summary>The namespace of a file in the game library, from its folder relative to src/Quillon.</summary>
    public static string LibraryNamespace(string[] folders) => folders switch
    {
        [] => "Quillon",
        ["story", ..] => "Quillon.Skein",
        ["ui", "core", ..] => "Quillon.Core",
        ["framework" or "platform", ..] => "Quillon." + string.Join('.', folders.Select(Pascal)),
        [var top, ..] => "Quillon." + Pascal(top),
    };

    /// <summary>The namespace of a file in another project, from its folder relative to the project.</summary>
    public static string ProjectNamespace(string project, string[] folders) => folders switch
    {
        ["Story", ..] when project == "Quillon.Tests" => "Quillon.Tests.StoryEngine" + string.Concat(folders.Skip(1).Select(f => "." + f)),
        _ => project + string.Concat(folders.Select(f => "." + Pascal(f))),
    };

    [Theory]
    [InlineData("src/Quillon", "")]
    [InlineData("src/Quillon.App", "Quillon.App")]
    [InlineData("src/Quillon.Authoring", "Quillon.Authoring")]
    [InlineData("tests/Quillon.Tests", "Quillon.Tests")]
    [InlineData("bench/Quillon.Bench", "Quillon.Bench")]
    public void Every_file_sits_in_the_namespace_of_its_folder(string project, string rootNamespace)
    {
        var root = Path.Combine(RepositoryRoot(), project);
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file);
            var folders = Path.GetDirectoryName(relative)!.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
            if (folders.Length > 0 && folders[0] is "bin" or "obj")
            {
                continue;
            }
            var declared = NamespaceLine().Match(File.ReadAllText(file));
            var expected = rootNamespace.Length == 0 ? LibraryNamespace(folders) : ProjectNamespace(rootNamespace, folders);
            if (!declared.Success || declared.Groups[1].Value != expected)
            {
                wrong.Add(relative + ": " + (declared.Success ? declared.Groups[1].Value : "no namespace") + ", its folder says " + expected);
            }
        }
        Assert.True(wrong.Count == 0, string.Join('\n', wrong));
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quillon.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("The repository root (Quillon.slnx) is not above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();
}
