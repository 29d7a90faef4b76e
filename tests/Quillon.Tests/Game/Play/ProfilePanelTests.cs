using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Game;
using Quillon.Platform.Headless;
namespace Quillon.Tests.Game.Play;

public sealed class ProfilePanelTests : IDisposable
{
    private readonly LogCapture _Log = Log.Capture();
    private readonly HeadlessHost _Host;

    public ProfilePanelTests()
    {
        _Host = new HeadlessHost(logger: _Log.Logger);
        GameTestKit.Localization(_Host.Engine, "App_Heading_Bio", "App_Heading_Photo", "App_Heading_Prompt");
        GameSceneUi.RegisterTemplates(_Host.Engine);
    }

    public void Dispose()
    {
        _Host.Dispose();
        _Log.Dispose();
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void The_set_up_checklist_ticks_each_step_done(int progress, int ticked)
    {
        var root = _Host.Engine.CreateObject("Panels");
        foreach (DatingAppPanel panel in new DatingAppPanel[] { GamePanels.DatingApp(_Host.Engine, root), GamePanels.DatingAppList(_Host.Engine, root) })
        {
            panel.Configure(null, GameTestKit.Choices(true), GameTestKit.Params(("HeadingText", 0, "App_Heading_Bio"), ("SetupProgress", progress, null)));
            var ticks = panel.InstructionIcons.Select(i => i.Sprite).ToList();
            Assert.NotNull(panel.CompletedSprite);
            Assert.NotSame(panel.CompletedSprite, panel.NotCompletedSprite);
            Assert.Equal(ticked, ticks.Count(s => ReferenceEquals(s, panel.CompletedSprite)));
            Assert.Equal(3 - ticked, ticks.Count(s => ReferenceEquals(s, panel.NotCompletedSprite)));
            Assert.All(panel.InstructionIcons.Take(ticked), i => Assert.Equal(panel.CompletedColor, i.Color));
        }
    }

    [Fact]
    public void The_list_back_button_sits_inside_the_card_clear_of_the_heading()
    {
        var panel = GamePanels.DatingAppList(_Host.Engine, _Host.Engine.CreateObject("Panels"));
        var card = panel.HeadingText!.GameObject.Parent!.GetOrAddRect();
        var back = panel.BackButton!.GameObject.GetOrAddRect();
        var heading = panel.HeadingText.GameObject.GetOrAddRect();
        var (b, c) = (back.WorldRect, card.WorldRect);
        Assert.True(b.X >= c.X && b.Y >= c.Y && b.XMax <= c.XMax && b.YMax <= c.YMax, $"{back.WorldRect} outside {card.WorldRect}");
        Assert.False(heading.WorldRect.Overlaps(back.WorldRect), $"{back.WorldRect} over {heading.WorldRect}");
    }
}
