/*
 * Checks that logging survives restarts and failing sinks, and that a thread can wait for a line.
 * The tests write through a Logger and then look at what reached the file, the memory sink or a
 * StringWriter that stands for standard error. The file sink must be disposed before its file is
 * read back.
 */
using Quillon.Framework;
namespace Quillon.Tests.Framework;

public class LogSinkTests
{
    private sealed class ThrowingSink : ILogSink
    {
        public void Write(in LogEntry entry) => throw new IOException("No space left on device");
    }

    [Fact]
    public void Opening_the_log_keeps_the_previous_session_as_dot_1_and_replaces_an_older_one()
    {
        var dir = Directory.CreateTempSubdirectory("quillon-log-");
        var path = Path.Combine(dir.FullName, "quillon.log");
        File.WriteAllText(path, "crashed session\n");
        File.WriteAllText(path + ".1", "older session\n");

        // Opening the sink moves the existing file to ".1", over the one already there, and starts
        // an empty file. "older session" is lost, and "crashed session" takes its place.
        using (var sink = new FileLogSink(path))
        {
            new Logger(sink).Info("second session");
        }
        Assert.Equal("crashed session\n", File.ReadAllText(path + ".1"));
        Assert.EndsWith("INFO  second session", File.ReadAllText(path).TrimEnd());

        using (var sink = new FileLogSink(path))
        {
            new Logger(sink).Info("third session");
        }
        // Each opening shifts by one session, so ".1" now holds the second and the first is gone.
        Assert.Contains("second session", File.ReadAllText(path + ".1"));
        Assert.DoesNotContain("second session", File.ReadAllText(path));
    }

    [Fact]
    public void A_full_disk_never_stops_logging_and_warns_once_on_standard_error()
    {
        // Sink and logger share this writer, so a warning from either would be counted below.
        var stderr = new StringWriter();
        var memory = new MemoryLogSink();
        // Writes to /dev/full fail the way a full disk does (ENOSPC).
        var file = new FileLogSink(new FileStream("/dev/full", FileMode.Open, FileAccess.Write), "/dev/full", stderr);
        var logger = new Logger(memory, file) { FailureWriter = stderr };

        for (var i = 0; i < 5; i++)
        {
            logger.Error("pack install failed " + i);
        }
        file.Dispose();

        Assert.True(file.Failed);
        // The memory sink gets all five lines although the file sink beside it fails.
        Assert.Equal(5, memory.Entries.Count);
        var warnings = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(warnings);
        Assert.Contains("can no longer be written", warnings[0]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sink_that_throws_is_dropped_with_one_warning_and_lines_then_go_to_standard_error(bool withConsole)
    {
        var stderr = new StringWriter();
        var sinks = withConsole ? new ILogSink[] { new ThrowingSink(), new ConsoleLogSink() } : new ILogSink[] { new ThrowingSink() };
        var logger = new Logger(sinks) { FailureWriter = stderr };

        logger.Info("first");
        logger.Warning("second");

        var text = stderr.ToString();
        Assert.Single(text.Split('\n'), l => l.Contains("ThrowingSink failed", StringComparison.Ordinal));
        // Without a console sink the lines themselves go to standard error; with one they go there.
        Assert.Equal(!withConsole, text.Contains("INFO  first", StringComparison.Ordinal) && text.Contains("WARN  second", StringComparison.Ordinal));
    }

    [Fact]
    public void A_wait_for_a_line_wakes_when_another_thread_writes_it_and_gives_up_without_it()
    {
        var sink = new MemoryLogSink();
        var log = new Logger(sink);
        var writer = new Thread(() =>
        {
            log.Info("other");
            log.Info("ready 1");
        });
        writer.Start();
        // The thread may write the line before the wait begins, so stored entries must count as
        // well. The 60 seconds are only an upper limit.
        Assert.True(sink.WaitFor(e => e.Message == "ready 1", TimeSpan.FromSeconds(60)));
        writer.Join();
        // The writer has ended, so nothing can match and the wait runs its full 50 ms.
        Assert.False(sink.WaitFor(e => e.Message == "never", TimeSpan.FromMilliseconds(50)));
    }
}
