/*
 * Assembles a two-panel menu in code and hands its pieces back in a ShowcasePanelParts. Build is
 * the entry: it registers the templates, sets the language, starts input, runs BuildScene inside
 * engine.Construct and only then shows "Main". BuildScene calls BuildPanel once per panel, where a
 * RowBuilder stacks the rows and appends each control to the panel's ControlList.
 * ShowcasePanelBase.OnRestore later walks that list, and its Awake connects the buttons BuildPanel
 * stored. RowRect and the builder share the row constants, so a caller can find a row of the first
 * panel on the canvas.
 */
using System.Numerics;
using Quillon.Core;
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using Quillon.Game;
using Quillon.Localization;
using Quillon.UI;
namespace Quillon.App.Showcase;

/// <summary>
/// The panels page of the showcase: a panel manager over two menu panels that each hold every kind
/// of control (button, list toggle with dots, slider, switch, language, display mode, resolution,
/// pop-up and language pop-up), with the Submit, Cancel and Restore prompts. It runs on the game's
/// input module, so the keyboard (arrows, Return, Escape, Delete), a controller and the mouse (as a
/// touch) all drive it. "Main" opens "Options"; Cancel or Back on "Options" returns to "Main". The
/// second panel is a scroll view longer than its window, so moving down scrolls the selection into view.
/// </summary>
public static class ShowcasePanels
{
    /// <summary>
    /// Each id here needs its own array in _Texts, because the table builder looks the texts up by
    /// id. The ids are also keys in _Keys, so that a language can be named in the current language.
    /// </summary>
    public static readonly string[] LANGUAGES = { "en", "fr", "de" };

    /// <summary>Where the rows of a panel lie on the canvas, top of the first row.</summary>
    public const float PANEL_X = 160f;
    /// <summary>
    /// The panel object starts 10 above this and its rows 10 below its own top (130 + 10 = 140), so
    /// row 0 of the first panel lies exactly at PANEL_Y, as RowRect reports. The two tens in
    /// BuildPanel must change together.
    /// </summary>
    public const float PANEL_Y = 140f;
    public const float PANEL_WIDTH = 1600f;
    public const float PANEL_HEIGHT = 820f;
    /// <summary>
    /// Rows 70 high on a pitch of 80 leave a gap of 10. The ten rows of "Main" end at 9 * 80 + 70 =
    /// 790, inside PANEL_HEIGHT; the fifteen of "Options" take 15 * 80 = 1200, so that panel has to
    /// scroll.
    /// </summary>
    public const float ROW_PITCH = 80f;
    public const float ROW_HEIGHT = 70f;

    /// <summary>
    /// Static fields are initialised from top to bottom, and SLIDER_LOOK and SWITCH_LOOK read
    /// WIDGET and TEXT while they are built. The colours must stay declared above them, or the
    /// looks would receive unset values.
    /// </summary>
    public static readonly Color BACKGROUND = new(0.07f, 0.08f, 0.11f);
    public static readonly Color ROW = new(0.22f, 0.42f, 0.78f);
    public static readonly Color WIDGET = new(0.12f, 0.14f, 0.19f);
    public static readonly Color TEXT = new(0.94f, 0.95f, 0.97f);

    /// <summary>Row tints: the selected row is shown at full colour, the others dimmed.</summary>
    public static readonly ColorBlock ROW_COLORS = new(
        new Color(0.5f, 0.5f, 0.55f),
        new Color(0.72f, 0.72f, 0.78f),
        new Color(0.4f, 0.4f, 0.45f),
        new Color(1f, 1f, 1f),
        new Color(0.3f, 0.3f, 0.32f, 0.6f),
        1f,
        0.08f);

    /// <summary>The game's slider and switch in the page's colours.</summary>
    public static readonly WidgetBuilder.SliderLook SLIDER_LOOK = new(WIDGET, new Color(0.45f, 0.75f, 1f), TEXT, default);
    public static readonly MenuLayout.SwitchLook SWITCH_LOOK = new(WIDGET, TEXT, new Color(0.3f, 0.75f, 0.45f), new Color(0.35f, 0.35f, 0.4f));

    /// <summary>The canvas rectangle of row <paramref name="index"/> of the first panel.</summary>
    public static Rect RowRect(int index) => new(PANEL_X, PANEL_Y + index * ROW_PITCH, PANEL_WIDTH, ROW_HEIGHT);

