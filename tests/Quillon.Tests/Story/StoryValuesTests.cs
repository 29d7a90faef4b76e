/*
 * Checks how a running story handles its values: rounding numbers to int, applying node actions,
 * testing link conditions, announcing changed variables, and firing timed events with their
 * payloads. The story tests build a small document through TestStory, mostly a chapter c1 that
 * opens on node v, then obtain a Story from Start or Begin. Begin also hands back a Recorder of
 * what the story announced, and Log.Capture collects the errors logged while it is open. Tests
 * then drive the story with MakeChoice, DebugJumpToNode or UpdateEventTimer and compare recorded
 * lines, logged errors or variable values, so the order of capture, Begin and Clear matters.
 */
using Quillon.Framework;
using Quillon.Skein;
namespace Quillon.Tests.StoryEngine;

/// <summary>
/// Begin leaves the story standing on its opening node, with that node already recorded. Start
/// stops before any node is current, and SetState(null) then makes the arrival. Tests that look at
/// one move therefore call recorder.Clear() after Begin, or the opening node's lines would mix with
/// those of the move.
/// </summary>
public class StoryValuesTests
{
    /// <summary>
    /// The ties show the rule: 2.5 goes down to 2 and 3.5 up to 4, each to its even neighbour. The
    /// last two rows show that the range applies to the rounded result: 2147483647.4 and
    /// -2147483648.5 both lie outside int as doubles, yet round to int.MaxValue and int.MinValue
    /// and are accepted.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(-2.5, -2)]
    [InlineData(0.5, 0)]
    [InlineData(-1.5, -2)]
    [InlineData(2.4999, 2)]
    [InlineData(2147483647.4, int.MaxValue)]
    [InlineData(-2147483648.5, int.MinValue)]
    public void Numbers_round_to_the_nearest_integer_halves_to_even(double value, int expected)
    {
        Assert.Equal(expected, StoryNumber.ToInt32(value));
    }

