/*
 * Turns a story's JSON document into the lists of choice texts and videos that the localisation
 * check needs. Read parses the whole file, then walks each chapter's links and nodes, and Items
 * and Text answer an absent or wrongly typed property with nothing or "". Only an unreadable file
 * or a root without a _Chapters array fails, as a LocalizationFormatException that begins with the
 * path.
 */
using System.Globalization;
using System.Text.Json;

namespace Quillon.Localization;

/// <summary>Reads a story file for the localisation check.</summary>
public static class StoryLocalizationNeedsReader
{
    /// <summary>
    /// Reads only what the check needs from a story document file: per chapter, the links'
    /// localisation numbers and the nodes' video files. Everything else in the file is skipped.
    /// </summary>
    public static StoryLocalizationNeeds Read(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        JsonDocument document;
        try
        {
            // JsonDocument rejects comments by default, so without Skip a commented story would
            // fail to parse.
            document = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new LocalizationFormatException(path + ": cannot read the story: " + e.Message, e);
        }
        // The document must stay open during the walk, as its elements read from its memory. The
        // result holds only strings, so it outlives the document.
        using (document)
        {
            var needs = new StoryLocalizationNeeds();
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("_Chapters", out var chapters) || chapters.ValueKind != JsonValueKind.Array)
            {
                throw new LocalizationFormatException(path + ": not a story document (no _Chapters array)");
            }
            foreach (var chapter in chapters.EnumerateArray())
            {
                var chapterId = Text(chapter, "Id");
                foreach (var link in Items(chapter, "_Links"))
                {
                    // A number of -1, a fraction or one beyond the int range gives no entry; 12
                    // gives the text id "choice12".
                    if (link.TryGetProperty("LocalizationId", out var number) && number.ValueKind == JsonValueKind.Number
                        && number.TryGetInt32(out var n) && n != -1)
                    {
                        needs.Choices.Add(new StoryChoiceText("choice" + n.ToString(CultureInfo.InvariantCulture), "chapter " + chapterId + ", link " + Text(link, "Id")));
                    }
                }
                foreach (var node in Items(chapter, "_Nodes"))
                {
                    var video = Text(node, "VideoFile");
                    if (video.Length > 0)
                    {
                        needs.Videos.Add(new StoryVideo(StoryLocalizationNeeds.BareVideoName(video), "chapter " + chapterId + ", node " + Text(node, "Id")));
                    }
                }
            }
            return needs;
        }
    }

    /// <summary>
    /// Gives no elements when the property is missing or not an array, so a chapter without _Links
    /// just adds no choices.
    /// </summary>
    private static IEnumerable<JsonElement> Items(JsonElement element, string name)
    {
        if (element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var items) && items.ValueKind == JsonValueKind.Array)
        {
            return items.EnumerateArray();
        }
        return Array.Empty<JsonElement>();
    }

    /// <summary>
    /// Only JSON strings count: an Id written as the number 7 reads as "", which leaves a gap in
    /// the place text.
    /// </summary>
    private static string Text(JsonElement element, string name)
    {
        return element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()!
            : "";
    }
}
