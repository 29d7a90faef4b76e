/*
 * Loads fonts as glyph atlases and draws text from them, either as placed glyphs or as a whole
 * string. Inside a canvas DrawGlyphs and DrawText only record their arguments, and Present later
 * replays them through the Exec methods; outside a canvas those methods run at once. The Exec
 * methods turn canvas units into window pixels with _Scale and ToScreen. RaylibFont maps a
 * codepoint to an index shared by its rectangles and metrics. Glyph drawing also points Raylib's
 * flat shapes at the current atlas, which ResetShapesTexture undoes after a replay.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;

using Quillon.Framework;
using Quillon.Framework.Widgets;
using Color = Quillon.Framework.Color;
using Rect = Quillon.Framework.Rect;
namespace Quillon.Platform.Desktop;

public sealed partial class RaylibRenderer
{
    /// <summary>How far italic glyphs lean (x shift per unit of height above the baseline).</summary>
    private const float SLANT = 0.2f;

    /// <summary>
    /// A missing file, or a load that yields no texture or no glyphs, is logged and gives null; a
    /// null codepoints throws.
    /// </summary>
    public IFont? LoadFont(string path, int baseSize, IEnumerable<int> codepoints)
    {
        ArgumentNullException.ThrowIfNull(codepoints);
        if (!File.Exists(path))
        {
            _Logger.Error("Font not found: " + path);
            return null;
        }
        var cps = codepoints.Distinct().ToArray();
        // With no codepoints, null and 0 make Raylib load its default character set.
        var font = cps.Length > 0 ? Raylib.LoadFontEx(path, baseSize, cps, cps.Length) : Raylib.LoadFontEx(path, baseSize, null!, 0);
        if (font.Texture.Id == 0 || font.GlyphCount <= 0)
        {
            _Logger.Error("Font could not be loaded: " + path);
            return null;
        }
        // Glyphs are usually drawn at another size than the atlas was made for, so texels are
        // blended when scaled.
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        // Owned, so Dispose unloads the font. A file Sans.ttf at size 32 gets the name "Sans@32".
        var wrapped = RaylibFont.Wrap(font, Path.GetFileNameWithoutExtension(path) + "@" + baseSize, owned: true);
        wrapped.FindWhitePixel();
        return wrapped;
    }

    /// <summary>
    /// The metrics are in atlas pixels at the font's BaseSize, not scaled to a drawing size. An
    /// unknown codepoint gives false, with no substitute glyph.
    /// </summary>
    public bool TryGetGlyph(IFont font, int codepoint, out GlyphMetrics metrics)
    {
        metrics = default;
        if (font is not RaylibFont f || !f.TryGetIndex(codepoint, out var index))
        {
            return false;
        }
        metrics = f.Metrics[index];
        return true;
    }

    public void DrawGlyphs(ReadOnlySpan<PlacedGlyph> glyphs, string displayText)
    {
        if (_InCanvas)
        {
            // Start is the glyph count before the append: with 10 glyphs held and 4 given, Present
            // slices 4 from index 10. The text is not drawn from, but as part of the command it
            // takes part in the comparison with the last canvas.
            Record(new DrawCommand(DrawOp.Glyphs, default, default, default, null, displayText, _Recording.Glyphs.Count, glyphs.Length, default));
            // Copied, because the caller's span cannot be kept until the replay.
            _Recording.Glyphs.AddRange(glyphs);
            return;
        }
        ExecDrawGlyphs(glyphs);
    }

    private void ExecDrawGlyphs(ReadOnlySpan<PlacedGlyph> glyphs)
    {
        RaylibFont? last = null;
        foreach (var g in glyphs)
        {
            // Glyphs of another font type, or missing from the atlas, are skipped without a log
            // entry.
            if (g.Font is not RaylibFont f || !f.TryGetIndex(g.Codepoint, out var index))
            {
                continue;
            }
            // Counts changes of font along the run: fonts A, A, B, A add 3.
            if (!ReferenceEquals(f, last))
            {
                TextureSwitches++;
                last = f;
                UseShapesFrom(f);
            }
            var rec = f.Recs[index];
            var m = f.Metrics[index];
            if (rec.Width <= 0 || rec.Height <= 0)
            {
                continue;
            }
            // Window pixels per atlas pixel: size 24 at _Scale 2 from an atlas made at 32 gives 24
            // * 2 / 32 = 1.5.
            var scale = g.Size * _Scale / f.BaseSize;
            // The quad covers the glyph's own box: the atlas padding around it is transparent, so drawing
            // it only costs fill (text is most of the canvas's blended pixels).
            var pad = 0;
            // The pen is at the top of the line, not on the baseline; the glyph's offsets lead
            // from here to its top left corner.
            var origin = ToScreen(g.Position);
            var x = origin.X + (m.OffsetX - pad) * scale;
            var y = origin.Y + (m.OffsetY - pad) * scale;
            var w = (rec.Width + 2 * pad) * scale;
            var h = (rec.Height + 2 * pad) * scale;
            var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
            var color = ToRaylib(g.Color);
            // Rotation is tested first, so a glyph that is both rotated and slanted is drawn
            // without the slant.
            if (g.Rotation != 0f)
            {
                // Turned around the pen position: the quad keeps its offset from the pen in the glyph's own frame.
                var offset = new Vector2(x - origin.X, y - origin.Y);
                // Raylib places the origin argument, measured from the quad's top left, on the
                // target point and turns around it. For an offset of (3, 5) the origin is (-3,
                // -5), which at no rotation would put the corner back at x, y.
                Raylib.DrawTexturePro(f.Font.Texture, src, new Rectangle(origin.X, origin.Y, w, h), -offset, g.Rotation, color);
                continue;
            }
            if (!g.Slanted)
            {
                Raylib.DrawTexturePro(f.Font.Texture, src, new Rectangle(x, y, w, h), Vector2.Zero, 0f, color);
                continue;
            }
            // Lean the quad around the baseline.
            var baseline = origin.Y + f.Ascent * g.Size * _Scale;
            // With the baseline at 16, a top edge at 4 moves right by 12 * 0.2 = 2.4, and a bottom
            // edge at 20 moves left by 0.8. Points on the baseline stay put, so slanted and
            // upright text line up.
            var topShift = (baseline - y) * SLANT;
            var bottomShift = (baseline - (y + h)) * SLANT;
            var tw = (float)f.Font.Texture.Width;
            var th = (float)f.Font.Texture.Height;
            // Must come before Begin: it flushes a batch that has no room for the four corners.
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(f.Font.Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            // Corners run top left, bottom left, bottom right, top right, the order of Raylib's
            // own quads; dividing by the atlas size gives coordinates from 0 to 1.
            Rlgl.TexCoord2f(src.X / tw, src.Y / th);
            Rlgl.Vertex2f(x + topShift, y);
            Rlgl.TexCoord2f(src.X / tw, (src.Y + src.Height) / th);
            Rlgl.Vertex2f(x + bottomShift, y + h);
            Rlgl.TexCoord2f((src.X + src.Width) / tw, (src.Y + src.Height) / th);
            Rlgl.Vertex2f(x + w + bottomShift, y + h);
            Rlgl.TexCoord2f((src.X + src.Width) / tw, src.Y / th);
            Rlgl.Vertex2f(x + w + topShift, y);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>
    /// Flat shapes drawn next take their white from this atlas (its solid corner), so that text and
    /// the boxes around it share one texture and Raylib does not have to end its batch between them.
    /// </summary>
    private void UseShapesFrom(RaylibFont font)
    {
        // A font without a white texel leaves the current shapes texture in place.
        if (font.WhitePixel is { } white && _ShapesFont != font)
        {
            _ShapesFont = font;
            Raylib.SetShapesTexture(font.Font.Texture, white);
        }
    }

    private void ResetShapesTexture()
    {
        if (_ShapesFont != null)
        {
            _ShapesFont = null;
            // Back to Raylib's built-in 1x1 white texture.
            Raylib.SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, new Rectangle(0, 0, 1, 1));
        }
    }

    /// <summary>
    /// The result is in the units of size and spacing, without _Scale. A null or foreign font falls
    /// back to DefaultFont, and without one the size is zero.
    /// </summary>
    public Vector2 MeasureText(IFont? font, string text, float size, float spacing)
    {
        var f = font as RaylibFont ?? (RaylibFont?)DefaultFont;
        return f == null ? Vector2.Zero : Raylib.MeasureTextEx(f.Font, text, size, spacing);
    }

    public void DrawText(IFont? font, string text, Vector2 position, float size, float spacing, Color color)
    {
        // The Rect only carries numbers: size travels as Width and spacing as Height, and Present
        // unpacks them in that order. Record returns false outside a canvas.
        if (!Record(new DrawCommand(DrawOp.Text, new Rect(position.X, position.Y, size, spacing), default, color, font, text, 0, 0, default)))
        {
            ExecDrawText(font, text, position, size, spacing, color);
        }
    }

    private void ExecDrawText(IFont? font, string text, Vector2 position, float size, float spacing, Color color)
    {
        var f = font as RaylibFont ?? (RaylibFont?)DefaultFont;
        if (f == null)
        {
            return;
        }
        Raylib.DrawTextEx(f.Font, text, ToScreen(position), size * _Scale, spacing * _Scale, ToRaylib(color));
    }
}

/// <summary>A Raylib font (glyph atlas) with its glyph table copied for quick lookups.</summary>
internal sealed class RaylibFont : IFont
{
    private readonly Dictionary<int, int> _Index;
    /// <summary>
    /// When false, Dispose leaves the Raylib font loaded.
    /// </summary>
    private readonly bool _Owned;

    private RaylibFont(Font font, string name, bool owned, Dictionary<int, int> index, Rectangle[] recs, GlyphMetrics[] metrics)
    {
        Font = font;
        Name = name;
        _Owned = owned;
        _Index = index;
        Recs = recs;
        Metrics = metrics;
        // Raylib sizes glyphs so that ascent to descent spans the base size; DejaVu-like fonts put the baseline near 0.8.
        Ascent = 0.8f;
    }

    public Font Font { get; private set; }

    public string Name { get; }

    public int BaseSize => Font.BaseSize;

    public int Padding => Font.GlyphPadding;

    public float Ascent { get; }

    public Rectangle[] Recs { get; }

    public GlyphMetrics[] Metrics { get; }

    /// <summary>
    /// Reads Raylib's native arrays through pointers, so the font must still be loaded. Entry i of
    /// both copies describes the same glyph.
    /// </summary>
    public static unsafe RaylibFont Wrap(Font font, string name, bool owned)
    {
        var count = font.GlyphCount;
        var index = new Dictionary<int, int>(count);
        var recs = new Rectangle[count];
        var metrics = new GlyphMetrics[count];
        for (var i = 0; i < count; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            recs[i] = r;
            var cp = g.Value;
            var advance = (float)g.AdvanceX;
            // A glyph without an advance moves the pen by its width, so the next one does not land
            // on top of it; combining marks keep 0 because they belong over their neighbour.
            if (advance == 0f && !IsMark(cp))
            {
                advance = r.Width;
            }
            metrics[i] = new GlyphMetrics(advance, g.OffsetX, g.OffsetY, r.Width, r.Height);
            // If a codepoint occurs twice, the first glyph wins.
            index.TryAdd(cp, i);
        }
        return new RaylibFont(font, name, owned, index, recs, metrics);
    }

    /// <summary>
    /// The cast to char holds only below 0x10000; codepoints above that count as no mark.
    /// </summary>
    private static bool IsMark(int cp) =>
        cp < 0x10000 && CharUnicodeInfo.GetUnicodeCategory((char)cp) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;

    public bool TryGetIndex(int codepoint, out int index) => _Index.TryGetValue(codepoint, out index);

    /// <summary>A texel of the atlas that is opaque white (Raylib puts a small white square in the last corner of its atlases), or none.</summary>
    public Rectangle? WhitePixel { get; private set; }

    /// <summary>Reads the atlas back once and looks for its white corner.</summary>
    public void FindWhitePixel()
    {
        var image = Raylib.LoadImageFromTexture(Font.Texture);
        try
        {
            if (image.Width < 3 || image.Height < 3)
            {
                return;
            }
            // Centre of the last 3x3 block: a 512x256 atlas gives (510, 254), and texels 509 to
            // 511 by 253 to 255 are tested. All nine must be opaque white, so that bilinear
            // filtering blends in no other colour.
            var x = image.Width - 2;
            var y = image.Height - 2;
            for (var dy = -1; dy <= 1; dy++)
            {
                for (var dx = -1; dx <= 1; dx++)
                {
                    var c = Raylib.GetImageColor(image, x + dx, y + dy);
                    if (c.R < 255 || c.G < 255 || c.B < 255 || c.A < 255)
                    {
                        return;
                    }
                }
            }
            WhitePixel = new Rectangle(x, y, 1, 1);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        // Clearing Font sets the texture id to 0, so a second call does nothing.
        if (_Owned && Font.Texture.Id != 0)
        {
            Raylib.UnloadFont(Font);
            Font = default;
        }
    }
}
