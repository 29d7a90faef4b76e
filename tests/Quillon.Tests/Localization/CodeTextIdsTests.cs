/*
 * Keeps the text ids used in code, the registry CodeTextIds.All and the localization tables in
 * step. One test scans the source for quoted ids and demands that they are registered, and another
 * checks that the built demo table has texts for the registered ids. Between them, an id added in
 * code without a text is caught. The remaining test pins down how the check reports gaps, using a
 * small table.
 */
using System.Text.RegularExpressions;
using Quillon.App.Commands;
using Quillon.Localization;
namespace Quillon.Tests.Localization;

public partial class CodeTextIdsTests
{
    /// <summary>
    /// Climbs from the folder of the test binaries until Quillon.slnx is found, so the tests do not
    /// depend on the working directory.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quillon.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("The repository root is not above " + AppContext.BaseDirectory);
    }

    // A quoted id of the table's shape: "Options_Volume", "Achievement_1_Name" (not CONSTANT_NAMES).
    [GeneratedRegex("\"([A-Z][a-z][A-Za-z0-9]*_[A-Za-z0-9_]+|[A-Z][a-z][A-Za-z0-9]*)\"")]
    private static partial Regex QuotedId();

    [Fact]
    public void Every_text_id_literal_of_the_game_code_is_in_the_registry()
    {
        var root = RepositoryRoot();
        // The id is the first tab-separated column; empty lines and lines starting with # are
        // skipped.
        var tableKeys = File.ReadLines(Path.Combine(root, "content", "lang", "en", "ui.tsv"))
            .Where(l => l.Length > 0 && l[0] != '#')
            .Select(l => l.Split('\t')[0])
            .ToHashSet(StringComparer.Ordinal);
        var registry = CodeTextIds.All.ToHashSet(StringComparer.Ordinal);
        // The sorted set lists an id once per file, however often it occurs there, and keeps the
        // message in a stable order.
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var folder in new[] { "game", "ui", "localization", "subtitles" })
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "src", "Quillon", folder), "*.cs", SearchOption.AllDirectories))
            {
                // Only lines that begin with // are left out; a quoted word in a comment after
                // code is still examined.
                foreach (var line in File.ReadLines(file).Where(l => !l.TrimStart().StartsWith("//", StringComparison.Ordinal)))
                {
                    foreach (Match m in QuotedId().Matches(line))
                    {
                        var id = m.Groups[1].Value;
                        // Words without an underscore are ids only when the table has them (most are object names).
                        if ((id.Contains('_') || tableKeys.Contains(id)) && !registry.Contains(id))
                        {
                            missing.Add(id + " (" + Path.GetRelativePath(root, file) + ")");
                        }
                    }
                }
            }
        }
        Assert.True(missing.Count == 0, "Add these text ids to CodeTextIds: " + string.Join(", ", missing));
    }

    [Fact]
    public void The_check_reports_the_code_ids_a_table_lacks()
    {
        // LanguageName is a key of the table, but its English value is empty, which counts as a
        // missing text.
        var table = LocalizationFile.FromJson("""
            { "Languages": [{ "Id": "en", "EnglishName": "English", "Enabled": true, "Values": ["Volume", ""] }],
              "Keys": ["Options_Volume", "LanguageName"] }
            """, "/");

        // Options_Blue is passed twice and must be reported once. Its language is "*" because the
        // table lacks the key itself, not one language's text.
        var findings = LocalizationCheck.Check(table, null, null, ["Options_Volume", "LanguageName", "Options_Blue", "Options_Blue"]);

        Assert.Equal(
            [("en", LocalizationFindingKind.MissingText, "LanguageName"), ("*", LocalizationFindingKind.MissingCodeKey, "Options_Blue")],
            findings.Select(f => (f.Language, f.Kind, f.Subject)));
    }

    [Fact]
    public void The_demo_table_has_a_text_for_every_code_id_in_every_language()
    {
        var built = Path.Combine(RepositoryRoot(), "content", "build", "localization.json");
        // The table is a build product, so its absence is reported with the command that makes it.
        Assert.True(File.Exists(built), "The demo content is not built: run ./quillon content build (./test.sh does).");
        var output = new StringWriter();

        var code = LocCommands.Check(built, null, null, output, new StringWriter(), CodeTextIds.All);

        Assert.True(code == 0, output.ToString());
        // Exit code 0 alone could also mean that no ids were compared; the count in the output
        // shows that the whole registry was.
        Assert.Contains(CodeTextIds.All.Count + " text ids of the code", output.ToString());
    }
}
