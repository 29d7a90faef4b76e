/*
 * Paints by asking, for sample points in the pixels, whether they lie inside a shape. The static
 * builders return such tests in pixel units with y growing downwards; Fill counts the points that
 * pass and gives their share to Blend, which mixes the colour into Image. Text draws its letters
 * as small squares through the same Fill. Colours are packed as 0xRRGGBBAA. Later shapes cover
 * earlier ones, so the order of calls decides what stays visible.
 */
namespace Quillon.UI;

/// <summary>
/// Paints simple anti-aliased shapes and block letters into a <see cref="PngImage"/>: enough for
/// the button prompt pictures.
/// </summary>
public sealed class PromptPainter
{
    /// <summary>
    /// Points per axis, so a pixel has 16 and its coverage moves in steps of 1/16.
    /// </summary>
    private const int SUBSAMPLES = 4;

    // 5x7 block letters, one string per row, '#' for a lit cell.
    private static readonly Dictionary<char, string[]> _Glyphs = new()
    {
        ['A'] = new[] { ".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#" },
        ['B'] = new[] { "####.", "#...#", "#...#", "####.", "#...#", "#...#", "####." },
        ['C'] = new[] { ".####", "#....", "#....", "#....", "#....", "#....", ".####" },
        ['E'] = new[] { "#####", "#....", "#....", "####.", "#....", "#....", "#####" },
        ['H'] = new[] { "#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#" },
        ['I'] = new[] { "#####", "..#..", "..#..", "..#..", "..#..", "..#..", "#####" },
        ['K'] = new[] { "#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#" },
        ['L'] = new[] { "#....", "#....", "#....", "#....", "#....", "#....", "#####" },
        ['M'] = new[] { "#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#" },
        ['N'] = new[] { "#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#", "#...#" },
        ['O'] = new[] { ".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###." },
        ['P'] = new[] { "####.", "#...#", "#...#", "####.", "#....", "#....", "#...." },
        ['R'] = new[] { "####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#" },
        ['S'] = new[] { ".####", "#....", "#....", ".###.", "....#", "....#", "####." },
        ['T'] = new[] { "#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.." },
        ['U'] = new[] { "#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###." },
        ['V'] = new[] { "#...#", "#...#", "#...#", "#...#", "#...#", ".#.#.", "..#.." },
        ['W'] = new[] { "#...#", "#...#", "#...#", "#.#.#", "#.#.#", "##.##", "#...#" },
        ['X'] = new[] { "#...#", "#...#", ".#.#.", "..#..", ".#.#.", "#...#", "#...#" },
        ['Y'] = new[] { "#...#", "#...#", ".#.#.", "..#..", "..#..", "..#..", "..#.." },
        ['Z'] = new[] { "#####", "....#", "...#.", "..#..", ".#...", "#....", "#####" },
        ['1'] = new[] { "..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###." },
        ['2'] = new[] { ".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####" },
        ['+'] = new[] { ".....", "..#..", "..#..", "#####", "..#..", "..#..", "....." },
        ['-'] = new[] { ".....", ".....", ".....", "#####", ".....", ".....", "....." },
    };

    public PromptPainter(int width, int height)
    {
        Image = new PngImage(width, height);
    }

    public PngImage Image { get; }

    public int Width => Image.Width;

    public int Height => Image.Height;

