using System.Numerics;

namespace DerbyNight.Engine.Physics;

/// <summary>
/// A collider's shape in world space for one pose: a capsule (a sphere when the segment has no length)
/// or an oriented box, with its axis-aligned bounds.
/// </summary>
internal struct WorldShape
{
    public bool IsBox;

    /// <summary>Box centre or capsule midpoint.</summary>
    public Vector3 Center;

    /// <summary>Capsule segment ends (equal for a sphere).</summary>
    public Vector3 A;

    public Vector3 B;

    public float Radius;

    public Vector3 AxisX;

    public Vector3 AxisY;

    public Vector3 AxisZ;

    public Vector3 HalfExtents;

    public Vector3 BoundsMin;

    public Vector3 BoundsMax;

    public static WorldShape Capsule(Vector3 a, Vector3 b, float radius)
    {
        var extent = new Vector3(radius);
        return new WorldShape
        {
            Center = (a + b) * 0.5f,
            A = a,
            B = b,
            Radius = radius,
            BoundsMin = Vector3.Min(a, b) - extent,
            BoundsMax = Vector3.Max(a, b) + extent,
        };
    }

    public static WorldShape Box(Vector3 center, Vector3 axisX, Vector3 axisY, Vector3 axisZ, Vector3 halfExtents)
    {
        var extent = (Vector3.Abs(axisX) * halfExtents.X) + (Vector3.Abs(axisY) * halfExtents.Y) + (Vector3.Abs(axisZ) * halfExtents.Z);
        return new WorldShape
        {
            IsBox = true,
            Center = center,
            A = center,
            B = center,
            AxisX = axisX,
            AxisY = axisY,
            AxisZ = axisZ,
            HalfExtents = halfExtents,
            BoundsMin = center - extent,
            BoundsMax = center + extent,
        };
    }

    public readonly Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;

    public readonly float Half(int i) => i == 0 ? HalfExtents.X : i == 1 ? HalfExtents.Y : HalfExtents.Z;

    public readonly bool BoundsOverlap(in WorldShape other, float margin) =>
        BoundsMin.X <= other.BoundsMax.X + margin && BoundsMax.X + margin >= other.BoundsMin.X &&
        BoundsMin.Y <= other.BoundsMax.Y + margin && BoundsMax.Y + margin >= other.BoundsMin.Y &&
        BoundsMin.Z <= other.BoundsMax.Z + margin && BoundsMax.Z + margin >= other.BoundsMin.Z;

    /// <summary>The same shape moved by <paramref name="offset"/>.</summary>
    public readonly WorldShape Translated(Vector3 offset)
    {
        var moved = this;
        moved.Center += offset;
        moved.A += offset;
        moved.B += offset;
        moved.BoundsMin += offset;
        moved.BoundsMax += offset;
        return moved;
    }
}
