using Quillon.Platform.Media;
namespace Quillon.Framework;

/// <summary>A texture that holds a decoded video picture (three planes converted to RGB when drawn).</summary>
public interface IVideoSurface : ITexture
{
    /// <summary>True when the picture is stored bottom row first (drawn with a flipped UV rectangle).</summary>
    bool IsUpsideDown { get; }

    /// <summary>The number of the frame uploaded last (-1 before the first).</summary>
    long UploadedFrame { get; }
}

/// <summary>One corner of a quad built by a graphic: canvas position, texture coordinate, 8-bit colour.</summary>
public readonly record struct QuadVertex(System.Numerics.Vector2 Position, System.Numerics.Vector2 Uv, byte R, byte G, byte B, byte A);

public partial interface IRenderer
{
    IVideoSurface CreateVideoSurface();

    /// <summary>Uploads the planes of a decoded picture into the surface.</summary>
    void UploadVideoFrame(IVideoSurface surface, VideoFrame frame);

    /// <summary>
    /// Draws a textured quad given as four corners (0: top-left, 1: bottom-left, 2: bottom-right,
    /// 3: top-right) through an optional material (its "_DstColor" is blended over the picture).
    /// </summary>
    void DrawQuad(ITexture texture, ReadOnlySpan<QuadVertex> corners, Material? material);

    /// <summary>Sets (or clears with none) a full-screen pass applied to the finished picture; passes run in key order.</summary>
    void SetFullScreenPass(string key, Material? material);
}
