/*
 * Tests the localization table and the service that answers lookups from it. Tables supplies one
 * JSON table, parsed anew for each test, so a test can change its copy freely. The table tests
 * cover reading, writing and lookup by key and language column; the service tests add choice of
 * the current language, change notifications, literals and error logging. The service takes its
 * starting language on the first host step, so its device culture and default language must be set
 * before that step.
 */
using System.Globalization;
using Quillon.Framework;
using Quillon.Localization;
using Quillon.Platform.Headless;
namespace Quillon.Tests.Localization;

internal static class Tables
{
    /// <summary>
    /// Values line up with Keys, and Objects with ObjectIds, by position. Columns may be shorter
    /// than the key list: fr has two values for four keys, so its last two texts are missing. An
    /// object is either a bare path, whose kind follows from the extension, or an object naming its
    /// kind, as with Font here. The trailing comma after ObjectIds is accepted by the reader.
    /// </summary>
    public const string JSON = """
        {
          "Languages": [
            { "Id": "en", "EnglishName": "English", "Enabled": true,
              "Values": ["Continue", "New game", "", "Only English"],
              "Objects": [{ "Font": "fonts/Main.ttf" }, "pictures/logo_en.png", null] },
            { "Id": "fr", "EnglishName": "French", "Enabled": true,
              "Values": ["Continuer", "Nouvelle partie"],
              "Objects": ["fonts/Main.otf"] },
            { "Id": "de", "EnglishName": "German", "Enabled": false,
              "Values": ["Weiter", "Neues Spiel"] },
            { "Id": "pt", "EnglishName": "Portuguese", "Enabled": true,
              "Values": ["Continuar", null] }
          ],
          "Keys": ["Menu_Continue", "Menu_NewGame", "Menu_Empty", "Menu_OnlyEnglish"],
          "Context": ["main menu", "main menu", "", ""],
          "ObjectIds": ["Font_Main", "Logo", "Nothing"],
        }
        """;

    /// <summary>
    /// Parses the JSON on each call, then lets the caller alter the result before anything else
    /// sees it. The folder argument is the base for relative object paths and need not exist.
    /// </summary>
    public static LocalizationFile Make(Action<LocalizationFile>? change = null)
    {
        var table = LocalizationFile.FromJson(JSON, "/game/Localization");
        change?.Invoke(table);
        return table;
    }

    /// <summary>
    /// The column stays in the table with its texts; only its flag changes. An unknown id throws,
    /// so a mistyped test fails at once.
    /// </summary>
    public static void Disable(LocalizationFile table, string id) => table.Languages.First(l => l.Id == id).Enabled = false;
}

public class LocalizationFileTests
{
    /// <summary>
    /// Get works on the raw column: it ignores Enabled (de still answers), compares ids by case (EN
    /// finds nothing), and tells an empty text, returned as "", from a missing one, returned as
    /// null. Menu_OnlyEnglish is null in fr because that column ends after two values.
    /// </summary>
    [Theory]
    [InlineData("Menu_Continue", "en", "Continue")]
    [InlineData("Menu_Continue", "de", "Weiter")]
    [InlineData("Menu_OnlyEnglish", "fr", null)]
    [InlineData("Menu_NewGame", "pt", null)]
    [InlineData("Menu_Empty", "en", "")]
    [InlineData("Missing", "en", null)]
    [InlineData("Menu_Continue", "xx", null)]
    [InlineData("Menu_Continue", "EN", null)]
    public void Get_finds_the_text_of_a_key_in_a_column(string key, string language, string? expected)
    {
        Assert.Equal(expected, Tables.Make().Get(key, language));
    }

    [Fact]
    public void Object_paths_resolve_against_the_table_folder_and_keep_their_kind()
    {
        var table = Tables.Make();

        var font = table.GetFontForLanguage("Font_Main", "fr");
        var logo = table.GetObjectForLanguage<PictureAsset>("Logo", "en");

        Assert.Equal(Path.GetFullPath("/game/Localization/fonts/Main.otf"), font!.FullPath);
        Assert.Equal("pictures/logo_en.png", logo!.RelativePath);
        // The fr object column holds only the font, so the second id, Logo, lies past its end and
        // gives null.
        Assert.Null(table.GetObjectForLanguage<PictureAsset>("Logo", "fr"));
    }

    /// <summary>
    /// Nothing has a null entry in en, so there is no kind to name and the second message ends
    /// right after "found ".
    /// </summary>
    [Theory]
    [InlineData("Logo", "en", "[LocalizationFile] Object type mismatch Logo. Expected FontAsset, found PictureAsset")]
    [InlineData("Nothing", "en", "[LocalizationFile] Object type mismatch Nothing. Expected FontAsset, found ")]
    public void Asking_for_the_wrong_kind_logs_a_mismatch(string id, string language, string error)
    {
        using var log = Log.Capture();

        Assert.Null(Tables.Make().GetFontForLanguage(id, language));

        Assert.Equal(new[] { error }, log.Errors);
    }

