using System.Numerics;
using System.Runtime.InteropServices;

namespace Holdout.Engine.Rendering;

/// <summary>
/// Mouse button presses and releases as the X server reports them, one by one. The window library keeps
/// only each button's latest state, so a press and its release that arrive in the same batch of events
/// (a touchpad tap, a quick click) leave no trace there; this listener reads the server's raw button
/// events on a connection of its own and counts every press inside the window. Linux on X11 only; where
/// it cannot start it reports nothing and the window library's state is all there is.
/// </summary>
internal sealed unsafe class X11Buttons : IDisposable
{
    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    private const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask { public int deviceid; public int mask_len; public byte* mask; }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int type; public nuint serial; public int send_event; public IntPtr display;
        public int extension; public int evtype; public uint cookie; public void* data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int type; public nuint serial; public int send_event; public IntPtr display;
        public int extension; public int evtype; public nuint time; public int deviceid; public int sourceid; public int detail;
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, void* ev);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XQueryPointer(IntPtr display, nuint window, out nuint root, out nuint child, out int rootX, out int rootY, out int winX, out int winY, out uint mask);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);

    private IntPtr display;
    private nuint root;
    private int opcode;

    /// <summary>Presses and releases per button (left, right, middle) since the last <see cref="Take"/>, and whether each is down.</summary>
    private readonly int[] presses = new int[3], releases = new int[3];
    private readonly bool[] down = new bool[3];

    private X11Buttons() { }

    /// <summary>A listener on the X server named by DISPLAY; null off X11 or when the input extension is missing.</summary>
    public static X11Buttons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var b = new X11Buttons();
            return b.Open() ? b : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private bool Open()
    {
        display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) return false;
        int major = 2, minor = 2;
        if (XQueryExtension(display, "XInputExtension", out opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
        {
            Dispose();
            return false;
        }
        root = XDefaultRootWindow(display);
        byte* bits = stackalloc byte[4];
        bits[0] = bits[1] = bits[2] = bits[3] = 0;
        bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
        bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
        var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
        XISelectEvents(display, root, &mask, 1);
        XFlush(display);
        return true;
    }

    /// <summary>Reads the events that have arrived; presses count only while the pointer is inside <paramref name="window"/> (screen pixels).</summary>
    public void Read(Vector2 windowPosition, Vector2 windowSize)
    {
        if (display == IntPtr.Zero) return;
        var ev = stackalloc byte[192]; // sizeof(XEvent)
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->type != GenericEvent || cookie->extension != opcode || XGetEventData(display, cookie) == 0) continue;
            try
            {
                var raw = (XIRawEvent*)cookie->data;
                int b = raw->detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (b < 0) continue;
                if (cookie->evtype == XI_RawButtonPress && !down[b] && Inside(windowPosition, windowSize))
                {
                    presses[b]++;
                    down[b] = true;
                }
                else if (cookie->evtype == XI_RawButtonRelease && down[b])
                {
                    releases[b]++;
                    down[b] = false;
                }
            }
            finally { XFreeEventData(display, cookie); }
        }
    }

    private bool Inside(Vector2 pos, Vector2 size)
    {
        if (XQueryPointer(display, root, out _, out _, out int x, out int y, out _, out _, out _) == 0) return false;
        return x >= pos.X && y >= pos.Y && x < pos.X + size.X && y < pos.Y + size.Y;
    }

    /// <summary>Whether each button is down, and was pressed or released since the previous call.</summary>
    public void Take(bool[] held, bool[] pressed, bool[] released)
    {
        for (int b = 0; b < 3; b++)
        {
            held[b] = down[b];
            pressed[b] = presses[b] > 0;
            released[b] = releases[b] > 0;
            presses[b] = releases[b] = 0;
        }
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }
}
