/*
 * Runs a whole game against a local PackServer with a fault armed and checks that a chapter
 * missing from the device still becomes playable. The constructor builds the packs and puts two on
 * the server; Start then wires a PackDeliveryService into the game and sets _Rig and _Panel, so it
 * comes before the other helpers. The tests arm a fault, start, play to the download screen, check
 * it, and end in ContinueToTheChapter. StepUntil carries them between stages, because the game
 * advances only when stepped.
 */
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Game;
using Quillon.Platform.Delivery;
using Quillon.Platform.Media;
using Quillon.Tests.Game.Play;
using Quillon.UI;
using Quillon.Video;
namespace Quillon.Tests.Game.Services;

/// <summary>
/// The game waiting for a chapter's pack from a web server that misbehaves: the download screen, the
/// automatic new attempts, Retry, and the chapter's video opened from the downloaded pack.
/// </summary>
public sealed class PackDownloadFlowTests : IDisposable
{
    private readonly LogCapture _Log = Log.Capture();
    private readonly TempFolder _Temp = new();
    private readonly PackServer _Server = new();
    private readonly string _LaterPack;
    private GameRig? _Rig;
    private StreamingInstallPanel? _Panel;

    public PackDownloadFlowTests()
    {
        // Videos goes into the install folder and not onto the server, so VidA and VidC need no
        // download.
        _Temp.BuildPack("install", "Videos", new Dictionary<string, byte[]>
        {
            ["VidA.mp4"] = TempFolder.Bytes(1000, 1),
            ["VidC.mp4"] = TempFolder.Bytes(1000, 2),
        });
        // Random bytes hardly compress, so this zip stays near 600,000 bytes. A pause at 250,000
        // bytes therefore falls inside it, while the tiny Subtitles pack is too short to use the
        // pause up.
        _LaterPack = _Temp.BuildPack("built", "Later", new Dictionary<string, byte[]> { ["VidB.mp4"] = TempFolder.Bytes(600_000, 3) });
        _Server.PutPack(_LaterPack, "Later");
        _Server.PutPack(_Temp.BuildPack("built", "Subtitles", new Dictionary<string, byte[]> { ["en/VidB.srt"] = [1] }), "Subtitles");
    }

    public void Dispose()
    {
        _Rig?.Dispose();
        _Server.Dispose();
        _Temp.Dispose();
        _Log.Dispose();
    }

    private string Downloaded => _Temp.PathOf("data", "packs", "Later.zip");

    private GameRig Start()
    {
        var delivery = new PackDeliveryService(new PackDeliverySettings
        {
            InstallFolder = _Temp.PathOf("install"),
            InstallTimePacks = ["Videos"],
            DownloadFolder = _Temp.PathOf("data", "packs"),
            Source = new HttpPackSource(_Server.BaseAddress),
            RetryDelays = [TimeSpan.FromMilliseconds(10), TimeSpan.FromMilliseconds(20)],
        }, _Log.Logger);
        _Rig = new GameRig(GameRig.Compile(NodePlaybackTests.STORY), _Log, rig =>
        {
            VideoLoader.DefaultLocation = VideoLocation.AndroidAssetPack;
            StreamingInstallManager.RegisterTemplate(rig.Host.Engine.Templates, (_, _) => delivery, m =>
            {
                // Entering c1b makes the game wait, since only the server has Later. Files are
                // listed without the .mp4 that the pack entries carry.
                m.Chapters.Add(new StreamingInstallChapter { ChapterId = "c1", AndroidAssetPack = "Videos", Files = ["VidA", "VidC"] });
                m.Chapters.Add(new StreamingInstallChapter { ChapterId = "c1b", AndroidAssetPack = "Later", Files = ["VidB"] });
            });
            var manager = StreamingInstallManager.Instance!;
            var init = manager.StartRoutine(manager.Initialize());
            // This overload takes the rig as an argument because _Rig is assigned only after the
            // GameRig constructor returns.
            StepUntil(rig, () => init.IsDone, "the pack service set up");
        }, game =>
        {
            var layout = game.Engine.CreateObject("DownloadLayout", game.GameObject);
            _Panel = GameOverlayObjects.DownloadScreen(game.Engine, layout, new Dictionary<string, string>());
            game.StreamingInstallPanel = _Panel;
        });
        return _Rig;
    }

    /// <summary>Steps the game (paced by its manual clock) until the condition holds; the downloads run on real threads.</summary>
    private void StepUntil(Func<bool> condition, string what) => StepUntil(_Rig!, condition, what);

