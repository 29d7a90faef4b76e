/*
 * Exercises SubtitleLoader against its three stores, asset packs, zip archives and loose files,
 * inside a headless host whose language is set to "fr". xUnit creates the test class anew for each
 * test, so every test gets its own log capture and host, and Dispose releases both. Tests write
 * real files to disk, call Load, then check its answer, the text handed to the callback and the
 * captured log lines. Pack and zip loads run the callback before Load returns, whereas loose files
 * need frames to be stepped first.
 */
using System.IO.Compression;
using System.Text;
using Quillon.Framework;
using Quillon.Localization;
using Quillon.Platform.Headless;
using Quillon.Platform.Storage;
using Quillon.Subtitles;
namespace Quillon.Tests.Subtitles;

/// <summary>
/// Serves locations from a dictionary with ordinal keys, so a path must match in case as well, and
/// keeps a record of the lookups for tests that check the search order.
/// </summary>
internal sealed class FakePack : IAssetPack
{
    private readonly Dictionary<string, AssetLocation> _Assets = new(StringComparer.Ordinal);

    public FakePack(string name) => Name = name;

    public string Name { get; }

    public List<string> Asked { get; } = new();

    public void Add(string relativePath, AssetLocation location) => _Assets[relativePath] = location;

    public bool TryGetAssetLocation(string relativePath, out AssetLocation location)
    {
        // Recorded before the lookup, so that a miss leaves a trace too.
        Asked.Add(relativePath);
        return _Assets.TryGetValue(relativePath, out location);
    }
}

public sealed class SubtitleLoaderTests : IDisposable
{
    private const string SRT = "1\n00:00:01,000 --> 00:00:02,000\nBonjour\n";

    private readonly LogCapture _Log;
    private readonly HeadlessHost _Host;
    private readonly SubtitleLoader _Loader;

    /// <summary>
    /// The order matters: the host logs into the capture made before it, and the table with both
    /// languages is registered before "fr" becomes current. That choice is why the paths asked of
    /// packs start with "fr/".
    /// </summary>
    public SubtitleLoaderTests()
    {
        _Log = Log.Capture();
        _Host = new HeadlessHost(logger: _Log.Logger);
        var table = new LocalizationFile();
        table.Languages.Add(new LocalizationFileLanguage { Id = "en", Enabled = true });
        table.Languages.Add(new LocalizationFileLanguage { Id = "fr", Enabled = true });
        LocalizationSystem.RegisterTemplate(_Host.Engine.Templates, () => table);
        LocalizationSystem.Instance!.CurrentLanguage = "fr";
        _Loader = SubtitleLoader.Instance!;
    }

    /// <summary>
    /// The host goes first because it was given the logger of the capture.
    /// </summary>
    public void Dispose()
    {
        _Host.Dispose();
        _Log.Dispose();
    }

