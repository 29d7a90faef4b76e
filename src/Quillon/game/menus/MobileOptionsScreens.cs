/*
 * Builds the two touch option screens as object trees at run time and returns each one's panel
 * component. Both builders take the same path: Frame makes the root, the backdrop and the
 * scrolling column, Configure sets the shared panel settings, and each Row call has a small
 * factory make the widget, then hands it to MenuLayout.Finish with the panel. Frame has to run
 * first, because the panel component goes on its root and the pop-up dialogs need the input group
 * it puts on the rows. The two language classes at the end take their label ids from one lookup,
 * so an open list and the closed field name a language alike.
 */
using System.Numerics;
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using Quillon.Localization;
using Quillon.UI;
namespace Quillon.Game;

/// <summary>
/// The phone layout of the options built in code: tall rows for touch, switches, a language pop-up,
/// a button to the subtitle panel; and the subtitle panel with a switch and three pop-ups. Titles
/// are drawn by the panels themselves unless the manager is a <see cref="MobilePanelManager"/>,
/// which shows the heading.
/// </summary>
public static class MobileOptionsScreens
{
    public const float ROW_HEIGHT = 96f;
    public const float ROW_SPACING = 10f;

    /// <summary>The list window shows seven whole rows; the others scroll into it.</summary>
    public static readonly float LIST_HEIGHT = MenuLayout.WholeRows(7, ROW_HEIGHT, ROW_SPACING);
    public const float ROW_WIDTH = 1400f;
    public const float TEXT_SIZE = 44f;
    /// <summary>
    /// Centres the rows on the 1920-wide canvas: 260 + 1400 + 260 = 1920. Change it together with
    /// ROW_WIDTH.
    /// </summary>
    public const float LEFT = 260f;
    /// <summary>
    /// Leaves room for the heading drawn by Frame, which runs from 40 to 140.
    /// </summary>
    public const float TOP = 150f;

    /// <summary>The touch layout's rows: taller, with larger names.</summary>
    public static readonly MenuLayout.RowSize TOUCH_ROW = new(ROW_WIDTH, ROW_HEIGHT, 40, 700, TEXT_SIZE);

    /// <summary>
    /// The panel component is added before any row, since the rows bind its methods as click
    /// handlers and Finish needs it. From the game data only the delete-progress warning id is
    /// used.
    /// </summary>
    public static OptionsPanelMobile BuildOptions(HUDMenuContext context, MenuGameData data)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(data);
        var engine = context.Engine;
        var root = Frame(context, OptionsPanel.PANEL_NAME, OptionsPanelMobile.HEADING_ID, out var rows);
        var panel = root.AddComponent<OptionsPanelMobile>();
        Configure(panel);
        panel.LocIdDeleteProgressWarning = data.LocIdDeleteProgressWarning;

