using System.Numerics;
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using Quillon.Localization;
using Quillon.UI;
namespace Quillon.Game;

/// <summary>
/// The look shared by the menu screens on the 1920x1080 canvas: colours, text sizes, and small
/// builders for texts, boxes, menu buttons and option rows. Every builder parents its object and
/// places it with <see cref="RectTransform.SetTopLeft"/> unless a layout group places it.
/// </summary>
public static class MenuLayout
{
    public const float HEADING_SIZE = 64f;
    public const float BUTTON_TEXT_SIZE = 42f;
    public const float ROW_TEXT_SIZE = 36f;
    public const float SMALL_TEXT_SIZE = 30f;
    public const float BUTTON_HEIGHT = 84f;
    public const float BUTTON_WIDTH = 620f;
    public const float ROW_HEIGHT = 76f;
    public const float ROW_WIDTH = 1280f;
    public const float SPACING = 14f;

    /// <summary>The lowest canvas row a screen's frame may reach: the HUD's prompts (Back, Reset) start below it in both layouts.</summary>
    public const float FRAME_BOTTOM = 912f;

    /// <summary>The height of a list window that shows <paramref name="rows"/> whole rows.</summary>
    public static float WholeRows(int rows, float rowHeight, float spacing) => rows * (rowHeight + spacing) - spacing;

    /// <summary>How many whole rows fit in <paramref name="height"/>.</summary>
    public static int RowsIn(float height, float rowHeight, float spacing) => Math.Max(1, (int)MathF.Floor((height + spacing) / (rowHeight + spacing)));

    public static readonly Color PANEL_BACKGROUND = new(0.04f, 0.05f, 0.08f, 0.78f);
    public static readonly Color ACCENT = new(0.93f, 0.42f, 0.38f, 1f);
    public static readonly Color WIDGET = new(0.16f, 0.18f, 0.24f, 1f);
    public static readonly Color TEXT = new(0.96f, 0.96f, 0.98f, 1f);
    public static readonly Color MUTED_TEXT = new(0.72f, 0.74f, 0.8f, 1f);
    public static readonly Color DIM = new(0f, 0f, 0f, 0.7f);

    /// <summary>Button and row colours (over a white plate): the selected one in the accent, the others dark slate.</summary>
    public static readonly ColorBlock BUTTON_COLORS = new(
        new Color(0.17f, 0.18f, 0.24f, 0.92f),
        new Color(0.27f, 0.28f, 0.36f, 0.96f),
        new Color(0.72f, 0.32f, 0.3f, 1f),
        ACCENT,
        new Color(0.14f, 0.14f, 0.17f, 0.5f),
        1f,
        0.08f);

    /// <summary>
    /// The id when the loaded localisation table has it, else <paramref name="fallback"/> shown
    /// literally ("@" prefix): for texts whose ids the table does not carry yet.
    /// </summary>
    public static string TextId(string id, string fallback)
    {
        var table = LocalizationSystem.Instance?.LocalizationFile;
        if (table != null && table.Keys.Contains(id))
        {
            return id;
        }
        return "@" + fallback;
    }

    /// <summary>A localised text in the menu colour; an empty id leaves it blank.</summary>
    public static LocalizedRichText Text(Engine engine, GameObject parent, string name, float x, float y, float w, float h, float size, string id,
        HorizontalAlignment alignment = HorizontalAlignment.Left)
    {
        var t = WidgetBuilder.Text<LocalizedRichText>(engine, name, parent, x, y, w, h, size, TEXT, alignment);
        if (id.Length > 0)
        {
            t.LocalizationId = id;
        }
        return t;
    }

    /// <summary>A plain (not localised) text in the menu colour, for numbers and the version.</summary>
    public static UIRichText Plain(Engine engine, GameObject parent, string name, float x, float y, float w, float h, float size,
        HorizontalAlignment alignment = HorizontalAlignment.Left) =>
        WidgetBuilder.Text<UIRichText>(engine, name, parent, x, y, w, h, size, TEXT, alignment);

    /// <summary>
    /// An arrow ("&lt;" or "&gt;") drawn as a picture centred in the box, about <paramref name="size"/>
    /// tall: it points the same way in every language, and a mirrored screen turns it round.
    /// </summary>
    public static ArrowMark Glyph(Engine engine, GameObject parent, string name, float x, float y, float w, float h, float size, string glyph)
    {
        var side = MathF.Round(size * 0.6f);
        var image = WidgetBuilder.Box(engine, name, parent, x + (w - side) / 2f, y + (h - side) / 2f, side, side, TEXT);
        image.RaycastTarget = false;
        var mark = image.GameObject.AddComponent<ArrowMark>();
        mark.LeftSprite = Chevron(engine, false);
        mark.RightSprite = Chevron(engine, true);
        mark.PointsRight = glyph == ">";
        return mark;
    }

    private static Sprite Chevron(Engine engine, bool right) =>
        PanelArt.Painted(engine, right ? "chevron-right" : "chevron-left", 64, 64, p =>
        {
            var (tip, back) = right ? (46f, 20f) : (18f, 44f);
            p.Fill(PromptPainter.Line(back, 10f, tip, 32f, 7f), 0xFFFFFFFF);
            p.Fill(PromptPainter.Line(tip, 32f, back, 54f, 7f), 0xFFFFFFFF);
        });

