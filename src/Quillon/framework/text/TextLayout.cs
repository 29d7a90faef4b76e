using System.Globalization;
using System.Numerics;
using System.Text;

namespace Quillon.Framework.Text;

public enum HorizontalAlignment
{
    /// <summary>The start of the line: left, or right in right-to-left text.</summary>
    Left = 0,
    Center = 1,
    /// <summary>The end of the line: right, or left in right-to-left text.</summary>
    Right = 2,
}

public enum VerticalAlignment
{
    Top = 0,
    Middle = 1,
    Bottom = 2,
}

/// <summary>What a text is laid out with (besides its string and its box).</summary>
public sealed record TextSettings
{
    public UIFont? Font { get; init; }
    public float FontSize { get; init; } = 36f;
    public bool AutoSize { get; init; }
    public float FontSizeMin { get; init; } = 10f;
    public float FontSizeMax { get; init; } = 72f;
    public FontStyle FontStyle { get; init; }
    public HorizontalAlignment Alignment { get; init; }
    public VerticalAlignment VerticalAlignment { get; init; }
    public bool Wrap { get; init; } = true;
    /// <summary>Line height as a multiple of the line's font size.</summary>
    public float LineSpacing { get; init; } = 1.1f;
    /// <summary>Extra space after every character, in canvas units.</summary>
    public float CharacterSpacing { get; init; }
    /// <summary>Characters are placed from the right edge leftwards and left/right alignment is mirrored.</summary>
    public bool RightToLeft { get; init; }
    public bool RichText { get; init; } = true;
}

/// <summary>One laid-out glyph: its face, code point, pen position in the text box (top-left origin), size and tag colour.</summary>
public readonly record struct LaidGlyph(FontFace Face, int Codepoint, Vector2 Position, float Size, Color? Color, bool Slant);

/// <summary>
/// Lays a (rich) text out in a box: styles from tags, words wrapped greedily at spaces (a word wider
/// than the box is broken between characters), lines aligned, the largest size that fits chosen
/// when automatic sizing is on. In right-to-left text the characters of each line run from the
/// right edge leftwards in string order, so the first words stay on the top line.
/// </summary>
public sealed class TextLayout
{
    private readonly List<StyledChar> _Chars = new();
    private readonly List<TextStyle> _Styles = new();
    private readonly List<float> _EmAdvance = new();
    private readonly List<(FontFace Face, bool Slant)> _Faces = new();
    private readonly List<float> _Widths = new();
    private readonly List<(int Start, int End, float Width, float Ascent, float Descent)> _Lines = new();
    private readonly List<LaidGlyph> _Glyphs = new();

    /// <summary>The glyphs to draw (spaces and line breaks have none).</summary>
    public IReadOnlyList<LaidGlyph> Glyphs => _Glyphs;

    /// <summary>The size the text was laid out at (the automatic size when that is on).</summary>
    public float FontSize { get; private set; }

    public int LineCount => _Lines.Count;

    /// <summary>The width of the widest line and the height of all lines.</summary>
    public Vector2 ContentSize { get; private set; }

    /// <summary>The text without tags, lines separated by newlines.</summary>
    public string DisplayText { get; private set; } = "";

    /// <summary>The visible text of each line, in string order.</summary>
    public IReadOnlyList<string> Lines => _LineTexts;

    private readonly List<string> _LineTexts = new();

    /// <summary>Lays <paramref name="text"/> out in a box of <paramref name="box"/> canvas units.</summary>
    public void Build(string text, TextSettings settings, Vector2 box, IRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var font = settings.Font;
        Prepare(text ?? "", settings, renderer);
        float size;
        if (settings.AutoSize)
        {
            var lo = Math.Max(1f, Math.Min(settings.FontSizeMin, settings.FontSizeMax));
            var hi = Math.Max(lo, settings.FontSizeMax);
            size = lo;
            if (Fits(hi, settings, box))
            {
                size = hi;
            }
            else
            {
                for (var iter = 0; iter < 12 && hi - lo > 0.25f; iter++)
                {
                    var mid = (lo + hi) / 2f;
                    if (Fits(mid, settings, box))
                    {
                        lo = mid;
                    }
                    else
                    {
                        hi = mid;
                    }
                }
                size = lo;
            }
        }
        else
        {
            size = Math.Max(0f, settings.FontSize);
        }
        FontSize = size;
        BreakLines(size, settings, box.X);
        Place(size, settings, box);
        _ = font;
    }

