namespace Quillon.Platform.Media.FFmpeg;

/// <summary>
/// Converts a decoded 4:2:0 picture to tightly packed RGBA at any size with swscale, using the
/// picture's matrix and range, so that a software renderer draws it as a plain 1:1 copy instead of
/// converting every pixel of every redraw. One scaler serves one surface (its context is kept
/// while the sizes and colour settings stay the same).
/// </summary>
internal sealed unsafe class FFmpegPictureScaler : IDisposable
{
    /// <summary>
    /// Bytes swscale may write past the last pixel: its SIMD converters store whole blocks of pixels, so the
    /// last row runs on to the end of its block (32 bytes for an 8x6 picture, 24 for 202x150). A target
    /// with this much room after the picture is written in place; a tighter one goes through a scratch buffer.
    /// </summary>
    public const int OUTPUT_SLACK = 64 * 4;

    private readonly FFmpegFuncs _F;
    private readonly FFmpegLayout _L;
    private void* _Sws;
    private (int SrcW, int SrcH, int DstW, int DstH, YuvColorMatrix Matrix, YuvColorRange Range) _Key;
    private byte[] _Scratch = [];

    private FFmpegPictureScaler(FFmpegLibrary library)
    {
        _F = library.Funcs;
        _L = library.Layout;
    }

    /// <summary>A scaler, or none when the FFmpeg libraries cannot be loaded.</summary>
    public static FFmpegPictureScaler? TryCreate()
    {
        var library = FFmpegLibrary.TryGetShared(out _);
        return library == null ? null : new FFmpegPictureScaler(library);
    }

    /// <summary>
    /// Writes <paramref name="frame"/> scaled to <paramref name="width"/> x <paramref name="height"/> into the first
    /// width x height x 4 bytes of <paramref name="rgba"/> and nothing past them; false when swscale refuses.
    /// </summary>
    public bool Convert(VideoFrame frame, Span<byte> rgba, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var size = width * height * 4;
        if (frame.Width <= 0 || frame.Height <= 0 || width <= 0 || height <= 0 || rgba.Length < size)
        {
            return false;
        }
        if (rgba.Length >= size + OUTPUT_SLACK)
        {
            return Scale(frame, rgba, width, height);
        }
        if (_Scratch.Length < size + OUTPUT_SLACK)
        {
            _Scratch = new byte[size + OUTPUT_SLACK];
        }
        if (!Scale(frame, _Scratch, width, height))
        {
            return false;
        }
        _Scratch.AsSpan(0, size).CopyTo(rgba);
        return true;
    }

    private bool Scale(VideoFrame frame, Span<byte> rgba, int width, int height)
    {
        var key = (frame.Width, frame.Height, width, height, frame.Matrix, frame.Range);
        if (_Sws == null || key != _Key)
        {
            Free();
            _Sws = _F.SwsGetContext(frame.Width, frame.Height, _L.PixFmtYuv420P, width, height, _L.PixFmtRgba, _L.SwsBilinear, null, null, null);
            if (_Sws == null)
            {
                return false;
            }
            var table = _F.SwsGetCoefficients(frame.Matrix == YuvColorMatrix.Bt709 ? _L.SwsCsItu709 : _L.SwsCsItu601);
            // Brightness 0, contrast and saturation 1.0 in 16.16 fixed point.
            _F.SwsSetColorspaceDetails(_Sws, table, frame.Range == YuvColorRange.Full ? 1 : 0, table, 1, 0, 1 << 16, 1 << 16);
            _Key = key;
        }
        fixed (byte* y = frame.PlaneY, u = frame.PlaneU, v = frame.PlaneV, output = rgba)
        {
            var sources = stackalloc byte*[4] { y, u, v, null };
            var sourceStrides = stackalloc int[4] { frame.Width, frame.ChromaWidth, frame.ChromaWidth, 0 };
            var targets = stackalloc byte*[4] { output, null, null, null };
            var targetStrides = stackalloc int[4] { width * 4, 0, 0, 0 };
            return _F.SwsScale(_Sws, sources, sourceStrides, 0, frame.Height, targets, targetStrides) == height;
        }
    }

    private void Free()
    {
        if (_Sws != null)
        {
            _F.SwsFreeContext(_Sws);
            _Sws = null;
        }
    }

    public void Dispose() => Free();
}
