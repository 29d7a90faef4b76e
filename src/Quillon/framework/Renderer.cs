using System.Numerics;

namespace Quillon.Framework;

/// <summary>A picture on the GPU (or its stand-in in the headless host).</summary>
public interface ITexture : IDisposable
{
    int Width { get; }

    int Height { get; }
}

/// <summary>A font loaded at a size, with the glyphs of a set of code points.</summary>
public interface IFont : IDisposable
{
    string Name { get; }

    /// <summary>The pixel size the glyph atlas was built at.</summary>
    int BaseSize { get; }
}

/// <summary>
/// Drawing on the reference canvas (1920x1080 units, y downwards), scaled by the host to fit the
/// window. Other parts of the platform layer add their operations to this interface in files of
/// their own.
/// </summary>
public partial interface IRenderer
{
    /// <summary>The reference canvas the UI is authored on.</summary>
    Vector2 CanvasSize { get; }

    /// <summary>The window's size in pixels.</summary>
    (int Width, int Height) ScreenSize { get; }

    /// <summary>Converts a window position (pixels) to canvas units.</summary>
    Vector2 ScreenToCanvas(Vector2 screen);

    void BeginCanvas();

    void EndCanvas();

    void FillRect(Rect rect, Color color);

    void DrawRectLines(Rect rect, float thickness, Color color);

    /// <summary>Loads a PNG or JPEG; none (with a logged error) when it cannot be read.</summary>
    ITexture? LoadTexture(string path);

    /// <summary>A blank RGBA texture to be filled with <see cref="UpdateTexture"/>.</summary>
    ITexture CreateTexture(int width, int height);

    /// <summary>Replaces a texture's pixels with tightly packed RGBA rows.</summary>
    void UpdateTexture(ITexture texture, ReadOnlySpan<byte> rgba);

    /// <summary>Draws the source rectangle (texture pixels) of a texture into the destination (canvas units).</summary>
    void DrawTexture(ITexture texture, Rect source, Rect destination, Color tint);

    /// <summary>Loads a TTF font with glyphs for the given code points; none (with a logged error) on failure.</summary>
    IFont? LoadFont(string path, int baseSize, IEnumerable<int> codepoints);

    /// <summary>A font the host always has (for placeholders and debug text).</summary>
    IFont? DefaultFont { get; }

    Vector2 MeasureText(IFont? font, string text, float size, float spacing);

    void DrawText(IFont? font, string text, Vector2 position, float size, float spacing, Color color);

    /// <summary>Restricts drawing to a rectangle (intersected with the current one) until <see cref="PopClip"/>.</summary>
    void PushClip(Rect rect);

    void PopClip();
}