    /// <summary>Fills the points for which <paramref name="inside"/> holds, blended over what is there.</summary>
    public void Fill(Func<float, float, bool> inside, uint rgba)
    {
        // The whole picture is scanned however small the shape is: at 64x64 the test runs 65,536
        // times per call.
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var hits = 0;
                for (var sy = 0; sy < SUBSAMPLES; sy++)
                {
                    for (var sx = 0; sx < SUBSAMPLES; sx++)
                    {
                        // The half step puts points at the centres of the subcells, at 0.125,
                        // 0.375, 0.625 and 0.875 of the pixel, so whole coordinates fall between
                        // pixels.
                        if (inside(x + (sx + 0.5f) / SUBSAMPLES, y + (sy + 0.5f) / SUBSAMPLES))
                        {
                            hits++;
                        }
                    }
                }
                // Pixels without a hit are left as they were; 8 hits of 16 blend at half strength.
                if (hits > 0)
                {
                    Blend(x, y, rgba, hits / (float)(SUBSAMPLES * SUBSAMPLES));
                }
            }
        }
    }

    public static Func<float, float, bool> Circle(float cx, float cy, float r) =>
        (x, y) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;

    /// <summary>
    /// Squared distances are compared, which saves a root. Both edges belong to the ring, and an
    /// inner radius of 0 gives a full disc.
    /// </summary>
    public static Func<float, float, bool> Ring(float cx, float cy, float outer, float inner) =>
        (x, y) =>
        {
            var d = (x - cx) * (x - cx) + (y - cy) * (y - cy);
            return d <= outer * outer && d >= inner * inner;
        };

    public static Func<float, float, bool> RoundRect(float left, float top, float width, float height, float radius) =>
        (x, y) =>
        {
            // qx and qy tell how far the point lies beyond the box that is inset by the radius,
            // and are 0 within it. Only in the corners are both above 0, which cuts them round. In
            // a 10x10 box at 0,0 with radius 2, point (0.5, 0.5) gives 1.5 and 1.5, and 4.5 > 4
            // puts it outside.
            var qx = Math.Max(Math.Max(left + radius - x, x - (left + width - radius)), 0f);
            var qy = Math.Max(Math.Max(top + radius - y, y - (top + height - radius)), 0f);
            return x >= left && x <= left + width && y >= top && y <= top + height && qx * qx + qy * qy <= radius * radius;
        };

    /// <summary>A thick line with round ends.</summary>
    public static Func<float, float, bool> Line(float ax, float ay, float bx, float by, float halfWidth) =>
        (x, y) =>
        {
            var dx = bx - ax;
            var dy = by - ay;
            // Position of the nearest point along the line, 0 at the first end and 1 at the
            // second. The clamp measures points past an end from that end, which makes the round
            // caps. The ends must differ, because the squared length is the divisor.
            var t = Math.Clamp(((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy), 0f, 1f);
            var px = ax + t * dx - x;
            var py = ay + t * dy - y;
            return px * px + py * py <= halfWidth * halfWidth;
        };

    public static Func<float, float, bool> Triangle(float ax, float ay, float bx, float by, float cx, float cy) =>
        (x, y) =>
        {
            // The sign of these products tells on which side of an edge the point lies. Inside,
            // the signs don't mix, so the corners may be given in either turning direction; a
            // zero, on an edge's line, fits both signs.
            var d1 = (x - bx) * (ay - by) - (ax - bx) * (y - by);
            var d2 = (x - cx) * (by - cy) - (bx - cx) * (y - cy);
            var d3 = (x - ax) * (cy - ay) - (cx - ax) * (y - ay);
            var negative = d1 < 0 || d2 < 0 || d3 < 0;
            var positive = d1 > 0 || d2 > 0 || d3 > 0;
            return !(negative && positive);
        };

    /// <summary>Draws block letters centred on a point, each cell <paramref name="scale"/> pixels wide.</summary>
    public void Text(string text, float cx, float cy, int scale, uint rgba)
    {
        // A letter takes five cells and a gap of one, and the gap after the last letter is taken
        // off: two letters at scale 2 give 24 - 2 = 22 pixels. At an odd scale the width and
        // height are odd, so a centre on a half pixel keeps the cells on the pixel grid; an even
        // scale needs a whole one.
        var width = text.Length * 6 * scale - scale;
        var left = cx - width / 2f;
        var top = cy - 7 * scale / 2f;
        for (var i = 0; i < text.Length; i++)
        {
            // Lower case is drawn with the capitals. A space has no glyph but still uses up its
            // place, since gx is worked out from i. Any other unknown character throws, and the
            // letters before it are already painted by then.
            if (!_Glyphs.TryGetValue(char.ToUpperInvariant(text[i]), out var rows))
            {
                if (text[i] == ' ')
                {
                    continue;
                }
                throw new ArgumentException("No block letter for '" + text[i] + "'.", nameof(text));
            }
            var gx = left + i * 6 * scale;
            for (var r = 0; r < 7; r++)
            {
                for (var c = 0; c < 5; c++)
                {
                    if (rows[r][c] == '#')
                    {
                        var x0 = gx + c * scale;
                        var y0 = top + r * scale;
                        // The far edges are left out so that a sample point on the border of two
                        // cells belongs to one of them.
                        Fill((x, y) => x >= x0 && x < x0 + scale && y >= y0 && y < y0 + scale, rgba);
                    }
                }
            }
        }
    }

    private void Blend(int x, int y, uint rgba, float coverage)
    {
        var p = Image.Pixels;
        var i = (y * Width + x) * 4;
        // Coverage scales the colour's own alpha, so edges fade by becoming more transparent.
        var sa = (rgba & 0xFF) / 255f * coverage;
        var da = p[i + 3] / 255f;
        var oa = sa + da * (1 - sa);
        // Nothing is visible from either layer, and the division by oa below would have no
        // meaning.
        if (oa <= 0f)
        {
            return;
        }
        for (var k = 0; k < 3; k++)
        {
            // Shifts of 24, 16 and 8 take red, green and blue, matching the byte order in Pixels.
            var sc = ((rgba >> (24 - 8 * k)) & 0xFF) / 255f;
            var dc = p[i + k] / 255f;
            // Colours are stored without alpha multiplied in, hence the division by oa. White at
            // 0.5 over an empty pixel stays 255 with alpha 128; over opaque black it becomes 128
            // with alpha 255.
            p[i + k] = (byte)Math.Round((sc * sa + dc * da * (1 - sa)) / oa * 255f);
        }
        p[i + 3] = (byte)Math.Round(oa * 255f);
    }
}
