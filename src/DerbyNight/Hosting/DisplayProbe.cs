using System.Runtime.InteropServices;

namespace DerbyNight.Hosting;

/// <summary>
/// Tells, before the window library is touched, whether a window can be opened at all. The window library
/// crashes the process when it finds no display, so a session without one (a remote shell, a desktop with
/// no X server) is told why and what to do instead of dying. On Linux the window library speaks X11 only
/// (XWayland on a Wayland desktop), so the probe opens and closes one X connection itself.
/// </summary>
public static class DisplayProbe
{
    /// <summary>What to do when there is no display, said after the reason.</summary>
    public const string Advice = "start it from a desktop session, or run it with --headless (no window)";

    private delegate IntPtr OpenDisplay(IntPtr name);

    private delegate int CloseDisplay(IntPtr display);

    /// <summary>Null when a window can be opened; otherwise why not, in a few words.</summary>
    public static string? WhyNoWindow(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            // Windows and macOS always give a signed-in user a desktop to draw on.
            return null;
        }

        var display = environment("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"))
                ? "there is no display to open the window on (DISPLAY is not set)"
                : "the window needs X11 or XWayland, and this Wayland session offers neither (DISPLAY is not set)";
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return "the X11 client library (libX11.so.6) is not installed";
        }

        try
        {
            var open = Marshal.GetDelegateForFunctionPointer<OpenDisplay>(NativeLibrary.GetExport(x11, "XOpenDisplay"));
            var close = Marshal.GetDelegateForFunctionPointer<CloseDisplay>(NativeLibrary.GetExport(x11, "XCloseDisplay"));
            var connection = open(IntPtr.Zero);
            if (connection == IntPtr.Zero)
            {
                return $"the X display \"{display}\" cannot be reached";
            }

            close(connection);
            return null;
        }
        catch (EntryPointNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is not usable";
        }
    }

    /// <summary>The one line a player sees when the window cannot open.</summary>
    public static string Message(string reason) => $"the game could not start: {reason}; {Advice}.";
}
