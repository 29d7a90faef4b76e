/*
 * Covers looping videos, the colour tint over the menu film, and a first frame that arrives during
 * a pause. Each test compiles a short story into a GameRig, sets film lengths or held-back films
 * on the rig before the first frame, and then presses choices on the game directly. The rig's
 * films decide when frames and endings arrive, so the tests can tell the game's play clock from
 * the position within a film.
 */
using Quillon.Framework;
using Quillon.Game;
namespace Quillon.Tests.Game.Play;

public sealed class LoopAndTintTests : IDisposable
{
    /// <summary>
    /// Both nodes name the same film, so moving between them needs no new one. The first has no
    /// default choice and can only be left by a press; the second has one, which gives a skip
    /// somewhere to go.
    /// </summary>
    private const string LOOP_STORY = """
        start c
        chapter c "C"
        video menu "Menu"
          file Loop
          loop
          param UI "Selection"
          at 2 Tick
          > "Go" -> menu2
        video menu2 "Menu again"
          file Loop
          loop
          param UI "Selection"
          > "End" -> fin
          default -> fin
        end fin "Fin" -> frontend
        """;

    /// <summary>
    /// Both nodes set VideoTint to true, so the differing result must come from something other
    /// than that parameter.
    /// </summary>
    private const string TINT_STORY = """
        start c
        chapter c "C"
        video a "A"
          file MainMenu
          param UI "Selection"
          param VideoTint true
          > "Go" -> b
        video b "B"
          file Plain
          param VideoTint true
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

    [Fact]
    public void A_looping_node_keeps_its_events_on_the_play_clock_reuses_the_film_for_the_next_looping_node_and_ends_the_game_at_once()
    {
        var rig = _Rig = new GameRig(GameRig.Compile(LOOP_STORY), _Log);
        rig.Durations["Loop"] = 5;
        rig.RunToVideo("Loop");
        // With a 5 s film, 8 s of play wraps once and ends near position 3. The position passes 2
        // twice, at about 2 s and 7 s, yet Tick must arrive only once.
        rig.RunFor(8);
        // Past the end of the film: the loop goes on, the window never closes by itself, the event fired once.
        Assert.Equal("menu", rig.CurrentNodeId);
        Assert.Equal(new[] { "Tick" }, rig.Events.Select(e => e.Name));
        Assert.True(rig.Video.IsLooping);

        rig.Game.ChoiceButtonPressed(0);
        rig.RunFor(0.5);
        Assert.Equal("menu2", rig.CurrentNodeId);
        // Counts the open calls over all players: one in total means that the second node went on
        // with the film already running.
        Assert.Equal(1, rig.Players.Sum(p => p.Calls.Count(c => c.StartsWith("open ", StringComparison.Ordinal))));
        Assert.True(rig.Game.ButtonsActive);

        rig.Game.ChoiceButtonPressed(0);
        // A looping film never reports its end, so the game has to finish by itself, here within
        // one second.
        Assert.True(rig.RunUntil(() => rig.Analytics.Events.Contains("GameOver"), 1));
    }

    [Fact]
    public void A_skip_that_finishes_the_story_on_a_looping_video_ends_the_game_once()
    {
        var rig = _Rig = new GameRig(GameRig.Compile(LOOP_STORY), _Log, _ => HUD.DebugMode = true);
        rig.Durations["Loop"] = 5;
        rig.RunToVideo("Loop");
        rig.RunFor(0.5);
        rig.Game.ChoiceButtonPressed(0);
        rig.RunFor(0.5);
        Assert.Equal("menu2", rig.CurrentNodeId);
        rig.Game.SkipButtonPressed();
        Assert.True(rig.RunUntil(() => rig.Host.Engine.Scenes.Active.Name == GameLogic.FRONTEND_SCENE, 10));
        // One GameOver and no "Already loading" error together show that the ending ran once and
        // asked for the front end once.
        Assert.Equal(1, rig.Analytics.Events.Count(e => e == "GameOver"));
        Assert.DoesNotContain(_Log.Errors, e => e.StartsWith("[SceneManager] Already loading", StringComparison.Ordinal));
    }

    [Fact]
    public void The_tint_fades_in_on_the_menu_film_only_and_goes_at_once_at_the_next_first_frame()
    {
        var rig = _Rig = new GameRig(GameRig.Compile(TINT_STORY), _Log);
        rig.Game.TintColor = new Color(0.2f, 0f, 0f, 0.5f);
        rig.RunToVideo("MainMenu");
        var material = rig.Game.VideoTintMaterial!;
        rig.RunFor(0.5);
        var halfway = material.GetColor(GameLogic.TINT_PROPERTY).A;
        // The target alpha is 0.5, so a value between 0.1 and 0.45 after half a second proves a
        // gradual fade; one second later the colour must match exactly.
        Assert.InRange(halfway, 0.1f, 0.45f);
        rig.RunFor(1.0);
        Assert.Equal(rig.Game.TintColor, material.GetColor(GameLogic.TINT_PROPERTY));
        // Ties the readings to the picture: the material inspected above is the one the renderer
        // draws with.
        Assert.Same(material, rig.Game.VideoRenderer!.Material);

        rig.Game.ChoiceButtonPressed(0);
        rig.RunToVideo("Plain");
        Assert.Equal(Color.Clear, material.GetColor(GameLogic.TINT_PROPERTY));
    }

    [Fact]
    public void A_first_frame_that_arrives_while_paused_holds_the_video_until_the_game_resumes()
    {
        var rig = _Rig = new GameRig(GameRig.Compile(NodePlaybackTests.STORY), _Log);
        // Holding the film back lets the pause come first; once the set is cleared, the player
        // gets ready while the game is already paused.
        rig.HeldBack.Add("VidA");
        rig.RunFor(0.3);
        HUD.Instance!.PauseGame("PauseMenu");
        rig.HeldBack.Clear();
        rig.RunFor(1);
        Assert.Equal("VidA", rig.Video.Filename);
        Assert.False(rig.Video.IsPlaying);
        Assert.Equal(0, rig.Video.CurrentTime);

        HUD.Instance.UnpauseGame(true);
        rig.RunFor(1);
        Assert.True(rig.Video.IsPlaying);
        // One second has been run, so asking for just over 0.2 s leaves room for the resume and
        // the first frame.
        Assert.True(rig.Video.CurrentTime > 0.2);
    }
}
