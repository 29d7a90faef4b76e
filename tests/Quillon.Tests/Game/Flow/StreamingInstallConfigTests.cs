/*
 * Checks how the chapter table is read from JSON and applied to a StreamingInstallManager. Load
 * returns a config whose ApplyTo fills the manager, or null after logging why it could not. The
 * tests write real files to a temporary folder and read the captured log.
 */
using Quillon.Game;
using Quillon.Platform;
using Quillon.Tests.Services;
using Xunit;

namespace Quillon.Tests.Game.Flow;

public sealed class StreamingInstallConfigTests
{
    [Fact]
    public void TheBuildsTableFillsTheManager()
    {
        using var log = Log.Capture();
        using var folder = new TempFolder();
        var path = folder.PathOf("streaming-install.json");
        File.WriteAllText(path, """
            { "AndroidInstallTimeAssetPack": "Videos", "AlwaysIncludedFiles": ["MainMenu"],
              "Chapters": [ { "Title": "A", "ChapterId": "a", "AndroidAssetPack": "Videos", "Files": ["V1"] },
                            { "Title": "B", "ChapterId": "b", "AndroidAssetPack": "FirstDates", "Files": ["V2", "V3"] } ] }
            """);
        using var host = new HeadlessHost(logger: log.Logger);
        var manager = host.Engine.CreateObject("m").AddComponent<StreamingInstallManager>();
        StreamingInstallConfig.Load(path)!.ApplyTo(manager);
        // "Videos" is named both as the install-time pack and by chapter A but is listed once, and
        // "Subtitles" follows although the table does not mention it.
        Assert.Equal(new[] { "Videos", "FirstDates", "Subtitles" }, manager.PackNamesInOrder());
        // V3 is the second file of chapter b, so the lookup must search past a chapter's first
        // file.
        Assert.Equal("b", manager.FindChapterByFile("V3")!.ChapterId);
        Assert.Equal(new[] { "MainMenu" }, manager.AlwaysIncludedFiles);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The cases cover text that does not parse, a JSON null that parses to no table, and pack
    /// names that are blank, where a single space counts as no name.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "[StreamingInstallConfig] Unreadable chapter table")]
    [InlineData("null", "[StreamingInstallConfig] Empty chapter table")]
    [InlineData("""{ "AndroidInstallTimeAssetPack": "", "Chapters": [] }""", "[StreamingInstallConfig] Chapter table without pack names")]
    [InlineData("""{ "Chapters": [ { "AndroidAssetPack": " ", "Files": [] } ] }""", "[StreamingInstallConfig] Chapter table without pack names")]
    public void ABadTableIsRefusedWithAnError(string json, string expectedStart)
    {
        using var log = Log.Capture();
        using var folder = new TempFolder();
        var path = folder.PathOf("streaming-install.json");
        File.WriteAllText(path, json);
        Assert.Null(StreamingInstallConfig.Load(path));
        // Single demands exactly one error, while the prefix match leaves room for details after
        // it.
        Assert.StartsWith(expectedStart, Assert.Single(log.Errors));
    }

    [Fact]
    public void AMissingTableIsAWarning()
    {
        using var log = Log.Capture();
        Assert.Null(StreamingInstallConfig.Load("/nonexistent/streaming-install.json"));
        Assert.Equal(new[] { "[StreamingInstallConfig] No chapter table at /nonexistent/streaming-install.json" }, log.Warnings);
    }
}
