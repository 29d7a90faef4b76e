/*
 * Tests the statistics screen from its figures up to its gestures. Dates, Character and State
 * build a small story, a character and a saved state whose ids match each other, so a change in
 * one usually alters numbers expected elsewhere. StatsPanel.Compute is checked on these directly,
 * and StatsRig puts three characters over the same story for the tests that use keys, touches and
 * drags. Texts change at once while fills and pages glide, so those tests let time run before
 * reading final values. The last test covers the reader that loads characters from JSON.
 */
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Game;
using Quillon.Skein;
using Quillon.Tests.StoryEngine;
using Quillon.UI;
namespace Quillon.Tests.Game.Menus;

public sealed class StatsTests
{
    /// <summary>
    /// Three dates: d1 has the videos V1 and V2 (V1 twice, once behind a branch) and the menu video;
    /// d2 has W1; d3 has X1 and X2. Five distinct videos in all.
    /// </summary>
    private static Document Dates()
    {
        var story = new TestStory("d1");
        story.Chapter("d1", "n1");
        // V1 is written here with a folder and extension and further down without them. Both must
        // count as one video, so names are compared in their bare form.
        story.Node("d1", "n1", defaultTarget: "n2").VideoFile = "Videos/V1.mp4";
        story.Node("d1", "n2", defaultTarget: "b").VideoFile = "V2";
        story.Node("d1", "b", NodeType.Branch, defaultTarget: "n3");
        story.Node("d1", "n3", defaultTarget: "menu").VideoFile = "V1";
        // The menu video is left out of the total, which stays at V1, V2, W1, X1 and X2.
        story.Node("d1", "menu").VideoFile = "MainMenu";
        story.Chapter("d2", "m1");
        story.Node("d2", "m1").VideoFile = "W1";
        story.Chapter("d3", "k1");
        story.Node("d3", "k1", defaultTarget: "k2").VideoFile = "X1";
        story.Node("d3", "k2").VideoFile = "X2";
        return story.Document;
    }

    private static CharacterDetails Character(string name, string d1 = "d1", string d2 = "d2", string d3 = "d3")
    {
        // The ids are derived from the name, so "Marisol" reads "Marisol.conf" and "Marisol.a1",
        // which State provides. Another name finds no variables and reads zero.
        var c = new CharacterDetails
        {
            Name = "Char_" + name,
            Date1 = d1,
            Date2 = d2,
            Date3 = d3,
            Confidence = name + ".conf",
            Kindness = name + ".kind",
            Humour = name + ".humour",
            UniqueAttribute = name + ".unique",
            UniqueAttributeLocId = "Attr_Spice",
            VideoTintColor = new Color(0.5f, 0.2f, 0.1f, 0.4f),
        };
        for (var k = 1; k <= 5; k++)
        {
            // Achievement 3 is earned by visiting k2, while 5 names a node that the story lacks.
            // The other three have no nodes and depend on their flag alone.
            c.SetAchievement(k, name + ".a" + k, "Stat_M_Laughed", k == 3 ? ["k2"] : k == 5 ? ["never"] : []);
        }
        return c;
    }

    private static StoryState State(params string[] visited)
    {
        // The current position is always the last date, while the visited nodes vary. A state with
        // no visited nodes must still give zero dates, which shows that the position itself is not
        // counted.
        var state = new StoryState { CurrentChapter = "d3", CurrentNode = "k2", VisitedNodes = visited.ToList() };
        void Number(string id, int v) => state.Variables.Add(new StoryStateVariable { Id = id, NumberValue = v });
        Number("Marisol.conf", 2);
        Number("Marisol.kind", 0);
        Number("Marisol.humour", -5);
        // Lies above the attribute range of -5 to 5, so the raw figure stays 7 while the
        // percentage is capped at 100%.
        Number("Marisol.unique", 7);
        state.Variables.Add(new StoryStateVariable { Id = "Marisol.a1", BooleanValue = true });
        state.Variables.Add(new StoryStateVariable { Id = "Marisol.a2", BooleanValue = false });
        return state;
    }

