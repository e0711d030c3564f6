using System.Runtime.InteropServices;

namespace ArStudio.Platform.Hosting;

/// <summary>
/// Mouse button presses and releases as the X server sends them, read on a connection of our own. raylib keeps
/// only the buttons' state at each poll, and the bundled raylib hides GLFW's callbacks, so a press and release
/// that both arrive between two polls (a touchpad's tap, <c>xdotool click</c>, a remote desktop) leave no trace
/// there. The X input extension's raw events reach every client that asks for them on the root window, beside
/// the window's own events.
/// </summary>
public sealed class X11RawButtons : IDisposable
{
    /// <summary>One button event: X's button number (1 left, 2 middle, 3 right) and whether it went down.</summary>
    public readonly record struct Press(int Button, bool Down);

    private const int GenericEvent = 35, RawButtonPress = 15, RawButtonRelease = 16, AllMasterDevices = 1;
    private const int EventSize = 192; // XEvent is a union of 24 longs
    // XGenericEventCookie and XIRawEvent on LP64.
    private const int CookieExtension = 32, CookieEvType = 36, CookieData = 48, RawDetail = 56;

    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly IntPtr _event = Marshal.AllocHGlobal(EventSize);

    private X11RawButtons(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>A listener on the display the window is on; null without X (no display) or its input extension 2.1.</summary>
    public static X11RawButtons? TryOpen(out string? why)
    {
        why = null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            why = "no X display";
            return null;
        }
        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                why = "the X display cannot be opened";
                return null;
            }
            // From 2.1 on, raw events reach every client that asks, even while the window holds the pointer grab a press starts.
            int major = 2, minor = 1;
            if (!XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                why = "the X server has no input extension 2.1";
                return null;
            }
            IntPtr bits = Marshal.AllocHGlobal(4);
            try
            {
                Marshal.Copy(new byte[4], 0, bits, 4);
                foreach (int type in new[] { RawButtonPress, RawButtonRelease })
                    Marshal.WriteByte(bits, type >> 3, (byte)(Marshal.ReadByte(bits, type >> 3) | 1 << (type & 7)));
                var select = new EventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = bits };
                XISelectEvents(display, XDefaultRootWindow(display), ref select, 1);
            }
            finally { Marshal.FreeHGlobal(bits); }
            XFlush(display);
            return new X11RawButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = $"{e.GetType().Name}: {e.Message}";
            return null;
        }
    }

    /// <summary>The button events that arrived since the last call, oldest first.</summary>
    public void Drain(List<Press> into)
    {
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event) != GenericEvent || Marshal.ReadInt32(_event, CookieExtension) != _opcode)
                continue;
            if (!XGetEventData(_display, _event))
                continue;
            int type = Marshal.ReadInt32(_event, CookieEvType);
            if (type is RawButtonPress or RawButtonRelease)
                into.Add(new Press(Marshal.ReadInt32(Marshal.ReadIntPtr(_event, CookieData), RawDetail), type == RawButtonPress));
            XFreeEventData(_display, _event);
        }
    }

    public void Dispose()
    {
        XCloseDisplay(_display);
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern UIntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XPending(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XNextEvent(IntPtr display, IntPtr xevent);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] private static extern bool XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport("libX11.so.6")] private static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport("libX11.so.6")] private static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport("libXi.so.6")] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport("libXi.so.6")] private static extern int XISelectEvents(IntPtr display, UIntPtr window, ref EventMask masks, int count);
}
