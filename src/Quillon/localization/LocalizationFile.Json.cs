/*
 * Reads a localisation table from JSON text into a LocalizationFile and writes one back. Load
 * reads the text from disk and passes it to FromJson, which parses it and lets a TableReader walk
 * the elements; TryLoad wraps Load for callers that prefer a null to an exception. The walk passes
 * each element's place down as a string, so a content error surfaces as a
 * LocalizationFormatException naming the source and the spot. ToJson goes the other way and writes
 * the same key names the reader expects, so a change to the format has to be made on both sides.
 */
using System.Text;
using System.Text.Json;
using Quillon.Framework;
namespace Quillon.Localization;

/// <summary>A localisation table file that cannot be read; the message names the place.</summary>
public sealed class LocalizationFormatException : Exception
{
    public LocalizationFormatException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}

// The table's file: one JSON object.
//
// {
//   "Languages": [
//     { "Id": "en", "EnglishName": "English", "Enabled": true,
//       "Values": ["Continue", "New game"],
//       "Objects": [{ "Font": "fonts/DejaVuSans.ttf" }, "pictures/logo_en.png", null] }
//   ],
//   "Keys": ["Menu_Continue", "Menu_NewGame"],
//   "Context": ["Main menu button", ""],
//   "ObjectIds": ["Font_Main", "Logo", "Material_Title"]
// }
//
// An object is null (none), a path whose ending tells its kind (.ttf/.otf a font, .png/.jpg/.jpeg
// a picture, .mat a material), or an object with one key naming the kind ("Font", "Picture",
// "Material") and the path as value. Paths are relative to the table's folder.
public sealed partial class LocalizationFile
{
    /// <summary>
    /// Hand-edited tables may hold comments and trailing commas. The parser drops the comments, so
    /// loading a table and writing it with ToJson loses them.
    /// </summary>
    private static readonly JsonDocumentOptions _ReadOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>Reads a table file; object paths resolve against the file's folder.</summary>
    public static LocalizationFile Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string json;
        // A missing file or folder counts as an IOException, so it reaches the caller as a format
        // error like bad content does. Other exceptions, such as the one for a null path, pass
        // through unchanged, also through TryLoad.
        try
        {
            json = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LocalizationFormatException(path + ": " + e.Message, e);
        }
        // The path is made absolute first because a bare "table.json" has no folder part; this way
        // it yields the current directory as the base for the object paths.
        return FromJson(json, Path.GetDirectoryName(Path.GetFullPath(path))!, path);
    }

    /// <summary>Reads a table file, or logs why it cannot and gives null.</summary>
    public static LocalizationFile? TryLoad(string path)
    {
        try
        {
            return Load(path);
        }
        catch (LocalizationFormatException e)
        {
            Log.Error("[LocalizationFile] Cannot read the localization table: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Parses table text that need not come from a file. The base directory is where relative
    /// object paths resolve; the source name appears in error messages and nowhere else.
    /// </summary>
    public static LocalizationFile FromJson(string json, string baseDirectory, string sourceName = "<text>")
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(baseDirectory);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, _ReadOptions);
        }
        catch (JsonException e)
        {
            throw new LocalizationFormatException(sourceName + ": not valid JSON (line " + ((e.LineNumber ?? 0) + 1) + "): " + FirstSentence(e.Message), e);
        }
        // The elements read their data from the document and become unusable once it is disposed,
        // so the whole table must be built, with its strings taken out, inside this block.
        using (document)
        {
            var reader = new TableReader(sourceName, baseDirectory);
            return reader.ReadTable(document.RootElement);
        }
    }

    /// <summary>The table as its file text; object paths as the table names them.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            // Key names come from the member names here and in the reader, so renaming such a
            // member changes the file format and makes existing tables fail as having an unknown
            // key.
            writer.WriteStartArray(nameof(Languages));
            foreach (var language in Languages)
            {
                writer.WriteStartObject();
                writer.WriteString(nameof(LocalizationFileLanguage.Id), language.Id);
                writer.WriteString(nameof(LocalizationFileLanguage.EnglishName), language.EnglishName);
                writer.WriteBoolean(nameof(LocalizationFileLanguage.Enabled), language.Enabled);
                writer.WriteStartArray(nameof(LocalizationFileLanguage.Values));
                foreach (var value in language.Values)
                {
                    // A null text is written as JSON null and read back as null, which keeps it
                    // distinct from an empty text and holds its position in the list.
                    writer.WriteStringValue(value);
                }
                writer.WriteEndArray();
                writer.WriteStartArray(nameof(LocalizationFileLanguage.Objects));
                foreach (var asset in language.Objects)
                {
                    // An empty slot is written out rather than skipped, so that the entries after
                    // it keep their index.
                    if (asset == null)
                    {
                        writer.WriteNullValue();
                        continue;
                    }
                    // Writes the one-key form even for an asset that was read from a bare path:
                    // "pictures/logo_en.png" becomes { "Picture": "pictures/logo_en.png" }. The
                    // kind then no longer depends on the file ending.
                    writer.WriteStartObject();
                    writer.WriteString(KindName(asset), asset.RelativePath);
                    writer.WriteEndObject();
                }
                writer.WriteEndArray();
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            WriteStrings(writer, nameof(Keys), Keys);
            WriteStrings(writer, nameof(Context), Context);
            WriteStrings(writer, nameof(ObjectIds), ObjectIds);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteStrings(Utf8JsonWriter writer, string name, List<string> values)
    {
        writer.WriteStartArray(name);
        foreach (var value in values)
        {
            writer.WriteStringValue(value);
        }
        writer.WriteEndArray();
    }

    /// <summary>
    /// These names must match the ones MakeAsset accepts, or a written table could not be read
    /// again. A new asset kind needs an entry in both.
    /// </summary>
    private static string KindName(LocalizedAsset asset) => asset switch
    {
        FontAsset => "Font",
        PictureAsset => "Picture",
        MaterialAsset => "Material",
        _ => throw new ArgumentException("Unknown asset kind " + asset.GetType().Name),
    };

    /// <summary>
    /// Cuts the parser's message at " Path: ", dropping the location details from there on; a
    /// message without that marker is returned whole.
    /// </summary>
    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        return cut > 0 ? message.Substring(0, cut) : message;
    }

    /// <summary>
    /// Turns the parsed elements into a table and stops at the first error. Unknown keys are errors
    /// too, so a misspelt key is reported instead of its data being silently lost.
    /// </summary>
    private sealed class TableReader
    {
        private readonly string _Source;
        private readonly string _BaseDirectory;

        public TableReader(string source, string baseDirectory)
        {
            _Source = source;
            _BaseDirectory = baseDirectory;
        }

        /// <summary>
        /// Keys may come in any order, and an absent one leaves the new table's default. If a key
        /// is repeated, a later Keys, Context or ObjectIds replaces the earlier list, while a
        /// second Languages adds to the first.
        /// </summary>
        public LocalizationFile ReadTable(JsonElement root)
        {
            var table = new LocalizationFile();
            // "$" shows up in a message when the root itself is not an object; deeper places start
            // at the key, as in Languages[0].Id.
            foreach (var property in Properties(root, "$"))
            {
                var path = property.Name;
                switch (property.Name)
                {
                    case nameof(Languages):
                        int i = 0;
                        foreach (var item in Items(property.Value, path))
                        {
                            table.Languages.Add(ReadLanguage(item, path + "[" + i++ + "]"));
                        }
                        break;
                    case nameof(Keys): table.Keys = Strings(property.Value, path); break;
                    case nameof(Context): table.Context = Strings(property.Value, path); break;
                    case nameof(ObjectIds): table.ObjectIds = Strings(property.Value, path); break;
                    default: throw Fail(path, "unknown key (expected Languages, Keys, Context or ObjectIds)");
                }
            }
            return table;
        }

        private LocalizationFileLanguage ReadLanguage(JsonElement element, string path)
        {
            var language = new LocalizationFileLanguage();
            // Records that Id was present, so the check after the loop does not depend on the
            // default value of a new language's Id. It waits until then because Id may follow the
            // other keys.
            bool hasId = false;
            foreach (var property in Properties(element, path))
            {
                var at = path + "." + property.Name;
                switch (property.Name)
                {
                    case nameof(LocalizationFileLanguage.Id): language.Id = Text(property.Value, at); hasId = true; break;
                    case nameof(LocalizationFileLanguage.EnglishName): language.EnglishName = Text(property.Value, at); break;
                    case nameof(LocalizationFileLanguage.Enabled):
                        language.Enabled = property.Value.ValueKind switch
                        {
                            JsonValueKind.True => true,
                            JsonValueKind.False => false,
                            _ => throw Fail(at, "expected true or false"),
                        };
                        break;
                    case nameof(LocalizationFileLanguage.Values):
                        int v = 0;
                        foreach (var item in Items(property.Value, at))
                        {
                            // Null is accepted here, unlike in Keys, Context and ObjectIds, and
                            // stands for a missing text. The index advances for nulls as well: in
                            // ["a", null, 5] the error names Values[2].
                            language.Values.Add(item.ValueKind == JsonValueKind.Null ? null : Text(item, at + "[" + v + "]"));
                            v++;
                        }
                        break;
                    case nameof(LocalizationFileLanguage.Objects):
                        int o = 0;
                        foreach (var item in Items(property.Value, at))
                        {
                            language.Objects.Add(ReadObject(item, at + "[" + o++ + "]"));
                        }
                        break;
                    default: throw Fail(at, "unknown key (expected Id, EnglishName, Enabled, Values or Objects)");
                }
            }
            if (!hasId || language.Id.Length == 0)
            {
                throw Fail(path, "a language needs a non-empty Id");
            }
            return language;
        }

        /// <summary>
        /// Accepts the three spellings of an object: null for none, a bare path whose ending
        /// decides the kind, or an object whose single key names it.
        /// </summary>
        private LocalizedAsset? ReadObject(JsonElement element, string path)
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.Null:
                    return null;
                case JsonValueKind.String:
                {
                    var relative = element.GetString()!;
                    // The ending is lowercased first, so "Title.TTF" is a font. An ending outside
                    // this list needs the one-key form.
                    var kind = Path.GetExtension(relative).ToLowerInvariant() switch
                    {
                        ".ttf" or ".otf" => "Font",
                        ".png" or ".jpg" or ".jpeg" => "Picture",
                        ".mat" => "Material",
                        _ => throw Fail(path, "cannot tell the kind of '" + relative + "' from its ending; write {\"Font\": ...}, {\"Picture\": ...} or {\"Material\": ...}"),
                    };
                    return MakeAsset(kind, relative, path);
                }
                case JsonValueKind.Object:
                {
                    var properties = element.EnumerateObject().ToList();
                    if (properties.Count != 1)
                    {
                        throw Fail(path, "an object entry has exactly one key: Font, Picture or Material");
                    }
                    // The key is taken as the kind whatever the path's ending, and MakeAsset
                    // compares it with exact case: "Font" works, "font" is rejected.
                    return MakeAsset(properties[0].Name, Text(properties[0].Value, path + "." + properties[0].Name), path);
                }
                default:
                    throw Fail(path, "expected null, a path or {\"Font\"|\"Picture\"|\"Material\": path}");
            }
        }

        /// <summary>
        /// Both spellings of an object end here, so they share the path rules and the list of
        /// kinds.
        /// </summary>
        private LocalizedAsset MakeAsset(string kind, string relative, string path)
        {
            if (relative.Length == 0 || Path.IsPathRooted(relative))
            {
                throw Fail(path, "object paths are relative to the table's folder: '" + relative + "'");
            }
            // The asset gets both paths: the relative one, which ToJson writes back so that no
            // machine's folder enters the file, and the absolute one. With base /game/loc,
            // "fonts/a.ttf" becomes /game/loc/fonts/a.ttf. Whether the file exists is not checked
            // here.
            var full = Path.GetFullPath(Path.Combine(_BaseDirectory, relative));
            return kind switch
            {
                "Font" => new FontAsset(relative, full),
                "Picture" => new PictureAsset(relative, full),
                "Material" => new MaterialAsset(relative, full),
                _ => throw Fail(path, "unknown object kind '" + kind + "' (expected Font, Picture or Material)"),
            };
        }

        /// <summary>
        /// The kind is checked when the method is called, since it returns the enumeration instead
        /// of yielding items; Items works the same way.
        /// </summary>
        private IEnumerable<JsonProperty> Properties(JsonElement element, string path)
        {
            if (element.ValueKind != JsonValueKind.Object)
            {
                throw Fail(path, "expected an object, found " + element.ValueKind);
            }
            return element.EnumerateObject();
        }

        private IEnumerable<JsonElement> Items(JsonElement element, string path)
        {
            if (element.ValueKind != JsonValueKind.Array)
            {
                throw Fail(path, "expected an array, found " + element.ValueKind);
            }
            return element.EnumerateArray();
        }

        private List<string> Strings(JsonElement element, string path)
        {
            var list = new List<string>();
            int i = 0;
            foreach (var item in Items(element, path))
            {
                list.Add(Text(item, path + "[" + i++ + "]"));
            }
            return list;
        }

        /// <summary>
        /// Nothing is converted: a number, true or null where a text belongs is an error.
        /// </summary>
        private string Text(JsonElement element, string path)
        {
            if (element.ValueKind != JsonValueKind.String)
            {
                throw Fail(path, "expected a string, found " + element.ValueKind);
            }
            return element.GetString()!;
        }

        /// <summary>
        /// Builds the exception but leaves the throw to the caller, which lets it stand in a switch
        /// arm. A message reads "table.json: Languages[0].Id: expected a string, found Number".
        /// </summary>
        private LocalizationFormatException Fail(string path, string message) => new(_Source + ": " + path + ": " + message);
    }
}