    /// <summary>A menu button laid out by its parent's layout group: an accent plate with a centred label.</summary>
    public static T Button<T>(Engine engine, GameObject parent, string name, string textId, Action onClick, float width = BUTTON_WIDTH,
        float height = BUTTON_HEIGHT, float textSize = BUTTON_TEXT_SIZE)
        where T : ButtonControl, new()
    {
        var o = engine.CreateObject(name, parent);
        o.GetOrAddRect().SizeDelta = new Vector2(width, height);
        var element = o.AddComponent<LayoutElement>();
        element.PreferredWidth = width;
        element.PreferredHeight = height;
        var image = o.AddComponent<UIImage>();
        image.Color = Color.White;
        var button = o.AddComponent<T>();
        button.TargetGraphic = image;
        button.Colors = BUTTON_COLORS;
        button.onClick.AddListener(onClick);
        var label = Text(engine, o, "Label", 0, 0, width, height, textSize, textId, HorizontalAlignment.Center);
        label.RectTransform.Stretch();
        return button;
    }

    /// <summary>A column that stacks its children from the top with the menu spacing.</summary>
    public static GameObject Column(Engine engine, GameObject parent, string name, float x, float y, float w, float h, float spacing = SPACING)
    {
        var o = WidgetBuilder.Node(engine, name, parent, x, y, w, h);
        var layout = o.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = spacing;
        layout.ChildAlignment = ChildAlignment.UpperLeft;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = true;
        return o;
    }

    /// <summary>An option row's size: its width and height, where its name starts and how wide and large the name is.</summary>
    public readonly record struct RowSize(float Width, float Height, float NameX, float NameWidth, float TextSize);

    /// <summary>The desktop layout's rows.</summary>
    public static readonly RowSize DESKTOP_ROW = new(ROW_WIDTH, ROW_HEIGHT, 32, 620, ROW_TEXT_SIZE);

    /// <summary>One option row in a column: a plate the control tints, and its name on the left.</summary>
    public static (GameObject Row, UIImage Plate) Row(Engine engine, GameObject column, string name, string labelId) =>
        Row(engine, column, name, labelId, DESKTOP_ROW);

    /// <summary>One option row of the given size in a column (the layout group places it).</summary>
    public static (GameObject Row, UIImage Plate) Row(Engine engine, GameObject column, string name, string labelId, RowSize size)
    {
        var row = engine.CreateObject(name, column);
        row.GetOrAddRect().SizeDelta = new Vector2(size.Width, size.Height);
        var element = row.AddComponent<LayoutElement>();
        element.PreferredHeight = size.Height;
        element.PreferredWidth = size.Width;
        var plate = WidgetBuilder.Image(row, Color.White, raycast: true);
        Text(engine, row, "Name", size.NameX, 0, size.NameWidth, size.Height, size.TextSize, labelId);
        return (row, plate);
    }

    public static void Finish(BaseControl control, UIImage plate, BasePanel panel)
    {
        control.TargetGraphic = plate;
        control.Colors = BUTTON_COLORS;
        panel.ControlList.Add(control);
    }

    /// <summary>A list toggle row: arrows at both ends of a value field on the right half.</summary>
    public static T Toggle<T>(Engine engine, GameObject column, BasePanel panel, string name, string labelId, IEnumerable<string> items)
        where T : ToggleControl, new()
    {
        var (row, plate) = Row(engine, column, name, labelId);
        var widget = WidgetBuilder.Node(engine, "Toggle", row, 700, 8, 540, ROW_HEIGHT - 16);
        var toggle = row.AddComponent<T>();
        toggle.ListItems.AddRange(items);
        toggle.LeftButton = Arrow(engine, widget, "<", 0);
        toggle.RightButton = Arrow(engine, widget, ">", 540 - 60);
        toggle.ItemLabelRichText = Text(engine, widget, "Value", 64, 0, 540 - 128, ROW_HEIGHT - 16, ROW_TEXT_SIZE, "", HorizontalAlignment.Center);
        Finish(toggle, plate, panel);
        return toggle;
    }

    private static UIButton Arrow(Engine engine, GameObject widget, string glyph, float x)
    {
        var box = WidgetBuilder.Box(engine, "Arrow " + glyph, widget, x, 0, 60, ROW_HEIGHT - 16, WIDGET);
        var button = box.GameObject.AddComponent<UIButton>();
        button.TargetGraphic = box;
        button.Navigation = new Navigation(NavigationMode.None);
        Glyph(engine, box.GameObject, "Glyph", 0, 0, 60, ROW_HEIGHT - 16, ROW_TEXT_SIZE, glyph);
        return button;
    }

