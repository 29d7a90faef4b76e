namespace Quillon.Platform.Media;

/// <summary>
/// The video picture's YUV to RGB conversion done on the CPU, the way the renderer's shader does it
/// (used to check pictures and by tools).
/// </summary>
public static class YuvShader
{
    /// <summary>Converts one pixel the way the shader does; returns 8-bit R, G, B.</summary>
    public static (byte R, byte G, byte B) ToRgb(byte y, byte u, byte v, YuvColorMatrix matrix, YuvColorRange range)
    {
        var fy = y / 255.0;
        var fu = (u - 128) / 255.0;
        var fv = (v - 128) / 255.0;
        if (range == YuvColorRange.Limited)
        {
            fy = (fy - 16.0 / 255.0) * (255.0 / 219.0);
            fu *= 255.0 / 224.0;
            fv *= 255.0 / 224.0;
        }
        double r, g, b;
        if (matrix == YuvColorMatrix.Bt709)
        {
            (r, g, b) = (fy + 1.5748 * fv, fy - 0.187324 * fu - 0.468124 * fv, fy + 1.8556 * fu);
        }
        else
        {
            (r, g, b) = (fy + 1.402 * fv, fy - 0.344136 * fu - 0.714136 * fv, fy + 1.772 * fu);
        }
        return (To8(r), To8(g), To8(b));
    }

    /// <summary>Converts a whole frame to packed RGB24 (3 bytes per pixel, rows top to bottom).</summary>
    public static byte[] ToRgb24(VideoFrame frame)
    {
        var rgb = new byte[frame.Width * frame.Height * 3];
        var y = frame.PlaneY;
        var u = frame.PlaneU;
        var v = frame.PlaneV;
        for (var row = 0; row < frame.Height; row++)
        {
            for (var col = 0; col < frame.Width; col++)
            {
                var c = (row / 2) * frame.ChromaWidth + col / 2;
                var (r, g, b) = ToRgb(y[row * frame.Width + col], u[c], v[c], frame.Matrix, frame.Range);
                var at = (row * frame.Width + col) * 3;
                rgb[at] = r;
                rgb[at + 1] = g;
                rgb[at + 2] = b;
            }
        }
        return rgb;
    }

    private static byte To8(double value) => (byte)Math.Clamp(Math.Round(value * 255.0), 0, 255);
}