    /// <summary>
    /// The position of a key is its link to the texts: "back" is at index 19, and so are "Back",
    /// "Retour" and "Zurück" in _Texts. Insert or remove an entry at the same index here and in
    /// each language.
    /// </summary>
    private static readonly string[] _Keys =
    {
        "panels_title", "main_heading", "options_heading", "open_options", "subtitle_size", "size_small", "size_medium", "size_large",
        "music_volume", "vibration", "language", "language_list", "display_mode", "fullscreen", "resolution", "subtitle_colour",
        "colour_white", "colour_yellow", "colour_cyan", "back", "select", "defaults", "quit", "choose", "lang_name",
        "en", "fr", "de",
    };

    /// <summary>
    /// Every array holds 28 texts in the order of _Keys. "lang_name" is the language's name for
    /// itself, so it differs per array, while the last three entries name English, French and
    /// German in the language of the array.
    /// </summary>
    private static readonly Dictionary<string, string[]> _Texts = new()
    {
        ["en"] = new[]
        {
            "Panels", "Main menu", "Options", "Open the options", "Subtitle size", "Small", "Medium", "Large",
            "Music volume", "Vibration", "Language", "Language (list)", "Display mode", "Full screen", "Resolution", "Subtitle colour",
            "White", "Yellow", "Cyan", "Back", "Select", "Defaults", "Quit the showcase", "Choose", "English",
            "English", "French", "German",
        },
        ["fr"] = new[]
        {
            "Panneaux", "Menu principal", "Options", "Ouvrir les options", "Taille des sous-titres", "Petite", "Moyenne", "Grande",
            "Volume de la musique", "Vibration", "Langue", "Langue (liste)", "Mode d'affichage", "Plein écran", "Résolution", "Couleur des sous-titres",
            "Blanc", "Jaune", "Cyan", "Retour", "Choisir", "Par défaut", "Quitter la vitrine", "Choisissez", "Français",
            "Anglais", "Français", "Allemand",
        },
        ["de"] = new[]
        {
            "Menüs", "Hauptmenü", "Optionen", "Optionen öffnen", "Untertitelgröße", "Klein", "Mittel", "Groß",
            "Musiklautstärke", "Vibration", "Sprache", "Sprache (Liste)", "Anzeigemodus", "Vollbild", "Auflösung", "Untertitelfarbe",
            "Weiß", "Gelb", "Cyan", "Zurück", "Auswählen", "Standard", "Schaukasten beenden", "Bitte wählen", "Deutsch",
            "Englisch", "Französisch", "Deutsch",
        },
    };

    /// <summary>The page's localisation table: the texts above and DejaVu Sans as every language's "Default" font.</summary>
    public static LocalizationFile MakeTable() => ShowcaseTable.Build(_Keys, LANGUAGES, _Texts);

    /// <summary>Registers the services the page needs, builds it and shows the first panel.</summary>
    public static ShowcasePanelParts Build(Engine engine, string? language = null, string? promptsFolder = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        InputSystem.RegisterTemplate(engine.Templates);
        SpriteManager.RegisterTemplate(engine.Templates, promptsFolder);
        // MakeTable is handed over as a delegate, so registering the template does not itself
        // build the table here.
        LocalizationSystem.RegisterTemplate(engine.Templates, MakeTable);
        if (LocalizationSystem.Instance is { } loc)
        {
            // Null, empty and unlisted languages fall back to "en". The comparison is
            // case-sensitive, so "fr" is accepted but "FR" gives English. The language is set
            // before the scene is built.
            loc.CurrentLanguage = language is { Length: > 0 } && LANGUAGES.Contains(language) ? language : "en";
        }
        InputSystem.Init();
        var parts = new ShowcasePanelParts();
        parts.EventSystem = InputModule.CreateEventSystemObject(engine).GetComponent<EventSystem>()!;
        // BuildScene fills parts.Manager and parts.Panels, so ShowPanel can only follow it. The
        // panels also need their buttons assigned before their Awake runs, which is why the whole
        // tree is put together within one Construct call.
        engine.Construct(() => BuildScene(engine, parts));
        parts.Manager.ShowPanel("Main");
        return parts;
    }

