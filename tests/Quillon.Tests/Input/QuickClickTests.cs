/*
 * Checks how clicks too short for the window library's polling are found again. The first test
 * feeds QuickClicks scripted frames and compares the frames at which it reports a missed click.
 * The second sends a synthetic click to the X server and expects the raw button reader to count
 * both its press and its release.
 */
using System.Runtime.InteropServices;
using Quillon.Platform;
using Quillon.Tests.Support;

namespace Quillon.Tests.Input;

public sealed class QuickClickTests
{
    /// <summary>One frame: raw presses and releases, what the window library saw (pressed, down, released), the pointer over the window.</summary>
    public sealed record Frame(int Presses, int Releases, bool Pressed = false, bool Down = false, bool Released = false, bool Over = true);

    /// <summary>
    /// The last array holds the indexes of the frames where a missed click is expected. A press in
    /// frame 0 with its release in frame 1 gives [1], as the click is complete only then; an empty
    /// array means the library saw it or it does not count.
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
        // One instance takes the frames in order, since a press has to be remembered until its
        // release.
        var clicks = new QuickClicks();
        var found = frames.Select((f, i) => (i, clicks.Missed(f.Presses, f.Releases, f.Pressed, f.Down, f.Released, f.Over)))
            .Where(r => r.Item2).Select(r => r.i).ToArray();
        Assert.Equal(missedAt, found);
    }

    [WindowFact]
    public void The_raw_button_reader_counts_a_click_whose_press_and_release_come_together()
    {
        using var reader = X11RawButtons.TryOpen();
        Assert.NotNull(reader);
        var display = XOpenDisplay(null);
        Assert.NotEqual(IntPtr.Zero, display);
        try
        {
            XTestFakeButtonEvent(display, 1, 1, 0);
            XTestFakeButtonEvent(display, 1, 0, 0);
            // Xlib buffers requests, so without the flush the events might not reach the server.
            XFlush(display);
            var (presses, releases) = (0, 0);
            var deadline = DateTime.UtcNow.AddSeconds(30);
            // Counts are summed over several drains because press and release may arrive in
            // different ones.
            while ((presses == 0 || releases == 0) && DateTime.UtcNow < deadline)
            {
                reader.Drain();
                (presses, releases) = (presses + reader.Presses(1), releases + reader.Releases(1));
                Thread.Sleep(5);
            }
            Assert.True(presses > 0 && releases > 0, $"presses {presses}, releases {releases}");
            // Button 3 was not touched, so a count here would mean that buttons are mixed up.
            Assert.Equal(0, reader.Presses(3));
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    /// <summary>
    /// An isPress of 1 presses and 0 releases; the delay is in milliseconds.
    /// </summary>
    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
}
