using System.Numerics;

namespace DerbyNight.Engine.Physics;

/// <summary>How two shapes touch: the direction that pushes the first out of the second, how deep, and where.</summary>
internal struct Contact
{
    public Vector3 Normal;

    /// <summary>Overlap along <see cref="Normal"/>; negative when the shapes are apart by less than the margin.</summary>
    public float Depth;

    public Vector3 Point;
}
