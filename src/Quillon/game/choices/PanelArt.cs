using System.Numerics;
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using Quillon.Localization;
using Quillon.UI;
namespace Quillon.Game;

/// <summary>
/// The look of the game's choice panels and overlays: one palette, painted shape sprites (rounded
/// boxes, dots, rings, a check, hearts) made once per engine, and small builders for boxes, labels
/// and buttons on the 1920x1080 canvas (y grows downwards).
/// </summary>
public static class PanelArt
{
    public static readonly Color INK = new(0.97f, 0.96f, 0.98f);
    public static readonly Color INK_SOFT = new(0.78f, 0.77f, 0.82f);
    public static readonly Color CARD = new(0.08f, 0.07f, 0.11f, 0.86f);
    public static readonly Color CARD_LIGHT = new(0.16f, 0.14f, 0.21f, 0.92f);
    public static readonly Color ACCENT = new(1f, 0.36f, 0.45f);
    public static readonly Color ACCENT_SOFT = new(1f, 0.56f, 0.62f);
    public static readonly Color DONE = new(0.42f, 0.86f, 0.62f);
    public static readonly Color MUTED = new(0.55f, 0.53f, 0.6f, 0.9f);
    public static readonly Color SHADE = new(0f, 0f, 0f, 0.55f);

    public const float TEXT_BUTTON = 40f;
    public const float TEXT_BODY = 36f;
    public const float TEXT_HEADING = 54f;
    public const float TEXT_TITLE = 64f;

    private sealed class Cache
    {
        public readonly Dictionary<string, Sprite> Sprites = new(StringComparer.Ordinal);
    }

    /// <summary>A white rounded box of the given size (tinted by the image colour).</summary>
    public static Sprite RoundedBox(Engine engine, int width, int height, int radius) =>
        Painted(engine, $"box{width}x{height}r{radius}", width, height, p => p.Fill(PromptPainter.RoundRect(0, 0, width, height, radius), 0xFFFFFFFF));

    /// <summary>A white filled circle.</summary>
    public static Sprite Dot(Engine engine, int size = 64) =>
        Painted(engine, "dot" + size, size, size, p => p.Fill(PromptPainter.Circle(size / 2f, size / 2f, size / 2f - 1f), 0xFFFFFFFF));

    /// <summary>A white ring (a step not done yet).</summary>
    public static Sprite Ring(Engine engine, int size = 64) =>
        Painted(engine, "ring" + size, size, size, p => p.Fill(PromptPainter.Ring(size / 2f, size / 2f, size / 2f - 1f, size / 2f - size / 8f), 0xFFFFFFFF));

    /// <summary>A white disc with a check cut out (a step done).</summary>
    public static Sprite Check(Engine engine, int size = 64) =>
        Painted(engine, "check" + size, size, size, p =>
        {
            var s = size / 64f;
            p.Fill(PromptPainter.Circle(size / 2f, size / 2f, size / 2f - 1f), 0xFFFFFFFF);
            p.Fill(PromptPainter.Line(18 * s, 33 * s, 28 * s, 43 * s, 4f * s), 0x1A1A22FF);
            p.Fill(PromptPainter.Line(28 * s, 43 * s, 47 * s, 22 * s, 4f * s), 0x1A1A22FF);
        });

    /// <summary>A heart, filled (liked) or outlined.</summary>
    public static Sprite Heart(Engine engine, bool filled, int size = 96) =>
        Painted(engine, (filled ? "heart" : "heartline") + size, size, size, p =>
        {
            var s = size / 96f;
            Func<float, float, bool> Shape(float inset) => (x, y) =>
                PromptPainter.Circle(32 * s, 36 * s, 20 * s - inset)(x, y)
                || PromptPainter.Circle(64 * s, 36 * s, 20 * s - inset)(x, y)
                || PromptPainter.Triangle(13 * s + inset * 1.4f, 44 * s, 83 * s - inset * 1.4f, 44 * s, 48 * s, 82 * s - inset * 1.6f)(x, y);
            var outer = Shape(0f);
            if (filled)
            {
                p.Fill(outer, 0xFFFFFFFF);
                return;
            }
            var inner = Shape(6f * s);
            p.Fill((x, y) => outer(x, y) && !inner(x, y), 0xFFFFFFFF);
        });

