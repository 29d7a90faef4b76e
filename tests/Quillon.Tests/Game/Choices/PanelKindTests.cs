/*
 * Checks what each kind of choice panel adds of its own: progress indicators, localised headings,
 * the back choice, the video tint, gallery likes and the debug texts. Most tests make a panel
 * through GameTestKit.Panel, whose callback fills in the fields the panel needs, and then call
 * Initialize, Configure, Show and ShowButtons in that order. Choices taken are collected by
 * passing a list's Add as the button callback, so the tests compare lists of choice indices. The
 * gallery tests also use a small story, whose variable receives the like count, and a TintHost
 * that plays the running game.
 */
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using Quillon.Game;
using Quillon.Localization;
using Quillon.Platform.Headless;
using Quillon.Skein;
using Quillon.UI;
namespace Quillon.Tests.Game.Choices;

public sealed class PanelKindTests : IDisposable
{
    /// <summary>
    /// Must equal the id that TestStory gives the variable made in TinyStory, which asserts this.
    /// Gallery passes it to the panel as CountVariable.
    /// </summary>
    private const string LIKES = "00000000-0000-4000-8000-000000000001";
    /// <summary>
    /// The three colours differ in alpha too (1, 0.8 and 0.9), so a test can tell when a panel
    /// replaces the alpha.
    /// </summary>
    private static readonly Color _Active = new(1f, 0.5f, 0f, 1f);
    private static readonly Color _DoneColor = new(0f, 1f, 0f, 0.8f);
    private static readonly Color _TodoColor = new(0.3f, 0.3f, 0.3f, 0.9f);

    private readonly LogCapture _Log = Log.Capture();
    private readonly HeadlessHost _Host;
    private readonly Sprite _Done = Sprite.FromFile("done.png");
    private readonly Sprite _Todo = Sprite.FromFile("todo.png");

    public PanelKindTests()
    {
        _Host = new HeadlessHost(logger: _Log.Logger);
        GameTestKit.Localization(_Host.Engine, "App_Heading_Bio");
        InputSystem.RegisterTemplate(_Host.Engine.Templates);
        Quillon.UI.SpriteManager.RegisterTemplate(_Host.Engine.Templates, null);
    }

    public void Dispose()
    {
        _Host.Dispose();
        _Log.Dispose();
    }

    private UIImage Image(GameObject parent, string name) => _Host.Engine.CreateObject(name, parent).AddComponent<UIImage>();

    /// <summary>
    /// Pairs sprite and colour so that one assertion covers both halves of an indicator's state.
    /// </summary>
    private (Sprite? Sprite, Color Color) Look(UIImage image) => (image.Sprite, image.Color);

    [Fact]
    public void Date_selection_counts_the_dates_done_and_marks_the_next_one_active()
    {
        var panel = GameTestKit.Panel<DateSelectionPanel>(_Host, p =>
        {
            p.Counter = _Host.Engine.CreateObject("Counter", p.GameObject).AddComponent<UIRichText>();
            p.Indicators = Enumerable.Range(0, 5).Select(i => Image(p.GameObject, "I" + i)).ToList();
            (p.CompletedSprite, p.NotCompletedSprite, p.ActiveColor, p.CompletedColor, p.NotCompletedColor) = (_Done, _Todo, _Active, _DoneColor, _TodoColor);
        });
        panel.Initialize();

        // Progress 2 means that indicators 0 and 1 are done, indicator 2 is active and the last
        // two are still to do. The active one keeps the not-completed sprite and differs only in
        // colour.
        panel.Configure(null, GameTestKit.Choices(true), GameTestKit.Params(("Progress", 2, null)));

        Assert.Equal("2/5", panel.Counter!.Text);
        Assert.Equal([(_Done, _DoneColor), (_Done, _DoneColor), (_Todo, _Active), (_Todo, _TodoColor), (_Todo, _TodoColor)], panel.Indicators.Select(Look));
        // Without a Progress parameter the count falls back to 0, and configuring again must
        // overwrite the earlier indicators.
        panel.Configure(null, GameTestKit.Choices(true), new StoryParams());
        Assert.Equal("0/5", panel.Counter.Text);
        Assert.Equal((_Todo, _Active), Look(panel.Indicators[0]));
    }

