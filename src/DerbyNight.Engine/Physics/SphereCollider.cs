/*
 * Builds a sphere as a capsule whose two ends coincide, so the capsule routines serve it too.
 */
using System.Numerics;

namespace DerbyNight.Engine.Physics;

/// <summary>A sphere collider; the largest scale axis of the object scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            // Negative radii become 0; the shape must be invalidated because BuildShape bakes the
            // radius in.
            radius = MathF.Max(0f, value);
            InvalidateShape();
        }
    }

    internal override WorldShape BuildShape(in Matrix4x4 world)
    {
        AxisOf(world, 0, out float sx);
        AxisOf(world, 1, out float sy);
        AxisOf(world, 2, out float sz);
        var c = Vector3.Transform(Center, world);
        // Scales (1, 2, 3) turn radius 0.5 into 1.5.
        return WorldShape.Capsule(c, c, radius * MathF.Max(sx, MathF.Max(sy, sz)));
    }
}
