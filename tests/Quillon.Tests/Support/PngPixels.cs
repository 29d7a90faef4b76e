/*
 * Decodes an image file into a managed RGBA byte array, so that tests can read single pixels or
 * measure how much of a region is bright. Load is the only way in, as the constructor is private.
 * It copies the pixels out of Raylib's native memory, so the indexer and BrightShare keep working
 * after the native image is released.
 */
using Raylib_cs;

namespace Quillon.Tests.Support;

/// <summary>The pixels of a PNG file, read with Raylib's image loader (no window needed).</summary>
public sealed class PngPixels
{
    private readonly byte[] _Rgba;

    private PngPixels(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public static unsafe PngPixels Load(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            if (image.Width == 0)
            {
                throw new InvalidDataException("Not a readable image: " + path);
            }
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            // Four bytes per pixel with no gaps between rows: this size holds only after the
            // conversion above, and the indexer relies on it.
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new PngPixels(image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // With Width 10, pixel (3, 2) starts at byte (2 * 10 + 3) * 4 = 92; the alpha byte at
            // i + 3 is left out.
            var i = (y * Width + x) * 4;
            return (_Rgba[i], _Rgba[i + 1], _Rgba[i + 2]);
        }
    }

    /// <summary>Share of pixels in the region (fractions of the picture) whose brightest channel exceeds the threshold.</summary>
    public double BrightShare(double x0, double y0, double x1, double y1, int threshold = 128)
    {
        int bright = 0, total = 0;
        // Bounds are truncated and the end is exclusive, so the regions 0 to 0.5 and 0.5 to 1
        // share no pixel.
        for (var y = (int)(y0 * Height); y < (int)(y1 * Height); y++)
        {
            for (var x = (int)(x0 * Width); x < (int)(x1 * Width); x++)
            {
                var (r, g, b) = this[x, y];
                total++;
                if (Math.Max(r, Math.Max(g, b)) > threshold)
                {
                    bright++;
                }
            }
        }
        return total == 0 ? 0 : (double)bright / total;
    }
}
