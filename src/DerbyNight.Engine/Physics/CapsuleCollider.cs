using System.Numerics;

namespace DerbyNight.Engine.Physics;

/// <summary>
/// A capsule collider standing along the object's Y axis. <see cref="Height"/> is the full height,
/// end caps included; a height below twice the radius makes a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = MathF.Max(0f, value);
            InvalidateShape();
        }
    }

    public float Height
    {
        get => height;
        set
        {
            height = MathF.Max(0f, value);
            InvalidateShape();
        }
    }

    internal override WorldShape BuildShape(in Matrix4x4 world) => BuildCapsule(world, Center, radius, height);

    internal static WorldShape BuildCapsule(in Matrix4x4 world, Vector3 center, float radius, float height)
    {
        AxisOf(world, 0, out float sx);
        var up = AxisOf(world, 1, out float sy);
        AxisOf(world, 2, out float sz);
        float r = radius * MathF.Max(sx, sz);
        float halfSegment = MathF.Max(0f, (height * sy * 0.5f) - r);
        var c = Vector3.Transform(center, world);
        return WorldShape.Capsule(c - (up * halfSegment), c + (up * halfSegment), r);
    }
}