    /// <summary>A slider row over whole numbers from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static SliderControl Slider(Engine engine, GameObject column, BasePanel panel, string name, string labelId, float min, float max, string format)
    {
        var (row, plate) = Row(engine, column, name, labelId);
        var control = SliderWidget(engine, row, new SliderSize(700, 8, 540, ROW_HEIGHT - 16, 400, 20, 410, 130, ROW_TEXT_SIZE), SLIDER_LOOK, min, max, format);
        Finish(control, plate, panel);
        return control;
    }

    /// <summary>
    /// Where a slider sits in its row: the widget's rectangle, its track's width (and its top and
    /// height within the widget), the handle's side, and the value text's place and size.
    /// </summary>
    public readonly record struct SliderSize(float X, float Y, float Width, float Height, float TrackWidth, float Handle, float ValueX, float ValueWidth, float TextSize,
        float TrackY = 20f, float TrackHeight = 20f);

    /// <summary>The menus' slider: a faint track filling in the text colour up to a handle of that colour (the handle's size comes from <see cref="SliderSize"/>).</summary>
    public static readonly WidgetBuilder.SliderLook SLIDER_LOOK = new(new Color(1f, 1f, 1f, 0.16f), TEXT, TEXT, default);

    /// <summary>
    /// A slider control from <paramref name="min"/> to <paramref name="max"/> (whole numbers unless told): a track that
    /// fills to a handle, and its value as text at the right in the handle's colour.
    /// </summary>
    public static SliderControl SliderWidget(Engine engine, GameObject row, SliderSize size, WidgetBuilder.SliderLook look, float min, float max, string format,
        bool wholeNumbers = true)
    {
        var widget = WidgetBuilder.Node(engine, "Slider", row, size.X, size.Y, size.Width, size.Height);
        var slider = WidgetBuilder.Slider(engine, "Track", widget, 0, size.TrackY, size.TrackWidth, size.TrackHeight,
            look with { HandleSize = new Vector2(size.Handle, size.Handle) });
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = wholeNumbers;
        var control = row.AddComponent<SliderControl>();
        control.SliderObject = slider;
        control.UIFormatString = format;
        control.ValueRichText = WidgetBuilder.Text<UIRichText>(engine, "Value", widget, size.ValueX, 0, size.ValueWidth, size.Height, size.TextSize, look.Handle,
            HorizontalAlignment.Right);
        return control;
    }

    /// <summary>A switch row: a pill on the right with a knob gliding between two markers.</summary>
    public static SwitchControl Switch(Engine engine, GameObject column, BasePanel panel, string name, string labelId)
    {
        var (row, plate) = Row(engine, column, name, labelId);
        var control = SwitchWidget(engine, row, new SwitchSize(ROW_WIDTH - 180, 12, 130, ROW_HEIGHT - 24, 44, 36), SWITCH_LOOK);
        Finish(control, plate, panel);
        return control;
    }

    /// <summary>Where a switch sits in its row: the pill's rectangle, the knob's size and how far from the centre it rests.</summary>
    public readonly record struct SwitchSize(float X, float Y, float Width, float Height, float Knob, float KnobTravel);

    /// <summary>A switch's colours: the pill's face, the knob, and the tints of the pill when on and off.</summary>
    public readonly record struct SwitchLook(Color Face, Color Knob, Color On, Color Off);

    /// <summary>The menus' switch: a slate pill, a knob in the text colour, green when on.</summary>
    public static readonly SwitchLook SWITCH_LOOK = new(WIDGET, TEXT, new Color(0.3f, 0.72f, 0.45f, 1f), new Color(0.35f, 0.35f, 0.4f, 1f));

    /// <summary>A switch: a pill that toggles on a press, its knob gliding between an off and an on marker.</summary>
    public static SwitchControl SwitchWidget(Engine engine, GameObject row, SwitchSize size, SwitchLook look)
    {
        var pill = WidgetBuilder.Pill(engine, "Background", row, size.X, size.Y, size.Width, size.Height, size.Knob, size.KnobTravel, look.Face, look.Knob);
        var control = row.AddComponent<SwitchControl>();
        control.SwitchButton = pill.Button;
        control.Background = pill.Background;
        control.Knob = pill.Knob;
        control.KnobOffPosition = pill.Off;
        control.KnobOnPosition = pill.On;
        control.BackgroundColorOn = look.On;
        control.BackgroundColorOff = look.Off;
        pill.Button.OnClick.AddListener(control.ToggleValue);
        return control;
    }

    /// <summary>A row that is a button (delete progress, privacy policy).</summary>
    public static ButtonControl ButtonRow(Engine engine, GameObject column, BasePanel panel, string name, string labelId, Action onClick)
    {
        var (row, plate) = Row(engine, column, name, labelId);
        var button = row.AddComponent<ButtonControl>();
        button.onClick.AddListener(onClick);
        Finish(button, plate, panel);
        return button;
    }

    /// <summary>The root object of a panel: stretched over the canvas, with its UI group, mirrored in right-to-left languages.</summary>
    public static GameObject PanelRoot(HUDMenuContext context, string name)
    {
        var o = context.Engine.CreateObject(name, context.MenuRoot);
        o.GetOrAddRect().Stretch();
        o.AddComponent<UIGroup>();
        o.AddComponent<RightToLeftLayout>();
        return o;
    }
}
