using Quillon.Framework;
using Quillon.Game;
namespace Quillon.Tests.Game.Play;

/// <summary>
/// Nodes where the player has nothing to press: the game takes the default, or ends the chapter,
/// and never rests on a last frame; a disabled choice is never taken, whoever asks for it.
/// </summary>
public sealed class NoWayOnTests : IDisposable
{
    private const string STORY = """
        var Trust number 0
        start c
        chapter c "C"
        video a "A"
          file Pick
          {0}
          window 3 for 2
          > "One" -> b if Trust > 5
          > "Two" -> b if Trust > 5
          {1}
        video b "B"
          file After
          default -> fin
        video d "D"
          file Default
          default -> fin
        end fin "Fin" -> frontend
        {2}
        """;

    private const string NEXT_CHAPTER = """
        chapter c2 "C2"
        video n "N"
          file NextChapter
          default -> fin2
        end fin2 "Fin" -> frontend
        """;

    private readonly LogCapture _Log = Log.Capture();
    private GameRig? _Rig;

    public void Dispose()
    {
        _Rig?.Dispose();
        _Log.Dispose();
    }

    private GameRig Start(string panel, bool withDefault, bool nextChapter, bool streamer = false)
    {
        var source = string.Format(System.Globalization.CultureInfo.InvariantCulture, STORY,
            panel == "" ? "" : "param UI \"" + panel + "\"", withDefault ? "default -> d" : "", nextChapter ? NEXT_CHAPTER : "");
        _Rig = new GameRig(GameRig.Compile(source), _Log);
        _Rig.Durations["Pick"] = 8;
        SaveManager.Instance!.Options!.StreamerMode = streamer;
        return _Rig;
    }

    [Theory]
    [InlineData("", true, false, true, "d")]
    [InlineData("Selection", true, false, false, "d")]
    [InlineData("Selection", false, true, false, "n")]
    [InlineData("", false, true, true, "n")]
    public void With_every_choice_disabled_the_game_takes_the_default_or_ends_the_chapter(string panel, bool withDefault, bool nextChapter, bool streamer, string reached)
    {
        var rig = Start(panel, withDefault, nextChapter, streamer);
        rig.RunToVideo("Pick");

        Assert.True(rig.RunUntil(() => rig.CurrentNodeId == reached, 30), "still at " + rig.CurrentNodeId);
        Assert.False(rig.Game.PauseWaiting);
        Assert.Equal(withDefault, !_Log.Errors.Any(e => e.Contains("ends here", StringComparison.Ordinal)));
        rig.RunToVideo(withDefault ? "Default" : "NextChapter");
    }

    [Fact]
    public void A_dead_end_in_the_last_chapter_returns_to_the_front_end()
    {
        var rig = Start("", withDefault: false, nextChapter: false);
        rig.RunToVideo("Pick");

        Assert.True(rig.RunUntil(() => rig.Host.Engine.Scenes.Active.Name == GameLogic.FRONTEND_SCENE, 30));
        Assert.Contains("Node 'a' has no choice to take and no default: chapter 'c' ends here; back to the front end", _Log.Errors);
    }

    [Fact]
    public void A_disabled_choice_handed_to_the_game_is_refused_and_the_buttons_stay_up()
    {
        var rig = Start("Selection", withDefault: true, nextChapter: false);
        rig.RunToVideo("Pick");
        rig.RunFor(0.5);

        rig.Game.ChoiceButtonPressed(1);
        rig.RunFor(0.3);

        Assert.Equal("a", rig.CurrentNodeId);
        Assert.Contains("Choice 1 (Two) is disabled and cannot be taken", _Log.Errors);
        Assert.True(rig.Game.ButtonsActive);
    }
}
