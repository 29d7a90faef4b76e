using Quillon.Framework;
using Quillon.Game;
namespace Quillon.Tests.Game.Play;

public sealed class NodePlaybackTests : IDisposable
{
    /// <summary>
    /// Two chapters: a timed choice with two events, two branches meeting at a chapter end, and a
    /// second chapter whose window sits at the end of the video before the story finishes.
    /// </summary>
    public const string STORY = """
        start c1
        chapter c1 "Odette meets Marisol"
        video a "A"
          file VidA
          window 12 for 5
          at 3 EvEarly
          at 20 EvLate
          > "Left" -> b
          > "Right" -> c
          default -> c
        video b "B"
          file VidB
          at 2 EvB
          default -> next
        video c "C"
          file VidC
          default -> next
        end next "Next" -> c2
        chapter c2 "Greer"
        video d "D"
          file VidD
          window end for 5
          > "Stay" -> fin
          default -> fin
        end fin "Fin" -> frontend
        """;

    public const string INPUT_STORY = """
        start c
        chapter c "C"
        video a "A"
          file Pick
          param UI "Selection"
          window 3 for 2
          at 8 Late
          > "One" -> b
          > "Two" -> fin
        video b "B"
          file After
          default -> fin
        end fin "Fin" -> frontend
        """;

    private readonly LogCapture _Log = Log.Capture();
    private GameRig? _Rig;

    public void Dispose()
    {
        _Rig?.Dispose();
        _Log.Dispose();
    }

    private GameRig Start(string story = STORY, Action<GameRig>? before = null)
    {
        _Rig = new GameRig(GameRig.Compile(story), _Log, before);
        return _Rig;
    }

    [Fact]
    public void Buttons_open_a_second_early_the_window_times_out_to_the_default_and_the_next_video_is_queued_before_the_cut()
    {
        var rig = Start();
        rig.RunToVideo("VidA");
        Assert.Equal(12, rig.Game.ChoiceStartTime);
        Assert.Equal(17, rig.Game.ChoiceEndTime);

        rig.RunToVideoTime(10.9);
        Assert.False(rig.Game.ButtonsActive);
        rig.RunToVideoTime(11.0);
        Assert.True(rig.Game.ButtonsActive);
        Assert.True(rig.Video.CurrentTime < 11.1);
        Assert.Equal(new[] { "Left", "Right" }, rig.DefaultPanel.Buttons.Select(b => b.GameObject.Name));

        // The timer stays full until the window opens at 12, then empties towards 17.
        rig.RunToVideoTime(11.8);
        Assert.Equal(1f, rig.DefaultPanel.TimerFill!.FillAmount);
        rig.RunToVideoTime(14.5);
        Assert.InRange(rig.DefaultPanel.TimerFill!.FillAmount, 0.47f, 0.51f);

        rig.RunToVideoTime(16.9);
        Assert.Equal("a", rig.CurrentNodeId);
        Assert.False(rig.Game.ChoiceExecuted);
        rig.RunToVideoTime(17.0);
        Assert.Equal("c", rig.CurrentNodeId);
        Assert.True(rig.Game.ChoiceExecuted);
        Assert.False(rig.Game.ButtonsActive);

        // VidA still plays its last seconds while VidC waits, ready, on the other player.
        Assert.Equal("VidA", rig.Video.Filename);
        Assert.True(rig.Video.IsPlaying);
        rig.RunFor(0.2);
        Assert.True(rig.Video.IsReady);
        Assert.NotNull(rig.PlayerOf("VidC"));

        rig.RunToVideo("VidC");
        Assert.InRange(rig.Video.CurrentTime, 0, 0.11);
        Assert.Equal(1, rig.Game.Decisions);
        Assert.DoesNotContain("Force skipping video", _Log.Errors);
        Assert.DoesNotContain("Waiting for video to be ready", _Log.Warnings);
    }

