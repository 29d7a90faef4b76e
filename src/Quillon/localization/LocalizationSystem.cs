using System.Globalization;
using Quillon.Core;
using Quillon.Framework;
namespace Quillon.Localization;

/// <summary>
/// The single-instance service that holds the localisation table and the current language,
/// answers lookups by id, picks the starting language from the device's language, and tells
/// listeners when the language changes. Cloned from the template named "LocalizationSystem"
/// (<see cref="RegisterTemplate(TemplateRegistry, Func{LocalizationFile?})"/>).
/// </summary>
public sealed partial class LocalizationSystem : MonoSingletonPrefab<LocalizationSystem>
{
    public const string LANGID_EN = "en";
    public const string LANGID_FR = "fr";
    public const string LANGID_IT = "it";
    public const string LANGID_DE = "de";
    public const string LANGID_ES = "es";
    public const string LANGID_AR = "ar";
    public const string LANGID_BG = "bg";
    public const string LANGID_CS = "cs";
    public const string LANGID_ZHS = "zhs";
    public const string LANGID_ZHT = "zht";
    public const string LANGID_DA = "da";
    public const string LANGID_NL = "nl";
    public const string LANGID_FI = "fi";
    public const string LANGID_EL = "el";
    public const string LANGID_HE = "he";
    public const string LANGID_HU = "hu";
    public const string LANGID_ID = "id";
    public const string LANGID_JA = "ja";
    public const string LANGID_KO = "ko";
    public const string LANGID_NO = "no";
    public const string LANGID_PL = "pl";
    public const string LANGID_PT = "pt";
    public const string LANGID_PT_BR = "ptbr";
    public const string LANGID_RO = "ro";
    public const string LANGID_RU = "ru";
    public const string LANGID_SV = "sv";
    public const string LANGID_TH = "th";
    public const string LANGID_TR = "tr";
    public const string LANGID_UK = "uk";
    public const string LANGID_VI = "vi";

    /// <summary>Where the game's table lies, under the application's read-only data folder.</summary>
    public const string TABLE_FILE = "localization.json";

    /// <summary>The table (set on the service's template).</summary>
    public LocalizationFile? LocalizationFile;

    /// <summary>Language used when the device language is not available.</summary>
    public string DefaultLanguage = LANGID_EN;

    /// <summary>The device's language; the operating system's UI culture unless a test or host replaces it.</summary>
    public Func<CultureInfo> DeviceCulture = () => CultureInfo.CurrentUICulture;

    private string _CurrentLanguage = "";

    /// <summary>
    /// Class-wide: raised with the new language id on each real change of the language. The list
    /// belongs to the current engine, so engines (and tests) stay apart.
    /// </summary>
    public static event Action<string>? OnLanguageChanged
    {
        add => Listeners.Changed += value;
        remove => Listeners.Changed -= value;
    }

    /// <summary>The selected language, or <see cref="DefaultLanguage"/> while none is.</summary>
    public string CurrentLanguage
    {
        get => string.IsNullOrEmpty(_CurrentLanguage) ? DefaultLanguage : _CurrentLanguage;
        set
        {
            if (!IsLanguageSupported(value))
            {
                Log.Error("[LocalizationSystem] Language not supported '" + value + "'");
                return;
            }
            if (string.Equals(value, _CurrentLanguage, StringComparison.Ordinal))
            {
                return;
            }
            _CurrentLanguage = value;
            Listeners.Raise(value);
        }
    }

    /// <summary>Registers the service's template: an object with the service, given the table.</summary>
    public static void RegisterTemplate(TemplateRegistry templates, Func<LocalizationFile?> table)
    {
        ArgumentNullException.ThrowIfNull(templates);
        ArgumentNullException.ThrowIfNull(table);
        templates.Register(TypeName, (engine, parent) =>
        {
            var o = engine.CreateObject(TypeName, parent);
            var service = o.AddComponent<LocalizationSystem>();
            service.LocalizationFile = table();
            return o;
        });
    }

    /// <summary>Registers the template with the game's table from the read-only data folder (read when the service is made).</summary>
    public static void RegisterTemplate(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var path = Path.Combine(engine.Platform.Paths.ReadOnlyDataPath, TABLE_FILE);
        RegisterTemplate(engine.Templates, () => LocalizationFile.TryLoad(path));
    }

    protected override void Start()
    {
        if (LocalizationFile == null)
        {
            Log.Error("[LocalizationSystem] No localization file selected");
            return;
        }
        if (string.IsNullOrEmpty(_CurrentLanguage))
        {
            CurrentLanguage = GetDefaultLanguage();
        }
    }

