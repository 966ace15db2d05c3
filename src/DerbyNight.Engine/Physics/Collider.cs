using System.Numerics;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Engine.Physics;

/// <summary>
/// A collision shape on a scene object, posed by the object's transform (position, rotation and scale).
/// It takes part in physics while it is enabled on an active object. A trigger reports objects
/// entering and leaving it instead of blocking them.
/// </summary>
public abstract class Collider : Component
{
    private Vector3 center;
    private bool isTrigger;
    private WorldShape shape;
    private Matrix4x4 shapeMatrix;
    private bool shapeValid;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            InvalidateShape();
        }
    }

    public bool IsTrigger
    {
        get => isTrigger;
        set => isTrigger = value;
    }

    /// <summary>The rigid body on this object or its nearest ancestor that carries one, while the collider is in the world.</summary>
    public Rigidbody? AttachedRigidbody { get; internal set; }

    /// <summary>World-space bounds of the shape (axis aligned).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            ref readonly var s = ref WorldShapeRef();
            return (s.BoundsMin, s.BoundsMax);
        }
    }

    /// <summary>Registration slot in the world; -1 while out of it.</summary>
    internal int WorldIndex { get; set; } = -1;

    /// <summary>Number unique per registration, used for pair keys.</summary>
    internal int PairId { get; set; }

    /// <summary>Moved by a body or a character controller, so triggers report it.</summary>
    internal bool IsMover => AttachedRigidbody != null || this is CharacterController;

    internal bool IsDynamic => AttachedRigidbody is { IsKinematic: false };

    internal Vector3 PreviousCenter { get; set; }

    internal Vector3 SweepMin { get; set; }

    internal Vector3 SweepMax { get; set; }

    /// <summary>Casts a ray against this collider only.</summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (WorldIndex < 0)
        {
            return false;
        }

        var direction = Vector3.Normalize(ray.Direction);
        ray = new Ray(ray.Origin, direction);
        if (!ShapeMath.Raycast(WorldShapeRef(), ray, maxDistance, out float distance, out var normal))
        {
            return false;
        }

        hit = new RaycastHit(this, ray.GetPoint(distance), normal, distance);
        return true;
    }

    /// <summary>The point of the shape nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point) => ShapeMath.ClosestPoint(WorldShapeRef(), point);

    protected internal override void OnShown() => Runtime.Physics.Register(this);

    protected internal override void OnHidden() => Runtime.Physics.Unregister(this);

    /// <summary>Forces the world shape to be rebuilt (after a size change).</summary>
    protected void InvalidateShape() => shapeValid = false;

    /// <summary>Builds the world shape for the object's current world matrix.</summary>
    internal abstract WorldShape BuildShape(in Matrix4x4 world);

    internal ref readonly WorldShape WorldShapeRef()
    {
        var matrix = GameObject.WorldMatrix;
        if (!shapeValid || matrix != shapeMatrix)
        {
            shape = BuildShape(matrix);
            shapeMatrix = matrix;
            shapeValid = true;
        }

        return ref shape;
    }

    /// <summary>Unit axis and scale factor of one row of a world matrix.</summary>
    internal static Vector3 AxisOf(in Matrix4x4 m, int row, out float scale)
    {
        var v = row == 0 ? new Vector3(m.M11, m.M12, m.M13) : row == 1 ? new Vector3(m.M21, m.M22, m.M23) : new Vector3(m.M31, m.M32, m.M33);
        scale = v.Length();
        if (scale < 1e-9f)
        {
            scale = 0;
            return row == 0 ? Vector3.UnitX : row == 1 ? Vector3.UnitY : Vector3.UnitZ;
        }

        return v / scale;
    }
}
