namespace DerbyNight.Engine.UI;

/// <summary>How a canvas turns reference units into pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>One reference unit is one pixel (times the UI scale).</summary>
    ConstantPixelSize,

    /// <summary>The reference resolution is stretched to the screen, matching its width, height or a blend.</summary>
    ScaleWithScreenSize,
}
