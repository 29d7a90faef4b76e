/*
 * Tests the text and image elements that follow the current language. The constructor builds a
 * three-language table in code, registers it with the host's engine and selects en; Make then
 * creates an element, and the tests switch language and read back what it shows. Rich and plain
 * text elements are compared side by side because they handle Arabic differently: the rich one
 * lays out right to left, the plain one gets its characters already reversed.
 */
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using Quillon.Localization;
using Quillon.Platform.Headless;
namespace Quillon.Tests.Localization;

public sealed class LocalizedComponentTests : IDisposable
{
    private readonly LogCapture _Log;
    private readonly HeadlessHost _Host;
    private readonly LocalizationSystem _Loc;
    private readonly string _Regular = Path.Combine(FontLibrary.FontsDirectory, "DejaVuSans.ttf");
    private readonly string _Bold = Path.Combine(FontLibrary.FontsDirectory, "DejaVuSans-Bold.ttf");

    public LocalizedComponentTests()
    {
        _Log = Log.Capture();
        _Host = new HeadlessHost(logger: _Log.Logger);
        // The fr and ar columns have two values for three keys, which leaves OnlyEnglish without a
        // text there.
        var table = new LocalizationFile
        {
            Keys = { "Hello", "Number", "OnlyEnglish" },
            ObjectIds = { "Default", "Flag" },
        };
        LocalizationFileLanguage Lang(string id, string[] values, string font, string flag) => new()
        {
            Id = id,
            EnglishName = id,
            Enabled = true,
            Values = values.Select(v => (string?)v).ToList(),
            Objects = { new FontAsset(font, font), new PictureAsset(flag, flag) },
        };
        table.Languages.Add(Lang("en", new[] { "Hello", "50", "English only" }, _Regular, "/flags/en.png"));
        table.Languages.Add(Lang("fr", new[] { "Bonjour", "50" }, _Regular, "/flags/fr.png"));
        // Only Arabic uses the bold font, so a font change shows when switching to it or from it.
        table.Languages.Add(Lang("ar", new[] { "مرحبا", "٥٠" }, _Bold, "/flags/ar.png"));
        LocalizationSystem.RegisterTemplate(_Host.Engine.Templates, () => table);
        _Loc = LocalizationSystem.Instance!;
        _Loc.CurrentLanguage = "en";
    }

    public void Dispose()
    {
        _Host.Dispose();
        _Log.Dispose();
    }

    /// <summary>
    /// The settings are applied inside Construct, along with the creation of the element, so the
    /// element already shows its localized content when Make returns.
    /// </summary>
    private T Make<T>(Action<T> configure) where T : Component, new() =>
        _Host.Engine.Construct(() =>
        {
            var o = _Host.Engine.CreateObject(typeof(T).Name);
            o.GetOrAddRect().SetTopLeft(0, 0, 400, 100);
            var c = o.AddComponent<T>();
            configure(c);
            return c;
        });

    [Fact]
    public void A_literal_id_is_shown_as_it_is_and_in_arabic_shaped_for_each_kind_of_element()
    {
        var rich = Make<LocalizedRichText>(t => t.LocalizationId = "@كتب");
        var plain = Make<LocalizedText>(t => t.LocalizationId = "@كتب");
        var latin = Make<LocalizedRichText>(t => t.LocalizationId = "@Menu");
        Assert.Equal("Menu", latin.Text);
        Assert.Equal("كتب", rich.Text);
        _Loc.CurrentLanguage = "ar";
        // The rich element keeps reading order and lays out right to left; the plain one gets display order.
        Assert.Equal("\uFEDB\uFE98\uFE90", rich.Text);
        Assert.True(rich.IsRightToLeft);
        Assert.Equal("\uFE90\uFE98\uFEDB", plain.Text);
    }

    /// <summary>
    /// The override picks the column for both elements, but only the rich one also takes its
    /// direction from it. The plain element shows the raw Arabic text until the current language
    /// itself becomes ar.
    /// </summary>
    [Fact]
    public void An_override_language_lays_a_rich_element_out_right_to_left_but_a_plain_element_shapes_only_for_the_current_language()
    {
        var rich = Make<LocalizedRichText>(t => { t.OverrideLanguage = "ar"; t.LocalizationId = "Hello"; });
        var plain = Make<LocalizedText>(t => { t.OverrideLanguage = "ar"; t.LocalizationId = "Hello"; });
        Assert.True(rich.IsRightToLeft);
        Assert.Equal(LocalizedRichText.FixArabic("مرحبا"), rich.Text);
        Assert.Equal("مرحبا", plain.Text);
        _Loc.CurrentLanguage = "ar";
        Assert.Equal(ArabicText.PrepareLeftToRight("مرحبا"), plain.Text);
    }

