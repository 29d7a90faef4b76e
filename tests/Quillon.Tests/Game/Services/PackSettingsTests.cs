/*
 * Sets up the pack service on a headless host and checks which source it picks and when it may
 * download. The constructor lays out a bundled folder, a store folder and a server holding the
 * store's packs, plus the chapter configuration. Tests save options to disk first, then call
 * Initialize, which registers the manager's template unless the test has done so, and steps the
 * host until set-up is done. The results are read from the downloaded files, the server's request
 * list and the log.
 */
using Quillon.Framework;
using Quillon.Game;
using Quillon.Localization;
using Quillon.Platform.Delivery;
using Quillon.Platform.Headless;
namespace Quillon.Tests.Game.Services;

/// <summary>The desktop game's pack service: where packs come from, and the question asked on a metered connection.</summary>
public sealed class PackSettingsTests : IDisposable
{
    private readonly LogCapture _Log = Log.Capture();
    private readonly HeadlessHost _Host;
    private readonly TempFolder _Temp = new();
    private readonly PackServer _Server = new();
    private readonly string _Bundled;
    private readonly string _Store;

    public PackSettingsTests()
    {
        _Host = new HeadlessHost(logger: _Log.Logger);
        LocalizationSystem.RegisterTemplate(_Host.Engine.Templates, () => LocalizationFile.FromJson(
            """{ "Languages": [ { "Id": "en", "EnglishName": "English", "Enabled": true, "Values": [] } ], "Keys": [] }""", _Temp.Root));
        var readOnly = _Host.Engine.Platform.Paths.ReadOnlyDataPath;
        _Bundled = Path.Combine(readOnly, "Packs");
        _Temp.BuildPack(_Bundled, "Videos", new Dictionary<string, byte[]> { ["Intro.mp4"] = [1] });
        // The bundled Chapter1 holds byte 2 and the store's holds byte 4, so the fetched zip tells
        // which of the two it came from.
        _Temp.BuildPack(_Bundled, "Chapter1", new Dictionary<string, byte[]> { ["Date1.mp4"] = [2] });
        _Temp.BuildPack(_Bundled, "Subtitles", new Dictionary<string, byte[]> { ["en/Date1.srt"] = [3] });
        _Store = _Temp.PathOf("store");
        // _Store is already a full path. Path.Combine drops what stands before a rooted part, so
        // BuildPack writes here and not in a nested folder.
        _Temp.BuildPack(_Store, "Chapter1", new Dictionary<string, byte[]> { ["Date1.mp4"] = [4] });
        _Temp.BuildPack(_Store, "Subtitles", new Dictionary<string, byte[]> { ["en/Date1.srt"] = [5] });
        _Server.PutPack(Path.Combine(_Store, "Chapter1.zip"), "Chapter1");
        _Server.PutPack(Path.Combine(_Store, "Subtitles.zip"), "Subtitles");
        // Intro sits in the install-time pack and Date1 in Chapter1, so Date1 is the file that
        // shows whether a download took place.
        File.WriteAllText(Path.Combine(readOnly, StreamingInstallConfig.FILE_NAME), """
            {
              "AndroidInstallTimeAssetPack": "Videos",
              "Chapters": [
                { "ChapterId": "c1", "AndroidAssetPack": "Videos", "Files": ["Intro"] },
                { "ChapterId": "c2", "AndroidAssetPack": "Chapter1", "Files": ["Date1"] }
              ]
            }
            """);
    }

    public void Dispose()
    {
        _Host.Dispose();
        _Server.Dispose();
        _Temp.Dispose();
        _Log.Dispose();
    }

