using Quillon.Platform;

namespace Quillon.Game;

/// <summary>
/// The blurred backdrop behind the pause menu: while active it hands its material (blur shader,
/// "_BlurAmount" 0..1) to the renderer as a full-screen pass, and removes it when the amount is 0
/// or the backdrop goes away.
/// </summary>
public sealed class PauseBackdrop : Component, IDrawable
{
    /// <summary>Runs before the brightness pass ("50-Brightness").</summary>
    public const string PASS_KEY = "40-PauseBlur";

    public Material? Material;

    private bool _PassSet;

    public bool DrawsChildren => false;

    public void Draw(IRenderer renderer)
    {
        var amount = Material?.GetFloat(HUD.BLUR_AMOUNT) ?? 0f;
        if (amount > 0f && Material != null)
        {
            renderer.SetFullScreenPass(PASS_KEY, Material);
            _PassSet = true;
        }
        else
        {
            ClearPass();
        }
    }

    protected override void OnDisable() => ClearPass();

    protected override void OnDestroy() => ClearPass();

    private void ClearPass()
    {
        if (_PassSet)
        {
            _PassSet = false;
            Engine.Renderer.SetFullScreenPass(PASS_KEY, null);
        }
    }
}
