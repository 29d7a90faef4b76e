using System.Numerics;

using Quillon.Framework;
namespace Quillon.Platform.Headless;

public sealed partial class HeadlessRenderer
{
    private readonly List<(int Points, Color Color, bool Textured)> _Polygons = new();
    private int _PolygonFrame = -1;

    public float CanvasScale => ScreenSize.Height / CanvasSize.Y;

    /// <summary>Polygons filled in the frame being drawn, or in the last one when none is being drawn.</summary>
    public IReadOnlyList<(int Points, Color Color, bool Textured)> Polygons => _Polygons;

    /// <summary>Number of glyphs drawn since the renderer was made.</summary>
    public long GlyphsDrawn { get; private set; }

    /// <summary>The last path a screenshot was asked for.</summary>
    public string? RequestedScreenshot { get; private set; }

    /// <summary>Every glyph has an advance of half its size, like <see cref="MeasureText"/>.</summary>
    public bool TryGetGlyph(IFont font, int codepoint, out GlyphMetrics metrics)
    {
        var size = font.BaseSize;
        metrics = codepoint is '\n' or '\r' ? default : new GlyphMetrics(size * 0.5f, 0f, 0f, size * 0.5f, size);
        return true;
    }

    public void DrawGlyphs(ReadOnlySpan<PlacedGlyph> glyphs, string displayText)
    {
        GlyphsDrawn += glyphs.Length;
        if (displayText.Length == 0)
        {
            // Extra passes of the same text (outline, shadow) are not recorded again.
            return;
        }
        var position = glyphs.Length > 0 ? glyphs[0].Position : Vector2.Zero;
        var size = glyphs.Length > 0 ? glyphs[0].Size : 0f;
        var color = glyphs.Length > 0 ? glyphs[0].Color : Color.White;
        _Texts.Add(new DrawnText(displayText, position, size, color, _Clips.Count > 0 ? _Clips[^1] : null));
    }

    public void DrawTriangleFan(ITexture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, Color color)
    {
        if (_PolygonFrame != FramesDrawn)
        {
            _Polygons.Clear();
            _PolygonFrame = FramesDrawn;
        }
        _Polygons.Add((positions.Length, color, texture != null));
        if (texture == null && positions.Length == 4 && positions[0].Y == positions[1].Y && positions[1].X == positions[2].X)
        {
            _Rects.Add((Rect.FromMinMax(Vector2.Min(positions[0], positions[2]), Vector2.Max(positions[0], positions[2])), color));
        }
    }

    public void RequestScreenshot(string path) => RequestedScreenshot = path;
}