    private void StepUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "Not reached in 60 s: " + what);
            _Host.Step(0.1);
            Thread.Sleep(2);
        }
    }

    private StreamingInstallManager Initialize(string? packsFrom = null, bool metered = false, bool registered = false)
    {
        // A test that registers other templates after the manager's does this step itself and
        // passes registered: true, so it is not done twice.
        if (!registered)
        {
            StreamingInstallManager.RegisterTemplate(_Host.Engine, packsFrom, metered);
        }
        var manager = StreamingInstallManager.Instance!;
        var routine = manager.StartRoutine(manager.Initialize());
        StepUntil(() => routine.IsDone, "the pack service set up");
        return manager;
    }

    /// <summary>Writes the options file as the game does, so the pack service reads it from disk.</summary>
    private static void SaveOptions(Action<OptionsData> change)
    {
        var saves = SaveManager.Instance!;
        saves.Options = OptionsData.Default("en");
        change(saves.Options);
        saves.SaveOptionsData();
        // Dropping the copy in memory leaves the file as the only place that holds these options.
        saves.Options = null;
    }

    private string Resolve(string? place) => place switch
    {
        "server" => _Server.BaseAddress.AbsoluteUri,
        "store" => _Store,
        "bundled" => _Bundled,
        _ => place ?? "",
    };

    /// <summary>
    /// In the third row the command line's store wins over the server in the options. In the fourth
    /// the ftp address is refused with a logged error and the bundled folder is used.
    /// </summary>
    [Theory]
    [InlineData(null, "", "bundled")]
    [InlineData(null, "server", "server")]
    [InlineData("store", "server", "store")]
    [InlineData(null, "ftp://example.com/packs/", "bundled")]
    public void Packs_come_from_this_runs_choice_else_the_options_else_the_bundled_folder(string? commandLine, string options, string expected)
    {
        SaveOptions(o => o.PackSource = Resolve(options));

        // Resolve turns null into an empty string, which becomes null again here, so that "no
        // choice on the command line" reaches the manager as null.
        var manager = Initialize(Resolve(commandLine) is { Length: > 0 } c ? c : null);
        StepUntil(() => manager.IsFileAvailable("Date1"), "the chapter's pack");

        var delivery = (PackDeliveryService)manager.Delivery!;
        var location = Resolve(expected);
        Assert.Equal(location, delivery.Source!.Location);
        Assert.Contains("[StreamingInstallManager] Packs from " + location, _Log.Infos);
        var fetched = File.ReadAllBytes(Path.Combine(delivery.Settings.DownloadFolder, "Chapter1.zip"));
        // The server was filled from the store, so its packs are compared with the store's copy.
        // The request check below is what tells those two sources apart.
        Assert.Equal(File.ReadAllBytes(Path.Combine(expected == "bundled" ? _Bundled : _Store, "Chapter1.zip")), fetched);
        Assert.Equal(expected == "server", _Server.Requests.Any(r => r.Path.EndsWith("/Chapter1.zip", StringComparison.Ordinal)));
        Assert.Equal(options.StartsWith("ftp", StringComparison.Ordinal),
            _Log.Errors.Any(e => e.StartsWith("[StreamingInstallManager] Pack source must be an http or https address or a folder", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Each row turns metering on in just one way: the first by the command-line flag, the second
    /// by the saved option.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void On_a_metered_connection_the_HUD_asks_once_and_only_a_yes_lets_packs_download(bool commandLine, bool yes)
    {
        // As the game's start-up flow does: the pack service's template, then the HUD with the question.
        StreamingInstallManager.RegisterTemplate(_Host.Engine, _Server.BaseAddress.AbsoluteUri, commandLine);
        HUDTemplates.Register(_Host.Engine);
        CellularDataQuestion.Register(_Host.Engine);
        SaveOptions(o => o.MeteredConnection = !commandLine);
        var hud = HUD.Instance!;
        Assert.Null(hud.GameObject.Find(CellularDataQuestion.OBJECT_NAME));

        var manager = Initialize(registered: true);
        NewGameDialog? dialog = null;
        // The dialog object does not exist at first, so the condition looks it up again at each
        // step and keeps the one it finds.
        StepUntil(() => (dialog = hud.GameObject.Find(CellularDataQuestion.OBJECT_NAME)?.GetComponent<NewGameDialog>()) is { IsWaiting: true }, "the question");
        Assert.NotNull(dialog);
        Assert.True(dialog.GameObject.ActiveSelf);
        Assert.Equal("Waiting for Wi-Fi", manager.GetFileProgress("Date1")!.ProgressText);
        Assert.True(manager.IsFileAvailable("Intro"));
        // Only zips are ruled out; a request for a manifest would not fail this check.
        Assert.DoesNotContain(_Server.Requests, r => r.Path.EndsWith(".zip", StringComparison.Ordinal));

        if (yes)
        {
            dialog.PressSubmit();
            StepUntil(() => manager.IsFileAvailable("Date1"), "the chapter's pack");
        }
        else
        {
            dialog.PressCancel();
            // Four simulated seconds give an unwanted download or a repeated question time to show
            // up.
            _Host.RunFor(4, 0.1);
            Assert.False(manager.IsFileAvailable("Date1"));
            Assert.False(dialog.IsWaiting);
        }
        Assert.False(dialog.GameObject.ActiveSelf);
        // Assert.Single demands exactly one such line, so a second question with the same answer
        // would fail here.
        Assert.Single(_Log.Infos, "[StreamingInstall] ShowCellularDataConfirmation result: " + (yes ? "Accepted" : "Denied"));

        // Asked again only after the packs start over (the download screen's Retry).
        manager.Reinitialize();
        // A yes outlives the restart and the pack arrives with no new question; a no does not, so
        // the dialog has to come back.
        if (yes)
        {
            StepUntil(() => manager.IsFileAvailable("Date1"), "the chapter's pack again");
            Assert.False(dialog.IsWaiting);
        }
        else
        {
            StepUntil(() => dialog.IsWaiting, "the question again");
        }
    }
}
