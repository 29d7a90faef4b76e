using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Quillon.Framework;
using Color = Quillon.Framework.Color;
using Material = Quillon.Framework.Material;
using Rect = Quillon.Framework.Rect;
using RColor = Raylib_cs.Color;

namespace Quillon.Platform.Desktop;

/// <summary>
/// Redraw on demand: between <see cref="BeginCanvas"/> and <see cref="EndCanvas"/> the drawing calls
/// are recorded, not drawn. At the end of the canvas the recording is compared with the last one
/// drawn; only when something differs (a call, its arguments, a material's values, a texture or
/// video picture uploaded, the window size) is it replayed into the window. Otherwise the frame is
/// skipped and the window keeps showing the last picture. The buffers are reused from frame to frame.
/// </summary>
public sealed partial class RaylibRenderer
{
    private enum DrawOp : byte
    {
        Fill,
        Lines,
        Texture,
        Fan,
        Quad,
        Glyphs,
        Text,
        PushClip,
        PopClip,
    }

    /// <summary>The values of a material that the drawing reads.</summary>
    private readonly record struct MaterialState(string? Shader, Color Dst, float Brightness, float Blur)
    {
        public static MaterialState Of(Material? m) =>
            m == null ? default : new MaterialState(m.ShaderName, m.GetColor("_DstColor"), m.GetFloat("_Brightness"), m.GetFloat("_BlurAmount"));
    }

    /// <summary>One recorded call; the meaning of <see cref="A"/> and <see cref="B"/> depends on <see cref="Op"/>.</summary>
    private readonly record struct DrawCommand(DrawOp Op, Rect A, Rect B, Color Color, object? Ref, object? Ref2, int Start, int Count, MaterialState Material);

    private sealed class DrawList
    {
        public readonly List<DrawCommand> Commands = new();
        public readonly List<Vector2> Positions = new();
        public readonly List<Vector2> Uvs = new();
        public readonly List<QuadVertex> Corners = new();
        public readonly List<PlacedGlyph> Glyphs = new();
        public readonly List<MaterialState> Passes = new();
        public (int Width, int Height) Screen;

        public void Clear()
        {
            Commands.Clear();
            Positions.Clear();
            Uvs.Clear();
            Corners.Clear();
            Glyphs.Clear();
            Passes.Clear();
        }

        public bool SameAs(DrawList other) =>
            Screen == other.Screen &&
            Same(Commands, other.Commands) && Same(Positions, other.Positions) && Same(Uvs, other.Uvs) &&
            Same(Corners, other.Corners) && Same(Glyphs, other.Glyphs) && Same(Passes, other.Passes);

        private static bool Same<T>(List<T> a, List<T> b) where T : IEquatable<T> =>
            CollectionsMarshal.AsSpan(a).SequenceEqual(CollectionsMarshal.AsSpan(b));
    }

    private DrawList _Recording = new();
    private DrawList _Shown = new();
    private bool _InCanvas;
    private bool _ContentChanged = true;

    /// <summary>True when the last canvas was drawn into the window; false when it matched the picture already shown.</summary>
    public bool CanvasDrawn { get; private set; }

    /// <summary>Canvases drawn and skipped since the renderer was made (for measurements).</summary>
    public (long Drawn, long Skipped) CanvasCounts => (_DrawnCount, _SkippedCount);

    private long _DrawnCount;
    private long _SkippedCount;

    /// <summary>Draws the next canvas even when it matches the last one (the window was uncovered, a pass changed).</summary>
    public void Invalidate() => _ContentChanged = true;

    /// <summary>
    /// Draws the last recorded canvas into the window now if this frame skipped it, so that the
    /// window's back buffer holds the current picture (for a screenshot); true when it drew.
    /// </summary>
    public bool DrawSkippedCanvas()
    {
        if (CanvasDrawn || _InCanvas)
        {
            return false;
        }
        Present(_Shown);
        return true;
    }

    private bool Record(in DrawCommand command)
    {
        if (!_InCanvas)
        {
            return false;
        }
        _Recording.Commands.Add(command);
        return true;
    }

    private void BeginRecording()
    {
        _Recording.Clear();
        _Recording.Screen = ScreenSize;
        _InCanvas = true;
    }

    private void EndRecording()
    {
        _InCanvas = false;
        foreach (var pass in _Video.Passes)
        {
            _Recording.Passes.Add(MaterialState.Of(pass));
        }
        var draw = _ContentChanged || WaitForGpu || _ScreenshotPath != null || !_Recording.SameAs(_Shown);
        (_Shown, _Recording) = (_Recording, _Shown);
        if (draw)
        {
            _ContentChanged = false;
            Present(_Shown);
            _DrawnCount++;
        }
        else
        {
            CanvasDrawn = false;
            _SkippedCount++;
        }
    }

    /// <summary>Replays a recording into the window (cleared first), the letterbox bars black.</summary>
    private void Present(DrawList list)
    {
        CanvasDrawn = true;
        GlDirect.ClearColor(RColor.Black);
        TextureSwitches = 0;
        _Video.BeginFrame();
        // Programs build polygons in either winding; nothing on the canvas is culled.
        Rlgl.DisableBackfaceCulling();
        // Letterbox bars stay black even when something draws outside the canvas.
        Raylib.BeginScissorMode((int)_Offset.X, (int)_Offset.Y, (int)MathF.Ceiling(CanvasSize.X * _Scale), (int)MathF.Ceiling(CanvasSize.Y * _Scale));
        var positions = CollectionsMarshal.AsSpan(list.Positions);
        var uvs = CollectionsMarshal.AsSpan(list.Uvs);
        var corners = CollectionsMarshal.AsSpan(list.Corners);
        var glyphs = CollectionsMarshal.AsSpan(list.Glyphs);
        foreach (ref readonly var c in CollectionsMarshal.AsSpan(list.Commands))
        {
            switch (c.Op)
            {
                case DrawOp.Fill:
                    ExecFillRect(c.A, c.Color);
                    break;
                case DrawOp.Lines:
                    ExecRectLines(c.A, c.B.X, c.Color);
                    break;
                case DrawOp.Texture:
                    ExecDrawTexture((ITexture)c.Ref!, c.A, c.B, c.Color);
                    break;
                case DrawOp.Fan:
                    ExecTriangleFan(c.Ref as ITexture, positions.Slice(c.Start, c.Count), uvs.Slice(c.Start, c.Count), c.Color);
                    break;
                case DrawOp.Quad:
                    ExecDrawQuad((ITexture)c.Ref!, corners.Slice(c.Start, 4), c.Ref2 as Material);
                    break;
                case DrawOp.Glyphs:
                    ExecDrawGlyphs(glyphs.Slice(c.Start, c.Count));
                    break;
                case DrawOp.Text:
                    ExecDrawText(c.Ref as IFont, (string)c.Ref2!, new Vector2(c.A.X, c.A.Y), c.A.Width, c.A.Height, c.Color);
                    break;
                case DrawOp.PushClip:
                    ExecPushClip(c.A);
                    break;
                case DrawOp.PopClip:
                    ExecPopClip();
                    break;
            }
        }
        ResetShapesTexture();
        _Clips.Clear();
        Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        _Video.EndFrame();
    }
}
