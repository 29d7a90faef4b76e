/*
 * Keeps a shader name and three separate name-to-value tables, which callers fill through the
 * setters before handing the material to a renderer's quad or full-screen pass.
 */
namespace Quillon.Framework;

/// <summary>
/// A shader by name with named colour, float and texture properties (for example "_DstColor",
/// "_BlurAmount", "_Brightness", "_MainTex"). Copies are independent.
/// </summary>
public sealed class Material
{
    public const string TINT_SHADER = "Quillon/VideoTint";
    public const string BRIGHTNESS_SHADER = "Quillon/Brightness";
    public const string BLUR_SHADER = "Quillon/Blur";

    /// <summary>
    /// Ordinal keys make names case-sensitive, and one name can hold a colour, a float and a
    /// texture at once.
    /// </summary>
    private readonly Dictionary<string, Color> _Colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _Floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ITexture?> _Textures = new(StringComparer.Ordinal);

    public Material(string shaderName)
    {
        ShaderName = shaderName;
    }

    public string ShaderName { get; }

    public Color GetColor(string name) => _Colors.GetValueOrDefault(name, Color.Clear);

    public void SetColor(string name, Color value) => _Colors[name] = value;

    /// <summary>
    /// An unset name reads as 0 and is not added; only HasProperty tells it from a stored 0.
    /// </summary>
    public float GetFloat(string name) => _Floats.GetValueOrDefault(name);

    public void SetFloat(string name, float value) => _Floats[name] = value;

    public ITexture? GetTexture(string name) => _Textures.GetValueOrDefault(name);

    /// <summary>
    /// Null is stored as an entry, so HasProperty then returns true while GetTexture returns null.
    /// </summary>
    public void SetTexture(string name, ITexture? value) => _Textures[name] = value;

    public bool HasProperty(string name) => _Colors.ContainsKey(name) || _Floats.ContainsKey(name) || _Textures.ContainsKey(name);

    public Material Clone()
    {
        var copy = new Material(ShaderName);
        foreach (var (k, v) in _Colors)
        {
            copy._Colors[k] = v;
        }
        foreach (var (k, v) in _Floats)
        {
            copy._Floats[k] = v;
        }
        // Only the references are copied: both materials share the same textures, so disposing one
        // affects both.
        foreach (var (k, v) in _Textures)
        {
            copy._Textures[k] = v;
        }
        return copy;
    }

    public override string ToString() => ShaderName;
}
