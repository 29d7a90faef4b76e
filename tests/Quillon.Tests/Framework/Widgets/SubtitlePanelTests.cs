/*
 * Checks how a subtitle panel turns options and text into what is drawn. Panel wires a small panel
 * by hand, and the option theories pass one value each to OptionsChanged and read the colour or
 * size limit back from the widgets. The last test takes the panel from SubtitlePanel.Build and
 * steps a frame, because it reads what the renderer recorded. Every test owns its host, so no
 * state passes between cases.
 */
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using Quillon.Game;
using Quillon.Platform.Headless;
using Quillon.Subtitles;
namespace Quillon.Tests.Framework.Widgets;

public class SubtitlePanelTests
{
    private static SubtitlePanel Panel(HeadlessHost host)
    {
        var o = host.Engine.CreateObject("panel");
        var panel = o.AddComponent<SubtitlePanel>();
        // The box and the text are siblings, so deactivating the box leaves the text object's own
        // state alone.
        var box = host.Engine.CreateObject("box", o);
        panel.BackgroundImage = box.AddComponent<UIImage>();
        panel.Text = host.Engine.CreateObject("text", o).AddComponent<UIRichText>();
        panel.Text.AutoSize = true;
        return panel;
    }

    /// <summary>
    /// The values 7 and -1 have no size of their own and give 28, the same as 1.
    /// </summary>
    [Theory]
    [InlineData(0, 20f)]
    [InlineData(1, 28f)]
    [InlineData(2, 36f)]
    [InlineData(7, 28f)]
    [InlineData(-1, 28f)]
    public void The_size_option_sets_the_maximum_automatic_size(int size, float expected)
    {
        using var host = new HeadlessHost();
        var panel = Panel(host);
        panel.OptionsChanged(new OptionsData { SubtitleSize = (SubtitleTextSize)size });
        Assert.Equal(expected, panel.Text!.FontSizeMax);
    }

    /// <summary>
    /// Value 5 falls back to opaque black, the result for 2; value 0 differs from it only in alpha.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0f, 0f, 0f)]
    [InlineData(1, 1f, 1f, 1f, 1f)]
    [InlineData(2, 0f, 0f, 0f, 1f)]
    [InlineData(5, 0f, 0f, 0f, 1f)]
    public void The_background_option_colours_the_box(int background, float r, float g, float b, float a)
    {
        using var host = new HeadlessHost();
        var panel = Panel(host);
        panel.OptionsChanged(new OptionsData { SubtitleBackground = (SubtitleBackground)background });
        Assert.Equal(new Color(r, g, b, a), panel.BackgroundImage!.Color);
    }

    /// <summary>
    /// Value 9 falls back to white like 0. The fractions in row 2 are 235/255 and 4/255, and alpha
    /// stays 1 throughout.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 1f, 1f)]
    [InlineData(1, 0f, 0f, 0f)]
    [InlineData(2, 1f, 0.92156863f, 0.015686275f)]
    [InlineData(3, 0f, 1f, 0f)]
    [InlineData(4, 0f, 0f, 1f)]
    [InlineData(9, 1f, 1f, 1f)]
    public void The_text_colour_option_colours_the_text(int foreground, float r, float g, float b)
    {
        using var host = new HeadlessHost();
        var panel = Panel(host);
        panel.OptionsChanged(new OptionsData { SubtitleForeground = (SubtitleForeground)foreground });
        Assert.Equal(new Color(r, g, b, 1f), panel.Text!.Color);
    }

    [Fact]
    public void The_box_shows_only_while_there_is_text_even_when_it_is_transparent()
    {
        using var host = new HeadlessHost();
        var panel = Panel(host);
        panel.OptionsChanged(new OptionsData { SubtitleBackground = SubtitleBackground.None });
        panel.UpdateText("Hello there");
        Assert.True(panel.BackgroundImage!.GameObject.ActiveSelf);
        Assert.Equal(0f, panel.BackgroundImage.Color.A);
        panel.UpdateText("");
        Assert.False(panel.BackgroundImage.GameObject.ActiveSelf);
        Assert.Equal("", panel.Text!.Text);
        // The box is already hidden here, so this shows that null is accepted and keeps it hidden.
        panel.UpdateText(null);
        Assert.False(panel.BackgroundImage.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_standard_panel_draws_its_largest_size_at_least_46_units_tall_on_a_box()
    {
        using var host = new HeadlessHost();
        var panel = SubtitlePanel.Build(host.Engine, null);
        panel.OptionsChanged(new OptionsData { SubtitleSize = SubtitleTextSize.Large, SubtitleBackground = SubtitleBackground.Black });
        panel.UpdateText("A short line");
        host.Step();
        Assert.True(panel.Text!.RenderedFontSize >= 46f, "large subtitles drawn at " + panel.Text.RenderedFontSize);
        var drawn = Assert.Single(host.Renderer.LastFrameTexts, t => t.Text == "A short line");
        // Tests the text's drawing position only, not its whole extent.
        Assert.Contains(host.Renderer.LastFrameRects, r => r.Color == Color.Black && r.Rect.Contains(drawn.Position));
    }
}
