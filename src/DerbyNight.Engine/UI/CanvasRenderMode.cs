namespace DerbyNight.Engine.UI;

/// <summary>Where a root canvas is drawn.</summary>
public enum CanvasRenderMode
{
    /// <summary>Over the whole screen, on top of the 3D view.</summary>
    ScreenSpaceOverlay,

    /// <summary>
    /// A label facing the viewer at its object's position in the world (names over avatars, values on chips):
    /// drawn under every overlay canvas, far ones first, sized by the distance to the camera.
    /// </summary>
    WorldSpace,
}
