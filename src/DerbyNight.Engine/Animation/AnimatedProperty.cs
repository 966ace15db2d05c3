namespace DerbyNight.Engine.Animation;

/// <summary>A single float of a part's local transform that a curve can drive. Euler angles are degrees.</summary>
public enum AnimatedProperty
{
    PositionX,
    PositionY,
    PositionZ,
    EulerX,
    EulerY,
    EulerZ,
    ScaleX,
    ScaleY,
    ScaleZ,
}
