/*
 * Builds a demo scene from hand-placed coordinates and hands back the pieces a caller may want to
 * drive or measure. Build runs BuildCore through engine.Construct; BuildCore creates the event
 * system and the root first, because the section builders hang their objects from that root and
 * BuildControls writes to parts.EventSystem. One ShowcaseParts instance is passed through the
 * builders and collects what they make. After the build, ShowcaseFillSweep and
 * ShowcaseTriggerDriver keep the timer and the animated boxes moving from their Update methods.
 * The fixed button looks are only recorded during the build, so the caller has to run
 * ApplyPreviewStates once the controls have started.
 */
using System.Numerics;
using System.Text;

using Quillon.Framework.Text;
namespace Quillon.Framework.Widgets;

/// <summary>
/// A scene that shows every UI element and control state on the 1920x1080 canvas: images and fills,
/// buttons in each visual state, sliders, text alignment, wrapping, automatic size, spacing, rich
/// tags, lines in the demo languages (Arabic right to left), a clipped scroll view, a layout group
/// and animation triggers. <see cref="GlyphChecks"/> names the canvas rectangles of single-script
/// lines that a screenshot can be inspected at.
/// </summary>
public static class UIShowcase
{
    public static readonly Color BACKGROUND = new(0.07f, 0.08f, 0.11f);
    public static readonly Color PANEL = new(0.13f, 0.15f, 0.2f);
    public static readonly Color ACCENT = new(0.25f, 0.55f, 0.95f);

    public const string LATIN_CHECK = "Hamburgefonstiv";
    public const string GREEK_CHECK = "Καλημέρα κόσμε";
    public const string CYRILLIC_CHECK = "Привет, мир";
    public const string ARABIC_CHECK = "مرحبا بالعالم";
    /// <summary>Code points the shipped font lacks: drawn as replacement characters.</summary>
    public const string MISSING_CHECK = "\u4E2D\u6587\u5B57\u7B26";

    /// <summary>
    /// Must fit the rectangles of GlyphChecks, which are 50 units high: a larger size, or a longer
    /// check text, could spill out of the area that a screenshot check looks at.
    /// </summary>
    private const float CHECK_SIZE = 40f;

    /// <summary>
    /// Default text colour given to labels and button captions; Header and the glyph checks replace
    /// it after creating their label.
    /// </summary>
    private static readonly Color _Text = new(0.92f, 0.93f, 0.96f);

    /// <summary>Button tints: brighter under the pointer, darker pressed, yellowish selected, faded disabled.</summary>
    private static readonly ColorBlock _ButtonColors = ColorBlock.Default with
    {
        HighlightedColor = new Color(1.25f, 1.25f, 1.25f),
        PressedColor = new Color(0.6f, 0.6f, 0.6f),
        SelectedColor = new Color(1.1f, 1.1f, 0.7f),
        DisabledColor = new Color(0.5f, 0.5f, 0.5f, 0.5f),
    };

    /// <summary>Rectangles (canvas units) holding exactly one line of each kind of glyph, for screenshot checks.</summary>
    public static IReadOnlyDictionary<string, Rect> GlyphChecks { get; } = new Dictionary<string, Rect>
    {
        ["latin"] = new Rect(1300, 900, 290, 50),
        ["greek"] = new Rect(1600, 900, 290, 50),
        ["cyrillic"] = new Rect(1300, 960, 290, 50),
        ["arabic"] = new Rect(1600, 960, 290, 50),
        ["missing"] = new Rect(1300, 1020, 290, 50),
    };

    /// <summary>Builds the showcase under a new root object of the active scene; its parts for tests and measurements.</summary>
    public static ShowcaseParts Build(Engine engine, string? spritePath = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Construct(() => BuildCore(engine, spritePath));
    }

