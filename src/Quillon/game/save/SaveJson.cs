using System.Text;
using System.Text.Json;

namespace Quillon.Game;

/// <summary>A value in a save file that does not fit its field.</summary>
public sealed class SaveFormatException : Exception
{
    public SaveFormatException(string message)
        : base(message)
    {
    }
}

/// <summary>
/// Reading and writing the save records as one JSON object with the fields by name, in
/// declaration order. Reading overwrites only the keys present and ignores unknown keys.
/// </summary>
internal static class SaveJson
{
    private static readonly JsonDocumentOptions _ReadOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 16,
    };

    public static string WriteObject(Action<Utf8JsonWriter> writeFields)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false }))
        {
            writer.WriteStartObject();
            writeFields(writer);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Parses <paramref name="text"/> as a JSON object and hands each property to
    /// <paramref name="readField"/>. Throws <see cref="JsonException"/> or <see cref="SaveFormatException"/>.
    /// </summary>
    public static void ReadObject(string text, Action<string, JsonElement> readField)
    {
        using var document = JsonDocument.Parse(text, _ReadOptions);
        ReadObject(document.RootElement, readField);
    }

    public static void ReadObject(JsonElement element, Action<string, JsonElement> readField)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new SaveFormatException("expected an object, found " + element.ValueKind);
        }
        foreach (var property in element.EnumerateObject())
        {
            readField(property.Name, property.Value);
        }
    }

    public static void WriteFloat(Utf8JsonWriter writer, string name, float value)
    {
        // JSON has no NaN or infinity; such a value cannot come from a file this code read.
        writer.WriteNumber(name, float.IsFinite(value) ? value : 0f);
    }

    public static float ReadFloat(JsonElement value, string name)
    {
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var number) || !float.IsFinite((float)number))
        {
            throw Mismatch(name, "a number", value);
        }
        return (float)number;
    }

    public static int ReadInt(JsonElement value, string name)
    {
        if (value.ValueKind == JsonValueKind.Number)
        {
            if (value.TryGetInt32(out var whole))
            {
                return whole;
            }
            // Written by a serialiser that puts a fractional part on whole numbers (7.0).
            if (value.TryGetDouble(out var number) && number == Math.Floor(number) && number >= int.MinValue && number <= int.MaxValue)
            {
                return (int)number;
            }
        }
        throw Mismatch(name, "a 32-bit integer", value);
    }

    public static bool ReadBool(JsonElement value, string name)
    {
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Mismatch(name, "true or false", value),
        };
    }

    /// <summary>A JSON string; null reads as the empty text.</summary>
    public static string ReadString(JsonElement value, string name)
    {
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString()!,
            JsonValueKind.Null => "",
            _ => throw Mismatch(name, "a string", value),
        };
    }

    public static List<string> ReadStringList(JsonElement value, string name)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            return new List<string>();
        }
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw Mismatch(name, "an array", value);
        }
        var list = new List<string>(value.GetArrayLength());
        foreach (var item in value.EnumerateArray())
        {
            list.Add(ReadString(item, name));
        }
        return list;
    }

    public static SaveFormatException Mismatch(string name, string expected, JsonElement found)
    {
        var text = found.ValueKind is JsonValueKind.Object or JsonValueKind.Array ? found.ValueKind.ToString() : found.GetRawText();
        if (text.Length > 40)
        {
            text = text.Substring(0, 40) + "...";
        }
        return new SaveFormatException("'" + name + "' should be " + expected + ", found " + text);
    }
}
