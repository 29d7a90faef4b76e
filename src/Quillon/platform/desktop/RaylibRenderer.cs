/*
 * Draws canvas-space shapes, textures, clips and video quads through Raylib, either at once or by
 * way of a recorded list of commands. A public draw method first offers a DrawCommand to the
 * recording that BeginCanvas starts and EndCanvas ends, and its Exec counterpart does the drawing
 * when nothing is being recorded. The Exec methods turn canvas units into window pixels with
 * _Scale and _Offset, which BeginCanvas refreshes from the window size. Clips live on a stack that
 * sets the scissor rectangle. Video surfaces, material quads and full-screen passes go to
 * RaylibVideoPainter, which calls back here to restore the clip after switching render targets.
 */
using System.Numerics;
using Raylib_cs;
using Quillon.Framework;
using Color = Quillon.Framework.Color;
using Material = Quillon.Framework.Material;
using Rect = Quillon.Framework.Rect;
using RColor = Raylib_cs.Color;

namespace Quillon.Platform.Desktop;

/// <summary>
/// The canvas renderer over Raylib: the 1920x1080 canvas is scaled into the window and centred
/// (letterboxed); everything is drawn straight to the window at its final pixel size, so text
/// atlases chosen by on-screen size stay sharp at every window size. Clipping uses the scissor
/// rectangle. The host begins and ends the Raylib frame; <see cref="BeginCanvas"/> and
/// <see cref="EndCanvas"/> only set up and finish the canvas. Every call must come from the thread
/// that opened the window.
/// </summary>
public sealed partial class RaylibRenderer : IRenderer, IDisposable
{
    private readonly RaylibVideoPainter _Video = new();
    /// <summary>
    /// Clips in window pixels, each already cut to the one below it, so the top entry alone is the
    /// scissor to apply.
    /// </summary>
    private readonly Stack<Rectangle> _Clips = new();
    private readonly Logger _Logger;
    private float _Scale = 1f;
    private Vector2 _Offset;
    private string? _ScreenshotPath;
    private RaylibFont? _DefaultFont;
    private RaylibFont? _ShapesFont;

    private long _CanvasStart;

    /// <summary>
    /// Wait for the GPU before the canvas and after it, so that <see cref="LastCanvasSeconds"/> is the
    /// canvas's own drawing, GPU work included (for measurements).
    /// </summary>
    public bool WaitForGpu { get; set; }

    /// <summary>Seconds from <see cref="BeginCanvas"/> to the end of <see cref="EndCanvas"/> in the last frame.</summary>
    public double LastCanvasSeconds { get; private set; }

    public RaylibRenderer(Logger? logger = null)
    {
        // The stack and scale are read when the painter calls, not now, so the clip in force at
        // that moment comes back. Without a clip that is the canvas area inside the letterbox
        // margins.
        _Video.RestoreScissor = () => ApplyScissor(_Clips.Count > 0 ? _Clips.Peek() : new Rectangle(_Offset.X, _Offset.Y, CanvasSize.X * _Scale, CanvasSize.Y * _Scale));
        _Logger = logger ?? Log.Current;
        // Gives ScreenToCanvas a usable scale and offset before the first BeginCanvas.
        UpdateScale();
    }

    public Vector2 CanvasSize { get; } = new(1920, 1080);

    public (int Width, int Height) ScreenSize => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public float CanvasScale => _Scale;

    /// <summary>Where the canvas's top-left corner lies in the window (the letterbox margins).</summary>
    public Vector2 CanvasOffset => _Offset;

    /// <summary>Draw calls of the current or last frame that changed the texture (for measurements).</summary>
    public int TextureSwitches { get; private set; }

    public IFont? DefaultFont => _DefaultFont ??= RaylibFont.Wrap(Raylib.GetFontDefault(), "raylib-default", owned: false);

    public Vector2 ScreenToCanvas(Vector2 screen) => (screen - _Offset) / _Scale;