    /// <summary>
    /// The order matters in two ways: parts.EventSystem must be set before BuildControls names the
    /// first selected object, and the full-canvas background belongs to the root, so that the
    /// sections are children on top of it.
    /// </summary>
    private static ShowcaseParts BuildCore(Engine engine, string? spritePath)
    {
        var parts = new ShowcaseParts();
        // The event system gets an object of its own beside the root, not under it, so removing
        // Root alone leaves it in the scene.
        var es = engine.CreateObject("EventSystem");
        parts.EventSystem = es.AddComponent<EventSystem>();
        es.AddComponent<DefaultInputModule>();

        var root = engine.CreateObject("Showcase");
        root.GetOrAddRect().Stretch();
        parts.Root = root;
        root.AddComponent<UIImage>().Color = BACKGROUND;

        var title = Label(engine, root, "Title", "Quillon UI showcase", 40, 24, 1200, 70, 56, parts);
        title.FontStyle = FontStyle.Bold;

        BuildImages(engine, root, spritePath, parts);
        BuildControls(engine, root, parts);
        BuildTexts(engine, root, parts);
        BuildScrollAndLayout(engine, root, parts);
        BuildGlyphChecks(engine, root, parts);
        return parts;
    }

    /// <summary>
    /// Creates a text and also records it in parts.Texts. Texts made directly through WidgetBuilder
    /// would be missing from that list, so new showcase texts should come through here or add
    /// themselves as Button does. Positions are relative to the parent, in canvas units.
    /// </summary>
    internal static UIRichText Label(Engine engine, GameObject parent, string name, string text, float x, float y, float w, float h, float size, ShowcaseParts parts)
    {
        var t = WidgetBuilder.Text<UIRichText>(engine, name, parent, x, y, w, h, size, _Text, text: text);
        parts.Texts.Add(t);
        return t;
    }

    private static UIImage Box(Engine engine, GameObject parent, string name, float x, float y, float w, float h, Color color) =>
        WidgetBuilder.Box(engine, name, parent, x, y, w, h, color);

    private static void Header(Engine engine, GameObject parent, string text, float x, float y, ShowcaseParts parts)
    {
        var t = Label(engine, parent, "Header " + text, text, x, y, 560, 44, 32, parts);
        t.FontStyle = FontStyle.Bold;
        t.Color = new Color(0.55f, 0.75f, 1f);
    }

    /// <summary>
    /// Fills the left column from y 110 to 420. Only the four filled images at the end go into
    /// parts.Images; the plain boxes, sprites and bar backgrounds are left out of that list.
    /// </summary>
    private static void BuildImages(Engine engine, GameObject root, string? spritePath, ShowcaseParts parts)
    {
        Header(engine, root, "Images", 40, 110, parts);
        Box(engine, root, "Colour", 40, 160, 120, 120, new Color(0.9f, 0.35f, 0.3f));
        // The path is optional: with null or a file that does not exist, both sprite boxes are
        // skipped and their place stays empty, while the rest of the section keeps its fixed
        // positions.
        if (spritePath != null && File.Exists(spritePath))
        {
            var sprite = Sprite.FromFile(spritePath);
            var s = Box(engine, root, "Sprite", 180, 160, 120, 120, Color.White);
            s.Sprite = sprite;
            s.PreserveAspect = true;
            var turned = Box(engine, root, "Sprite turned", 320, 160, 120, 120, new Color(0.6f, 1f, 0.7f));
            turned.Sprite = sprite;
            // Rotation turns about the pivot, so the pivot moves to the centre. That alone would
            // shift the box, so the position is moved by half its size (120 / 2 = 60 on each axis)
            // to keep it where Box placed it.
            turned.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
            turned.RectTransform.AnchoredPosition += new Vector2(60, 60);
            turned.RectTransform.Rotation = 15f;
        }
        var faded = Box(engine, root, "Group alpha", 460, 160, 120, 120, ACCENT);
        faded.GameObject.AddComponent<UIGroup>().Alpha = 0.45f;
        // The label is a child of the faded box, so the UIGroup on that box covers both. Stretch
        // ties it to the whole box, and the centred pivot makes the -30 degree turn happen about
        // the middle.
        var turnedLabel = Label(engine, faded.GameObject, "Turned label", "Turned", 0, 0, 120, 120, 26, parts);
        turnedLabel.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        turnedLabel.RectTransform.Stretch();
        turnedLabel.RectTransform.Rotation = -30f;
        turnedLabel.Alignment = HorizontalAlignment.Center;

        // Background and fill share one rectangle, with the background created first so that the
        // fill lies over it. At 0.7 the fill covers 182 of the 260 units and the panel colour
        // shows in the rest.
        Box(engine, root, "Bar back", 40, 300, 260, 40, PANEL);
        var bar = Box(engine, root, "Bar fill", 40, 300, 260, 40, new Color(0.35f, 0.8f, 0.45f));
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.7f;
        Box(engine, root, "Column back", 320, 300, 40, 120, PANEL);
        var column = Box(engine, root, "Column fill", 320, 300, 40, 120, new Color(0.95f, 0.75f, 0.25f));
        column.Type = ImageType.Filled;
        column.FillMethod = FillMethod.Vertical;
        column.FillOrigin = FillOrigin.Bottom;
        // With the origin at the bottom, 0.5 fills the lower 60 of the column's 120 units.
        column.FillAmount = 0.5f;
        var radial = Box(engine, root, "Radial", 380, 300, 120, 120, new Color(0.85f, 0.4f, 0.9f));
        radial.Type = ImageType.Filled;
        radial.FillMethod = FillMethod.Radial360;
        radial.FillOrigin = FillOrigin.Top;
        radial.FillAmount = 0.65f;
        var timer = Box(engine, root, "Radial timer", 520, 300, 100, 100, ACCENT);
        timer.Type = ImageType.Filled;
        timer.FillMethod = FillMethod.Radial360;
        timer.FillOrigin = FillOrigin.Top;
        timer.FillClockwise = false;
        // No FillAmount is set here because the sweep component writes it on each update; a value
        // assigned by hand would be overwritten.
        timer.GameObject.AddComponent<ShowcaseFillSweep>();
        parts.Images.AddRange(new[] { bar, column, radial, timer });
    }

