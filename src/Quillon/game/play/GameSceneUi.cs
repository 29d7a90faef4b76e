using System.Numerics;
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using Quillon.Localization;
using Quillon.UI;
using static Quillon.Framework.Widgets.WidgetBuilder;
namespace Quillon.Game;

/// <summary>The look of the game scene: colours, sizes and small builders for its elements on the 1920x1080 canvas.</summary>
public static class GameSceneUi
{
    public const string CHOICE_BUTTON_TEMPLATE = "GameChoiceButton";
    public const string LIST_BUTTON_TEMPLATE = "GameListButton";
    public const string DEBUG_BUTTON_TEMPLATE = "GameDebugButton";

    public const float BUTTON_FONT = 40f;
    public const float HEADING_FONT = 56f;
    public const float BODY_FONT = 38f;
    public const float SMALL_FONT = 30f;

    public static readonly Color ButtonFace = new(0.07f, 0.08f, 0.11f, 0.84f);
    public static readonly Color CardFace = new(0.05f, 0.06f, 0.09f, 0.88f);
    public static readonly Color Accent = new(0.96f, 0.55f, 0.36f, 1f);
    public static readonly Color TextColor = new(0.97f, 0.97f, 0.98f, 1f);
    public static readonly Color MutedText = new(0.75f, 0.77f, 0.82f, 1f);
    public static readonly Color SubtitleBox = new(0f, 0f, 0f, 0.78f);

    /// <summary>
    /// The faces of the scene's buttons by state: the one keyboard and controller act on wears the
    /// accent, a button under the pointer is only lightened, and a disabled one is greyed.
    /// </summary>
    public static readonly ColorBlock ButtonColors = new(
        ButtonFace,
        new Color(0.2f, 0.22f, 0.28f, 0.9f),
        new Color(0.78f, 0.42f, 0.27f, 1f),
        Accent,
        new Color(0.25f, 0.25f, 0.28f, 0.45f),
        1f,
        0.1f);

    /// <summary>The touch layout has no keyboard selection to show: a selected button looks like any other.</summary>
    public static readonly ColorBlock TouchButtonColors = ButtonColors with { SelectedColor = ButtonFace };

    /// <summary>The button colours of the layout in use.</summary>
    public static ColorBlock LayoutButtonColors => MobileMode.IsActive ? TouchButtonColors : ButtonColors;

    /// <summary>Registers the button templates the scene clones.</summary>
    public static void RegisterTemplates(Engine engine)
    {
        engine.Templates.Register(CHOICE_BUTTON_TEMPLATE, (e, parent) => ChoiceButtonObject(e, parent, 560f, 96f));
        engine.Templates.Register(LIST_BUTTON_TEMPLATE, (e, parent) => ChoiceButtonObject(e, parent, 760f, 80f));
        engine.Templates.Register(DEBUG_BUTTON_TEMPLATE, (e, parent) => DebugButtonObject(e, parent));
    }

    /// <summary>A button object: a face, a <see cref="ChoiceButton"/> and a centred localised label.</summary>
    public static GameObject ChoiceButtonObject(Engine engine, GameObject? parent, float width, float height) =>
        ButtonObject<ChoiceButton>(engine, parent, "ChoiceButton", width, height, (button, label) => button.Text = label);

    public static GameObject ButtonObject<T>(Engine engine, GameObject? parent, string name, float width, float height,
        Action<T, LocalizedRichText>? bind = null) where T : ButtonControl, new()
    {
        var o = SizedObject(engine, parent, name, width, height);
        var button = ButtonOn<T>(o, Color.White, LayoutButtonColors);
        var label = Label<LocalizedRichText>(engine, "Label", o, BUTTON_FONT, TextColor);
        bind?.Invoke(button, label);
        return o;
    }

    private static GameObject DebugButtonObject(Engine engine, GameObject? parent)
    {
        var o = SizedObject(engine, parent, "DebugButton", 640f, 56f);
        ButtonOn<UIButton>(o, Color.White, LayoutButtonColors);
        Label<UIText>(engine, "Label", o, SMALL_FONT, TextColor, HorizontalAlignment.Left, margin: 20f);
        return o;
    }

