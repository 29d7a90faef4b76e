/*
 * Drives the flow from splash through loading to the front end on a headless FlowRig, and judges
 * it by the active scene, the open video, the panel journal and the captured log. Tests reach
 * their starting point through Boot or ToFrontend, then raise the video player's events through
 * the rig, with Until stepping frames until a condition holds. The front end holds its menus until
 * its video shows a picture, so a test calls StartVideo before it expects a panel, unless a
 * missing or stalled video is its subject. ScriptedReviewService supplies the review answers and
 * records the calls made.
 */
using Xunit;

using Quillon.Framework;
using Quillon.Game;
using Quillon.Subtitles;
using Quillon.Video;
namespace Quillon.Tests.Game.Flow;

public sealed class FlowTests
{
    /// <summary>
    /// Returns as soon as the first splash video is open. Only the install-time pack is needed for
    /// that, so the other packs may still be setting up.
    /// </summary>
    private static void Boot(FlowRig rig)
    {
        rig.Engine.Scenes.LoadScene(rig.Engine.Scenes.BuildList[0]);
        Assert.True(rig.Until(() => rig.SceneVideoName == SplashScreen.FIRST_VIDEO), "first splash video never opened");
    }

    /// <summary>Splash to front end through the loading scene, leaving the splash with a touch on the second video.</summary>
    private static void ToFrontend(FlowRig rig)
    {
        Boot(rig);
        rig.FinishVideo();
        Assert.True(rig.Until(() => rig.SceneVideoName == SplashScreen.SECOND_VIDEO));
        // The touch spans one frame so that the splash sees it pressed before it is released.
        rig.Host.Input.BeginTouch(1, new System.Numerics.Vector2(500, 500));
        rig.Host.Step();
        rig.Host.Input.EndTouch(1);
        // The scene name alone is not enough, as the test must also wait for the loading to end.
        Assert.True(rig.Until(() => rig.Scene == GameFlow.FRONTEND_SCENE && !rig.Loading), "front end never loaded");
    }

    [Fact]
    public void SplashPlaysBothVideosFromThePackOnlyTheSecondSkippableThenTheFrontEndOpensTheMainMenu()
    {
        using var rig = new FlowRig();
        Boot(rig);
        // The menus are built ahead during the splash, not when the front end first asks for them.
        Assert.True(rig.Until(() => rig.Hud.MenuScreenGroup!.GameObject.Children.Any(c => c.Name == Frontend.MAIN_MENU_PANEL)));
        Assert.Equal("Startup", rig.Engine.Scenes.BuildList[0]);
        Assert.Equal(VideoLocation.AndroidAssetPack, VideoLoader.DefaultLocation);
        Assert.Equal(SubtitleLocation.AndroidAssetPack, SubtitleLoader.DefaultLocation);
        Assert.Equal(SplashScreen.NEVER_SLEEP, rig.Host.Application.SleepTimeout);
        Assert.EndsWith("Videos.zip", rig.ScenePlayer.Opened);
        Assert.Equal(3, StreamingInstallManager.Instance!.AlwaysIncludedFiles.Count);

        // A touch held for five frames during the first video must change nothing; in ToFrontend a
        // touch on the second video ends the splash.
        rig.Host.Input.BeginTouch(1, new System.Numerics.Vector2(500, 500));
        rig.Host.Step(5);
        rig.Host.Input.EndTouch(1);
        rig.Host.Step();
        Assert.Equal(GameFlow.STARTUP_SCENE, rig.Scene);
        Assert.False(rig.Loading);

        rig.FinishVideo();
        Assert.True(rig.Until(() => rig.SceneVideoName == SplashScreen.SECOND_VIDEO));
        rig.FinishVideo();
        // Waiting for the loading state first proves that the flow passes through it on the way to
        // the front end.
        Assert.True(rig.Until(() => rig.Loading));
        Assert.True(rig.Until(() => rig.Scene == GameFlow.FRONTEND_SCENE && !rig.Loading));
        Assert.Equal(Frontend.MENU_VIDEO, rig.SceneVideoName);
        Assert.True(rig.ScenePlayer.IsLooping);

        // Thirty frames go by without a started video, and the main menu must stay closed until
        // StartVideo reports the first frame.
        rig.Host.Step(30);
        Assert.DoesNotContain("activate MainMenu", rig.Journal);
        rig.StartVideo();
        Assert.True(rig.Until(() => rig.Journal.Contains("activate MainMenu")));
        rig.Host.RunFor(1.0);
        Assert.Equal(0f, rig.Hud.FadeScreen!.Color.A);
        Assert.Contains("[LocalizationSystem] SetLocalizedPresence Presence_MainMenu", rig.Log.Infos);
        Assert.Contains("[HUD] SceneLoaded Frontend", rig.Log.Infos);
        Assert.Equal(Array.Empty<string>(), rig.Log.Errors);
    }

