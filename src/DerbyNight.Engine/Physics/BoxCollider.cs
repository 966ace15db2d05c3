using System.Numerics;

namespace DerbyNight.Engine.Physics;

/// <summary>A box collider; rotation and scale of the object turn it into an oriented box.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    /// <summary>Edge lengths in the object's local space.</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            size = Vector3.Abs(value);
            InvalidateShape();
        }
    }

    internal override WorldShape BuildShape(in Matrix4x4 world)
    {
        var x = AxisOf(world, 0, out float sx);
        var y = AxisOf(world, 1, out float sy);
        var z = AxisOf(world, 2, out float sz);
        var half = size * 0.5f * new Vector3(sx, sy, sz);
        return WorldShape.Box(Vector3.Transform(Center, world), x, y, z, half);
    }
}