    private static void BuildScene(Engine engine, ShowcasePanelParts parts)
    {
        var background = engine.CreateObject("Panels background");
        background.GetOrAddRect().Stretch();
        background.AddComponent<UIImage>().Color = BACKGROUND;
        var title = Text(engine, background, "Title", 60, 30, 1200, 80, 56, "panels_title");
        title.FontStyle = FontStyle.Bold;

        var root = engine.CreateObject("Menus");
        root.GetOrAddRect().Stretch();
        root.AddComponent<NullAudioHandler>();
        var manager = root.AddComponent<PanelManager>();
        parts.Manager = manager;
        BuildPrompts(engine, root, manager);

        // The names "Main" and "Options" recur in Build's ShowPanel call, in the Other properties
        // and as the keys of parts.Panels; a rename must reach all of them. Only "Options" shows
        // Cancel, since "Main" has no panel to go back to.
        var main = BuildPanel<ShowcaseMainPanel>(engine, root, "Main", "main_heading", scrolling: false, parts);
        main.ShowSubmitButton = true;
        main.SubmitButtonLocalizationId = "select";
        main.ShowRestoreButton = true;
        main.RestoreButtonLocalizationId = "defaults";
        main.FadeInDuration = 0.15f;
        main.FadeOutDuration = 0.15f;

        var options = BuildPanel<ShowcaseOptionsPanel>(engine, root, "Options", "options_heading", scrolling: true, parts);
        options.ShowCancelButton = true;
        options.CancelButtonLocalizationId = "back";
        options.ShowRestoreButton = true;
        options.RestoreButtonLocalizationId = "defaults";
        options.FadeInDuration = 0.15f;
        options.FadeOutDuration = 0.15f;
        options.Padding = new Vector2(0, 10);
        manager.Panels.Add(main);
        manager.Panels.Add(options);
    }

    private static void BuildPrompts(Engine engine, GameObject root, PanelManager manager)
    {
        var container = engine.CreateObject("Prompts", root);
        // The strip starts at 990, below the panels, which end at 130 + 830 = 960. Its buttons are
        // 300 wide and 320 apart, and the last ends at 1460 + 300 = 1760, the right edge of the
        // panels.
        container.GetOrAddRect().SetTopLeft(0, 990, 1920, 70);
        container.AddComponent<UIGroup>();
        manager.ButtonContainer = container.GetOrAddRect();
        UIButton Prompt(string name, float x, Action press, out LocalizedRichText label)
        {
            // Prompts are left out of navigation, so that arrow or controller moves stay on the
            // rows; they are pressed by pointer and call the same manager method whichever panel
            // is showing.
            var button = WidgetBuilder.Button(engine, name + " prompt", container, x, 0, 300, 64, WIDGET, navigable: false);
            button.OnClick.AddListener(press);
            label = WidgetBuilder.Label<LocalizedRichText>(engine, name + " label", button.GameObject, 28, TEXT);
            return button;
        }
        manager.SubmitButton = Prompt("Submit", 820, manager.PressSubmit, out var submit);
        manager.SubmitButtonRichText = submit;
        manager.CancelButton = Prompt("Cancel", 1140, manager.PressCancel, out var cancel);
        manager.CancelButtonRichText = cancel;
        manager.RestoreButton = Prompt("Restore", 1460, manager.PressRestore, out var restore);
        manager.RestoreButtonRichText = restore;
    }