    /// <summary>The size the text needs: without wrapping when <paramref name="width"/> is infinite.</summary>
    public Vector2 Measure(string text, TextSettings settings, float width, IRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Prepare(text ?? "", settings, renderer);
        var size = settings.AutoSize ? settings.FontSizeMax : settings.FontSize;
        BreakLines(size, settings with { Wrap = settings.Wrap && !float.IsInfinity(width) }, width);
        var w = 0f;
        var h = 0f;
        foreach (var l in _Lines)
        {
            w = Math.Max(w, l.Width);
            h += (l.Ascent + l.Descent) * settings.LineSpacing;
        }
        return new Vector2(w, h);
    }

    private void Prepare(string text, TextSettings settings, IRenderer renderer)
    {
        RichTextParser.Parse(text, settings.RichText, _Chars, _Styles);
        _EmAdvance.Clear();
        _Faces.Clear();
        var font = settings.Font;
        for (var i = 0; i < _Chars.Count; i++)
        {
            var c = _Chars[i];
            if (font == null)
            {
                _Faces.Add((null!, false));
                _EmAdvance.Add(c.Codepoint == '\n' ? 0f : 0.5f);
                continue;
            }
            var style = _Styles[c.Style];
            var (face, slant) = font.GetFace(style.FontStyle | settings.FontStyle);
            var cp = face.Substitute(c.Codepoint);
            face.Require(cp);
            _Faces.Add((face, slant));
            _EmAdvance.Add(cp == '\n' ? 0f : face.Advance(renderer, cp));
        }
        var sb = new StringBuilder(_Chars.Count);
        foreach (var c in _Chars)
        {
            sb.Append(char.ConvertFromUtf32(c.Codepoint));
        }
        DisplayText = sb.ToString();
    }

    private static bool IsMark(int cp) =>
        cp < 0x10000 && CharUnicodeInfo.GetUnicodeCategory((char)cp) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;

    private bool Fits(float size, TextSettings settings, Vector2 box)
    {
        var broken = BreakLines(size, settings, box.X);
        if (broken)
        {
            return false;
        }
        var h = 0f;
        foreach (var l in _Lines)
        {
            if (l.Width > box.X + 0.01f)
            {
                return false;
            }
            h += (l.Ascent + l.Descent) * settings.LineSpacing;
        }
        return h <= box.Y + 0.01f;
    }

    /// <summary>Fills the lines; true when a word had to be broken between characters.</summary>
    private bool BreakLines(float size, TextSettings settings, float maxWidth)
    {
        _Lines.Clear();
        _Widths.Clear();
        var spacing = settings.CharacterSpacing;
        for (var i = 0; i < _Chars.Count; i++)
        {
            var cp = _Chars[i].Codepoint;
            var charSize = _Styles[_Chars[i].Style].Resolve(size);
            _Widths.Add(cp == '\n' ? 0f : _EmAdvance[i] * charSize + (IsMark(cp) ? 0f : spacing));
        }
        var wrap = settings.Wrap && maxWidth > 0f && !float.IsInfinity(maxWidth);
        var brokeWord = false;
        var start = 0;
        var x = 0f;
        var lastSpace = -1;
        var i2 = 0;
        while (i2 < _Chars.Count)
        {
            var cp = _Chars[i2].Codepoint;
            if (cp == '\n')
            {
                AddLine(start, i2, size);
                start = i2 + 1;
                x = 0f;
                lastSpace = -1;
                i2++;
                continue;
            }
            var w = _Widths[i2];
            if (wrap && cp != ' ' && i2 > start && x + w > maxWidth + 0.01f)
            {
                if (lastSpace >= start)
                {
                    AddLine(start, lastSpace, size);
                    start = lastSpace + 1;
                }
                else
                {
                    AddLine(start, i2, size);
                    start = i2;
                    brokeWord = true;
                }
                lastSpace = -1;
                x = 0f;
                for (var k = start; k < i2; k++)
                {
                    x += _Widths[k];
                }
            }
            x += w;
            if (cp == ' ')
            {
                lastSpace = i2;
            }
            i2++;
        }
        AddLine(start, _Chars.Count, size);
        return brokeWord;

        void AddLine(int s, int e, float baseSize)
        {
            var end = e;
            while (end > s && _Chars[end - 1].Codepoint == ' ')
            {
                end--;
            }
            var width = 0f;
            var ascent = 0f;
            var descent = 0f;
            for (var k = s; k < end; k++)
            {
                width += _Widths[k];
            }
            for (var k = s; k < e; k++)
            {
                var cs = _Styles[_Chars[k].Style].Resolve(baseSize);
                var bf = _Faces[k].Face?.BaselineFraction ?? 0.8f;
                ascent = Math.Max(ascent, bf * cs);
                descent = Math.Max(descent, (1f - bf) * cs);
            }
            if (ascent + descent <= 0f)
            {
                var bf = settings.Font?.Regular.BaselineFraction ?? 0.8f;
                ascent = bf * baseSize;
                descent = (1f - bf) * baseSize;
            }
            _Lines.Add((s, end, width, ascent, descent));
        }
    }