    [Fact]
    public void TheSplashPlaysFromTheInstallTimePackWhileTheOtherPacksAreSetUpAndTheFrontEndWaitsForThem()
    {
        // The lambda fills this variable when the pack manager creates its delivery, so it is read
        // only after Boot.
        SizeHoldingDelivery? delivery = null;
        using var rig = new FlowRig(wrapDelivery: inner => delivery = new SizeHoldingDelivery(inner));
        Boot(rig);
        var packs = StreamingInstallManager.Instance!;
        // The first video is open; the subtitles pack's size is asked and not answered.
        Assert.True(rig.Until(() => delivery!.Asked.Contains(StreamingInstallManager.SUBTITLES_PACK)));
        Assert.False(packs.Initialized);
        Assert.Contains(packs.ChunkProgress, p => p.Key == packs.AndroidInstallTimeAssetPack && p.Value.Available);

        rig.FinishVideo();
        Assert.True(rig.Until(() => rig.SceneVideoName == SplashScreen.SECOND_VIDEO));
        rig.FinishVideo();
        // Both videos are over and another second passes, yet the splash scene must stay because
        // the size request is still unanswered.
        rig.Host.RunFor(1.0);
        Assert.Equal(GameFlow.STARTUP_SCENE, rig.Scene);
        Assert.False(rig.Loading);

        // Releasing the held answer lets the set-up finish, and with it the move to the front end.
        delivery!.Holding = false;
        Assert.True(rig.Until(() => rig.Scene == GameFlow.FRONTEND_SCENE && !rig.Loading), "front end never loaded");
        Assert.True(packs.Initialized);
        Assert.Equal(Array.Empty<string>(), rig.Log.Errors);
    }

    [Fact]
    public void SkipActionDuringTheSecondVideoGoesStraightToTheFrontEnd()
    {
        using var rig = new FlowRig();
        Boot(rig);
        // The packs' set-up goes on beside the first video; the front end waits for it (see below).
        Assert.True(rig.Until(() => StreamingInstallManager.Instance!.Initialized));
        rig.FinishVideo();
        Assert.True(rig.Until(() => rig.SceneVideoName == SplashScreen.SECOND_VIDEO));
        // Kept now because ScenePlayer looks in the active scene and may find another player once
        // the scene changes.
        var player = rig.ScenePlayer;
        rig.Host.Input.PressKey(Key.Enter);
        rig.Host.Step(2);
        rig.Host.Input.ReleaseKey(Key.Enter);
        // Checked right after two frames without finishing the video, so only the key press can
        // have started the loading.
        Assert.True(rig.Loading);
        Assert.Contains("stop", player.Calls);
    }

