/*
 * Tests the manager that fetches video and subtitle packs, reports their progress and tells
 * whether a file can be opened. Some tests use a scripted delivery, whose sizes and statuses they
 * set and whose calls they read back; others build pack archives in a temporary folder and fetch
 * them through the desktop delivery. The usual path is to register the manager's template, run its
 * initialization routine and then step frames by hand, since routines advance with the host's
 * frames. Scripted statuses are changed after initialization, and their effect is checked once
 * more game time has passed.
 */
using System.Globalization;
using System.Text;
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Game;
using Quillon.Localization;
using Quillon.Platform.Delivery;
using Quillon.Platform.Headless;
using Quillon.Subtitles;
using Quillon.Tests.Video;
using Quillon.UI;
using Quillon.Video;
namespace Quillon.Tests.Game.Services;

/// <summary>
/// xUnit creates a new instance for each test case, so host, log capture, folder and script start
/// fresh without any reset code.
/// </summary>
public sealed class StreamingInstallTests : IDisposable
{
    /// <summary>
    /// Values pair with Keys by position, so "Installing" belongs to SI_Installing. The French list
    /// stops after two values and has no text for the three SI_ keys; inserting a key in the middle
    /// would shift the texts of both languages.
    /// </summary>
    private const string TABLE = """
        {
          "Languages": [
            { "Id": "en", "EnglishName": "English", "Enabled": true, "Values": ["Download failed: {0}", "Waiting for Wi-Fi", "Installing", "Installed", "Error"] },
            { "Id": "fr", "EnglishName": "French", "Enabled": true, "Values": ["Échec du téléchargement : {0}", "En attente du Wi-Fi"] }
          ],
          "Keys": ["StreamingInstall_DownloadFailed", "StreamingInstall_WaitingForWifi", "SI_Installing", "SI_Installed", "SI_Error"]
        }
        """;

    /// <summary>
    /// Field initializers run before the constructor body, so the capture is ready when the host is
    /// given its logger.
    /// </summary>
    private readonly LogCapture _Log = Log.Capture();
    private readonly HeadlessHost _Host;
    private readonly TempFolder _Temp = new();
    /// <summary>
    /// Sizes and Downloaded are filled before initialization, which queries them; Requests is used
    /// afterwards to move a retrieval along.
    /// </summary>
    private readonly ScriptedDelivery _Scripted = new();

    /// <summary>
    /// The language is set explicitly because the tests compare English texts. Registering the
    /// template must come first: Instance is used right after it.
    /// </summary>
    public StreamingInstallTests()
    {
        _Host = new HeadlessHost(logger: _Log.Logger);
        var table = LocalizationFile.FromJson(TABLE, _Temp.Root);
        LocalizationSystem.RegisterTemplate(_Host.Engine.Templates, () => table);
        LocalizationSystem.Instance!.CurrentLanguage = "en";
    }

    /// <summary>
    /// The host goes first, because it still holds the logger and may have files open in the
    /// temporary folder.
    /// </summary>
    public void Dispose()
    {
        _Host.Dispose();
        _Temp.Dispose();
        _Log.Dispose();
    }

    /// <summary>
    /// Files are named without extension, as the videos are asked for: "Date1" stands for the entry
    /// Date1.mp4 in a pack.
    /// </summary>
    private static StreamingInstallChapter Chapter(string pack, params string[] files) =>
        new() { AndroidAssetPack = pack, Files = files.ToList() };

    /// <summary>
    /// Registers a manager whose factory ignores its arguments and hands out the given delivery.
    /// Settings may still be changed on the returned manager until Initialize runs, as the pack
    /// order test does with the install-time pack.
    /// </summary>
    private StreamingInstallManager Manager(IPackDelivery delivery, params StreamingInstallChapter[] chapters)
    {
        StreamingInstallManager.RegisterTemplate(_Host.Engine.Templates, (_, _) => delivery, m =>
        {
            m.Chapters.AddRange(chapters);
            m.AlwaysIncludedFiles.Add("MainMenu");
        });
        return StreamingInstallManager.Instance!;
    }

