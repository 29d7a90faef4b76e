/*
 * Checks that choice panels and story overlays are built correctly from content data on a headless
 * engine. xUnit creates a new instance for each test, so the constructor gives each one a fresh
 * host with the input, sprite and localization templates registered before any panel is made. The
 * panel tests call ChoicePanelTemplates.Register and then Instantiate, once with the content from
 * Data and once with null; the overlay test instantiates straight from Data. Log output goes to
 * _Log, which the null-content test reads to prove that nothing reported an error.
 */
using Quillon.Content;
using Quillon.Game;
using Quillon.Platform;
using Quillon.Skein;

namespace Quillon.Tests.Game.Choices;

public sealed class PanelTemplateTests : IDisposable
{
    private readonly LogCapture _Log = Log.Capture();
    private readonly HeadlessHost _Host;

    public PanelTemplateTests()
    {
        _Host = new HeadlessHost(logger: _Log.Logger);
        Quillon.UI.InputSystem.RegisterTemplate(_Host.Engine.Templates);
        Quillon.UI.SpriteManager.RegisterTemplate(_Host.Engine.Templates, null);
        GameTestKit.Localization(_Host.Engine, [.. ChoicePanelTemplates.SETUP_STEPS, "Gallery_Bio", "Gallery_Date", "Gallery_Back"]);
    }

    public void Dispose()
    {
        // The host holds the capture's logger, so it goes first, while the logger still exists.
        _Host.Dispose();
        _Log.Dispose();
    }

    /// <summary>
    /// Builds new content on each call with equal values, so two calls can be compared. The
    /// argument sets only the gallery size: 4 gives Gallery_1.png to Gallery_4.png, 0 gives an
    /// empty list. TextIds holds the Harlan id alone, which leaves the Odette id to its default.
    /// </summary>
    private static GameData Data(int pictures) => new()
    {
        Characters = [],
        Date2LenkaVariables = ["a"],
        Date2HarlanVariables = ["b", "c"],
        Date3LenkaVariables = [],
        Date3HarlanVariables = ["d"],
        Panels = new Dictionary<string, string>
        {
            ["Selection"] = "SelectionPanel",
            ["DateSelection"] = "DateSelectionPanel",
            ["DatingApp"] = "DatingAppPanel",
            ["DatingAppList"] = "DatingAppListPanel",
            ["SocialMedia"] = "SocialMediaPanel",
            ["SocialMediaGallery"] = "SocialMediaGalleryPanel",
        },
        TextIds = new Dictionary<string, string> { ["WinnerHarlanLocId"] = "Winner_H" },
        GalleryCountVariable = "likes-id",
        GalleryPictures = Enumerable.Range(1, pictures).Select(i => $"Pictures/Gallery_{i}.png").ToList(),
    };

    [Fact]
    public void Every_panel_named_by_the_content_has_a_template_of_that_name()
    {
        ChoicePanelTemplates.Register(_Host.Engine, Data(4));
        var panels = ChoicePanelTemplates.Instantiate(_Host.Engine, null);

        // Both sides are sorted because order does not matter here; a missing, extra or duplicated
        // panel still fails the comparison.
        Assert.Equal(Data(4).Panels.Values.Order(), panels.OtherPanels.Select(p => p.GameObject.Name).Order());
        Assert.Equal("DefaultPanel", panels.DefaultPanel.GameObject.Name);
        Assert.IsType<DefaultChoicePanel>(panels.DefaultPanel);
        Assert.IsType<DebugPanel>(panels.DebugPanel);
        Assert.False(panels.DefaultPanel.RequiresInput);
        Assert.All(panels.OtherPanels, p => Assert.True(p.RequiresInput));
        var gallery = Assert.IsType<SocialMediaGalleryPanel>(panels.OtherPanels.Single(p => p.GameObject.Name == "SocialMediaGalleryPanel"));
        Assert.Equal(4, gallery.ImageButtons.Count);
        Assert.Equal("likes-id", gallery.CountVariable);
    }

    [Fact]
    public void Every_panel_initialises_shows_its_buttons_and_hides_cleanly()
    {
        // With null content the templates use their own defaults, which is why the gallery ends up
        // with 6 image buttons below and not the 4 of the test above.
        ChoicePanelTemplates.Register(_Host.Engine, null);
        var panels = ChoicePanelTemplates.Instantiate(_Host.Engine, null);
        var all = new List<ChoicePanel> { panels.DefaultPanel, panels.DebugPanel };
        all.AddRange(panels.OtherPanels);
        var parameters = GameTestKit.Params(("HeadingText", 0, "App_Heading_Bio"), ("Progress", 1, null), ("SetupProgress", 1, null));

        foreach (var panel in all)
        {
            panel.Initialize();
            // Initialize has to leave the panel inactive; only Show may bring it up.
            Assert.False(panel.GameObject.ActiveSelf);
            panel.Configure(null, [new(0, "Back", "", true), new(1, "Go on", "", true)], parameters);
            panel.UpdateSubtitleSettings(new OptionsData { Subtitles = true });
            panel.UpdateSubtitleText("A line");
            panel.Show(null);
            panel.ShowButtons(_ => { });
            // Half a second of engine time passes before the button group is expected at full
            // alpha.
            _Host.RunFor(0.5);
            Assert.NotEmpty(panel.Buttons);
            Assert.Equal(1f, panel.ButtonGroup!.Alpha);
            Assert.True(panel.SubtitlePanel!.GameObject.ActiveSelf);
            panel.Hide();
            Assert.False(panel.GameObject.ActiveSelf);
        }
        // Checked after the loop, so an error logged by any of the panels fails the test.
        Assert.Empty(_Log.Errors);
        Assert.Equal(6, ((SocialMediaGalleryPanel)panels.OtherPanels.Single(p => p is SocialMediaGalleryPanel)).ImageButtons.Count);
    }

    [Fact]
    public void The_overlays_take_the_text_ids_and_flag_lists_of_the_content()
    {
        var overlays = StoryOverlayTemplates.Instantiate(_Host.Engine, null, Data(0));

        Assert.Equal("Winner_H", overlays.WinnerHarlanLocId);
        // The content gives no Odette id, so this value can only be the default, while the Harlan
        // id above comes from TextIds.
        Assert.Equal("Winner_Odette", overlays.WinnerOdetteLocId);
        Assert.Equal(["b", "c"], overlays.Date2HarlanVariables);
        Assert.Equal(["d"], overlays.Date3HarlanVariables);
        Assert.NotNull(overlays.ScorePanel);
        Assert.NotNull(overlays.WinnerPanel);
        Assert.NotNull(overlays.PhoneCallHarlan!.GetComponent<UIAnimator>());
    }
}
