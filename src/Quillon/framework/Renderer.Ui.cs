using System.Numerics;

namespace Quillon.Framework;

/// <summary>A glyph of a loaded font, in pixels of the font's base size, relative to the pen position at the top of the line.</summary>
public readonly record struct GlyphMetrics(float Advance, float OffsetX, float OffsetY, float Width, float Height);

/// <summary>
/// One glyph to draw: the pen position (left of the advance, top of the line box) on the canvas,
/// the size the line box is drawn at, its colour, a slant for synthetic italics, and a rotation
/// (degrees, clockwise on screen) around the pen position for text in turned elements.
/// </summary>
public readonly record struct PlacedGlyph(IFont Font, int Codepoint, Vector2 Position, float Size, Color Color, bool Slanted = false, float Rotation = 0f);

/// <summary>The drawing the UI elements need beyond the basic canvas operations.</summary>
public partial interface IRenderer
{
    /// <summary>Window pixels per canvas unit (the letterbox scale).</summary>
    float CanvasScale { get; }

    /// <summary>The metrics of a code point in a loaded font; false when the font's atlas has no such glyph.</summary>
    bool TryGetGlyph(IFont font, int codepoint, out GlyphMetrics metrics);

    /// <summary>Draws laid-out glyphs; <paramref name="displayText"/> is the visible text they spell (for recording and diagnostics).</summary>
    void DrawGlyphs(ReadOnlySpan<PlacedGlyph> glyphs, string displayText);

    /// <summary>
    /// Fills a convex (or centre-star-shaped) polygon given as a triangle fan around its first point,
    /// textured with normalised texture coordinates, or in a flat colour when the texture is none.
    /// </summary>
    void DrawTriangleFan(ITexture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, Color color);

    /// <summary>Saves the next completed frame as a PNG at <paramref name="path"/>.</summary>
    void RequestScreenshot(string path);
}