    /// <summary>
    /// Comparing the written text of both tables covers the whole content at once; the later
    /// assertions single out a null value and an object's kind, which must survive the trip.
    /// </summary>
    [Fact]
    public void The_file_text_reads_back_to_the_same_table()
    {
        var table = Tables.Make();
        var again = LocalizationFile.FromJson(table.ToJson(), "/game/Localization");

        Assert.Equal(table.ToJson(), again.ToJson());
        Assert.Equal(table.Keys, again.Keys);
        Assert.Null(again.Languages[3].Values[1]);
        Assert.IsType<PictureAsset>(again.Languages[0].Objects[1]);
    }

    /// <summary>
    /// The third argument of FromJson names the source in messages, followed by the path to the
    /// failing element, such as Languages[0].Values[1]. Unknown keys are refused rather than
    /// ignored, so a misspelled Langauges cannot pass as a table without languages.
    /// </summary>
    [Theory]
    [InlineData("{\"Keys\": [\"a\"], \"Langauges\": []}", "t.json: Langauges: unknown key")]
    [InlineData("{\"Languages\": [{\"Id\": \"en\", \"Value\": []}]}", "t.json: Languages[0].Value: unknown key")]
    [InlineData("{\"Languages\": [{\"EnglishName\": \"English\"}]}", "t.json: Languages[0]: a language needs a non-empty Id")]
    [InlineData("{\"Languages\": [{\"Id\": \"en\", \"Enabled\": \"yes\"}]}", "t.json: Languages[0].Enabled: expected true or false")]
    [InlineData("{\"Languages\": [{\"Id\": \"en\", \"Values\": [\"a\", 3]}]}", "t.json: Languages[0].Values[1]: expected a string, found Number")]
    [InlineData("{\"Languages\": [{\"Id\": \"en\", \"Objects\": [\"/etc/font.ttf\"]}]}", "t.json: Languages[0].Objects[0]: object paths are relative")]
    [InlineData("{\"Languages\": [{\"Id\": \"en\", \"Objects\": [\"font.woff\"]}]}", "t.json: Languages[0].Objects[0]: cannot tell the kind of 'font.woff'")]
    [InlineData("{\"Languages\": [{\"Id\": \"en\", \"Objects\": [{\"Sound\": \"a.ogg\"}]}]}", "t.json: Languages[0].Objects[0]: unknown object kind 'Sound'")]
    [InlineData("{\"Keys\": \"a\"}", "t.json: Keys: expected an array, found String")]
    [InlineData("[1]", "t.json: $: expected an object, found Array")]
    [InlineData("{\"Keys\": [\"a\"", "t.json: not valid JSON (line 1)")]
    public void Unreadable_tables_say_where_they_fail(string json, string messageStart)
    {
        var error = Assert.Throws<LocalizationFormatException>(() => LocalizationFile.FromJson(json, "/game", "t.json"));
        Assert.StartsWith(messageStart, error.Message);
    }

    [Fact]
    public void A_missing_table_file_is_logged_and_gives_none()
    {
        using var log = Log.Capture();

        Assert.Null(LocalizationFile.TryLoad("/nonexistent/Localization.json"));

        // Only the start is compared, as the rest of the message gives the cause of the failed
        // read.
        Assert.StartsWith("[LocalizationFile] Cannot read the localization table: /nonexistent/Localization.json: ", Assert.Single(log.Errors));
    }
}

public class DeviceLanguageTests
{
    /// <summary>
    /// Regions collapse into one id, except for Chinese, where script or region decides: TW, HK and
    /// Hant give zht, while plain zh, CN, SG and Hans give zhs. Both nb and nn become no. Languages
    /// without an id of their own, and the invariant culture (the empty name), fall back to en.
    /// </summary>
    [Theory]
    [InlineData("en-US", "en")]
    [InlineData("fr-CA", "fr")]
    [InlineData("de-AT", "de")]
    [InlineData("pt-BR", "pt")]
    [InlineData("pt-PT", "pt")]
    [InlineData("zh", "zhs")]
    [InlineData("zh-CN", "zhs")]
    [InlineData("zh-Hans", "zhs")]
    [InlineData("zh-SG", "zhs")]
    [InlineData("zh-TW", "zht")]
    [InlineData("zh-HK", "zht")]
    [InlineData("zh-Hant", "zht")]
    [InlineData("nb-NO", "no")]
    [InlineData("nn", "no")]
    [InlineData("he-IL", "he")]
    [InlineData("id-ID", "id")]
    [InlineData("el-GR", "el")]
    [InlineData("uk-UA", "uk")]
    [InlineData("ca-ES", "en")]
    [InlineData("eu", "en")]
    [InlineData("sk-SK", "en")]
    [InlineData("sr-Latn-RS", "en")]
    [InlineData("is", "en")]
    [InlineData("", "en")]
    public void Device_cultures_map_to_language_ids(string culture, string id)
    {
        Assert.Equal(id, LocalizationSystem.MapCulture(CultureInfo.GetCultureInfo(culture)));
    }
}

