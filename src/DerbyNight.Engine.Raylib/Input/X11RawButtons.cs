using System.Runtime.InteropServices;
using DerbyNight.Engine.Logging;

namespace DerbyNight.Engine.Raylib.Input;

/// <summary>
/// The left button's presses and releases as the X server saw them, through a connection of our own that
/// listens to the XInput 2 raw button events. The window library keeps only each button's state at the end of
/// its event poll, so a click whose press and release arrive between two frames (a quick tap on a touchpad, a
/// slow frame) leaves no trace there; these counts show it. Raw events are the whole screen's, so the caller
/// takes them only while its window has the focus and the pointer. Linux (X11 and XWayland) only; elsewhere, or
/// without the XInput extension, <see cref="TryOpen"/> gives null.
/// </summary>
internal sealed unsafe class X11RawButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int LeftButton = 1;

    // Offsets in the 64-bit layouts of XGenericEventCookie and XIRawEvent.
    private const int CookieExtension = 32;
    private const int CookieEvtype = 36;
    private const int CookieData = 48;
    private const int RawDetail = 56;

    private readonly IntPtr display;
    private readonly int opcode;
    private int presses;
    private int releases;

    private X11RawButtons(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    public static X11RawButtons? TryOpen(EngineLog? log)
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8 || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        IntPtr display = IntPtr.Zero;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return null;
            }

            // Version 2.1 or later: raw events come even while another client (the window library) holds the
            // pointer's implicit grab between a press and its release.
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0 || (major == 2 && minor < 1))
            {
                XCloseDisplay(display);
                return null;
            }

            byte* mask = stackalloc byte[4];
            mask[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            mask[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var eventMask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = mask };
            XISelectEvents(display, XDefaultRootWindow(display), &eventMask, 1);
            XFlush(display);
            return new X11RawButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log?.Info("Quick clicks between two frames are not recovered: " + e.Message);
            if (display != IntPtr.Zero)
            {
                XCloseDisplay(display);
            }

            return null;
        }
    }

    /// <summary>Left-button presses and releases since the last call.</summary>
    public (int Presses, int Releases) Drain()
    {
        byte* xevent = stackalloc byte[192];
        while (XPending(display) > 0)
        {
            XNextEvent(display, xevent);
            if (*(int*)xevent != GenericEvent || *(int*)(xevent + CookieExtension) != opcode || XGetEventData(display, xevent) == 0)
            {
                continue;
            }

            int evtype = *(int*)(xevent + CookieEvtype);
            var data = *(byte**)(xevent + CookieData);
            if (data != null && *(int*)(data + RawDetail) == LeftButton)
            {
                if (evtype == XIRawButtonPress)
                {
                    presses++;
                }
                else if (evtype == XIRawButtonRelease)
                {
                    releases++;
                }
            }

            XFreeEventData(display, xevent);
        }

        var counts = (presses, releases);
        presses = releases = 0;
        return counts;
    }

    /// <summary>
    /// Whether a left click fell wholly between two polls: the window library saw the button neither go down
    /// nor stay down, yet the server had it pressed and released again.
    /// </summary>
    public static bool IsLostClick(bool libraryPressed, bool libraryDown, int presses, int releases) =>
        !libraryPressed && !libraryDown && presses > 0 && releases >= presses;

    public void Dispose() => XCloseDisplay(display);

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern ulong XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XPending(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XNextEvent(IntPtr display, byte* xevent);

    [DllImport("libX11.so.6")]
    private static extern int XGetEventData(IntPtr display, byte* cookie);

    [DllImport("libX11.so.6")]
    private static extern void XFreeEventData(IntPtr display, byte* cookie);

    [DllImport("libXi.so.6")]
    private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [DllImport("libXi.so.6")]
    private static extern int XISelectEvents(IntPtr display, ulong window, XIEventMask* masks, int count);
}
