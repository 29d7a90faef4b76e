/*
 * Tests how VideoLoader turns a video name and a location into one open call on a player. The
 * loader first refuses names that are not bare, then builds a path or address for the chosen
 * location and hands it to the player, whose answer it returns. The scripted player records path
 * and offset as text, so the last entry in Calls shows the result. DefaultLocation and
 * HashFilenames are static settings and not tied to one player.
 */
using Quillon.Framework;
using Quillon.Platform.Headless;
using Quillon.Platform.Storage;
using Quillon.Video;
namespace Quillon.Tests.Video;

public class VideoLoaderTests
{
    /// <summary>
    /// Looks up the exact key, so the loader itself has to add the .mp4 ending to the name.
    /// </summary>
    private sealed class MapPack(string name, Dictionary<string, AssetLocation> assets) : IAssetPack
    {
        public string Name { get; } = name;

        public bool TryGetAssetLocation(string relativePath, out AssetLocation location) => assets.TryGetValue(relativePath, out location);
    }

    [Fact]
    public void Pack_lookups_take_the_first_registered_pack_and_set_the_media_offset()
    {
        using var log = Log.Capture();
        using var host = new HeadlessHost(logger: log.Logger);
        var loader = VideoLoader.Instance!;
        var player = new ScriptedVideoPlayer();
        // With no pack registered the lookup fails quietly: the player is not touched, and the
        // empty error list at the end shows that nothing is logged.
        Assert.False(loader.Load("Date1", player, VideoLocation.AndroidAssetPack));
        Assert.Empty(player.Calls);

        var a = new MapPack("a", new() { ["Date1.mp4"] = new AssetLocation("/packs/a.zip", 120, 999) });
        var b = new MapPack("b", new() { ["Date1.mp4"] = new AssetLocation("/packs/b.zip", 7, 5), ["Other.mp4"] = new AssetLocation("/packs/b.zip", 50, 5) });
        loader.AddAndroidAssetPack(a);
        loader.AddAndroidAssetPack(b);
        // Adding the first pack again must not change the order: Date1 is in both packs and still
        // comes from a, at offset 120. Other is only in b, so the search goes on past a.
        loader.AddAndroidAssetPack(a);
        // The calls below that name no location use this default.
        VideoLoader.DefaultLocation = VideoLocation.AndroidAssetPack;
        Assert.True(loader.Load("Date1", player));
        Assert.Equal("open /packs/a.zip @120", player.Calls[^1]);
        Assert.True(loader.Load("Other", player));
        Assert.Equal("open /packs/b.zip @50", player.Calls[^1]);
        // The video is found, but the player refuses it, and the loader passes that refusal on.
        player.AcceptOpen = false;
        Assert.False(loader.Load("Other", player));
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// A separator of either kind, a parent step, a rooted path and an empty name are each refused
    /// with one logged error, before the player is called.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("sub/Date1")]
    [InlineData("sub\\Date1")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void Names_that_are_not_bare_are_refused_before_any_lookup(string name)
    {
        using var log = Log.Capture();
        using var host = new HeadlessHost(logger: log.Logger);
        var player = new ScriptedVideoPlayer();
        Assert.False(VideoLoader.Instance!.Load(name, player, VideoLocation.LocalFile));
        Assert.Empty(player.Calls);
        Assert.Single(log.Errors, e => e.StartsWith("[VideoLoader] Refused", StringComparison.Ordinal));
    }

    [Fact]
    public void Local_remote_and_bundle_locations()
    {
        using var log = Log.Capture();
        using var host = new HeadlessHost(logger: log.Logger);
        var loader = VideoLoader.Instance!;
        var player = new ScriptedVideoPlayer();
        // The loader does not check that the file exists. It returns what the player says, so a
        // missing local file still gives true here.
        Assert.True(loader.Load("Missing", player, VideoLocation.LocalFile));
        Assert.Equal("open " + Path.Combine(host.Engine.Platform.Paths.ReadOnlyDataPath, "Videos", "Missing.mp4") + " @0", player.Calls[^1]);

        // Without a base address a remote load fails and logs why, and the player is not called.
        Assert.False(loader.Load("a b", player, VideoLocation.RemoteFile));
        Assert.Equal("[VideoLoader] StreamingBaseUrl not set", Assert.Single(log.Errors));
        // Trailing slashes are removed before the name is joined on, so three of them still give a
        // single one in the address.
        loader.StreamingBaseUrl = "https://cdn.example.org/videos///";
        Assert.True(loader.Load("a b", player, VideoLocation.RemoteFile));
        Assert.Equal("open https://cdn.example.org/videos/a%20b.mp4 @0", player.Calls[^1]);
        // Names are escaped as UTF-8: é becomes %C3%A9 and the plus sign %2B.
        Assert.Equal("https://cdn.example.org/videos/caf%C3%A9%2B1.mp4", loader.GetRemotePath("café+1"));

        Assert.False(loader.Load("x", player, VideoLocation.AssetBundle));
        Assert.Equal("[VideoLoader] VideoLocation.AssetBundles not supported on this platform", log.Errors.Last());
        // A value outside the enum gives false instead of an exception.
        Assert.False(loader.Load("x", player, (VideoLocation)9));
    }

    [Fact]
    public void Hashed_names_use_the_md5_text_of_the_name()
    {
        using var host = new HeadlessHost();
        var loader = VideoLoader.Instance!;
        VideoLoader.HashFilenames = true;
        var player = new ScriptedVideoPlayer();
        loader.Load("Date1", player, VideoLocation.LocalFile);
        // The hash replaces only the name; the ending is added afterwards and is not hashed.
        Assert.EndsWith(VideoLoader.HashFilename("Date1") + ".mp4 @0", player.Calls[^1]);
        Assert.Matches("^[0-9a-f]{32}$", VideoLoader.HashFilename("Date1"));
    }
}
