/*
 * Checks the game driver's bookkeeping around the story: saving and restoring, the end of the
 * game, pausing, options and save records. Each test builds a GameRig through Start, moves it on
 * with the rig's run methods, then compares the live game with the SaveManager's data, the
 * captured log and the recorded analytics. Anything that must exist before the game is
 * constructed, such as a saved position, goes into the before callback. The tests share no rig,
 * but they do read static state such as SaveManager.Instance, which is usable only after Start.
 */
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Game;
using Quillon.Skein;
namespace Quillon.Tests.Game.Play;

public sealed class GameLogicTests : IDisposable
{
    private readonly LogCapture _Log = Log.Capture();
    private GameRig? _Rig;

    public void Dispose()
    {
        _Rig?.Dispose();
        // The rig goes first because its host writes to this capture and may still log while it
        // shuts down.
        _Log.Dispose();
    }

    private GameRig Start(string story = NodePlaybackTests.STORY, Action<GameRig>? before = null)
    {
        _Rig = new GameRig(GameRig.Compile(story), _Log, before);
        return _Rig;
    }

    /// <summary>
    /// Looked up anew on each use, so an assertion sees the record that the manager holds at that
    /// moment, even if a save has replaced it since the last one.
    /// </summary>
    private static StoryData Saved => SaveManager.Instance!.StoryData!;

    [Fact]
    public void Every_chapter_change_saves_the_position_and_the_statistics_page_of_the_first_character_in_the_table()
    {
        var rig = Start();
        rig.RunToVideo("VidA");
        // "Odette meets Marisol": Marisol comes first in the character table.
        Assert.Equal(0, Saved.StatsIndex);
        Assert.Equal("c1", Saved.State!.CurrentChapter);
        Assert.Equal("a", Saved.State.CurrentNode);
        var file = Path.Combine(rig.Host.Engine.Platform.Paths.PersistentDataPath, SaveManager.STORY_FILENAME + ".txt");
        Assert.True(File.Exists(file));

        // Unlisted films last 30 s, so 17 s lies inside VidA and the run goes on into VidC without
        // any button being pressed.
        rig.RunToVideoTime(17.0);
        rig.RunToVideo("VidC");
        rig.RunToVideoTime(29.0);
        Assert.Equal("c2", Saved.State!.CurrentChapter);
        Assert.Equal("d", Saved.State.CurrentNode);
        Assert.Equal(3, Saved.StatsIndex);
        // The chapter change is saved inside the second choice, before that choice is counted.
        Assert.Equal(1, Saved.Decisions);
        Assert.Equal(2, rig.Game.Decisions);
        Assert.Contains("StoryChapterChanged c2 -- Greer", _Log.Infos);
    }

    [Fact]
    public void Saved_progress_is_restored_one_frame_after_creation_and_the_first_video_autoplays()
    {
        var rig = Start(before: _ =>
        {
            var state = new StoryState { CurrentChapter = "c2", CurrentNode = "d" };
            // The stored StatsIndex of 5 does not survive: the last assertion reads 3, the same
            // index that entering c2 gives in the chapter test.
            SaveManager.Instance!.StoryData = new StoryData { State = state, Decisions = 7, SkipUnlocked = true, StatsIndex = 5 };
        });
        // No frame has run yet, so no video is chosen; the restored node starts only once
        // RunToVideo steps the rig.
        Assert.Null(rig.Video.Filename);
        rig.RunToVideo("VidD");
        Assert.Equal(7, rig.Game.Decisions);
        Assert.True(rig.Game.SkipUnlocked);
        Assert.Equal(3, rig.Game.StatsIndex);
    }

    [Fact]
    public void The_end_of_the_story_saves_reports_game_over_flags_the_statistics_screen_and_loads_the_front_end()
    {
        var rig = Start(before: _ =>
            SaveManager.Instance!.StoryData = new StoryData { State = new StoryState { CurrentChapter = "c2", CurrentNode = "d" } });
        rig.RunToVideo("VidD");
        rig.RunToVideoTime(29.0);
        // At 29 s the story has already finished while about a second of the 30 s film is left, so
        // the analytics list must still be empty and VidD still showing.
        Assert.Contains("StoryFinished", _Log.Infos);
        Assert.Empty(rig.Analytics.Events);
        Assert.Equal("VidD", rig.Video.Filename);

        // The game ends when the last video does.
        Assert.True(rig.RunUntil(() => rig.Analytics.Events.Count > 0, 3));
        Assert.Equal(new[] { "GameOver" }, rig.Analytics.Events);
        Assert.True(Saved.SkipUnlocked);
        Assert.True(Saved.State!.Finished);
        Assert.True(Frontend.ShowStatsScreen);
        Assert.True(rig.RunUntil(() => rig.Host.Engine.Scenes.Active.Name == GameLogic.FRONTEND_SCENE, 10));
        // Loading the front end takes the old scene's game object with it, so the driver must no
        // longer be alive.
        Assert.False(rig.Game.IsAlive);
    }

