/*
 * Checks how condition texts are read and evaluated, and how a watch takes pictures when they
 * hold. Registry sets up a log watch, a state, an event and a family, which the first three tests
 * query through Holds or Parse. The last test defines its conditions on a headless engine instead,
 * then alternates one Step with one AfterFrame call, so each condition is judged once per finished
 * frame.
 */
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Platform.Headless;
namespace Quillon.Tests.Framework;

public class ConditionTests
{
    private static ConditionRegistry Registry(Logger logger, Func<int> counter)
    {
        var conditions = new ConditionRegistry();
        conditions.WatchLog(logger);
        conditions.Define("count high", () => counter() >= 3);
        conditions.Declare("door opened");
        // The family gets the text after its name, such as "5" from "count at 5", and returns the
        // check for it. Returning null, as for "many", makes Parse refuse the condition.
        conditions.DefineFamily("count at", a => int.TryParse(a, out var n) ? () => counter() >= n : null);
        return conditions;
    }

    /// <summary>
    /// Everything after "log:" is one search text. "log: lamp and lit" therefore looks for "lamp
    /// and lit", which was not logged, and is not split at "and".
    /// </summary>
    [Theory]
    [InlineData("count high", 2, false)]
    [InlineData("  COUNT High ", 3, true)]
    [InlineData("count at 5", 4, false)]
    [InlineData("count at 5", 5, true)]
    [InlineData("door opened", 9, false)]
    [InlineData("log: the lamp is lit", 0, true)]
    [InlineData("log: \"lamp is lit\"", 0, true)]
    [InlineData("log: the lamp is out", 0, false)]
    [InlineData("count high and count at 4", 3, false)]
    [InlineData("count high AND count at 4", 4, true)]
    [InlineData("count high and log: lamp and lit", 4, false)]
    [InlineData("count high and log: lamp is lit", 4, true)]
    public void States_families_events_and_log_lines_hold_as_the_program_reports_them(string condition, int count, bool holds)
    {
        var logger = new Logger();
        var conditions = Registry(logger, () => count);
        logger.Info("[Lamp] the lamp is lit");
        Assert.Equal(holds, conditions.Holds(condition));
    }

    [Fact]
    public void An_event_holds_from_its_report_on_and_is_raised_once()
    {
        var conditions = Registry(new Logger(), () => 0);
        // Parsed before the report, so the check must read the current state each time it is
        // called.
        var check = conditions.Parse("door opened", out _)!;
        var raised = new List<string>();
        conditions.Reported += raised.Add;
        Assert.False(check());
        conditions.Report("door opened");
        conditions.Report("Door Opened");
        Assert.True(check());
        Assert.Equal(["door opened"], raised);
    }

    [Theory]
    [InlineData("count hihg", "Unknown condition 'count hihg'. Known: 'count at ...', 'count high', 'door opened', 'log: TEXT'.")]
    [InlineData("count at many", "'count at many' has an argument 'count at' cannot use.")]
    [InlineData("log:  ", "'log:' gives no text to look for in the log.")]
    [InlineData(" ", "An empty condition was given.")]
    public void A_condition_that_names_nothing_known_is_refused_with_what_is_known(string condition, string message)
    {
        var conditions = Registry(new Logger(), () => 0);
        Assert.Null(conditions.Parse(condition, out var error));
        Assert.Equal(message, error);
        // Parse hands back the error as text, while Holds throws for the same input.
        Assert.Throws<ArgumentException>(() => conditions.Holds(condition));
    }

    [Fact]
    public void The_watch_takes_each_picture_on_the_first_frame_its_condition_holds_and_names_those_that_never_came()
    {
        using var log = Log.Capture();
        using var host = new HeadlessHost(logger: log.Logger);
        var saved = new List<(long Frame, string Path)>();
        var actions = new List<long>();
        host.Engine.Conditions.DefineFamily("frame", a => () => host.Time.FrameCount >= long.Parse(a, System.Globalization.CultureInfo.InvariantCulture));
        host.Engine.Conditions.Define("door open", () => false, () => "the key is at frame " + host.Time.FrameCount);
        // Frame 3 is listed before frame 2, so the order in which pictures are saved shows when
        // each condition held, not its place in the list.
        var watch = new ConditionWatch(host.Engine,
        [
            new ConditionCapture("frame 3", "three.png", e => actions.Add(e.Time.FrameCount)),
            new ConditionCapture("frame 2", "two.png"),
            new ConditionCapture("frame 99"),
            new ConditionCapture("door open"),
        ]);
        Assert.Null(watch.Prepare());
        for (var i = 0; i < 5; i++)
        {
            host.Step();
            watch.AfterFrame(host.Time.FrameCount, host.Time.RealTime, path =>
            {
                saved.Add((host.Time.FrameCount, path));
                return true;
            });
        }

        Assert.Equal([(2L, "two.png"), (3L, "three.png")], saved);
        Assert.Equal([3L], actions);
        Assert.Equal(["frame 99", "door open"], watch.Waiting);
        Assert.False(watch.AllReached);
        Assert.Contains("Reached 'frame 2' at frame 2", string.Join("\n", log.Infos));
        // 5 / 60.0 is 0.083 and is printed as 0.1. Only "door open" was defined with a reason, so
        // "frame 99" gets no explanation.
        Assert.Equal("Gave up after 5 frames and 0.1 s: 'frame 99', 'door open' never came (reached: 'frame 2', 'frame 3'). " +
            "'door open' does not hold because: the key is at frame 5.", watch.GiveUpMessage(5, 5 / 60.0));
    }
}
