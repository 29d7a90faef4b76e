/*
 * Tests the debug tools of the game scene: the F1 jump menu, the F2 information panel, time
 * stamps, watched variables and frame steps. Most tests compile a short story, start it in a
 * GameRig with the debug switch set, run to the Intro video and then press keys or buttons.
 * Results are read from GameLogic's public debug members and from the rig's current node and
 * video. The rig must exist before Press is used, and Dispose closes it before the log capture it
 * writes to.
 */
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using Quillon.Game;
namespace Quillon.Tests.Game.Play;

public sealed class DebugMenuTests : IDisposable
{
    /// <summary>
    /// The story's shape matters to several tests. Scene 10 is declared before Scene 2, so natural
    /// order differs from both declaration and plain text order; s2 alone has a choice, which earns
    /// it the (*) mark; and the second chapter begins with a video, so a jump there has something
    /// to play.
    /// </summary>
    private const string STORY = """
        start c1
        var Brave bool true
        var Score number 4
        var Name string "Kit"
        chapter c1 "First"
        video intro "Intro"
          file Intro
          default -> s2
        video s10 "Scene 10"
          file Ten
          default -> fin
        video s2 "Scene 2"
          file Two
          window 3 for 2
          > "On" -> s10
          default -> s10
        branch pick "Pick"
          else -> s10
        end fin "Fin" -> frontend
        chapter c2 "Second"
        video late "Late"
          file Late
          default -> fin2
        end fin2 "Fin" -> frontend
        """;

    private readonly LogCapture _Log = Log.Capture();
    /// <summary>
    /// Stays null in tests that never start a game, such as the time stamp one.
    /// </summary>
    private GameRig? _Rig;

    public void Dispose()
    {
        _Rig?.Dispose();
        _Log.Dispose();
    }

    /// <summary>
    /// The debug switch is static, so it is written for each rig, also when it is off; otherwise a
    /// value set by an earlier test would remain.
    /// </summary>
    private GameRig Start(bool debugMode)
    {
        var document = GameRig.Compile(STORY);
        _Rig = new GameRig(document, _Log, rig =>
        {
            GameSceneUi.RegisterTemplates(rig.Host.Engine);
            HUD.DebugMode = debugMode;
        }, build: engine => GameScene.Build(engine, document));
        return _Rig;
    }

    /// <summary>
    /// Keeps the order of DebugButtons, so the position of a label is also the index of the button
    /// to press.
    /// </summary>
    private static List<string> Labels(GameLogic game) =>
        game.DebugButtons.Select(b => b.GetComponentInChildren<UIText>(true)!.Text).ToList();

    /// <summary>
    /// Takes one step with the key down and one with it up, so that pressing the same key again
    /// counts as a new press.
    /// </summary>
    private void Press(Key key)
    {
        _Rig!.Host.Input.PressKey(key);
        _Rig.Step();
        _Rig.Host.Input.ReleaseKey(key);
        _Rig.Step();
    }

    /// <summary>
    /// The hour field appears when either the duration or the position reaches 3600 s; the row with
    /// duration 0 shows the second case. 3725.5 s is 1 h, 2 min and 5.5 s. 59.9996 s rounds up to
    /// 60.000 s, which must carry into the minutes and not print as 60 seconds.
    /// </summary>
    [Theory]
    [InlineData(5.25, 30.0, "00:05,250")]
    [InlineData(59.9996, 30.0, "01:00,000")]
    [InlineData(0.0, 0.0, "00:00,000")]
    [InlineData(5.25, 3600.0, "00:00:05,250")]
    [InlineData(3725.5, 4000.0, "01:02:05,500")]
    [InlineData(3725.5, 0.0, "01:02:05,500")]
    [InlineData(36125.0, 40000.0, "10:02:05,000")]
    public void Time_stamps_show_hours_when_the_video_is_an_hour_or_longer(double seconds, double duration, string expected)
    {
        Assert.Equal(expected, GameLogic.FormatTimestamp(seconds, duration));
    }