    /// <summary>
    /// The caption is made with WidgetBuilder.Label as a child of the button and not with the Label
    /// helper above, so it has to be added to parts.Texts here.
    /// </summary>
    private static UIButton Button(Engine engine, GameObject parent, string name, string text, float x, float y, float w, float h, ShowcaseParts parts)
    {
        var button = WidgetBuilder.Button(engine, name, parent, x, y, w, h, new Color(0.22f, 0.42f, 0.78f), _ButtonColors);
        var label = WidgetBuilder.Label<UIRichText>(engine, name + " label", button.GameObject, 22, _Text);
        label.Text = text;
        parts.Texts.Add(label);
        parts.Buttons.Add(button);
        return button;
    }

    /// <summary>
    /// Covers the lower left of the canvas: the state samples, a working button, two sliders and
    /// the animated boxes. It relies on parts.EventSystem being set already.
    /// </summary>
    private static void BuildControls(Engine engine, GameObject root, ShowcaseParts parts)
    {
        Header(engine, root, "Controls", 40, 460, parts);
        var states = new[] { SelectionState.Normal, SelectionState.Highlighted, SelectionState.Pressed, SelectionState.Selected, SelectionState.Disabled };
        for (var i = 0; i < states.Length; i++)
        {
            // A step of 116 with a width of 110 leaves gaps of 6. The fifth button starts at 40 +
            // 4 * 116 = 504 and ends at 614, short of the text column at 660.
            var b = Button(engine, root, "State " + states[i], states[i].ToString(), 40 + i * 116, 510, 110, 60, parts);
            b.Navigation = new Navigation(NavigationMode.None);
            // Disabled is a real condition of the control, so it is set through Interactable. The
            // other four looks are only recorded, since they have to be forced later by
            // ApplyPreviewStates.
            if (states[i] == SelectionState.Disabled)
            {
                b.Interactable = false;
            }
            else
            {
                parts.PreviewStates.Add((b, states[i]));
            }
        }
        var press = Button(engine, root, "Press me", "Press me", 40, 590, 220, 60, parts);
        var count = Label(engine, root, "Press count", "Pressed 0 times", 280, 590, 340, 60, 24, parts);
        var presses = 0;
        // The counter is a local captured by the listener, so it lives as long as the listener
        // does. It is raised before it is printed, so the first click shows 1.
        press.OnClick.AddListener(() => count.Text = "Pressed " + (++presses) + " times");
        parts.EventSystem.FirstSelectedGameObject = press.GameObject;

        parts.Sliders.Add(Slider(engine, root, "Slider", 40, 680, 360, 0.35f, true));
        parts.Sliders.Add(Slider(engine, root, "Slider disabled", 40, 730, 360, 0.7f, false));
        // The text starts as a literal because the slider got its 0.35 before any listener was
        // attached, so no event fills it in. Change both together.
        var value = Label(engine, root, "Slider value", "35%", 420, 668, 200, 48, 24, parts);
        // Sliders[0] is the interactive slider only because it was added first. The value is
        // turned into whole per cent: 0.35 * 100 gives \"35%\". This assumes a range of 0 to 1.
        parts.Sliders[0].OnValueChanged.AddListener(v => value.Text = MathF.Round(v * 100f) + "%");

        Header(engine, root, "Animation", 40, 790, parts);
        var pulse = Box(engine, root, "Pulse", 100, 850, 120, 120, new Color(0.95f, 0.45f, 0.55f));
        // Scaling also works from the pivot: centred, with the position moved by half the size to
        // compensate, the box grows evenly from 120 to 144 units at scale 1.2.
        pulse.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        pulse.RectTransform.AnchoredPosition += new Vector2(60, 60);
        var animator = pulse.GameObject.AddComponent<UIAnimator>();
        animator.AddClip("Grow", new UIAnimationClip(0.3f).WithScale(new Vector2(1.2f, 1.2f)));
        animator.AddClip("Shrink", new UIAnimationClip(0.3f).WithScale(Vector2.One));
        var slide = Box(engine, root, "Slide", 260, 880, 100, 60, new Color(0.4f, 0.85f, 0.8f));
        var slideAnimator = slide.GameObject.AddComponent<UIAnimator>();
        // Read once, before any clip runs, because the clips hold absolute positions. \"Out\" ends
        // 240 units right of this point and \"Back\" returns to it exactly, so repeated rounds do
        // not drift.
        var home = slide.RectTransform.AnchoredPosition;
        slideAnimator.AddClip("Out", new UIAnimationClip(0.4f, Ease.InOutQuad).WithPosition(home + new Vector2(240, 0)).WithAlpha(0.3f));
        slideAnimator.AddClip("Back", new UIAnimationClip(0.4f, Ease.InOutQuad).WithPosition(home).WithAlpha(1f));
        var driver = root.AddComponent<ShowcaseTriggerDriver>();
        // The steps alternate between the two boxes. At the default interval of 0.8 s each
        // animator gets a trigger every 1.6 s, well after its 0.3 or 0.4 s clip has ended. The
        // trigger names must match the clip names added above.
        driver.Steps.Add((animator, "Grow"));
        driver.Steps.Add((slideAnimator, "Out"));
        driver.Steps.Add((animator, "Shrink"));
        driver.Steps.Add((slideAnimator, "Back"));
        parts.Animators.Add(animator);
        parts.Animators.Add(slideAnimator);
    }

