/*
 * Draws rectangles, text, clips and video quads given in canvas coordinates by mapping them into
 * the window with one shared scale and offset. BeginCanvas recomputes both from the current window
 * size, so it has to run before the frame's drawing calls, and EndCanvas closes the frame. Video
 * surfaces, quads and full-screen passes are handed to the video painter, which is begun, ended
 * and disposed along with this renderer.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Quillon.Platform;

/// <summary>
/// The smallest canvas renderer over Raylib: rectangles and the built-in font, scaled from the
/// 1920x1080 canvas into the window with letterboxing. The full renderer replaces it.
/// </summary>
internal sealed class RaylibBootstrapRenderer : IRenderer, IDisposable
{
    private readonly RaylibVideoPainter _Video = new();
    /// <summary>
    /// Holds canvas rectangles, not screen ones, so a restored clip is mapped again with the
    /// current scale and offset.
    /// </summary>
    private readonly Stack<Rect> _Clips = new();
    private float _Scale = 1f;
    private Vector2 _Offset;

    public Vector2 CanvasSize { get; } = new(1920, 1080);

    public (int Width, int Height) ScreenSize => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public IFont? DefaultFont => null;

    public Vector2 ScreenToCanvas(Vector2 screen) => (screen - _Offset) / _Scale;

    public void BeginCanvas()
    {
        var (w, h) = ScreenSize;
        // The smaller ratio makes the whole canvas fit, and the offset centres it. A 1280x1024
        // window gives min(0.667, 0.948) = 0.667, a 1280x720 picture and an offset of (0, 152).
        _Scale = Math.Min(w / CanvasSize.X, h / CanvasSize.Y);
        _Offset = new Vector2((w - CanvasSize.X * _Scale) / 2f, (h - CanvasSize.Y * _Scale) / 2f);
        _Video.BeginFrame();
    }

    public void EndCanvas()
    {
        // Clips left open by the caller are closed here, before the painter ends its frame, so no
        // scissor area carries over into that step or the next frame.
        while (_Clips.Count > 0)
        {
            PopClip();
        }
        _Video.EndFrame();
    }

    public IVideoSurface CreateVideoSurface() => _Video.CreateSurface();

    public void UploadVideoFrame(IVideoSurface surface, Media.VideoFrame frame) => _Video.Upload(surface, frame);

    public void DrawQuad(ITexture texture, ReadOnlySpan<QuadVertex> corners, Material? material)
    {
        // Only positions change; the other vertex fields are copied by the with expression. Fewer
        // than four corners throws, and corners past the fourth are ignored.
        Span<QuadVertex> screen = stackalloc QuadVertex[4];
        for (var i = 0; i < 4; i++)
        {
            screen[i] = corners[i] with { Position = _Offset + corners[i].Position * _Scale };
        }
        _Video.DrawQuad(texture, screen, material, null);
    }

    public void SetFullScreenPass(string key, Material? material) => _Video.SetPass(key, material);

    public void Dispose() => _Video.Dispose();

    public float CanvasScale => _Scale;

    public bool TryGetGlyph(IFont font, int codepoint, out GlyphMetrics metrics)
    {
        metrics = default;
        return false;
    }

    public void DrawGlyphs(ReadOnlySpan<PlacedGlyph> glyphs, string displayText)
    {
    }

    public void DrawTriangleFan(ITexture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, Color color)
    {
    }

    public void RequestScreenshot(string path)
    {
    }

    private Rectangle ToScreen(Rect r) => new(_Offset.X + r.X * _Scale, _Offset.Y + r.Y * _Scale, r.Width * _Scale, r.Height * _Scale);

    /// <summary>
    /// Adding 0.5 before the truncating cast rounds to nearest, so 0.5 becomes 128. Clamping comes
    /// first because channels outside 0 to 1 would not fit a byte.
    /// </summary>
    private static RColor ToRaylib(Color c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));

    public void FillRect(Rect rect, Color color) => Raylib.DrawRectangleRec(ToScreen(rect), ToRaylib(color));

    public void DrawRectLines(Rect rect, float thickness, Color color) =>
        Raylib.DrawRectangleLinesEx(ToScreen(rect), thickness * _Scale, ToRaylib(color));

    public ITexture? LoadTexture(string path) => null;

    public ITexture CreateTexture(int width, int height) => throw new NotSupportedException("Textures need the full renderer.");

    public void UpdateTexture(ITexture texture, ReadOnlySpan<byte> rgba)
    {
    }

    public void DrawTexture(ITexture texture, Rect source, Rect destination, Color tint)
    {
    }

    public IFont? LoadFont(string path, int baseSize, IEnumerable<int> codepoints) => null;

    /// <summary>
    /// Measures at the size DrawText really draws, then divides back to canvas units, so layout
    /// matches the drawn text.
    /// </summary>
    public Vector2 MeasureText(IFont? font, string text, float size, float spacing) =>
        Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, size * _Scale, spacing * _Scale) / _Scale;

    public void DrawText(IFont? font, string text, Vector2 position, float size, float spacing, Color color) =>
        Raylib.DrawTextEx(Raylib.GetFontDefault(), text, _Offset + position * _Scale, size * _Scale, spacing * _Scale, ToRaylib(color));

    public void PushClip(Rect rect)
    {
        _Clips.Push(rect);
        var r = ToScreen(rect);
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
    }

    public void PopClip()
    {
        if (_Clips.Count == 0)
        {
            return;
        }
        // Ending scissor mode switches clipping off altogether, so the enclosing clip, if there is
        // one, must be started again.
        _Clips.Pop();
        Raylib.EndScissorMode();
        if (_Clips.Count > 0)
        {
            var r = ToScreen(_Clips.Peek());
            Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
        }
    }
}
