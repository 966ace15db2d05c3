using Raylib_cs;

namespace DerbyNight.Engine.Raylib.Rendering;

/// <summary>
/// Clears the window's buffers with the stencil bits cleared alongside depth. Depth and stencil share one
/// word per pixel; the window library clears depth alone, which a software renderer does by masking every
/// word in turn (keeping the stencil bits), several times the cost of filling them whole. Nothing here
/// draws with the stencil buffer, so clearing it too changes no pixel. Where the system's OpenGL library
/// cannot be reached, the window library's own clear is used.
/// </summary>
internal sealed unsafe class BufferClear
{
    private const uint ColorBit = 0x4000;
    private const uint DepthBit = 0x0100;
    private const uint StencilBit = 0x0400;

    private readonly delegate* unmanaged<uint, void> clear;

    public BufferClear() => clear = (delegate* unmanaged<uint, void>)SystemGl.Export("glClear");

    /// <summary>Clears as the window library does (for reference drawings).</summary>
    public bool Reference { get; set; }

    /// <summary>Colour (to the colour set with <see cref="Rlgl.ClearColor"/>, as the colour mask lets it) and depth.</summary>
    public void ColorAndDepth()
    {
        if (clear == null || Reference)
        {
            Rlgl.ClearScreenBuffers();
            return;
        }

        clear(ColorBit | DepthBit | StencilBit);
    }

    /// <summary>The whole window to <paramref name="color"/>, and its depth.</summary>
    public void Background(Raylib_cs.Color color)
    {
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        ColorAndDepth();
    }
}
