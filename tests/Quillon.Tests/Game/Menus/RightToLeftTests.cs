/*
 * Checks that menus are mirrored for a right-to-left language by comparing positions on screen and
 * the direction of the arrow marks. The rig is created with Arabic available, and setting
 * CurrentLanguage to "ar" triggers the mirroring. The options test switches while the screen is
 * open and then back to English, where each rectangle must return to its first value. The
 * statistics test sets the language before it opens the screen.
 */
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Game;
using Quillon.Localization;
using Quillon.UI;
namespace Quillon.Tests.Game.Menus;

public sealed class RightToLeftTests
{
    private static float CenterX(GameObject o) => o.GetOrAddRect().WorldCenter.X;

    private static GameObject Child(GameObject o, string name) => o.Children.First(c => c.Name == name);

    /// <summary>
    /// Turns the direction of the button's first arrow mark into a character, so that a failed
    /// comparison is easy to read. The button must contain at least one mark.
    /// </summary>
    private static string GlyphOf(UIButton arrow) => arrow.GameObject.GetComponentsInChildren<ArrowMark>()[0].PointsRight ? ">" : "<";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void In_Arabic_option_rows_are_mirrored_whole_with_the_arrows_pointing_outwards_and_back_in_English(bool mobile)
    {
        using var rig = new MenusRig(mobile: mobile, arabic: true);
        var panel = rig.ShowMenu("Options");
        var rows = panel.ControlList.Where(c => c.GameObject.ActiveInHierarchy).ToList();
        // ToList takes the rectangles now. Without it the query would run later and read the
        // positions after the language change.
        var before = rows.SelectMany(r => r.GameObject.GetComponentsInChildren<RectTransform>()).Select(t => t.WorldRect).ToList();

        LocalizationSystem.Instance!.CurrentLanguage = "ar";
        // The layout takes up the new language during a step, so positions are read after it.
        rig.Host.Step();

        foreach (var row in rows)
        {
            var label = Child(row.GameObject, "Name");
            // Picks the part beside the name by its width: children of 900 or more are passed over
            // because they are not the control itself.
            var control = row.GameObject.Children.FirstOrDefault(c => c.Name != "Name" && c.GetComponent<RectTransform>() is { } r && r.WorldRect.Width < 900);
            if (control == null)
            {
                // A row that is a button has its name alone.
                continue;
            }
            Assert.True(CenterX(label) > CenterX(control), $"{row.Name}: the name is not right of its control");
        }
        if (!mobile)
        {
            var toggle = (ToggleControl)panel.ControlList.First(c => c.Name == "SubtitleSize");
            // Orders the two buttons by where they are on screen, since mirroring may put either
            // one on the left. The arrows must point outwards whichever property holds them.
            var (left, right) = CenterX(toggle.LeftButton!.GameObject) < CenterX(toggle.RightButton!.GameObject)
                ? (toggle.LeftButton, toggle.RightButton)
                : (toggle.RightButton, toggle.LeftButton);
            Assert.Equal(("<", ">"), (GlyphOf(left), GlyphOf(right)));
            // Left steps the way the left arrow does.
            rig.Events.SetSelected(toggle.GameObject);
            toggle.Index = 0;
            var index = toggle.Index;
            rig.Press(Key.Left);
            var afterLeft = toggle.Index;
            left.Press();
            // The key and the button on the left must step by the same amount in the same
            // direction. If the key goes from 0 to 1, the press must go from 1 to 2. The check
            // below rules out the case where neither moves.
            Assert.Equal(afterLeft - index, toggle.Index - afterLeft);
            Assert.NotEqual(index, afterLeft);
        }

        LocalizationSystem.Instance.CurrentLanguage = "en";
        rig.Host.Step();
        var after = rows.SelectMany(r => r.GameObject.GetComponentsInChildren<RectTransform>()).Select(t => t.WorldRect).ToList();
        // Exact equality: mirroring there and back may leave no shift behind.
        Assert.Equal(before, after);
    }

    [Fact]
    public void In_Arabic_the_statistics_pages_move_right_and_their_arrows_point_outwards()
    {
        using var rig = new MenusRig(arabic: true);
        LocalizationSystem.Instance!.CurrentLanguage = "ar";
        var panel = (StatsPanel)rig.ShowMenu("StatsScreen");
        var root = panel.GameObject;
        var prev = Child(root, "Prev");
        var next = Child(root, "Next");
        Assert.True(CenterX(Child(root, "Pages")) > CenterX(Child(root, "Card")));
        var (left, right) = CenterX(prev) < CenterX(next) ? (prev, next) : (next, prev);
        Assert.Equal(("<", ">"), (GlyphOf(left.GetComponent<UIButton>()!), GlyphOf(right.GetComponent<UIButton>()!)));
        // The bars fill from the right edge too, following the reading direction.
        Assert.Equal(FillOrigin.Right, panel.Attribute1Fill!.FillOrigin);
    }
}