    /// <summary>
    /// The value is set before the slider is made non-interactive, but the order is free:
    /// Interactable blocks pointer and move input, not assignments from code.
    /// </summary>
    private static UISlider Slider(Engine engine, GameObject root, string name, float x, float y, float w, float value, bool interactable)
    {
        var slider = WidgetBuilder.Slider(engine, name, root, x, y, w, 24, new WidgetBuilder.SliderLook(PANEL, ACCENT, Color.White, new Vector2(20, 16)));
        slider.Value = value;
        slider.Interactable = interactable;
        return slider;
    }

    /// <summary>
    /// Fills the middle column, 600 units wide from x 660, with one sample for each text feature
    /// and then the language lines and the Arabic paragraph.
    /// </summary>
    private static void BuildTexts(Engine engine, GameObject root, ShowcaseParts parts)
    {
        const float X = 660;
        const float W = 600;
        Header(engine, root, "Text", X, 110, parts);
        Box(engine, root, "Alignment box", X, 160, W, 126, PANEL);
        Label(engine, root, "Left", "Left aligned", X + 10, 162, W - 20, 40, 28, parts);
        Label(engine, root, "Centre", "Centred", X + 10, 202, W - 20, 40, 28, parts).Alignment = HorizontalAlignment.Center;
        Label(engine, root, "Right", "Right aligned", X + 10, 242, W - 20, 40, 28, parts).Alignment = HorizontalAlignment.Right;
        Label(engine, root, "Rich", "Rich: <b>bold</b> <i>italic</i> <color=#ffcc33>colour</color> <size=40>big</size> <size=70%>small</size>", X, 296, W, 48, 28, parts);
        Label(engine, root, "Spacing", "Character spacing", X, 346, W, 40, 28, parts).CharacterSpacing = 6f;
        var wrap = Label(engine, root, "Wrapped", "A longer paragraph wraps at the spaces between its words to fit the width of its box, line after line.", X, 392, W, 110, 26, parts);
        wrap.VerticalAlignment = VerticalAlignment.Top;
        Box(engine, root, "Auto size box", X, 510, W, 56, PANEL);
        var auto = Label(engine, root, "Auto size", "Automatic size shrinks this long line to fit its box", X, 510, W, 56, 48, parts);
        // Wrapping must be off here: with it on, the long line could break into several lines and
        // would not show the shrinking from 48 towards 12.
        auto.AutoSize = true;
        auto.FontSizeMin = 12;
        auto.FontSizeMax = 48;
        auto.Wrap = false;

        Header(engine, root, "Languages", X, 580, parts);
        var lines = new (string Name, string Text)[]
        {
            ("English", "The quick brown fox jumps over the lazy dog."),
            ("French", "Voix ambiguë d'un cœur qui, au zéphyr, préfère les jattes."),
            ("German", "Falsches Üben von Xylophonmusik quält jeden Zwerg."),
            ("Spanish", "El pingüino Wenceslao hizo kilómetros bajo la lluvia."),
            ("Greek", "Ξεσκεπάζω την ψυχοφθόρα βδελυγμία."),
            ("Russian", "Съешь же ещё этих мягких французских булок."),
        };
        for (var i = 0; i < lines.Length; i++)
        {
            // Lines are 42 high at a step of 44, so the sixth starts at 850 and ends at 892, just
            // above the Arabic box at 900. A seventh line would run into that box.
            var t = Label(engine, root, lines[i].Name, lines[i].Text, X, 630 + i * 44, W, 42, 26, parts);
            t.AutoSize = true;
            t.FontSizeMin = 14;
            t.FontSizeMax = 26;
            t.Wrap = false;
        }
        Box(engine, root, "Arabic box", X, 900, W, 150, PANEL);
        // The text goes through RightToLeft and the label is then marked IsRightToLeft. The two
        // belong together: the prepared string is in the order only a right-to-left layout reads
        // correctly.
        var arabic = Label(engine, root, "Arabic", RightToLeft("نص عربي يقرأ من اليمين إلى اليسار ويلتف على عدة أسطر في عام 2026 بشكل صحيح."), X + 10, 905, W - 20, 140, 30, parts);
        arabic.IsRightToLeft = true;
        arabic.VerticalAlignment = VerticalAlignment.Top;
        parts.Arabic = arabic;
    }