    private static T BuildPanel<T>(Engine engine, GameObject root, string name, string headingId, bool scrolling, ShowcasePanelParts parts)
        where T : ShowcasePanelBase, new()
    {
        var o = engine.CreateObject(name, root);
        o.GetOrAddRect().SetTopLeft(PANEL_X, PANEL_Y - 10, PANEL_WIDTH, PANEL_HEIGHT + 10);
        o.AddComponent<UIGroup>();
        // The heading hangs above the panel's own rectangle: 130 - 90 puts it at 40 on the canvas.
        // With x 1000 and width 600, its right-aligned text ends at the panel's edge, clear of the
        // page title on the left.
        var heading = Text(engine, o, name + " heading", 1000, -90, 600, 70, 36, headingId);
        heading.Alignment = HorizontalAlignment.Right;
        GameObject rows;
        if (scrolling)
        {
            var scroll = o.AddComponent<UIScrollRect>();
            scroll.Horizontal = false;
            scroll.MovementType = MovementType.Clamped;
            var viewport = engine.CreateObject(name + " viewport", o);
            viewport.GetOrAddRect().Stretch(0, 10, 0, 0);
            viewport.AddComponent<RectMask>();
            // In the scrolling panel the rows sit under the masked viewport rather than directly
            // under the panel. The mask clips what lies outside the window, and the scroll view
            // moves this object as its content.
            rows = engine.CreateObject(name + " rows", viewport);
            scroll.Viewport = viewport.GetOrAddRect();
            scroll.Content = rows.GetOrAddRect();
        }
        else
        {
            rows = engine.CreateObject(name + " rows", o);
        }
        // The panel component must exist before the RowBuilder, which adds each finished control
        // to its ControlList.
        var panel = o.AddComponent<T>();
        // The panel's own rows hold the selection's list group, switched off while a pop-up is open.
        rows.AddComponent<UIGroup>();
        // Each dialog looks up the UIGroup of the rows to block it, so the group has to be added
        // first. The dialogs in turn come before the pop-up rows that receive them. There are two
        // because their rows carry different item components.
        var dialog = BuildDialog<PopupControlItem>(engine, o, name + " dialog", rows);
        var languageDialog = BuildDialog<LanguagePopupControlItem>(engine, o, name + " language dialog", rows);
        var builder = new RowBuilder(engine, rows, panel);

        // Calls to the builder set the order on screen, and the first row must remain the
        // navigation button, as ShowcasePanelBase expects. Its label depends on the panel: "back"
        // on "Options", "open_options" on "Main".
        var open = builder.Button(scrolling ? "back" : "open_options");
        panel.NavigationButton = open;
        builder.Toggle<ToggleControl>("subtitle_size", new[] { "size_small", "size_medium", "size_large" }, withDots: true);
        builder.Slider("music_volume");
        builder.Switch("vibration");
        // The language, display mode, resolution and language list rows get an empty item list:
        // their choices do not come from this page. Only the subtitle size and colour rows pass
        // their own.
        builder.Toggle<LanguageControl>("language", Array.Empty<string>(), withDots: false, valueLabelId: "lang_name");
        builder.Toggle<FullscreenModeControl>("display_mode", Array.Empty<string>(), withDots: false,
            configure: t => t.LocId_ExclusiveFullscreen = "fullscreen");
        builder.Toggle<ResolutionControl>("resolution", Array.Empty<string>(), withDots: false);
        builder.Popup<PopupControl>("subtitle_colour", new[] { "colour_white", "colour_yellow", "colour_cyan" }, dialog);
        builder.Popup<LanguagePopupControl>("language_list", Array.Empty<string>(), languageDialog);
        if (scrolling)
        {
            for (var i = 1; i <= 6; i++)
            {
                // An id that starts with "@" has no entry in _Keys and carries its text itself.
                // These six rows have no listener; they only make the list longer than the window.
                builder.Button("@" + (name + " entry " + i));
            }
        }
        else
        {
            panel.QuitButton = builder.Button("quit");
        }
        // Count is final only once every row has been added, so the height is set last: 10 * 80 =
        // 800 for "Main" and 15 * 80 = 1200 for "Options". For the scroll view this is the length
        // of its content.
        rows.GetOrAddRect().SetTopLeft(0, 10, PANEL_WIDTH, builder.Count * ROW_PITCH);
        parts.Panels[name] = panel;
        return panel;
    }