    /// <summary>
    /// A total of -1 means the parameter is left out. Progress 0 makes the first step active, 1
    /// makes the second active, and 2 or more completes both. The counter is not clamped, hence
    /// "3/2", and a total of 4 changes only the counter, not the two steps.
    /// </summary>
    [Theory]
    [InlineData(0, -1, "0/2", false, true, false, false)]
    [InlineData(1, -1, "1/2", true, false, false, true)]
    [InlineData(3, -1, "3/2", true, false, true, false)]
    [InlineData(2, 4, "2/4", true, false, true, false)]
    public void Social_media_shows_two_steps(int progress, int total, string counter, bool firstDone, bool firstActive, bool secondDone, bool secondActive)
    {
        var panel = GameTestKit.Panel<SocialMediaPanel>(_Host, p =>
        {
            p.Counter = _Host.Engine.CreateObject("Counter", p.GameObject).AddComponent<UIRichText>();
            p.Indicator1 = Image(p.GameObject, "I1");
            p.Indicator2 = Image(p.GameObject, "I2");
            (p.CompletedSprite, p.NotCompletedSprite, p.ActiveColor, p.CompletedColor, p.NotCompletedColor) = (_Done, _Todo, _Active, _DoneColor, _TodoColor);
        });
        panel.Initialize();
        // Leaving Total out makes the panel use its own total of 2.
        var parameters = total < 0 ? GameTestKit.Params(("Progress", progress, null)) : GameTestKit.Params(("Progress", progress, null), ("Total", total, null));

        panel.Configure(null, GameTestKit.Choices(true), parameters);

        (Sprite, Color) Expected(bool done, bool active) => done ? (_Done, _DoneColor) : (_Todo, active ? _Active : _TodoColor);
        Assert.Equal(counter, panel.Counter!.Text);
        Assert.Equal(Expected(firstDone, firstActive), Look(panel.Indicator1!));
        Assert.Equal(Expected(secondDone, secondActive), Look(panel.Indicator2!));
        Assert.NotNull(panel.Choices);
    }

    [Fact]
    public void Dating_app_localises_the_heading_and_colours_the_setup_steps()
    {
        var panel = GameTestKit.Panel<DatingAppPanel>(_Host, p =>
        {
            p.HeadingText = _Host.Engine.CreateObject("Heading", p.GameObject).AddComponent<LocalizedRichText>();
            p.InstructionLabels = Enumerable.Range(0, 3).Select(i => _Host.Engine.CreateObject("L" + i, p.GameObject).AddComponent<LocalizedRichText>()).ToArray();
            p.InstructionIcons = Enumerable.Range(0, 3).Select(i => Image(p.GameObject, "Icon" + i)).ToArray();
            (p.CompletedSprite, p.NotCompletedSprite, p.ActiveColor, p.CompletedColor, p.NotCompletedColor) = (_Done, _Todo, _Active, _DoneColor, _TodoColor);
        });
        panel.Initialize();

        // SetupProgress 1 means that step 0 is done, step 1 is active and step 2 is still to do.
        panel.Configure(null, GameTestKit.Choices(true), GameTestKit.Params(("HeadingText", 0, "App_Heading_Bio"), ("SetupProgress", 1, null)));

        Assert.Equal("App_Heading_Bio", panel.HeadingText!.LocalizationId);
        Assert.Equal("en:App_Heading_Bio", panel.HeadingText.Text);
        // Labels take the indicator colours but with their own alpha: the done colour goes from
        // 0.8 to 1 and the to-do colour from 0.9 to 0.5. The icons below keep the colours
        // unchanged.
        Assert.Equal([_DoneColor with { A = 1f }, _Active, _TodoColor with { A = 0.5f }], panel.InstructionLabels.Select(l => l.Color));
        Assert.Equal([(_Done, _DoneColor), (_Todo, _Active), (_Todo, _TodoColor)], panel.InstructionIcons.Select(Look));
        Assert.Empty(_Log.Errors);
    }

    [Fact]
    public void A_missing_heading_parameter_blanks_the_heading_with_an_error()
    {
        var panel = GameTestKit.Panel<DatingAppPanel>(_Host, p =>
            p.HeadingText = _Host.Engine.CreateObject("Heading", p.GameObject).AddComponent<LocalizedRichText>());
        panel.Initialize();
        // Set beforehand so that the blank heading below is the work of Configure and not just the
        // initial state.
        panel.HeadingText!.LocalizationId = "App_Heading_Bio";

        panel.Configure(null, GameTestKit.Choices(true), new StoryParams());

        Assert.Equal(["[ChoicePanel] Parameter 'HeadingText' not found"], _Log.Errors);
        Assert.Equal("", panel.HeadingText.LocalizationId);
        Assert.Equal("", panel.HeadingText.Text);
    }

