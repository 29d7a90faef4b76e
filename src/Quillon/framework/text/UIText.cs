using System.Numerics;

using Quillon.Framework.Widgets;
namespace Quillon.Framework.Text;

/// <summary>
/// Base of the text elements: a string in a font at a size (or the largest size up to a maximum that
/// fits the box), a colour, an alignment and wrapping. The text is laid out again only when its
/// string, font, size settings, box size or a layout option changes; drawing reuses the layout.
/// </summary>
public abstract class UITextBase : UIGraphic, ILayoutElement
{
    private readonly TextLayout _Layout = new();
    private string _Text = "";
    private TextSettings _Settings = new();
    private bool _Dirty = true;
    private Vector2 _LaidBox = new(float.NaN, float.NaN);
    private int _LaidFontVersion = -1;
    private PlacedGlyph[] _Placed = Array.Empty<PlacedGlyph>();
    private PlacedGlyph[] _EffectCopy = Array.Empty<PlacedGlyph>();
    private readonly TextLayout _MeasureLayout = new();
    private (float Width, Vector2 Size, bool Valid) _Measured;

    protected UITextBase()
    {
        RaycastTarget = false;
    }

    /// <summary>The string shown (with tags when rich text is on).</summary>
    public virtual string Text
    {
        get => _Text;
        set => SetTextCore(value);
    }

    /// <summary>Sets the string without any processing a subclass adds to <see cref="Text"/>.</summary>
    protected void SetTextCore(string? value)
    {
        value ??= "";
        if (!string.Equals(_Text, value, StringComparison.Ordinal))
        {
            _Text = value;
            MarkDirty();
        }
    }

    /// <summary>The font; none means the engine's "Default" font.</summary>
    public UIFont? Font
    {
        get => _Settings.Font;
        set => Change(_Settings with { Font = value });
    }

    public float FontSize { get => _Settings.FontSize; set => Change(_Settings with { FontSize = value }); }

    /// <summary>Choose the largest size between <see cref="FontSizeMin"/> and <see cref="FontSizeMax"/> that fits the box.</summary>
    public bool AutoSize { get => _Settings.AutoSize; set => Change(_Settings with { AutoSize = value }); }

    public float FontSizeMin { get => _Settings.FontSizeMin; set => Change(_Settings with { FontSizeMin = value }); }

    public float FontSizeMax { get => _Settings.FontSizeMax; set => Change(_Settings with { FontSizeMax = value }); }

    public FontStyle FontStyle { get => _Settings.FontStyle; set => Change(_Settings with { FontStyle = value }); }

    public HorizontalAlignment Alignment { get => _Settings.Alignment; set => Change(_Settings with { Alignment = value }); }

    public VerticalAlignment VerticalAlignment { get => _Settings.VerticalAlignment; set => Change(_Settings with { VerticalAlignment = value }); }

    public bool Wrap { get => _Settings.Wrap; set => Change(_Settings with { Wrap = value }); }

    public float LineSpacing { get => _Settings.LineSpacing; set => Change(_Settings with { LineSpacing = value }); }

    protected float CharacterSpacingCore { get => _Settings.CharacterSpacing; set => Change(_Settings with { CharacterSpacing = value }); }

    protected bool RightToLeftCore { get => _Settings.RightToLeft; set => Change(_Settings with { RightToLeft = value }); }

    protected bool RichTextCore { get => _Settings.RichText; set => Change(_Settings with { RichText = value }); }

    /// <summary>The size the text is drawn at (after automatic sizing).</summary>
    public float RenderedFontSize
    {
        get
        {
            EnsureLayout(Engine.Renderer);
            return _Layout.FontSize;
        }
    }

    /// <summary>The current layout (laid out now if needed).</summary>
    public TextLayout Layout
    {
        get
        {
            EnsureLayout(Engine.Renderer);
            return _Layout;
        }
    }

    /// <summary>How many times the text was laid out (for measurements and tests).</summary>
    public int LayoutCount { get; private set; }

    /// <summary>A material: tint, outline and shadow of the glyphs.</summary>
    public TextMaterial? Material { get; set; }

    public float MinWidth => 0f;

    public float MinHeight => 0f;

    public float PreferredWidth => Measure(float.PositiveInfinity).X;

    public float PreferredHeight => Measure(RectTransform.Size.X).Y;

    public float FlexibleWidth => -1f;

    public float FlexibleHeight => -1f;

    private Vector2 Measure(float width)
    {
        if (_Measured.Valid && _Measured.Width.Equals(width))
        {
            return _Measured.Size;
        }
        var size = _MeasureLayout.Measure(_Text, ResolvedSettings(), width, Engine.Renderer);
        _Measured = (width, size, true);
        return size;
    }

    private void Change(TextSettings next)
    {
        if (next != _Settings)
        {
            _Settings = next;
            MarkDirty();
        }
    }

    /// <summary>Forces a new layout before the next draw.</summary>
    public void MarkDirty()
    {
        _Dirty = true;
        _Measured = default;
    }

    /// <summary>The font the text is drawn with: its own, or the engine's default when it has none or its file could not be read.</summary>
    private UIFont EffectiveFont => _Settings.Font is { Regular.IsUsable: true } own ? own : FontLibrary.For(Engine).Default;

    private TextSettings ResolvedSettings() =>
        ReferenceEquals(_Settings.Font, EffectiveFont) ? _Settings : _Settings with { Font = EffectiveFont };

