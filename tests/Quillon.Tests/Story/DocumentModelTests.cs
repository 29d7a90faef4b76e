/*
 * Tests the story document in memory: how its records are stored and rebuilt, walked and copied.
 * Nodes, links, chapters and variables are held both as arrays for storage and as tables keyed by
 * id. OnAfterDeserialize fills the tables from the arrays and OnBeforeSerialize writes the arrays
 * from the tables, so an edit to a table reaches the array only when the latter runs. WalkChapter
 * builds the small graph that the walk and copy tests share.
 */
using Quillon.Authoring.Content;
using Quillon.Framework;
using Quillon.Skein;
namespace Quillon.Tests.StoryEngine;

public class DocumentModelTests
{
    private static string StoredFolder => Path.Combine(AppContext.BaseDirectory, "fixtures", "story", "stored");

    /// <summary>
    /// The stored document is what saves, packs and built content rely on: its field names, the numbers
    /// its kinds are stored as and the ids derived from names. One of each, compiled from a source,
    /// must store as the checked-in golden document, and the golden must read back to itself.
    /// </summary>
    [Fact]
    public void Every_kind_of_value_is_stored_as_the_golden_document()
    {
        var source = StorySourceParser.ParseText("stored-form.story", File.ReadAllText(Path.Combine(StoredFolder, "stored-form.story")));
        // Line ends are brought to a bare line feed, so a checkout that changed them still matches
        // the stored form.
        var golden = File.ReadAllText(Path.Combine(StoredFolder, "stored-form.json")).Replace("\r\n", "\n", StringComparison.Ordinal);

        var stored = StoryDocumentJson.ToJson(StoryCompiler.Compile(source));
        var reread = StoryDocumentJson.ToJson(StoryDocumentJson.Parse(golden));

        // Describe gives null when the texts agree; otherwise its result becomes the failure
        // message.
        var diff = TranscriptDiff.Describe(golden, stored);
        Assert.True(diff is null, $"stored-form.json differs (- golden, + stored):\n{diff}");
        Assert.Equal(golden, reread);
    }

    private static Chapter WalkChapter()
    {
        // s -> (default d) then links to a, b; a -> b and back to s; d -> a; x is unreachable.
        var t = new TestStory();
        var chapter = t.Chapter("c1", "s");
        t.Node("c1", "s", defaultTarget: "d");
        t.Link("c1", "s", "l1", "a");
        t.Link("c1", "s", "l2", "b");
        t.Node("c1", "a");
        t.Link("c1", "a", "l3", "b");
        t.Link("c1", "a", "l4", "s");
        t.Node("c1", "b");
        t.Node("c1", "d", defaultTarget: "a");
        // x points into the graph but nothing points to x, so a walk from s must not reach it.
        t.Node("c1", "x", defaultTarget: "s");
        return chapter;
    }

    [Fact]
    public void The_node_walk_is_breadth_first_default_first_without_repeats()
    {
        var walk = new NodeIterator(WalkChapter());

        // From s the default d comes first, then the links to a and b; what d and a lead to has
        // been seen by then. The second pass shows that a walk leaves nothing behind in the
        // iterator.
        Assert.Equal(["s", "d", "a", "b"], walk.Select(n => n.Id));
        Assert.Equal(["s", "d", "a", "b"], walk.Select(n => n.Id));
    }

    [Fact]
    public void A_chapter_without_a_start_node_walks_nothing_and_a_missing_link_fails_when_reached()
    {
        var chapter = WalkChapter();
        chapter.StartNode = "";
        Assert.Empty(new NodeIterator(chapter));

        chapter.StartNode = "s";
        chapter.Nodes["a"].Links = ["ghost"];
        using var walk = new NodeIterator(chapter).GetEnumerator();
        Assert.True(walk.MoveNext());
        Assert.True(walk.MoveNext());
        // The first two moves gave s and d. Next comes a, whose link doesn't exist; the test
        // accepts the failure on the move to a or on the one after it.
        Assert.Throws<KeyNotFoundException>(() => walk.MoveNext() && walk.MoveNext());
    }

    [Fact]
    public void The_order_iterators_are_lazy_and_strict()
    {
        var t = new TestStory();
        t.Chapter("c1", "a");
        t.Chapter("c2", "b");
        var groupA = new VariableGroup { Id = "g1", Name = "One" };
        t.Document.VariableGroups.Add("g1", groupA);
        t.Document.VariableGroupOrder = ["g1", "missing"];
        var chapters = new ChapterIterator(t.Document);
        var groups = new VariableGroupIterator(t.Document);

        // The order is replaced after the iterators are made, so they have to read it when walked,
        // not when constructed.
        t.Document.ChapterDisplayOrder = ["c2", "c1"];
        Assert.Equal(["c2", "c1"], chapters.Select(c => c.Id));

        using var walk = groups.GetEnumerator();
        Assert.True(walk.MoveNext());
        Assert.Same(groupA, walk.Current);
        // An id in the order without a group behind it throws only when the walk gets there; g1 is
        // still given first.
        Assert.Throws<KeyNotFoundException>(() => walk.MoveNext());
    }

