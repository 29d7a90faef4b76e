/*
 * Pins how parsed story text becomes the Document that the game format stores: operators, actions,
 * typed values, times, localisation numbers and variable ids. Most tests put a line or two into a
 * small fixed story through Compile and look at the node or link that results; tests that need
 * other nodes write out a whole story. The last test sends a document through JSON and the checker
 * to show that the pieces also work together.
 */
using Quillon.Authoring.Content;
using Quillon.Authoring.Story;
using Quillon.Skein;
namespace Quillon.Tests.Content;

public class StoryCompilerTests
{
    /// <summary>
    /// Places the given lines inside video node v, after its window and before its default link.
    /// Variables come in pairs of one type, such as N and M, so that a variable can be compared
    /// with or set from another. Callers supply their own two-space indent, since only the
    /// template's own margin is stripped. Text that fails the source checks throws here, before the
    /// compiler runs.
    /// </summary>
    private static Document Compile(string nodeLines, string extraVars = "")
    {
        var text = $"""
            start c
            var N number 0
            var M number 1
            var B bool false
            var C bool true
            var S string "a"
            var T string "b"
            {extraVars}
            chapter c "C"
            video v "V"
              file Clip
              window 3
            {nodeLines}
              default -> e
            end e "E" -> frontend
            """;
        return StoryCompiler.Compile(StorySourceParser.ParseText("t.story", text));
    }

    /// <summary>
    /// Puts the condition on the first choice of v. Link ids are the node id, two underscores and
    /// the position, hence "v__0". Single also makes sure that one comparison yields exactly one
    /// condition.
    /// </summary>
    private static LinkCondition Condition(string condition)
    {
        var doc = Compile($"  > \"x\" -> e if {condition}");
        return Assert.Single(doc.Chapters["c"].Links["v__0"].Conditions);
    }

    /// <summary>
    /// A "$" on the right side selects the _Var form of the operator, so each comparison has two
    /// enum values.
    /// </summary>
    [Theory]
    [InlineData("N == 1", NumberOperatorType.Equal)]
    [InlineData("N != 1", NumberOperatorType.NotEqual)]
    [InlineData("N > 1", NumberOperatorType.Greater)]
    [InlineData("N < 1", NumberOperatorType.Less)]
    [InlineData("N == $M", NumberOperatorType.Equal_Var)]
    [InlineData("N != $M", NumberOperatorType.NotEqual_Var)]
    [InlineData("N > $M", NumberOperatorType.Greater_Var)]
    [InlineData("N < $M", NumberOperatorType.Less_Var)]
    public void Number_comparisons_become_their_operators(string condition, NumberOperatorType expected)
    {
        var c = Condition(condition);
        Assert.Equal(expected, c.NumberOperator);
        Assert.Equal(StableIds.VariableId("N"), c.Variable);
        // A condition holds either a literal or another variable, and the unused half stays at its
        // empty default. For "N > 1" that is NumberValue 1 and an empty OtherVariable; for "N >
        // $M" it is 0 and the id of M.
        Assert.Equal(condition.Contains('$') ? StableIds.VariableId("M") : "", c.OtherVariable);
        Assert.Equal(condition.Contains('$') ? 0 : 1, c.NumberValue);
    }

    /// <summary>
    /// Each case states both operators, because the one that does not match the variable's type
    /// must stay at Equal. This is why code that reads conditions has to look at the variable's
    /// type first.
    /// </summary>
    [Theory]
    [InlineData("B == true", BoolOperatorType.Equal, StringOperatorType.Equal)]
    [InlineData("B != true", BoolOperatorType.NotEqual, StringOperatorType.Equal)]
    [InlineData("B == $C", BoolOperatorType.Equal_Var, StringOperatorType.Equal)]
    [InlineData("B != $C", BoolOperatorType.NotEqual_Var, StringOperatorType.Equal)]
    [InlineData("S == \"a\"", BoolOperatorType.Equal, StringOperatorType.Equal)]
    [InlineData("S != \"a\"", BoolOperatorType.Equal, StringOperatorType.NotEqual)]
    [InlineData("S == $T", BoolOperatorType.Equal, StringOperatorType.Equal_Var)]
    [InlineData("S != $T", BoolOperatorType.Equal, StringOperatorType.NotEqual_Var)]
    public void Bool_and_string_comparisons_become_their_operators(string condition, BoolOperatorType boolOp, StringOperatorType stringOp)
    {
        var c = Condition(condition);
        Assert.Equal((boolOp, stringOp), (c.BoolOperator, c.StringOperator));
    }

    [Theory]
    [InlineData("N = 4", NumberActionType.Set)]
    [InlineData("N += 4", NumberActionType.Add)]
    [InlineData("N -= 4", NumberActionType.Subtract)]
    [InlineData("N = $M", NumberActionType.Set_Var)]
    [InlineData("N += $M", NumberActionType.Add_Var)]
    [InlineData("N -= $M", NumberActionType.Subtract_Var)]
    public void Number_actions_become_their_action_types(string action, NumberActionType expected)
    {
        // The "do" line follows a choice here, yet the action lands on the node, not on the link.
        var a = Assert.Single(Compile($"  > \"x\" -> e\n  do {action}").Chapters["c"].Nodes["v"].Actions);
        Assert.Equal(expected, a.NumberAction);
        Assert.Equal(action.Contains('$') ? StableIds.VariableId("M") : "", a.OtherVariable);
    }