    [Fact]
    public void Pausing_holds_the_video_and_the_choice_window_until_the_game_resumes()
    {
        var rig = Start();
        rig.RunToVideo("VidA");
        rig.RunToVideoTime(10.0);
        rig.Host.Input.PressKey(Key.Escape);
        rig.Step();
        // Released after a single frame, so the five seconds that follow do not run with the key
        // held down.
        rig.Host.Input.ReleaseKey(Key.Escape);
        Assert.Equal(0f, rig.Host.Time.TimeScale);
        Assert.False(rig.Video.IsPlaying);
        var held = rig.Video.CurrentTime;

        // RunFor counts host frames, not game time. An unpaused film would go from 10 s to 15 s
        // here, well past 11 s, by which time the last assertion finds the buttons active.
        rig.RunFor(5);
        Assert.Equal(held, rig.Video.CurrentTime);
        Assert.False(rig.Game.ButtonsActive);

        HUD.Instance!.UnpauseGame(true);
        // The video need not restart in the very frame of the call, so 0.7 s, or 14 frames, are
        // allowed for the resume to take effect.
        rig.RunFor(0.7);
        Assert.Equal(1f, rig.Host.Time.TimeScale);
        Assert.True(rig.Video.IsPlaying);
        rig.RunToVideoTime(11.0);
        Assert.True(rig.Game.ButtonsActive);
    }

    /// <summary>
    /// With S alone the statistics screen counts as opened directly; with Escape in the same frame
    /// it does not. The game is paused in both cases, so only OpenedDirectly tells them apart.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_statistics_action_pauses_into_the_statistics_screen_unless_pause_was_pressed_in_the_same_frame(bool withPause, bool direct)
    {
        var rig = Start();
        rig.RunToVideo("VidA");
        if (withPause)
        {
            rig.Host.Input.PressKey(Key.Escape);
        }
        rig.Host.Input.PressKey(Key.S);
        rig.Step();
        Assert.Equal(0f, rig.Host.Time.TimeScale);
        Assert.Equal(direct, StatsPanel.OpenedDirectly);
        Assert.False(rig.Video.IsPlaying);
    }

    /// <summary>
    /// The option is a percentage and the engine's volume a fraction from 0 to 1: 40 gives 0.4,
    /// while 150 and -20 stop at the two ends.
    /// </summary>
    [Theory]
    [InlineData(150f, 1f)]
    [InlineData(-20f, 0f)]
    [InlineData(40f, 0.4f)]
    public void An_options_change_sets_the_global_volume_clamped(float volume, float expected)
    {
        var rig = Start();
        rig.RunToVideo("VidA");
        var saves = SaveManager.Instance!;
        saves.Options!.Volume = volume;
        // No frame is stepped before the assertion, so the new volume has to be applied within
        // this call.
        saves.SaveOptionsData();
        Assert.Equal(expected, rig.Host.Engine.Audio.MasterVolume, 4);
    }

    [Fact]
    public void Streamer_mode_hides_every_timer_and_switching_it_off_shows_them_again()
    {
        var rig = Start();
        rig.RunToVideo("VidA");
        var saves = SaveManager.Instance!;
        saves.Options!.StreamerMode = true;
        saves.SaveOptionsData();
        // Covers the default, debug and "Selection" panels together, because the mode must reach
        // panels that are not the active one as well.
        Assert.All(new[] { rig.Game.DefaultPanel!, rig.Game.DebugPanel!, rig.Game.OtherPanels[0] }, p => Assert.False(p.TimerParent!.ActiveSelf));
        saves.Options.StreamerMode = false;
        saves.SaveOptionsData();
        Assert.All(new[] { rig.Game.DefaultPanel!, rig.Game.DebugPanel!, rig.Game.OtherPanels[0] }, p => Assert.True(p.TimerParent!.ActiveSelf));
    }

    [Fact]
    public void Current_save_data_is_a_fresh_record_every_call()
    {
        var rig = Start();
        rig.RunToVideo("VidA");
        var first = rig.Game.GetCurrentSaveData();
        // Changing both the record and its nested State shows that neither is shared: the second
        // record still has 0 decisions and node "a", and the running story has not moved either.
        first.Decisions = 99;
        first.State!.CurrentNode = "b";
        var second = rig.Game.GetCurrentSaveData();
        Assert.NotSame(first, second);
        Assert.Equal(0, second.Decisions);
        Assert.Equal("a", second.State!.CurrentNode);
        Assert.Equal("a", rig.CurrentNodeId);
    }
}
