namespace Quillon.Platform.Media;

/// <summary>
/// One decoded picture as three 8-bit planes, rows packed tightly (the stride of each plane is its width):
/// Y is <see cref="Width"/> x <see cref="Height"/>, U and V are <see cref="ChromaWidth"/> x <see cref="ChromaHeight"/> (4:2:0).
/// A renderer uploads the planes as three single-channel textures and converts them with
/// <see cref="YuvShader"/> using <see cref="Matrix"/> and <see cref="Range"/>.
/// The player owns the frame and reuses it once a newer frame replaces it.
/// </summary>
public sealed class VideoFrame
{
    /// <summary>
    /// Spare bytes after each plane: swscale's SIMD code reads and writes whole blocks of pixels, so on a
    /// narrow picture it runs a few bytes past the last row (10 for a 2-pixel-wide one); they must land in
    /// the plane's own buffer, not in whatever the heap holds next.
    /// </summary>
    internal const int PLANE_SLACK = 64;

    private byte[] _Y = [];
    private byte[] _U = [];
    private byte[] _V = [];

    public int Width { get; private set; }

    public int Height { get; private set; }

    public int ChromaWidth => (Width + 1) / 2;

    public int ChromaHeight => (Height + 1) / 2;

    public ReadOnlySpan<byte> PlaneY => _Y.AsSpan(0, Width * Height);

    public ReadOnlySpan<byte> PlaneU => _U.AsSpan(0, ChromaWidth * ChromaHeight);

    public ReadOnlySpan<byte> PlaneV => _V.AsSpan(0, ChromaWidth * ChromaHeight);

    /// <summary>Presentation time within the media, in seconds from its start.</summary>
    public double Time { get; internal set; }

    /// <summary>Index of the frame in decoding order since the media was opened or last sought.</summary>
    public long Number { get; internal set; }

    public YuvColorMatrix Matrix { get; internal set; }

    public YuvColorRange Range { get; internal set; }

    /// <summary>Playback timeline position: <see cref="Time"/> plus the length of the loops played before it.</summary>
    internal double Timeline { get; set; }

    internal double LoopOffset { get; set; }

    internal int OpenGeneration { get; set; }

    internal int SeekGeneration { get; set; }

    internal Span<byte> WritableY => _Y.AsSpan(0, Width * Height);

    internal Span<byte> WritableU => _U.AsSpan(0, ChromaWidth * ChromaHeight);

    internal Span<byte> WritableV => _V.AsSpan(0, ChromaWidth * ChromaHeight);

    /// <summary>
    /// Sets the picture size. The plane buffers only grow, so a frame that goes from a 1080p clip
    /// to a 720p one and back allocates nothing (each buffer is a large-object allocation).
    /// </summary>
    internal void EnsureSize(int width, int height)
    {
        Width = width;
        Height = height;
        var luma = width * height + PLANE_SLACK;
        var chroma = ChromaWidth * ChromaHeight + PLANE_SLACK;
        if (_Y.Length < luma)
        {
            _Y = new byte[luma];
        }
        if (_U.Length < chroma)
        {
            _U = new byte[chroma];
            _V = new byte[chroma];
        }
    }
}