/// <summary>
/// xUnit builds a new instance for each test case, so each gets its own log capture and host. The
/// capture comes first because the host is given its logger, and is disposed last so that the host
/// can still log while closing.
/// </summary>
public sealed class LocalizationSystemTests : IDisposable
{
    private readonly LogCapture _Log;
    private readonly HeadlessHost _Host;

    public LocalizationSystemTests()
    {
        _Log = Log.Capture();
        _Host = new HeadlessHost(logger: _Log.Logger);
    }

    public void Dispose()
    {
        _Host.Dispose();
        _Log.Dispose();
    }

    /// <summary>
    /// The template must be registered before Instance is read, since the service gets its table
    /// through it. Replacing DeviceCulture keeps the culture of the machine running the tests out
    /// of the result. No step is taken here, so callers can still subscribe before the first frame.
    /// </summary>
    private LocalizationSystem Service(LocalizationFile? table, string device = "en-GB", string defaultLanguage = "en")
    {
        LocalizationSystem.RegisterTemplate(_Host.Engine.Templates, () => table);
        var service = LocalizationSystem.Instance!;
        service.DeviceCulture = () => CultureInfo.GetCultureInfo(device);
        service.DefaultLanguage = defaultLanguage;
        return service;
    }

    /// <summary>
    /// The device language wins if its column is enabled; otherwise the default language is used.
    /// For example, pt-PT maps to pt, the third row's table keeps pt and starts in it, while the
    /// fourth disables pt and starts in fr. With keepEnabled true the disabledOrKept value is not
    /// used.
    /// </summary>
    [Theory]
    [InlineData("ca-ES", "en", "en", true, "en")]
    [InlineData("ca-ES", "fr", "en", false, "fr")]
    [InlineData("pt-BR", "en", "pt", true, "pt")]
    [InlineData("pt-PT", "fr", "pt", false, "fr")]
    [InlineData("de-DE", "fr", "de", false, "fr")]
    [InlineData("fr-FR", "en", "fr", true, "fr")]
    public void The_first_frame_starts_in_the_device_language_when_the_table_supports_it(
        string device, string defaultLanguage, string disabledOrKept, bool keepEnabled, string expected)
    {
        var service = Service(Tables.Make(t =>
        {
            if (!keepEnabled)
            {
                Tables.Disable(t, disabledOrKept);
            }
        }), device, defaultLanguage);
        var changes = new List<string>();
        LocalizationSystem.OnLanguageChanged += changes.Add;

        _Host.Step();

        Assert.Equal(expected, service.CurrentLanguage);
        // The starting language is announced exactly once, even where it equals the default.
        Assert.Equal(new[] { expected }, changes);
    }

    [Fact]
    public void Setting_the_same_language_twice_notifies_once_and_refused_ids_change_nothing()
    {
        var service = Service(Tables.Make());
        _Host.Step();
        // Subscribing after the first step keeps the starting announcement out of the list.
        var changes = new List<string>();
        LocalizationSystem.OnLanguageChanged += changes.Add;

        service.CurrentLanguage = "fr";
        service.CurrentLanguage = "fr";
        // German has a column but is disabled, so it is refused just like the unknown xx and the
        // empty id: one error each, and fr stays.
        service.CurrentLanguage = "de";
        service.CurrentLanguage = "xx";
        service.CurrentLanguage = "";

        Assert.Equal(new[] { "fr" }, changes);
        Assert.Equal("fr", service.CurrentLanguage);
        Assert.Equal(new[]
        {
            "[LocalizationSystem] Language not supported 'de'",
            "[LocalizationSystem] Language not supported 'xx'",
            "[LocalizationSystem] Language not supported ''",
        }, _Log.Errors);
    }

