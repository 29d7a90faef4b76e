/*
 * Builds the whole set of choice panels and the story overlays on a headless engine and checks
 * that they follow the content's GameData: object names, gallery pictures, text ids and flag
 * lists. BuildAll creates the panels in the order of GamePanels.NAMES, and the tests depend on
 * that order, with the default panel at 0, the debug panel at 1 and the panels a story can name
 * after them. The constructor registers the templates and texts before any panel is built. Errors
 * and warnings are read from the captured log.
 */
using Quillon.Authoring.Content;
using Quillon.Content;
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using Quillon.Game;
using Quillon.Localization;
using Quillon.Platform.Headless;
namespace Quillon.Tests.Game.Choices;

public sealed class GamePanelTests : IDisposable
{
    private readonly LogCapture _Log = Log.Capture();
    private readonly HeadlessHost _Host;

    public GamePanelTests()
    {
        _Host = new HeadlessHost(logger: _Log.Logger);
        Quillon.UI.InputSystem.RegisterTemplate(_Host.Engine.Templates);
        Quillon.UI.SpriteManager.RegisterTemplate(_Host.Engine.Templates, null);
        GameTestKit.Localization(_Host.Engine, [CodeTextIds.DATE_PLANNER_HEADING, "App_Heading_Photo", "App_Heading_Bio", "App_Heading_Prompt", "Gallery_Bio", "Gallery_Date", "Gallery_Back"]);
        GameSceneUi.RegisterTemplates(_Host.Engine);
    }

    public void Dispose()
    {
        _Host.Dispose();
        _Log.Dispose();
    }

    /// <summary>
    /// The flag lists differ in content, so a list wired to the wrong overlay field shows up. Only
    /// one text id is given, which leaves the others to their defaults.
    /// </summary>
    private static GameData Data(int pictures) => new()
    {
        Characters = [],
        Date2LenkaVariables = ["a"],
        Date2HarlanVariables = ["b", "c"],
        Date3LenkaVariables = [],
        Date3HarlanVariables = ["d"],
        TextIds = new Dictionary<string, string> { ["WinnerHarlanLocId"] = "Winner_H" },
        GalleryCountVariable = "likes-id",
        GalleryPictures = Enumerable.Range(1, pictures).Select(i => $"Pictures/Gallery_{i}.png").ToList(),
    };

    /// <summary>
    /// The data may be null, in which case the panels are built without any content.
    /// </summary>
    private List<ChoicePanel> BuildAll(GameData? data)
    {
        var parent = _Host.Engine.CreateObject("Panels");
        parent.GetOrAddRect().Stretch();
        return GamePanels.NAMES.Select(n => GamePanels.ByName(_Host.Engine, parent, n, null, data, _Host.Engine.Platform.Paths.ReadOnlyDataPath)).ToList();
    }

    [Fact]
    public void Every_panel_named_by_the_content_is_built_under_that_name()
    {
        // Four pictures are fewer than the gallery's six places, so both filled and hidden places
        // occur.
        var panels = BuildAll(Data(4));

        // A node picks its panel by its "UI" parameter (the names a .story source may give), which names the object.
        Assert.Equal(StoryVocabulary.Panels.Order(), panels.Skip(2).Select(p => p.GameObject.Name).Order());
        Assert.Equal("DefaultPanel", panels[0].GameObject.Name);
        Assert.IsType<DefaultChoicePanel>(panels[0]);
        Assert.IsType<DebugPanel>(panels[1]);
        // The default panel alone is expected to work without input; the debug panel's value is
        // not checked.
        Assert.False(panels[0].RequiresInput);
        Assert.All(panels.Skip(2), p => Assert.True(p.RequiresInput));
        var gallery = Assert.IsType<SocialMediaGalleryPanel>(panels.Single(p => p.GameObject.Name == "SocialMediaGallery"));
        // Six photo places; those past the content's pictures stay hidden.
        Assert.Equal([true, true, true, true, false, false], gallery.ImageButtons.Select(b => b.GameObject.ActiveSelf));
        Assert.Equal("likes-id", gallery.CountVariable);
        Assert.Throws<ArgumentException>(() => GamePanels.ByName(_Host.Engine, panels[0].GameObject, "Nope", null, null, ""));
    }

    [Fact]
    public void Every_panel_initialises_shows_its_buttons_and_hides_cleanly()
    {
        var all = BuildAll(null);
        // One set serves every panel. The heading has to be there, because a dating app panel logs
        // an error without it and the log must be empty at the end.
        var parameters = GameTestKit.Params(("HeadingText", 0, "App_Heading_Bio"), ("Progress", 1, null), ("SetupProgress", 1, null));

        foreach (var panel in all)
        {
            panel.Initialize();
            // Initialize leaves the panel hidden until Show.
            Assert.False(panel.GameObject.ActiveSelf);
            panel.Configure(null, [new(0, "Back", "", true), new(1, "Go on", "", true)], parameters);
            panel.UpdateSubtitleSettings(new OptionsData { Subtitles = true });
            panel.UpdateSubtitleText("A line");
            panel.Show(null);
            panel.ShowButtons(_ => { });
            // Gives the buttons time to fade in, since their group must have reached full alpha.
            _Host.RunFor(0.5);
            Assert.NotEmpty(panel.Buttons);
            Assert.Equal(1f, panel.ButtonGroup!.Alpha);
            Assert.True(panel.SubtitlePanel!.GameObject.ActiveSelf);
            panel.Hide();
            Assert.False(panel.GameObject.ActiveSelf);
        }
        // The log is shared by the whole loop, so an error from any panel fails here.
        Assert.Empty(_Log.Errors);
    }

    [Theory]
    [InlineData("Pictures/Gallery_1.png", true)]
    [InlineData("../outside.png", false)]
    [InlineData("/etc/passwd", false)]
    public void Gallery_pictures_must_lie_inside_the_content_folder(string relative, bool kept)
    {
        // The test does not create this folder. "../outside.png" would land beside it in the temp
        // folder, and "/etc/passwd" is already rooted.
        var root = Path.Combine(Path.GetTempPath(), "quillon-content");

        var path = GamePanels.InsideContent(root, relative);

        Assert.Equal(kept, path != null);
        // A refused path gives null and exactly one warning; an accepted one gives no warning.
        Assert.Equal(kept ? 0 : 1, _Log.Warnings.Count());
    }

    [Fact]
    public void The_overlays_take_the_text_ids_and_flag_lists_of_the_content()
    {
        var layout = _Host.Engine.CreateObject("Layout");
        layout.GetOrAddRect().Stretch();
        var overlays = GameOverlayObjects.Build(_Host.Engine, layout, Data(0));

        Assert.Equal("Winner_H", overlays.WinnerHarlanLocId);
        // Data has no entry for this id, so the overlay's own default must remain.
        Assert.Equal("Winner_Odette", overlays.WinnerOdetteLocId);
        Assert.Equal(["b", "c"], overlays.Date2HarlanVariables);
        Assert.Equal(["d"], overlays.Date3HarlanVariables);
        // Every overlay panel and text the story's events drive exists.
        foreach (var field in typeof(StoryOverlays).GetFields().Where(f => !f.IsStatic && (f.FieldType == typeof(GameObject) || typeof(UIRichText).IsAssignableFrom(f.FieldType))))
        {
            // GetFields returns public fields only, so a new public panel or text field is checked
            // without changing this test, while a private one is not.
            Assert.True(field.GetValue(overlays) != null, field.Name + " is not set");
        }
    }
}
