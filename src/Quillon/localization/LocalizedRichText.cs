using System.Text;
using System.Text.Json;
using System.Numerics;
using Quillon.Framework;
using Quillon.Framework.Text;
namespace Quillon.Localization;

/// <summary>
/// The rich text element of the game's panels, buttons and overlays, showing a text of the
/// localisation table and following the language. Every string written to <see cref="Text"/>, by
/// any code, is prepared for the effective language: in Arabic it is shaped and laid out right to
/// left with no character spacing; in other languages the authored spacing (remembered at creation)
/// and left-to-right layout come back. A format with {0} is applied after the Arabic step.
/// </summary>
public class LocalizedRichText : UIRichText
{
    /// <summary>Shared work buffer of the Arabic layout: one per thread, so the game's main thread has exactly one.</summary>
    [ThreadStatic]
    private static StringBuilder? _SB;

    [LocalizationId]
    private string _LocalizationId = "";

    [ObjectId]
    private string _FontId = "Default";

    [ObjectId]
    private string _MaterialId = "";

    private string _OverrideLanguage = "";

    private string _FormatString = "";

    private float? _CharacterSpacing;

    /// <summary>Id of the text to show ("@" followed by a text shows that text literally).</summary>
    public string LocalizationId
    {
        get => _LocalizationId;
        set => LocalizedElement.Set(ref _LocalizationId, value, UpdateLocalization);
    }

    /// <summary>Object id of the font to use.</summary>
    public string FontId
    {
        get => _FontId;
        set => LocalizedElement.Set(ref _FontId, value, UpdateLocalization);
    }

    /// <summary>Object id of the font material to use.</summary>
    public string MaterialId
    {
        get => _MaterialId;
        set => LocalizedElement.Set(ref _MaterialId, value, UpdateLocalization);
    }

    /// <summary>Language to use instead of the current one (empty: the current one).</summary>
    public string OverrideLanguage
    {
        get => _OverrideLanguage;
        set => LocalizedElement.Set(ref _OverrideLanguage, value, UpdateLocalization);
    }

    /// <summary>A format with {0} into which every text is put (empty: the text alone).</summary>
    public string FormatString
    {
        get => _FormatString;
        set => LocalizedElement.Set(ref _FormatString, value, UpdateLocalization);
    }

    /// <summary>The element's text; writing it lays the value out for the effective language and formats it.</summary>
    public override string Text
    {
        get => base.Text;
        set
        {
            CacheCharacterSpacing();
            value ??= "";
            if (EffectiveLanguage() == LocalizationSystem.LANGID_AR)
            {
                value = FixArabic(value);
                CharacterSpacing = 0f;
                IsRightToLeft = true;
            }
            else
            {
                CharacterSpacing = _CharacterSpacing ?? 0f;
                IsRightToLeft = false;
            }
            SetTextCore(LocalizedFormat.Apply(_FormatString, value, nameof(LocalizedRichText)));
        }
    }

    /// <summary>Sets the element's character spacing while the game runs.</summary>
    public void SetCharacterSpacing(float value) => CharacterSpacing = value;

    protected override void Awake()
    {
        base.Awake();
        CacheCharacterSpacing();
        LocalizationSystem.OnLanguageChanged += Refresh;
        Refresh("");
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        LocalizationSystem.OnLanguageChanged -= Refresh;
    }

    /// <summary>Remembers the authored character spacing, once.</summary>
    private void CacheCharacterSpacing()
    {
        _CharacterSpacing ??= CharacterSpacing;
    }

    private string EffectiveLanguage()
    {
        if (!string.IsNullOrEmpty(_OverrideLanguage))
        {
            return _OverrideLanguage;
        }
        return LocalizationSystem.Instance?.CurrentLanguage ?? "";
    }

    /// <summary>
    /// Shapes Arabic (joined letters, lam-alef ligatures, tags kept, digits preserved) into the
    /// order the right-to-left layout reads; empty or missing input comes back unchanged.
    /// </summary>
    public static string FixArabic(string? input)
    {
        if (string.IsNullOrEmpty(input))
        {
            return input ?? "";
        }
        var sb = _SB ??= new StringBuilder(2048);
        sb.Clear();
        ArabicText.WriteVisualOrder(input, sb);
        ArabicText.Reverse(sb);
        return sb.ToString();
    }

    /// <summary>Looks the content up again (the language argument is not used).</summary>
    public void Refresh(string languageId) => LocalizedElement.Refresh(UpdateLocalization);

    protected virtual void UpdateLocalization(LocalizationSystem localization)
    {
        ArgumentNullException.ThrowIfNull(localization);
        var language = string.IsNullOrEmpty(_OverrideLanguage) ? localization.CurrentLanguage : _OverrideLanguage;
        if (!string.IsNullOrEmpty(_LocalizationId))
        {
            var text = localization.GetText(_LocalizationId, language, this);
            if (text != null)
            {
                Text = text;
            }
        }
        if (!string.IsNullOrEmpty(_FontId))
        {
            var font = localization.GetObject<FontAsset>(_FontId, language, this);
            if (font != null)
            {
                Font = FontLibrary.For(Engine).FromFile(font.FullPath);
            }
        }
        if (!string.IsNullOrEmpty(_MaterialId))
        {
            var material = localization.GetObject<MaterialAsset>(_MaterialId, language, this);
            if (material != null && TextMaterialFile.Load(material.FullPath) is { } loaded)
            {
                Material = loaded;
            }
        }
    }
}

/// <summary>
/// A font material file: JSON with optional "faceColor", "outlineColor", "shadowColor" (#rrggbb or
/// #rrggbbaa), "outlineWidth" (canvas units) and "shadowOffset" ([x, y]). Loaded once per path.
/// </summary>
public static class TextMaterialFile
{
    private static readonly Dictionary<string, TextMaterial> _Cache = new(StringComparer.Ordinal);

    /// <summary>The material of a file; none, with a logged error, when it cannot be read.</summary>
    public static TextMaterial? Load(string path)
    {
        lock (_Cache)
        {
            if (_Cache.TryGetValue(path, out var cached))
            {
                return cached;
            }
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            var material = new TextMaterial
            {
                Name = Path.GetFileNameWithoutExtension(path),
                FaceColor = ReadColor(root, "faceColor", Quillon.Framework.Color.White),
                OutlineColor = ReadColor(root, "outlineColor", Quillon.Framework.Color.Clear),
                OutlineWidth = root.TryGetProperty("outlineWidth", out var w) ? w.GetSingle() : 0f,
                ShadowColor = ReadColor(root, "shadowColor", Quillon.Framework.Color.Clear),
                ShadowOffset = root.TryGetProperty("shadowOffset", out var o) && o.GetArrayLength() == 2
                    ? new Vector2(o[0].GetSingle(), o[1].GetSingle())
                    : Vector2.Zero,
            };
            lock (_Cache)
            {
                _Cache[path] = material;
            }
            return material;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or FormatException)
        {
            Log.Error("[LocalizedRichText] Material could not be read: " + path + " (" + ex.Message + ")");
            return null;
        }
    }

    private static Quillon.Framework.Color ReadColor(JsonElement root, string name, Quillon.Framework.Color fallback)
    {
        if (!root.TryGetProperty(name, out var value))
        {
            return fallback;
        }
        var text = value.GetString() ?? "";
        if (!Quillon.Framework.Color.TryParseHex(text, out var color))
        {
            throw new FormatException(name + " is not a colour: '" + text + "'");
        }
        return color;
    }
}
