/*
 * Turns the engine's colour into Raylib's through the four bytes that ToBytes returns.
 */
using EngineColor = DerbyNight.Engine.Rendering.Color;

namespace DerbyNight.Engine.Raylib.Rendering;

internal static class ColorConvert
{
    public static Raylib_cs.Color ToRaylib(this EngineColor color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }
}