    /// <summary>
    /// Brings a list panel with a back button to the point where it takes input. Indices of taken
    /// choices land in the caller's list, and the choices are passed on as the same list object, so
    /// the caller can check that the panel left it alone.
    /// </summary>
    private DatingAppListPanel ListPanel(List<int> pressed, List<ChoiceData> choices)
    {
        var panel = GameTestKit.Panel<DatingAppListPanel>(_Host, p =>
            p.BackButton = _Host.Engine.CreateObject("Back", p.GameObject).AddComponent<ChoiceButton>());
        panel.Initialize();
        panel.Configure(null, choices, GameTestKit.Params(("HeadingText", 0, "App_Heading_Bio")));
        panel.Show(null);
        panel.ShowButtons(pressed.Add);
        _Host.Step(20);
        return panel;
    }

    [Fact]
    public void Dating_app_list_moves_the_back_choice_to_its_button_and_the_back_action_reports_it()
    {
        var pressed = new List<int>();
        var choices = new List<ChoiceData> { new(0, "Back", "", true), new(1, "Greer", "", true), new(2, "Anselm", "", true) };
        var panel = ListPanel(pressed, choices);

        // The back choice 0 is gone from the ordinary buttons and is reachable only through
        // BackButton.
        Assert.Equal([1, 2], panel.Buttons.Select(b => b.Index));
        Assert.True(panel.BackButton!.GameObject.ActiveSelf);
        // The panel must not take the back entry out of the caller's own list.
        Assert.Equal(3, choices.Count);
        // First route: the back key, held for one step, reports choice 0. The button's own press
        // below adds the second 0.
        _Host.Input.PressKey(Key.Backspace);
        _Host.Step();
        _Host.Input.ReleaseKey(Key.Backspace);
        _Host.Step(3);
        Assert.Equal([0], pressed);
        panel.BackButton.Press();

        Assert.Equal([0, 0], pressed);
    }

    /// <summary>
    /// ShowDisabledButtons decides only whether the disabled back button is visible; it cannot be
    /// used in either case.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_disabled_back_choice_is_taken_by_no_route(bool showDisabled, bool shown)
    {
        var pressed = new List<int>();
        var panel = GameTestKit.Panel<DatingAppListPanel>(_Host, p =>
        {
            p.BackButton = _Host.Engine.CreateObject("Back", p.GameObject).AddComponent<ChoiceButton>();
            p.ShowDisabledButtons = showDisabled;
        });
        panel.Initialize();
        panel.Configure(null, [new(0, "Back", "", false), new(1, "Greer", "", true)], GameTestKit.Params(("HeadingText", 0, "App_Heading_Bio")));
        panel.Show(null);
        panel.ShowButtons(pressed.Add);
        _Host.Step(20);

        Assert.Equal(shown, panel.BackButton!.GameObject.ActiveSelf);
        Assert.False(panel.BackButton.Interactable);
        // Tries all three routes in turn: the key, the panel's PressBackButton and the button
        // itself.
        _Host.Input.PressKey(Key.Backspace);
        _Host.Step();
        _Host.Input.ReleaseKey(Key.Backspace);
        _Host.Step(3);
        panel.PressBackButton();
        panel.BackButton.Press();

        Assert.Empty(pressed);
    }

    [Fact]
    public void Dating_app_list_without_a_back_choice_hides_its_back_button()
    {
        var pressed = new List<int>();
        var panel = ListPanel(pressed, GameTestKit.Choices(true, true));

        Assert.False(panel.BackButton!.GameObject.ActiveSelf);
        // -1 stands for no back choice, and PressBackButton then does nothing.
        Assert.Equal(-1, panel.BackChoiceIndex);
        panel.PressBackButton();
        // Choice 0 stays an ordinary button here, so index 0 alone does not make a choice the back
        // one.
        Assert.Equal([0, 1], panel.Buttons.Select(b => b.Index));
        Assert.Empty(pressed);
    }

    /// <summary>
    /// Plays the running game for the panels: it records each tint request in order, and the
    /// gallery writes its like count only when such a host exists.
    /// </summary>
    private sealed class TintHost : Component, IChoicePanelHost
    {
        public List<bool> Tints = new();

        public void SetVideoTint(bool enabled) => Tints.Add(enabled);
    }

