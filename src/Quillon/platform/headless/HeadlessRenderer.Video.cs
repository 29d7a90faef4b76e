/*
 * Records quads, full-screen passes and video uploads in memory instead of rendering them. Quads
 * last for one frame, because BeginCanvas empties them through ClearQuads, while a pass stays
 * registered under its key until it is replaced or removed with a null material.
 */
using Quillon.Framework;
using Quillon.Platform.Media;
namespace Quillon.Platform.Headless;

public sealed partial class HeadlessRenderer
{
    private readonly SortedDictionary<string, Material> _Passes = new(StringComparer.Ordinal);
    private readonly List<DrawnQuad> _Quads = new();

    /// <summary>Quads drawn so far in the current frame.</summary>
    public IReadOnlyList<DrawnQuad> Quads => _Quads;

    public IReadOnlyDictionary<string, Material> FullScreenPasses => _Passes;

    public IVideoSurface CreateVideoSurface() => new HeadlessVideoSurface();

    /// <summary>
    /// Only a HeadlessVideoSurface passes the cast; another implementation throws
    /// InvalidCastException. The size and frame number are kept, but no pixels.
    /// </summary>
    public void UploadVideoFrame(IVideoSurface surface, VideoFrame frame)
    {
        var s = (HeadlessVideoSurface)surface;
        s.Width = frame.Width;
        s.Height = frame.Height;
        s.UploadedFrame = frame.Number;
        s.Uploads++;
    }

    /// <summary>
    /// The corners are copied because the span is valid only during the call, while the record
    /// outlives it.
    /// </summary>
    public void DrawQuad(ITexture texture, ReadOnlySpan<QuadVertex> corners, Material? material) =>
        _Quads.Add(new DrawnQuad(texture, corners.ToArray(), material));

    public void SetFullScreenPass(string key, Material? material)
    {
        if (material == null)
        {
            _Passes.Remove(key);
        }
        else
        {
            _Passes[key] = material;
        }
    }

    internal void ClearQuads() => _Quads.Clear();

    public readonly record struct DrawnQuad(ITexture Texture, QuadVertex[] Corners, Material? Material);

    public sealed class HeadlessVideoSurface : IVideoSurface
    {
        public int Width { get; set; }

        public int Height { get; set; }

        public bool IsUpsideDown { get; set; }

        public long UploadedFrame { get; set; } = -1;

        public int Uploads { get; set; }

        public void Dispose()
        {
        }
    }
}