    /// <summary>Shapes Arabic text and puts it in the order the right-to-left layout reads.</summary>
    public static string RightToLeft(string text)
    {
        // Twice the input length is just a starting capacity and the builder grows if needed.
        // WriteVisualOrder yields left-to-right drawing order; reversing it puts the character
        // that is read first at the front. The text must not be null.
        var sb = new StringBuilder(text.Length * 2);
        ArabicText.WriteVisualOrder(text, sb);
        ArabicText.Reverse(sb);
        return sb.ToString();
    }

    /// <summary>
    /// Builds the right column above the glyph checks: a scroll view made of view, masked viewport
    /// and content, then a row shared out by a horizontal layout group.
    /// </summary>
    private static void BuildScrollAndLayout(Engine engine, GameObject root, ShowcaseParts parts)
    {
        const float X = 1300;
        const float W = 580;
        Header(engine, root, "Scroll view", X, 110, parts);
        var view = Box(engine, root, "Scroll view", X, 160, W, 240, PANEL);
        var scroll = view.GameObject.AddComponent<UIScrollRect>();
        scroll.Horizontal = false;
        var viewport = engine.CreateObject("Viewport", view.GameObject);
        viewport.GetOrAddRect().Stretch(8, 8, 8, 8);
        viewport.AddComponent<RectMask>();
        var content = engine.CreateObject("Content", viewport);
        var contentRect = content.GetOrAddRect();
        // Anchors from (0, 0) to (1, 0) tie the content to the full width of the viewport's top
        // edge, as y grows downwards. The width offset of 0 keeps it that wide, and the height of
        // 100 is a starting value that the ContentSizeFitter replaces.
        contentRect.AnchorMin = Vector2.Zero;
        contentRect.AnchorMax = new Vector2(1f, 0f);
        contentRect.Pivot = Vector2.Zero;
        contentRect.SizeDelta = new Vector2(0, 100);
        var list = content.AddComponent<VerticalLayoutGroup>();
        list.Spacing = 6;
        list.ChildControlWidth = true;
        list.ChildForceExpandWidth = true;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // Fourteen items of 54 with 13 gaps of 6 come to 834 units, against a viewport 240 - 16 =
        // 224 high, so the list has something to scroll and to clip. Even and odd rows differ in
        // shade.
        for (var i = 0; i < 14; i++)
        {
            var item = Box(engine, content, "Item " + (i + 1), 0, 0, W - 16, 54, i % 2 == 0 ? new Color(0.2f, 0.24f, 0.32f) : new Color(0.17f, 0.2f, 0.27f));
            var label = Label(engine, item.GameObject, "Item label " + (i + 1), "List item " + (i + 1), 0, 0, 0, 0, 26, parts);
            label.RectTransform.Stretch(16, 0, 16, 0);
        }
        scroll.Viewport = viewport.GetOrAddRect();
        scroll.Content = contentRect;
        scroll.MovementType = MovementType.Clamped;
        // Lays out the items now, before the scroll position is set. That position is a fraction
        // of the scrollable height, so 0.62 would mean a different offset against the content's
        // starting height.
        list.Rebuild();
        scroll.VerticalNormalizedPosition = 0.62f;
        parts.ScrollRect = scroll;

        Header(engine, root, "Layout group", X, 410, parts);
        var row = engine.CreateObject("Row", root);
        row.GetOrAddRect().SetTopLeft(X, 456, W, 50);
        var rowGroup = row.AddComponent<HorizontalLayoutGroup>();
        rowGroup.Spacing = 10;
        rowGroup.ChildControlWidth = true;
        rowGroup.ChildControlHeight = true;
        rowGroup.ChildForceExpandHeight = true;
        foreach (var word in new[] { "One", "Two", "Three", "Four" })
        {
            var chip = Box(engine, row, "Chip " + word, 0, 0, 10, 50, new Color(0.3f, 0.35f, 0.5f));
            var chipLabel = Label(engine, chip.GameObject, "Chip label " + word, word, 0, 0, 0, 0, 24, parts);
            chipLabel.RectTransform.Stretch();
            chipLabel.Alignment = HorizontalAlignment.Center;
            // Uses the word's length as its share of the spare width, so the four chips get shares
            // of 3, 3, 5 and 4, and come out visibly uneven.
            chip.GameObject.AddComponent<LayoutElement>().FlexibleWidth = word.Length;
        }
        rowGroup.Rebuild();
        // The row goes in before the list, so index 0 is the horizontal group and index 1 the
        // vertical one.
        parts.LayoutGroups.Add(rowGroup);
        parts.LayoutGroups.Add(list);
        parts.ExtraRoot = root;
    }