    private static PopupControlDialog BuildDialog<TItem>(Engine engine, GameObject panel, string name, GameObject rowsToBlock)
        where TItem : PopupControlItem, new()
    {
        // The dialog's own rectangle is its heading strip, so that its rows lie below it and a
        // move down from the dialog lands on the first row; the backdrop behind the rows is a child.
        var o = engine.CreateObject(name, panel);
        // Half the panel width less half the dialog's own 640 gives x = 800 - 320 = 480, which
        // centres it. The height of 70 covers the heading only, while the backdrop reaches down to
        // 460.
        o.GetOrAddRect().SetTopLeft(PANEL_WIDTH / 2 - 320, 120, 640, 70);
        WidgetBuilder.Box(engine, name + " backdrop", o, 0, 0, 640, 460, new Color(0.16f, 0.18f, 0.25f));
        var dialog = o.AddComponent<PopupControlDialog>();
        dialog.Transition = Transition.None;
        dialog.Heading = Text(engine, o, name + " heading", 20, 10, 600, 60, 32, "choose");
        dialog.Heading.Alignment = HorizontalAlignment.Center;
        var list = engine.CreateObject(name + " rows", o);
        // The list leaves 40 on either side (40 + 560 + 40 = 640) and ends at 80 + 360 = 440, 20
        // above the foot of the backdrop. Five rows of 60 with gaps of 10 need 340 and fit; more
        // would run past the list.
        list.GetOrAddRect().SetTopLeft(40, 80, 560, 360);
        var layout = list.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 10;
        layout.ChildControlWidth = true;
        layout.ChildForceExpandWidth = true;
        dialog.ItemParent = list.GetOrAddRect();
        dialog.ItemPrefab = new Template(name + " row", (e, parent) =>
        {
            // This runs when the template is instantiated, not while the dialog is built, so it
            // uses the engine and parent it is given. The width of 560 matches the list's.
            var button = WidgetBuilder.Button(e, "Row", parent, 0, 0, 560, 60, ROW, ROW_COLORS);
            var row = button.GameObject;
            // Rows take the UI actions while selected: they are ordinary buttons, not controls.
            row.AddComponent<ShowcaseRowActions>();
            var item = row.AddComponent<TItem>();
            item.Button = button;
            item.Label = Text(e, row, "Label", 0, 0, 560, 60, 28, "lang_name");
            item.Label.RectTransform.Stretch(20, 0, 20, 0);
            return row;
        });
        // The guard is given the group of this panel's rows only, so the other panel's rows are
        // not affected by this dialog.
        o.AddComponent<ModalGuard>().Blocked = rowsToBlock.GetComponent<UIGroup>();
        // The dialog starts hidden and is switched off only after all its parts are attached and
        // assigned.
        o.SetActive(false);
        return dialog;
    }

    /// <summary>A localised text in the page's colour; an empty id leaves it blank.</summary>
    internal static LocalizedRichText Text(Engine engine, GameObject parent, string name, float x, float y, float w, float h, float size, string id)
    {
        var t = WidgetBuilder.Text<LocalizedRichText>(engine, name, parent, x, y, w, h, size, TEXT);
        if (id.Length > 0)
        {
            t.LocalizationId = id;
        }
        return t;
    }

    /// <summary>Builds the rows of one panel, one control each, and adds them to its control list.</summary>
    private sealed class RowBuilder(Engine engine, GameObject rows, BasePanel panel)
    {
        private const float WIDGET_X = 760f;
        private const float WIDGET_WIDTH = 800f;

        /// <summary>
        /// Number of rows made so far, and thus also the index of the next one: NewRow places a row
        /// at Count * ROW_PITCH and then raises it.
        /// </summary>
        public int Count { get; private set; }

        private (GameObject Row, UIImage Image) NewRow(string labelId)
        {
            // The "@" is cut from the object's name only; the label below still receives the full
            // id, prefix included.
            var image = WidgetBuilder.Box(engine, "Row " + labelId.TrimStart('@'), rows, 0, Count * ROW_PITCH, PANEL_WIDTH, ROW_HEIGHT, ROW);
            var row = image.GameObject;
            Text(engine, row, "Name", 28, 0, 700, ROW_HEIGHT, 30, labelId);
            Count++;
            return (row, image);
        }

        private void Finish(BaseControl control, UIImage image)
        {
            // The row's background is the graphic that the control tints, so the whole row shows
            // the selection. Each row method must end up here: a control missing from ControlList
            // is not reached by OnRestore.
            control.TargetGraphic = image;
            control.Colors = ROW_COLORS;
            panel.ControlList.Add(control);
        }

        /// <summary>
        /// The area on the right of a row that holds the control's parts. It is 54 high with 8
        /// above and below, and ends at 760 + 800 = 1560, 40 short of the row's edge. The name
        /// label stops at 28 + 700 = 728, before it begins.
        /// </summary>
        private GameObject Widget(GameObject row, string name) => WidgetBuilder.Node(engine, name, row, WIDGET_X, 8, WIDGET_WIDTH, ROW_HEIGHT - 16);

