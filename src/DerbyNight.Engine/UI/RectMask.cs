using DerbyNight.Engine.Scenes;

namespace DerbyNight.Engine.UI;

/// <summary>Clips the object's descendants to its rectangle, for drawing and for the pointer (scroll viewports).</summary>
public sealed class RectMask : Component
{
}