    private static void BuildGlyphChecks(Engine engine, GameObject root, ShowcaseParts parts)
    {
        Header(engine, root, "Glyph check", 1300, 850, parts);
        // Takes the rectangle from GlyphChecks, so the drawn line and the area a screenshot check
        // reads cannot differ. An unknown key throws. Wrapping is off to keep each rectangle at a
        // single line.
        void Check(string key, string text, bool rtl)
        {
            var r = GlyphChecks[key];
            var t = Label(engine, root, "Check " + key, text, r.X, r.Y, r.Width, r.Height, CHECK_SIZE, parts);
            t.Wrap = false;
            t.IsRightToLeft = rtl;
            t.Color = Color.White;
        }
        Check("latin", LATIN_CHECK, false);
        Check("greek", GREEK_CHECK, false);
        Check("cyrillic", CYRILLIC_CHECK, false);
        Check("arabic", RightToLeft(ARABIC_CHECK), true);
        Check("missing", MISSING_CHECK, false);
    }
}

/// <summary>What the showcase built, for tests, benchmarks and the showcase command.</summary>
public sealed class ShowcaseParts
{
    public GameObject Root { get; internal set; } = null!;

    /// <summary>
    /// Set to the same object as Root, by BuildScrollAndLayout.
    /// </summary>
    public GameObject ExtraRoot { get; internal set; } = null!;