    [Fact]
    public void Selection_tints_the_video_while_the_first_choice_is_selected()
    {
        var events = GameTestKit.EventSystem(_Host);
        var game = _Host.Engine.CreateObject("Game").AddComponent<TintHost>();
        var panel = GameTestKit.Panel<SelectionPanel>(_Host);
        panel.Initialize();
        panel.Configure(null, GameTestKit.Choices(true, true), null);
        panel.Show(null);
        panel.ShowButtons(_ => { });
        _Host.Step(20);

        // Moving to button 1 turns the tint off and returning to button 0 turns it on again, which
        // gives the last two entries.
        events.SetSelected(panel.Buttons[1].GameObject);
        events.SetSelected(panel.Buttons[0].GameObject);

        // The first selection after the fade-in is button 0.
        Assert.Equal([true, false, true], game.Tints);
    }

    /// <summary>
    /// Builds a gallery whose buttons already exist in one row, in the order bio, photos, date, so
    /// no button template is asked for. Each photo carries a like image that switches between the
    /// done and to-do sprites.
    /// </summary>
    private SocialMediaGalleryPanel Gallery(HeadlessHost host, int photos)
    {
        var e = host.Engine;
        return GameTestKit.Panel<SocialMediaGalleryPanel>(host, p =>
        {
            var row = e.CreateObject("Row", p.GameObject);
            row.GetOrAddRect();
            row.AddComponent<UIGroup>();
            p.PredefinedButtonParent = row.GetOrAddRect();
            p.BioButton = e.CreateObject("Bio", row).AddComponent<ChoiceButton>();
            for (var i = 0; i < photos; i++)
            {
                var photo = e.CreateObject("Photo" + i, row);
                photo.GetOrAddRect();
                var b = photo.AddComponent<SocialMediaButton>();
                var like = e.CreateObject("Like", photo);
                like.GetOrAddRect();
                b.LikeImage = like.AddComponent<UIImage>();
                (b.LikeSpriteOn, b.LikeSpriteOff) = (_Done, _Todo);
                p.ImageButtons.Add(b);
            }
            p.DateButton = e.CreateObject("Date", row).AddComponent<ChoiceButton>();
            p.CountVariable = LIKES;
        }, withTemplate: false);
    }

    [Fact]
    public void Gallery_toggles_likes_and_the_date_button_writes_the_count_and_reports_the_default()
    {
        // The component is never read here, but without it the date button would not write the
        // count.
        _Host.Engine.CreateObject("Game").AddComponent<TintHost>();
        var story = TinyStory();
        var pressed = new List<int>();
        var panel = Gallery(_Host, 3);
        // Hidden before Initialize, so this photo gets no place among the panel's buttons.
        panel.ImageButtons[2].GameObject.SetActive(false);
        panel.Initialize();
        panel.Configure(story, GameTestKit.Choices(true, true), null);
        panel.Show(null);
        panel.ShowButtons(pressed.Add);
        _Host.Step(20);

        // The bio button has 999, the two visible photos 1000 and 1001, and the date button -1, so
        // Buttons[1] is ImageButtons[0].
        Assert.Equal([999, 1000, 1001, -1], panel.Buttons.Select(b => b.Index));
        panel.Buttons[0].Press();
        panel.Buttons[1].Press();
        // Each press flips the like, so three presses leave this photo liked. With one press on
        // the first photo the count becomes 2.
        panel.Buttons[2].Press();
        panel.Buttons[2].Press();
        panel.Buttons[2].Press();
        // Neither the bio button nor a like ends the choice.
        Assert.Empty(pressed);
        Assert.True(panel.ImageButtons[0].Liked);
        Assert.Same(_Done, panel.ImageButtons[0].LikeImage!.Sprite);
        Assert.True(panel.ImageButtons[1].Liked);
        panel.Buttons[3].Press();

        Assert.Equal([-1], pressed);
        Assert.Equal(2, story.GetIntVariable(LIKES));
        // No button has this number, so it is logged as an error and reports nothing.
        panel.ExecuteChoice(1005);
        Assert.Equal(["[SocialMediaGalleryPanel] Invalid button index: 1005"], _Log.Errors);

        // The back key reports choice 0, after the -1 that the date button already added.
        _Host.Input.PressKey(Key.Backspace);
        _Host.Step();
        Assert.Equal([-1, 0], pressed);
    }

    [Fact]
    public void Gallery_without_a_running_game_reports_the_default_but_writes_nothing()
    {
        var story = TinyStory();
        var pressed = new List<int>();
        // No TintHost is created in this test, which is what makes the game count as not running.
        var panel = Gallery(_Host, 1);
        panel.Initialize();
        panel.Configure(story, GameTestKit.Choices(true), null);
        panel.Show(null);
        panel.ShowButtons(pressed.Add);
        _Host.Step(20);
        // Likes the only photo, so a count written by mistake would be 1 and not the 0 expected
        // below.
        panel.Buttons[1].Press();

        panel.Buttons[2].Press();

        Assert.Equal([-1], pressed);
        Assert.Equal(0, story.GetIntVariable(LIKES));
    }