    [Fact]
    public void AfterAFinishedStoryTheFrontEndOpensTheStatisticsAsksForOneReviewAndNextTimeOpensTheMainMenu()
    {
        using var rig = new FlowRig();
        var reviews = new ScriptedReviewService();
        ReviewServices.Register(rig.Engine, reviews);
        // This flag is static and is read when the front end opens, so it is set before the scene
        // loads. The front end clears it again, as asserted below.
        Frontend.ShowStatsScreen = true;
        ToFrontend(rig);
        rig.StartVideo();
        Assert.True(rig.Until(() => rig.Journal.Contains("activate StatsScreen")));
        rig.Host.Step(5);
        Assert.Equal(new[] { "request", "launch" }, reviews.Calls);
        Assert.False(Frontend.ShowStatsScreen);

        // Emptied so that the second visit is judged by its own entries alone.
        rig.Journal.Clear();
        SceneManager.Instance!.LoadScene(GameFlow.FRONTEND_SCENE);
        Assert.True(rig.Until(() => !rig.Loading));
        rig.StartVideo();
        Assert.True(rig.Until(() => rig.Journal.Contains("activate MainMenu")));
        rig.Host.Step(5);
        Assert.DoesNotContain("activate StatsScreen", rig.Journal);
        // Still the request and launch of the first visit: opening the main menu asks for no
        // further review.
        Assert.Equal(2, reviews.Calls.Count);
    }

