using System.Runtime.InteropServices;

namespace DerbyNight.Engine.Raylib.Rendering;

/// <summary>
/// The system's OpenGL library, for the few calls the window library does not expose. A call is looked up
/// once; where the library or the call cannot be found, it is absent and its caller does without it.
/// </summary>
internal static unsafe class SystemGl
{
    private static readonly delegate* unmanaged<void> flush = (delegate* unmanaged<void>)Export("glFlush");

    /// <summary>The address of an OpenGL call, or zero.</summary>
    public static nint Export(string name)
    {
        foreach (var library in LibraryNames())
        {
            if (NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, name, out var export))
            {
                return export;
            }
        }

        return 0;
    }

    /// <summary>
    /// Hands what has been drawn so far to the driver to carry out (glFlush), without waiting for it; does
    /// nothing where the call cannot be found (the frame is then carried out at the swap).
    /// </summary>
    public static void Flush()
    {
        if (flush != null)
        {
            flush();
        }
    }

    private static IEnumerable<string> LibraryNames()
    {
        if (OperatingSystem.IsWindows())
        {
            yield return "opengl32.dll";
        }
        else if (OperatingSystem.IsMacOS())
        {
            yield return "/System/Library/Frameworks/OpenGL.framework/OpenGL";
        }
        else
        {
            yield return "libGL.so.1";
            yield return "libGL.so";
            yield return "libOpenGL.so.0";
        }
    }
}