    /// <summary>
    /// A description is followed by a blank line even when the body is empty; without a description
    /// the body stands alone.
    /// </summary>
    [Theory]
    [InlineData("About", "Body", "About\n\nBody")]
    [InlineData("", "Body", "Body")]
    [InlineData("About", "", "About\n\n")]
    [InlineData("", "", "")]
    public void Debug_panel_joins_description_and_body(string description, string body, string expected)
    {
        Assert.Equal(expected, DebugPanel.BodyOf(new NodeData { Description = description, Body = body }));
    }

    [Fact]
    public void Debug_panel_shows_the_current_node_title_and_texts()
    {
        var t = new Quillon.Tests.StoryEngine.TestStory();
        t.Chapter("c1", "n");
        var node = t.Node("c1", "n");
        node.Title = "Rooftop";
        node.Description = "The view";
        node.Body = "Say something";
        var (story, _) = t.Begin();
        var panel = ChoicesTestPanel<DebugPanel>(p =>
        {
            p.TitleText = _Host.Engine.CreateObject("Title", p.GameObject).AddComponent<UIRichText>();
            p.BodyText = _Host.Engine.CreateObject("Body", p.GameObject).AddComponent<UIRichText>();
        });

        // Configure alone fills in the texts from the story's current node; the panel is never
        // shown.
        panel.Configure(story, GameTestKit.Choices(true), null);

        Assert.Equal("Rooftop", panel.TitleText!.Text);
        Assert.Equal("The view\n\nSay something", panel.BodyText!.Text);
    }

    [Fact]
    public void Debug_panel_scrolls_its_body_with_the_mouse_wheel_within_its_ends()
    {
        // A view 200 high over content 1200 high leaves 1000 units to scroll, with horizontal
        // movement off and the ends clamped.
        var panel = ChoicesTestPanel<DebugPanel>(p =>
        {
            var view = _Host.Engine.CreateObject("View", p.GameObject);
            view.GetOrAddRect().SetTopLeft(0, 0, 400, 200);
            var scroll = view.AddComponent<UIScrollRect>();
            scroll.Horizontal = false;
            scroll.MovementType = MovementType.Clamped;
            var content = _Host.Engine.CreateObject("Content", view).GetOrAddRect();
            content.SetTopLeft(0, 0, 400, 1200);
            scroll.Viewport = view.GetOrAddRect();
            scroll.Content = content;
            p.BodyTextScroll = scroll;
        });
        var scroll = panel.BodyTextScroll!;
        panel.Show(null);
        scroll.VerticalNormalizedPosition = 0.5f;

        // Two wheel notches up move the position from 0.5 to 0.7, so one notch is 0.1 of the
        // range.
        _Host.Input.ScrollWheel(new System.Numerics.Vector2(0f, 2f));
        _Host.Step();
        Assert.Equal(0.7f, scroll.VerticalNormalizedPosition, 3);
        // Thirty notches would move it by 3, far past either end, so the position must stop at 1
        // going up and at 0 going down.
        _Host.Input.ScrollWheel(new System.Numerics.Vector2(0f, 30f));
        _Host.Step();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        _Host.Input.ScrollWheel(new System.Numerics.Vector2(0f, -30f));
        _Host.Step();
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
    }

    /// <summary>
    /// The callback sets the panel's fields before Initialize runs. Configure and Show are left to
    /// the test.
    /// </summary>
    private T ChoicesTestPanel<T>(Action<T> configure) where T : ChoicePanel, new()
    {
        var panel = GameTestKit.Panel(_Host, configure);
        panel.Initialize();
        return panel;
    }

    /// <summary>
    /// Starts a story with one chapter, one node and one number variable that begins at 0. The
    /// variable is added before Start, and its id is checked so that a change in TestStory's
    /// numbering fails here and not as a missing like count.
    /// </summary>
    private static Story TinyStory()
    {
        var t = new Quillon.Tests.StoryEngine.TestStory();
        t.Chapter("c1", "n");
        t.Node("c1", "n");
        Assert.Equal(LIKES, t.Variable("Likes", VariableType.Number).Id);
        var story = t.Start();
        return story;
    }
}