    [Fact]
    public void Without_a_table_the_first_frame_logs_and_literals_still_work()
    {
        var service = Service(null);

        _Host.Step();

        // The log is compared before the lookups below, so this list holds just what the first
        // frame reported.
        Assert.Equal(new[] { "[LocalizationSystem] No localization file selected" }, _Log.Errors);
        Assert.Equal("en", service.CurrentLanguage);
        // An id starting with @ carries its own text and needs no table: the sign is cut off and
        // the rest returned.
        Assert.True(service.TryGetText("@Date 1", out var literal));
        Assert.Equal("Date 1", literal);
        Assert.False(service.TryGetText("Menu_Continue", out _));
        Assert.False(service.KeyExists("Menu_Continue"));
        Assert.Null(service.GetLanguages());
        Assert.False(service.IsLanguageSupported("en"));
    }

    /// <summary>
    /// Unlike the table's Get, the service treats an empty entry as missing: Menu_Empty gives null
    /// and an error. A lone @ is a literal of no characters, so it gives "" without one. Naming a
    /// disabled language such as de still works, because Enabled limits the current language and
    /// not explicit lookups.
    /// </summary>
    [Theory]
    [InlineData("Menu_Continue", "fr", "Continuer")]
    [InlineData("@Literal text", "fr", "Literal text")]
    [InlineData("@", "fr", "")]
    [InlineData("Menu_Continue", "de", "Weiter")]
    [InlineData("Menu_NewGame", "pt", null)]
    [InlineData("Menu_Empty", "en", null)]
    [InlineData("Menu_OnlyEnglish", "fr", null)]
    [InlineData("Unknown", "en", null)]
    public void Texts_in_a_language(string id, string language, string? expected)
    {
        var service = Service(Tables.Make());

        var text = service.GetText(id, language);

        Assert.Equal(expected, text);
        if (expected == null)
        {
            Assert.Equal(new[] { "[LocalizationSystem] Localized text not found - " + language + " - " + id }, _Log.Errors);
        }
        else
        {
            Assert.Empty(_Log.Errors);
        }
    }

    [Fact]
    public void Lookups_without_a_language_use_the_current_one()
    {
        var service = Service(Tables.Make());
        _Host.Step();
        service.CurrentLanguage = "fr";

        Assert.Equal("Nouvelle partie", service.GetText("Menu_NewGame"));
        Assert.Equal("fonts/Main.otf", service.GetFont("Font_Main")!.RelativePath);
        // Empty and null ids give false instead of throwing, so an element without an id can ask
        // too.
        Assert.False(service.TryGetText("", out _));
        Assert.False(service.TryGetText(null, out _));
    }

    /// <summary>
    /// Asking for the picture Logo as a font logs twice, first the kind mismatch from the table,
    /// then the failed lookup from the service. Unknown logs only the second kind, and the empty id
    /// logs nothing.
    /// </summary>
    [Fact]
    public void Objects_that_are_missing_or_of_another_kind_give_none()
    {
        var service = Service(Tables.Make());

        Assert.Null(service.GetFont("Logo", "en"));
        Assert.Null(service.GetObject<PictureAsset>("Unknown", "en"));
        Assert.False(service.TryGetObject<FontAsset>("", "en", out _));
        Assert.True(service.TryGetObject<PictureAsset>("Logo", "en", out var logo));

        Assert.Equal("pictures/logo_en.png", logo!.RelativePath);
        Assert.Equal(new[]
        {
            "[LocalizationFile] Object type mismatch Logo. Expected FontAsset, found PictureAsset",
            "[LocalizationSystem] Object id not found - Logo",
            "[LocalizationSystem] Object id not found - Unknown",
        }, _Log.Errors);
    }

    [Fact]
    public void Reset_returns_to_the_device_language_and_presence_is_logged()
    {
        var service = Service(Tables.Make(), device: "fr-BE");
        _Host.Step();
        service.CurrentLanguage = "pt";

        // The device is fr-BE, which maps to fr, so the reset must undo the explicit choice of pt.
        service.ResetLanguage();
        service.SetLocalizedPresence("Presence_MainMenu");

        Assert.Equal("fr", service.CurrentLanguage);
        Assert.Contains("[LocalizationSystem] SetLocalizedPresence Presence_MainMenu", _Log.Infos);
    }

    /// <summary>
    /// Most ids pass through unchanged only if they are on the supported list: no stays no, uk
    /// gives null. The Chinese ids are translated to region codes.
    /// </summary>
    [Theory]
    [InlineData("en", "en")]
    [InlineData("no", "no")]
    [InlineData("zht", "zh-TW")]
    [InlineData("zhs", "zh-CN")]
    [InlineData("ptbr", null)]
    [InlineData("uk", null)]
    [InlineData(null, null)]
    public void Presence_language_codes(string? id, string? code)
    {
        Assert.Equal(code, LocalizationSystem.GetPSNPresenceLanguageCode(id));
    }
}