    [Fact]
    public void Bool_and_string_actions_set_a_value_or_copy_a_variable()
    {
        // Actions keep the order in which they are written: the first two change the bool B and
        // the last two the string S. The slices and indexes below rely on that order.
        var actions = Compile("  > \"x\" -> e\n  do B = true\n  do B = $C\n  do S = \"z\"\n  do S = $T").Chapters["c"].Nodes["v"].Actions;
        Assert.Equal([BoolActionType.Set, BoolActionType.Set_Var], actions.Take(2).Select(a => a.BoolAction));
        Assert.True(actions[0].BoolValue);
        Assert.Equal([StringActionType.Set, StringActionType.Set_Var], actions.Skip(2).Select(a => a.StringAction));
        Assert.Equal("z", actions[2].StringValue);
    }

    [Fact]
    public void Events_and_parameters_carry_their_typed_value_and_times_in_milliseconds()
    {
        // Covers one event of each value type. Hide is written without a value and is stored as a
        // Bool event. A "$" value is stored as a variable id, with the type Variable.
        var node = Compile("  > \"x\" -> e\n  at 1.25 Achievement 7\n  at 2 analytics \"A\"\n  at 3 UpdateHarlan $N\n  at 4 Hide\n  param HeadingText \"Head\"\n  param SetupProgress 2\n")
            .Chapters["c"].Nodes["v"];
        // Source times are in seconds and stored times in milliseconds, so 1.25 becomes 1250.
        Assert.Equal([1250.0, 2000, 3000, 4000], node.Events.Select(e => e.Time));
        Assert.Equal([NodeEventType.Number, NodeEventType.String, NodeEventType.Variable, NodeEventType.Bool], node.Events.Select(e => e.Type));
        Assert.Equal(7, node.Events[0].NumberValue);
        Assert.Equal(StableIds.VariableId("N"), node.Events[2].Variable);
        Assert.Equal(("HeadingText", NodeEventType.String, "Head"), (node.Parameters[0].Name, node.Parameters[0].Type, node.Parameters[0].StringValue));
        Assert.Equal(2, node.Parameters[1].NumberValue);
    }

    [Fact]
    public void Windows_become_start_and_duration_in_milliseconds()
    {
        var doc = StoryCompiler.Compile(StorySourceParser.ParseText("t.story", """
            start c
            chapter c "C"
            video a "A"
              file Clip
              window 12.5
              > "x" -> b
              default -> b
            video b "B"
              file Clip
              window end for 8
              > "x" -> e
              default -> e
            end e "E" -> frontend
            """));
        var a = doc.Chapters["c"].Nodes["a"];
        var b = doc.Chapters["c"].Nodes["b"];
        // A window without "for" leaves the override flag off, so the stored duration is not
        // marked as set by the story.
        Assert.Equal((12500.0, false), (a.ChoiceStartTime, a.ChoiceDurationOverride));
        // "window end" is stored as start time 0, not as the length of the video. Zero is
        // therefore a marker, and the source parser refuses "window 0" to keep the two apart.
        Assert.Equal((0.0, true, 8000.0), (b.ChoiceStartTime, b.ChoiceDurationOverride, b.ChoiceDuration));
    }

    /// <summary>
    /// Numbers are given by text in order of first use, so a repeated choice needs only one
    /// translation.
    /// </summary>
    [Fact]
    public void The_same_choice_text_shares_one_localisation_number_and_branch_links_have_none()
    {
        var doc = StoryCompiler.Compile(StorySourceParser.ParseText("t.story", """
            start c
            var N number 0
            chapter c "C"
            video a "A"
              file Clip
              window 2
              > "Yes" -> b
              > "No " -> b
              default -> b
            branch b "B"
              if N > 0 -> d
              else -> d
            video d "D"
              file Clip
              window 2
              > "No" -> e
              default -> e
            end e "E" -> frontend
            """));
        var links = doc.Chapters["c"].Links;
        // "Yes" gets 1 and "No " gets 2. The later "No" gets 2 again, so the trailing space is
        // ignored in the comparison. The branch link has no text to show and gets -1.
        Assert.Equal([1, 2, -1, 2], new[] { "a__0", "a__1", "b__0", "d__0" }.Select(id => links[id].LocalizationId));
        // Only two numbers were given out, so the next free one is 3; the default links took none.
        Assert.Equal(3, doc.NextLocalizationId);
    }

    [Fact]
    public void Variable_ids_are_stable_lower_case_guids()
    {
        var id = StableIds.VariableId("Chemistry");
        // The fixed 5 and the [89ab] class are the version and variant digits of a name-based
        // GUID, which is computed from the name and not drawn at random. That keeps ids equal from
        // one build to the next.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-5[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", id);
        Assert.Equal(id, StableIds.VariableId("Chemistry"));
        // Case counts, so changing the case of a variable's name gives it a new id, and whatever
        // refers to the old id no longer matches.
        Assert.NotEqual(id, StableIds.VariableId("chemistry"));
    }

    [Fact]
    public void A_compiled_document_survives_the_story_format_and_checks_clean()
    {
        var doc = Compile("  > \"x\" -> e if N > $M\n  do N += 1\n  at 1 analytics $S", "var P number 3 persistent group G");
        var json = StoryDocumentJson.ToJson(doc);
        var loaded = StoryDocumentJson.Parse(json);
        // Comparing the JSON before and after loading covers the whole written document at once: a
        // value that Parse dropped or changed would appear as a difference in the second text.
        Assert.Equal(json, StoryDocumentJson.ToJson(loaded));
        Assert.DoesNotContain(StoryChecker.Check(loaded), f => f.Severity == CheckSeverity.Error);
        // The checks below read from the loaded copy, so they also show that the persistent flag,
        // the start value and the group get through the format.
        var p = loaded.Variables[StableIds.VariableId("P")];
        Assert.Equal(("P", VariableType.Number, 3.0, true), (p.Name, p.Type, p.InitialValueNumber, p.Persistent));
        Assert.Equal("G", Assert.Single(loaded.VariableGroups.Values).Name);
    }
}