    private void EnsureLayout(IRenderer renderer)
    {
        var box = RectTransform.Size;
        var font = EffectiveFont;
        var fontVersion = font.Regular.Version;
        if (!_Dirty && box == _LaidBox && fontVersion == _LaidFontVersion)
        {
            return;
        }
        _Layout.Build(_Text, ResolvedSettings(), box, renderer);
        LayoutCount++;
        _Dirty = false;
        _LaidBox = box;
        _LaidFontVersion = font.Regular.Version;
    }

    protected override void DrawGraphic(IRenderer renderer, Color color)
    {
        EnsureLayout(renderer);
        var glyphs = _Layout.Glyphs;
        if (glyphs.Count == 0)
        {
            return;
        }
        if (_Placed.Length < glyphs.Count)
        {
            _Placed = new PlacedGlyph[Math.Max(glyphs.Count, _Placed.Length * 2)];
        }
        var rt = RectTransform;
        var m = rt.LocalToWorld;
        var origin = rt.LocalRect.Min;
        var scale = rt.WorldScale.Y;
        var rotation = rt.IsAxisAligned ? 0f : rt.WorldRotation;
        var canvasScale = renderer.CanvasScale;
        FontFace? lastFace = null;
        var lastClass = -1;
        IFont? lastAtlas = null;
        var material = Material;
        var faceTint = material?.FaceColor ?? Color.White;
        var n = 0;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var size = g.Size * scale;
            var sizeClass = FontFace.SizeClassFor(size * canvasScale);
            if (!ReferenceEquals(g.Face, lastFace) || sizeClass != lastClass)
            {
                lastFace = g.Face;
                lastClass = sizeClass;
                lastAtlas = g.Face.GetAtlas(renderer, sizeClass);
            }
            if (lastAtlas == null)
            {
                continue;
            }
            var c = g.Color.HasValue ? g.Color.Value * color.WithAlpha(1f) : color.WithAlpha(1f);
            c = (c * faceTint).WithAlpha((g.Color?.A ?? 1f) * color.A * faceTint.A);
            _Placed[n++] = new PlacedGlyph(lastAtlas, g.Codepoint, Vector2.Transform(origin + g.Position, m), size, c, g.Slant, rotation);
        }
        if (n == 0)
        {
            return;
        }
        var span = _Placed.AsSpan(0, n);
        if (material != null)
        {
            DrawEffects(renderer, span, material, color.A);
        }
        renderer.DrawGlyphs(span, _Layout.DisplayText);
    }

    private void DrawEffects(IRenderer renderer, Span<PlacedGlyph> glyphs, TextMaterial material, float alpha)
    {
        if (_EffectCopy.Length < glyphs.Length)
        {
            _EffectCopy = new PlacedGlyph[glyphs.Length];
        }
        if (material.ShadowColor.A > 0f && material.ShadowOffset != Vector2.Zero)
        {
            EffectPass(renderer, glyphs, material.ShadowOffset, material.ShadowColor, alpha);
        }
        if (material.OutlineColor.A > 0f && material.OutlineWidth > 0f)
        {
            var w = material.OutlineWidth;
            for (var k = 0; k < 8; k++)
            {
                var a = k * MathF.PI / 4f;
                EffectPass(renderer, glyphs, new Vector2(MathF.Cos(a), MathF.Sin(a)) * w, material.OutlineColor, alpha);
            }
        }
    }

    private void EffectPass(IRenderer renderer, Span<PlacedGlyph> glyphs, Vector2 offset, Color c, float alpha)
    {
        var copy = _EffectCopy.AsSpan(0, glyphs.Length);
        for (var i = 0; i < glyphs.Length; i++)
        {
            copy[i] = glyphs[i] with { Position = glyphs[i].Position + offset, Color = c.WithAlpha(c.A * alpha) };
        }
        renderer.DrawGlyphs(copy, "");
    }
}

/// <summary>
/// A plain UI text element. Rich-text tags are read unless <see cref="SupportRichText"/> is off; it
/// has no character spacing and no right-to-left layout (text for it is prepared in display order).
/// </summary>
public class UIText : UITextBase
{
    public bool SupportRichText
    {
        get => RichTextCore;
        set => RichTextCore = value;
    }
}

/// <summary>
/// The rich text element: tags, character spacing, a right-to-left layout flag and a material. Its
/// <see cref="UITextBase.Text"/> can be overridden by subclasses that prepare every string written to it.
/// </summary>
public class UIRichText : UITextBase
{
    /// <summary>Extra space after each character, in canvas units.</summary>
    public float CharacterSpacing
    {
        get => CharacterSpacingCore;
        set => CharacterSpacingCore = value;
    }

    /// <summary>Lay the characters out from the right edge leftwards (the string in reading order), mirroring left/right alignment.</summary>
    public bool IsRightToLeft
    {
        get => RightToLeftCore;
        set => RightToLeftCore = value;
    }
}

/// <summary>How text glyphs are coloured beyond their colour: a face tint, an outline and a drop shadow.</summary>
public sealed record TextMaterial
{
    public string Name { get; init; } = "";
    public Color FaceColor { get; init; } = Color.White;
    public Color OutlineColor { get; init; } = Color.Clear;
    public float OutlineWidth { get; init; }
    public Color ShadowColor { get; init; } = Color.Clear;
    public Vector2 ShadowOffset { get; init; }
}