    /// <summary>
    /// Drives the routine to its end. Initialized means that the packs have been set up, not that
    /// they are available: a test that needs a file must go on stepping until IsFileAvailable says
    /// so.
    /// </summary>
    private void Initialize(StreamingInstallManager manager)
    {
        var routine = manager.StartRoutine(manager.Initialize());
        StepUntil(() => routine.IsDone);
        Assert.True(manager.Initialized);
    }

    // Real downloads finish on worker threads: frames of 0.1 s game time are stepped while they run.
    private void StepUntil(Func<bool> condition)
    {
        // The limit is wall-clock time while the steps are game time, so a stuck download fails
        // the test instead of hanging it. The condition is checked before the first step; if it
        // already holds, no frame runs.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "Condition not reached in 60 s");
            _Host.Step(0.1);
            // The short sleep leaves worker threads time to finish; without it the loop would spin
            // through game time far ahead of the file copying.
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// The expected order is the install-time pack, then the chapters' packs by first appearance,
    /// then Subtitles unless a chapter named it already. In the second row Chapter1 comes twice and
    /// Videos is also the install pack, which leaves Videos, Chapter1, Chapter2, Subtitles.
    /// </summary>
    [Theory]
    [InlineData("Videos", "Videos,Videos", "Videos,Subtitles")]
    [InlineData("Videos", "Chapter1,Videos,Chapter2,Chapter1", "Videos,Chapter1,Chapter2,Subtitles")]
    [InlineData("Base", "Subtitles,Chapter1", "Base,Subtitles,Chapter1")]
    public void Every_pack_is_set_up_once_in_order(string installPack, string chapterPacks, string expected)
    {
        // The index gives each chapter its own file, so chapters that share a pack still differ.
        var chapters = chapterPacks.Split(',').Select((p, i) => Chapter(p, "Video" + i)).ToArray();
        var manager = Manager(_Scripted, chapters);
        manager.AndroidInstallTimeAssetPack = installPack;

        Initialize(manager);

        Assert.Equal(expected.Split(','), manager.ChunkProgress.Select(p => p.Key));
        // The size query and the retrieval of one pack both come before the next pack's: size
        // Videos, retrieve Videos, size Chapter1 and so on.
        Assert.Equal(expected.Split(',').SelectMany(n => new[] { "size " + n, "retrieve " + n }), _Scripted.Calls);
    }

    [Fact]
    public void Always_included_videos_are_available_before_initialization_and_unknown_ones_never()
    {
        var manager = Manager(_Scripted, Chapter("Chapter1", "Date1"));

        Assert.True(manager.IsFileAvailable("MainMenu"));
        Assert.False(manager.IsFileAvailable("Date1"));
        // Comparing the whole list also proves that asking for MainMenu logged nothing.
        Assert.Equal(["[StreamingInstall] Chunk 'Chapter1' not found in cache."], _Log.Errors);

        Initialize(manager);
        Assert.False(manager.IsFileAvailable("Nowhere"));
        // The second identical question is deliberate: the count of two below shows that the
        // message is logged per call and not just once per name.
        Assert.False(manager.IsFileAvailable("Nowhere"));
        Assert.Equal(2, _Log.Errors.Count(e => e == "[StreamingInstall] File not found in any chapter: Nowhere"));
        // A name that no chapter lists gives null instead of an exception.
        Assert.Null(manager.GetFileProgress("mainmenu"));
    }

    [Fact]
    public void A_failed_size_query_shows_the_error_but_still_starts_the_retrieval_until_retry()
    {
        // The failure must be scripted before Initialize, because the size is queried during that
        // routine.
        _Scripted.Sizes["Chapter1"] = new PackSizeResult(false, 0, PackError.NetworkError);
        var manager = Manager(_Scripted, Chapter("Chapter1", "Date1"));

        Initialize(manager);

        var progress = manager.GetFileProgress("Date1")!;
        Assert.True(progress.Failed);
        Assert.Equal("Download failed: NetworkError", progress.Error);
        Assert.Contains("retrieve Chapter1", _Scripted.Calls);
        // Two entries are logged in this order: the bare localized text, then the same text
        // wrapped in an exception with the chunk's name.
        Assert.Equal("Download failed: NetworkError", _Log.Errors.First());
        Assert.StartsWith("[StreamingInstallManager] Chunk Chapter1: InvalidOperationException: Download failed: NetworkError", _Log.Errors.ElementAt(1));

        // Failed stays final: a pack that turns available is not taken until Retry.
        _Scripted.Requests["Chapter1"].Status = PackStatus.Available;
        // Elsewhere 1.2 s of game time is enough for a status change to be picked up, so 2.5 s
        // shows that the failed pack really ignores it.
        _Host.RunFor(2.5, 0.1);
        Assert.False(manager.IsFileAvailable("Date1"));

        // Without an entry the scripted size query succeeds again, so the retry can get past the
        // step that failed.
        _Scripted.Sizes.Remove("Chapter1");
        manager.Reinitialize();
        StepUntil(() => manager.IsFileAvailable("Date1"));
        Assert.Equal("", manager.GetFileProgress("Date1")!.Error);
    }

    /// <summary>
    /// 2 &lt;&lt; 20 is 2,097,152 bytes, so a progress of 0.5 gives 1,048,576 bytes, shown as 1.00
    /// MB. For a pack already on the device the text stays empty although the progress value still
    /// follows the request.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, "1.00 MB / 2.00 MB")]
    [InlineData(false, 0f, "0.00 MB / 2.00 MB")]
    [InlineData(true, 0.5f, "")]
    public void Progress_text_shows_the_bytes_done_of_the_size(bool alreadyOnDevice, float downloaded, string expected)
    {
        // The expected texts contain a decimal point, which other cultures write as a comma.
        using var culture = new CultureScope("en-US");
        _Scripted.Sizes["Chapter1"] = new PackSizeResult(true, 2 << 20, PackError.NoError);
        if (alreadyOnDevice)
        {
            _Scripted.Downloaded.Add("Chapter1");
        }
        var manager = Manager(_Scripted, Chapter("Chapter1", "Date1"));
        Initialize(manager);

        // The request is touched only after Initialize, since starting the retrieval is part of
        // that routine.
        _Scripted.Requests["Chapter1"].Status = PackStatus.Retrieving;
        _Scripted.Requests["Chapter1"].DownloadProgress = downloaded;
        _Host.RunFor(1.2, 0.1);

        var progress = manager.GetFileProgress("Date1")!;
        Assert.Equal(expected, progress.ProgressText);
        Assert.Equal(downloaded, progress.Progress);
        // Exactly one of the two messages is expected: a pack already on the device logs no size.
        Assert.Equal(alreadyOnDevice, _Log.Infos.Contains("[StreamingInstallManager] Already downloaded: Chapter1"));
        Assert.Equal(!alreadyOnDevice, _Log.Infos.Contains("[StreamingInstallManager] Chunk size: Chapter1 = 2097152"));
    }

    [Fact]
    public void The_cellular_question_is_asked_once_until_reinitialization()
    {
        var manager = Manager(_Scripted, Chapter("Chapter1", "Date1"));
        Initialize(manager);
        _Scripted.Requests["Chapter1"].Status = PackStatus.WaitingForWifi;

        // Fifty frames in the waiting state give the manager ample chance to ask again, which it
        // must not do even though the answer was Denied.
        _Host.RunFor(5, 0.1);

        Assert.Single(_Scripted.Calls, "cellular");
        Assert.Equal("Waiting for Wi-Fi", manager.GetFileProgress("Date1")!.ProgressText);
        Assert.Single(_Log.Infos, "[StreamingInstall] ShowCellularDataConfirmation result: Denied");

        // Reinitializing allows the question again, once: the total becomes two and stays there
        // during the 3 s that follow.
        manager.Reinitialize();
        _Host.RunFor(3, 0.1);
        Assert.Equal(2, _Scripted.Calls.Count(c => c == "cellular"));
    }

    [Fact]
    public void The_download_screen_follows_error_retry_progress_and_completion()
    {
        using var culture = new CultureScope("en-US");
        _Scripted.Sizes["Chapter1"] = new PackSizeResult(false, 0, PackError.NetworkError);
        var manager = Manager(_Scripted, Chapter("Chapter1", "Date1"));
        Initialize(manager);
        var engine = _Host.Engine;
        // The event system is needed for the selection check near the end, where completion must
        // move the selection to the Continue button.
        var events = engine.CreateObject("EventSystem").AddComponent<EventSystem>();
        var root = engine.CreateObject("StreamingInstallPanel");
        var panel = root.AddComponent<StreamingInstallPanel>();
        // The panel's parts and text ids are wired by hand, and this must be done before
        // Initialize, which already writes the heading and sets the buttons.
        panel.HeadingText = engine.CreateObject("Heading", root).AddComponent<LocalizedText>();
        panel.DetailsText = engine.CreateObject("Details", root).AddComponent<LocalizedText>();
        panel.ProgressImage = engine.CreateObject("Bar", root).AddComponent<UIImage>();
        panel.ContinueButton = engine.CreateObject("Continue", root).AddComponent<ButtonControl>();
        panel.RetryButton = engine.CreateObject("Retry", root).AddComponent<ButtonControl>();
        panel.LocIdInstalling = "SI_Installing";
        panel.LocIdInstalled = "SI_Installed";
        panel.LocIdError = "SI_Error";
        var continued = 0;
        // The first callback answers Continue, the second Retry. The retry removes the scripted
        // failure before it reinitializes; in the other order the size query could fail again.
        panel.Initialize(() => continued++, () =>
        {
            _Scripted.Sizes.Remove("Chapter1");
            manager.Reinitialize();
        });
        Assert.Equal("Installing", panel.HeadingText.Text);
        Assert.False(panel.ContinueButton.Interactable);
        Assert.False(panel.RetryButton.GameObject.ActiveSelf);

        // The panel is brought up to date by calling Refresh with the file's name, so the test
        // repeats the call after each change of state.
        panel.Refresh("Date1");
        Assert.Equal("Error", panel.HeadingText.Text);
        Assert.Equal("Download failed: NetworkError", panel.DetailsText.Text);
        Assert.True(panel.RetryButton.GameObject.ActiveSelf);

        panel.RetryButton.Press();
        _Scripted.Requests["Chapter1"].Status = PackStatus.Retrieving;
        _Scripted.Requests["Chapter1"].DownloadProgress = 0.25f;
        _Host.RunFor(1.5, 0.1);
        panel.Refresh("Date1");
        Assert.Equal("Installing", panel.HeadingText.Text);
        // The retried pack has no scripted size any more and counts as 1 MB, so 0.25 of it is 0.25
        // MB.
        Assert.Equal("0.25 MB / 1.00 MB", panel.DetailsText.Text);
        Assert.Equal(0.25f, panel.ProgressImage.FillAmount);
        // Retry stays visible once an error has shown it, even while the download runs again; the
        // Initialize call at the end hides it.
        Assert.True(panel.RetryButton.GameObject.ActiveSelf);
        Assert.False(panel.ContinueButton.Interactable);

        _Scripted.Requests["Chapter1"].Status = PackStatus.Available;
        _Host.RunFor(1.2, 0.1);
        panel.Refresh("Date1");
        Assert.Equal("Installed", panel.HeadingText.Text);
        // The test left DownloadProgress at 0.25, so the full bar comes from the pack being
        // available and not from the last reported fraction.
        Assert.Equal(1f, panel.ProgressImage.FillAmount);
        Assert.True(panel.ContinueButton.Interactable);
        Assert.Same(panel.ContinueButton.GameObject, events.CurrentSelectedGameObject);
        panel.ContinueButton.Press();
        Assert.Equal(1, continued);

        // A second Initialize must clear what the finished run left behind: the Retry button, the
        // enabled Continue button and the details text.
        panel.Initialize(() => { }, () => { });
        Assert.False(panel.RetryButton.GameObject.ActiveSelf);
        Assert.False(panel.ContinueButton.Interactable);
        Assert.Equal("", panel.DetailsText.Text);
    }

    [Fact]
    public void On_a_metered_connection_the_pack_waits_for_the_answer_and_then_downloads()
    {
        var store = _Temp.PathOf("store");
        // Just Chapter1 is put in the store. The install-time and subtitle packs cannot be found
        // there, which does not matter here because only Date1 is watched.
        _Temp.BuildPack(store, "Chapter1", new Dictionary<string, byte[]> { ["Date1.mp4"] = [1, 2, 3] });
        var asked = 0;
        StreamingInstallManager.RegisterTemplate(_Host.Engine.Templates, (engine, manager) =>
        {
            // DesktopDelivery returns a factory; it is called here so that the connection and the
            // prompt can be set on the service before the manager uses it.
            var delivery = (PackDeliveryService)StreamingInstallManager.DesktopDelivery(store)(engine, manager);
            delivery.MeteredConnection = true;
            delivery.CellularPrompt = reply =>
            {
                asked++;
                reply(CellularDataAnswer.Accepted);
            };
            return delivery;
        }, m => m.Chapters.Add(Chapter("Chapter1", "Date1")));
        var manager = StreamingInstallManager.Instance!;
        Initialize(manager);
        // The waiting text is checked before further frames are stepped, because the prompt
        // replies at once and the download then goes on by itself.
        Assert.Equal("Waiting for Wi-Fi", manager.GetFileProgress("Date1")!.ProgressText);

        StepUntil(() => manager.IsFileAvailable("Date1"));

        Assert.Equal(1, asked);
        Assert.Contains("[StreamingInstall] ShowCellularDataConfirmation result: Accepted", _Log.Infos);
    }

    /// <summary>
    /// The unit is chosen from the exact byte count, not from the rounded number: 1,073,741,823 is
    /// one byte short of 2^30 and so shows as 1,024.00 MB, while one byte more gives 1.00 GB. The
    /// largest ulong, just under 2^64, divided by 2^30 rounds to 2^34, which is 17,179,869,184.
    /// </summary>
    [Theory]
    [InlineData(0UL, "0.00 MB")]
    [InlineData(1572864UL, "1.50 MB")]
    [InlineData(1073741823UL, "1,024.00 MB")]
    [InlineData(1073741824UL, "1.00 GB")]
    [InlineData(3221225472UL, "3.00 GB")]
    [InlineData(ulong.MaxValue, "17,179,869,184.00 GB")]
    public void FormatBytes_uses_mebibytes_then_gibibytes_in_the_current_culture(ulong bytes, string expected)
    {
        using var culture = new CultureScope("en-US");
        Assert.Equal(expected, StreamingInstallProgress.FormatBytes(bytes));
    }

    [Fact]
    public void The_built_content_gives_the_installed_pack_in_place_and_copies_the_others_verified()
    {
        var intro = Encoding.ASCII.GetBytes("intro-video");
        var date = TempFolder.Bytes(50_000, 3);
        const string SRT = "1\n00:00:01,000 --> 00:00:02,000\nBonjour\n";
        var readOnly = _Host.Engine.Platform.Paths.ReadOnlyDataPath;
        var packs = Path.Combine(readOnly, "Packs");
        _Temp.BuildPack(packs, "Videos", new Dictionary<string, byte[]> { ["Intro.mp4"] = intro });
        _Temp.BuildPack(packs, "Chapter1", new Dictionary<string, byte[]> { ["Date1.mp4"] = date });
        _Temp.BuildPack(packs, "Subtitles", new Dictionary<string, byte[]> { ["fr/Date1.srt"] = Encoding.UTF8.GetBytes(SRT) });
        // Packs and configuration must be on disk before RegisterTemplate, which reads the file:
        // the settings are checked before Initialize runs.
        File.WriteAllText(Path.Combine(readOnly, "streaming-install.json"), """
            {
              "AndroidInstallTimeAssetPack": "Videos",
              "AlwaysIncludedFiles": ["ZK_Splash"],
              "Chapters": [
                { "Title": "Profile", "ChapterId": "c1", "AndroidAssetPack": "Videos", "Files": ["Intro"] },
                { "Title": "First dates", "ChapterId": "c2", "AndroidAssetPack": "Chapter1", "Files": ["Date1"] }
              ]
            }
            """);
        StreamingInstallManager.RegisterTemplate(_Host.Engine);
        var manager = StreamingInstallManager.Instance!;
        Assert.Equal(["ZK_Splash"], manager.AlwaysIncludedFiles);
        Assert.Equal("First dates", manager.Chapters[1].Title);

        Initialize(manager);

        // The installed pack is registered by the end of initialization, before any video opens.
        Assert.True(manager.IsFileAvailable("Intro"));
        Assert.Equal("Videos", VideoLoader.Instance!.AssetPacks[0].Name);
        Assert.True(VideoLoader.Instance.AssetPacks[0].TryGetAssetLocation("Intro.mp4", out var installed));
        // The installed pack is opened where it lies in the read-only folder, whereas Chapter1 is
        // later found as a copy under the persistent data path.
        Assert.Equal(Path.Combine(packs, "Videos.zip"), installed.FilePath);
        // Subtitles is named by no chapter, so it is set up last and ^1 picks it.
        StepUntil(() => manager.IsFileAvailable("Date1") && manager.ChunkProgress[^1].Value.Available);
        // The installed pack comes first; the fetched ones are added in the order their copies finish.
        var subtitlePacks = SubtitleLoader.Instance!.AssetPacks.Select(p => p.Name).ToArray();
        Assert.Equal("Videos", subtitlePacks[0]);
        // Sorting the names keeps the check independent of which copy finishes first.
        Assert.Equal(["Chapter1", "Subtitles"], subtitlePacks[1..].Order());

        var player = new ScriptedVideoPlayer();
        Assert.True(VideoLoader.Instance.Load("Date1", player, VideoLocation.AndroidAssetPack));
        var downloaded = Path.Combine(_Host.Engine.Platform.Paths.PersistentDataPath, "packs", "Chapter1.zip");
        Assert.Equal(downloaded, player.Opened);
        using (var file = File.OpenRead(downloaded))
        {
            // The player gets the archive's path and an offset into it. Reading the raw bytes
            // there and finding the video unchanged proves that the entry is stored uncompressed,
            // which playing in place needs.
            file.Position = player.MediaStartOffset;
            var bytes = new byte[date.Length];
            file.ReadExactly(bytes);
            Assert.Equal(date, bytes);
        }
        // Subtitles lie in a folder per language, so the language must be French before Load can
        // find fr/Date1.srt.
        LocalizationSystem.Instance!.CurrentLanguage = "fr";
        string? text = null;
        Assert.True(SubtitleLoader.Instance.Load("Date1", SubtitleLocation.AndroidAssetPack, t => text = t));
        // No frame is stepped between Load and this check, so the callback must have run before
        // Load returned.
        Assert.Equal(SRT, text);
        Assert.Empty(_Log.Errors);
    }

    /// <summary>
    /// The rows cover a pack name that climbs out of its folder, a null where a list is needed, and
    /// a root that is not an object. In the second row the chapter has a valid pack name, yet it is
    /// not kept.
    /// </summary>
    [Theory]
    [InlineData("{ \"AndroidInstallTimeAssetPack\": \"../Videos\" }", "invalid pack name '../Videos'")]
    [InlineData("{ \"Chapters\": [ { \"AndroidAssetPack\": \"C1\", \"Files\": null } ] }", "a file list is missing")]
    [InlineData("[1, 2]", "The JSON value could not be converted")]
    public void A_bad_pack_configuration_is_logged_and_the_defaults_stay(string json, string problem)
    {
        var readOnly = _Host.Engine.Platform.Paths.ReadOnlyDataPath;
        // WriteAllText does not create folders, and the host's read-only folder need not exist
        // yet.
        Directory.CreateDirectory(readOnly);
        File.WriteAllText(Path.Combine(readOnly, "streaming-install.json"), json);

        StreamingInstallManager.RegisterTemplate(_Host.Engine);
        var manager = StreamingInstallManager.Instance!;

        Assert.Equal("Videos", manager.AndroidInstallTimeAssetPack);
        Assert.Empty(manager.Chapters);
        var error = Assert.Single(_Log.Errors);
        Assert.StartsWith("[StreamingInstallManager] Invalid pack configuration ", error);
        Assert.Contains(problem, error);
    }

    [Fact]
    public void Retry_fetches_a_pack_that_failed_and_registers_available_packs_again()
    {
        var store = _Temp.PathOf("store");
        Directory.CreateDirectory(store);
        _Temp.BuildPack(store, "Videos", new Dictionary<string, byte[]> { ["Intro.mp4"] = [1] });
        _Temp.BuildPack(store, "Subtitles", new Dictionary<string, byte[]> { ["en/Intro.srt"] = [2] });
        StreamingInstallManager.RegisterTemplate(_Host.Engine.Templates, StreamingInstallManager.DesktopDelivery(store), m => m.Chapters.Add(Chapter("Chapter1", "Date1")));
        var manager = StreamingInstallManager.Instance!;
        Initialize(manager);
        // Both states are awaited because the packs finish independently: Chapter1 fails for want
        // of an archive while Videos, at index 0, succeeds.
        StepUntil(() => manager.GetFileProgress("Date1")!.Failed && manager.ChunkProgress[0].Value.Available);
        Assert.Equal("Download failed: PackUnavailable", manager.GetFileProgress("Date1")!.Error);

        // The archive appears between the two attempts, so the second one can succeed.
        _Temp.BuildPack(store, "Chapter1", new Dictionary<string, byte[]> { ["Date1.mp4"] = [3] });
        manager.Reinitialize();
        StepUntil(() => manager.IsFileAvailable("Date1"));

        // Reinitializing adds Videos a second time beside its first registration. Chapter1 is
        // there once, since the first attempt had nothing to register.
        StepUntil(() => VideoLoader.Instance!.AssetPacks.Count(p => p.Name == "Videos") == 2);
        Assert.Single(VideoLoader.Instance!.AssetPacks, p => p.Name == "Chapter1");
    }
}

/// <summary>
/// Sets the current culture for the length of a using block and restores it on Dispose, also when
/// an assertion throws. Nested scopes must end in reverse order, which using declarations ensure.
/// </summary>
internal sealed class CultureScope : IDisposable
{
    /// <summary>
    /// The initializer runs before the constructor body, so this holds the culture from before the
    /// change.
    /// </summary>
    private readonly CultureInfo _Previous = CultureInfo.CurrentCulture;

    public CultureScope(string name) => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);

    public void Dispose() => CultureInfo.CurrentCulture = _Previous;
}
