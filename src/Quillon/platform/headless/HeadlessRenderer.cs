/*
 * Implements the renderer in memory: drawing calls add to the working lists of the current frame,
 * and tests read the results. A frame runs from BeginCanvas, which empties those lists and the
 * clip stack, to EndCanvas, which publishes texts and rectangles and advances the frame count.
 * Glyph runs and triangle fans feed the same lists. Textures and fonts are placeholders that carry
 * only a size or a name.
 */
using System.Numerics;

using Quillon.Framework;
namespace Quillon.Platform.Headless;

/// <summary>
/// A renderer that draws nothing and records what was asked of it in the last frame, so tests can
/// check what a screen shows. Text is measured with a fixed advance of 0.5 em per character.
/// </summary>
public sealed partial class HeadlessRenderer : IRenderer
{
    private readonly List<Rect> _Clips = new();

    public Vector2 CanvasSize { get; } = new(1920, 1080);

    public (int Width, int Height) ScreenSize { get; set; } = (1920, 1080);

    public IFont? DefaultFont { get; } = new HeadlessFont("Default", 32);

    /// <summary>Texts drawn in the last completed frame, in draw order.</summary>
    public IReadOnlyList<DrawnText> LastFrameTexts { get; private set; } = Array.Empty<DrawnText>();

    /// <summary>Rectangles filled in the last completed frame, in draw order.</summary>
    public IReadOnlyList<(Rect Rect, Color Color)> LastFrameRects { get; private set; } = Array.Empty<(Rect, Color)>();

    public int FramesDrawn { get; private set; }

    private readonly List<DrawnText> _Texts = new();
    private readonly List<(Rect, Color)> _Rects = new();

    /// <summary>
    /// Scales each axis on its own: on a 3840x2160 screen the point (1920, 1080) maps to (960, 540)
    /// on the canvas. A zero screen size yields infinity or NaN, not an exception.
    /// </summary>
    public Vector2 ScreenToCanvas(Vector2 screen) =>
        new(screen.X * CanvasSize.X / ScreenSize.Width, screen.Y * CanvasSize.Y / ScreenSize.Height);

    public void BeginCanvas()
    {
        ClearQuads();
        _Texts.Clear();
        _Rects.Clear();
        _Clips.Clear();
    }

    public void EndCanvas()
    {
        // Copies are published so that the clearing in the next BeginCanvas leaves the completed
        // frame intact for its readers.
        LastFrameTexts = _Texts.ToArray();
        LastFrameRects = _Rects.ToArray();
        FramesDrawn++;
    }

    public void FillRect(Rect rect, Color color) => _Rects.Add((rect, color));

    public void DrawRectLines(Rect rect, float thickness, Color color)
    {
    }

    /// <summary>
    /// Checks only that the file exists and does not read it, so the texture is 1x1 whatever the
    /// image holds.
    /// </summary>
    public ITexture? LoadTexture(string path)
    {
        if (!File.Exists(path))
        {
            Log.Error("Texture not found: " + path);
            return null;
        }
        return new HeadlessTexture(1, 1);
    }

    public ITexture CreateTexture(int width, int height) => new HeadlessTexture(width, height);

    public void UpdateTexture(ITexture texture, ReadOnlySpan<byte> rgba)
    {
    }

    public void DrawTexture(ITexture texture, Rect source, Rect destination, Color tint)
    {
    }

    public IFont? LoadFont(string path, int baseSize, IEnumerable<int> codepoints)
    {
        if (!File.Exists(path))
        {
            Log.Error("Font not found: " + path);
            return null;
        }
        return new HeadlessFont(Path.GetFileNameWithoutExtension(path), baseSize);
    }

    /// <summary>
    /// Spacing is added after the last character too: "abcd" at size 32 with spacing 2 is 4 * (16 +
    /// 2) = 72 wide. Line breaks count as characters and add no height.
    /// </summary>
    public Vector2 MeasureText(IFont? font, string text, float size, float spacing) =>
        new(text.Length * (size * 0.5f + spacing), size);

    /// <summary>
    /// Stores the innermost clip as it was pushed, without intersecting it with the clips around
    /// it; null means no clip was active.
    /// </summary>
    public void DrawText(IFont? font, string text, Vector2 position, float size, float spacing, Color color) =>
        _Texts.Add(new DrawnText(text, position, size, color, _Clips.Count > 0 ? _Clips[^1] : null));

    public void PushClip(Rect rect) => _Clips.Add(rect);

    /// <summary>
    /// A pop without a matching push is ignored instead of throwing.
    /// </summary>
    public void PopClip()
    {
        if (_Clips.Count > 0)
        {
            _Clips.RemoveAt(_Clips.Count - 1);
        }
    }

    public readonly record struct DrawnText(string Text, Vector2 Position, float Size, Color Color, Rect? Clip);

    private sealed record HeadlessTexture(int Width, int Height) : ITexture
    {
        public void Dispose()
        {
        }
    }

    private sealed record HeadlessFont(string Name, int BaseSize) : IFont
    {
        public void Dispose()
        {
        }
    }
}