    /// <summary>
    /// Visiting k2 alone gives three dates, because the highest one counts even when earlier ones
    /// were skipped. n3 and n1 both play V1 and count once. The menu and the branch add neither a
    /// video nor a date.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 0, 5, 0)]
    [InlineData(new[] { "k2" }, 1, 5, 3)]
    [InlineData(new[] { "n3", "n1" }, 1, 5, 1)]
    [InlineData(new[] { "n1", "n2", "m1" }, 3, 5, 2)]
    [InlineData(new[] { "menu", "b" }, 0, 5, 0)]
    public void Videos_seen_count_distinct_names_and_the_dates_follow_the_highest_date_reached(string[] visited, int viewed, int total, int dates)
    {
        var cache = StatsPanel.Compute(Dates(), State(visited), Character("Marisol"));
        Assert.Equal((viewed, total, dates), (cache.VideoViewed, cache.VideoTotal, cache.DatesDiscovered));
    }

    [Fact]
    public void Meters_read_the_number_variables_and_achievements_the_flags_or_the_visited_nodes_absent_ones_counting_as_nothing()
    {
        var cache = StatsPanel.Compute(Dates(), State("k2"), Character("Marisol"));
        Assert.Equal((2, 0, -5, 7), (cache.Confidence, cache.Kindness, cache.Humour, cache.Unique));
        // The first is true by its flag and the third by the visited node k2. The second has a
        // false flag, the fourth no flag at all, and the fifth a node that was not visited.
        Assert.Equal(new[] { true, false, true, false, false }, Enumerable.Range(1, 5).Select(cache.Achievement));

        // An unknown chapter and an empty one add nothing, so the total of 1 comes from W1 in d2,
        // which has not been seen.
        var stranger = StatsPanel.Compute(Dates(), State(), Character("Nobody", "nowhere", "", "d2"));
        Assert.Equal((0, 1, 0, 0, 0), (stranger.VideoViewed, stranger.VideoTotal, stranger.DatesDiscovered, stranger.Confidence, stranger.Unique));
        // A missing document gives zeros instead of an exception.
        Assert.Equal((0, 0), StatsPanel.CountNodes(null, State(), "d1"));
    }

    /// <summary>
    /// The fill is (value + 5) / 10, held between 0 and 1. For 2 that is 7 / 10, or 70%; 7 would
    /// give 1.2 and is cut to 1, and -9 would give -0.4 and is raised to 0.
    /// </summary>
    [Theory]
    [InlineData(0, "50%", 0.5f)]
    [InlineData(7, "100%", 1f)]
    [InlineData(-5, "0%", 0f)]
    [InlineData(-9, "0%", 0f)]
    [InlineData(2, "70%", 0.7f)]
    [InlineData(-3, "20%", 0.2f)]
    public void An_attribute_shows_its_value_from_minus_five_to_five_as_a_percentage(int value, string text, float fill)
    {
        Assert.Equal(text, StatsPanel.AttributePercent(value));
        Assert.Equal(fill, StatsPanel.AttributeFill(value), 5);
    }

    private static MenusRig StatsRig(string scene = "Frontend", bool live = false, bool mobile = false)
    {
        var data = new MenuGameData();
        // The order sets the indices used by the tests: Marisol is 0, Odette 1 and Solenne 2.
        // Odette has one date, d2, and Solenne's only chapter does not exist.
        data.Characters.Add(Character("Marisol"));
        data.Characters.Add(Character("Odette", "d2", "", ""));
        data.Characters.Add(Character("Solenne", "none", "", ""));
        return new MenusRig(scene, data, Dates(), liveRecord: live, mobile: mobile);
    }