    [Fact]
    public void Leaving_arabic_restores_the_authored_spacing_and_left_to_right_layout()
    {
        // A spacing of 6 drops to 0 in Arabic, where gaps would break the joined letters, and must
        // return once another language is chosen; the element therefore has to remember the
        // authored value.
        var rich = Make<LocalizedRichText>(t => { t.CharacterSpacing = 6f; t.LocalizationId = "Hello"; });
        _Loc.CurrentLanguage = "ar";
        Assert.Equal(0f, rich.CharacterSpacing);
        Assert.True(rich.IsRightToLeft);
        _Loc.CurrentLanguage = "fr";
        Assert.Equal("Bonjour", rich.Text);
        Assert.Equal(6f, rich.CharacterSpacing);
        Assert.False(rich.IsRightToLeft);
    }

    [Fact]
    public void A_format_string_wraps_the_text_after_the_arabic_step()
    {
        var rich = Make<LocalizedRichText>(t => { t.FormatString = "{0}%"; t.LocalizationId = "Number"; });
        var plain = Make<LocalizedText>(t => { t.FormatString = "{0}%"; t.LocalizationId = "Number"; });
        Assert.Equal("50%", rich.Text);
        Assert.Equal("50%", plain.Text);
        // Text set by hand goes through the format too. The next language change loads the text
        // from the id again, so the 7 is gone after the switch to ar.
        rich.Text = "7";
        Assert.Equal("7%", rich.Text);
        _Loc.CurrentLanguage = "ar";
        // The Arabic-Indic number is reversed for the right-to-left layout; the percent sign is not part of it.
        Assert.Equal("٠٥%", rich.Text);
    }

    [Fact]
    public void A_text_missing_in_the_language_keeps_the_previous_text_and_logs_the_lookup_error()
    {
        var rich = Make<LocalizedRichText>(t => t.LocalizationId = "OnlyEnglish");
        Assert.Equal("English only", rich.Text);
        _Loc.CurrentLanguage = "fr";
        // The old text stays visible in place of a blank, although it is in the wrong language.
        Assert.Equal("English only", rich.Text);
        Assert.Contains("[LocalizationSystem] Localized text not found - fr - OnlyEnglish", _Log.Errors);
    }

    [Fact]
    public void Fonts_and_pictures_follow_the_language_and_a_destroyed_element_stops_following()
    {
        var rich = Make<LocalizedRichText>(t => t.LocalizationId = "Hello");
        var image = Make<LocalizedImage>(i => i.ObjectId = "Flag");
        Assert.Equal(_Regular, rich.Font!.Regular.Path);
        Assert.Equal("/flags/en.png", image.Sprite!.Path);
        _Loc.CurrentLanguage = "ar";
        Assert.Equal(_Bold, rich.Font!.Regular.Path);
        Assert.Equal("/flags/ar.png", image.Sprite!.Path);

        // The destroyed text must keep its Arabic content after the switch to fr, while the image,
        // still alive, moves on to the French flag. That shows the element no longer reacts to
        // language changes.
        _Host.Engine.Destroy(rich.GameObject);
        _Loc.CurrentLanguage = "fr";
        Assert.Equal(LocalizedRichText.FixArabic("مرحبا"), rich.Text);
        Assert.Equal("/flags/fr.png", image.Sprite!.Path);
    }

    [Fact]
    public void An_unknown_font_id_logs_and_keeps_the_font_and_a_malformed_format_shows_the_text_alone()
    {
        // Only one value is passed to the format, so {1} has nothing to refer to. The element logs
        // this and shows Hello without the format. No font was set before, so keeping it means
        // Font stays null.
        var rich = Make<LocalizedRichText>(t => { t.FontId = "Nope"; t.FormatString = "{1} broken"; t.LocalizationId = "Hello"; });
        Assert.Null(rich.Font);
        Assert.Equal("Hello", rich.Text);
        Assert.Contains("[LocalizationSystem] Object id not found - Nope", _Log.Errors);
        Assert.Contains("[LocalizedRichText] Format string is not valid: '{1} broken'", _Log.Errors);
    }
}