    public EventSystem EventSystem { get; internal set; } = null!;

    public List<UITextBase> Texts { get; } = new();

    public List<UIImage> Images { get; } = new();

    public List<UIButton> Buttons { get; } = new();

    public List<UISlider> Sliders { get; } = new();

    public List<UIAnimator> Animators { get; } = new();

    public List<LayoutGroup> LayoutGroups { get; } = new();

    public UIScrollRect ScrollRect { get; internal set; } = null!;

    public UIRichText Arabic { get; internal set; } = null!;

    /// <summary>Buttons shown in a fixed visual state (the showcase applies them after start-up).</summary>
    public List<(Selectable Control, SelectionState State)> PreviewStates { get; } = new();

    /// <summary>Shows the preview states (call after the first frame, when the controls have started).</summary>
    public void ApplyPreviewStates()
    {
        // The disabled sample is not in this list, as it was switched off through Interactable.
        // Calling this again simply applies the same states once more.
        foreach (var (control, state) in PreviewStates)
        {
            control.PreviewState(state);
        }
    }
}

/// <summary>Sweeps a filled image's amount round and round (the showcase's timer).</summary>
public sealed class ShowcaseFillSweep : Component
{
    /// <summary>
    /// Seconds for one full round; it must not be zero, since Update divides by it.
    /// </summary>
    public float Period { get; set; } = 4f;

    protected override void Update()
    {
        if (GetComponent<UIImage>() is { } image)
        {
            // The fraction of the current round: at 5 s with a period of 4, 5 / 4 = 1.25 leaves
            // 0.25. It comes from the clock and not from a running sum, so uneven frames add no
            // drift.
            image.FillAmount = (float)(Time.RealTime / Period % 1.0);
        }
    }
}

/// <summary>Sets animation triggers one after another at a fixed interval (the showcase's animation demo).</summary>
public sealed class ShowcaseTriggerDriver : Component
{
    /// <summary>
    /// Time at which the next step is due. It starts at 0, so the first step fires on the first
    /// update that finds any steps.
    /// </summary>
    private double _Next;
    private int _Index;

    public List<(UIAnimator Animator, string Trigger)> Steps { get; } = new();

    public float Interval { get; set; } = 0.8f;

    protected override void Update()
    {
        if (Steps.Count == 0 || Time.RealTime < _Next)
        {
            return;
        }
        // Counted from the current time, not from the missed due time, so after a long frame the
        // steps continue at the normal pace and do not fire in a burst.
        _Next = Time.RealTime + Interval;
        // The remainder wraps the index, so with four steps index 4 plays step 0 again. The empty
        // list was ruled out above, which keeps the division valid.
        var (animator, trigger) = Steps[_Index % Steps.Count];
        animator.SetTrigger(trigger);
        _Index++;
    }
}
