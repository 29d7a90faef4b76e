/*
 * Checks that a film which reports an error does not stop the story. Start marks one film as
 * broken and sets the debug mode before the game is built. Without debug mode the story must go on
 * to the next film; with it, the debug panel must stand in for the film until its button is
 * pressed.
 */
using Quillon.Framework;
using Quillon.Game;
namespace Quillon.Tests.Game.Play;

/// <summary>A node whose video cannot be played never holds the game: it is passed, or shown as text on the debug panel.</summary>
public sealed class MissingVideoTests : IDisposable
{
    private const string STORY = """
        start c
        chapter c "C"
        video a "A"
          file VidA
          default -> b
        video b "The broken one"
          file VidB
          at 1 EvB
          default -> c
        video c "C"
          file VidC
          default -> fin
        end fin "Fin" -> frontend
        """;

    private readonly LogCapture _Log = Log.Capture();
    private GameRig? _Rig;

    public void Dispose()
    {
        _Rig?.Dispose();
        _Log.Dispose();
        // This flag is static and outlives the rig, so it is put back for the tests that follow.
        HUD.DebugMode = false;
    }

    private GameRig Start(string broken, bool debugMode)
    {
        _Rig = new GameRig(GameRig.Compile(STORY), _Log, rig =>
        {
            HUD.DebugMode = debugMode;
            rig.Broken.Add(broken);
            rig.Durations["VidA"] = 4;
        });
        return _Rig;
    }

    [Theory]
    [InlineData("VidA", "VidB")]
    [InlineData("VidB", "VidC")]
    public void Without_the_debug_menu_the_game_moves_on_as_if_the_video_had_ended(string broken, string next)
    {
        var rig = Start(broken, debugMode: false);

        rig.RunToVideo(next);

        Assert.Single(_Log.Errors, e => e.Contains("cannot be played", StringComparison.Ordinal));
        // The wait may be reported once, but not again in every frame.
        Assert.True(_Log.Warnings.Count(w => w == "Waiting for video to be ready") <= 1);
        if (broken == "VidB")
        {
            // The film never reached second 1, so EvB must still be delivered, once and marked as
            // skipped.
            Assert.Equal(("EvB", true), rig.Events.Select(e => (e.Name, e.Skip)).Single());
        }
    }

    [Fact]
    public void With_the_debug_menu_the_debug_panel_shows_the_node_and_its_default_button_moves_on()
    {
        var rig = Start("VidB", debugMode: true);
        rig.RunToVideo("VidA");

        Assert.True(rig.RunUntil(() => rig.Game.ActivePanel == rig.Game.DebugPanel && rig.Game.ButtonsActive, 30));
        Assert.Equal("b", rig.CurrentNodeId);
        // A further second on the same node shows that the panel waits for a press and does not
        // move on by itself.
        rig.RunFor(1);
        Assert.Equal("b", rig.CurrentNodeId);

        // The index -1 stands for the default choice; listed choices count from 0, and this node
        // has none.
        rig.Game.ChoiceButtonPressed(-1);
        rig.RunToVideo("VidC");
    }
}
