using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Game;
using Quillon.Platform.Delivery;
using Quillon.Skein;
using Quillon.Tests.Game.Services;
using Quillon.UI;
namespace Quillon.Tests.Game.Play;

public sealed class SkipAndPackTests : IDisposable
{
    private readonly LogCapture _Log = Log.Capture();
    private GameRig? _Rig;

    public void Dispose()
    {
        _Rig?.Dispose();
        _Log.Dispose();
    }

    /// <summary>A second play-through: the story was finished once and node a was seen.</summary>
    private GameRig StartReplay(bool skipUnlocked = true)
    {
        _Rig = new GameRig(GameRig.Compile(NodePlaybackTests.STORY), _Log, _ =>
            SaveManager.Instance!.StoryData = new StoryData
            {
                SkipUnlocked = skipUnlocked,
                State = new StoryState { Finished = true, VisitedNodes = ["a", "c", "d"] },
            });
        return _Rig;
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.1)]
    [InlineData(2.0)]
    public void A_skip_well_before_the_window_seeks_to_its_lead_and_fires_the_passed_events_as_skipped(double at)
    {
        var rig = StartReplay();
        rig.RunToVideo("VidA");
        if (at > 0)
        {
            rig.RunToVideoTime(at);
        }
        Assert.True(rig.Game.PlayerCanSkip);
        rig.Game.SkipButtonPressed();
        rig.Step();
        Assert.False(rig.Game.VideoCanSkip);
        rig.RunFor(0.1);
        Assert.InRange(rig.Video.CurrentTime, 11.0, 11.2);
        Assert.Equal(("EvEarly", true), rig.Events.Select(e => (e.Name, e.Skip)).Single());
        Assert.True(rig.Game.VideoCanSkip);
        Assert.True(rig.RunUntil(() => rig.Game.ButtonsActive, 1));
        Assert.Equal("a", rig.CurrentNodeId);
        Assert.Equal(0, rig.Game.Decisions);
    }

    [Fact]
    public void A_skip_on_an_input_panel_without_a_default_leaves_the_pick_to_the_player()
    {
        _Rig = new GameRig(GameRig.Compile(NodePlaybackTests.INPUT_STORY), _Log, _ =>
            SaveManager.Instance!.StoryData = new StoryData { SkipUnlocked = true, State = new StoryState { Finished = true, VisitedNodes = ["a"] } });
        var rig = _Rig;
        rig.RunToVideo("Pick");
        rig.RunFor(0.5);

        rig.Game.SkipButtonPressed();
        rig.RunFor(0.5);

        Assert.Equal("a", rig.CurrentNodeId);
        Assert.True(rig.Game.ButtonsActive);
        Assert.DoesNotContain("No choice to execute", _Log.Errors);
        Assert.Contains("Skip ignored: the node has no default and waits for a choice", _Log.Infos);
        rig.Game.ChoiceButtonPressed(0);
        rig.RunToVideo("After");
    }

    [Fact]
    public void A_skip_during_the_fade_out_of_a_press_takes_the_pressed_choice_once()
    {
        _Rig = new GameRig(GameRig.Compile(NodePlaybackTests.INPUT_STORY), _Log, _ =>
            SaveManager.Instance!.StoryData = new StoryData { SkipUnlocked = true, State = new StoryState { Finished = true, VisitedNodes = ["a"] } });
        var rig = _Rig;
        rig.RunToVideo("Pick");
        rig.RunFor(0.5);

        // The next video takes longer to open than the fade-out lasts.
        rig.HeldBack.Add("After");
        rig.Game.ChoiceButtonPressed(0);
        rig.Game.SkipButtonPressed();
        rig.RunFor(0.5);
        rig.HeldBack.Remove("After");
        rig.RunToVideo("After");

        Assert.Equal("b", rig.CurrentNodeId);
        Assert.Equal(1, rig.Game.Decisions);
        Assert.DoesNotContain("Choice already executed", _Log.Errors);
    }

    [Fact]
    public void A_skip_within_two_seconds_of_the_window_does_nothing()
    {
        var rig = StartReplay();
        rig.RunToVideo("VidA");
        rig.RunToVideoTime(10.5);
        rig.Game.SkipButtonPressed();
        rig.Step();
        Assert.True(rig.Game.VideoCanSkip);
        Assert.InRange(rig.Video.CurrentTime, 10.5, 10.7);
        Assert.Equal("a", rig.CurrentNodeId);
    }

    [Fact]
    public void A_skip_while_the_buttons_are_up_executes_at_once_fires_the_rest_as_skipped_and_cuts_when_ready()
    {
        var rig = StartReplay();
        rig.RunToVideo("VidA");
        rig.RunToVideoTime(12.5);
        rig.Game.ChoiceButtonPressed(0);
        rig.Host.Input.PressKey(Key.Tab);
        rig.Step();
        rig.Host.Input.ReleaseKey(Key.Tab);
        Assert.Equal("b", rig.CurrentNodeId);
        Assert.Contains(rig.Events, e => e is { Name: "EvLate", Skip: true });
        rig.RunToVideo("VidB");
        Assert.True(rig.Host.Time.GameTime < 15, "cut came at " + rig.Host.Time.GameTime);
    }

    [Theory]
    [InlineData(false, "a")]
    [InlineData(true, "b")]
    public void Skipping_needs_a_finished_story_and_a_seen_node(bool unlocked, string unseenOrSeen)
    {
        // Node b was never seen: even after finishing the story it cannot be skipped; a can once unlocked.
        var rig = StartReplay(unlocked);
        rig.RunToVideo("VidA");
        rig.RunToVideoTime(12.5);
        rig.Game.ChoiceButtonPressed(0);
        if (unseenOrSeen == "b")
        {
            rig.RunToVideoTime(17.0);
            rig.RunToVideo("VidB");
        }
        Assert.Equal(unseenOrSeen, rig.CurrentNodeId);
        Assert.False(rig.Game.PlayerCanSkip);
        var before = rig.Video.CurrentTime;
        rig.Game.SkipButtonPressed();
        rig.Step();
        Assert.Equal(unseenOrSeen, rig.CurrentNodeId);
        Assert.InRange(rig.Video.CurrentTime, before, before + 0.06);
    }

    [Fact]
    public void A_missing_pack_parks_the_game_on_the_download_screen_until_continue_opens_the_video()
    {
        var delivery = new ScriptedDelivery();
        StreamingInstallPanel? panel = null;
        ButtonControl? continueButton = null;
        _Rig = new GameRig(GameRig.Compile(NodePlaybackTests.STORY), _Log, rig =>
        {
            StreamingInstallManager.RegisterTemplate(rig.Host.Engine.Templates, (_, _) => delivery, m =>
            {
                m.Chapters.Add(new StreamingInstallChapter { ChapterId = "c1", AndroidAssetPack = "Videos", Files = ["VidA", "VidC"] });
                m.Chapters.Add(new StreamingInstallChapter { ChapterId = "c1b", AndroidAssetPack = "Later", Files = ["VidB"] });
            });
            delivery.Downloaded.Add("Videos");
            delivery.Requests["Videos"] = new ScriptedRequest("Videos") { Status = PackStatus.Available };
            var manager = StreamingInstallManager.Instance!;
            var init = manager.StartRoutine(manager.Initialize());
            Assert.True(rig.Host.RunUntil(() => init.IsDone, 50));
        }, game =>
        {
            var engine = game.Engine;
            var screen = engine.CreateObject("Download", game.GameObject);
            panel = screen.AddComponent<StreamingInstallPanel>();
            var button = engine.CreateObject("Continue", screen);
            button.AddComponent<UIImage>();
            continueButton = button.AddComponent<ButtonControl>();
            panel.ContinueButton = continueButton;
            game.StreamingInstallPanel = panel;
        });
        var rig = _Rig;
        rig.RunToVideo("VidA");
        Assert.False(panel!.GameObject.ActiveSelf);
        rig.RunToVideoTime(12.5);
        rig.Game.ChoiceButtonPressed(0);
        rig.RunToVideoTime(17.0);
        Assert.Equal("b", rig.CurrentNodeId);
        Assert.Null(rig.PlayerOf("VidB"));

        // VidA plays out; then the game waits on the download screen with the video paused.
        rig.RunToVideoTime(29.9);
        rig.RunFor(0.3);
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.True(rig.Game.WaitingForStreamingInstall);
        Assert.False(continueButton!.Interactable);
        rig.RunFor(3);
        Assert.Null(rig.PlayerOf("VidB"));

        delivery.Requests["Later"].Status = PackStatus.Available;
        rig.RunFor(1.6);
        Assert.True(continueButton.Interactable);
        continueButton.Press();
        // A second press before the video's first frame has nothing left to open.
        continueButton.Press();
        rig.RunToVideo("VidB");
        Assert.DoesNotContain("Failed to open video: VidB", _Log.Errors);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.False(rig.Game.WaitingForStreamingInstall);
    }
}
