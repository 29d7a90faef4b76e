using Quillon.Framework;
using Quillon.Framework.Widgets;
namespace Quillon.Game;

/// <summary>
/// The blurred backdrop behind the pause menu: while active it hands its material (blur shader,
/// "_BlurAmount" 0..1) to the renderer as a full-screen pass, and removes it when the amount is 0
/// or the backdrop goes away. It also draws a full-canvas quad with that material at its place in
/// the hierarchy: a renderer that can, blurs there what was drawn before, so the menu above stays sharp.
/// </summary>
public sealed class PauseBackdrop : Component, IDrawable
{
    /// <summary>Runs before the brightness pass ("50-Brightness").</summary>
    public const string PASS_KEY = "40-PauseBlur";

    public Material? Material;

    /// <summary>A dimming image over the blurred picture; its opacity follows the blur amount up to <see cref="DimAlpha"/>.</summary>
    public UIImage? Dim;

    public float DimAlpha = 0.55f;

    private bool _PassSet;
    private ITexture? _Marker;

    public bool DrawsChildren => false;

    public void Draw(IRenderer renderer)
    {
        var amount = Math.Clamp(Material?.GetFloat(HUD.BLUR_AMOUNT) ?? 0f, 0f, 1f);
        if (Dim != null)
        {
            Dim.Color = Dim.Color.WithAlpha(DimAlpha * amount);
        }
        if (amount > 0f && Material != null)
        {
            renderer.SetFullScreenPass(PASS_KEY, Material);
            _PassSet = true;
            if (_Marker == null)
            {
                _Marker = renderer.CreateTexture(1, 1);
                renderer.UpdateTexture(_Marker, stackalloc byte[] { 255, 255, 255, 255 });
            }
            var size = renderer.CanvasSize;
            ReadOnlySpan<QuadVertex> corners = stackalloc QuadVertex[]
            {
                new(new System.Numerics.Vector2(0f, 0f), new System.Numerics.Vector2(0f, 0f), 255, 255, 255, 255),
                new(new System.Numerics.Vector2(0f, size.Y), new System.Numerics.Vector2(0f, 1f), 255, 255, 255, 255),
                new(new System.Numerics.Vector2(size.X, size.Y), new System.Numerics.Vector2(1f, 1f), 255, 255, 255, 255),
                new(new System.Numerics.Vector2(size.X, 0f), new System.Numerics.Vector2(1f, 0f), 255, 255, 255, 255),
            };
            renderer.DrawQuad(_Marker, corners, Material);
        }
        else
        {
            ClearPass();
        }
    }

    protected override void OnDisable() => ClearPass();

    protected override void OnDestroy()
    {
        ClearPass();
        _Marker?.Dispose();
        _Marker = null;
    }

    private void ClearPass()
    {
        if (_PassSet)
        {
            _PassSet = false;
            Engine.Renderer.SetFullScreenPass(PASS_KEY, null);
        }
    }
}