    private static void Touch(MenusRig rig, params System.Numerics.Vector2[] path)
    {
        // Plays a single finger along the path, which needs at least one point; a single point is
        // a tap. Each move gets its own step so that it is handled separately, and two steps
        // follow the release to let its effect come through.
        rig.Host.Input.BeginTouch(7, path[0]);
        rig.Host.Step();
        foreach (var at in path.Skip(1))
        {
            rig.Host.Input.MoveTouch(7, at);
            rig.Host.Step();
        }
        rig.Host.Input.EndTouch(7);
        rig.Host.Step();
        rig.Host.Step();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_arrow_buttons_and_swipes_step_between_characters(bool mobile)
    {
        using var rig = StatsRig(mobile: mobile);
        rig.SetProgress("d3", "k2", "n1");
        // Fixes which character the screen opens on, so that the steps below start from Marisol.
        rig.Saves.StoryData!.StatsIndex = 0;
        var panel = (StatsPanel)rig.ShowMenu("StatsScreen");
        var root = panel.GameObject;
        var next = root.Children.First(c => c.Name == "Next").GetOrAddRect().WorldCenter;
        var prev = root.Children.First(c => c.Name == "Prev").GetOrAddRect().WorldCenter;
        string Shown() => panel.NameText!.LocalizationId;
        Assert.Equal("Char_Marisol", Shown());

        Touch(rig, next);
        Assert.Equal("Char_Odette", Shown());
        Touch(rig, next);
        Assert.Equal("Char_Solenne", Shown());
        Touch(rig, prev);
        Assert.Equal("Char_Odette", Shown());
        // Lets the movement caused by the taps finish before the swipes begin.
        rig.Host.RunFor(0.5);

        // A quick swipe over the pages, either way: leftwards or upwards goes on, rightwards or downwards back.
        var pages = panel.ScrollRect!.ViewRect.WorldCenter;
        var left = new System.Numerics.Vector2(-60, 0);
        // Y grows downwards here, so an upward swipe has a negative Y, and subtracting it gives
        // the downward one. Each swipe makes three moves of 60, or 180 in all.
        var up = new System.Numerics.Vector2(0, -60);
        Touch(rig, pages, pages + left, pages + left * 2, pages + left * 3);
        rig.Host.RunFor(0.5);
        Assert.Equal("Char_Solenne", Shown());
        Touch(rig, pages, pages - up, pages - up * 2, pages - up * 3);
        rig.Host.RunFor(0.5);
        Assert.Equal("Char_Odette", Shown());
        Touch(rig, pages, pages + up, pages + up * 2, pages + up * 3);
        rig.Host.RunFor(0.5);
        Assert.Equal("Char_Solenne", Shown());
        Touch(rig, pages, pages - left, pages - left * 2, pages - left * 3);
        rig.Host.RunFor(0.5);
        Assert.Equal("Char_Odette", Shown());
        // Exactly one character card is drawn as selected.
        Assert.Single(panel.ControlList, c => c.CurrentSelectionState == SelectionState.Selected);
        Assert.Same(panel.ControlList[1].GameObject, rig.Selected);
    }

    [Fact]
    public void Opening_shows_the_character_of_the_last_date_with_its_figures_and_the_tint_and_moves_glide_to_the_next()
    {
        using var rig = StatsRig();
        rig.SetProgress("d3", "k2", "n1", "k2");
        // State is called here only for its variables. The visited nodes n1 and k2 come from
        // SetProgress above.
        rig.Saves.StoryData!.State!.Variables.AddRange(State().Variables);
        rig.Saves.StoryData.StatsIndex = 0;
        var panel = (StatsPanel)rig.ShowMenu("StatsScreen");

        Assert.Same(panel.ControlList[0].GameObject, rig.Selected);
        Assert.Equal("Char_Marisol", panel.NameText!.LocalizationId);
        // n1 played V1 and k2 played X2, so two of the five videos are seen and the bar stands at
        // 0.4. All three dates count because k2 belongs to the last one.
        Assert.Equal("2/5", panel.ProgressText!.Text);
        Assert.Equal(0.4f, panel.ProgressFill!.FillAmount, 4);
        Assert.Equal("3/3", panel.IndicatorText!.Text);
        // The values 2, 0, -5 and 7 from State, as percentages.
        Assert.Equal(new[] { "70%", "50%", "0%", "100%" }, new[] { panel.Attribute1Percent, panel.Attribute2Percent, panel.Attribute3Percent, panel.Attribute4Percent }.Select(t => t!.Text));
        Assert.Equal(0.7f, panel.Attribute1Fill!.FillAmount, 4);
        Assert.Equal(panel.AchievementCompletedColor, panel.AchievementIcon3!.Color);
        Assert.Equal(panel.AchievementNotCompletedColor, panel.AchievementText2!.Color);
        Assert.Equal(new Color(0.5f, 0.2f, 0.1f, 0.4f), rig.Tint!.Tints[^1]);
        // Opening shows the figures directly, without the animation clip.
        Assert.Empty(panel.CharacterAnimator!.PlayedClips);

        rig.Press(Key.Right);
        Assert.Same(panel.ControlList[1].GameObject, rig.Selected);
        Assert.Equal("Char_Odette", panel.NameText.LocalizationId);
        Assert.Equal("0/1", panel.ProgressText.Text);
        Assert.Equal("50%", panel.Attribute1Percent!.Text);
        // The text already shows the new value while the bar is still on its way from 0.7 to 0.5,
        // so it must lie strictly between them. After 0.3 seconds it has arrived.
        Assert.InRange(panel.Attribute1Fill.FillAmount, 0.5001f, 0.6999f);
        Assert.Empty(panel.CharacterAnimator.PlayedClips);
        rig.Host.RunFor(0.3);
        Assert.Equal(0.5f, panel.Attribute1Fill.FillAmount, 4);
        Assert.Equal(0f, panel.ProgressFill.FillAmount, 4);

        // The move made just after opening played no clip. Once this further second has passed,
        // the next move plays the update clip exactly once.
        rig.Host.RunFor(1.0);
        rig.Press(Key.Right);
        Assert.Equal("Char_Solenne", panel.NameText.LocalizationId);
        Assert.Equal(new[] { StatsPanel.UPDATE_TRIGGER }, panel.CharacterAnimator.PlayedClips);

        rig.Press(Key.Escape);
        rig.WaitForPanel("MainMenu");
        // Leaving the screen has to clear the tint, otherwise the last character's colour would
        // stay on the video.
        Assert.Equal(Color.Clear, rig.Tint.Tints[^1]);
        Assert.True(!rig.Log.Errors.Any(), string.Join("\n", rig.Log.Errors));
    }

    [Fact]
    public void Reselecting_quickly_restarts_the_fills_from_where_they_are()
    {
        using var rig = StatsRig();
        rig.SetProgress("d3", "k2", "n1", "k2");
        rig.Saves.StoryData!.State!.Variables.AddRange(State().Variables);
        var panel = (StatsPanel)rig.ShowMenu("StatsScreen");
        Assert.Equal(0.7f, panel.Attribute1Fill!.FillAmount, 4);

        panel.SelectCharacter(1, false);
        rig.Host.RunFor(0.1);
        var reached = panel.Attribute1Fill.FillAmount;
        // The range leaves out both ends, so the glide is certainly under way when the next
        // selection interrupts it.
        Assert.InRange(reached, 0.51f, 0.69f);
        panel.SelectCharacter(0, false);
        // The new glide must begin at the value reached. Starting again from either 0.7 or 0.5
        // would make the bar jump.
        Assert.Equal(reached, panel.Attribute1Fill.FillAmount, 4);
        rig.Host.RunFor(0.3);
        Assert.Equal(0.7f, panel.Attribute1Fill.FillAmount, 4);
    }

    [Fact]
    public void A_swipe_snaps_to_a_page_glides_it_into_view_and_shows_its_character()
    {
        using var rig = StatsRig();
        rig.SetProgress("d3", "k2", "n1");
        var panel = (StatsPanel)rig.ShowMenu("StatsScreen");
        var scroll = panel.ScrollRect!;
        // The position runs from 1 at the first page to 0 at the last, so the three pages lie at
        // 1, 0.5 and 0.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        // The drag starts while the opening glide still runs: the finger wins.
        var drag = new PointerEventData(rig.Events) { Button = PointerButton.Left };
        scroll.OnBeginDrag(drag);
        scroll.VerticalNormalizedPosition = 0.4f;
        // Longer than a glide takes. If beginning a drag did not stop the opening glide, the
        // position would have moved away from 0.4 by now.
        rig.Host.RunFor(0.6);
        var snaps = new List<int>();
        scroll.OnSnap += snaps.Add;
        Assert.Equal(0.4f, scroll.VerticalNormalizedPosition, 3);
        // Releasing at 0.4 snaps to the nearest page: 0.5 is 0.1 away and 0 is 0.4 away, so page 1
        // is reported once.
        scroll.OnEndDrag(drag);
        Assert.Equal(new[] { 1 }, snaps);
        rig.Host.Step();
        // The selection follows within a step, while the page itself still needs time to glide to
        // 0.5.
        Assert.Same(panel.ControlList[1].GameObject, rig.Selected);
        rig.Host.RunFor(0.3);

        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 3);
        Assert.Same(panel.ControlList[1].GameObject, rig.Selected);
        Assert.Equal("Char_Odette", panel.NameText!.LocalizationId);

        rig.Press(Key.Right);
        rig.Host.RunFor(0.3);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void In_game_Cancel_resumes_when_the_screen_was_opened_directly_else_it_returns_to_the_pause_menu(bool direct)
    {
        using var rig = StatsRig("Game", live: true);
        // In the game scene the figures come from the live record. Index 1 opens on Odette, and
        // the visited node m1 played W1, the one video of her date, hence "1/1".
        rig.Live!.Record = new StoryData { State = new StoryState { CurrentChapter = "d2", CurrentNode = "m1", VisitedNodes = ["m1"] }, StatsIndex = 1 };
        // The flag is static and has to be set before the screen opens. Cancel reads it to choose
        // where to go, and it must be false again afterwards, or it would carry over to the next
        // opening.
        StatsPanel.OpenedDirectly = direct;
        rig.Hud.PauseGame("StatsScreen");
        var panel = (StatsPanel)rig.WaitForPanel("StatsScreen");
        Assert.Equal("Char_Odette", panel.NameText!.LocalizationId);
        Assert.Equal("1/1", panel.ProgressText!.Text);

        rig.Press(Key.Escape);
        rig.Host.RunFor(0.7);

        Assert.False(StatsPanel.OpenedDirectly);
        if (direct)
        {
            Assert.Equal(1f, rig.Host.Time.TimeScale);
            Assert.False(rig.Hud.Menu!.GameObject.ActiveSelf);
        }
        else
        {
            Assert.Equal(0f, rig.Host.Time.TimeScale);
            Assert.Equal("PauseMenu", rig.Hud.Menu!.CurrentPanel!.Name);
        }
    }

    [Fact]
    public void The_game_data_reader_takes_the_characters_and_question_ids_and_survives_broken_input()
    {
        // One complete character is followed by a plain string and by an entry whose tint is not
        // made of numbers. The last two are dropped with one logged error each, and the good one
        // is kept.
        const string JSON = """
            {"Characters":[
              {"Name":"Char_Marisol","Sprite":"Portraits/Marisol.png","VideoTintColor":[0.85,0.35,0.2,0.35],"Date1":"marisol1","Date2":"marisol2","Date3":"marisol3",
               "Confidence":"c","Kindness":"k","Humour":"h","UniqueAttribute":"u","UniqueAttributeLocId":"Attr_Spice",
               "Achievements":["a1","a2","a3","a4","a5"],"AchievementLocIds":["l1","l2","l3","l4","l5"],"AchievementNodes":[[],[],[],["m3_honest"],["ep_marisol"]]},
              "not a character",
              {"Name":"Char_Odette","VideoTintColor":["red"]}
            ],
            "TextIds":{"LocIdStartNewGameWarning":"Custom_Warning"}}
            """;
        using var log = Log.Capture();
        var data = MenuGameData.Parse(JSON, Path.GetTempPath());

        Assert.Equal(new[] { "Char_Marisol" }, data.Characters.Select(c => c.Name));
        var m = data.Characters[0];
        // Takes values from the ends of the lists to show that element 4 goes to Achievement4 and
        // element 5 to Achievement5LocId.
        Assert.Equal(("marisol3", "u", "a4", "l5"), (m.Date3, m.UniqueAttribute, m.Achievement4, m.Achievement5LocId));
        Assert.Equal(new[] { "ep_marisol" }, m.Achievement5Nodes);
        Assert.Equal(new Color(0.85f, 0.35f, 0.2f, 0.35f), m.VideoTintColor);
        Assert.NotNull(m.Sprite);
        Assert.Equal("Custom_Warning", data.LocIdStartNewGameWarning);
        // An id that TextIds does not mention keeps its default.
        Assert.Equal("Options_DeleteProgressWarning", data.LocIdDeleteProgressWarning);
        Assert.Equal(2, log.Errors.Count(e => e.StartsWith("[MenuGameData] Character ", StringComparison.Ordinal)));

        // Unreadable JSON gives data without characters and a logged error, not an exception.
        var broken = MenuGameData.Parse("{ not json");
        Assert.Empty(broken.Characters);
        Assert.Contains(log.Errors, e => e.StartsWith("[MenuGameData] Not valid JSON", StringComparison.Ordinal));
        // A sprite path that leads out of the content folder is refused, but the character itself
        // is still loaded.
        var outside = MenuGameData.Parse("""{"Characters":[{"Name":"x","Sprite":"../../etc/passwd"}]}""", Path.Combine(Path.GetTempPath(), "content"));
        Assert.Null(outside.Characters[0].Sprite);
    }
}
