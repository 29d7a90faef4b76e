/*
 * Sets up source-generated JSON for two root types, both indented by two spaces with "\n" line
 * ends and with fields included. Only the Document context registers the converter, so null texts
 * become "" there in both directions; the StoryState context instead rejects unknown and repeated
 * properties.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quillon.Skein;

/// <summary>Writes an absent text as the empty string.</summary>
internal sealed class EmptyWhenNullStringConverter : JsonConverter<string>
{
    /// <summary>
    /// Without this the serializer deals with null itself for a reference type, and neither Read
    /// nor Write would see it.
    /// </summary>
    public override bool HandleNull => true;

    public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return "";
        }
        if (reader.TokenType != JsonTokenType.String)
        {
            throw new JsonException("Expected a text (JSON string), found " + reader.TokenType + ".");
        }
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException exception)
        {
            throw new JsonException("The text is not valid UTF-8.", exception);
        }
    }

    public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value ?? "");
}

[JsonSourceGenerationOptions(
    IncludeFields = true,
    WriteIndented = true,
    IndentSize = 2,
    NewLine = "\n",
    Converters = [typeof(EmptyWhenNullStringConverter)])]
[JsonSerializable(typeof(Document))]
internal sealed partial class StoryDocumentJsonContext : JsonSerializerContext;

[JsonSourceGenerationOptions(
    IncludeFields = true,
    WriteIndented = true,
    IndentSize = 2,
    NewLine = "\n",
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    AllowDuplicateProperties = false)]
[JsonSerializable(typeof(StoryState))]
internal sealed partial class StoryStateJsonContext : JsonSerializerContext;
