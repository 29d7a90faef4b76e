/*
 * Checks that a mouse click is not lost when its press and release fall between two polls of the
 * window library. A table of frame sequences drives QuickClicks by itself, the next test reads
 * real X button events through X11RawButtons, and the last one clicks a button in the whole
 * application. Both window tests fake their clicks with the XTest extension over a display
 * connection of their own, which acts on the pointer that the display's clients share.
 */
using System.Runtime.InteropServices;
using Quillon.Framework;
using Quillon.Platform.Desktop;
using Quillon.Tests.Support;
namespace Quillon.Tests.UI.Input;

/// <summary>Tests that press the X pointer's buttons: they run alone, so that no other test's window takes their clicks.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class PointerCollection
{
    public const string NAME = "X pointer";
}

[Collection(PointerCollection.NAME)]
public sealed class QuickClickTests
{
    /// <summary>One frame: raw presses and releases, what the window library saw (pressed, down, released), the pointer over the window.</summary>
    public sealed record Frame(int Presses, int Releases, bool Pressed = false, bool Down = false, bool Released = false, bool Over = true);

    /// <summary>
    /// The last column lists the zero-based frames in which a missed click must be reported. With a
    /// release one frame after the press it is [1]: frame 0 has only the press, so the click is
    /// complete when frame 1 brings the release. An empty list means that the library saw the press
    /// itself, the pointer was outside, or no press came first.
    /// </summary>
    public static TheoryData<string, Frame[], int[]> Cases() => new()
    {
        { "press and release between two polls", [new(1, 1)], [0] },
        { "release a frame after the press", [new(1, 0), new(0, 1)], [1] },
        { "the library saw the press", [new(1, 0, Pressed: true), new(0, 1, Released: true)], [] },
        { "the library reports the late press itself", [new(1, 0), new(0, 0, Pressed: true), new(0, 1, Released: true)], [] },
        { "outside the window", [new(1, 1, Over: false)], [] },
        { "a release alone", [new(0, 1)], [] },
        { "two quick clicks in a row", [new(1, 1), new(0, 0), new(1, 1)], [0, 2] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_click_the_window_library_folded_away_is_found_once(string _, Frame[] frames, int[] missedAt)
    {
        var clicks = new QuickClicks();
        // QuickClicks carries state from frame to frame, so the frames must go through it in order
        // and once each; ToArray runs the lazy query a single time.
        var found = frames.Select((f, i) => (i, clicks.Missed(f.Presses, f.Releases, f.Pressed, f.Down, f.Released, f.Over)))
            .Where(r => r.Item2).Select(r => r.i).ToArray();
        Assert.Equal(missedAt, found);
    }

    [WindowFact]
    public void The_raw_button_reader_counts_a_click_whose_press_and_release_come_together()
    {
        // A display crowded by the other window tests may refuse a connection for a moment: try again, and
        // say why when it never opens.
        using var log = Log.Capture();
        var reader = X11RawButtons.TryOpen(log.Logger);
        // The first try is made above, then one follows every 200 ms for up to 30 seconds.
        for (var deadline = DateTime.UtcNow.AddSeconds(30); reader == null && DateTime.UtcNow < deadline; reader = X11RawButtons.TryOpen(log.Logger))
        {
            Thread.Sleep(200);
        }
        Assert.True(reader != null, "the raw button reader did not open: " + string.Join(" | ", log.Warnings));
        // A using variable cannot be reassigned, so ownership is taken only here, after the retry
        // loop.
        using var opened = reader;
        var display = XOpenDisplay(null);
        Assert.NotEqual(IntPtr.Zero, display);
        try
        {
            // A press (1) and a release (0) of button 1 without delay; XFlush then sends both out
            // of the client's buffer.
            XTestFakeButtonEvent(display, 1, 1, 0);
            XTestFakeButtonEvent(display, 1, 0, 0);
            XFlush(display);
            var (presses, releases) = (0, 0);
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while ((presses == 0 || releases == 0) && DateTime.UtcNow < deadline)
            {
                // Counts are added up over the drains, as the press and the release may arrive in
                // different ones.
                reader.Drain();
                (presses, releases) = (presses + reader.Presses(1), releases + reader.Releases(1));
                Thread.Sleep(5);
            }
            Assert.True(presses > 0 && releases > 0, $"presses {presses}, releases {releases}");
            // Button 3 was not pressed, so a count here would mean that buttons are mixed up.
            Assert.Equal(0, reader.Presses(3));
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    [WindowFact]
    public void In_the_window_a_click_whose_press_and_release_come_together_presses_the_button()
    {
        var dir = Directory.CreateTempSubdirectory("quillon-quickclick-");
        // The run blocks its caller until it ends, so it goes on a task and this thread is free to
        // click.
        var run = Task.Run(() => AppProcess.Run(AppProcess.WINDOW_RUN, "menus", "--desktop", "--panel", "MainMenu", "--data-dir", dir.FullName,
            "--until", "log: [AchievementManager] ShowGameCenter", "--timeout", "90"));
        var display = XOpenDisplay(null);
        Assert.NotEqual(IntPtr.Zero, display);
        try
        {
            // The Achievements button (canvas 110..710 x 658..722 without saved progress) on the 1280x720 screen.
            // Clicks come until the menu has taken one; each one's press and release reach the window together.
            while (!run.Wait(TimeSpan.FromMilliseconds(400)))
            {
                // The button's centre on the canvas is (410, 690), which scaled by 2/3 gives (273,
                // 460) on the screen. Screen -1 means the one the pointer is on.
                XTestFakeMotionEvent(display, -1, 273, 460, 0);
                XTestFakeButtonEvent(display, 1, 1, 0);
                XTestFakeButtonEvent(display, 1, 0, 0);
                XFlush(display);
            }
        }
        finally
        {
            XCloseDisplay(display);
        }
        var result = run.Result;
        Assert.True(result.ExitCode == 0 && result.Reached("log: [AchievementManager] ShowGameCenter"), result.Output);
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    /// <summary>
    /// The delay is a C unsigned long, which is 64 bits wide on 64-bit Linux, hence ulong.
    /// </summary>
    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
}
