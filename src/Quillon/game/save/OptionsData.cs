using System.Text.Json;

namespace Quillon.Game;

/// <summary>The player's options, saved as the file "OptionsData".</summary>
public sealed class OptionsData
{
    /// <summary>Master volume in percent; the audio output volume is Volume / 100 clamped to 0..1.</summary>
    public float Volume = 100f;

    /// <summary>Language id of texts and subtitles.</summary>
    public string Language = "";

    /// <summary>Subtitles shown.</summary>
    public bool Subtitles = true;

    public SubtitleTextSize SubtitleSize = SubtitleTextSize.Medium;

    public SubtitleBackground SubtitleBackground = SubtitleBackground.Black;

    public SubtitleForeground SubtitleForeground = SubtitleForeground.White;

    /// <summary>Picture brightness offset in percent.</summary>
    public float Brightness;

    /// <summary>Choices wait for the player instead of running on a timer; the timer is hidden.</summary>
    public bool StreamerMode;

    /// <summary>The player agrees to analytics.</summary>
    public bool Analytics = true;

    /// <summary>Where the story's video packs are fetched from: an http or https address or a folder; empty for the bundled packs.</summary>
    public string PackSource = "";

    /// <summary>The connection is metered: the player is asked before packs download over it.</summary>
    public bool MeteredConnection;

    /// <summary>A record with the defaults and the localisation's default language ("en" without the service).</summary>
    public static OptionsData Default()
    {
        return Default(Quillon.Localization.LocalizationSystem.Instance?.GetDefaultLanguage() ?? Quillon.Localization.LocalizationSystem.LANGID_EN);
    }

    /// <summary>A record with the defaults and the given language.</summary>
    public static OptionsData Default(string language)
    {
        ArgumentNullException.ThrowIfNull(language);
        return new OptionsData { Language = language };
    }

    public OptionsData Clone() => (OptionsData)MemberwiseClone();

    /// <summary>One JSON object with the fields by name, in declaration order.</summary>
    public string ToJson()
    {
        return SaveJson.WriteObject(writer =>
        {
            SaveJson.WriteFloat(writer, nameof(Volume), Volume);
            writer.WriteString(nameof(Language), Language ?? "");
            writer.WriteBoolean(nameof(Subtitles), Subtitles);
            writer.WriteNumber(nameof(SubtitleSize), (int)SubtitleSize);
            writer.WriteNumber(nameof(SubtitleBackground), (int)SubtitleBackground);
            writer.WriteNumber(nameof(SubtitleForeground), (int)SubtitleForeground);
            SaveJson.WriteFloat(writer, nameof(Brightness), Brightness);
            writer.WriteBoolean(nameof(StreamerMode), StreamerMode);
            writer.WriteBoolean(nameof(Analytics), Analytics);
            writer.WriteString(nameof(PackSource), PackSource ?? "");
            writer.WriteBoolean(nameof(MeteredConnection), MeteredConnection);
        });
    }

    /// <summary>
    /// Overwrites the fields whose keys <paramref name="json"/> holds; unknown keys are ignored.
    /// When the text is not valid for the record nothing changes and the exception is thrown
    /// (<see cref="JsonException"/> or <see cref="SaveFormatException"/>).
    /// </summary>
    public void OverwriteFromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var read = Clone();
        SaveJson.ReadObject(json, (name, value) =>
        {
            switch (name)
            {
                case nameof(Volume): read.Volume = SaveJson.ReadFloat(value, name); break;
                case nameof(Language): read.Language = SaveJson.ReadString(value, name); break;
                case nameof(Subtitles): read.Subtitles = SaveJson.ReadBool(value, name); break;
                case nameof(SubtitleSize): read.SubtitleSize = (SubtitleTextSize)SaveJson.ReadInt(value, name); break;
                case nameof(SubtitleBackground): read.SubtitleBackground = (SubtitleBackground)SaveJson.ReadInt(value, name); break;
                case nameof(SubtitleForeground): read.SubtitleForeground = (SubtitleForeground)SaveJson.ReadInt(value, name); break;
                case nameof(Brightness): read.Brightness = SaveJson.ReadFloat(value, name); break;
                case nameof(StreamerMode): read.StreamerMode = SaveJson.ReadBool(value, name); break;
                case nameof(Analytics): read.Analytics = SaveJson.ReadBool(value, name); break;
                case nameof(PackSource): read.PackSource = SaveJson.ReadString(value, name); break;
                case nameof(MeteredConnection): read.MeteredConnection = SaveJson.ReadBool(value, name); break;
            }
        });
        CopyFrom(read);
    }

    /// <summary>Lowest and highest saved volume (percent).</summary>
    public const float VOLUME_MIN = 0f;
    public const float VOLUME_MAX = 100f;

    /// <summary>Lowest and highest saved brightness offset (percent), the range of the options slider.</summary>
    public const float BRIGHTNESS_MIN = -50f;
    public const float BRIGHTNESS_MAX = 50f;

    /// <summary>
    /// Brings every field into its range: volume and brightness are clamped, a subtitle setting
    /// that is not one of its choices goes back to its default. Returns one sentence per change
    /// (empty when the record was valid).
    /// </summary>
    public List<string> Sanitize()
    {
        var changes = new List<string>();
        Volume = Clamp(nameof(Volume), Volume, VOLUME_MIN, VOLUME_MAX, changes);
        Brightness = Clamp(nameof(Brightness), Brightness, BRIGHTNESS_MIN, BRIGHTNESS_MAX, changes);
        SubtitleSize = Defined(nameof(SubtitleSize), SubtitleSize, SubtitleTextSize.Medium, changes);
        SubtitleBackground = Defined(nameof(SubtitleBackground), SubtitleBackground, SubtitleBackground.Black, changes);
        SubtitleForeground = Defined(nameof(SubtitleForeground), SubtitleForeground, SubtitleForeground.White, changes);
        return changes;
    }

    private static float Clamp(string name, float value, float min, float max, List<string> changes)
    {
        var clamped = float.IsNaN(value) ? min : Math.Clamp(value, min, max);
        if (clamped != value)
        {
            changes.Add(FormattableString.Invariant($"{name} {value} is outside {min}..{max}; set to {clamped}"));
        }
        return clamped;
    }

    private static T Defined<T>(string name, T value, T fallback, List<string> changes) where T : struct, Enum
    {
        if (Enum.IsDefined(value))
        {
            return value;
        }
        changes.Add(name + " " + Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture) + " is not a choice; set to " + fallback);
        return fallback;
    }

    private void CopyFrom(OptionsData other)
    {
        Volume = other.Volume;
        Language = other.Language;
        Subtitles = other.Subtitles;
        SubtitleSize = other.SubtitleSize;
        SubtitleBackground = other.SubtitleBackground;
        SubtitleForeground = other.SubtitleForeground;
        Brightness = other.Brightness;
        StreamerMode = other.StreamerMode;
        Analytics = other.Analytics;
        PackSource = other.PackSource;
        MeteredConnection = other.MeteredConnection;
    }
}