    /// <summary>An object a layout group sizes: its size and the same preferred size.</summary>
    private static GameObject SizedObject(Engine engine, GameObject? parent, string name, float width, float height)
    {
        var o = engine.CreateObject(name, parent);
        o.GetOrAddRect().SizeDelta = new Vector2(width, height);
        var layout = o.AddComponent<LayoutElement>();
        layout.PreferredWidth = width;
        layout.PreferredHeight = height;
        return o;
    }

    /// <summary>A platform button with a plain label, for the scene's own controls.</summary>
    public static UIButton PlainButton(Engine engine, GameObject parent, string name, string text, float x, float y, float width, float height, Action click)
    {
        var button = Button(engine, name, parent, x, y, width, height, Color.White, LayoutButtonColors);
        button.OnClick.AddListener(click);
        Label<UIText>(engine, "Label", button.GameObject, SMALL_FONT, TextColor).Text = text;
        return button;
    }

    /// <summary>The subtitle box of a panel: a dark box near the bottom with large centred text (46 px at medium size).</summary>
    public static Quillon.Subtitles.SubtitlePanel SubtitleBoxFor(Engine engine, GameObject panel)
    {
        var root = Node(engine, "Subtitles", panel, 0f, 0f, 1920f, 1080f);
        var subtitles = root.AddComponent<Quillon.Subtitles.SubtitlePanel>();
        var box = Node(engine, "SubtitleBackground", root, 210f, 932f, 1500f, 118f);
        subtitles.BackgroundImage = Image(box, SubtitleBox);
        var text = Stretched(engine, "SubtitleText", box).AddComponent<UIRichText>();
        text.Color = TextColor;
        text.Alignment = HorizontalAlignment.Center;
        text.VerticalAlignment = VerticalAlignment.Middle;
        text.Wrap = true;
        text.AutoSize = true;
        text.FontSizeMin = 24f;
        text.FontSizeMax = Quillon.Subtitles.SubtitlePanel.AUTHORED_SIZE_MEDIUM;
        text.FontSize = Quillon.Subtitles.SubtitlePanel.AUTHORED_SIZE_MEDIUM;
        text.RaycastTarget = false;
        subtitles.Text = text;
        subtitles.FontSizeSmall = Quillon.Subtitles.SubtitlePanel.AUTHORED_SIZE_SMALL;
        subtitles.FontSizeMedium = Quillon.Subtitles.SubtitlePanel.AUTHORED_SIZE_MEDIUM;
        subtitles.FontSizeLarge = Quillon.Subtitles.SubtitlePanel.AUTHORED_SIZE_LARGE;
        box.SetActive(false);
        return subtitles;
    }

    /// <summary>A horizontal timer bar: its parent (hidden in streamer mode), the running bar and its fill.</summary>
    public static void Timer(Engine engine, GameObject panel, ChoicePanel target, float x, float y, float width)
    {
        var parent = Node(engine, "Timer", panel, x, y, width, 12f);
        var background = Stretched(engine, "TimerBackground", parent);
        Image(background, new Color(1f, 1f, 1f, 0.22f));
        var fill = Stretched(engine, "TimerFill", background);
        var fillImage = Image(fill, Accent);
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillOrigin = FillOrigin.Left;
        fillImage.FillAmount = 1f;
        background.SetActive(false);
        target.TimerParent = parent;
        target.TimerBackground = background;
        target.TimerFill = fillImage;
    }

    /// <summary>A button container with its own UI group and a layout group.</summary>
    public static T ButtonContainer<T>(Engine engine, GameObject panel, float x, float y, float width, float height, float spacing, ChildAlignment align)
        where T : LayoutGroup, new()
    {
        var o = Node(engine, "Buttons", panel, x, y, width, height);
        o.AddComponent<UIGroup>();
        var group = o.AddComponent<T>();
        group.Spacing = spacing;
        group.ChildAlignment = align;
        return group;
    }
}
