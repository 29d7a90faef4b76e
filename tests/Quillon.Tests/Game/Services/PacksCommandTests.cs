/*
 * Runs the packs fetch command on a folder holding only Chapter1 and checks its exit code, its
 * messages and the file it leaves: 0 for a fetched pack, 1 for one that could not be had, 2 for
 * refused input.
 */
using Quillon.App.Commands;
namespace Quillon.Tests.Game.Services;

public sealed class PacksCommandTests : IDisposable
{
    private readonly TempFolder _Temp = new();

    public void Dispose() => _Temp.Dispose();

    [Theory]
    [InlineData("Chapter1", null, 0, "Chapter1: available in ")]
    [InlineData("Missing", null, 1, "Missing: failed (PackUnavailable)")]
    [InlineData("../Chapter1", null, 2, "packs fetch: not a plain pack name: '../Chapter1'")]
    [InlineData("Chapter1", "ftp://example.com/", 2, "packs fetch: Pack source must be an http or https address or a folder")]
    public void Fetch_reports_each_pack_and_refuses_bad_input(string name, string? source, int code, string expected)
    {
        _Temp.BuildPack("store", "Chapter1", new Dictionary<string, byte[]> { ["Date1.mp4"] = TempFolder.Bytes(1000, 2) });
        var output = new StringWriter();
        var errors = new StringWriter();

        var result = PacksCommands.Fetch([name], source ?? _Temp.PathOf("store"), _Temp.PathOf("downloads"), output, errors);

        Assert.Equal(code, result);
        // Both writers are joined, so the check does not depend on which one a message goes to.
        Assert.Contains(expected, output.ToString() + errors.ToString());
        // A failed or refused fetch must leave no Chapter1.zip behind.
        Assert.Equal(code == 0, File.Exists(_Temp.PathOf("downloads", "Chapter1.zip")));
    }
}
