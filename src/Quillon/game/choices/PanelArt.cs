using System.Numerics;
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using Quillon.Localization;
using Quillon.UI;
namespace Quillon.Game;

/// <summary>
/// Shape sprites painted once per engine (dots, rings, a check, the menus' chevrons) for the
/// game's panels and screens, and the colour of a step done.
/// </summary>
public static class PanelArt
{
    public static readonly Color DONE = new(0.42f, 0.86f, 0.62f);

    private sealed class Cache
    {
        public readonly Dictionary<string, Sprite> Sprites = new(StringComparer.Ordinal);
    }

    /// <summary>A white filled circle.</summary>
    public static Sprite Dot(Engine engine, int size = 64) =>
        Painted(engine, "dot" + size, size, size, p => p.Fill(PromptPainter.Circle(size / 2f, size / 2f, size / 2f - 1f), 0xFFFFFFFF));

    /// <summary>A white ring (a step not done yet).</summary>
    public static Sprite Ring(Engine engine, int size = 64) =>
        Painted(engine, "ring" + size, size, size, p => p.Fill(PromptPainter.Ring(size / 2f, size / 2f, size / 2f - 1f, size / 2f - size / 8f), 0xFFFFFFFF));

    /// <summary>A white disc with a check cut out (a step done).</summary>
    public static Sprite Check(Engine engine, int size = 64) =>
        Painted(engine, "check" + size, size, size, p =>
        {
            var s = size / 64f;
            p.Fill(PromptPainter.Circle(size / 2f, size / 2f, size / 2f - 1f), 0xFFFFFFFF);
            p.Fill(PromptPainter.Line(18 * s, 33 * s, 28 * s, 43 * s, 4f * s), 0x1A1A22FF);
            p.Fill(PromptPainter.Line(28 * s, 43 * s, 47 * s, 22 * s, 4f * s), 0x1A1A22FF);
        });

    /// <summary>A sprite painted once per engine and key.</summary>
    public static Sprite Painted(Engine engine, string key, int width, int height, Action<PromptPainter> paint)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var cache = engine.GetServiceState<Cache>(typeof(PanelArt));
        if (cache.Sprites.TryGetValue(key, out var sprite))
        {
            return sprite;
        }
        var painter = new PromptPainter(width, height);
        paint(painter);
        var texture = engine.Renderer.CreateTexture(width, height);
        engine.Renderer.UpdateTexture(texture, painter.Image.Pixels);
        sprite = Sprite.FromTexture(texture);
        cache.Sprites[key] = sprite;
        return sprite;
    }
}