    [Theory]
    [InlineData(ReviewErrorCode.NoReviewFlow, ReviewErrorCode.NoError, "Error requesting review flow: NoReviewFlow")]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.ErrorLaunchingFlow, "Error launching review flow: ErrorLaunchingFlow")]
    public void ReviewErrorsAreLoggedOnly(ReviewErrorCode requestError, ReviewErrorCode launchError, string expected)
    {
        using var rig = new FlowRig();
        var reviews = new ScriptedReviewService { RequestError = requestError, LaunchError = launchError };
        ReviewServices.Register(rig.Engine, reviews);
        Frontend.ShowStatsScreen = true;
        ToFrontend(rig);
        rig.StartVideo();
        Assert.True(rig.Until(() => rig.Journal.Contains("activate StatsScreen")));
        rig.Host.Step(5);
        Assert.Equal(new[] { expected }, rig.Log.Errors);
        // A failed request ends the sequence, so NoReviewFlow leaves one recorded call, while a
        // failed launch comes after a good request and leaves two.
        Assert.Equal(requestError == ReviewErrorCode.NoError ? 2 : 1, reviews.Calls.Count);
    }

    [Theory]
    [InlineData(false, 40f)]
    [InlineData(true, 70f)]
    public void TheFrontEndLoadsTheSavedOptionsAppliesTheAnalyticsChoiceAndTheHudAppliesTheVolume(bool analytics, float volume)
    {
        using var rig = new FlowRig();
        var save = SaveManager.Instance!;
        save.Options = OptionsData.Default();
        save.Options.Analytics = analytics;
        save.Options.Volume = volume;
        save.SaveOptionsData();
        // Dropping the options from memory after saving forces the front end to load them from
        // storage, so the values asserted below have made the round trip.
        save.Options = null;
        // Starts at full volume, so the expected 0.4 or 0.7 can only come from the saved 40 or 70
        // divided by 100.
        rig.Host.Audio.MasterVolume = 1f;
        ToFrontend(rig);
        rig.StartVideo();
        Assert.True(rig.Until(() => rig.Journal.Contains("activate MainMenu")));
        Assert.Equal(analytics, save.Options!.Analytics);
        Assert.Equal(analytics, AnalyticsManager.Instance!.Enabled);
        Assert.Equal(volume / 100f, rig.Host.Audio.MasterVolume, 3);
        Assert.NotNull(save.StoryData);
    }

    [Fact]
    public void AMissingMenuVideoIsLoggedAndTheMusicAndMenusStillStart()
    {
        using var rig = new FlowRig(new[] { SplashScreen.FIRST_VIDEO, SplashScreen.SECOND_VIDEO });
        var clipPath = Path.Combine(rig.Engine.Platform.Paths.ReadOnlyDataPath, "Audio", "MainMenu.wav");
        Directory.CreateDirectory(Path.GetDirectoryName(clipPath)!);
        File.WriteAllBytes(clipPath, new byte[64]);
        ToFrontend(rig);
        // StartVideo is not called, because there is no video whose first frame could release the
        // menus.
        Assert.True(rig.Until(() => rig.Journal.Contains("activate MainMenu")));
        Assert.Contains("Menu video not found", rig.Log.Errors);
        Assert.Contains(rig.Host.Audio.Played, p => p.Clip == "MainMenu" && p.Loop);
    }

    [Fact]
    public void AMenuVideoThatNeverStartsHoldsTheMenusOnlyForItsTimeout()
    {
        using var rig = new FlowRig();
        ToFrontend(rig);
        var entered = rig.Host.Time.RealTime;
        Assert.True(rig.Until(() => rig.Journal.Contains("activate MainMenu")));
        var waited = rig.Host.Time.RealTime - entered;
        // The lower bound proves that the menus were held for the whole timeout; the upper one
        // allows for the menu fade and half a second of slack.
        Assert.InRange(waited, Frontend.MENU_VIDEO_TIMEOUT, Frontend.MENU_VIDEO_TIMEOUT + HUD.MAIN_MENU_FADE + 0.5);
        Assert.Contains("[Frontend] Menu video did not start", rig.Log.Warnings);
    }

    [Fact]
    public void AMissingFirstSplashVideoGoesOnToTheFrontEnd()
    {
        using var rig = new FlowRig(new[] { Frontend.MENU_VIDEO });
        // Loads the scene directly, since Boot would wait for a first splash video that this pack
        // does not contain.
        rig.Engine.Scenes.LoadScene(GameFlow.STARTUP_SCENE);
        Assert.True(rig.Until(() => rig.Scene == GameFlow.FRONTEND_SCENE && !rig.Loading));
        Assert.Contains("[SplashScreen] Splash video missing, going on: ZK_Splash", rig.Log.Warnings);
    }

    [Fact]
    public void TintTwiceWithinAQuarterSecondStartsTheSecondFromTheColourReached()
    {
        using var rig = new FlowRig();
        ToFrontend(rig);
        var frontend = Frontend.InActiveScene!;
        var material = frontend.TintMaterialInstance!;
        // The renderer must use this very instance, otherwise the colours read below would say
        // nothing about the picture.
        Assert.Same(material, frontend.VideoRenderer!.Material);
        frontend.TintVideo(new Color(1f, 0f, 0f, 1f));
        // Half of the quarter-second tint, in ten steps of 0.0125 s, should bring red to about
        // 0.5.
        rig.Host.RunFor(0.125, 0.0125);
        var reached = material.GetColor(Frontend.DST_COLOR);
        Assert.InRange(reached.R, 0.4f, 0.6f);
        frontend.TintVideo(Color.Clear);
        // One step is a twentieth of the tint, so red should fall only slightly, from 0.5 to about
        // 0.475. Restarting from full red would land above the range, and jumping to clear below
        // it.
        rig.Host.Step(1, 0.0125);
        var next = material.GetColor(Frontend.DST_COLOR);
        Assert.InRange(next.R, reached.R * 0.9f, reached.R);
        rig.Host.RunFor(0.3);
        Assert.Equal(Color.Clear, material.GetColor(Frontend.DST_COLOR));
    }
}

/// <summary>A review service that answers at once with the errors a test sets and records the calls.</summary>
internal sealed class ScriptedReviewService : IReviewService
{
    /// <summary>
    /// Calls are kept in order, so a test can check that the request comes before the launch.
    /// </summary>
    public List<string> Calls = new();
    public ReviewErrorCode RequestError;
    public ReviewErrorCode LaunchError;

    public ReviewOperation<ReviewFlowInfo> RequestReviewFlow()
    {
        Calls.Add("request");
        var op = new ReviewOperation<ReviewFlowInfo>();
        // The operation is completed before it is returned, so the caller receives a finished
        // result. On an error it carries no flow info.
        op.Complete(RequestError == ReviewErrorCode.NoError ? new ReviewFlowInfo("t") : null, RequestError);
        return op;
    }

    public ReviewOperation<bool> LaunchReviewFlow(ReviewFlowInfo info)
    {
        Calls.Add("launch");
        var op = new ReviewOperation<bool>();
        // The result is true only when LaunchError is NoError, so the value and the error code
        // always agree.
        op.Complete(LaunchError == ReviewErrorCode.NoError, LaunchError);
        return op;
    }
}
