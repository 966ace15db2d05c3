using System.Numerics;

namespace DerbyNight.Engine.Animation;

/// <summary>A local transform of one animated part: position, rotation and scale.</summary>
public record struct BonePose(Vector3 Position, Quaternion Rotation, Vector3 Scale)
{
    public static BonePose Identity => new(Vector3.Zero, Quaternion.Identity, Vector3.One);
}