    /// <summary>
    /// With nothing given, the chapter's use decides: the edits below make it change Score and test
    /// Brave, while Name stays unused and is left out. A given list is taken as it stands, even
    /// with the unknown Nobody, which the final lookup prints unchanged.
    /// </summary>
    [Theory]
    [InlineData("", "Brave,Score")]
    [InlineData("Name,Nobody", "Name,Nobody")]
    public void The_watched_variables_are_the_given_ones_or_those_the_chapter_uses(string watch, string expected)
    {
        // The replacements match exact text including the line end, and Replace changes nothing
        // when there is no match. Editing those lines in STORY therefore means editing them here
        // too.
        var source = STORY
            .Replace("  file Ten\n", "  file Ten\n  do Score += 1\n", StringComparison.Ordinal)
            .Replace("> \"On\" -> s10\n", "> \"On\" -> s10 if Brave == true\n", StringComparison.Ordinal);
        var document = GameRig.Compile(source);
        _Rig = new GameRig(document, _Log, rig =>
        {
            GameSceneUi.RegisterTemplates(rig.Host.Engine);
            HUD.DebugMode = true;
            // RemoveEmptyEntries turns an empty string into an empty list; without it the list
            // would hold one empty name and count as given.
            GameDebugOptions.For(rig.Host.Engine).WatchedVariables = watch.Split(',', StringSplitOptions.RemoveEmptyEntries);
        }, build: engine => GameScene.Build(engine, document));
        _Rig.RunToVideo("Intro");

        var names = document.Variables.Values.ToDictionary(v => v.Id, v => v.Name);
        Assert.Equal(expected, string.Join(",", _Rig.Game.DebugVariableIds.Select(id => names.GetValueOrDefault(id, id))));
    }

    [Fact]
    public void Without_the_debug_switch_the_keys_do_nothing()
    {
        var rig = Start(debugMode: false);
        rig.RunToVideo("Intro");
        Press(Key.F1);
        Press(Key.F2);
        Assert.False(rig.Game.DebugScreen!.ActiveSelf);
        Assert.False(rig.Game.DebugUI!.ActiveSelf);
        Assert.Empty(rig.Game.DebugButtons);
    }

    [Fact]
    public void F1_opens_and_closes_the_jump_menu_and_its_buttons_go_with_it()
    {
        var rig = Start(debugMode: true);
        rig.RunToVideo("Intro");
        Press(Key.F1);
        Assert.True(rig.Game.DebugScreen!.ActiveSelf);
        Assert.Equal("Debug Menu", rig.Game.DebugHeading!.Text);
        Assert.Equal(new[] { "Chapter Select", "Scene Select" }, Labels(rig.Game));
        // Copied before closing, since DebugButtons is emptied then. The old buttons must be
        // destroyed and not merely hidden.
        var buttons = rig.Game.DebugButtons.ToList();

        Press(Key.F1);
        Assert.False(rig.Game.DebugScreen.ActiveSelf);
        Assert.Empty(rig.Game.DebugButtons);
        Assert.All(buttons, b => Assert.False(b.IsAlive));
    }

    /// <summary>
    /// Only the current chapter's videos are listed, so Late, the branch and the end are absent.
    /// Pressing an entry replaces the buttons, which is why DebugButtons is read again for index 2,
    /// Scene 10.
    /// </summary>
    [Fact]
    public void Scene_select_lists_video_nodes_in_natural_order_marking_those_with_links_and_a_jump_plays_the_target()
    {
        var rig = Start(debugMode: true);
        rig.RunToVideo("Intro");
        Press(Key.F1);
        rig.Game.DebugButtons[1].GetComponentInChildren<UIButton>()!.Press();
        Assert.Equal("Scene Select", rig.Game.DebugHeading!.Text);
        Assert.Equal(new[] { "Intro", "Scene 2 (*)", "Scene 10" }, Labels(rig.Game));

        rig.Game.DebugButtons[2].GetComponentInChildren<UIButton>()!.Press();
        Assert.False(rig.Game.DebugScreen!.ActiveSelf);
        Assert.Equal("s10", rig.CurrentNodeId);
        // Both players were stopped, so the target opens on a clean player and cuts in by itself.
        Assert.Contains(rig.Players, p => p.Calls.Contains("stop"));
        rig.RunToVideo("Ten");
    }

