using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quillon.Skein;

/// <summary>A story document that could not be read: which file, where in it and why.</summary>
public sealed class StoryFormatException : Exception
{
    public StoryFormatException(string source, string jsonPath, long? line, string reason, Exception? inner = null)
        : base(Describe(source, jsonPath, line, reason), inner)
    {
        Source = source;
        JsonPath = jsonPath;
        Line = line;
        Reason = reason;
    }

    /// <summary>The file name (or a stand-in such as "&lt;string&gt;").</summary>
    public new string Source { get; }

    /// <summary>The JSON path of the fault, for example "$._Chapters[0]._Nodes[2].Type".</summary>
    public string JsonPath { get; }

    /// <summary>The 1-based line of the fault when the parser knows it.</summary>
    public long? Line { get; }

    public string Reason { get; }

    private static string Describe(string source, string jsonPath, long? line, string reason) =>
        source + ": " + jsonPath + (line is null ? "" : " (line " + line.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")") + ": " + reason;
}

/// <summary>
/// Reads and writes story documents as JSON: the stored fields of the document, its keyed tables as
/// arrays. Writing is deterministic (two-space indentation, "\n" line ends, a final line end), so a document
/// that was written here and is loaded and stored again comes out byte for byte the same.
/// </summary>
public static class StoryDocumentJson
{
    private static readonly StoryDocumentJsonContext _Context = new(new JsonSerializerOptions(StoryDocumentJsonContext.Default.Options)
    {
        // The file is data, never embedded in a web page: keep letters and punctuation readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });

    /// <summary>Loads a document file and rebuilds its tables.</summary>
    public static Document Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new StoryFormatException(path, "$", null, exception.Message, exception);
        }
        return Build(Read(bytes, path), path);
    }

    /// <summary>Loads a document from a stream and rebuilds its tables.</summary>
    public static Document Load(Stream stream, string sourceName = "<stream>")
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (stream is MemoryStream memory && memory.TryGetBuffer(out var segment))
        {
            return Build(Read(segment.AsSpan((int)memory.Position), sourceName), sourceName);
        }
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return Build(Read(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), sourceName), sourceName);
    }

    /// <summary>Loads a document from JSON text and rebuilds its tables.</summary>
    public static Document Parse(string json, string sourceName = "<string>")
    {
        ArgumentNullException.ThrowIfNull(json);
        return Build(Read(Encoding.UTF8.GetBytes(json), sourceName), sourceName);
    }

    /// <summary>
    /// Reads a document file in its stored form only: the arrays are filled, the tables are left empty and
    /// duplicate ids are not rejected. The story checker works on this form.
    /// </summary>
    public static Document ReadStoredForm(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new StoryFormatException(path, "$", null, exception.Message, exception);
        }
        return Read(bytes, path);
    }

    /// <summary>Stores a document: rebuilds its arrays from the tables, then writes the JSON.</summary>
    public static string ToJson(Document document) => Encoding.UTF8.GetString(ToUtf8(document));

    public static byte[] ToUtf8(Document document)
    {
        ArgumentNullException.ThrowIfNull(document);
        document.OnBeforeSerialize();
        foreach (var chapter in document._Chapters)
        {
            chapter.OnBeforeSerialize();
        }
        using var buffer = new MemoryStream();
        JsonSerializer.Serialize(buffer, document, _Context.Document);
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    public static void Save(Document document, Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var bytes = ToUtf8(document);
        stream.Write(bytes, 0, bytes.Length);
    }

    /// <summary>Writes the document to <paramref name="path"/>: a new file or one with content through a temporary file, so a failed write leaves the old file; a link, device or pipe in place.</summary>
    public static void Save(Document document, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        FileReplacer.Write(path, ToUtf8(document));
    }

    private static Document Read(ReadOnlySpan<byte> json, string source)
    {
        if (json.StartsWith("\uFEFF"u8))
        {
            json = json[3..];
        }
        return StoryDocumentReader.Read(json, source);
    }

    private static Document Build(Document document, string source)
    {
        try
        {
            document.OnAfterDeserialize();
            foreach (var chapter in document._Chapters ?? [])
            {
                chapter.OnAfterDeserialize();
            }
        }
        catch (ArgumentException)
        {
            // A duplicate id: find and name it.
            RejectDuplicates(document, source);
            throw;
        }
        return document;
    }

    private static void RejectDuplicates(Document document, string source)
    {
        Unique(document._Chapters, "$._Chapters", "chapter", source);
        Unique(document._Variables, "$._Variables", "variable", source);
        Unique(document._VariableGroups, "$._VariableGroups", "variable group", source);
        if (document._Chapters is null)
        {
            return;
        }
        for (var i = 0; i < document._Chapters.Length; i++)
        {
            var chapter = document._Chapters[i];
            Unique(chapter._Nodes, $"$._Chapters[{i}]._Nodes", "node", source);
            Unique(chapter._Links, $"$._Chapters[{i}]._Links", "link", source);
        }
    }

    private static void Unique(DictionaryEntry[]? entries, string path, string kind, string source)
    {
        if (entries is null)
        {
            return;
        }
        var seen = new Dictionary<string, int>(entries.Length, StringComparer.Ordinal);
        for (var i = 0; i < entries.Length; i++)
        {
            if (!seen.TryAdd(entries[i].Id, i))
            {
                throw new StoryFormatException(source, $"{path}[{i}].Id", null,
                    $"duplicate {kind} id '{entries[i].Id}' (first used at {path}[{seen[entries[i].Id]}])");
            }
        }
    }
}

/// <summary>Reads and writes <see cref="StoryState"/> snapshots as JSON.</summary>
public static class StoryStateJson
{
    public static string ToJson(StoryState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        return JsonSerializer.Serialize(state, StoryStateJsonContext.Default.StoryState) + "\n";
    }

    /// <summary>Reads a snapshot; bad JSON raises a <see cref="StoryFormatException"/> naming the path and line.</summary>
    public static StoryState FromJson(string json, string sourceName = "<string>")
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            return JsonSerializer.Deserialize(json, StoryStateJsonContext.Default.StoryState)
                ?? throw new StoryFormatException(sourceName, "$", null, "The snapshot is null; expected a JSON object.");
        }
        catch (JsonException exception)
        {
            var message = exception.Message;
            var cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
            throw new StoryFormatException(sourceName, exception.Path ?? "$", exception.LineNumber + 1, cut > 0 ? message[..cut] : message, exception);
        }
    }

    public static StoryState Load(string path)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new StoryFormatException(path, "$", null, exception.Message, exception);
        }
        return FromJson(json, path);
    }

    /// <summary>Writes the snapshot: a new file or one with content through a temporary file, so a failed write leaves the old file; a link, device or pipe in place.</summary>
    public static void Save(StoryState state, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        FileReplacer.Write(path, System.Text.Encoding.UTF8.GetBytes(ToJson(state)));
    }
}
