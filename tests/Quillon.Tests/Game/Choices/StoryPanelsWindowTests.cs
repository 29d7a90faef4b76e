using Quillon.Tests.Support;
namespace Quillon.Tests.Game.Choices;

/// <summary>
/// The game scene's real panels in a window (the story-window command plays a small story over the
/// demo's videos in the keyboard-and-controller layout). Each run waits for what the program reports:
/// the nodes it reaches and the buttons it shows once one of them is marked.
/// </summary>
public sealed class StoryPanelsWindowTests
{
    private const string LOCKED = "var Trust number 0\n";

    private static AppProcess.Result Play(string story, params string[] args)
    {
        var dir = Directory.CreateTempSubdirectory("quillon-story-window-").FullName;
        var file = Path.Combine(dir, "test.story");
        File.WriteAllText(file, story);
        var run = AppProcess.Run(TimeSpan.FromSeconds(150), ["story-window", file, "--data-dir", Path.Combine(dir, "data"), "--timeout", "130", .. args]);
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        return run;
    }

    /// <summary>What the command reported, in order, without the log lines between.</summary>
    private static List<string> Reports(AppProcess.Result run) =>
        [.. run.Stdout.Split('\n').Where(l => l.StartsWith("[story-window] ", StringComparison.Ordinal)).Select(l => l["[story-window] ".Length..])];

    private static bool IsAccent((byte R, byte G, byte B) c) => c.R > 200 && c.G > 110 && c.G < 170 && c.B < 130;

    [WindowFact]
    public void A_disabled_back_on_the_match_list_is_greyed_and_neither_Backspace_nor_its_button_takes_it()
    {
        var shot = Path.Combine(Directory.CreateTempSubdirectory("quillon-story-window-shot-").FullName, "matches.png");
        var run = Play(LOCKED + """
            start c
            chapter c "C"
            video matches "Your matches"
              file App_Browse
              loop
              param UI "DatingAppList"
              param HeadingText "App_Heading_Matches"
              param SetupProgress 3
              param ShowDisabledChoices true
              > "Back" -> back if Trust > 2
              > "Plan my first date" -> onward
            video back "Went back"
              file Profile_Editor
              default -> fin
            video onward "Onward"
              file App_Board
              default -> fin
            end fin "Fin" -> frontend
            """, "--press", "Backspace@matches", "Enter@matches", "--until-node", "onward", "--shot", shot);

        Assert.Equal(
            ["node matches", "buttons matches: Back (disabled) | Plan my first date*", "saved " + shot, "pressed Backspace at matches", "pressed Enter at matches", "node onward"],
            Reports(run));

        // The marked choice wears the accent; the greyed Back keeps no bright label (the heading beside it does).
        var picture = PngPixels.Load(shot);
        Assert.True(IsAccent(picture[120, 330]), "marked button: " + picture[120, 330]);
        Assert.False(IsAccent(picture[460, 100]), "back button: " + picture[460, 100]);
        Assert.True(picture.BrightShare(96 / 1280.0, 100 / 720.0, 312 / 1280.0, 132 / 720.0, 220) > 0.05, "the heading is not bright");
        Assert.Equal(0, picture.BrightShare(450 / 1280.0, 100 / 720.0, 596 / 1280.0, 134 / 720.0, 220));
    }

    [WindowFact]
    public void The_planner_shows_its_locked_date_greyed_and_the_arrows_pass_over_it()
    {
        var run = Play(LOCKED + """
            start c
            chapter c "C"
            video planner "Date planner"
              file App_Board
              loop
              param UI "DateSelection"
              param ShowDisabledChoices true
              > "Coffee" -> coffee
              > "A weekend away (needs more trust)" -> away if Trust > 3
              > "Bookshop" -> books
            video coffee "Coffee"
              file Profile_Editor
              default -> fin
            video away "Away"
              file Profile_Editor
              default -> fin
            video books "Books"
              file App_Browse
              default -> fin
            end fin "Fin" -> frontend
            """, "--press", "Down@planner", "Enter@planner", "--until-node", "books");

        Assert.Equal(
            [
                "node planner",
                "buttons planner: Coffee* | A weekend away (needs more trust) (disabled) | Bookshop",
                "pressed Down at planner",
                "buttons planner: Coffee | A weekend away (needs more trust) (disabled) | Bookshop*",
                "pressed Enter at planner",
                "node books",
            ],
            Reports(run));
    }

    public static TheoryData<string, string, string[]> NoWayOn() => new()
    {
        // Streamer mode holds a timed window for a press that cannot come: the default is taken.
        {
            """
            video pick "Pick"
              file Profile_Editor
              window 1 for 2
              > "Only with trust" -> never if Trust > 5
              > "Also locked" -> never if Trust > 5
              default -> fallback
            """, "fallback", ["--streamer"]
        },
        // An input panel whose every choice is locked: the default is taken.
        {
            """
            video pick "Pick"
              file Profile_Editor
              param UI "Selection"
              > "Only with trust" -> never if Trust > 5
              default -> fallback
            """, "fallback", []
        },
        // Nothing to take at all: the chapter ends and the next one starts.
        {
            """
            video pick "Pick"
              file Profile_Editor
            """, "next", ["--unchecked"]
        },
    };

    [WindowTheory]
    [MemberData(nameof(NoWayOn))]
    public void A_node_the_player_cannot_leave_moves_on_by_itself(string node, string reached, string[] args)
    {
        var run = Play(LOCKED + "start c\nchapter c \"C\"\n" + node + "\n" + """
            video never "Never"
              file App_Board
              default -> fin
            video fallback "Fallback"
              file App_Board
              default -> fin
            end fin "Fin" -> frontend
            chapter c2 "Next chapter"
            video next "Next"
              file App_Browse
              default -> fin2
            end fin2 "Fin" -> frontend
            """, ["--until-node", reached, .. args]);

        Assert.Equal(["node pick", "node " + reached], Reports(run));
    }
}