    /// <summary>Whether the table has an enabled language with exactly this id.</summary>
    public bool IsLanguageSupported(string? languageId)
    {
        if (string.IsNullOrEmpty(languageId) || LocalizationFile == null)
        {
            return false;
        }
        foreach (var language in LocalizationFile.Languages)
        {
            if (language.Enabled && string.Equals(language.Id, languageId, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The device's language mapped to a language id.</summary>
    public string GetSystemLanguage() => MapCulture(DeviceCulture());

    /// <summary>The device's language when the table supports it, else <see cref="DefaultLanguage"/>.</summary>
    public string GetDefaultLanguage()
    {
        var system = GetSystemLanguage();
        return IsLanguageSupported(system) ? system : DefaultLanguage;
    }

    public void ResetLanguage() => CurrentLanguage = GetDefaultLanguage();

    /// <summary>The table's languages, or null without a table.</summary>
    public List<LocalizationFileLanguage>? GetLanguages() => LocalizationFile?.Languages;

    /// <summary>
    /// The text of an id in a language. An id that begins with "@" is shown literally (the rest of
    /// it). An empty text counts as not found.
    /// </summary>
    public bool TryGetText(string? id, string language, out string? text)
    {
        text = null;
        if (string.IsNullOrEmpty(id))
        {
            return false;
        }
        if (id[0] == '@')
        {
            text = id.Substring(1);
            return true;
        }
        if (LocalizationFile == null)
        {
            return false;
        }
        text = LocalizationFile.Get(id, language);
        return !string.IsNullOrEmpty(text);
    }

    public bool TryGetText(string? id, out string? text) => TryGetText(id, CurrentLanguage, out text);

    /// <summary>The text of an id, or null after logging that it was not found.</summary>
    /// <param name="context">The asking object (named in editors; not part of the log line here).</param>
    public string? GetText(string? id, string language, object? context = null)
    {
        if (TryGetText(id, language, out var text))
        {
            return text;
        }
        Log.Error("[LocalizationSystem] Localized text not found - " + language + " - " + id);
        return null;
    }

    public string? GetText(string? id, object? context = null) => GetText(id, CurrentLanguage, context);

    public bool KeyExists(string id) => LocalizationFile != null && LocalizationFile.KeyExists(id);

    public bool TryGetObject<T>(string? objectId, string languageId, out T? obj) where T : LocalizedAsset
    {
        obj = null;
        if (string.IsNullOrEmpty(objectId) || LocalizationFile == null)
        {
            return false;
        }
        obj = LocalizationFile.GetObjectForLanguage<T>(objectId, languageId);
        return obj != null;
    }

    public bool TryGetObject<T>(string? objectId, out T? obj) where T : LocalizedAsset => TryGetObject(objectId, CurrentLanguage, out obj);

    /// <summary>The object of an id, or null after logging that it was not found.</summary>
    public T? GetObject<T>(string? objectId, string languageId, object? context = null) where T : LocalizedAsset
    {
        if (TryGetObject<T>(objectId, languageId, out var obj))
        {
            return obj;
        }
        Log.Error("[LocalizationSystem] Object id not found - " + objectId);
        return null;
    }

    public T? GetObject<T>(string? objectId, object? context = null) where T : LocalizedAsset => GetObject<T>(objectId, CurrentLanguage, context);

    public FontAsset? GetFont(string fontId) => GetObject<FontAsset>(fontId);

    public FontAsset? GetFont(string fontId, string languageId) => GetObject<FontAsset>(fontId, languageId);

    /// <summary>The rich-presence text of the platform; the desktop only logs it.</summary>
    public void SetLocalizedPresence(string localizationId)
    {
        if (LocalizationFile != null)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[LocalizationSystem] SetLocalizedPresence {0}", localizationId));
        }
    }

    /// <summary>The console network's presence language code of a language id, or null.</summary>
    public static string? GetPSNPresenceLanguageCode(string? languageId)
    {
        switch (languageId)
        {
            case "en" or "ko" or "pl" or "es" or "it" or "tr" or "ru" or "sv" or "fr" or "da" or "de" or "fi" or "ar" or "pt" or "nl" or "no" or "ja":
                return languageId;
            case LANGID_ZHT:
                return "zh-TW";
            case LANGID_ZHS:
                return "zh-CN";
            default:
                return null;
        }
    }

    private static LanguageListeners Listeners =>
        Engine.Current?.GetServiceState<LanguageListeners>(typeof(LanguageListeners)) ?? LanguageListeners.WithoutEngine;

    private sealed class LanguageListeners
    {
        [ThreadStatic]
        private static LanguageListeners? _WithoutEngine;

        public static LanguageListeners WithoutEngine => _WithoutEngine ??= new LanguageListeners();

        public event Action<string>? Changed;

        public void Raise(string language) => Changed?.Invoke(language);
    }
}