        public ButtonControl Button(string labelId)
        {
            var (row, image) = NewRow(labelId);
            var button = row.AddComponent<ButtonControl>();
            Finish(button, image);
            return button;
        }

        public T Toggle<T>(string labelId, string[] items, bool withDots, string? valueLabelId = null, Action<T>? configure = null)
            where T : ToggleControl, new()
        {
            var (row, image) = NewRow(labelId);
            var widget = Widget(row, "Toggle");
            var toggle = row.AddComponent<T>();
            toggle.ListItems.AddRange(items);
            // The arrows take 0..60 and 740..800 of the widget, and the value label 70..730, which
            // leaves 10 between them. Without a valueLabelId the label gets no localisation id and
            // starts blank.
            toggle.LeftButton = Arrow(widget, "<", 0);
            toggle.RightButton = Arrow(widget, ">", WIDGET_WIDTH - 60);
            var label = Text(engine, widget, "Value", 70, 0, WIDGET_WIDTH - 140, ROW_HEIGHT - 16, 28, valueLabelId ?? "");
            label.Alignment = HorizontalAlignment.Center;
            toggle.ItemLabelRichText = label;
            if (withDots)
            {
                var dots = engine.CreateObject("Dots", widget);
                // Centred under the value: 400 - 60 = 340, with a width of 120. The strip spans
                // 46..56 in the widget, so 54..64 in the row, still inside its 70.
                dots.GetOrAddRect().SetTopLeft(WIDGET_WIDTH / 2 - 60, ROW_HEIGHT - 24, 120, 10);
                var layout = dots.AddComponent<HorizontalLayoutGroup>();
                layout.Spacing = 8;
                layout.ChildAlignment = ChildAlignment.MiddleCenter;
                var indicator = row.AddComponent<ItemIndicator>();
                indicator.IndicatorParent = dots.GetOrAddRect();
                indicator.IndicatorPrefab = new Template("Dot", (e, parent) =>
                {
                    var dot = e.CreateObject("Dot", parent);
                    dot.GetOrAddRect().SizeDelta = new Vector2(10, 10);
                    dot.AddComponent<UIImage>();
                    dot.AddComponent<LayoutElement>().PreferredWidth = 10;
                    return dot;
                });
            }
            // Settings particular to the control type are applied before the control joins the
            // panel's list.
            configure?.Invoke(toggle);
            Finish(toggle, image);
            return toggle;
        }

        private UIButton Arrow(GameObject widget, string text, float x)
        {
            var button = WidgetBuilder.Button(engine, "Arrow " + text, widget, x, 0, 60, ROW_HEIGHT - 16, WIDGET);
            var t = Text(engine, button.GameObject, "Glyph", 0, 0, 60, ROW_HEIGHT - 16, 32, "@" + text);
            t.Alignment = HorizontalAlignment.Center;
            return button;
        }

        public SliderControl Slider(string labelId)
        {
            var (row, image) = NewRow(labelId);
            // The game's slider over 0..1, shown and restored in percent.
            var size = new MenuLayout.SliderSize(WIDGET_X, 8, WIDGET_WIDTH, ROW_HEIGHT - 16, WIDGET_WIDTH - 160, 16, WIDGET_WIDTH - 140, 140, 28,
                TrackY: 15, TrackHeight: 24);
            var control = MenuLayout.SliderWidget(engine, row, size, SLIDER_LOOK, 0f, 1f, "{0:0}%", wholeNumbers: false);
            control.UIScale = 100f;
            // The slider itself works in 0..1, so 0.8 here is the same position as the FloatValue
            // of 80 that OnRestore sets through the UIScale of 100. Changing the default means
            // changing both.
            control.SliderObject!.Value = 0.8f;
            Finish(control, image);
            return control;
        }

        public SwitchControl Switch(string labelId)
        {
            var (row, image) = NewRow(labelId);
            // 760 + 800 - 130 = 1430 puts the switch's right edge at 1560, in line with the right
            // edge of the other rows' widgets.
            var size = new MenuLayout.SwitchSize(WIDGET_X + WIDGET_WIDTH - 130, 8, 130, ROW_HEIGHT - 16, 46, 36);
            var control = MenuLayout.SwitchWidget(engine, row, size, SWITCH_LOOK);
            Finish(control, image);
            control.BoolValue = true;
            return control;
        }

