/*
 * Checks the JSON format of story documents. Good documents have to survive loading and storing
 * unchanged, and bad ones have to fail with a StoryFormatException that gives the JSON path and a
 * reason. The reflection helpers, with StoredFields at their base, work on records without naming
 * their fields, so a new public field on a covered record is tested with no change here. The same
 * fields are compared with the schema file, so a new one has to be added there as well.
 */
using System.Collections;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Quillon.Framework;
using Quillon.Skein;
namespace Quillon.Tests.StoryEngine;

public class StoryFormatTests
{
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "fixtures", "story", name);

    [Theory]
    [InlineData("date.json")]
    [InlineData("random.json")]
    [InlineData("persistent.json")]
    public void A_stored_document_loads_and_stores_byte_for_byte(string fixture)
    {
        var original = StoryDocumentJson.Load(Fixture(fixture));
        // The fixture itself needn't be in the stored form: it is stored once, and that result has
        // to come through another load and store with the same bytes.
        var first = StoryDocumentJson.ToUtf8(original);

        var second = StoryDocumentJson.ToUtf8(StoryDocumentJson.Load(new MemoryStream(first)));

        Assert.Equal(Encoding.UTF8.GetString(first), Encoding.UTF8.GetString(second));
        Assert.Equal((byte)'\n', first[^1]);
    }

    [Fact]
    public void Storing_keeps_the_array_order_and_files_every_entry_under_its_key()
    {
        var document = StoryDocumentJson.Load(Fixture("date.json"));
        var stored = StoryDocumentJson.Parse(StoryDocumentJson.ToJson(document));

        Assert.Equal(["cafe", "park"], stored._Chapters.Select(c => c.Id));
        Assert.Equal(["arrive", "coffee", "tea", "wine", "branch", "good", "meh", "to_park", "leave"], stored.Chapters["cafe"]._Nodes.Select(n => n.Id));
        // The parser builds the tables from the arrays, so each key has to agree with the Id of
        // its record.
        Assert.All(stored.Chapters["cafe"].Links, pair => Assert.Equal(pair.Key, pair.Value.Id));
        Assert.Equal(["Mood", "MetAlex", "Drink"], stored.Variables.Values.Select(v => v.Name));
    }

    [Fact]
    public void Every_stored_field_survives_a_store_and_a_load()
    {
        var counter = 0;
        var document = (Document)Fill(typeof(Document), ref counter, 0);
        // Fill sets only the stored arrays, but storing takes the records from the tables, so the
        // tables have to be built first. Each chapter has its own tables for nodes and links,
        // hence the loop.
        document.OnAfterDeserialize();
        foreach (var chapter in document._Chapters)
        {
            chapter.OnAfterDeserialize();
        }

        var json = StoryDocumentJson.ToJson(document);
        var loaded = StoryDocumentJson.Parse(json);

        // A field that is neither written nor read would leave both texts equal, so the fields
        // themselves are compared as well.
        AssertSameStoredFields(document, loaded, "$");
        Assert.Equal(json, StoryDocumentJson.ToJson(loaded));
    }

    [Fact]
    public void Empty_arrays_give_empty_tables_and_a_null_stored_array_is_logged()
    {
        using var log = Log.Capture();

        var empty = StoryDocumentJson.Parse("{\"_Chapters\":[{\"Id\":\"c\",\"_Nodes\":[],\"_Links\":null}],\"_Variables\":[],\"_VariableGroups\":[]}");

        Assert.Empty(empty.Chapters["c"].Nodes);
        Assert.Empty(empty.Chapters["c"].Links);
        Assert.Empty(empty.Variables);
        // The empty _Nodes and the null _Links both give an empty table, but only the null is
        // logged.
        Assert.Equal(["Array was null when deserializing (LinkData)"], log.Errors);
    }

    [Fact]
    public void Absent_fields_take_their_defaults_and_null_texts_read_as_empty()
    {
        var document = StoryDocumentJson.Parse("""
            { "_Chapters": [ { "Id": "c", "_Nodes": [ { "Id": "n", "Title": null, "Links": null } ],
              "_Links": [ { "Id": "l" } ] } ] }
            """);

        var node = document.Chapters["c"].Nodes["n"];
        // Title and Links are null in the text yet read as empty, while Type is absent and takes
        // its default.
        Assert.Equal(("", 0, NodeType.Video), (node.Title, node.Links.Length, node.Type));
        // The default of LocalizationId is -1, not the 0 an int would otherwise have.
        Assert.Equal(-1, document.Chapters["c"].Links["l"].LocalizationId);
        Assert.Equal("", document.StartChapter);
    }

    /// <summary>
    /// Each row holds the text, the expected path and a part of the reason; an empty part matches
    /// any reason, as for the text that breaks off inside a chapter. A duplicate id is reported at
    /// its second use. 3000000000 is refused because an int ends at 2147483647.
    /// </summary>
    public static TheoryData<string, string, string> BadDocuments() => new()
    {
        { "{\"_Chapters\":[{\"Id\":\"c\",\"_Nodes\":[{\"Id\":\"n\",\"Type\":\"video\"}]}]}", "$._Chapters[0]._Nodes[0].Type", "Expected a 32-bit integer, found a text" },
        { "{\"StartChapter\":\"c\",\"Chapterz\":[]}", "$.Chapterz", "Chapterz" },
        { "{\"_Chapters\":[{\"Id\":\"c\",\"_Nodes\":[{\"Id\":\"n\"},{\"Id\":\"n\"}]}]}", "$._Chapters[0]._Nodes[1].Id", "duplicate node id 'n' (first used at $._Chapters[0]._Nodes[0])" },
        { "{\"_Variables\":[{\"Id\":\"v\"},{\"Id\":\"w\"},{\"Id\":\"v\"}]}", "$._Variables[2].Id", "duplicate variable id 'v'" },
        { "{\"_Chapters\":[null]}", "$._Chapters[0]", "expected an object, found null" },
        { "{\"_Chapters\":[{\"Id\":\"c\",\"Info\":null}]}", "$._Chapters[0].Info", "found null" },
        { "{\"_Chapters\":[{\"Id\":\"c\",\"_Links\":[{\"Id\":\"l\",\"Conditions\":[null]}]}]}", "$._Chapters[0]._Links[0].Conditions[0]", "found null" },
        { "{\"StartChapter\":\"c\",\n\"StartChapter\":\"d\"}", "$.StartChapter", "Duplicate" },
        { "{\"_Chapters\":[{\"Id\":\"c\",\n\"StartNode\":7}]}", "$._Chapters[0].StartNode", "Expected a text" },
        { "{\"_Chapters\":[{\"Id\":\"c\"", "$._Chapters[0]", "" },
        { "null", "$", "expected a JSON object" },
        { "{\"NextLocalizationId\":3000000000}", "$.NextLocalizationId", "Expected a 32-bit integer" },
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void Bad_documents_are_refused_with_the_json_path_and_the_reason(string json, string path, string reason)
    {
        var error = Assert.Throws<StoryFormatException>(() => StoryDocumentJson.Parse(json, "bad.json"));

        Assert.Equal(path, error.JsonPath);
        Assert.Contains(reason, error.Reason, StringComparison.Ordinal);
        // The message has to open with the name passed to Parse and then the path, so that it can
        // be used to find the spot in the file.
        Assert.StartsWith("bad.json: " + path, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A bad text value is reported at its own path. If the field name can't be read there is no
    /// such path, so the error names the object around it, here the root.
    /// </summary>
    [Theory]
    [InlineData("{\"StartChapter\": \"#\"}", "$.StartChapter", "The text cannot be read: it is not valid UTF-8.")]
    [InlineData("{\"_Chapters\": [{\"Id\": \"c\", \"Info\": {\"Title\": \"a#b\"}}]}", "$._Chapters[0].Info.Title", "The text cannot be read")]
    [InlineData("{\"Start#\": 1}", "$", "The field name cannot be read: it is not valid UTF-8.")]
    public void Bytes_that_are_not_utf8_are_a_format_error_with_the_path(string template, string path, string reason)
    {
        // A C# string can't hold bytes that aren't valid UTF-8, so # marks the place and is
        // replaced by FF FE, two bytes that don't occur in UTF-8.
        var bytes = Encoding.UTF8.GetBytes(template).SelectMany(b => b == (byte)'#' ? new byte[] { 0xFF, 0xFE } : [b]).ToArray();

        var error = Assert.Throws<StoryFormatException>(() => StoryDocumentJson.Load(new MemoryStream(bytes), "bad.json"));

        Assert.Equal(path, error.JsonPath);
        Assert.Contains(reason, error.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void The_parser_reports_the_line_of_a_syntax_error()
    {
        var error = Assert.Throws<StoryFormatException>(() => StoryDocumentJson.Parse("{\n  \"StartChapter\": \"a\",\n  \"AppVersion\": x\n}", "story.json"));

        Assert.Equal(3, error.Line);
        Assert.Contains("(line 3)", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Files_are_named_in_errors_and_saving_replaces_the_file_whole()
    {
        var folder = Directory.CreateTempSubdirectory("quillon-story-");
        try
        {
            var missing = Path.Combine(folder.FullName, "missing.json");
            var error = Assert.Throws<StoryFormatException>(() => StoryDocumentJson.Load(missing));
            Assert.Contains("missing.json", error.Message, StringComparison.Ordinal);

            var path = Path.Combine(folder.FullName, "story.json");
            // The old file is put there first so that Save has to replace it, not just create it.
            File.WriteAllText(path, "old");
            var document = StoryDocumentJson.Load(Fixture("random.json"));
            StoryDocumentJson.Save(document, path);

            Assert.Equal(StoryDocumentJson.ToJson(document), File.ReadAllText(path));
            // A single file in the folder shows that saving left no temporary file beside it.
            Assert.Equal(["story.json"], folder.GetFiles().Select(f => f.Name));
        }
        finally
        {
            folder.Delete(true);
        }
    }

    [Fact]
    public void The_schema_lists_exactly_the_stored_fields_of_every_record()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "story", "story.schema.json");
        using var schema = JsonDocument.Parse(File.ReadAllText(path));
        var root = schema.RootElement;
        var defs = root.GetProperty("$defs");
        // This list is kept by hand, so a new record type is checked against the schema only once
        // it is added here.
        var records = new[] { typeof(Variable), typeof(VariableGroup), typeof(ChapterInfo), typeof(Chapter), typeof(NodeData), typeof(LinkData), typeof(LinkCondition), typeof(NodeAction), typeof(NodeEvent), typeof(NodeParameter) };

        // Both sides are sorted, so the names are compared and not their order.
        Assert.Equal(StoredFields(typeof(Document)).Select(f => f.Name).Order(), root.GetProperty("properties").EnumerateObject().Select(p => p.Name).Order());
        foreach (var record in records)
        {
            var def = defs.GetProperty(record.Name);
            // The schema has to refuse unknown fields, as the parser does with Chapterz in
            // BadDocuments.
            Assert.False(def.GetProperty("additionalProperties").GetBoolean());
            Assert.Equal(StoredFields(record).Select(f => f.Name).Order(), def.GetProperty("properties").EnumerateObject().Select(p => p.Name).Order());
        }
    }

    /// <summary>
    /// A public instance field without JsonIgnore counts as stored; properties and private fields
    /// don't. Filling, comparing and the schema check all rest on this one rule.
    /// </summary>
    private static IEnumerable<FieldInfo> StoredFields(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.GetCustomAttribute<JsonIgnoreAttribute>() is null);

    /// <summary>Builds a record with every stored field set to a distinct, non-default value.</summary>
    private static object Fill(Type type, ref int counter, int depth)
    {
        // CreateInstance needs a constructor without parameters, so each record type reached from
        // Document must have one.
        var value = Activator.CreateInstance(type)!;
        foreach (var field in StoredFields(type))
        {
            field.SetValue(value, FieldValue(field.FieldType, ref counter, depth));
        }
        return value;
    }

    private static object FieldValue(Type type, ref int counter, int depth)
    {
        // The counter is passed by ref through the whole recursion, so no two texts or numbers are
        // alike and swapped fields show up.
        counter++;
        if (type == typeof(string))
        {
            // The accent, quotes, ampersand and angle brackets are characters a JSON writer may
            // escape, so the round trip covers escaping too.
            return "text " + counter + " é \"<&>\"";
        }
        if (type == typeof(double))
        {
            // 0.125 is exact in binary, so the number can be compared for equality after the round
            // trip.
            return counter + 0.125;
        }
        if (type == typeof(int))
        {
            return counter;
        }
        if (type == typeof(bool))
        {
            return true;
        }
        if (type.IsEnum)
        {
            // An even counter gives 1 and an odd one 2, so the value is not the zero an enum
            // starts with.
            return Enum.ToObject(type, 1 + (counter % 2));
        }
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            // Two elements make the order matter, and none beyond depth 3 ends the recursion.
            // Starting from Document at 0, a chapter is filled at depth 2 and a node at 4, so a
            // node's own arrays have length 0.
            var array = Array.CreateInstance(element, depth > 3 ? 0 : 2);
            for (var i = 0; i < array.Length; i++)
            {
                array.SetValue(FieldValue(element, ref counter, depth + 1), i);
            }
            return array;
        }
        // A type that matched none of the cases above is taken for a record and filled field by
        // field.
        return Fill(type, ref counter, depth + 1);
    }

    /// <summary>
    /// Walks two records side by side. The path grows on the way down, so a failed comparison names
    /// its spot, such as $._Chapters[0]._Nodes[1].Title.
    /// </summary>
    private static void AssertSameStoredFields(object expected, object actual, string path)
    {
        Assert.Equal(expected.GetType(), actual.GetType());
        foreach (var field in StoredFields(expected.GetType()))
        {
            var e = field.GetValue(expected);
            var a = field.GetValue(actual);
            var at = path + "." + field.Name;
            if (e is Array ea)
            {
                var aa = Assert.IsAssignableFrom<Array>(a);
                // The lengths are checked before the elements, so the loop can't run past the end
                // of the loaded array.
                Assert.True(ea.Length == aa.Length, at);
                for (var i = 0; i < ea.Length; i++)
                {
                    var item = ea.GetValue(i)!;
                    // ValueType matches boxed numbers, bools and enums, which Equals compares by
                    // value. Anything else is a record and is walked in turn, since Equals on a
                    // class without its own version would compare references.
                    if (item is string or ValueType)
                    {
                        Assert.True(Equals(item, aa.GetValue(i)), at + "[" + i + "]");
                    }
                    else
                    {
                        AssertSameStoredFields(item, aa.GetValue(i)!, at + "[" + i + "]");
                    }
                }
            }
            else if (e is string or ValueType)
            {
                Assert.True(Equals(e, a), at + ": " + e + " != " + a);
            }
            else if (e is not IEnumerable)
            {
                // A record held directly and not in an array, such as a chapter's Info, is walked
                // under its own path. Its expected value mustn't be null, and Fill leaves no field
                // null.
                AssertSameStoredFields(e!, a!, at);
            }
        }
    }
}