    [Fact]
    public void Events_fire_at_their_video_times_and_not_after_the_story_left_the_node()
    {
        var rig = Start();
        rig.RunToVideo("VidA");
        rig.RunToVideoTime(2.9);
        Assert.Empty(rig.Events);
        rig.RunToVideoTime(3.0);
        var early = Assert.Single(rig.Events);
        Assert.Equal("EvEarly", early.Name);
        Assert.InRange(early.Time, 3.0, 3.06);
        Assert.False(early.Skip);

        // The window closes at 17 and moves the story on: the event at 20 belongs to a node no longer current.
        rig.RunToVideo("VidC");
        Assert.DoesNotContain(rig.Events, e => e.Name == "EvLate");
    }

    [Theory]
    [InlineData(0, "b")]
    [InlineData(1, "c")]
    [InlineData(-1, "c")]
    public void A_press_is_remembered_and_executed_when_the_timed_window_closes(int index, string expected)
    {
        var rig = Start();
        rig.RunToVideo("VidA");
        rig.RunToVideoTime(12.5);
        rig.Game.ChoiceButtonPressed(index);
        Assert.False(rig.Game.ButtonsActive);
        Assert.Equal("a", rig.CurrentNodeId);

        rig.RunToVideoTime(17.0);
        Assert.Equal(expected, rig.CurrentNodeId);
        rig.RunToVideo("Vid" + expected.ToUpperInvariant());
    }

    [Fact]
    public void Presses_at_the_wrong_moment_are_refused_with_their_errors()
    {
        var rig = Start();
        rig.RunToVideo("VidA");
        rig.Game.ChoiceButtonPressed(0);
        Assert.Equal("Choice callback invoked when buttons were inactive", _Log.Errors.Last());

        rig.RunToVideoTime(12.0);
        rig.Game.ChoiceButtonPressed(7);
        Assert.Equal("Choice index out of range: 7", _Log.Errors.Last());

        // The refused index hid the buttons and selected nothing: the window ends on the default.
        rig.RunToVideoTime(17.0);
        Assert.Equal("c", rig.CurrentNodeId);
        rig.Game.ExecuteChoice(false);
        Assert.Equal("Choice already executed", _Log.Errors.Last());
    }

    [Theory]
    [InlineData("window end for 5", 24.0, 29.0, 0)]
    [InlineData("window 27 for 5", 27.0, 29.0, 1)]
    [InlineData("window 31 for 2", 29.0, 29.0, 2)]
    public void The_window_is_fixed_against_the_video_length_at_its_first_frame(string window, double start, double end, int warnings)
    {
        var rig = Start($"""
            start c
            chapter c "C"
            video a "A"
              file Clip
              {window}
              > "x" -> b
              default -> b
            video b "B"
              file Next
              default -> fin
            end fin "Fin" -> frontend
            """);
        rig.RunToVideo("Clip");
        Assert.Equal(start, rig.Game.ChoiceStartTime);
        Assert.Equal(end, rig.Game.ChoiceEndTime);
        var found = _Log.Warnings.Where(w => w.StartsWith("Choice ", StringComparison.Ordinal)).ToList();
        Assert.Equal(warnings, found.Count);
        if (warnings == 2)
        {
            Assert.Equal(new[] { "Choice start time outside video duration: Clip - 31", "Choice end time outside video duration: Clip - 33" }, found);
        }

        rig.RunToVideoTime(start - 1.05);
        Assert.False(rig.Game.ButtonsActive);
        rig.RunToVideoTime(start - 1);
        Assert.True(rig.Game.ButtonsActive);
        rig.RunToVideoTime(end - 0.05);
        Assert.Equal("a", rig.CurrentNodeId);
        rig.RunToVideoTime(end);
        Assert.Equal("b", rig.CurrentNodeId);
    }