        public T Popup<T>(string labelId, string[] items, PopupControlDialog dialog) where T : PopupControl, new()
        {
            var (row, image) = NewRow(labelId);
            var widget = Widget(row, "Popup");
            WidgetBuilder.Box(engine, "Field", widget, 70, 0, WIDGET_WIDTH - 140, ROW_HEIGHT - 16, WIDGET);
            var control = row.AddComponent<T>();
            control.ListItems.AddRange(items);
            control.PopupDialog = dialog;
            // The row's own label id doubles as the heading id for the pop-up, so one dialog could
            // serve several rows under different headings. The "choose" set in BuildDialog is only
            // its initial text.
            control.PopupHeadingLocalizationId = labelId;
            var label = Text(engine, widget, "Value", 70, 0, WIDGET_WIDTH - 140, ROW_HEIGHT - 16, 28, "");
            label.Alignment = HorizontalAlignment.Center;
            control.ItemLabelRichText = label;
            Finish(control, image);
            return control;
        }
    }
}

/// <summary>What the panels page is made of, for tests and the command.</summary>
public sealed class ShowcasePanelParts
{
    public EventSystem EventSystem { get; internal set; } = null!;

    /// <summary>
    /// Null until BuildScene has run; Build returns the object only after that, with the manager
    /// already showing "Main".
    /// </summary>
    public PanelManager Manager { get; internal set; } = null!;

    /// <summary>
    /// Keyed by panel name, "Main" and "Options"; BuildPanel adds each entry once the panel's rows
    /// are complete.
    /// </summary>
    public Dictionary<string, ShowcasePanelBase> Panels { get; } = new();
}

/// <summary>A showcase panel: its first button switches to the other panel; Restore puts the values back to their defaults.</summary>
public abstract class ShowcasePanelBase : BasePanel
{
    public ButtonControl? NavigationButton;

    /// <summary>
    /// Set only on "Main"; it stays null on "Options", and Awake then connects nothing for it.
    /// </summary>
    public ButtonControl? QuitButton;

    /// <summary>The panel the first button goes to.</summary>
    protected abstract string Other { get; }

    protected override void Awake()
    {
        // Awake reads the button fields once, so they must be assigned before it runs; a button
        // assigned later would get no listener. Manager and Other are read at the click, so the
        // manager may still be unset at this point.
        NavigationButton?.onClick.AddListener(() => Manager?.ShowPanel(Other));
        QuitButton?.onClick.AddListener(() => Engine.Application.Quit());
    }

    public override void OnRestore(BaseEventData? eventData)
    {
        foreach (var control in ControlList)
        {
            switch (control)
            {
                case SliderControl slider:
                    slider.FloatValue = 80f;
                    break;
                case SwitchControl toggleSwitch:
                    toggleSwitch.BoolValue = true;
                    break;
                // These types are themselves ToggleControls, so they must be matched before the
                // general case. Without them a restore would switch the language, display mode and
                // resolution to their second entry; as it is, they keep their value.
                case LanguageControl:
                case FullscreenModeControl:
                case ResolutionControl:
                    break;
                case ToggleControl toggle:
                    // Index counts from zero, so 1 selects "size_medium" in the subtitle size row.
                    toggle.Index = 1;
                    break;
            }
        }
        base.OnRestore(eventData);
    }
}

/// <summary>The first panel.</summary>
public sealed class ShowcaseMainPanel : ShowcasePanelBase
{
    protected override string Other => "Options";
}

/// <summary>The second panel: Cancel goes back to the first.</summary>
public sealed class ShowcaseOptionsPanel : ShowcasePanelBase
{
    protected override string Other => "Main";

    public override void OnCancel(BaseEventData? eventData)
    {
        // The base handling runs while this panel is still the current one; the switch to "Main"
        // comes after it, and is skipped if there is no manager.
        base.OnCancel(eventData);
        Manager?.ShowPanel(Other);
    }
}

/// <summary>Marks a pop-up row as a receiver of Submit, Cancel, Restore and moves while it is the last selection.</summary>
public sealed class ShowcaseRowActions : Component, IUIActionReceiver
{
}
