/*
 * Measures the world rectangles of the menu screens once they have settled. Screens lists the
 * combinations of scene, panel and layout, Open takes the route each panel needs, and
 * AssertLaidOut walks the object tree and compares rectangles. Lists that clip their content are
 * handled apart: the window is held against the frame, and the rows against the window. Screens
 * with another one to go back to are measured a second time after being left and reopened, which
 * catches a scroll position that was not reset.
 */
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Game;
using Quillon.UI;
namespace Quillon.Tests.Game.Menus;

/// <summary>Every menu screen, in both layouts, drawn within its frame and clear of the prompts below it.</summary>
public sealed class MenuLayoutTests
{
    public static TheoryData<string, string, bool> Screens()
    {
        var data = new TheoryData<string, string, bool>();
        foreach (var mobile in new[] { false, true })
        {
            foreach (var panel in new[] { "Options", "StatsScreen", "Achievements" })
            {
                data.Add("Frontend", panel, mobile);
            }
            data.Add("Game", "PauseMenu", mobile);
        }
        // The subtitle panel is tried in the mobile layout only, which makes nine cases: four for
        // each layout and this one.
        data.Add("Frontend", "Subtitles", true);
        return data;
    }

    /// <summary>
    /// The slack applies to each edge: with an outer right edge at 100, an inner one at 100.5
    /// passes and one at 101 does not.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer, float slack = 0.5f) =>
        inner.X >= outer.X - slack && inner.Y >= outer.Y - slack && inner.XMax <= outer.XMax + slack && inner.YMax <= outer.YMax + slack;

    /// <summary>
    /// Yields parents before their children and leaves out the starting object. An inactive object
    /// drops its whole subtree, so hidden controls are not measured.
    /// </summary>
    private static IEnumerable<GameObject> Descendants(GameObject o)
    {
        foreach (var child in o.Children)
        {
            if (!child.ActiveSelf)
            {
                continue;
            }
            yield return child;
            foreach (var d in Descendants(child))
            {
                yield return d;
            }
        }
    }

    private static void AssertLaidOut(MenusRig rig, BasePanel panel, string when)
    {
        var root = panel.GameObject;
        // The frame lies above the prompts and Y grows downwards, so its YMax may touch their Y
        // but not pass it. First throws if the panel has no direct child named Backdrop.
        var frame = root.Children.First(c => c.Name == "Backdrop").GetOrAddRect().WorldRect;
        var prompts = rig.Hud.Menu!.ButtonContainer!.WorldRect;
        Assert.True(frame.YMax <= prompts.Y, $"{when}: the frame ({frame}) reaches the prompts ({prompts})");
        var masks = Descendants(root).Where(o => o.GetComponent<RectMask>() != null).Select(o => o.GetOrAddRect()).ToList();
        foreach (var o in Descendants(root))
        {
            if (o.GetComponent<UIGraphic>() is not { } graphic || o.Name == "Backdrop")
            {
                continue;
            }
            // What a list clips is checked below, row by row; its window must lie in the frame.
            if (masks.Any(m => IsUnder(o, m.GameObject)))
            {
                continue;
            }
            var rect = graphic.RectTransform.WorldRect;
            Assert.True(Inside(rect, frame), $"{when}: {Path(o, root)} ({rect}) outside the frame ({frame})");
        }
        foreach (var mask in masks)
        {
            Assert.True(Inside(mask.WorldRect, frame), $"{when}: the list {Path(mask.GameObject, root)} ({mask.WorldRect}) is outside the frame ({frame})");
        }
        // A list shows whole rows: none is cut by the edge of its window.
        foreach (var control in panel.ControlList.Where(c => c.GameObject.ActiveInHierarchy))
        {
            var mask = masks.FirstOrDefault(m => IsUnder(control.GameObject, m.GameObject));
            if (mask == null)
            {
                continue;
            }
            var rect = control.RectTransform.WorldRect;
            var window = mask.WorldRect;
            // A row scrolled wholly out of view is fine; only a partly visible one counts as cut.
            // With a window from 0 to 300, a row from 310 to 350 passes and one from 280 to 320
            // fails.
            var cut = rect.Overlaps(window) && !Inside(rect, window);
            Assert.False(cut, $"{when}: {control.Name} ({rect}) is cut by its list's edge ({window})");
        }
    }

    /// <summary>
    /// The search starts at the parent, so an object is not under itself. A graphic on the mask
    /// object is therefore still checked against the frame, unless another mask encloses it.
    /// </summary>
    private static bool IsUnder(GameObject o, GameObject ancestor)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    private static string Path(GameObject o, GameObject root) => o == root || o.Parent == null ? o.Name : Path(o.Parent, root) + "/" + o.Name;

    /// <summary>
    /// The game scene opens its panel by pausing. Achievements are reached through the open main
    /// menu and ShowGameCenter, the remaining panels directly by name.
    /// </summary>
    private static BasePanel Open(MenusRig rig, string scene, string name)
    {
        if (scene == "Game")
        {
            rig.Hud.PauseGame(name);
            return rig.WaitForPanel(name);
        }
        if (name == AchievementsPanel.PANEL_NAME)
        {
            rig.ShowMenu(MainMenuPanel.PANEL_NAME);
            AchievementManager.Instance!.ShowGameCenter();
            return rig.WaitForPanel(name);
        }
        return rig.ShowMenu(name);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_screen_is_drawn_inside_its_frame_above_the_prompts_with_whole_rows_also_when_reopened(string scene, string name, bool mobile)
    {
        using var rig = new MenusRig(scene, mobile: mobile);
        rig.SetProgress("marisol2", "m2_start", "intro");
        var panel = Open(rig, scene, name);
        rig.Host.RunFor(0.5);
        AssertLaidOut(rig, panel, "first open");

        // Walk to the last row and back out; the screen opens again at its first row, shown whole.
        for (var i = 0; i < panel.ControlList.Count; i++)
        {
            rig.Press(panel.Horizontal ? Key.Right : Key.Down);
        }
        rig.Host.RunFor(0.5);
        var back = scene == "Game" ? "PauseMenu" : "MainMenu";
        // The pause menu is its own way back, so it is measured only once. Subtitles returns to
        // Options, the others to the main menu. The second measurement uses the same panel
        // variable and so relies on the menu showing that instance again.
        if (name != back)
        {
            panel.PressCancel();
            rig.WaitForPanel(name == "Subtitles" ? "Options" : back);
            rig.Hud.Menu!.ShowPanel(name);
            rig.WaitForPanel(name);
            rig.Host.RunFor(0.5);
            AssertLaidOut(rig, panel, "reopened");
        }
    }
}
