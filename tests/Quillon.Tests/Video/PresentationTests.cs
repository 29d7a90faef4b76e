/*
 * Checks two steps on the way to the screen: the conversion of float vertex colours to bytes, and
 * the brightness pass that a component registers with the renderer.
 */
using Quillon.Framework;
using Quillon.Game;
using Quillon.Platform.Headless;
using Quillon.Video;
namespace Quillon.Tests.Video;

public class PresentationTests
{
    /// <summary>
    /// The value is scaled by 255 and limited to a byte: 0.5 gives 127.5, which goes to the even
    /// 128, while 2 and -1 end at 255 and 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0f, 1f, 255, 128, 0, 255)]
    [InlineData(2f, -1f, 0.25f, 0.75f, 255, 0, 64, 191)]
    public void Vertex_colours_round_halves_to_even(float r, float g, float b, float a, int er, int eg, int eb, int ea)
    {
        var got = new[] { VideoRendererUI.To8(r), VideoRendererUI.To8(g), VideoRendererUI.To8(b), VideoRendererUI.To8(a) };
        Assert.Equal(new[] { er, eg, eb, ea }, got.Select(x => (int)x));
    }

    /// <summary>
    /// Brightness is limited to -0.95 to 1, and the shader gets that plus one: -3 is stored as
    /// -0.95 and sent as 0.05.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, 2f)]
    [InlineData(-3f, -0.95f, 0.05f)]
    [InlineData(0f, 0f, 1f)]
    public void Brightness_is_clamped_and_stored_back(float set, float stored, float shader)
    {
        using var host = new HeadlessHost();
        var b = host.Engine.CreateObject("camera").AddComponent<BrightnessAdjustment>();
        BrightnessAdjustment.Brightness = set;
        host.Step();
        Assert.Equal(stored, BrightnessAdjustment.Brightness, 5);
        Assert.Equal(shader, b.MaterialInstance!.GetFloat("_Brightness"), 5);
        Assert.Same(b.MaterialInstance, host.Renderer.FullScreenPasses[BrightnessAdjustment.PASS_KEY]);
        // Disabling the component must take its pass out of the renderer.
        b.Enabled = false;
        Assert.Empty(host.Renderer.FullScreenPasses);
    }
}
