/*
 * Holds a brightness offset in the current engine's service state and feeds it to a full-screen
 * pass. Awake clones the material, LateUpdate writes the offset into that clone and sets the pass
 * again, and OnDisable clears the pass under the same key.
 */
using Quillon.Framework;
namespace Quillon.Game;

/// <summary>A full-screen pass that brightens or darkens the finished picture by the brightness option.</summary>
public sealed class BrightnessAdjustment : Component
{
    public const string PASS_KEY = "50-Brightness";

    public Material? BrightnessMaterial;
    private Material? _MaterialInstance;

    private sealed class Settings
    {
        public float Brightness;
    }

    /// <summary>Brightness offset, -0.95 to 1 (class-wide; the options set it from percent x 0.01).</summary>
    public static float Brightness
    {
        // Reads 0 while no engine is current; the setter then drops the value.
        get => (Engine.Current?.GetServiceState<Settings>(typeof(Settings)).Brightness) ?? 0f;
        set
        {
            var engine = Engine.Current;
            if (engine != null)
            {
                engine.GetServiceState<Settings>(typeof(Settings)).Brightness = value;
            }
        }
    }

    public Material? MaterialInstance => _MaterialInstance;

    protected override void Awake()
    {
        _MaterialInstance = (BrightnessMaterial ?? new Material(Material.BRIGHTNESS_SHADER)).Clone();
    }

    protected override void LateUpdate()
    {
        if (_MaterialInstance == null)
        {
            return;
        }
        // The clamped value is stored back, so later readers also see it within range.
        Brightness = Math.Clamp(Brightness, -0.95f, 1f);
        // Shifts the offset to a positive factor: -0.95 gives 0.05, 0 gives 1, 1 gives 2.
        _MaterialInstance.SetFloat("_Brightness", Brightness + 1f);
        Engine.Renderer.SetFullScreenPass(PASS_KEY, _MaterialInstance);
    }

    protected override void OnDisable() => Engine.Renderer.SetFullScreenPass(PASS_KEY, null);
}