    [Fact]
    public void Stored_arrays_rebuild_the_tables_in_order_and_storing_writes_keys_back()
    {
        var chapter = new Chapter
        {
            _Nodes = [new NodeData { Id = "z" }, new NodeData { Id = "a" }, new NodeData { Id = "m" }],
            _Links = [],
        };

        chapter.OnAfterDeserialize();
        Assert.Equal(["z", "a", "m"], chapter.Nodes.Keys);
        Assert.Empty(chapter.Links);

        // The record now sits under another key while its Id still says a. Storing takes the key
        // as the truth and writes it into Id.
        var moved = chapter.Nodes["a"];
        chapter.Nodes.Remove("a");
        chapter.Nodes.Add("renamed", moved);
        chapter.OnBeforeSerialize();
        // The table has to keep the order of insertion. A plain Dictionary may put a new entry in
        // the slot of a removed one, which would give z, renamed, m.
        Assert.Equal(["z", "m", "renamed"], chapter._Nodes.Select(n => n.Id));
    }

    [Fact]
    public void Missing_arrays_or_tables_are_logged_and_left_empty()
    {
        // The null! only silences the compiler; the value really is null, as it would be after
        // reading a null array.
        var chapter = new Chapter { _Nodes = null!, _Links = [] };
        var document = new Document { Chapters = null! };
        using var log = Log.Capture();

        chapter.OnAfterDeserialize();
        document.OnBeforeSerialize();

        Assert.Empty(chapter.Nodes);
        Assert.Empty(document._Chapters);
        // The whole list is compared, so the empty _Links and the document's other tables must not
        // be logged: empty is fine, null is not.
        Assert.Equal(["Array was null when deserializing (NodeData)", "Dictionary was null when serializing (Chapter)"], log.Errors);
    }

    [Fact]
    public void Two_entries_with_one_id_make_the_rebuild_fail()
    {
        var document = new Document { _Variables = [new Variable { Id = "v" }, new Variable { Id = "v" }] };

        // Ids are the keys of the table, so the second v can't be added and the rebuild throws.
        Assert.Throws<ArgumentException>(document.OnAfterDeserialize);
    }

    [Fact]
    public void A_new_document_and_chapter_have_empty_tables()
    {
        var document = new Document();
        var chapter = new Chapter();

        Assert.Empty(document.Chapters);
        Assert.Empty(document.Variables);
        Assert.Empty(document.VariableGroups);
        Assert.Empty(chapter.Nodes);
        Assert.Empty(chapter.Links);
        Assert.Empty(chapter.Comments);
    }

    [Fact]
    public void A_deep_copy_shares_no_record_with_the_original()
    {
        var t = new TestStory();
        var variable = t.Variable("V", VariableType.Number);
        var chapter = WalkChapter();
        t.Document.Chapters.Add("walk", chapter);
        chapter.Nodes["s"].Events = [TestStory.Event("e", 0)];
        chapter.Links["l1"].Conditions = [TestStory.NumberIs(variable, NumberOperatorType.Equal, 1)];

        var copy = t.Document.DeepCopy();
        // The changes reach different depths of the copy: an event, a condition, a variable and an
        // element of a string array. A copy that shared even the array would fail the checks on
        // the first document.
        copy.Chapters["walk"].Nodes["s"].Events[0].Invoked = true;
        copy.Chapters["walk"].Links["l1"].Conditions[0].NumberValue = 7;
        copy.Variables[variable.Id].Name = "Other";
        copy.Chapters["walk"].Nodes["s"].Links[0] = "changed";

        Assert.False(chapter.Nodes["s"].Events[0].Invoked);
        Assert.Equal(1, chapter.Links["l1"].Conditions[0].NumberValue);
        Assert.Equal("V", variable.Name);
        Assert.Equal("l1", chapter.Nodes["s"].Links[0]);
        Assert.Equal(t.Document.Chapters.Keys, copy.Chapters.Keys);
        // The copy's storage array is filled as well, in the order in which WalkChapter added the
        // nodes.
        Assert.Equal(["s", "a", "b", "d", "x"], copy.Chapters["walk"]._Nodes.Select(n => n.Id));
    }
}