    /// <summary>
    /// Index 0 opens the chapter list and index 1 there is Second, whose start is the node late.
    /// </summary>
    [Fact]
    public void Chapter_select_jumps_to_a_chapter_start()
    {
        var rig = Start(debugMode: true);
        rig.RunToVideo("Intro");
        Press(Key.F1);
        rig.Game.DebugButtons[0].GetComponentInChildren<UIButton>()!.Press();
        Assert.Equal(new[] { "First", "Second" }, Labels(rig.Game));
        rig.Game.DebugButtons[1].GetComponentInChildren<UIButton>()!.Press();
        Assert.Equal("late", rig.CurrentNodeId);
        rig.RunToVideo("Late");
    }

    /// <summary>
    /// The lines follow the order of DebugVariableIds, and an id that is not found gets a line of
    /// its own without stopping the rest. At 15 s the slider stands near one half, its value being
    /// the share of the video played.
    /// </summary>
    [Fact]
    public void F2_shows_both_players_the_watched_variables_and_the_position()
    {
        var rig = Start(debugMode: true);
        var ids = rig.Document.Variables.Values.ToDictionary(v => v.Name, v => v.Id);
        rig.Game.DebugVariableIds = [ids["Brave"], "no-such-id", ids["Score"], ids["Name"]];
        rig.RunToVideo("Intro");
        Press(Key.F2);
        rig.RunToVideoTime(15.0);
        Assert.True(rig.Game.DebugUI!.ActiveSelf);
        Assert.StartsWith("Video1: Filename: ", rig.Game.DebugSceneInfo!.Text);
        Assert.Contains("Video2: Filename: 'Intro'", rig.Game.DebugSceneInfo.Text);
        Assert.Equal("Brave: True\nUnknown variable: no-such-id\nScore: 4\nName: Kit\n", rig.Game.DebugExtraInfo!.Text);
        Assert.InRange(rig.Game.DebugSlider!.Value, 0.49f, 0.52f);

        // Replaces the clipboard action to catch the text. The milliseconds are left open because
        // the run stops at the first frame past 15 s.
        string? copied = null;
        rig.Game.Clipboard = text => copied = text;
        rig.Game.DebugCopyTimestamp();
        Assert.Matches(@"^00:15,\d{3}$", copied);
    }

    /// <summary>
    /// One step forward and two back give 0.04 - 0.08 = -0.04 s from the start. The rig steps after
    /// each seek so that the video has moved before the next one. The pause button then resumes
    /// playback, as the first frame step had paused it.
    /// </summary>
    [Fact]
    public void Frame_steps_pause_the_video_and_seek_by_forty_milliseconds()
    {
        var rig = Start(debugMode: true);
        rig.RunToVideo("Intro");
        rig.RunToVideoTime(5.0);
        var at = rig.Video.CurrentTime;
        rig.Game.DebugNextFrame();
        Assert.False(rig.Video.IsPlaying);
        rig.Step();
        Assert.Equal(at + 0.04, rig.Video.CurrentTime, 6);
        rig.Game.DebugPrevFrame();
        rig.Step();
        rig.Game.DebugPrevFrame();
        rig.Step();
        Assert.Equal(at - 0.04, rig.Video.CurrentTime, 6);
        rig.Game.DebugPauseButton();
        Assert.True(rig.Video.IsPlaying);
    }
}
