/*
 * Builds the object tree of the options panel and wires it to OptionsPanel, which does the work at
 * run time. BuildOptions lays out the frame and title, then a masked viewport with a growing
 * column inside it, adds the panel component, and fills the column with rows that are handed that
 * panel. The row names are the link between the two: the panel's Awake looks its controls up by
 * the same strings, so a name changed here must change there too.
 */
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using Quillon.UI;
namespace Quillon.Game;

/// <summary>The options screen built in code: one scrolling list of rows in a centred frame.</summary>
public static class OptionsScreens
{
    public const float FRAME_X = 300f;
    public const float FRAME_Y = 50f;
    public const float FRAME_WIDTH = 1320f;
    public const float LIST_TOP = 160f;
    public const float ROW_SPACING = 10f;

    /// <summary>The list window shows eight whole rows; the others scroll into it.</summary>
    public static readonly float LIST_HEIGHT = MenuLayout.WholeRows(8, MenuLayout.ROW_HEIGHT, ROW_SPACING);
    /// <summary>
    /// LIST_TOP is measured from the panel root, not from the frame, hence the subtraction of
    /// FRAME_Y. The height comes to LIST_HEIGHT + 140: 110 above the list and 30 below it. Static
    /// fields are initialised in textual order, so this must stay after LIST_HEIGHT, which would
    /// otherwise still be 0.
    /// </summary>
    public static readonly float FRAME_HEIGHT = LIST_TOP + LIST_HEIGHT + 30f - FRAME_Y;

    /// <summary>Items of the subtitle style lists, in the order of their enumerations.</summary>
    public static string[] SizeItems() => new[] { "Options_Small", "Options_Medium", "Options_Large" };

    /// <summary>
    /// The panel casts the chosen index straight to SubtitleBackground, so reordering these items
    /// would change what a stored value means.
    /// </summary>
    public static string[] BackgroundItems() => new[] { "Options_None", MenuLayout.TextId("Options_White", "White"), MenuLayout.TextId("Options_Black", "Black") };

    public static string[] ForegroundItems() => new[]
    {
        MenuLayout.TextId("Options_White", "White"),
        MenuLayout.TextId("Options_Black", "Black"),
        MenuLayout.TextId("Options_Yellow", "Yellow"),
        MenuLayout.TextId("Options_Green", "Green"),
        MenuLayout.TextId("Options_Blue", "Blue"),
    };

    /// <summary>
    /// Off must come first: the panel treats index 1 as on and writes 0 for off.
    /// </summary>
    public static string[] OffOn() => new[] { "Options_Off", "Options_On" };

    public static OptionsPanel BuildOptions(HUDMenuContext context, MenuGameData data)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(data);
        var engine = context.Engine;
        var root = MenuLayout.PanelRoot(context, OptionsPanel.PANEL_NAME);
        WidgetBuilder.Box(engine, "Backdrop", root, FRAME_X, FRAME_Y, FRAME_WIDTH, FRAME_HEIGHT, MenuLayout.PANEL_BACKGROUND);
        var title = MenuLayout.Text(engine, root, "Title", FRAME_X + 20, FRAME_Y + 16, FRAME_WIDTH - 40, 90, MenuLayout.HEADING_SIZE, "Options_Title");
        title.FontStyle = FontStyle.Bold;

        var scroll = root.AddComponent<UIScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        var viewport = WidgetBuilder.Node(engine, "Viewport", root, FRAME_X + 20, LIST_TOP, MenuLayout.ROW_WIDTH, LIST_HEIGHT);
        viewport.AddComponent<RectMask>();
        var column = MenuLayout.Column(engine, viewport, "Rows", 0, 0, MenuLayout.ROW_WIDTH, LIST_HEIGHT, ROW_SPACING);
        // Lets the column grow to the height of its rows; at the fixed LIST_HEIGHT the content
        // would be no taller than the viewport and there would be nothing to scroll.
        var fitter = column.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        scroll.Viewport = viewport.GetOrAddRect();
        scroll.Content = column.GetOrAddRect();

        // Added before the rows because the row builders below take the panel as an argument.
        var panel = root.AddComponent<OptionsPanel>();
        panel.FadeInDuration = 0.2f;
        panel.FadeOutDuration = 0.15f;
        panel.Padding = new System.Numerics.Vector2(0, 12);
        panel.ShowCancelButton = true;
        panel.CancelButtonLocalizationId = "Prompt_Back";
        panel.ShowRestoreButton = true;
        panel.RestoreButtonLocalizationId = "Prompt_Restore";
        panel.LocIdDeleteProgressWarning = data.LocIdDeleteProgressWarning;

        // The 0 to 100 range fits VolumeChanged, which divides by 100: 50 becomes a master volume
        // of 0.5.
        MenuLayout.Slider(engine, column, panel, "Volume", "Options_Volume", 0, 100, "{0:0}%");
        var language = MenuLayout.Toggle<LanguageControl>(engine, column, panel, "Language", "Options_Language", Array.Empty<string>());
        language.ItemLabelRichText!.GameObject.AddComponent<LanguageNameLabel>();
        MenuLayout.Toggle<ToggleControl>(engine, column, panel, "Subtitles", "Options_Subtitles", OffOn());
        MenuLayout.Toggle<ToggleControl>(engine, column, panel, "SubtitleSize", "Options_SubtitleSize", SizeItems());
        MenuLayout.Toggle<ToggleControl>(engine, column, panel, "SubtitleBackground", "Options_SubtitleBackground", BackgroundItems());
        MenuLayout.Toggle<ToggleControl>(engine, column, panel, "SubtitleForeground", "Options_SubtitleColour", ForegroundItems());
        // BrightnessChanged multiplies by 0.01, so the range gives -0.5 to 0.5. The three format
        // sections cover positive, negative and zero: "+20", "-20" and "0".
        MenuLayout.Slider(engine, column, panel, "Brightness", "Options_Brightness", -50, 50, "{0:+0;-0;0}");
        MenuLayout.Toggle<ToggleControl>(engine, column, panel, "StreamerMode", "Options_StreamerMode", OffOn());
        MenuLayout.Toggle<ToggleControl>(engine, column, panel, "Analytics", "Options_Analytics", OffOn());
        // The click action is empty because OptionsPanelBase.Awake adds the listener that opens
        // the policy; an action given here would run besides it.
        MenuLayout.ButtonRow(engine, column, panel, "PrivacyPolicy", "Options_PrivacyPolicy", () => { });
        var padding = engine.CreateObject("DeleteProgressPadding", column);
        padding.AddComponent<LayoutElement>().PreferredHeight = 24;
        // Lets Activate hide the gap along with the delete button outside the front end.
        panel.DeleteProgressPadding = padding;
        MenuLayout.ButtonRow(engine, column, panel, "DeleteProgress", "Options_DeleteProgress", panel.DeleteProgress);

        // Attached to the root, not the column, so the list neither scrolls nor clips it.
        // DeleteProgress only logs an error while this field is null.
        panel.NewGameDialog = NewGameDialog.Build(engine, root, "DeleteProgressDialog", "Dialog_Confirm", "Dialog_Cancel");
        return panel;
    }
}