    /// <summary>
    /// 2147483647.5 is the smallest tie that fails, because its even neighbour is 2147483648, one
    /// above int.MaxValue. NaN and infinity must raise the same exception instead of turning into
    /// some arbitrary int.
    /// </summary>
    [Theory]
    [InlineData(2147483647.5)]
    [InlineData(-2147483649.0)]
    [InlineData(1e300)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void Numbers_outside_int32_overflow(double value)
    {
        Assert.Throws<OverflowException>(() => StoryNumber.ToInt32(value));
    }

    /// <summary>
    /// The operand 1e10 fits a double but not an int, so the conversion throws while the actions of
    /// w run. The exception passes out through MakeChoice, and the empty recorder shows that
    /// neither a variable change nor the arrival at w was announced first.
    /// </summary>
    [Fact]
    public void An_action_number_that_overflows_stops_the_move_with_the_error()
    {
        var t = new TestStory();
        var a = t.Variable("A", VariableType.Number);
        t.Chapter("c1", "v");
        t.Node("c1", "v");
        t.Link("c1", "v", "l", "w");
        t.Node("c1", "w").Actions = [TestStory.Add(a, 1e10)];
        var (story, recorder) = t.Begin();
        recorder.Clear();

        Assert.Throws<OverflowException>(() => story.MakeChoice(story.CurrentChoices[0]));
        Assert.Empty(recorder.Lines);
    }

    /// <summary>
    /// Two ties are needed to tell the rule apart: 3.5 rises to 4 while 4.5 falls to 4. Rounding
    /// halves away from zero would give 5 for the second, and truncation would give 3 for the
    /// first.
    /// </summary>
    [Fact]
    public void An_initial_number_is_rounded_half_to_even()
    {
        var t = new TestStory();
        var a = t.Variable("A", VariableType.Number, 3.5);
        var b = t.Variable("B", VariableType.Number, 4.5);

        var story = t.Start();

        Assert.Equal((4, 4), (story.GetIntVariable(a.Id), story.GetIntVariable(b.Id)));
    }

    /// <summary>
    /// Each row holds the variable type, the actions to run on V, and the value V should then have,
    /// written as text. A _Var action with no OtherVariable leaves V as it was, and so does an
    /// undefined action number such as 9. Adding int.MaxValue to 10 wraps round: 2147483657 -
    /// 4294967296 = -2147483639. So a sum may wrap silently, while an operand that does not fit an
    /// int throws.
    /// </summary>
    public static TheoryData<VariableType, NodeAction[], string> Actions()
    {
        // The rows are built before any story exists, so they cannot read variable.Id. These
        // literals must equal the ids TestStory gives to V and O in the test that uses the rows;
        // otherwise the actions would point at unknown variables.
        const string V = "00000000-0000-4000-8000-000000000001";
        const string O = "00000000-0000-4000-8000-000000000002";
        return new TheoryData<VariableType, NodeAction[], string>
        {
            // Number (start 10, other 3)
            { VariableType.Number, [new() { Variable = V, NumberAction = NumberActionType.Add, NumberValue = 2.5 }], "12" },
            { VariableType.Number, [new() { Variable = V, NumberAction = NumberActionType.Add, NumberValue = 3.5 }], "14" },
            { VariableType.Number, [new() { Variable = V, NumberAction = NumberActionType.Subtract, NumberValue = 4 }], "6" },
            { VariableType.Number, [new() { Variable = V, NumberAction = NumberActionType.Set, NumberValue = -7 }], "-7" },
            { VariableType.Number, [new() { Variable = V, NumberAction = NumberActionType.Set_Var, OtherVariable = O }], "3" },
            { VariableType.Number, [new() { Variable = V, NumberAction = NumberActionType.Add_Var, OtherVariable = O }], "13" },
            { VariableType.Number, [new() { Variable = V, NumberAction = NumberActionType.Subtract_Var, OtherVariable = O }], "7" },
            { VariableType.Number, [new() { Variable = V, NumberAction = NumberActionType.Set_Var }], "10" },
            { VariableType.Number, [new() { Variable = V, NumberAction = NumberActionType.Add, NumberValue = int.MaxValue }], "-2147483639" },
            { VariableType.Number, [new() { Variable = V, NumberAction = (NumberActionType)9, NumberValue = 1 }], "10" },
            // Bool (start false, other true)
            { VariableType.Bool, [new() { Variable = V, BoolAction = BoolActionType.Set, BoolValue = true }], "true" },
            { VariableType.Bool, [new() { Variable = V, BoolAction = BoolActionType.Set_Var, OtherVariable = O }], "true" },
            { VariableType.Bool, [new() { Variable = V, BoolAction = BoolActionType.Set_Var }], "false" },
            // String (start "start", other "other")
            { VariableType.String, [new() { Variable = V, StringAction = StringActionType.Set, StringValue = "set" }], "set" },
            { VariableType.String, [new() { Variable = V, StringAction = StringActionType.Set_Var, OtherVariable = O }], "other" },
            { VariableType.String, [new() { Variable = V, StringAction = StringActionType.Set_Var }], "start" },
        };
    }

    /// <summary>
    /// The actions sit on the opening node, so Begin alone runs them. Both variables receive a
    /// number, a bool and a text whatever their type, which lets one set-up serve the rows of all
    /// three types.
    /// </summary>
    [Theory]
    [MemberData(nameof(Actions))]
    public void Actions_change_the_variable_by_its_type(VariableType type, NodeAction[] actions, string expected)
    {
        var t = new TestStory();
        var variable = t.Variable("V", type, 10, false, "start");
        t.Variable("O", type, 3, true, "other");
        t.Chapter("c1", "v");
        t.Node("c1", "v").Actions = actions;

        var (story, _) = t.Begin();

        // The value is turned into text so that a single expected column fits all types. The
        // invariant culture keeps the minus sign of results such as -7 independent of the
        // machine's settings.
        var actual = type switch
        {
            VariableType.Number => story.GetIntVariable(variable.Id).ToString(System.Globalization.CultureInfo.InvariantCulture),
            VariableType.Bool => story.GetBoolVariable(variable.Id) ? "true" : "false",
            _ => story.GetStringVariable(variable.Id),
        };
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Changes are judged over the whole move, not action by action. The branch br is passed
    /// through on the way to w, so the actions of both nodes belong to the same choice.
    /// </summary>
    [Fact]
    public void A_change_undone_within_one_move_is_not_announced()
    {
        var t = new TestStory();
        var a = t.Variable("A", VariableType.Number);
        var b = t.Variable("B", VariableType.Number);
        t.Chapter("c1", "v");
        t.Node("c1", "v");
        t.Link("c1", "v", "l", "br");
        t.Node("c1", "br", NodeType.Branch, defaultTarget: "w").Actions = [TestStory.Add(a, 1), TestStory.Add(b, 1)];
        t.Node("c1", "w").Actions = [new NodeAction { Variable = a.Id, NumberAction = NumberActionType.Subtract, NumberValue = 1 }, TestStory.Add(b, 1)];
        var (story, recorder) = t.Begin();
        recorder.Clear();

        // A goes 0, 1 at br, then back to 0 at w, so it ends where it began and gets no line. B
        // goes 0, 1, 2 and gets one line with its final value. The variable line comes before the
        // node line, and br itself prints nothing.
        story.MakeChoice(story.CurrentChoices[0]);

        Assert.Equal(["var B=2", "node w"], recorder.Lines);
    }

    /// <summary>
    /// A goes from 0 to 42 and S from empty to null between moves, yet the next move prints only
    /// its node. The comparison must therefore start from the values as the game left them, not
    /// from those at the end of the previous move. The last two checks show that the values were
    /// really stored, with null kept as null and not turned into an empty text.
    /// </summary>
    [Fact]
    public void Values_set_by_the_game_are_never_announced()
    {
        var t = new TestStory();
        var a = t.Variable("A", VariableType.Number);
        var s = t.Variable("S", VariableType.String, text: "");
        t.Chapter("c1", "v");
        t.Node("c1", "v");
        t.Link("c1", "v", "l", "w");
        t.Node("c1", "w");
        var (story, recorder) = t.Begin();
        recorder.Clear();

        story.SetIntVariable(a.Id, 42);
        story.SetStringVariable(s.Id, null);
        story.MakeChoice(story.CurrentChoices[0]);

        Assert.Equal(["node w"], recorder.Lines);
        Assert.Equal(42, story.GetIntVariable(a.Id));
        Assert.Null(story.GetStringVariable(s.Id));
    }

    /// <summary>
    /// Empty and missing are different values: S starts as "" and receives null from O, which the
    /// recorder prints as none. Treating the two as equal would lose the announcement. O also
    /// became null, but through the setter, so it has no line.
    /// </summary>
    [Fact]
    public void A_text_that_goes_missing_counts_as_a_change()
    {
        var t = new TestStory();
        var s = t.Variable("S", VariableType.String, text: "");
        var o = t.Variable("O", VariableType.String, text: "");
        t.Chapter("c1", "v");
        t.Node("c1", "v");
        t.Link("c1", "v", "l", "w");
        t.Node("c1", "w").Actions = [new NodeAction { Variable = s.Id, StringAction = StringActionType.Set_Var, OtherVariable = o.Id }];
        var (story, recorder) = t.Begin();
        story.SetStringVariable(o.Id, null);
        recorder.Clear();

        story.MakeChoice(story.CurrentChoices[0]);

        Assert.Equal(["var S=none", "node w"], recorder.Lines);
    }

    /// <summary>
    /// An empty or unknown target id costs only that action: the loop goes on and the third action
    /// still brings A to 1. An unknown OtherVariable is stricter and throws out of MakeChoice. It
    /// also differs from an OtherVariable left unset, which changes nothing and raises no error.
    /// </summary>
    [Fact]
    public void Faulty_actions_are_logged_and_skipped_but_an_unknown_other_variable_stops_the_move()
    {
        var t = new TestStory();
        var a = t.Variable("A", VariableType.Number);
        t.Chapter("c1", "v");
        t.Node("c1", "v").Actions =
        [
            new NodeAction { Variable = "" },
            new NodeAction { Variable = "ghost" },
            TestStory.Add(a, 1),
        ];
        t.Link("c1", "v", "l", "w");
        t.Node("c1", "w").Actions = [new NodeAction { Variable = a.Id, NumberAction = NumberActionType.Set_Var, OtherVariable = "ghost" }];
        // The capture has to open before Begin, because the faulty actions are on the opening node
        // and are logged during that call.
        using var log = Log.Capture();

        var (story, _) = t.Begin();

        Assert.Equal(["No variable specified for action", "Unknown variable id ghost"], log.Errors);
        Assert.Equal(1, story.GetIntVariable(a.Id));
        Assert.Throws<KeyNotFoundException>(() => story.MakeChoice(story.CurrentChoices[0]));
    }

    /// <summary>
    /// The getters return false, 0 and null, and the setter drops its value without throwing. Three
    /// reads and one write, each logging once, make the four identical errors. This leniency
    /// belongs to the game's accessors; an unknown id inside a condition throws.
    /// </summary>
    [Fact]
    public void Unknown_variables_read_as_defaults_after_an_error()
    {
        var story = new TestStory().Start();
        using var log = Log.Capture();

        Assert.False(story.GetBoolVariable("nope"));
        Assert.Equal(0, story.GetIntVariable("nope"));
        Assert.Null(story.GetStringVariable("nope"));
        story.SetIntVariable("nope", 3);

        Assert.Equal(Enumerable.Repeat("Variable not found: nope", 4), log.Errors);
    }

    /// <summary>
    /// Each row holds the type, the number and text given to O, the condition on V, and whether it
    /// should hold. With no OtherVariable, Equal_Var is false and NotEqual_Var true for the values
    /// used here, and the ordering operators are false. Number literals are compared without
    /// rounding, so 5 does not equal 5.0000001 and is greater than 4.5. Text is compared by case,
    /// while an undefined operator or an empty variable id gives false.
    /// </summary>
    public static TheoryData<VariableType, int, string, LinkCondition, bool> Conditions()
    {
        const string V = "00000000-0000-4000-8000-000000000001";
        const string O = "00000000-0000-4000-8000-000000000002";
        // The tested variable holds true / 5 / "x"; the other variable holds false / 7 / "y" (or as given).
        return new TheoryData<VariableType, int, string, LinkCondition, bool>
        {
            { VariableType.Bool, 0, "", new() { Variable = V, BoolOperator = BoolOperatorType.Equal, BoolValue = true }, true },
            { VariableType.Bool, 0, "", new() { Variable = V, BoolOperator = BoolOperatorType.NotEqual, BoolValue = true }, false },
            { VariableType.Bool, 0, "", new() { Variable = V, BoolOperator = BoolOperatorType.Equal_Var, OtherVariable = O }, false },
            { VariableType.Bool, 0, "", new() { Variable = V, BoolOperator = BoolOperatorType.Equal_Var }, false },
            { VariableType.Bool, 0, "", new() { Variable = V, BoolOperator = BoolOperatorType.NotEqual_Var, OtherVariable = O }, true },
            { VariableType.Bool, 0, "", new() { Variable = V, BoolOperator = BoolOperatorType.NotEqual_Var }, true },
            { VariableType.Number, 7, "", new() { Variable = V, NumberOperator = NumberOperatorType.Equal, NumberValue = 5 }, true },
            { VariableType.Number, 7, "", new() { Variable = V, NumberOperator = NumberOperatorType.Equal, NumberValue = 5.0000001 }, false },
            { VariableType.Number, 7, "", new() { Variable = V, NumberOperator = NumberOperatorType.NotEqual, NumberValue = 5 }, false },
            { VariableType.Number, 7, "", new() { Variable = V, NumberOperator = NumberOperatorType.Greater, NumberValue = 4.5 }, true },
            { VariableType.Number, 7, "", new() { Variable = V, NumberOperator = NumberOperatorType.Greater, NumberValue = 5 }, false },
            { VariableType.Number, 7, "", new() { Variable = V, NumberOperator = NumberOperatorType.Less, NumberValue = 5.5 }, true },
            { VariableType.Number, 5, "", new() { Variable = V, NumberOperator = NumberOperatorType.Equal_Var, OtherVariable = O }, true },
            { VariableType.Number, 7, "", new() { Variable = V, NumberOperator = NumberOperatorType.Equal_Var }, false },
            { VariableType.Number, 7, "", new() { Variable = V, NumberOperator = NumberOperatorType.NotEqual_Var }, true },
            { VariableType.Number, 5, "", new() { Variable = V, NumberOperator = NumberOperatorType.NotEqual_Var, OtherVariable = O }, false },
            { VariableType.Number, 4, "", new() { Variable = V, NumberOperator = NumberOperatorType.Greater_Var, OtherVariable = O }, true },
            { VariableType.Number, 7, "", new() { Variable = V, NumberOperator = NumberOperatorType.Less_Var, OtherVariable = O }, true },
            { VariableType.Number, 7, "", new() { Variable = V, NumberOperator = NumberOperatorType.Greater_Var }, false },
            { VariableType.Number, 7, "", new() { Variable = V, NumberOperator = (NumberOperatorType)12 }, false },
            { VariableType.String, 0, "y", new() { Variable = V, StringOperator = StringOperatorType.Equal, StringValue = "x" }, true },
            { VariableType.String, 0, "y", new() { Variable = V, StringOperator = StringOperatorType.Equal, StringValue = "X" }, false },
            { VariableType.String, 0, "y", new() { Variable = V, StringOperator = StringOperatorType.NotEqual, StringValue = "X" }, true },
            { VariableType.String, 0, "x", new() { Variable = V, StringOperator = StringOperatorType.Equal_Var, OtherVariable = O }, true },
            { VariableType.String, 0, "y", new() { Variable = V, StringOperator = StringOperatorType.NotEqual_Var, OtherVariable = O }, true },
            { VariableType.String, 0, "y", new() { Variable = V, StringOperator = StringOperatorType.Equal_Var }, false },
            { VariableType.Number, 7, "", new() { Variable = "" }, false },
        };
    }

    /// <summary>
    /// The link leads from v back to v, since only its state on arrival matters. A link whose
    /// condition fails stays in CurrentChoices with Enabled false, which is why index 0 can be read
    /// for both outcomes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Conditions))]
    public void Conditions_compare_by_the_tested_variables_type(VariableType type, int otherNumber, string otherText, LinkCondition condition, bool expected)
    {
        var t = new TestStory();
        t.Variable("V", type, 5, true, "x");
        t.Variable("O", type, otherNumber, false, otherText);
        t.Chapter("c1", "v");
        t.Node("c1", "v");
        t.Link("c1", "v", "l", "v", conditions: condition);

        var (story, _) = t.Begin();

        Assert.Equal(expected, story.CurrentChoices[0].Enabled);
    }

    /// <summary>
    /// With V null, the three links give: null against "" is false, null against no other variable
    /// is true, and null against a null O is true. The second is the exception to the usual result
    /// of Equal_Var without an OtherVariable, which is false when V holds a text.
    /// </summary>
    [Fact]
    public void A_missing_text_equals_only_a_missing_text()
    {
        var t = new TestStory();
        var v = t.Variable("V", VariableType.String, text: "");
        var o = t.Variable("O", VariableType.String, text: "");
        t.Chapter("c1", "v");
        t.Node("c1", "v");
        t.Link("c1", "v", "empty", "v", conditions: new LinkCondition { Variable = v.Id, StringOperator = StringOperatorType.Equal, StringValue = "" });
        t.Link("c1", "v", "none", "v", conditions: new LinkCondition { Variable = v.Id, StringOperator = StringOperatorType.Equal_Var });
        t.Link("c1", "v", "other", "v", conditions: new LinkCondition { Variable = v.Id, StringOperator = StringOperatorType.Equal_Var, OtherVariable = o.Id });
        var story = t.Start();
        story.SetState(null);
        story.SetStringVariable(v.Id, null);
        story.SetStringVariable(o.Id, null);

        // On the first arrival at v both texts were still empty. Arriving again makes the
        // conditions see the nulls set since then.
        story.DebugJumpToNode("v");

        Assert.Equal([false, true, true], story.CurrentChoices.Select(c => c.Enabled));
    }

    /// <summary>
    /// The opening node's conditions are evaluated on arrival, so the exception already comes out
    /// of Begin. Only an unknown id does this; an empty id just makes the condition false.
    /// </summary>
    [Fact]
    public void An_unknown_variable_in_a_condition_raises_not_found()
    {
        var t = new TestStory();
        t.Chapter("c1", "v");
        t.Node("c1", "v");
        t.Link("c1", "v", "l", "v", conditions: new LinkCondition { Variable = "ghost" });

        Assert.Throws<KeyNotFoundException>(() => t.Begin());
    }

    /// <summary>
    /// Begins a story standing on v with the given events. The link to w, which has no events,
    /// gives tests a way to leave v by an ordinary choice.
    /// </summary>
    private static (Story Story, Recorder Recorder) EventStory(params NodeEvent[] events)
    {
        var t = new TestStory();
        t.Chapter("c1", "v");
        var v = t.Node("c1", "v");
        v.Events = events;
        t.Link("c1", "v", "l", "w");
        t.Node("c1", "w");
        return t.Begin();
    }

    /// <summary>
    /// Event times are in milliseconds and the timer is fed seconds, so 1.0 reaches the event at
    /// 1000. An update includes its own time but not the time where the last one ended: 1.0 fires
    /// "one", a second 1.0 does not, and 1.999 stops just short of "two". Going back to 0.5 fires
    /// nothing either.
    /// </summary>
    [Fact]
    public void The_event_timer_fires_each_event_in_its_half_open_window_once()
    {
        var (story, recorder) = EventStory(TestStory.Event("zero", 0), TestStory.Event("one", 1000), TestStory.Event("two", 2000), TestStory.Event("three", 3000));
        var fired = new List<string>();
        // The exclamation mark records the Skip flag, so the list shows both which events fired
        // and whether they were reached by skipping.
        story.OnEvent += e => fired.Add(e.Event + (e.Skip ? "!" : ""));

        story.ResetEventTimer();
        story.UpdateEventTimer(0, false);
        Assert.Equal(["zero"], fired);
        story.UpdateEventTimer(1.0, false);
        story.UpdateEventTimer(1.0, false);
        story.UpdateEventTimer(0.5, false);
        Assert.Equal(["zero", "one"], fired);
        story.UpdateEventTimer(1.999, false);
        Assert.Equal(["zero", "one"], fired);
        story.UpdateEventTimer(2.0, false);
        // The second argument travels to the event as Skip. The jump to 99999 passes 3000, so
        // "three" is still delivered, marked as skipped, and not lost.
        story.UpdateEventTimer(99999, true);
        Assert.Equal(["zero", "one", "two", "three!"], fired);
    }

    /// <summary>
    /// Resetting the timer moves its window back, so the event at 500 comes into range a second
    /// time. The event's own Invoked mark then stops it and logs an error, which keeps the count at
    /// 1.
    /// </summary>
    [Fact]
    public void An_event_fires_once_per_visit_whatever_the_timer_does()
    {
        var (story, _) = EventStory(TestStory.Event("once", 500));
        var fired = 0;
        story.OnEvent += _ => fired++;
        using var log = Log.Capture();

        story.ResetEventTimer();
        story.UpdateEventTimer(1, false);
        story.ResetEventTimer();
        story.UpdateEventTimer(1, false);

        Assert.Equal(1, fired);
        Assert.Equal(["Event already invoked: once"], log.Errors);
    }

    /// <summary>
    /// Unfired events are checked when a choice leaves the node, while a debug jump leaves without
    /// the check.
    /// </summary>
    [Fact]
    public void Leaving_a_node_reports_its_unfired_events_unless_the_move_is_forced()
    {
        var (story, _) = EventStory(TestStory.Event("early", 100), TestStory.Event("late", 9000));
        story.ResetEventTimer();
        story.UpdateEventTimer(1, false);
        using var log = Log.Capture();

        // "late" has not fired at this point, yet the forced move logs nothing. The jump also
        // starts a new visit to v, on which no event counts as fired.
        story.DebugJumpToNode("v");
        Assert.Empty(log.Errors);

        // Both events are reported, including "early", which fired on the first visit but not on
        // the second.
        story.MakeChoice(story.CurrentChoices[0]);
        Assert.Equal(["Event was never invoked: T-v - early", "Event was never invoked: T-v - late"], log.Errors);
    }

    /// <summary>
    /// Start leaves no current node, so the first update is ignored even though 5 seconds would
    /// cover the event at 0. SetState(null) then enters v.
    /// </summary>
    [Fact]
    public void The_event_timer_needs_a_current_node()
    {
        var t = new TestStory();
        t.Chapter("c1", "v");
        t.Node("c1", "v").Events = [TestStory.Event("e", 0)];
        var story = t.Start();
        var fired = 0;
        story.OnEvent += _ => fired++;

        story.UpdateEventTimer(5, false);
        Assert.Equal(0, fired);

        // The window moved nowhere above, so the first update after arriving still sees time 0.
        story.SetState(null);
        story.UpdateEventTimer(0, false);
        Assert.Equal(1, fired);
    }

    /// <summary>
    /// Only the field that matches the type is filled: "b" also carries 9 and "x", but its payload
    /// has 0 and null. A variable event keeps the type Variable and puts the value in the field for
    /// the variable's own type. An unknown variable or an undefined type logs an error, and the
    /// event still goes out with default values.
    /// </summary>
    [Fact]
    public void Event_payloads_carry_the_value_of_their_type()
    {
        var t = new TestStory();
        var mood = t.Variable("Mood", VariableType.Number, 6);
        var name = t.Variable("Name", VariableType.String, text: "Alex");
        t.Chapter("c1", "v");
        t.Node("c1", "v").Events =
        [
            new NodeEvent { Event = "b", Type = NodeEventType.Bool, BoolValue = true, NumberValue = 9, StringValue = "x" },
            new NodeEvent { Event = "n", Type = NodeEventType.Number, NumberValue = 2.5, BoolValue = true },
            new NodeEvent { Event = "s", Type = NodeEventType.String, StringValue = "hi" },
            new NodeEvent { Event = "vn", Type = NodeEventType.Variable, Variable = mood.Id },
            new NodeEvent { Event = "vs", Type = NodeEventType.Variable, Variable = name.Id },
            new NodeEvent { Event = "vx", Type = NodeEventType.Variable, Variable = "ghost" },
            new NodeEvent { Event = "odd", Type = (NodeEventType)7 },
        ];
        var (story, recorder) = t.Begin();
        using var log = Log.Capture();

        // None of the events sets a time, so they are all due at 0, and one update fires them in
        // the order listed.
        story.UpdateEventTimer(0, false);

        Assert.Equal(
            [
                ("b", NodeEventType.Bool, true, 0, (string?)null),
                ("n", NodeEventType.Number, false, 2, null),
                ("s", NodeEventType.String, false, 0, "hi"),
                ("vn", NodeEventType.Variable, false, 6, null),
                ("vs", NodeEventType.Variable, false, 0, "Alex"),
                ("vx", NodeEventType.Variable, false, 0, null),
                ("odd", (NodeEventType)7, false, 0, null),
            ],
            recorder.Events.Select(e => (e.Event, e.Type, e.BoolValue, e.NumberValue, e.StringValue)));
        Assert.Equal(["Event variable not found: ghost", "Unhandled parameter type 7"], log.Errors);
    }

    /// <summary>
    /// The story passes through a random node without stopping, so no timer could ever reach the
    /// event at 50000. It is fired during the move instead, ahead of the line for w and with Skip
    /// false, and leaves no complaint about an unfired event.
    /// </summary>
    [Fact]
    public void Events_of_non_video_nodes_fire_at_once_and_are_never_reported_unfired()
    {
        var t = new TestStory();
        t.Chapter("c1", "v");
        t.Node("c1", "v");
        t.Link("c1", "v", "l", "r");
        t.Node("c1", "r", NodeType.Random).Events = [TestStory.Event("roll", 50000)];
        t.Link("c1", "r", "lw", "w", 1);
        t.Node("c1", "w");
        var (story, recorder) = t.Begin(new ScriptedRandom(0));
        recorder.Clear();
        using var log = Log.Capture();

        story.MakeChoice(story.CurrentChoices[0]);

        Assert.Equal(["event roll", "node w"], recorder.Lines);
        Assert.False(recorder.Events[0].Skip);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Times are stored in milliseconds and handed out in seconds, so 2500 becomes 2.5. The 1234 on
    /// v has no effect because ChoiceDurationOverride is not set, so the default duration is used.
    /// </summary>
    [Fact]
    public void The_node_payload_converts_times_and_builds_the_parameters()
    {
        var t = new TestStory();
        var mood = t.Variable("Mood", VariableType.Number, 4);
        t.Chapter("c1", "v");
        var v = t.Node("c1", "v");
        v.VideoLoop = true;
        v.ChoiceStartTime = 2500;
        v.ChoiceDuration = 1234;
        v.Parameters =
        [
            new NodeParameter { Name = "UI", Type = NodeEventType.String, StringValue = "Social" },
            new NodeParameter { Name = "Count", Type = NodeEventType.Number, NumberValue = 3.5 },
            new NodeParameter { Name = "Mood", Type = NodeEventType.Variable, Variable = mood.Id },
            new NodeParameter { Name = "Lost", Type = NodeEventType.Variable, Variable = "ghost" },
            new NodeParameter { Name = "UI", Type = NodeEventType.String, StringValue = "Second" },
        ];
        t.Link("c1", "v", "l", "w");
        var w = t.Node("c1", "w");
        w.ChoiceDurationOverride = true;
        w.ChoiceDuration = 1500;
        // The parameters of v are built during Begin, so the capture must already be open to catch
        // the two errors.
        using var log = Log.Capture();
        var (story, recorder) = t.Begin();

        var node = recorder.Nodes[0]!;
        Assert.Equal(("v", "T-v", "video_v", true, 2.5, Story.DEFAULT_CHOICE_DURATION, false),
            (node.Id, node.Title, node.VideoFile, node.VideoLoop, node.ChoiceStartTime, node.ChoiceDuration, node.Visited));
        // The first of two parameters with the same name wins, and the second is logged. Count is
        // 3.5 and rounds to 4. Reading it as another type differs by getter: the bool read gives
        // false although true was passed as the default, while the text read gives the fallback.
        Assert.Equal("Social", node.Parameters.GetStringParam("UI", "none"));
        Assert.Equal(4, node.Parameters.GetIntParam("Count", -1));
        Assert.Equal(4, node.Parameters.GetIntParam("Mood", -1));
        Assert.False(node.Parameters.GetBoolParam("Count", true));
        Assert.Equal("fallback", node.Parameters.GetStringParam("Count", "fallback"));
        Assert.Equal(-1, node.Parameters.GetIntParam("Absent", -1));
        Assert.Equal(["Parameter variable not found: ghost", "Duplicate parameter name: UI"], log.Errors);

        // Node w sets the override, so its own 1500 is used and arrives as 1.5 seconds.
        story.MakeChoice(story.CurrentChoices[0]);
        Assert.Equal(1.5, recorder.Nodes[1]!.ChoiceDuration);
    }

    /// <summary>
    /// The separation is checked both ways: firing the event marks only the story's copy as
    /// invoked, and renaming the document's node does not reach the running story. If the mark
    /// landed on the document, it would carry over into whatever used that document next.
    /// </summary>
    [Fact]
    public void The_story_works_on_its_own_copy_of_the_document()
    {
        var t = new TestStory();
        t.Chapter("c1", "v");
        var v = t.Node("c1", "v");
        v.Events = [TestStory.Event("e", 0)];
        var (story, _) = t.Begin();

        story.UpdateEventTimer(1, false);
        v.Title = "Changed";

        Assert.False(v.Events[0].Invoked);
        Assert.True(story.DebugGetCurrentNode()!.Events[0].Invoked);
        Assert.Equal("T-v", story.DebugGetCurrentNode()!.Title);
    }
}