    /// <summary>
    /// Fits the canvas by the tighter side and centres it. A 960x600 window gives min(0.5, 0.556) =
    /// 0.5, so the canvas covers 960x540 and the offset is (0, 30). The offset is floored to keep
    /// the canvas origin on a whole pixel.
    /// </summary>
    private void UpdateScale()
    {
        var (w, h) = ScreenSize;
        // A window without area keeps the last scale, since a scale of 0 would make ScreenToCanvas
        // divide by zero.
        if (w <= 0 || h <= 0)
        {
            return;
        }
        _Scale = Math.Min(w / CanvasSize.X, h / CanvasSize.Y);
        _Offset = new Vector2(MathF.Floor((w - CanvasSize.X * _Scale) / 2f), MathF.Floor((h - CanvasSize.Y * _Scale) / 2f));
    }

    public void BeginCanvas()
    {
        if (WaitForGpu)
        {
            // Work queued before the canvas (the host's clear) is not counted.
            Rlgl.DrawRenderBatchActive();
            GlDirect.Finish();
        }
        // Taken after the wait above, so the time excludes GPU work that was queued earlier.
        _CanvasStart = System.Diagnostics.Stopwatch.GetTimestamp();
        UpdateScale();
        BeginRecording();
    }

    public void EndCanvas()
    {
        // Comes before the GPU wait and the time reading, so finishing the recording counts
        // towards LastCanvasSeconds and is done before a screenshot reads the window.
        EndRecording();
        if (WaitForGpu)
        {
            Rlgl.DrawRenderBatchActive();
            GlDirect.Finish();
        }
        LastCanvasSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(_CanvasStart).TotalSeconds;
        if (_ScreenshotPath != null)
        {
            var path = _ScreenshotPath;
            // Cleared before saving, so one request makes one attempt even when saving fails.
            _ScreenshotPath = null;
            SaveScreenshot(path);
        }
    }

