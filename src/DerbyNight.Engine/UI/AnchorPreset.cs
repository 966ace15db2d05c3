namespace DerbyNight.Engine.UI;

/// <summary>The nine points of a parent rectangle a fixed-size UI object can be pinned to.</summary>
public enum AnchorPreset
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}