    // The file read runs beside the frame loop: frames are stepped while it completes.
    private bool StepUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // The condition is tested before the first step, so one that already holds costs no frame.
        // After 60 seconds the answer is false, which fails the caller's assertion instead of
        // hanging the run.
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }
            _Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// Without parts this is the subtitle folder itself; with "fr", "Date1.srt" it is the file
    /// below the language folder.
    /// </summary>
    private string Folder(params string[] parts) => Path.Combine(new[] { _Loader.SubtitleFolder }.Concat(parts).ToArray());

    /// <summary>
    /// Puts the asset between two runs of other bytes. The caller must pass before.Length as the
    /// offset and asset.Length as the size for the location to match, and the random name keeps
    /// files of several packs apart.
    /// </summary>
    private string WritePackFile(byte[] before, byte[] asset, byte[] after)
    {
        Directory.CreateDirectory(_Host.DataRoot);
        var path = Path.Combine(_Host.DataRoot, "pack-" + Guid.NewGuid().ToString("N") + ".bin");
        File.WriteAllBytes(path, before.Concat(asset).Concat(after).ToArray());
        return path;
    }

    private void WriteZip(string language, params (string Name, byte[] Bytes)[] entries)
    {
        Directory.CreateDirectory(Folder());
        // Create mode refuses an existing file, so this can be called once per language in a test.
        // The archive is completed only when it is disposed at the end of the method.
        using var archive = ZipFile.Open(Folder(language + ".zip"), ZipArchiveMode.Create);
        foreach (var (name, bytes) in entries)
        {
            // A zip being created allows one open entry at a time, so each stream closes before
            // the next entry is made.
            using var stream = archive.CreateEntry(name).Open();
            stream.Write(bytes);
        }
    }

    [Fact]
    public void The_default_store_is_loose_files_and_the_folder_is_under_read_only_data()
    {
        Assert.Equal(SubtitleLocation.LocalFile, SubtitleLoader.DefaultLocation);
        Assert.Equal(Path.Combine(_Host.Engine.Platform.Paths.ReadOnlyDataPath, "Subtitles"), _Loader.SubtitleFolder);
    }

    [Fact]
    public void Packs_are_searched_in_order_for_language_slash_name_and_read_at_their_offset()
    {
        var srt = Encoding.UTF8.GetBytes(SRT);
        var first = new FakePack("Chapter1");
        var second = new FakePack("Subtitles");
        var third = new FakePack("Other");
        // With 777 bytes in front and text behind, the result equals SRT only if both the offset
        // and the size are respected.
        second.Add("fr/Date1.srt", new AssetLocation(WritePackFile(new byte[777], srt, "garbage after"u8.ToArray()), 777, srt.Length));
        // This location cannot be read, but the search stops at the second pack and never asks the
        // third.
        third.Add("fr/Date1.srt", new AssetLocation("/nonexistent", 0, 1));
        _Loader.AddAndroidAssetPack(first);
        _Loader.AddAndroidAssetPack(second);
        _Loader.AddAndroidAssetPack(third);
        string? text = null;

        Assert.True(_Loader.Load("Date1", SubtitleLocation.AndroidAssetPack, t => text = t));

        Assert.Equal(SRT, text);
        Assert.Equal(new[] { "fr/Date1.srt" }, first.Asked);
        Assert.Empty(third.Asked);
        Assert.Empty(_Log.Errors);
    }

    [Fact]
    public void With_packs_as_default_and_none_registered_nothing_is_found()
    {
        // The Load overload without a location follows this static setting. A missing loose file
        // would answer true, so the false below also shows that the pack store was used.
        SubtitleLoader.DefaultLocation = SubtitleLocation.AndroidAssetPack;
        var pack = new FakePack("Subtitles");
        _Loader.AddAndroidAssetPack(pack);
        _Loader.RemoveAndroidAssetPack(pack);

        Assert.False(_Loader.Load("Date1", _ => Assert.Fail("no text expected")));

        Assert.Empty(_Log.Errors);
        Assert.Empty(_Log.Warnings);
    }

    [Fact]
    public void A_pack_asset_keeps_its_byte_order_mark_and_still_parses()
    {
        var bytes = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(SRT)).ToArray();
        var pack = new FakePack("Subtitles");
        // The size includes the three bytes of the mark. Loading through SubtitleSource runs the
        // parser as well, so the single entry shows that the mark does no harm there.
        pack.Add("fr/Date1.srt", new AssetLocation(WritePackFile(Array.Empty<byte>(), bytes, Array.Empty<byte>()), 0, bytes.Length));
        _Loader.AddAndroidAssetPack(pack);
        var source = new SubtitleSource();

        Assert.True(source.LoadSubtitles("Date1", SubtitleLocation.AndroidAssetPack));

        Assert.Equal("Bonjour", Assert.Single(source.Subtitles).Text);
    }

    /// <summary>
    /// The file has 40 bytes. The cases are a negative offset, a negative size, an offset far past
    /// the end that also exceeds an int, and a size larger than the file.
    /// </summary>
    [Theory]
    [InlineData(-1L, 10L)]
    [InlineData(0L, -5L)]
    [InlineData(5_000_000_000L, 10L)]
    [InlineData(0L, 10_000L)]
    public void A_pack_location_that_cannot_be_read_is_logged_and_gives_false(long offset, long size)
    {
        var pack = new FakePack("Subtitles");
        pack.Add("fr/Date1.srt", new AssetLocation(WritePackFile(Array.Empty<byte>(), Encoding.UTF8.GetBytes(SRT), Array.Empty<byte>()), offset, size));
        _Loader.AddAndroidAssetPack(pack);
        bool called = false;

        Assert.False(_Loader.Load("Date1", SubtitleLocation.AndroidAssetPack, _ => called = true));

        Assert.False(called);
        // Only the start is compared, because the reason after the colon depends on the case.
        Assert.StartsWith("[SubtitleLoader] Cannot read fr/Date1.srt from the pack Subtitles: ", Assert.Single(_Log.Errors));
    }

    [Fact]
    public void An_error_thrown_by_the_callback_is_logged_and_gives_false()
    {
        var srt = Encoding.UTF8.GetBytes(SRT);
        var pack = new FakePack("Subtitles");
        pack.Add("fr/Date1.srt", new AssetLocation(WritePackFile(Array.Empty<byte>(), srt, Array.Empty<byte>()), 0, srt.Length));
        _Loader.AddAndroidAssetPack(pack);
        WriteZip("fr", ("Date1.srt", srt));

        // The callback runs inside Load, so its exception could reach the caller; instead each
        // store turns it into one logged error.
        Assert.False(_Loader.Load("Date1", SubtitleLocation.AndroidAssetPack, _ => throw new InvalidOperationException("boom")));
        Assert.False(_Loader.Load("Date1", SubtitleLocation.ZipArchive, _ => throw new InvalidOperationException("boom")));

        Assert.Equal(2, _Log.Errors.Count(e => e.Contains("InvalidOperationException: boom", StringComparison.Ordinal)));
    }

    [Fact]
    public void Zip_entries_are_matched_at_the_root_exactly_and_their_mark_is_removed()
    {
        // Only the first entry can match: the second sits in a subfolder and the third differs in
        // case. The first carries a byte-order mark, which must be gone when the text is compared
        // with SRT.
        WriteZip("fr",
            ("Date1.srt", Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(SRT)).ToArray()),
            ("fr/Date2.srt", Encoding.UTF8.GetBytes(SRT)),
            ("date3.srt", Encoding.UTF8.GetBytes(SRT)));
        string? text = null;

        Assert.True(_Loader.Load("Date1", SubtitleLocation.ZipArchive, t => text = t));
        Assert.False(_Loader.Load("Date2", SubtitleLocation.ZipArchive, t => text = "wrong"));
        Assert.False(_Loader.Load("Date3", SubtitleLocation.ZipArchive, t => text = "wrong"));

        Assert.Equal(SRT, text);
        // An entry missing from a readable zip gives false without an error, unlike a missing zip.
        Assert.Empty(_Log.Errors);
    }

    [Fact]
    public void A_missing_or_damaged_zip_is_logged()
    {
        // No subtitle folder has been created yet, so this call meets the missing zip; the next
        // one finds a file that is no archive.
        Assert.False(_Loader.Load("Date1", SubtitleLocation.ZipArchive, _ => { }));
        Directory.CreateDirectory(Folder());
        File.WriteAllText(Folder("fr.zip"), "not a zip archive");
        Assert.False(_Loader.Load("Date1", SubtitleLocation.ZipArchive, _ => { }));

        var errors = _Log.Errors.ToArray();
        Assert.Equal("[SubtitleLoader] Missing subtitle zip: " + Folder("fr.zip"), errors[0]);
        Assert.StartsWith("[SubtitleLoader] Cannot read Date1.srt from " + Folder("fr.zip") + ": InvalidDataException", errors[1]);
    }

    [Fact]
    public void Loose_files_arrive_on_a_later_frame()
    {
        Directory.CreateDirectory(Folder("fr"));
        File.WriteAllText(Folder("fr", "Date1.srt"), SRT);
        var source = new SubtitleSource();

        Assert.True(source.LoadSubtitles("Date1"));
        // True from a loose-file load means only that the read was started; the entries stay empty
        // until frames have run.
        Assert.Empty(source.Subtitles);
        Assert.True(StepUntil(() => source.Subtitles.Count > 0));

        Assert.Equal("Bonjour", source.Subtitles[0].Text);
    }

    [Fact]
    public void Empty_or_missing_loose_files_call_nothing()
    {
        Directory.CreateDirectory(Folder("fr"));
        File.WriteAllText(Folder("fr", "Empty.srt"), "");
        int calls = 0;

        Assert.True(_Loader.Load("Empty", _ => calls++));
        Assert.True(_Loader.Load("Missing", _ => calls++));
        // Only the missing file logs an error, so that ends the wait. The five extra frames give a
        // late callback for the empty file a chance to show up.
        Assert.True(StepUntil(() => _Log.Errors.Any()));
        _Host.Step(5);

        Assert.Equal(0, calls);
        var error = Assert.Single(_Log.Errors);
        Assert.StartsWith("[SubtitleLoader] LoadAsync error: ", error);
        Assert.Contains("Missing.srt", error);
    }

    [Fact]
    public void Hashed_names_look_up_the_hash_text_and_not_the_language()
    {
        SubtitleLoader.HashFilenames = true;
        var pack = new FakePack("Subtitles");
        _Loader.AddAndroidAssetPack(pack);

        _Loader.Load("Date1", SubtitleLocation.AndroidAssetPack, _ => { });

        // The hash covers the bare name; the language folder and the extension stay readable. The
        // pack is empty, so only the path asked for matters.
        Assert.Equal(new[] { "fr/" + TextHash.Md5Hex("Date1") + ".srt" }, pack.Asked);
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("sub/Date1")]
    [InlineData("..")]
    public void Names_that_would_leave_the_folder_are_refused(string name)
    {
        // "sub/Date1" would stay below the folder but is refused too, since a name may not contain
        // a separator. The log shows the name with its language prefix.
        Assert.False(_Loader.Load(name, SubtitleLocation.LocalFile, _ => { }));
        Assert.Equal(new[] { "[SubtitleLoader] Not a plain name: 'fr/" + name + "'" }, _Log.Errors);
    }

    [Fact]
    public void An_unknown_store_gives_false()
    {
        Assert.False(_Loader.Load("Date1", (SubtitleLocation)7, _ => { }));
    }
}