    /// <summary>
    /// Only notes the path; the next EndCanvas takes the picture. A second request before then
    /// replaces the first.
    /// </summary>
    public void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _ScreenshotPath = path;
    }

    /// <summary>Writes what has been drawn to the window so far as a PNG; false (logged) when it cannot be written.</summary>
    public bool SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _Logger.Error("Screenshot could not be saved: " + full + " (" + ex.Message + ")");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        // Reads the window's pixels back into main memory. The batch is drawn first because shapes
        // still queued in it would be missing from the picture.
        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok)
        {
            _Logger.Info("Screenshot saved: " + full);
        }
        else
        {
            _Logger.Error("Screenshot could not be saved: " + full);
        }
        return ok;
    }

    /// <summary>
    /// Canvas to window pixels: at scale 0.5 and offset (0, 30), a rectangle at (100, 200) sized
    /// 300x40 becomes one at (50, 130) sized 150x20.
    /// </summary>
    private Rectangle ToScreen(Rect r) => new(_Offset.X + r.X * _Scale, _Offset.Y + r.Y * _Scale, r.Width * _Scale, r.Height * _Scale);

    private Vector2 ToScreen(Vector2 p) => _Offset + p * _Scale;

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest step, so 0.5 becomes 128. Clamping stops
    /// channels outside 0 to 1 from wrapping around in the byte.
    /// </summary>
    internal static RColor ToRaylib(Color c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));

    public void FillRect(Rect rect, Color color)
    {
        // Record returns false when the command was not stored, and the rectangle is then drawn
        // immediately. The other draw methods follow the same pattern.
        if (!Record(new DrawCommand(DrawOp.Fill, rect, default, color, null, null, 0, 0, default)))
        {
            ExecFillRect(rect, color);
        }
    }

    private void ExecFillRect(Rect rect, Color color)
    {
        // Any alpha from 0.999 up rounds to 255 in ToRaylib, so the shortcut takes only colours
        // that end up opaque. It needs an empty clip stack because a clipped fill must not count
        // as covering the canvas.
        if (color.A >= 0.999f && _Clips.Count == 0 && rect.X <= 0f && rect.Y <= 0f && rect.XMax >= CanvasSize.X && rect.YMax >= CanvasSize.Y)
        {
            // An opaque rectangle over the whole canvas hides everything before it: clearing (inside the
            // letterbox scissor) gives the same picture for much less work than blending every pixel.
            Rlgl.DrawRenderBatchActive();
            // The batch went out first because shapes still queued would otherwise be drawn over
            // the cleared area later.
            GlDirect.ClearColor(ToRaylib(color));
            return;
        }
        Raylib.DrawRectangleRec(ToScreen(rect), ToRaylib(color));
    }

    public void DrawRectLines(Rect rect, float thickness, Color color)
    {
        // The thickness, in canvas units, travels in the X of the command's second rectangle.
        if (!Record(new DrawCommand(DrawOp.Lines, rect, new Rect(thickness, 0, 0, 0), color, null, null, 0, 0, default)))
        {
            ExecRectLines(rect, thickness, color);
        }
    }

    private void ExecRectLines(Rect rect, float thickness, Color color) =>
        Raylib.DrawRectangleLinesEx(ToScreen(rect), thickness * _Scale, ToRaylib(color));

    public ITexture? LoadTexture(string path)
    {
        if (!File.Exists(path))
        {
            _Logger.Error("Texture not found: " + path);
            return null;
        }
        var texture = Raylib.LoadTexture(path);
        // Raylib reports a failed load by a texture id of 0, not by an exception.
        if (texture.Id == 0)
        {
            _Logger.Error("Texture could not be loaded: " + path);
            return null;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return new RaylibTexture(texture, Path.GetFileName(path));
    }

    /// <summary>
    /// Starts fully transparent, to be filled through UpdateTexture. The caller owns the texture
    /// and disposes it.
    /// </summary>
    public ITexture CreateTexture(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size, not " + width + "x" + height + ".");
        }
        var image = Raylib.GenImageColor(width, height, new RColor(0, 0, 0, 0));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return new RaylibTexture(texture, "created");
    }

    public unsafe void UpdateTexture(ITexture texture, ReadOnlySpan<byte> rgba)
    {
        if (texture is not RaylibTexture t)
        {
            throw new ArgumentException("Not a texture of this renderer.", nameof(texture));
        }
        // Four bytes per pixel without row padding: 64x32 takes 8192 bytes. The exact length
        // matters because Raylib gets a bare pointer and reads that many bytes unchecked.
        var needed = t.Width * t.Height * 4;
        if (rgba.Length != needed)
        {
            throw new ArgumentException("A " + t.Width + "x" + t.Height + " texture takes " + needed + " bytes of tightly packed RGBA, not " + rgba.Length + ".", nameof(rgba));
        }
        fixed (byte* p = rgba)
        {
            Raylib.UpdateTexture(t.Texture, p);
        }
        // The texture object stays the same when its pixels change, so comparing references would
        // not reveal the update; it is flagged here.
        _ContentChanged = true;
    }

    public void DrawTexture(ITexture texture, Rect source, Rect destination, Color tint)
    {
        if (!Record(new DrawCommand(DrawOp.Texture, source, destination, tint, texture, null, 0, 0, default)))
        {
            ExecDrawTexture(texture, source, destination, tint);
        }
    }

    private void ExecDrawTexture(ITexture texture, Rect source, Rect destination, Color tint)
    {
        // A texture of another kind is skipped without an error, whereas UpdateTexture throws for
        // one.
        if (texture is not RaylibTexture t)
        {
            return;
        }
        TextureSwitches++;
        Raylib.DrawTexturePro(t.Texture, new Rectangle(source.X, source.Y, source.Width, source.Height), ToScreen(destination), Vector2.Zero, 0f, ToRaylib(tint));
    }

    public void DrawTriangleFan(ITexture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, Color color)
    {
        var n = positions.Length;
        if (n < 3)
        {
            return;
        }
        if (uvs.Length < n)
        {
            throw new ArgumentException("Every corner needs a texture coordinate.", nameof(uvs));
        }
        if (_InCanvas)
        {
            // Spans cannot outlive the call, so the corners are copied into the recording's lists.
            // The start index must be read before the corners are appended, and it serves both
            // lists because each grows by n.
            Record(new DrawCommand(DrawOp.Fan, default, default, color, texture, null, _Recording.Positions.Count, n, default));
            _Recording.Positions.AddRange(positions);
            _Recording.Uvs.AddRange(uvs[..n]);
            return;
        }
        ExecTriangleFan(texture, positions, uvs, color);
    }

    private void ExecTriangleFan(ITexture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, Color color)
    {
        var n = positions.Length;
        var c = ToRaylib(color);
        // An untextured upright rectangle is sent to FillRect, which can also turn a full-canvas
        // one into a clear. Opposite corners are sorted by Min and Max since the fan may start at
        // any corner.
        if (texture == null && n == 4 && IsAxisAlignedQuad(positions))
        {
            var min = Vector2.Min(positions[0], positions[2]);
            var max = Vector2.Max(positions[0], positions[2]);
            FillRect(Rect.FromMinMax(min, max), color);
            return;
        }
        uint id;
        var flat = texture is not RaylibTexture;
        var centre = Vector2.Zero;
        if (texture is RaylibTexture t)
        {
            id = t.Texture.Id;
        }
        else
        {
            // Flat polygons sample the white texel of the shapes texture (shared with the text atlas in use).
            var shapes = Raylib.GetShapesTexture();
            var rect = Raylib.GetShapesTextureRectangle();
            id = shapes.Id;
            // The middle of the white area, as a 0 to 1 coordinate, keeps filtering away from
            // neighbouring texels. An area at (10, 20) sized 2x2 in a 128x128 texture gives
            // (11/128, 21/128).
            centre = new Vector2((rect.X + rect.Width / 2f) / shapes.Width, (rect.Y + rect.Height / 2f) / shapes.Height);
        }
        TextureSwitches++;
        // Triangles go out as quads with a repeated corner: Raylib keeps the texture of a batch only for its quad mode.
        Rlgl.CheckRenderBatchLimit((n - 2) * 4);
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // Five corners give the triangles 0-1-2, 0-2-3 and 0-3-4, each with its last corner
        // doubled: 12 vertices, the number reserved above.
        for (var i = 1; i < n - 1; i++)
        {
            Vertex(positions[0], flat ? centre : uvs[0]);
            Vertex(positions[i], flat ? centre : uvs[i]);
            Vertex(positions[i + 1], flat ? centre : uvs[i + 1]);
            Vertex(positions[i + 1], flat ? centre : uvs[i + 1]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Compares exactly and expects the first edge to be horizontal. A rectangle that starts with a
    /// vertical edge fails the test and is drawn as triangles, with the same shape.
    /// </summary>
    private static bool IsAxisAlignedQuad(ReadOnlySpan<Vector2> p) =>
        p[0].Y == p[1].Y && p[1].X == p[2].X && p[2].Y == p[3].Y && p[3].X == p[0].X;

    private void Vertex(Vector2 canvas, Vector2 uv)
    {
        var s = ToScreen(canvas);
        // Rlgl attaches the current texture coordinate to the vertex when it is issued, so the
        // coordinate is set first.
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(s.X, s.Y);
    }

    public void PushClip(Rect rect)
    {
        if (!Record(new DrawCommand(DrawOp.PushClip, rect, default, default, null, null, 0, 0, default)))
        {
            ExecPushClip(rect);
        }
    }

    private void ExecPushClip(Rect rect)
    {
        var r = ToScreen(rect);
        if (_Clips.Count > 0)
        {
            var outer = _Clips.Peek();
            var x0 = Math.Max(r.X, outer.X);
            var y0 = Math.Max(r.Y, outer.Y);
            var x1 = Math.Min(r.X + r.Width, outer.X + outer.Width);
            var y1 = Math.Min(r.Y + r.Height, outer.Y + outer.Height);
            // Keeps the overlap with the outer clip. An outer span of 0 to 100 and an inner one of
            // 80 to 130 leave 80 to 100; an inner one starting at 150 gets width 0 rather than a
            // negative size, and hides everything.
            r = new Rectangle(x0, y0, Math.Max(0f, x1 - x0), Math.Max(0f, y1 - y0));
        }
        _Clips.Push(r);
        ApplyScissor(r);
    }

    public void PopClip()
    {
        if (!Record(new DrawCommand(DrawOp.PopClip, default, default, default, null, null, 0, 0, default)))
        {
            ExecPopClip();
        }
    }

    private void ExecPopClip()
    {
        // A pop without a matching push is ignored.
        if (_Clips.Count == 0)
        {
            return;
        }
        _Clips.Pop();
        if (_Clips.Count > 0)
        {
            ApplyScissor(_Clips.Peek());
        }
        else
        {
            // With no clip left, drawing is still limited to the canvas area, so nothing spills
            // into the letterbox margins.
            ApplyScissor(new Rectangle(_Offset.X, _Offset.Y, CanvasSize.X * _Scale, CanvasSize.Y * _Scale));
        }
    }

    /// <summary>
    /// Rounds outwards so that partly covered edge pixels stay visible: X 10.4 with width 5.2 ends
    /// at 15.6 and becomes pixels 10 to 16, a width of 6.
    /// </summary>
    private static void ApplyScissor(Rectangle r)
    {
        var x = (int)MathF.Floor(r.X);
        var y = (int)MathF.Floor(r.Y);
        var w = (int)MathF.Ceiling(r.X + r.Width) - x;
        var h = (int)MathF.Ceiling(r.Y + r.Height) - y;
        Raylib.BeginScissorMode(x, y, Math.Max(0, w), Math.Max(0, h));
    }

    public IVideoSurface CreateVideoSurface() => _Video.CreateSurface();

    /// <summary>True once a video picture was drawn.</summary>
    internal bool VideoPictureDrawn => _Video.PictureDrawn;

    /// <summary>
    /// Uploads at once, even while a canvas is recorded. The surface must come from
    /// CreateVideoSurface because the painter casts it to its own type.
    /// </summary>
    public void UploadVideoFrame(IVideoSurface surface, Quillon.Platform.Media.VideoFrame frame)
    {
        _Video.Upload(surface, frame);
        _ContentChanged = true;
    }

    public void DrawQuad(ITexture texture, ReadOnlySpan<QuadVertex> corners, Material? material)
    {
        if (_InCanvas)
        {
            // The material's state is captured beside its reference at the time of the call.
            // Exactly four corners are stored, and a shorter span throws.
            Record(new DrawCommand(DrawOp.Quad, default, default, default, texture, material, _Recording.Corners.Count, 4, MaterialState.Of(material)));
            _Recording.Corners.AddRange(corners[..4]);
            return;
        }
        ExecDrawQuad(texture, corners, material);
    }

    private void ExecDrawQuad(ITexture texture, ReadOnlySpan<QuadVertex> corners, Material? material)
    {
        Span<QuadVertex> screen = stackalloc QuadVertex[4];
        for (var i = 0; i < 4; i++)
        {
            // The painter applies no canvas scaling of its own, so it must receive window pixels.
            screen[i] = corners[i] with { Position = ToScreen(corners[i].Position) };
        }
        TextureSwitches++;
        // The last argument is null for a video surface, whose textures the painter finds itself.
        _Video.DrawQuad(texture, screen, material, (texture as RaylibTexture)?.Texture);
    }

    /// <summary>
    /// The pass stays set under its key until replaced, or removed with a null material. Passes run
    /// in ordinal key order.
    /// </summary>
    public void SetFullScreenPass(string key, Material? material) => _Video.SetPass(key, material);

    /// <summary>
    /// Frees the painter's shaders and render targets. Textures and video surfaces handed out
    /// remain the callers' to dispose.
    /// </summary>
    public void Dispose()
    {
        _Video.Dispose();
        _DefaultFont = null;
    }

    /// <summary>A texture on the GPU.</summary>
    private sealed class RaylibTexture : ITexture
    {
        public RaylibTexture(Texture2D texture, string name)
        {
            Texture = texture;
            Name = name;
        }

        public Texture2D Texture { get; private set; }

        public string Name { get; }

        public int Width => Texture.Width;

        public int Height => Texture.Height;

        public void Dispose()
        {
            if (Texture.Id != 0)
            {
                Raylib.UnloadTexture(Texture);
                // Resetting the handle makes a second Dispose do nothing, and Width and Height
                // read 0 from then on.
                Texture = default;
            }
        }
    }
}