    [Fact]
    public void A_node_without_choices_takes_its_default_a_second_before_the_end()
    {
        var rig = Start();
        rig.RunToVideo("VidA");
        rig.RunToVideoTime(17.0);
        rig.RunToVideo("VidC");
        Assert.Equal(double.MaxValue, rig.Game.ChoiceStartTime);
        rig.RunToVideoTime(28.9);
        Assert.Equal("c", rig.CurrentNodeId);
        rig.RunToVideoTime(29.0);
        // c's default leads through the chapter end into c2's first node.
        Assert.Equal("d", rig.CurrentNodeId);
        Assert.False(rig.Game.ButtonsActive);
    }

    [Fact]
    public void A_node_without_any_choice_logs_no_choice_and_forces_a_skip_at_the_end_of_its_video()
    {
        var rig = Start("""
            start c
            chapter c "C"
            video a "A"
              file Stuck
            """);
        rig.Durations["Stuck"] = 5;
        rig.RunToVideo("Stuck");
        rig.RunToVideoTime(4.0);
        Assert.Equal(new[] { "No choice to execute" }, _Log.Errors.Where(e => e.StartsWith("No choice", StringComparison.Ordinal)));
        rig.RunFor(1.5);
        Assert.Contains("Force skipping video", _Log.Errors);
        Assert.Equal(2, _Log.Errors.Count(e => e == "No choice to execute"));
        Assert.Equal("a", rig.CurrentNodeId);
    }

    [Fact]
    public void An_input_panel_shows_its_buttons_at_once_waits_past_the_window_and_a_press_cuts_to_the_next_video()
    {
        var rig = Start(INPUT_STORY);
        rig.Durations["Pick"] = 10;
        rig.RunToVideo("Pick");
        rig.RunFor(0.3);
        Assert.Equal("Selection", rig.Game.ActivePanel!.Name);
        Assert.True(rig.Game.ButtonsActive);

        // The window's end and the video's end do not choose: the last frame stays up.
        rig.RunToVideoTime(9.5);
        Assert.True(rig.Game.PauseWaiting);
        rig.RunFor(1.0);
        Assert.Equal("a", rig.CurrentNodeId);
        Assert.False(rig.Video.IsPlaying);

        rig.Game.ChoiceButtonPressed(0);
        rig.RunFor(0.3);
        Assert.Equal("b", rig.CurrentNodeId);
        rig.RunToVideo("After");
    }

    [Fact]
    public void An_early_press_on_an_input_panel_fires_the_remaining_events_as_skipped_and_cuts_in_at_once()
    {
        var rig = Start(INPUT_STORY);
        rig.RunToVideo("Pick");
        rig.RunFor(0.5);
        rig.Game.ChoiceButtonPressed(0);
        rig.RunFor(0.3);
        Assert.Equal("b", rig.CurrentNodeId);
        Assert.Equal(("Late", true), rig.Events.Select(e => (e.Name, e.Skip)).Single());

        // The next video plays as soon as it is ready, long before Pick would have ended.
        rig.RunToVideo("After");
        Assert.True(rig.Host.Time.GameTime < 3, "cut came at " + rig.Host.Time.GameTime);
    }

    [Fact]
    public void Streamer_mode_holds_a_timed_window_until_the_first_press_which_executes_at_once()
    {
        var rig = Start();
        SaveManager.Instance!.Options!.StreamerMode = true;
        rig.RunToVideo("VidA");
        rig.RunToVideoTime(17.5);
        Assert.True(rig.Game.PauseWaiting);
        Assert.Equal("a", rig.CurrentNodeId);
        rig.Game.ChoiceButtonPressed(0);
        Assert.Equal("b", rig.CurrentNodeId);
        rig.RunToVideo("VidB");
    }

    [Fact]
    public void A_video_that_cannot_be_opened_leaves_the_game_on_the_previous_video()
    {
        var rig = Start();
        rig.RunToVideo("VidA");
        // The next open finds the idle player busy: a second video is already queued there.
        Assert.True(rig.Video.Open("Intruder", false, false));
        rig.RunToVideoTime(17.0);
        Assert.Contains("Failed to open video: VidC", _Log.Errors);
        Assert.Equal("VidA", rig.Video.Filename);
    }
}
