using System.Runtime.InteropServices;

namespace DerbyNight.Engine.Raylib.Rendering;

/// <summary>
/// Hands what has been drawn so far to the driver to carry out (glFlush), without waiting for it. The
/// window library does not expose the call, so it is looked up in the system's OpenGL library once; where
/// it cannot be found, flushing does nothing and the frame is carried out at the swap as before.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> Entry = Find();

    public static void Now()
    {
        if (Entry != null)
        {
            Entry();
        }
    }

    private static delegate* unmanaged<void> Find()
    {
        string[] libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in libraries)
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glFlush", out var flush))
            {
                return (delegate* unmanaged<void>)flush;
            }
        }

        return null;
    }
}
