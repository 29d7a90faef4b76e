/*
 * Creates the statistics screen's objects and hands them to a StatsPanel, which later fills them.
 * Build makes the root and the panel and copies in the characters, BuildPages makes the left
 * column and its arrows, and BuildDetails makes the card on the right. The characters must be in
 * the panel before BuildPages runs, as it takes the number and order of pages from them. Texts and
 * bars that depend on the character start out empty here and get their content from
 * StatsPanel.SelectCharacter.
 */
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using Quillon.Localization;
using Quillon.Skein;
using Quillon.UI;
namespace Quillon.Game;

/// <summary>
/// The statistics screen built in code: a column of character pages on the left (one portrait
/// card per character, a vertical snapping scroll view showing one page at a time, arrows below),
/// and on the right the selected character's name, scenes seen, dates, four meters and five
/// achievements.
/// </summary>
public static class StatsScreen
{
    /// <summary>
    /// The page column spans 110 to 590 and the details 680 to 1810, which leaves a gap of 90
    /// between them and 30 before the backdrop's right edge at 1840.
    /// </summary>
    public const float PAGE_X = 110f;
    public const float PAGE_Y = 160f;
    public const float PAGE_WIDTH = 480f;
    public const float PAGE_HEIGHT = 620f;
    public const float DETAIL_X = 680f;
    public const float DETAIL_WIDTH = 1130f;
    /// <summary>
    /// Bars start at 380 inside the card, so they end at 940. The value text goes from 960 to 1120,
    /// just inside DETAIL_WIDTH; a wider meter needs a wider card.
    /// </summary>
    public const float METER_WIDTH = 560f;

    private static readonly Color _Track = new(1f, 1f, 1f, 0.14f);

    public static StatsPanel Build(HUDMenuContext context, MenuGameData data, Document? story)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(data);
        var engine = context.Engine;
        var root = MenuLayout.PanelRoot(context, StatsPanel.PANEL_NAME);
        // The height is reduced by the top offset of 40 so that the lower edge falls exactly on
        // FRAME_BOTTOM.
        WidgetBuilder.Box(engine, "Backdrop", root, 80, 40, 1760, MenuLayout.FRAME_BOTTOM - 40, MenuLayout.PANEL_BACKGROUND);
        var title = MenuLayout.Text(engine, root, "Title", PAGE_X, 56, 900, 90, MenuLayout.HEADING_SIZE, "Stats_Title");
        title.FontStyle = FontStyle.Bold;

        var panel = root.AddComponent<StatsPanel>();
        panel.Document = story;
        // Copied into the panel's own list, so later changes to the list in data do not reach the
        // panel.
        panel.Characters.AddRange(data.Characters);
        // The panel's moves are Left and Right, although the pages themselves are stacked
        // vertically.
        panel.Horizontal = true;
        panel.AutoScroll = false;
        panel.FadeInDuration = 0.2f;
        panel.FadeOutDuration = 0.15f;
        panel.ShowCancelButton = true;
        panel.CancelButtonLocalizationId = "Prompt_Back";
        panel.CompletedColor = MenuLayout.ACCENT;
        // The same colour as the empty part of the bars, so a date not yet reached looks like an
        // unfilled track.
        panel.NotCompletedColor = _Track;
        panel.AchievementCompletedColor = MenuLayout.TEXT;
        panel.AchievementNotCompletedColor = new Color(1f, 1f, 1f, 0.38f);

