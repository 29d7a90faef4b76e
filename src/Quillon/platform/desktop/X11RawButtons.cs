/*
 * Counts mouse button presses and releases from the X server's raw events, so a click that starts
 * and ends between two reads still shows. TryOpen opens a separate display connection, checks for
 * X Input 2, selects the two raw event types and hands the connection to the new object, or
 * returns null. The owner then calls Drain, which replaces the counts of the previous call, and
 * afterwards reads them through Presses and Releases. Counts cover one Drain only, so a second
 * call before reading them loses the first result. Dispose closes the connection.
 */
using System.Runtime.InteropServices;

using Quillon.Framework;
namespace Quillon.Platform.Desktop;

/// <summary>
/// The raw pointer button presses and releases of the X server (X Input 2 raw events), read over a
/// connection of its own: they arrive even when the window library folds a quick click away. Every
/// call must be made on one thread. Without an X display or the extension it is not created.
/// </summary>
public sealed unsafe class X11RawButtons : IDisposable
{
    private const int GENERIC_EVENT = 35;
    /// <summary>
    /// These two numbers serve twice: as bit positions in the selection mask and as the values
    /// compared with an event's EvType.
    /// </summary>
    private const int XI_RAW_BUTTON_PRESS = 15;
    private const int XI_RAW_BUTTON_RELEASE = 16;
    private const int XI_ALL_DEVICES = 0;
    /// <summary>
    /// Highest button number counted. The arrays have one slot more so that a button number is its
    /// own index; slot 0 stays unused.
    /// </summary>
    private const int MAX_BUTTONS = 8;

    private readonly IntPtr _Display;
    /// <summary>
    /// Number the server gave the X Input extension at run time; Drain compares it with each
    /// generic event's Extension to ignore those of other extensions.
    /// </summary>
    private readonly int _Opcode;
    private readonly int[] _Presses = new int[MAX_BUTTONS + 1];
    private readonly int[] _Releases = new int[MAX_BUTTONS + 1];
    private bool _Disposed;

    private X11RawButtons(IntPtr display, int opcode)
    {
        _Display = display;
        _Opcode = opcode;
    }

    /// <summary>Opens the display of the environment and listens to raw button events; none (logged) when that cannot be done.</summary>
    public static X11RawButtons? TryOpen(Logger? logger = null)
    {
        var log = logger ?? Log.Current;
        // Returns without a warning, unlike the failures below: on another system, or with no
        // display set, nothing is logged.
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero)
            {
                log.Warning("[X11RawButtons] The X display could not be opened; quick clicks may be missed");
                return null;
            }
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0)
            {
                XCloseDisplay(display);
                log.Warning("[X11RawButtons] No X Input extension; quick clicks may be missed");
                return null;
            }
            // In and out values: they go in as the version wanted, 2.0, and the call overwrites
            // them. A zero result means success, the reverse of XQueryExtension above, where zero
            // means absent.
            int major = 2, minor = 0;
            if (XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                log.Warning("[X11RawButtons] X Input 2 is not available; quick clicks may be missed");
                return null;
            }
            // stackalloc memory is not relied on to be zero, so each byte is cleared before bits
            // are set.
            var bits = stackalloc byte[4];
            bits[0] = 0;
            bits[1] = 0;
            bits[2] = 0;
            bits[3] = 0;
            // One bit per event type, eight to a byte: 15 gives byte 1, bit 7 (0x80), and 16 gives
            // byte 2, bit 0 (0x01).
            bits[XI_RAW_BUTTON_PRESS >> 3] |= (byte)(1 << (XI_RAW_BUTTON_PRESS & 7));
            bits[XI_RAW_BUTTON_RELEASE >> 3] |= (byte)(1 << (XI_RAW_BUTTON_RELEASE & 7));
            var mask = new XIEventMask { DeviceId = XI_ALL_DEVICES, MaskLength = 4, Mask = bits };
            // Raw events are delivered to root windows only, hence the root window here rather
            // than the game's own.
            XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1);
            // A round trip: the server listens for us before this returns.
            XSync(display, 0);
            return new X11RawButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Warning("[X11RawButtons] The X libraries are not available (" + e.Message + "); quick clicks may be missed");
            return null;
        }
    }

    /// <summary>Presses of a button (1 = left) read by the last <see cref="Drain"/>.</summary>
    public int Presses(int button) => button is > 0 and <= MAX_BUTTONS ? _Presses[button] : 0;

    /// <summary>Releases of a button read by the last <see cref="Drain"/>.</summary>
    public int Releases(int button) => button is > 0 and <= MAX_BUTTONS ? _Releases[button] : 0;

    /// <summary>Reads every event waiting on the connection and counts its button presses and releases.</summary>
    public void Drain()
    {
        // Cleared before the disposed check, so a Drain after Dispose leaves zero counts instead
        // of stale ones.
        Array.Clear(_Presses);
        Array.Clear(_Releases);
        if (_Disposed)
        {
            return;
        }
        // Xlib writes a whole XEvent here, a union padded to 24 longs: 24 * 8 = 192 bytes with
        // 64-bit longs.
        var ev = stackalloc byte[192];
        // XNextEvent blocks on an empty queue, so it is called only while XPending reports an
        // event; this keeps Drain from waiting.
        while (XPending(_Display) > 0)
        {
            XNextEvent(_Display, ev);
            var cookie = (XGenericEventCookie*)ev;
            // The order matters: the cookie fields mean something only for a generic event, and
            // XGetEventData must succeed before Data can be read. An event skipped here has no
            // data fetched, so there is nothing to free.
            if (cookie->Type != GENERIC_EVENT || cookie->Extension != _Opcode || XGetEventData(_Display, cookie) == 0)
            {
                continue;
            }
            try
            {
                var raw = (XIRawEvent*)cookie->Data;
                var counts = cookie->EvType switch
                {
                    XI_RAW_BUTTON_PRESS => _Presses,
                    XI_RAW_BUTTON_RELEASE => _Releases,
                    _ => null,
                };
                // Detail holds the button number. The range check protects the array index: button
                // 9 is dropped, not counted elsewhere.
                if (counts != null && raw->Detail is > 0 and <= MAX_BUTTONS)
                {
                    counts[raw->Detail]++;
                }
            }
            finally
            {
                // Each successful XGetEventData needs this call, also for event types that are not
                // counted.
                XFreeEventData(_Display, cookie);
            }
        }
    }

    public void Dispose()
    {
        if (_Disposed)
        {
            return;
        }
        // Set before closing so that a second Dispose, or a later Drain, does not touch the closed
        // connection.
        _Disposed = true;
        XCloseDisplay(_Display);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    /// <summary>
    /// Laid over the native event buffer, so field order and sizes must match Xlib's; nuint stands
    /// for C's unsigned long on 64-bit Linux.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    /// <summary>
    /// Only the leading part of Xlib's structure, up to the fields needed; it is read through a
    /// pointer and never allocated here.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    private const string X11 = "libX11.so.6";
    private const string XI = "libXi.so.6";

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(X11)]
    private static extern int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [DllImport(X11)]
    private static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport(X11)]
    private static extern int XSync(IntPtr display, int discard);

    [DllImport(X11)]
    private static extern int XPending(IntPtr display);

    [DllImport(X11)]
    private static extern int XNextEvent(IntPtr display, byte* ev);

    [DllImport(X11)]
    private static extern int XGetEventData(IntPtr display, XGenericEventCookie* cookie);

    [DllImport(X11)]
    private static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);

    [DllImport(XI)]
    private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [DllImport(XI)]
    private static extern int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask mask, int count);
}
