/*
 * Builds the showcase used by the window and the bench, then adds a corner whose texts follow the
 * current language. Build registers the localisation table, sets the start language, puts the
 * texts of _Texts into the font's atlases, creates the general showcase and last has
 * BuildLocalized extend it. The language buttons and the bench both change language by setting
 * CurrentLanguage on LocalizationSystem, and the texts find their words through their
 * LocalizationId.
 */
using System.Numerics;
using Quillon.App.Showcase;
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using Quillon.Game;
using Quillon.Localization;
using Quillon.Subtitles;
namespace Quillon.App.Commands;

/// <summary>
/// The showcase with the program's own assets (a button prompt picture as the sample sprite) and a
/// localised corner: language buttons for English, French, German, Spanish and Arabic, localised
/// rich texts and a subtitle panel, all following the language.
/// </summary>
public static class ShowcaseScene
{
    /// <summary>
    /// The order sets the places of the language buttons and the sequence in which the bench
    /// changes language. A code added here needs its row in _Texts as well.
    /// </summary>
    public static readonly string[] LANGUAGES = { "en", "fr", "de", "es", "ar" };

    /// <summary>
    /// Each array follows the order of the four ids in MakeTable: welcome, body, subtitle, language
    /// name. A change of order in one place has to be made in the other.
    /// </summary>
    private static readonly Dictionary<string, string[]> _Texts = new()
    {
        ["en"] = new[] { "Welcome back", "Choose what happens next before the timer runs out.", "I never thought I'd see you here again.", "English" },
        ["fr"] = new[] { "Bon retour", "Choisissez la suite avant la fin du compte à rebours.", "Je ne pensais pas te revoir ici un jour.", "Français" },
        ["de"] = new[] { "Willkommen zurück", "Wähle, wie es weitergeht, bevor die Zeit abläuft.", "Ich hätte nie gedacht, dich hier wiederzusehen.", "Deutsch" },
        ["es"] = new[] { "Bienvenido de nuevo", "Elige qué pasa después antes de que se acabe el tiempo.", "Nunca pensé que te volvería a ver aquí.", "Español" },
        ["ar"] = new[] { "مرحبا بعودتك", "اختر ما سيحدث بعد ذلك قبل انتهاء الوقت.", "لم أتوقع أن أراك هنا مرة أخرى.", "العربية" },
    };

    public static ShowcaseParts Build(Engine engine, string? language = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        LocalizationSystem.RegisterTemplate(engine.Templates, MakeTable);
        var loc = LocalizationSystem.Instance;
        if (loc != null)
        {
            // An empty or unknown code falls back to en; a caller that wants an error instead
            // checks the code first, as ShowcaseCommands.Run does.
            loc.CurrentLanguage = language is { Length: > 0 } && LANGUAGES.Contains(language) ? language : "en";
        }
        // Every language's texts go into the atlases at load, so a language change never builds them.
        var font = FontLibrary.For(engine).Default;
        foreach (var texts in _Texts.Values)
        {
            foreach (var t in texts)
            {
                font.Require(t);
            }
        }
        var parts = UIShowcase.Build(engine, FindSprite());
        // BuildLocalized adds its buttons and texts to the same parts object that is returned, so
        // the bench's layout and glyph counts include them.
        engine.Construct(() => BuildLocalized(engine, parts));
        return parts;
    }

    /// <summary>The showcase's localisation table: four texts per language and DejaVu Sans as every language's "Default" font.</summary>
    public static LocalizationFile MakeTable() => ShowcaseTable.Build(["Showcase_Welcome", "Showcase_Body", "Showcase_Subtitle", "Showcase_LanguageName"], LANGUAGES, _Texts);

    private static void BuildLocalized(Engine engine, ShowcaseParts parts)
    {
        const float X = 1300;
        var root = parts.Root;
        var header = Text(engine, root, "Header Localised", X, 520, 580, 44, 32, "@Localised");
        header.FontStyle = FontStyle.Bold;
        header.Color = new Quillon.Framework.Color(0.55f, 0.75f, 1f);
        // Five buttons 108 wide at a step of 118 leave gaps of 10: they start at 1300, 1418, 1536,
        // 1654 and 1772, and the last ends at 1880, in line with the 580 wide texts.
        for (var i = 0; i < LANGUAGES.Length; i++)
        {
            // A local of the loop body, so each click handler keeps its own code; capturing i
            // would leave the handlers sharing its final value, 5, which is past the end of the
            // array.
            var id = LANGUAGES[i];
            var image = engine.CreateObject("Language " + id, root);
            image.GetOrAddRect().SetTopLeft(X + i * 118, 566, 108, 44);
            var box = image.AddComponent<UIImage>();
            box.Color = new Quillon.Framework.Color(0.22f, 0.42f, 0.78f);
            var button = image.AddComponent<UIButton>();
            button.TargetGraphic = box;
            button.OnClick.AddListener(() =>
            {
                if (LocalizationSystem.Instance is { } loc)
                {
                    loc.CurrentLanguage = id;
                }
            });
            var label = Text(engine, image, "Language label " + id, 0, 0, 108, 44, 22, "Showcase_LanguageName");
            // The five labels share one id, so this override is what makes each show its own
            // language's name, whatever the current language is.
            label.OverrideLanguage = id;
            label.RectTransform.Stretch();
            label.Alignment = HorizontalAlignment.Center;
            parts.Buttons.Add(button);
            parts.Texts.Add(label);
        }
        var welcome = Text(engine, root, "Welcome", X, 616, 580, 40, 30, "Showcase_Welcome");
        welcome.FontStyle = FontStyle.Bold;
        var body = Text(engine, root, "Body", X, 656, 580, 60, 22, "Showcase_Body");
        body.VerticalAlignment = VerticalAlignment.Top;
        parts.Texts.Add(welcome);
        parts.Texts.Add(body);

        var subtitles = SubtitlePanel.Build(engine, root, "Subtitle sample");
        var rect = subtitles.GameObject.GetOrAddRect();
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(580, 120);
        rect.AnchoredPosition = new Vector2(X, 722);
        subtitles.OptionsChanged(new OptionsData { SubtitleSize = SubtitleTextSize.Large, SubtitleBackground = SubtitleBackground.Black, SubtitleForeground = SubtitleForeground.Yellow });
        // Runs only if the panel made its text as a LocalizedRichText; otherwise the sample gets
        // no id and stays out of parts.Texts.
        if (subtitles.Text is LocalizedRichText subtitleText)
        {
            subtitleText.LocalizationId = "Showcase_Subtitle";
            subtitleText.FontSizeMin = 16f;
            parts.Texts.Add(subtitleText);
        }
        subtitles.UpdateVisibility();
    }

    /// <summary>
    /// Makes a text that sizes itself between 12 and the given size, so a longer translation can
    /// shrink towards 12 to fit its box.
    /// </summary>
    private static LocalizedRichText Text(Engine engine, GameObject parent, string name, float x, float y, float w, float h, float size, string id)
    {
        var t = WidgetBuilder.Text<LocalizedRichText>(engine, name, parent, x, y, w, h, size, new Quillon.Framework.Color(0.92f, 0.93f, 0.96f));
        t.AutoSize = true;
        t.FontSizeMin = 12f;
        t.FontSizeMax = size;
        t.LocalizationId = id;
        return t;
    }

    private static string? FindSprite()
    {
        // Climbs from the program's folder to the root and takes the first match, so the picture
        // is also found when the program runs from a build folder inside the source tree. Null
        // means that no folder on the way has it.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "prompts", "playstation", "cross.png");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