        BuildPages(engine, root, panel);
        BuildDetails(engine, root, panel);
        return panel;
    }

    private static void BuildPages(Engine engine, GameObject root, StatsPanel panel)
    {
        // One object is mask, scroll view and swipe area together: the mask cuts off the
        // neighbouring pages, vertical drags scroll, and sideways swipes go to SwipeArea.
        var viewportObject = WidgetBuilder.Node(engine, "Pages", root, PAGE_X, PAGE_Y, PAGE_WIDTH, PAGE_HEIGHT);
        viewportObject.AddComponent<RectMask>();
        var scroll = viewportObject.AddComponent<SnappingScrollRect>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.MovementType = MovementType.Clamped;
        scroll.Inertia = false;
        // As tall as all pages together, so 4 characters give 2480. With no characters it still
        // has the height of one page, so it is never smaller than the viewport.
        var content = WidgetBuilder.Node(engine, "Content", viewportObject, 0, 0, PAGE_WIDTH, PAGE_HEIGHT * Math.Max(1, panel.Characters.Count));
        scroll.Viewport = viewportObject.GetOrAddRect();
        scroll.Content = content.GetOrAddRect();
        panel.ScrollRect = scroll;
        panel.Swipes = viewportObject.AddComponent<SwipeArea>();
        for (var i = 0; i < panel.Characters.Count; i++)
        {
            var character = panel.Characters[i];
            // Page i starts at i * 620, so page 2 is at 1240, and each page is as high as the
            // viewport. Add nothing but pages to content: StatsPanel takes a child's position
            // there as the character's index.
            var page = WidgetBuilder.Node(engine, "Page " + i, content, 0, i * PAGE_HEIGHT, PAGE_WIDTH, PAGE_HEIGHT);
            var plate = page.AddComponent<UIImage>();
            plate.Color = Color.White;
            var button = page.AddComponent<StatsNavButton>();
            button.TargetGraphic = plate;
            button.Colors = MenuLayout.BUTTON_COLORS;
            var portrait = WidgetBuilder.Box(engine, "Portrait", page, 40, 40, PAGE_WIDTH - 80, PAGE_WIDTH - 80, Color.White);
            portrait.Sprite = character.Sprite;
            portrait.PreserveAspect = true;
            // Lets the pointer through to the plate behind, which is the button's target graphic.
            portrait.RaycastTarget = false;
            // Placed at 460, which is 20 below the portrait's lower edge at 440.
            MenuLayout.Text(engine, page, "Name", 20, PAGE_WIDTH - 20, PAGE_WIDTH - 40, 100, MenuLayout.HEADING_SIZE - 8, character.Name, HorizontalAlignment.Center);
            // Added in character order, because StatsPanel.Initialize turns the position in this
            // list into the character shown.
            panel.ControlList.Add(button);
        }
        Arrow(engine, root, "Prev", "<", PAGE_X, panel.PressPrevButton);
        // Starts at 450 and ends at 590, flush with the right edge of the page column.
        Arrow(engine, root, "Next", ">", PAGE_X + PAGE_WIDTH - 140, panel.PressNextButton);
    }

    private static void Arrow(Engine engine, GameObject root, string name, string glyph, float x, Action press)
    {
        var plate = WidgetBuilder.Box(engine, name, root, x, PAGE_Y + PAGE_HEIGHT + 24, 140, MenuLayout.BUTTON_HEIGHT, MenuLayout.WIDGET);
        var button = plate.GameObject.AddComponent<UIButton>();
        button.TargetGraphic = plate;
        // Keeps the arrows out of directional navigation, so moves go between character buttons. A
        // click on an arrow may still take the selection away from them, which StatsPanel.SendMove
        // allows for.
        button.Navigation = new Navigation(NavigationMode.None);
        button.OnClick.AddListener(press);
        MenuLayout.Glyph(engine, plate.GameObject, "Glyph", 0, 0, 140, MenuLayout.BUTTON_HEIGHT, MenuLayout.HEADING_SIZE - 8, glyph);
    }

    private static UIImage Bar(Engine engine, GameObject parent, string name, float x, float y, float w, float h, Color color)
    {
        // The track is made first and with the same rectangle, so the fill lies on top of it and
        // the track shows through where the fill has not reached.
        WidgetBuilder.Box(engine, name + " track", parent, x, y, w, h, _Track).RaycastTarget = false;
        var fill = WidgetBuilder.Box(engine, name, parent, x, y, w, h, color);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = FillOrigin.Left;
        // StatsPanel glides from the current amount, so at the first animated display the bars
        // grow from empty.
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        return fill;
    }

    private static void BuildDetails(Engine engine, GameObject root, StatsPanel panel)
    {
        var card = WidgetBuilder.Node(engine, "Card", root, DETAIL_X, PAGE_Y, DETAIL_WIDTH, MenuLayout.FRAME_BOTTOM - 20 - PAGE_Y);
        card.AddComponent<UIGroup>();
        var animator = card.AddComponent<UIAnimator>();
        // The clip must be named after the trigger StatsPanel sets. It brings the whole card from
        // an alpha of 0.35 back to 1 in 0.3 seconds.
        animator.AddClip(StatsPanel.UPDATE_TRIGGER, new UIAnimationClip(0.3f).WithAlpha(1f, 0.35f));
        panel.CharacterAnimator = animator;
        var name = MenuLayout.Text(engine, card, "Name", 0, 0, DETAIL_WIDTH, 90, 72, "");
        name.FontStyle = FontStyle.Bold;
        panel.NameText = name;

        // Scenes seen, with a bar, and the dates reached, with three dots.
        MenuLayout.Text(engine, card, "Videos label", 0, 110, 360, 56, MenuLayout.ROW_TEXT_SIZE, "Stats_Videos");
        panel.ProgressFill = Bar(engine, card, "Videos", 380, 128, METER_WIDTH, 22, MenuLayout.ACCENT);
        panel.ProgressText = MenuLayout.Plain(engine, card, "Videos value", 380 + METER_WIDTH + 20, 110, 160, 56, MenuLayout.ROW_TEXT_SIZE);
        MenuLayout.Text(engine, card, "Dates label", 0, 180, 360, 56, MenuLayout.ROW_TEXT_SIZE, "Stats_Dates");
        panel.Indicator1 = WidgetBuilder.Box(engine, "Date 1", card, 380, 190, 36, 36, _Track);
        panel.Indicator2 = WidgetBuilder.Box(engine, "Date 2", card, 436, 190, 36, 36, _Track);
        panel.Indicator3 = WidgetBuilder.Box(engine, "Date 3", card, 492, 190, 36, 36, _Track);
        panel.IndicatorText = MenuLayout.Plain(engine, card, "Dates value", 380 + METER_WIDTH + 20, 180, 160, 56, MenuLayout.ROW_TEXT_SIZE);

        // The four meters.
        var labels = new[] { "Attr_Confidence", "Attr_Kindness", "Attr_Humour", "" };
        var fills = new UIImage[4];
        var percents = new UIRichText[4];
        LocalizedRichText? fourth = null;
        for (var m = 0; m < 4; m++)
        {
            // Rows start at 262, 318, 374 and 430, and the last ends at 486, just above the
            // achievements at 500. A fifth row would run into them.
            var y = 262 + m * 56;
            var label = MenuLayout.Text(engine, card, "Meter label " + (m + 1), 0, y, 360, 56, MenuLayout.ROW_TEXT_SIZE, labels[m]);
            label.Color = MenuLayout.MUTED_TEXT;
            // Overwritten on each pass, so after the loop it holds the label of the fourth meter.
            fourth = label;
            // The offset of 17 centres the bar in its row: (56 - 22) / 2.
            fills[m] = Bar(engine, card, "Meter " + (m + 1), 380, y + 17, METER_WIDTH, 22, MenuLayout.TEXT);
            percents[m] = MenuLayout.Plain(engine, card, "Meter value " + (m + 1), 380 + METER_WIDTH + 20, y, 160, 56, MenuLayout.ROW_TEXT_SIZE);
        }
        (panel.Attribute1Fill, panel.Attribute2Fill, panel.Attribute3Fill, panel.Attribute4Fill) = (fills[0], fills[1], fills[2], fills[3]);
        (panel.Attribute1Percent, panel.Attribute2Percent, panel.Attribute3Percent, panel.Attribute4Percent) = (percents[0], percents[1], percents[2], percents[3]);
        panel.Attribute4Label = fourth;

        // The five achievements: a marker and a line each.
        var texts = new LocalizedRichText[5];
        var icons = new UIImage[5];
        for (var k = 0; k < 5; k++)
        {
            // Rows are 46 apart, so the fifth starts at 684 and ends at 730. The icon's offset of
            // 10 centres its 26 units in the row.
            var y = 500 + k * 46;
            icons[k] = WidgetBuilder.Box(engine, "Achievement icon " + (k + 1), card, 0, y + 10, 26, 26, Color.White);
            texts[k] = MenuLayout.Text(engine, card, "Achievement " + (k + 1), 48, y, DETAIL_WIDTH - 48, 46, MenuLayout.SMALL_TEXT_SIZE + 2, "");
        }
        (panel.AchievementText1, panel.AchievementText2, panel.AchievementText3, panel.AchievementText4, panel.AchievementText5) = (texts[0], texts[1], texts[2], texts[3], texts[4]);
        (panel.AchievementIcon1, panel.AchievementIcon2, panel.AchievementIcon3, panel.AchievementIcon4, panel.AchievementIcon5) = (icons[0], icons[1], icons[2], icons[3], icons[4]);
        panel.AchievementCompletedColor = MenuLayout.ACCENT;
    }
}
