/*
 * Turns the menus' JSON settings into CharacterDetails objects and two text ids, starting from an
 * instance that already holds the defaults and overwriting only what the file supplies. Load reads
 * the file and hands its text to Parse, which checks the overall shape and calls ReadCharacter for
 * each array entry. Failures are contained at three levels: an unreadable file or invalid JSON
 * gives the defaults, a broken character is dropped alone, and a missing or mistyped text field
 * becomes an empty string through Str and Strings.
 */
using System.Text.Json;
using Quillon.Framework;
using Quillon.Framework.Widgets;
namespace Quillon.Game;

/// <summary>
/// The part of the content build's "game-data.json" the menus read: the statistics characters and
/// the text ids of the menu questions. Reading never throws: a missing or broken file, or a broken
/// character, is logged and leaves the defaults (no characters, the standard question ids).
/// </summary>
public sealed class MenuGameData
{
    public const string FILE_NAME = "game-data.json";

    /// <summary>
    /// In file order but without the skipped characters, so a position here can be lower than the
    /// index in the file.
    /// </summary>
    public List<CharacterDetails> Characters { get; } = new();

    public string LocIdStartNewGameWarning { get; private set; } = "NewGame_Warning";

    public string LocIdDeleteProgressWarning { get; private set; } = "Options_DeleteProgressWarning";

    /// <summary>Reads the file in <paramref name="folder"/>; portraits are resolved against the same folder.</summary>
    public static MenuGameData Load(string folder)
    {
        // A null folder is a caller's error and throws, unlike the file problems below, which are
        // logged.
        ArgumentNullException.ThrowIfNull(folder);
        var path = Path.Combine(folder, FILE_NAME);
        if (!File.Exists(path))
        {
            Log.Error("[MenuGameData] Not found: " + path);
            return new MenuGameData();
        }
        try
        {
            return Parse(File.ReadAllText(path), folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(e, "[MenuGameData] Could not read " + path);
            return new MenuGameData();
        }
    }

    /// <summary>Reads the JSON text; <paramref name="folder"/> (optional) resolves the portrait paths.</summary>
    public static MenuGameData Parse(string json, string? folder = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        var data = new MenuGameData();
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            Log.Error("[MenuGameData] Not valid JSON: " + e.Message);
            return data;
        }
        // JsonElement values are views into the document, so reading has to finish before it is
        // disposed; ReadCharacter copies what it keeps into strings and arrays.
        using (document)
        {
            var root = document.RootElement;
            // TryGetProperty throws on anything but an object, so a root such as [] has to be
            // turned away first.
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Error("[MenuGameData] The file does not hold an object");
                return data;
            }
            if (root.TryGetProperty("TextIds", out var ids) && ids.ValueKind == JsonValueKind.Object)
            {
                // Str gives an empty string for a missing or non-string value, and the length test
                // then keeps the default.
                data.LocIdStartNewGameWarning = Str(ids, "LocIdStartNewGameWarning") is { Length: > 0 } a ? a : data.LocIdStartNewGameWarning;
                data.LocIdDeleteProgressWarning = Str(ids, "LocIdDeleteProgressWarning") is { Length: > 0 } b ? b : data.LocIdDeleteProgressWarning;
            }
            if (root.TryGetProperty("Characters", out var characters) && characters.ValueKind == JsonValueKind.Array)
            {
                var index = 0;
                foreach (var item in characters.EnumerateArray())
                {
                    // The try is inside the loop so that a broken character costs only itself. The
                    // index still advances, so the log gives the place in the file, counted from
                    // 0.
                    try
                    {
                        data.Characters.Add(ReadCharacter(item, folder));
                    }
                    catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException)
                    {
                        Log.Error("[MenuGameData] Character " + index + " skipped: " + e.Message);
                    }
                    index++;
                }
            }
        }
        return data;
    }

    /// <summary>
    /// Throws for an entry that cannot be read, and Parse then drops the whole character: a tint
    /// component that is not a number does this, as does a number inside a node list.
    /// </summary>
    private static CharacterDetails ReadCharacter(JsonElement item, string? folder)
    {
        if (item.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("not an object");
        }
        var character = new CharacterDetails
        {
            Name = Str(item, "Name"),
            Date1 = Str(item, "Date1"),
            Date2 = Str(item, "Date2"),
            Date3 = Str(item, "Date3"),
            Confidence = Str(item, "Confidence"),
            Kindness = Str(item, "Kindness"),
            Humour = Str(item, "Humour"),
            UniqueAttribute = Str(item, "UniqueAttribute"),
            UniqueAttributeLocId = Str(item, "UniqueAttributeLocId"),
        };
        var sprite = Str(item, "Sprite");
        // Without a folder the portrait stays null and nothing is logged.
        if (sprite.Length > 0 && folder != null)
        {
            var full = Path.GetFullPath(Path.Combine(folder, sprite));
            // Portraits come from the content folder only.
            if (full.StartsWith(Path.GetFullPath(folder), StringComparison.Ordinal))
            {
                character.Sprite = Sprite.FromFile(full);
            }
            else
            {
                Log.Warning("[MenuGameData] Portrait outside the content folder ignored: " + sprite);
            }
        }
        if (item.TryGetProperty("VideoTintColor", out var tint) && tint.ValueKind == JsonValueKind.Array)
        {
            var c = tint.EnumerateArray().Select(v => v.GetSingle()).ToArray();
            // Any other count, such as three components, leaves the tint at Color.Clear.
            if (c.Length == 4)
            {
                character.VideoTintColor = new Color(c[0], c[1], c[2], c[3]);
            }
        }
        var variables = Strings(item, "Achievements");
        var locIds = Strings(item, "AchievementLocIds");
        // An entry that is not an array becomes an empty list instead of being left out, so the
        // later lists stay with their own achievements.
        var nodes = item.TryGetProperty("AchievementNodes", out var n) && n.ValueKind == JsonValueKind.Array
            ? n.EnumerateArray().Select(a => a.ValueKind == JsonValueKind.Array ? a.EnumerateArray().Select(s => s.GetString() ?? "").ToArray() : Array.Empty<string>()).ToArray()
            : [];
        // Achievements count from 1 and the arrays from 0. With three variables in the file, k = 4
        // reads index 3, gets null and stores an empty string; entries after the fifth are
        // ignored. The fallbacks are needed because SetAchievement throws ArgumentNullException on
        // null, which Parse does not catch.
        for (var k = 1; k <= CharacterDetails.ACHIEVEMENT_COUNT; k++)
        {
            character.SetAchievement(k,
                variables.ElementAtOrDefault(k - 1) ?? "",
                locIds.ElementAtOrDefault(k - 1) ?? "",
                nodes.ElementAtOrDefault(k - 1) ?? []);
        }
        return character;
    }

    /// <summary>
    /// The element must be an object, or TryGetProperty throws; callers check that first.
    /// </summary>
    private static string Str(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    /// <summary>
    /// Entries that are not strings become empty strings to hold their place: ["a", 5, "c"] gives
    /// "a", "", "c", so "c" still belongs to achievement 3.
    /// </summary>
    private static string[] Strings(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Array
            ? v.EnumerateArray().Select(s => s.ValueKind == JsonValueKind.String ? s.GetString() ?? "" : "").ToArray()
            : [];
}