    /// <summary>A sprite painted once per engine and key.</summary>
    public static Sprite Painted(Engine engine, string key, int width, int height, Action<PromptPainter> paint)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var cache = engine.GetServiceState<Cache>(typeof(PanelArt));
        if (cache.Sprites.TryGetValue(key, out var sprite))
        {
            return sprite;
        }
        var painter = new PromptPainter(width, height);
        paint(painter);
        var texture = engine.Renderer.CreateTexture(width, height);
        engine.Renderer.UpdateTexture(texture, painter.Image.Pixels);
        sprite = Sprite.FromTexture(texture);
        cache.Sprites[key] = sprite;
        return sprite;
    }

    /// <summary>An object at a top-left rectangle of its parent.</summary>
    public static GameObject Rect(Engine engine, string name, GameObject? parent, float x, float y, float w, float h) =>
        GameSceneUi.Node(engine, name, parent, x, y, w, h);

    /// <summary>A rounded box (or a plain one with radius 0) in a colour.</summary>
    public static UIImage Box(Engine engine, string name, GameObject parent, float x, float y, float w, float h, Color color, int radius = 0)
    {
        var image = Rect(engine, name, parent, x, y, w, h).AddComponent<UIImage>();
        image.Color = color;
        image.RaycastTarget = false;
        if (radius > 0)
        {
            image.Sprite = RoundedBox(engine, (int)w, (int)h, radius);
        }
        return image;
    }

    /// <summary>A localised label; an id starting with "@" (or an empty id and a text) shows the text as it is.</summary>
    public static LocalizedRichText Label(Engine engine, string name, GameObject parent, float x, float y, float w, float h, float size,
        string localizationId = "", string text = "", HorizontalAlignment align = HorizontalAlignment.Left, Color? color = null)
    {
        var o = Rect(engine, name, parent, x, y, w, h);
        var t = o.AddComponent<LocalizedRichText>();
        t.FontSize = size;
        t.AutoSize = true;
        t.FontSizeMin = Math.Min(size, 24f);
        t.FontSizeMax = size;
        t.Wrap = true;
        t.Alignment = align;
        t.VerticalAlignment = VerticalAlignment.Middle;
        t.Color = color ?? INK;
        t.RaycastTarget = false;
        if (text.Length > 0)
        {
            t.Text = text;
        }
        if (localizationId.Length > 0)
        {
            t.LocalizationId = localizationId;
        }
        return t;
    }

    /// <summary>A plain rich text (numbers, counters), not following the language.</summary>
    public static UIRichText Plain(Engine engine, string name, GameObject parent, float x, float y, float w, float h, float size,
        HorizontalAlignment align = HorizontalAlignment.Center, Color? color = null)
    {
        var t = Rect(engine, name, parent, x, y, w, h).AddComponent<UIRichText>();
        t.FontSize = size;
        t.FontStyle = FontStyle.Bold;
        t.Alignment = align;
        t.VerticalAlignment = VerticalAlignment.Middle;
        t.Color = color ?? INK;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>The tint of a panel button's background in each state: dark at rest, the accent when selected.</summary>
    public static ColorBlock ButtonColors => new(
        CARD,
        new Color(0.98f, 0.46f, 0.54f, 0.95f),
        new Color(0.85f, 0.26f, 0.36f, 1f),
        ACCENT,
        new Color(0.25f, 0.24f, 0.28f, 0.6f),
        1f,
        0.12f);

    /// <summary>
    /// Adds a choice button (of type T) on an object: a rounded background as its graphic and a
    /// centred label as its <see cref="ChoiceButton.Text"/> (when <paramref name="withLabel"/>).
    /// </summary>
    public static T Button<T>(Engine engine, GameObject o, float w, float h, bool withLabel = true, HorizontalAlignment align = HorizontalAlignment.Center, float size = TEXT_BUTTON)
        where T : ChoiceButton, new()
    {
        var rect = o.GetOrAddRect();
        if (rect.SizeDelta == Vector2.Zero)
        {
            rect.SizeDelta = new Vector2(w, h);
        }
        var background = o.AddComponent<UIImage>();
        background.Sprite = RoundedBox(engine, (int)w, (int)h, (int)Math.Min(28f, h / 2f));
        background.Color = Color.White;
        var le = o.AddComponent<LayoutElement>();
        le.PreferredWidth = w;
        le.PreferredHeight = h;
        var button = o.AddComponent<T>();
        button.TargetGraphic = background;
        button.Transition = Transition.ColorTint;
        button.Colors = ButtonColors;
        if (withLabel)
        {
            var pad = align == HorizontalAlignment.Center ? 24f : 40f;
            button.Text = Label(engine, "Label", o, pad, 6f, w - 2 * pad, h - 12f, size, align: align);
        }
        return button;
    }
}
