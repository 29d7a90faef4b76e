/*
 * Turns UTF-8 JSON into a Document in one forward pass, without reflection. Read sets up a Cursor
 * and starts the root table; each FieldTable matches field names and calls a small delegate, which
 * reads a value through the Cursor or descends into another table. The Cursor is passed by
 * reference so that all levels advance the same reader, and they share one JsonPathTracker holding
 * the path and the reusable item lists. A reading step starts on the first token of its value and
 * ends on the last. Failures become a StoryFormatException that carries the path, the line and the
 * reason.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quillon.Skein;

/// <summary>
/// Reads the stored form of a document straight from UTF-8 JSON: every record's fields by name, a JSON
/// null text as the empty string, a null list as an empty one (the stored table arrays stay null for the
/// table rebuild to report), and a clear error with the JSON path for anything else out of place.
/// </summary>
internal static class StoryDocumentReader
{
    public static Document Read(ReadOnlySpan<byte> json, string source)
    {
        // The tracker is a class, so the cursor and the catch block below see the same path,
        // including the segments left on it when reading stops half-way.
        var path = new JsonPathTracker();
        // Skipped comments never show up as tokens, so no reading step has to expect them. Nesting
        // deeper than 64 raises a JsonException; the tables need 7 levels at most (document,
        // chapter list, chapter, node list, node, action list, action).
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, MaxDepth = 64 });
        // Utf8JsonReader is a struct, so the cursor gets a copy. From here on only cursor.Reader
        // moves; the local reader stays at the start and must not be used for positions.
        var cursor = new Cursor(reader, path, source, json);
        try
        {
            // A fresh reader stands before the first token, so one step is needed before Token
            // means anything.
            cursor.Next();
            if (cursor.Token == JsonTokenType.Null)
            {
                throw cursor.Fail("The document is null; expected a JSON object.");
            }
            var document = Tables.Document.ReadObject(ref cursor, new Document());
            // The root object has ended on its closing brace. Reading once more makes the reader
            // look at what follows: white space and comments pass, anything else is an error
            // instead of being silently ignored.
            if (cursor.Reader.Read())
            {
                throw cursor.Fail("Unexpected content after the document.");
            }
            return document;
        }
        catch (JsonException exception)
        {
            // Syntax errors of the reader itself: it knows the line, we know the path.
            var line = exception.LineNumber is long l ? l + 1 : LineOf(json, cursor.Reader.TokenStartIndex);
            // No segment is popped when a read throws, so the path still names the value being
            // read. The original exception is kept as the inner one.
            throw new StoryFormatException(source, path.ToString(), line, TrimReason(exception.Message), exception);
        }
        catch (StoryFormatException)
        {
            throw;
        }
    }

    /// <summary>
    /// Gives the 1-based line of a byte offset by counting the line feeds before it. For a first
    /// line holding only "{" and a field indented by two spaces on the next, the field starts at
    /// offset 4, one line feed precedes it, and the result is 2. The offset is clamped to the text,
    /// so the slice can't go out of range. The scan costs time in proportion to the offset, which
    /// is fine as it runs only for errors.
    /// </summary>
    internal static long LineOf(ReadOnlySpan<byte> json, long index)
    {
        var end = (int)Math.Min(Math.Max(index, 0), json.Length);
        return json[..end].Count((byte)'\n') + 1;
    }

    /// <summary>
    /// Cuts the position that the JSON reader appends, since the exception shows the line by
    /// itself: "'x' is invalid. LineNumber: 0 | BytePositionInLine: 3." becomes "'x' is invalid."
    /// Trailing dots are trimmed first so that exactly one remains. The hint about reader options
    /// goes too, as whoever edits a document can't act on it.
    /// </summary>
    private static string TrimReason(string message)
    {
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        var reason = cut > 0 ? message[..cut].TrimEnd('.', ' ') + "." : message;
        return reason.Replace(" Change the reader options.", "", StringComparison.Ordinal);
    }

    /// <summary>
    /// A delegate of its own is needed because Action can't take its argument by reference, nor
    /// have a ref struct such as Cursor as a type argument.
    /// </summary>
    internal delegate void FieldReader<in T>(ref Cursor cursor, T target);

    /// <summary>The named fields of one record type and how to read each.</summary>
    internal sealed class FieldTable<T>
        where T : class
    {
        /// <summary>
        /// The three arrays run in parallel: one index stands for the same field in each. The names
        /// are kept as UTF-8 to compare them with the input without making a string per field; the
        /// texts serve the path and the messages.
        /// </summary>
        private readonly byte[][] _Names;
        private readonly string[] _Texts;
        private readonly FieldReader<T>[] _Readers;
        private readonly string _Record;

        /// <summary>
        /// The order of the fields sets the order in which Find tries them, so listing them as
        /// documents store them keeps the search short. Another order still reads correctly.
        /// </summary>
        public FieldTable(string record, params (string Name, FieldReader<T> Read)[] fields)
        {
            _Record = record;
            _Names = fields.Select(f => Encoding.UTF8.GetBytes(f.Name)).ToArray();
            _Texts = fields.Select(f => f.Name).ToArray();
            _Readers = fields.Select(f => f.Read).ToArray();
        }

        /// <summary>Reads the object at the cursor's current token into <paramref name="target"/>.</summary>
        public T ReadObject(ref Cursor cursor, T target)
        {
            // A JSON null is refused here as well. Where null is allowed or deserves its own
            // message, the caller has to test for it first.
            if (cursor.Token != JsonTokenType.StartObject)
            {
                throw cursor.Fail("Expected an object (" + _Record + "), found " + Describe(cursor.Token) + ".");
            }
            // One bit per field records what has been read. A ulong has 64 bits and the shift
            // wraps round, so a table must not exceed 64 fields; a 65th would share the bit of the
            // first.
            var seen = 0UL;
            var hint = 0;
            while (true)
            {
                cursor.Next();
                if (cursor.Token == JsonTokenType.EndObject)
                {
                    // The cursor is left on the closing brace, where the caller's next step
                    // expects it. Fields missing from the JSON are not reported; they keep the
                    // value the target was created with.
                    return target;
                }
                var index = Find(ref cursor.Reader, hint);
                if (index < 0)
                {
                    var name = cursor.Utf8Text("field name");
                    // The unknown name is pushed before failing so that the reported path ends in
                    // it, as in "$.Foo".
                    cursor.Path.Push(name);
                    throw cursor.Fail("'" + name + "' is not a field of " + _Record + ".");
                }
                // Pushed before the duplicate check, so that this error also points at the field
                // itself.
                cursor.Path.Push(_Texts[index]);
                if ((seen & (1UL << index)) != 0)
                {
                    throw cursor.Fail("Duplicate field '" + _Texts[index] + "'.");
                }
                seen |= 1UL << index;
                // May equal the number of fields after the last one; Find wraps it round.
                hint = index + 1;
                cursor.Next();
                // The field's delegate must consume its whole value and stop on its last token.
                // Stopping earlier or later would make the next round take the wrong token for a
                // field name.
                _Readers[index](ref cursor, target);
                // Reached only on success. A finally block here would strip the path before Read
                // could report it.
                cursor.Path.Pop();
            }
        }

        /// <summary>
        /// Returns the index of the field whose name the reader stands at, or -1 after trying each
        /// name once.
        /// </summary>
        private int Find(ref Utf8JsonReader reader, int hint)
        {
            // Documents list the fields in order, so the field after the last one usually matches first.
            for (var i = 0; i < _Names.Length; i++)
            {
                // Starts at the hint and wraps round: with 3 names and a hint of 2 the order is 2,
                // 0, 1.
                var index = (hint + i) % _Names.Length;
                // Compares the unescaped text, so a name written with JSON escapes matches too.
                if (reader.ValueTextEquals(_Names[index]))
                {
                    return index;
                }
            }
            return -1;
        }
    }

    /// <summary>The reader with the path of the value it stands at.</summary>
    internal ref struct Cursor(Utf8JsonReader reader, JsonPathTracker path, string source, ReadOnlySpan<byte> json)
    {
        /// <summary>
        /// A field and not a property, because advancing the reader must change it in place and
        /// Find takes it by reference; a property would hand out a copy.
        /// </summary>
        public Utf8JsonReader Reader = reader;

        public readonly JsonPathTracker Path = path;

        public readonly string Source = source;

        /// <summary>
        /// The same bytes the reader works on, kept so that Fail can count lines. TokenStartIndex
        /// is an offset into exactly this span.
        /// </summary>
        private readonly ReadOnlySpan<byte> _Json = json;

        public readonly JsonTokenType Token => Reader.TokenType;

        /// <summary>
        /// For places where the grammar demands another token, so the end of input is an error.
        /// Read checks for the regular end with the reader directly.
        /// </summary>
        public void Next()
        {
            if (!Reader.Read())
            {
                throw Fail("The document ends too early.");
            }
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so that callers write "throw" and the
        /// compiler knows the flow ends there. The path and line are taken at the moment of the
        /// call, so the segment at fault must have been pushed already.
        /// </summary>
        public readonly StoryFormatException Fail(string reason) =>
            new(Source, Path.ToString(), LineOf(_Json, Reader.TokenStartIndex), reason);

        /// <summary>
        /// Null reads as the empty string, so text fields read from JSON are never null. Numbers
        /// and booleans get no such leniency.
        /// </summary>
        public string Text()
        {
            if (Token == JsonTokenType.Null)
            {
                return "";
            }
            if (Token != JsonTokenType.String)
            {
                throw Fail("Expected a text (JSON string), found " + Describe(Token) + ".");
            }
            return Utf8Text("text");
        }

        /// <summary>The string at the cursor; bytes that are not UTF-8 are a format error, not a crash.</summary>
        public readonly string Utf8Text(string what)
        {
            // GetString raises the same exception type for a token that isn't text, so callers
            // must stand on a string or a field name; otherwise this message would be misleading.
            try
            {
                return Reader.GetString()!;
            }
            catch (InvalidOperationException)
            {
                throw Fail("The " + what + " cannot be read: it is not valid UTF-8.");
            }
        }

        public double Number()
        {
            // The token test has to come first, because TryGetDouble throws on other tokens
            // instead of returning false. The last test catches numbers too large for a double,
            // such as 1e999, which parse as infinity.
            if (Token != JsonTokenType.Number || !Reader.TryGetDouble(out var value) || !double.IsFinite(value))
            {
                throw Fail("Expected a number, found " + Describe(Token) + ".");
            }
            return value;
        }

        public int Int32()
        {
            // Enum fields are read through this method as well. Both 3000000000 and 1.5 are
            // numbers yet fail here, hence the separate wording for a number of the wrong kind.
            if (Token != JsonTokenType.Number || !Reader.TryGetInt32(out var value))
            {
                throw Fail("Expected a 32-bit integer, found " + (Token == JsonTokenType.Number ? "a number out of range or with a fraction" : Describe(Token)) + ".");
            }
            return value;
        }

        /// <summary>
        /// Strict: null, 0, 1 and the text "true" are refused.
        /// </summary>
        public bool Bool()
        {
            if (Token == JsonTokenType.True)
            {
                return true;
            }
            if (Token == JsonTokenType.False)
            {
                return false;
            }
            throw Fail("Expected true or false, found " + Describe(Token) + ".");
        }

        public string[] Texts()
        {
            if (Token == JsonTokenType.Null)
            {
                return [];
            }
            if (Token != JsonTokenType.StartArray)
            {
                throw Fail("Expected a list of texts, found " + Describe(Token) + ".");
            }
            // Rented only after the null and type checks, so that each rent on a successful path
            // is matched by the return at the closing bracket.
            var items = Path.RentScratch();
            while (true)
            {
                Next();
                if (Token == JsonTokenType.EndArray)
                {
                    return Path.ReturnScratch<string>(items);
                }
                // The count before adding is the index of the coming item, so an error in the
                // third text is reported at [2]. A null item becomes the empty string through
                // Text.
                Path.PushIndex(items.Count);
                items.Add(Text());
                Path.Pop();
            }
        }

        /// <summary>A list of records; a null list reads as empty, or as null when <paramref name="keepNull"/>.</summary>
        public T[] Records<T>(FieldTable<T> table, Func<T> create, bool keepNull = false)
            where T : class
        {
            if (Token == JsonTokenType.Null)
            {
                // The null-forgiving mark hides a real null from the compiler: with keepNull the
                // caller receives null despite the declared type. Only the stored table arrays ask
                // for this.
                return keepNull ? null! : [];
            }
            if (Token != JsonTokenType.StartArray)
            {
                throw Fail("Expected a list, found " + Describe(Token) + ".");
            }
            var items = Path.RentScratch();
            while (true)
            {
                Next();
                if (Token == JsonTokenType.EndArray)
                {
                    return Path.ReturnScratch<T>(items);
                }
                Path.PushIndex(items.Count);
                if (Token == JsonTokenType.Null)
                {
                    // Null is accepted for the list but not for an item in it. The index has been
                    // pushed, so the path shows which item it is.
                    throw Fail("expected an object, found null");
                }
                // Passing this cursor by reference lets the nested read move it; a copy would
                // leave it on the item's opening brace. Each item needs a new object from create,
                // since the table fills the one it is given.
                items.Add(table.ReadObject(ref this, create()));
                Path.Pop();
            }
        }
    }

    private static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.String => "a text",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.Null => "null",
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "a list",
        _ => token.ToString(),
    };

    /// <summary>The JSON path of the value being read, built into text only for an error.</summary>
    internal sealed class JsonPathTracker
    {
        /// <summary>
        /// A segment is either a field name with index -1 or a null name with a list index;
        /// ToString tells them apart by the name.
        /// </summary>
        private readonly List<(string? Name, int Index)> _Segments = [];
        /// <summary>
        /// One list per nesting level, kept for reuse so that reading many small lists doesn't
        /// allocate a growing list for each.
        /// </summary>
        private readonly List<List<object>> _Scratch = [];
        /// <summary>
        /// How many lists are rented now, which is also the position of the next one to hand out.
        /// </summary>
        private int _ScratchDepth;

        /// <summary>A cleared list for the items of one JSON list; lists nest, so there is one per level.</summary>
        public List<object> RentScratch()
        {
            if (_ScratchDepth == _Scratch.Count)
            {
                _Scratch.Add([]);
            }
            // While chapters use list 0 and their nodes list 1, a node's Links take list 2 and
            // return it, and its Actions then get list 2 again.
            var list = _Scratch[_ScratchDepth++];
            // Cleared on renting because returning leaves the old items in it.
            list.Clear();
            return list;
        }

        /// <summary>
        /// Copies the items into an array of exact length, which stays valid when the list is
        /// reused. Lists must come back in the reverse order of renting, as only the depth counter
        /// records which ones are taken.
        /// </summary>
        public T[] ReturnScratch<T>(List<object> list)
            where T : class
        {
            _ScratchDepth--;
            if (list.Count == 0)
            {
                return [];
            }
            var result = new T[list.Count];
            for (var i = 0; i < result.Length; i++)
            {
                // The cast holds because the caller filled the list with items of this same type.
                result[i] = (T)list[i];
            }
            return result;
        }

        public void Push(string? name) => _Segments.Add((name, -1));

        public void PushIndex(int index) => _Segments.Add((null, index));

        /// <summary>
        /// Must match one earlier Push or PushIndex. A missing Pop would add a stale segment to
        /// every later error path.
        /// </summary>
        public void Pop() => _Segments.RemoveAt(_Segments.Count - 1);

        /// <summary>
        /// Pushing "_Chapters", index 0 and "Id" gives "$._Chapters[0].Id".
        /// </summary>
        public override string ToString()
        {
            var text = new StringBuilder("$");
            foreach (var (name, index) in _Segments)
            {
                if (name is not null)
                {
                    text.Append('.').Append(name);
                }
                else
                {
                    text.Append('[').Append(index.ToString(CultureInfo.InvariantCulture)).Append(']');
                }
            }
            return text.ToString();
        }
    }

    /// <summary>
    /// The tables define the accepted format: a field that is not listed makes a document fail, so
    /// a new stored field needs an entry here. Delegates look up other tables only when they run,
    /// after all of these fields have been set, so the order of declaration doesn't matter.
    /// </summary>
    private static class Tables
    {
        /// <summary>
        /// Enums are stored as integers, and the cast keeps the number whether or not the enum has
        /// a member for it. The values for all three variable types are read whatever the type of
        /// the variable.
        /// </summary>
        public static readonly FieldTable<LinkCondition> Condition = new(
            "a link condition",
            ("Variable", (ref Cursor c, LinkCondition t) => t.Variable = c.Text()),
            ("BoolOperator", (ref Cursor c, LinkCondition t) => t.BoolOperator = (BoolOperatorType)c.Int32()),
            ("NumberOperator", (ref Cursor c, LinkCondition t) => t.NumberOperator = (NumberOperatorType)c.Int32()),
            ("StringOperator", (ref Cursor c, LinkCondition t) => t.StringOperator = (StringOperatorType)c.Int32()),
            ("BoolValue", (ref Cursor c, LinkCondition t) => t.BoolValue = c.Bool()),
            ("NumberValue", (ref Cursor c, LinkCondition t) => t.NumberValue = c.Number()),
            ("StringValue", (ref Cursor c, LinkCondition t) => t.StringValue = c.Text()),
            ("OtherVariable", (ref Cursor c, LinkCondition t) => t.OtherVariable = c.Text()),
            ("Guid", (ref Cursor c, LinkCondition t) => t.Guid = c.Text()));

        public static readonly FieldTable<NodeAction> Action = new(
            "a node action",
            ("Variable", (ref Cursor c, NodeAction t) => t.Variable = c.Text()),
            ("BoolAction", (ref Cursor c, NodeAction t) => t.BoolAction = (BoolActionType)c.Int32()),
            ("NumberAction", (ref Cursor c, NodeAction t) => t.NumberAction = (NumberActionType)c.Int32()),
            ("StringAction", (ref Cursor c, NodeAction t) => t.StringAction = (StringActionType)c.Int32()),
            ("BoolValue", (ref Cursor c, NodeAction t) => t.BoolValue = c.Bool()),
            ("NumberValue", (ref Cursor c, NodeAction t) => t.NumberValue = c.Number()),
            ("StringValue", (ref Cursor c, NodeAction t) => t.StringValue = c.Text()),
            ("OtherVariable", (ref Cursor c, NodeAction t) => t.OtherVariable = c.Text()),
            ("Guid", (ref Cursor c, NodeAction t) => t.Guid = c.Text()));

        public static readonly FieldTable<NodeEvent> Event = new(
            "a node event",
            ("Event", (ref Cursor c, NodeEvent t) => t.Event = c.Text()),
            ("Time", (ref Cursor c, NodeEvent t) => t.Time = c.Number()),
            ("Type", (ref Cursor c, NodeEvent t) => t.Type = (NodeEventType)c.Int32()),
            ("BoolValue", (ref Cursor c, NodeEvent t) => t.BoolValue = c.Bool()),
            ("NumberValue", (ref Cursor c, NodeEvent t) => t.NumberValue = c.Number()),
            ("StringValue", (ref Cursor c, NodeEvent t) => t.StringValue = c.Text()),
            ("Variable", (ref Cursor c, NodeEvent t) => t.Variable = c.Text()),
            ("Guid", (ref Cursor c, NodeEvent t) => t.Guid = c.Text()),
            ("Invoked", (ref Cursor c, NodeEvent t) => t.Invoked = c.Bool()));

        /// <summary>
        /// Type uses the same enum as the events, so a change to NodeEventType affects both kinds
        /// of record.
        /// </summary>
        public static readonly FieldTable<NodeParameter> Parameter = new(
            "a node parameter",
            ("Name", (ref Cursor c, NodeParameter t) => t.Name = c.Text()),
            ("Type", (ref Cursor c, NodeParameter t) => t.Type = (NodeEventType)c.Int32()),
            ("BoolValue", (ref Cursor c, NodeParameter t) => t.BoolValue = c.Bool()),
            ("NumberValue", (ref Cursor c, NodeParameter t) => t.NumberValue = c.Number()),
            ("StringValue", (ref Cursor c, NodeParameter t) => t.StringValue = c.Text()),
            ("Variable", (ref Cursor c, NodeParameter t) => t.Variable = c.Text()),
            ("Guid", (ref Cursor c, NodeParameter t) => t.Guid = c.Text()));

        /// <summary>
        /// Links is a plain list of texts, while Actions, Events and Parameters are lists of
        /// records read by their own tables. For all four, null gives an empty array.
        /// </summary>
        public static readonly FieldTable<NodeData> Node = new(
            "a node",
            ("Id", (ref Cursor c, NodeData t) => t.Id = c.Text()),
            ("Type", (ref Cursor c, NodeData t) => t.Type = (NodeType)c.Int32()),
            ("Title", (ref Cursor c, NodeData t) => t.Title = c.Text()),
            ("Description", (ref Cursor c, NodeData t) => t.Description = c.Text()),
            ("Body", (ref Cursor c, NodeData t) => t.Body = c.Text()),
            ("DefaultTarget", (ref Cursor c, NodeData t) => t.DefaultTarget = c.Text()),
            ("Links", (ref Cursor c, NodeData t) => t.Links = c.Texts()),
            ("Actions", (ref Cursor c, NodeData t) => t.Actions = c.Records(Action, () => new NodeAction())),
            ("Events", (ref Cursor c, NodeData t) => t.Events = c.Records(Event, () => new NodeEvent())),
            ("RandomizeChoices", (ref Cursor c, NodeData t) => t.RandomizeChoices = c.Bool()),
            ("VideoFile", (ref Cursor c, NodeData t) => t.VideoFile = c.Text()),
            ("VideoLoop", (ref Cursor c, NodeData t) => t.VideoLoop = c.Bool()),
            ("ChoiceStartTime", (ref Cursor c, NodeData t) => t.ChoiceStartTime = c.Number()),
            ("ChoiceDurationOverride", (ref Cursor c, NodeData t) => t.ChoiceDurationOverride = c.Bool()),
            ("ChoiceDuration", (ref Cursor c, NodeData t) => t.ChoiceDuration = c.Number()),
            ("Parameters", (ref Cursor c, NodeData t) => t.Parameters = c.Records(Parameter, () => new NodeParameter())),
            ("NextChapter", (ref Cursor c, NodeData t) => t.NextChapter = c.Text()),
            ("X", (ref Cursor c, NodeData t) => t.X = c.Number()),
            ("Y", (ref Cursor c, NodeData t) => t.Y = c.Number()),
            ("Color", (ref Cursor c, NodeData t) => t.Color = c.Text()));

        /// <summary>
        /// Weight and LocalizationId must be whole numbers: a weight of 2.5 is refused, not
        /// rounded.
        /// </summary>
        public static readonly FieldTable<LinkData> Link = new(
            "a link",
            ("Id", (ref Cursor c, LinkData t) => t.Id = c.Text()),
            ("Text", (ref Cursor c, LinkData t) => t.Text = c.Text()),
            ("Target", (ref Cursor c, LinkData t) => t.Target = c.Text()),
            ("Conditions", (ref Cursor c, LinkData t) => t.Conditions = c.Records(Condition, () => new LinkCondition())),
            ("ConditionMode", (ref Cursor c, LinkData t) => t.ConditionMode = (LinkConditionMode)c.Int32()),
            ("LocalizationId", (ref Cursor c, LinkData t) => t.LocalizationId = c.Int32()),
            ("Weight", (ref Cursor c, LinkData t) => t.Weight = c.Int32()));

        public static readonly FieldTable<ChapterInfo> Info = new(
            "a chapter's info",
            ("Title", (ref Cursor c, ChapterInfo t) => t.Title = c.Text()),
            ("Description", (ref Cursor c, ChapterInfo t) => t.Description = c.Text()));

        public static readonly FieldTable<Chapter> Chapter = new(
            "a chapter",
            ("Id", (ref Cursor c, Chapter t) => t.Id = c.Text()),
            ("Info", (ref Cursor c, Chapter t) =>
            {
                // ReadObject would refuse null too; testing here gives a message that says which
                // fields are expected.
                if (c.Token == JsonTokenType.Null)
                {
                    throw c.Fail("expected an object with Title and Description, found null");
                }
                t.Info = Info.ReadObject(ref c, new ChapterInfo());
            }),
            ("StartNode", (ref Cursor c, Chapter t) => t.StartNode = c.Text()),
            ("_Nodes", (ref Cursor c, Chapter t) => t._Nodes = c.Records(Node, () => new NodeData(), keepNull: true)),
            ("_Links", (ref Cursor c, Chapter t) => t._Links = c.Records(Link, () => new LinkData(), keepNull: true)));

        /// <summary>
        /// The initial number stays a double here. StoryVariable.FromDocument rounds it to an int
        /// later, so 3000000000 reads without error and raises an OverflowException only there.
        /// </summary>
        public static readonly FieldTable<Variable> Variable = new(
            "a variable",
            ("Id", (ref Cursor c, Variable t) => t.Id = c.Text()),
            ("Name", (ref Cursor c, Variable t) => t.Name = c.Text()),
            ("Type", (ref Cursor c, Variable t) => t.Type = (VariableType)c.Int32()),
            ("InitialValueBool", (ref Cursor c, Variable t) => t.InitialValueBool = c.Bool()),
            ("InitialValueNumber", (ref Cursor c, Variable t) => t.InitialValueNumber = c.Number()),
            ("InitialValueString", (ref Cursor c, Variable t) => t.InitialValueString = c.Text()),
            ("Persistent", (ref Cursor c, Variable t) => t.Persistent = c.Bool()));

        public static readonly FieldTable<VariableGroup> Group = new(
            "a variable group",
            ("Id", (ref Cursor c, VariableGroup t) => t.Id = c.Text()),
            ("Name", (ref Cursor c, VariableGroup t) => t.Name = c.Text()),
            ("VariableIds", (ref Cursor c, VariableGroup t) => t.VariableIds = c.Texts()));

        /// <summary>
        /// The root table, from which Read reaches the others. The order lists turn null into an
        /// empty array, whereas the three underscored arrays keep it.
        /// </summary>
        public static readonly FieldTable<Document> Document = new(
            "the document",
            ("StartChapter", (ref Cursor c, Document t) => t.StartChapter = c.Text()),
            ("ChapterDisplayOrder", (ref Cursor c, Document t) => t.ChapterDisplayOrder = c.Texts()),
            ("VariableGroupOrder", (ref Cursor c, Document t) => t.VariableGroupOrder = c.Texts()),
            ("AppVersion", (ref Cursor c, Document t) => t.AppVersion = c.Text()),
            ("SelectedChapter", (ref Cursor c, Document t) => t.SelectedChapter = c.Text()),
            ("NextLocalizationId", (ref Cursor c, Document t) => t.NextLocalizationId = c.Int32()),
            ("VariableDisplayOrder", (ref Cursor c, Document t) => t.VariableDisplayOrder = c.Texts()),
            ("_Chapters", (ref Cursor c, Document t) => t._Chapters = c.Records(Chapter, () => new Chapter(), keepNull: true)),
            ("_Variables", (ref Cursor c, Document t) => t._Variables = c.Records(Variable, () => new Variable(), keepNull: true)),
            ("_VariableGroups", (ref Cursor c, Document t) => t._VariableGroups = c.Records(Group, () => new VariableGroup(), keepNull: true)));
    }
}
