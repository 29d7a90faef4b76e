/*
 * Builds a new object tree on each call and returns its AchievementsPanel, which keeps references
 * to the summary text and the rows. Build picks the metrics by context.Mobile but the heading
 * layout by the type of context.Menu, two separate tests, then sizes the list window to whole rows
 * and calls Row for each achievement number. Row registers its button with the panel through
 * MenuLayout.Finish, so the panel component has to exist before the rows.
 */
using System.Numerics;
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using Quillon.UI;
namespace Quillon.Game;

/// <summary>
/// The achievements screen built in code: a frame with the title and the count unlocked, and a
/// scrolling list with one row per achievement (a marker, the title, the description and, on the
/// right, "Locked" or the unlock date). The touch layout has taller rows and larger text, and its
/// title is the manager's heading when the manager shows one.
/// </summary>
public static class AchievementsScreen
{
    public const float FRAME_X = 220f;
    public const float FRAME_Y = 40f;
    public const float FRAME_WIDTH = 1480f;
    /// <summary>
    /// 912 - 40 = 872, the tallest the frame may be without reaching the HUD's prompts.
    /// </summary>
    public const float FRAME_HEIGHT = MenuLayout.FRAME_BOTTOM - FRAME_Y;
    /// <summary>
    /// Goes into both the column's layout and the row arithmetic; if the two differed, the window
    /// would cut through a row.
    /// </summary>
    public const float ROW_SPACING = 10f;

    private sealed record Metrics(float RowHeight, float TitleSize, float TextSize, float StateWidth);

    private static readonly Metrics _Desktop = new(104f, 36f, 28f, 420f);
    private static readonly Metrics _Touch = new(120f, 42f, 32f, 460f);

    public static AchievementsPanel Build(HUDMenuContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var engine = context.Engine;
        var m = context.Mobile ? _Touch : _Desktop;
        var root = MenuLayout.PanelRoot(context, AchievementsPanel.PANEL_NAME);
        var backdrop = WidgetBuilder.Box(engine, "Backdrop", root, FRAME_X, FRAME_Y, FRAME_WIDTH, FRAME_HEIGHT, MenuLayout.PANEL_BACKGROUND);
        var headed = context.Menu is MobilePanelManager;
        // Under the manager's heading the panel adds no title of its own, so the list starts 100
        // units higher.
        var listTop = headed ? FRAME_Y + 30 : FRAME_Y + 130;
        if (!headed)
        {
            var title = MenuLayout.Text(engine, root, "Title", FRAME_X + 40, FRAME_Y + 20, 900, 90, MenuLayout.HEADING_SIZE, AchievementsPanel.TITLE_ID);
            title.FontStyle = Quillon.Framework.Text.FontStyle.Bold;
        }
        var panel = root.AddComponent<AchievementsPanel>();
        panel.FadeInDuration = 0.2f;
        panel.FadeOutDuration = 0.15f;
        panel.Padding = new Vector2(0, 12);
        panel.ShowCancelButton = true;
        panel.CancelButtonLocalizationId = "Prompt_Back";
        // With a heading the count sits below the list, from 842 to 902; otherwise it shares the
        // title's line.
        var summaryY = headed ? FRAME_Y + FRAME_HEIGHT - 70 : FRAME_Y + 20;
        panel.Summary = MenuLayout.Text(engine, root, "Summary", FRAME_X + FRAME_WIDTH - 640, summaryY, 600, headed ? 60 : 90, MenuLayout.SMALL_TEXT_SIZE, "", HorizontalAlignment.Right);
        panel.Summary.Color = MenuLayout.MUTED_TEXT;

        // The 80 units held back under a heading keep the list clear of the count. Desktop rows
        // without a heading: 912 - 170 - 30 = 712, floor(722 / 114) = 6 rows, and a window of 6 *
        // 114 - 10 = 674.
        var room = FRAME_Y + FRAME_HEIGHT - listTop - (headed ? 80 : 30);
        var listHeight = MenuLayout.WholeRows(MenuLayout.RowsIn(room, m.RowHeight, ROW_SPACING), m.RowHeight, ROW_SPACING);
        var listWidth = FRAME_WIDTH - 80;
        if (!headed)
        {
            // The frame ends under the last whole row.
            backdrop.RectTransform.SetTopLeft(FRAME_X, FRAME_Y, FRAME_WIDTH, listTop + listHeight + 30 - FRAME_Y);
        }
        var scroll = root.AddComponent<UIScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        var viewport = WidgetBuilder.Node(engine, "Viewport", root, FRAME_X + 40, listTop, listWidth, listHeight);
        viewport.AddComponent<RectMask>();
        var column = MenuLayout.Column(engine, viewport, "Rows", 0, 0, listWidth, listHeight, ROW_SPACING);
        // Sizes the column to the rows' total preferred height; what exceeds the fixed viewport is
        // what scrolls.
        column.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Viewport = viewport.GetOrAddRect();
        scroll.Content = column.GetOrAddRect();

        for (var n = 1; n <= AchievementManager.ACHIEVEMENT_COUNT; n++)
        {
            panel.Rows.Add(Row(engine, column, panel, n, listWidth, m));
        }
        return panel;
    }

    private static AchievementRow Row(Engine engine, GameObject column, AchievementsPanel panel, int number, float width, Metrics m)
    {
        var row = engine.CreateObject("Achievement " + number, column);
        row.GetOrAddRect().SizeDelta = new Vector2(width, m.RowHeight);
        // The column controls its children's height, so the layout takes the row's height from
        // this element and not from the rect's size.
        var element = row.AddComponent<LayoutElement>();
        element.PreferredHeight = m.RowHeight;
        element.PreferredWidth = width;
        var plate = row.AddComponent<UIImage>();
        plate.Color = Color.White;
        var button = row.AddComponent<ButtonControl>();
        MenuLayout.Finish(button, plate, panel);
        var icon = WidgetBuilder.Box(engine, "Marker", row, 28, (m.RowHeight - 40) / 2, 40, 40, panel.LockedColor);
        icon.RaycastTarget = false;
        // On desktop 1400 - 100 - 420 - 40 = 840: the texts run from 100 to 940, and the state
        // text starts at 950, leaving a gap of 10.
        var textWidth = width - 100 - m.StateWidth - 40;
        // Title and description share the row's height less 6 above and 6 below, so 46 each in a
        // row of 104.
        var half = (m.RowHeight - 12) / 2;
        var title = MenuLayout.Text(engine, row, "Title", 100, 6, textWidth, half, m.TitleSize, AchievementsPanel.AchievementTextId(number, "Name"));
        title.FontStyle = Quillon.Framework.Text.FontStyle.Bold;
        var description = MenuLayout.Text(engine, row, "Description", 100, 6 + half, textWidth, half, m.TextSize, AchievementsPanel.AchievementTextId(number, "Desc"));
        description.Color = MenuLayout.MUTED_TEXT;
        var state = MenuLayout.Text(engine, row, "State", width - m.StateWidth - 30, 0, m.StateWidth, m.RowHeight, m.TextSize, AchievementsPanel.LOCKED_ID, HorizontalAlignment.Right);
        return new AchievementRow { Button = button, Title = title, Description = description, State = state, Icon = icon };
    }
}