    private void Place(float size, TextSettings settings, Vector2 box)
    {
        _Glyphs.Clear();
        _LineTexts.Clear();
        var total = 0f;
        var maxWidth = 0f;
        foreach (var l in _Lines)
        {
            total += (l.Ascent + l.Descent) * settings.LineSpacing;
            maxWidth = Math.Max(maxWidth, l.Width);
        }
        ContentSize = new Vector2(maxWidth, total);
        var y = settings.VerticalAlignment switch
        {
            VerticalAlignment.Middle => (box.Y - total) / 2f,
            VerticalAlignment.Bottom => box.Y - total,
            _ => 0f,
        };
        var align = settings.Alignment;
        if (settings.RightToLeft)
        {
            align = align switch
            {
                HorizontalAlignment.Left => HorizontalAlignment.Right,
                HorizontalAlignment.Right => HorizontalAlignment.Left,
                _ => align,
            };
        }
        var sb = new StringBuilder();
        foreach (var l in _Lines)
        {
            var lineHeight = (l.Ascent + l.Descent) * settings.LineSpacing;
            var lineTop = y + (lineHeight - (l.Ascent + l.Descent)) / 2f;
            var x0 = align switch
            {
                HorizontalAlignment.Center => (box.X - l.Width) / 2f,
                HorizontalAlignment.Right => box.X - l.Width,
                _ => 0f,
            };
            var pen = settings.RightToLeft ? x0 + l.Width : x0;
            var lastBase = pen;
            sb.Clear();
            for (var k = l.Start; k < l.End; k++)
            {
                var c = _Chars[k];
                var w = _Widths[k];
                sb.Append(char.ConvertFromUtf32(c.Codepoint));
                var style = _Styles[c.Style];
                var cs = style.Resolve(size);
                var (face, slant) = _Faces[k];
                var bf = face?.BaselineFraction ?? 0.8f;
                var gy = lineTop + l.Ascent - bf * cs;
                float gx;
                var mark = w == 0f && IsMark(c.Codepoint);
                if (settings.RightToLeft)
                {
                    if (mark)
                    {
                        // A mark of a right-to-left script has no advance and its outline to the right
                        // of its origin: placed at its base's left edge it sits over the base.
                        gx = lastBase;
                    }
                    else
                    {
                        pen -= w;
                        gx = pen;
                        lastBase = pen;
                    }
                }
                else
                {
                    gx = pen;
                    pen += w;
                }
                if (face != null && c.Codepoint != ' ' && c.Codepoint != 0xA0)
                {
                    _Glyphs.Add(new LaidGlyph(face, face.Substitute(c.Codepoint), new Vector2(gx, gy), cs, style.Color, slant));
                }
            }
            _LineTexts.Add(sb.ToString());
            y += lineHeight;
        }
        DisplayText = string.Join('\n', _LineTexts);
    }
}