        Row(engine, rows, panel, "Volume", "Options_Volume", (row, w) => Slider(engine, row, w, 0, 100, "{0:0}%"));
        // Built ahead of the language row because that row's control keeps a reference to it. The
        // type argument decides which component each list entry gets.
        var dialog = BuildPopupDialog<MenuLanguagePopupItem>(engine, root, "LanguageDialog", rows);
        // The item list starts empty here, unlike the subtitle pop-ups, which receive their
        // choices while being built.
        Row(engine, rows, panel, "Language", "Options_Language", (row, w) => Popup<MenuLanguagePopupControl>(engine, row, w, Array.Empty<string>(), "Options_Language", dialog));
        Row(engine, rows, panel, "SubtitleOptions", "Options_Subtitles", (row, _) => Button(row, panel.Subtitles));
        // The three-part format shows the sign on both sides of zero: 12 reads "+12", -12 reads
        // "-12" and 0 reads "0".
        Row(engine, rows, panel, "Brightness", "Options_Brightness", (row, w) => Slider(engine, row, w, -50, 50, "{0:+0;-0;0}"));
        Row(engine, rows, panel, "StreamerMode", "Options_StreamerMode", (row, w) => Switch(engine, row, w));
        Row(engine, rows, panel, "Analytics", "Options_Analytics", (row, w) => Switch(engine, row, w));
        Row(engine, rows, panel, "PrivacyPolicy", "Options_PrivacyPolicy", (row, _) => Button(row, () => { }));
        Row(engine, rows, panel, "DeleteProgress", "Options_DeleteProgress", (row, _) => Button(row, panel.DeleteProgress));
        // Reuses the new-game dialog for the delete confirmation, passing its own confirm and
        // cancel text ids.
        panel.NewGameDialog = NewGameDialog.Build(engine, root, "DeleteProgressDialog", "Dialog_Confirm", "Dialog_Cancel");
        return panel;
    }

    public static SubtitleOptionsPanel BuildSubtitles(HUDMenuContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var engine = context.Engine;
        var root = Frame(context, SubtitleOptionsPanel.PANEL_NAME, SubtitleOptionsPanel.HEADING_ID, out var rows);
        var panel = root.AddComponent<SubtitleOptionsPanel>();
        Configure(panel);
        // One dialog serves all three pop-ups below; each control carries its own items and
        // heading id, so nothing specific to one setting belongs in the dialog.
        var dialog = BuildPopupDialog<PopupControlItem>(engine, root, "SubtitleDialog", rows);
        Row(engine, rows, panel, "Subtitles", "Options_Subtitles", (row, w) => Switch(engine, row, w));
        Row(engine, rows, panel, "SubtitleSize", "Options_SubtitleSize", (row, w) => Popup<PopupControl>(engine, row, w, OptionsScreens.SizeItems(), "Options_SubtitleSize", dialog));
        Row(engine, rows, panel, "SubtitleBackground", "Options_SubtitleBackground", (row, w) => Popup<PopupControl>(engine, row, w, OptionsScreens.BackgroundItems(), "Options_SubtitleBackground", dialog));
        Row(engine, rows, panel, "SubtitleForeground", "Options_SubtitleColour", (row, w) => Popup<PopupControl>(engine, row, w, OptionsScreens.ForegroundItems(), "Options_SubtitleColour", dialog));
        return panel;
    }

    /// <summary>
    /// Shared by both screens, so a change to fades, padding or the cancel and restore buttons
    /// reaches both.
    /// </summary>
    private static void Configure(BasePanel panel)
    {
        panel.FadeInDuration = 0.2f;
        panel.FadeOutDuration = 0.15f;
        panel.Padding = new Vector2(0, 12);
        panel.ShowCancelButton = true;
        panel.CancelButtonLocalizationId = "Prompt_Back";
        panel.ShowRestoreButton = true;
        panel.RestoreButtonLocalizationId = "Prompt_Restore";
    }

    /// <summary>
    /// Returns the root for the panel component and dialogs, and hands back the column that rows
    /// must be added to through the out parameter.
    /// </summary>
    private static GameObject Frame(HUDMenuContext context, string name, string headingId, out GameObject rows)
    {
        var engine = context.Engine;
        var root = MenuLayout.PanelRoot(context, name);
        // Reaches 40 units past the rows on each side, from 220 to 1700, and from 30 down to
        // FRAME_BOTTOM.
        WidgetBuilder.Box(engine, "Backdrop", root, LEFT - 40, 30, ROW_WIDTH + 80, MenuLayout.FRAME_BOTTOM - 30, MenuLayout.PANEL_BACKGROUND);
        if (context.Menu is not MobilePanelManager)
        {
            var title = MenuLayout.Text(engine, root, "Title", LEFT, 40, ROW_WIDTH, 100, MenuLayout.HEADING_SIZE + 8, headingId);
            title.FontStyle = FontStyle.Bold;
        }
        var scroll = root.AddComponent<UIScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        // The window keeps a fixed height and its mask clips the column, so rows beyond it stay
        // hidden until scrolled to.
        var viewport = WidgetBuilder.Node(engine, "Viewport", root, LEFT, TOP, ROW_WIDTH, LIST_HEIGHT);
        viewport.AddComponent<RectMask>();
        rows = MenuLayout.Column(engine, viewport, "Rows", 0, 0, ROW_WIDTH, LIST_HEIGHT, ROW_SPACING);
        // Lets the column grow past its initial LIST_HEIGHT. The eight option rows with their gaps
        // need 8 × 96 + 7 × 10 = 838 units, more than the seven-row window; without the fitter the
        // scroller would see content no taller than the viewport.
        rows.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // BuildPopupDialog fetches this group to block the rows while a dialog is open, so it must
        // be on the column before any dialog is built.
        rows.AddComponent<UIGroup>();
        scroll.Viewport = viewport.GetOrAddRect();
        scroll.Content = rows.GetOrAddRect();
        return root;
    }

    /// <summary>A tall row: a plate the control tints, its name, and the control's widget on the right.</summary>
    private static void Row(Engine engine, GameObject rows, BasePanel panel, string name, string labelId, Func<GameObject, float, BaseControl> widget)
    {
        var (row, plate) = MenuLayout.Row(engine, rows, name, labelId, TOUCH_ROW);
        // Widgets are offered 600 units of the 1400-wide row. The factory adds the control to the
        // row itself, and only then can Finish tie it to the plate and panel.
        var control = widget(row, 600f);
        MenuLayout.Finish(control, plate, panel);
    }

    /// <summary>
    /// The control sits on the row object, not on the chevron, which is only a glyph ending 40
    /// units from the right edge (1310 + 50 = 1360).
    /// </summary>
    private static ButtonControl Button(GameObject row, Action click)
    {
        MenuLayout.Glyph(row.Engine, row, "Chevron", ROW_WIDTH - 90, 0, 50, ROW_HEIGHT, TEXT_SIZE, ">");
        var button = row.AddComponent<ButtonControl>();
        button.onClick.AddListener(click);
        return button;
    }

    /// <summary>
    /// For a width of 600 the widget starts at 1400 - 600 - 40 = 760 and ends 40 short of the row's
    /// edge. Inside it, 460 + 140 uses up the full 600. The 22 offset and the 44 taken off the
    /// height centre it vertically.
    /// </summary>
    private static SliderControl Slider(Engine engine, GameObject row, float width, float min, float max, string format) =>
        MenuLayout.SliderWidget(engine, row, new MenuLayout.SliderSize(ROW_WIDTH - width - 40, 22, width, ROW_HEIGHT - 44, width - 160, 36, width - 140, 140, TEXT_SIZE), MenuLayout.SLIDER_LOOK, min, max, format);

    /// <summary>
    /// Keeps a fixed size near the right edge instead of filling the width offered to the row.
    /// </summary>
    private static SwitchControl Switch(Engine engine, GameObject row, float width) =>
        MenuLayout.SwitchWidget(engine, row, new MenuLayout.SwitchSize(ROW_WIDTH - 200, 22, 150, ROW_HEIGHT - 44, 52, 42), MenuLayout.SWITCH_LOOK);

    private static T Popup<T>(Engine engine, GameObject row, float width, string[] items, string headingId, PopupControlDialog dialog) where T : PopupControl, new()
    {
        // The field is only a background for the value, so it takes no raycasts and does not catch
        // presses meant for the row.
        WidgetBuilder.Box(engine, "Field", row, ROW_WIDTH - width - 40, 16, width, ROW_HEIGHT - 32, MenuLayout.WIDGET).RaycastTarget = false;
        var control = row.AddComponent<T>();
        control.ListItems.AddRange(items);
        control.PopupDialog = dialog;
        control.PopupHeadingLocalizationId = headingId;
        // Covers the same rectangle as the field and starts empty; the control writes the current
        // choice into it.
        control.ItemLabelRichText = MenuLayout.Text(engine, row, "Value", ROW_WIDTH - width - 40, 16, width, ROW_HEIGHT - 32, TEXT_SIZE, "", HorizontalAlignment.Center);
        return control;
    }

    /// <summary>A hidden pop-up list over the panel; while it is open the panel's rows take no input.</summary>
    private static PopupControlDialog BuildPopupDialog<TItem>(Engine engine, GameObject root, string name, GameObject rowsToBlock) where TItem : PopupControlItem, new()
    {
        // The dialog object fills the whole root with a dimming image, and the 800 by 800 box is
        // centred on the canvas: 560 + 800 + 560 = 1920 and 140 + 800 + 140 = 1080.
        var o = engine.CreateObject(name, root);
        o.GetOrAddRect().Stretch();
        o.AddComponent<UIImage>().Color = MenuLayout.DIM;
        var box = WidgetBuilder.Box(engine, "Box", o, 560, 140, 800, 800, new Color(0.1f, 0.11f, 0.16f, 0.98f));
        var dialog = o.AddComponent<PopupControlDialog>();
        dialog.Transition = Transition.None;
        dialog.Heading = MenuLayout.Text(engine, box.GameObject, "Heading", 40, 20, 720, 90, TEXT_SIZE + 4, "", HorizontalAlignment.Center);
        // Five entries of 96 with gaps of 14 take 536 of the 640 units; a sixth brings the total
        // to 646.
        var list = MenuLayout.Column(engine, box.GameObject, "Rows", 60, 130, 680, 640, 14);
        dialog.ItemParent = list.GetOrAddRect();
        // A recipe for one list entry, using the engine and parent it is given. The entry's button
        // and label are assigned by hand, as the item component is created bare.
        dialog.ItemPrefab = new Template(name + " row", (e, parent) =>
        {
            var row = e.CreateObject("Row", parent);
            row.GetOrAddRect().SizeDelta = new Vector2(680, 96);
            // Repeats the size set on the rectangle so that the column's layout gives the entry
            // the same 680 by 96.
            var element = row.AddComponent<LayoutElement>();
            element.PreferredHeight = 96;
            element.PreferredWidth = 680;
            var image = row.AddComponent<UIImage>();
            image.Color = Color.White;
            var button = row.AddComponent<UIButton>();
            button.TargetGraphic = image;
            button.Colors = MenuLayout.BUTTON_COLORS;
            var item = row.AddComponent<TItem>();
            item.Button = button;
            item.Label = MenuLayout.Text(e, row, "Label", 0, 0, 680, 96, TEXT_SIZE, "", HorizontalAlignment.Center);
            item.Label.RectTransform.Stretch(20, 0, 20, 0);
            return row;
        });
        o.AddComponent<ModalGuard>().Blocked = rowsToBlock.GetComponent<UIGroup>();
        // Hidden last, once the dialog and its guard are fully wired.
        o.SetActive(false);
        return dialog;
    }
}

/// <summary>The language pop-up whose label names the current language in that language.</summary>
public class MenuLanguagePopupControl : LanguagePopupControl
{
    protected override void RefreshItemLabel()
    {
        // With an empty list, or an index outside it, the label keeps its present text instead of
        // indexing out of range.
        if (Index >= 0 && Index < ListItems.Count)
        {
            LabelText.SetId(ItemLabelRichText as LocalizedRichText, LanguageNameLabel.IdFor(ListItems[Index]));
        }
    }
}

/// <summary>A language row: the language's own name, from the table's "LanguageName" in that language or the built-in list.</summary>
public class MenuLanguagePopupItem : LanguagePopupControlItem
{
    public override void UpdateText(string item)
    {
        var id = LanguageNameLabel.IdFor(item);
        // The base update runs only when the lookup yields the shared table id. The id is set
        // afterwards in both cases, so it has the last word on the label.
        if (id == LanguageNameLabel.TEXT_ID)
        {
            base.UpdateText(item);
        }
        LabelText.SetId(Label, id);
    }
}
