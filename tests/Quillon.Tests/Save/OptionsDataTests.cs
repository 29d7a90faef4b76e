/*
 * Checks how the options record is turned into JSON and read back over an existing record. Most
 * tests start from the defaults for a language, apply a text with OverwriteFromJson and compare
 * the full JSON, so a change in any written field shows up. Reading is expected to be all or
 * nothing: valid text changes just the keys it has, and invalid text changes none.
 */
using System.Text.Json;
using Quillon.Game;
namespace Quillon.Tests.Save;

public class OptionsDataTests
{
    [Fact]
    public void Defaults_are_written_with_the_fields_in_declaration_order()
    {
        var json = OptionsData.Default("fr").ToJson();

        Assert.Equal(
            "{\"Volume\":100,\"Language\":\"fr\",\"Subtitles\":true,\"SubtitleSize\":1,\"SubtitleBackground\":2," +
            "\"SubtitleForeground\":0,\"Brightness\":0,\"StreamerMode\":false,\"Analytics\":true,\"PackSource\":\"\",\"MeteredConnection\":false}",
            json);
    }

    [Fact]
    public void Every_field_reads_back()
    {
        // The values are chosen away from the defaults, so a field missed in writing or reading
        // would differ in the final comparison. 37.25 and -12.5 are exact as floats and survive
        // the trip through text.
        var written = new OptionsData
        {
            Volume = 37.25f,
            Language = "ptbr",
            Subtitles = false,
            SubtitleSize = SubtitleTextSize.Large,
            SubtitleBackground = SubtitleBackground.None,
            SubtitleForeground = SubtitleForeground.Blue,
            Brightness = -12.5f,
            StreamerMode = true,
            Analytics = false,
            PackSource = "http://127.0.0.1:8000/",
            MeteredConnection = true,
        };
        var read = OptionsData.Default("en");

        read.OverwriteFromJson(written.ToJson());

        Assert.Equal(written.ToJson(), read.ToJson());
    }

    /// <summary>
    /// Unknown keys are skipped, even with nested values. A null language becomes an empty string,
    /// and whole numbers written as -1.0 are accepted for a choice. SubtitleSize 7 is stored as it
    /// is, because reading does not check ranges.
    /// </summary>
    [Theory]
    [InlineData("{\"Volume\":50}", "{\"Volume\":50,\"Language\":\"de\",\"Subtitles\":true,\"SubtitleSize\":1,\"SubtitleBackground\":2,\"SubtitleForeground\":0,\"Brightness\":0,\"StreamerMode\":false,\"Analytics\":true,\"PackSource\":\"\",\"MeteredConnection\":false}")]
    [InlineData("{\"Volume\":100,\"Language\":\"fr\",\"Subtitles\":false,\"SubtitleSize\":2,\"SubtitleBackground\":1,\"SubtitleForeground\":3,\"Brightness\":5,\"StreamerMode\":true}", "{\"Volume\":100,\"Language\":\"fr\",\"Subtitles\":false,\"SubtitleSize\":2,\"SubtitleBackground\":1,\"SubtitleForeground\":3,\"Brightness\":5,\"StreamerMode\":true,\"Analytics\":true,\"PackSource\":\"\",\"MeteredConnection\":false}")]
    [InlineData("{\"Unknown\":[1,{\"a\":2}],\"SubtitleSize\":7,\"Volume\":100.0}", "{\"Volume\":100,\"Language\":\"de\",\"Subtitles\":true,\"SubtitleSize\":7,\"SubtitleBackground\":2,\"SubtitleForeground\":0,\"Brightness\":0,\"StreamerMode\":false,\"Analytics\":true,\"PackSource\":\"\",\"MeteredConnection\":false}")]
    [InlineData("{\"Language\":null,\"SubtitleForeground\":-1.0}", "{\"Volume\":100,\"Language\":\"\",\"Subtitles\":true,\"SubtitleSize\":1,\"SubtitleBackground\":2,\"SubtitleForeground\":-1,\"Brightness\":0,\"StreamerMode\":false,\"Analytics\":true,\"PackSource\":\"\",\"MeteredConnection\":false}")]
    [InlineData("{}", "{\"Volume\":100,\"Language\":\"de\",\"Subtitles\":true,\"SubtitleSize\":1,\"SubtitleBackground\":2,\"SubtitleForeground\":0,\"Brightness\":0,\"StreamerMode\":false,\"Analytics\":true,\"PackSource\":\"\",\"MeteredConnection\":false}")]
    public void Reading_overwrites_only_the_keys_present(string file, string expected)
    {
        var options = OptionsData.Default("de");

        options.OverwriteFromJson(file);

        Assert.Equal(expected, options.ToJson());
    }

    /// <summary>
    /// Besides broken syntax and wrong types, the rows hold numbers that do not fit: 1e39 is above
    /// the float maximum of about 3.4e38, 3000000000 is above the int maximum of 2147483647, and
    /// 1.5 is not whole. In the row with "yes", a good Volume comes before the bad value, so
    /// applying keys one by one would leave 50 behind.
    /// </summary>
    [Theory]
    [InlineData("{\"Volume\":50,")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"Volume\":50,\"Subtitles\":\"yes\"}")]
    [InlineData("{\"Volume\":\"50\"}")]
    [InlineData("{\"Volume\":1e39}")]
    [InlineData("{\"SubtitleSize\":1.5}")]
    [InlineData("{\"SubtitleSize\":3000000000}")]
    [InlineData("{\"Language\":5}")]
    [InlineData("{\"Volume\":50} trailing")]
    public void Text_not_valid_for_the_record_changes_nothing(string file)
    {
        var options = OptionsData.Default("de");
        var before = options.ToJson();

        var error = Record.Exception(() => options.OverwriteFromJson(file));

        // If nothing is thrown, error is null, matches neither type and fails here.
        Assert.True(error is JsonException or SaveFormatException, error?.GetType().Name);
        Assert.Equal(before, options.ToJson());
    }
}
