/*
 * Checks the CPU conversion of YUV pictures to RGBA against a second calculation of the same
 * colours. The first test fills a picture with one colour, scales it to several sizes and compares
 * the pixels with ShaderRgb, allowing a small rounding difference. The second reuses one picture
 * at different sizes, so that rows or lengths left over from the larger size would show up in the
 * plane lengths or the converted colours.
 */
using Quillon.Platform.Media;
using Quillon.Platform.Media.FFmpeg;
namespace Quillon.Tests.Platform.Media;

/// <summary>The CPU conversion of pictures drawn 1:1 must give the colours the window's YUV shader gives.</summary>
public class PictureScalerTests
{
    /// <summary>The window shader's conversion (RaylibVideoPainter), as bytes.</summary>
    private static (int R, int G, int B) ShaderRgb(byte y8, byte u8, byte v8, YuvColorMatrix matrix, YuvColorRange range)
    {
        // Byte 128 is neutral chroma, and 128 / 255 = 0.5019608, so u = v = 128 gives zero and a
        // pure grey.
        double y = y8 / 255.0, u = u8 / 255.0 - 0.5019608, v = v8 / 255.0 - 0.5019608;
        if (range == YuvColorRange.Limited)
        {
            // Limited range stretches luma 16..235 and chroma 16..240 to full scale: 16 / 255 =
            // 0.0627451, 255 / 219 = 1.1643836 and 255 / 224 = 1.1383929. Luma 235 therefore
            // becomes 1.0, or byte 255.
            y = (y - 0.0627451) * 1.1643836;
            u *= 1.1383929;
            v *= 1.1383929;
        }
        var (r, g, b) = matrix == YuvColorMatrix.Bt709
            ? (y + 1.5748 * v, y - 0.187324 * u - 0.468124 * v, y + 1.8556 * u)
            : (y + 1.402 * v, y - 0.344136 * u - 0.714136 * v, y + 1.772 * u);
        static int To8(double c) => (int)Math.Round(Math.Clamp(c, 0, 1) * 255);
        return (To8(r), To8(g), To8(b));
    }

    [Theory]
    [InlineData(16, 128, 128, YuvColorMatrix.Bt709, YuvColorRange.Limited, 4, 3)]
    [InlineData(235, 128, 128, YuvColorMatrix.Bt709, YuvColorRange.Limited, 12, 9)]
    [InlineData(63, 102, 240, YuvColorMatrix.Bt709, YuvColorRange.Limited, 8, 6)]
    [InlineData(81, 90, 240, YuvColorMatrix.Bt601, YuvColorRange.Limited, 4, 3)]
    [InlineData(145, 54, 34, YuvColorMatrix.Bt601, YuvColorRange.Limited, 12, 9)]
    [InlineData(128, 128, 128, YuvColorMatrix.Bt601, YuvColorRange.Full, 8, 6)]
    [InlineData(76, 85, 255, YuvColorMatrix.Bt601, YuvColorRange.Full, 6, 4)]
    [InlineData(200, 60, 180, YuvColorMatrix.Bt709, YuvColorRange.Full, 12, 9)]
    public void A_flat_picture_converts_to_the_shaders_colour_at_any_size(byte y, byte u, byte v, YuvColorMatrix matrix, YuvColorRange range, int width, int height)
    {
        var frame = new VideoFrame();
        // The source stays 8 by 6 while the targets range from 4 by 3 to 12 by 9, so shrinking,
        // copying 1:1 and enlarging are all covered.
        frame.EnsureSize(8, 6);
        frame.WritableY.Fill(y);
        frame.WritableU.Fill(u);
        frame.WritableV.Fill(v);
        frame.Matrix = matrix;
        frame.Range = range;
        using var scaler = FFmpegPictureScaler.TryCreate();
        Assert.NotNull(scaler);
        var rgba = new byte[width * height * 4];

        Assert.True(scaler.Convert(frame, rgba, width, height));

        var expected = ShaderRgb(y, u, v, matrix, range);
        for (var i = 0; i < rgba.Length; i += 4)
        {
            var actual = (R: (int)rgba[i], G: (int)rgba[i + 1], B: (int)rgba[i + 2]);
            Assert.True(Math.Abs(actual.R - expected.R) <= 3 && Math.Abs(actual.G - expected.G) <= 3 && Math.Abs(actual.B - expected.B) <= 3,
                $"pixel {i / 4}: {actual} against the shader's {expected}");
            Assert.Equal(255, rgba[i + 3]);
        }
    }

    [Fact]
    public void A_picture_that_grows_and_shrinks_keeps_its_buffers_and_reports_tight_planes()
    {
        var frame = new VideoFrame();
        frame.EnsureSize(16, 10);
        var large = frame.WritableY.Length;
        frame.EnsureSize(6, 4);
        // 6 * 4 = 24 luma bytes and 3 * 2 = 6 chroma bytes: the lengths follow the current size,
        // not the larger buffer.
        Assert.Equal((24, 6), (frame.PlaneY.Length, frame.PlaneU.Length));
        frame.WritableY.Fill(235);
        frame.WritableU.Fill(128);
        frame.WritableV.Fill(128);
        frame.Matrix = YuvColorMatrix.Bt709;
        using var scaler = FFmpegPictureScaler.TryCreate()!;
        var rgba = new byte[6 * 4 * 4];
        Assert.True(scaler.Convert(frame, rgba, 6, 4));
        // Limited-range luma 235 with neutral chroma is white, so colour and alpha bytes alike
        // must be near 255.
        Assert.All(rgba, b => Assert.True(b >= 252, "a shrunk picture reads outside its own rows"));
        frame.EnsureSize(16, 10);
        Assert.Equal(large, frame.PlaneY.Length);
        // A 6 by 4 target needs 96 bytes; a buffer of 10 is refused with false, not an exception.
        Assert.False(scaler.Convert(frame, new byte[10], 6, 4));
    }
}
