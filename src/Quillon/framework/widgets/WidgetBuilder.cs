using System.Numerics;
using Quillon.Framework.Text;

namespace Quillon.Framework.Widgets;

/// <summary>
/// The small builders every screen is made of, on the 1920x1080 canvas (y grows downwards): an
/// object at a top-left rectangle of its parent, a stretched one, images, texts, a button face, a
/// slider and a switch's pill. Sizes and colours are parameters: a screen keeps its own palette and
/// sizes (desktop and touch rows, say) and passes them in.
/// </summary>
public static class WidgetBuilder
{
    /// <summary>An object placed by <see cref="RectTransform.SetTopLeft"/> in its parent.</summary>
    public static GameObject Node(Engine engine, string name, GameObject? parent, float x, float y, float width, float height)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var o = engine.CreateObject(name, parent);
        o.GetOrAddRect().SetTopLeft(x, y, width, height);
        return o;
    }

    /// <summary>An object stretched over its parent.</summary>
    public static GameObject Stretched(Engine engine, string name, GameObject? parent)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var o = engine.CreateObject(name, parent);
        o.GetOrAddRect().Stretch();
        return o;
    }

    /// <summary>An image on an object; it lets pointer hits through unless <paramref name="raycast"/>.</summary>
    public static UIImage Image(GameObject o, Color color, bool raycast = false)
    {
        ArgumentNullException.ThrowIfNull(o);
        var image = o.AddComponent<UIImage>();
        image.Color = color;
        image.RaycastTarget = raycast;
        return image;
    }

    /// <summary>A coloured rectangle; it takes pointer hits (a button face, a blocker) unless <paramref name="raycast"/> is false.</summary>
    public static UIImage Box(Engine engine, string name, GameObject? parent, float x, float y, float width, float height, Color color, bool raycast = true) =>
        Image(Node(engine, name, parent, x, y, width, height), color, raycast);

    /// <summary>A text of type <typeparamref name="T"/> (plain or localised), vertically centred, wrapping, taking no hits.</summary>
    public static T Text<T>(Engine engine, string name, GameObject parent, float x, float y, float width, float height, float size, Color color,
        HorizontalAlignment align = HorizontalAlignment.Left, string text = "") where T : UITextBase, new()
    {
        var label = Node(engine, name, parent, x, y, width, height).AddComponent<T>();
        label.FontSize = size;
        label.Color = color;
        label.Alignment = align;
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.Wrap = true;
        label.RaycastTarget = false;
        if (text.Length > 0)
        {
            label.Text = text;
        }
        return label;
    }

    /// <summary>A text of type <typeparamref name="T"/> stretched over its parent (a button's label), with the text's margins.</summary>
    public static T Label<T>(Engine engine, string name, GameObject parent, float size, Color color,
        HorizontalAlignment align = HorizontalAlignment.Center, float margin = 0f) where T : UITextBase, new()
    {
        var o = engine.CreateObject(name, parent);
        o.GetOrAddRect().Stretch(margin, 0f, margin, 0f);
        var label = o.AddComponent<T>();
        label.FontSize = size;
        label.Color = color;
        label.Alignment = align;
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>
    /// A button (or any selectable) on an existing object: a face image in <paramref name="face"/> as its graphic, tinted
    /// by <paramref name="colors"/> when given; <paramref name="navigable"/> false leaves it out of moves.
    /// </summary>
    public static T ButtonOn<T>(GameObject o, Color face, ColorBlock? colors = null, bool navigable = true) where T : Selectable, new()
    {
        var image = Image(o, face, raycast: true);
        var button = o.AddComponent<T>();
        button.TargetGraphic = image;
        if (colors is { } c)
        {
            button.Colors = c;
        }
        if (!navigable)
        {
            button.Navigation = new Navigation(NavigationMode.None);
        }
        return button;
    }

    /// <summary>A button at a top-left rectangle (see <see cref="ButtonOn{T}"/>).</summary>
    public static UIButton Button(Engine engine, string name, GameObject? parent, float x, float y, float width, float height, Color face,
        ColorBlock? colors = null, bool navigable = true) =>
        ButtonOn<UIButton>(Node(engine, name, parent, x, y, width, height), face, colors, navigable);

    /// <summary>How a slider looks: the track's colour, the fill's, and the handle's size and colour.</summary>
    public readonly record struct SliderLook(Color Track, Color Fill, Color Handle, Vector2 HandleSize);

    /// <summary>
    /// A horizontal slider: a track at a top-left rectangle that fills up to a handle centred on the
    /// value. The track is the slider's object; the handle is its graphic.
    /// </summary>
    public static UISlider Slider(Engine engine, string name, GameObject parent, float x, float y, float width, float height, SliderLook look)
    {
        var track = Box(engine, name, parent, x, y, width, height, look.Track);
        var slider = track.GameObject.AddComponent<UISlider>();
        var fill = Box(engine, "Fill", Stretched(engine, "Fill area", track.GameObject), 0, 0, 0, 0, look.Fill);
        fill.RectTransform.Stretch();
        var handle = Box(engine, "Handle", Stretched(engine, "Handle area", track.GameObject), 0, 0, 0, 0, look.Handle);
        handle.RectTransform.AnchorMin = Vector2.Zero;
        handle.RectTransform.AnchorMax = Vector2.One;
        handle.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        handle.RectTransform.SizeDelta = look.HandleSize;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.TargetGraphic = handle;
        return slider;
    }

    /// <summary>What a switch's pill is made of: the button that toggles it, its background, the knob and the knob's off and on places.</summary>
    public readonly record struct SwitchPill(UIButton Button, UIImage Background, RectTransform Knob, RectTransform Off, RectTransform On);

    /// <summary>
    /// A switch's pill at a top-left rectangle: a background that is a button (left out of moves), a
    /// square knob of side <paramref name="knob"/>, and two markers <paramref name="travel"/> left and
    /// right of the centre for the knob to rest on.
    /// </summary>
    public static SwitchPill Pill(Engine engine, string name, GameObject parent, float x, float y, float width, float height,
        float knob, float travel, Color background, Color knobColor)
    {
        var back = Button(engine, name, parent, x, y, width, height, background, navigable: false);
        var knobRect = Box(engine, "Knob", back.GameObject, 0, 0, knob, knob, knobColor).RectTransform;
        knobRect.AnchorMin = knobRect.AnchorMax = knobRect.Pivot = new Vector2(0.5f, 0.5f);
        RectTransform Marker(string markerName, float at)
        {
            var m = engine.CreateObject(markerName, back.GameObject).GetOrAddRect();
            m.AnchorMin = m.AnchorMax = m.Pivot = new Vector2(0.5f, 0.5f);
            m.AnchoredPosition = new Vector2(at, 0);
            return m;
        }
        return new SwitchPill(back, (UIImage)back.TargetGraphic!, knobRect, Marker("Off", -travel), Marker("On", travel));
    }
}