    private static void StepUntil(GameRig rig, Func<bool> condition, string what)
    {
        // The limit is real time, since the game's clock says nothing about how long the download
        // threads take. The short sleep below gives those threads room to run.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "Not reached in 60 s: " + what);
            rig.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Plays node a and picks the choice that leads to VidB, whose pack is not on the device; runs until the game waits for it.</summary>
    private void PlayToTheDownloadScreen(GameRig rig)
    {
        rig.RunToVideo("VidA");
        rig.RunToVideoTime(12.5);
        rig.Game.ChoiceButtonPressed(0);
        StepUntil(() => rig.Game.WaitingForStreamingInstall && _Panel!.GameObject.ActiveSelf, "the download screen");
    }

    private void ContinueToTheChapter(GameRig rig)
    {
        var continueButton = _Panel!.ContinueButton!;
        StepUntil(() => continueButton.Interactable, "Continue");
        Assert.Equal(_Panel.LocIdInstalled, _Panel.HeadingText!.LocalizationId);
        // Selection has to end up on Continue even when Retry held it before.
        Assert.Same(continueButton.GameObject, EventSystem.For(rig.Host.Engine)!.CurrentSelectedGameObject);
        continueButton.Press();
        rig.RunToVideo("VidB");
        var player = rig.Players.Last(p => p.Opened != null && p.State != MediaPlayerState.Idle);
        Assert.Equal(Downloaded, player.Opened);
        // The player opened the zip itself, so it must start at the entry's offset inside it; any
        // other offset would read the wrong bytes as video.
        Assert.True(VideoLoader.Instance!.AssetPacks.Single(p => p.Name == "Later").TryGetAssetLocation("VidB.mp4", out var where));
        Assert.Equal(where.Offset, player.MediaStartOffset);
        Assert.False(rig.Game.WaitingForStreamingInstall);
    }

    /// <summary>
    /// A null entry asks for the whole pack, "bytes=N-" for the rest from byte N. Filtering by name
    /// keeps manifests and Subtitles out of the count.
    /// </summary>
    private List<string?> LaterRanges() =>
        _Server.Requests.Where(r => r.Path.EndsWith("/Later.zip", StringComparison.Ordinal)).Select(r => r.Range).ToList();

    [Fact]
    public void A_connection_dropped_mid_pack_shows_progress_then_resumes_by_itself_and_the_chapter_plays()
    {
        // Armed before Start, so that the first Later body cannot slip past it.
        _Server.PauseNextBodyAfter(250_000, thenDrop: true);
        var rig = Start();
        PlayToTheDownloadScreen(rig);

        // The pack arrives in the middle: the screen shows how far.
        StepUntil(() => _Panel!.ProgressImage!.FillAmount > 0.3f, "progress on the screen");
        Assert.Equal(_Panel!.LocIdInstalling, _Panel.HeadingText!.LocalizationId);
        // 250,000 bytes read as 0.25 or 0.24 MB, depending on whether a megabyte is 1,000,000 or
        // 1,048,576 bytes; the pattern takes both.
        Assert.Matches(@"^0\.2\d MB / 0\.\d\d MB$", _Panel.DetailsText!.Text);
        Assert.False(_Panel.ContinueButton!.Interactable);

        _Server.Resume();
        ContinueToTheChapter(rig);
        var ranges = LaterRanges();
        // One full request and one resume. The byte comparison at the end shows that the two
        // pieces join without a gap or an overlap.
        Assert.Equal(2, ranges.Count);
        Assert.Null(ranges[0]);
        Assert.StartsWith("bytes=", ranges[1]);
        Assert.False(_Panel.RetryButton!.GameObject.ActiveSelf);
        Assert.Equal(File.ReadAllBytes(_LaterPack), File.ReadAllBytes(Downloaded));
    }

    [Fact]
    public void A_server_error_then_a_good_answer_reaches_the_chapter_without_the_player()
    {
        // Holding the answers lets the screen be checked before the error goes out. After Release,
        // request 0 for Later gets a 500 and request 1 gets the pack.
        _Server.Hold();
        _Server.FailPackRequests("Later", 0, 1);
        var rig = Start();
        PlayToTheDownloadScreen(rig);
        Assert.Equal(_Panel!.LocIdInstalling, _Panel.HeadingText!.LocalizationId);

        _Server.Release();
        ContinueToTheChapter(rig);
        // The second request has no range either: the failed answer carried no pack bytes to
        // resume from.
        Assert.Equal([null, null], LaterRanges());
        Assert.Contains(_Log.Warnings, w => w.StartsWith("[PackDeliveryService] Pack Later: HTTP 500 for the pack Later; trying again", StringComparison.Ordinal));
        Assert.False(_Panel.RetryButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_pack_with_a_bad_checksum_is_never_registered_and_Retry_is_offered_selected()
    {
        // One flipped bit keeps the length the same, and Put replaces only the zip. The manifest
        // on the server still describes the good pack, so the checksum is what fails.
        var damaged = File.ReadAllBytes(_LaterPack);
        damaged[damaged.Length / 3] ^= 0x40;
        _Server.Put("Later.zip", damaged);
        var rig = Start();
        PlayToTheDownloadScreen(rig);

        var retry = _Panel!.RetryButton!;
        StepUntil(() => retry.GameObject.ActiveSelf, "Retry");
        Assert.Equal(_Panel.LocIdError, _Panel.HeadingText!.LocalizationId);
        Assert.Equal(StreamingInstallProgress.FailureText(PackError.ChecksumMismatch, 0), _Panel.DetailsText!.Text);
        Assert.Same(retry.GameObject, EventSystem.For(rig.Host.Engine)!.CurrentSelectedGameObject);
        // Selected shows: Retry's face takes the selection colour, unlike Continue's.
        StepUntil(() => retry.TargetGraphic!.StateTint == retry.Colors.SelectedColor, "Retry's selected colour");
        Assert.NotEqual(retry.TargetGraphic!.StateTint, _Panel.ContinueButton!.TargetGraphic!.StateTint);
        Assert.DoesNotContain(VideoLoader.Instance!.AssetPacks, p => p.Name == "Later");
        Assert.False(File.Exists(Downloaded));
        Assert.Null(rig.Players.FirstOrDefault(p => p.Opened == Downloaded));

        // The good pack must be in place before the press, or the new attempt could fetch the
        // damaged one again.
        _Server.PutPack(_LaterPack, "Later");
        retry.Press();
        ContinueToTheChapter(rig);
    }
}
