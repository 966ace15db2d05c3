using System.Numerics;

namespace DerbyNight.Engine.Physics;

/// <summary>
/// A walking capsule moved by its owner: <see cref="Move"/> slides along solid colliders instead of
/// passing through them, climbs ledges up to <see cref="StepOffset"/> and stands on slopes up to
/// <see cref="SlopeLimit"/>. It blocks dynamic bodies like a kinematic collider and sets off triggers.
/// </summary>
public sealed class CharacterController : Collider
{
    private const int MaxSubsteps = 32;
    private const int ResolveIterations = 4;

    private readonly HashSet<Collider> touching = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Collider> touchedNow = new(ReferenceEqualityComparer.Instance);
    private readonly List<Collider> newContacts = new();
    private float radius = 0.5f;
    private float height = 2f;
    private float verticalSpeed;
    private Vector3 lastNormal;
    private Vector3 lastPoint;

    public CharacterController()
    {
        Center = new Vector3(0f, 1f, 0f);
    }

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

    /// <summary>Highest ledge, in world units, the character walks up without jumping.</summary>
    public float StepOffset { get; set; } = 0.3f;

    /// <summary>Steepest ground, in degrees, the character stands on; steeper surfaces act as walls.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>Distance within which ground below still counts as touched.</summary>
    public float SkinWidth { get; set; } = 0.02f;

    /// <summary>Whether the last move ended standing on walkable ground.</summary>
    public bool IsGrounded { get; private set; }

    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>Speed of the last move in world units per second.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>
    /// Moves by <paramref name="motion"/> (world units), sliding along what blocks it. Contacts that
    /// start during the move raise collision enter on both objects.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (WorldIndex < 0 || IsDestroyed)
        {
            return CollisionFlags.None;
        }

        var obj = GameObject;
        var start = obj.Position;
        touchedNow.Clear();
        newContacts.Clear();
        var flags = MoveAndSlide(motion, out bool grounded);
        var end = obj.Position;

        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        if ((flags & CollisionFlags.Sides) != 0 && StepOffset > 0f && horizontal.LengthSquared() > 1e-10f)
        {
            TryStepUp(start, end, motion, horizontal, ref flags, ref grounded);
        }

        if (!grounded)
        {
            grounded = ProbeGround();
        }

        IsGrounded = grounded;
        if (grounded)
        {
            flags |= CollisionFlags.Below;
        }

        CollisionFlags = flags;
        float dt = Runtime.Clock.DeltaTime;
        Velocity = dt > 0 ? (obj.Position - start) / dt : Vector3.Zero;
        RaiseContactEvents();
        return flags;
    }

    /// <summary>Moves at <paramref name="speed"/> (units per second; its vertical part ignored) for this frame, falling under gravity. Returns whether grounded.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        float dt = Runtime.Clock.DeltaTime;
        var gravity = Runtime.Physics.Gravity.Y;
        verticalSpeed = IsGrounded ? MathF.Min(0f, gravity * dt) : verticalSpeed + (gravity * dt);
        Move(new Vector3(speed.X * dt, verticalSpeed * dt, speed.Z * dt));
        if (IsGrounded)
        {
            verticalSpeed = 0f;
        }

        return IsGrounded;
    }

    internal override WorldShape BuildShape(in Matrix4x4 world) => CapsuleCollider.BuildCapsule(world, Center, radius, height);

    private CollisionFlags MoveAndSlide(Vector3 motion, out bool grounded, bool settleOnEdges = false)
    {
        grounded = false;
        var flags = CollisionFlags.None;
        var obj = GameObject;
        float length = motion.Length();
        float stepLength = MathF.Max(WorldShapeRef().Radius * 0.5f, 0.01f);
        int steps = Math.Clamp((int)MathF.Ceiling(length / stepLength), 1, MaxSubsteps);
        var step = motion / steps;
        // Settling after a step up, a ledge's rounded edge under the capsule counts as ground.
        float cosSlope = settleOnEdges ? 0.05f : MathF.Cos(SlopeLimit * MathUtil.Deg2Rad);
        for (int s = 0; s < steps; s++)
        {
            if (step.LengthSquared() < 1e-14f)
            {
                break;
            }

            obj.Position += step;
            for (int iteration = 0; iteration < ResolveIterations; iteration++)
            {
                if (!ResolveOverlaps(cosSlope, ref flags, ref grounded, ref step))
                {
                    break;
                }
            }
        }

        return flags;
    }

    /// <summary>Pushes the capsule out of every solid collider it overlaps; false when nothing overlapped.</summary>
    private bool ResolveOverlaps(float cosSlope, ref CollisionFlags flags, ref bool grounded, ref Vector3 step)
    {
        var world = Runtime.Physics;
        var list = world.Colliders;
        bool any = false;
        var obj = GameObject;
        for (int i = 0; i < list.Count; i++)
        {
            var other = list[i];
            if (other.IsTrigger || ReferenceEquals(other, this) || ReferenceEquals(other.GameObject, obj))
            {
                continue;
            }

            ref readonly var shape = ref WorldShapeRef();
            ref readonly var otherShape = ref other.WorldShapeRef();
            if (!shape.BoundsOverlap(otherShape, 0f) || !ShapeMath.Penetrate(shape, otherShape, 0f, out var contact) || contact.Depth <= 1e-5f)
            {
                continue;
            }

            var normal = contact.Normal;
            var push = normal * contact.Depth;
            if (normal.Y >= cosSlope)
            {
                flags |= CollisionFlags.Below;
                grounded = true;

                // Standing on walkable ground: lift straight up so the character does not slide down slopes.
                push = new Vector3(0f, contact.Depth / MathF.Max(normal.Y, 1e-3f), 0f);
            }
            else if (normal.Y <= -0.7f)
            {
                flags |= CollisionFlags.Above;
            }
            else
            {
                flags |= CollisionFlags.Sides;
                var flat = new Vector3(normal.X, 0f, normal.Z);
                if (normal.Y > 0f && flat.LengthSquared() > 1e-8f)
                {
                    // Too steep to stand on: treat as a wall so it cannot be climbed.
                    normal = Vector3.Normalize(flat);
                    push = normal * (contact.Depth / MathF.Max(Vector3.Dot(normal, contact.Normal), 0.1f));
                }
            }

            obj.Position += push;
            float into = Vector3.Dot(step, normal);
            if (into < 0f)
            {
                step -= normal * into;
            }

            lastNormal = normal;
            lastPoint = contact.Point;
            if (touchedNow.Add(other) && !touching.Contains(other))
            {
                newContacts.Add(other);
            }

            any = true;
        }

        return any;
    }

    private void TryStepUp(Vector3 start, Vector3 blockedEnd, Vector3 motion, Vector3 horizontal, ref CollisionFlags flags, ref bool grounded)
    {
        var obj = GameObject;
        var blockedProgress = Vector3.Dot(blockedEnd - start, Vector3.Normalize(horizontal));
        obj.Position = start;
        var upFlags = MoveAndSlide(new Vector3(0f, StepOffset, 0f), out _);
        if ((upFlags & CollisionFlags.Above) != 0)
        {
            obj.Position = blockedEnd;
            return;
        }

        var acrossFlags = MoveAndSlide(horizontal, out _);
        var downFlags = MoveAndSlide(new Vector3(0f, -StepOffset + MathF.Min(0f, motion.Y), 0f), out bool landed, settleOnEdges: true);
        float progress = Vector3.Dot(obj.Position - start, Vector3.Normalize(horizontal));
        if (landed && progress > blockedProgress + 1e-4f && obj.Position.Y <= start.Y + StepOffset + 1e-4f)
        {
            flags = acrossFlags | downFlags;
            grounded = true;
            return;
        }

        obj.Position = blockedEnd;
    }

    private bool ProbeGround()
    {
        ref readonly var shape = ref WorldShapeRef();
        var probe = shape.Translated(new Vector3(0f, -SkinWidth, 0f));
        float cosSlope = MathF.Cos(SlopeLimit * MathUtil.Deg2Rad);
        var list = Runtime.Physics.Colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var other = list[i];
            if (other.IsTrigger || ReferenceEquals(other, this) || ReferenceEquals(other.GameObject, GameObject))
            {
                continue;
            }

            ref readonly var otherShape = ref other.WorldShapeRef();
            if (probe.BoundsOverlap(otherShape, 0f) && ShapeMath.Penetrate(probe, otherShape, 0f, out var contact) &&
                contact.Depth > 0f && contact.Normal.Y >= cosSlope)
            {
                return true;
            }
        }

        return false;
    }

    private void RaiseContactEvents()
    {
        foreach (var other in touching)
        {
            if (!touchedNow.Contains(other) && !ProbeTouch(other))
            {
                newContacts.Remove(other);
            }
            else
            {
                touchedNow.Add(other);
            }
        }

        touching.Clear();
        foreach (var other in touchedNow)
        {
            touching.Add(other);
        }

        for (int i = 0; i < newContacts.Count; i++)
        {
            var other = newContacts[i];
            var relative = Velocity - (other.AttachedRigidbody?.Velocity ?? Vector3.Zero);
            PhysicsWorld.SendCollision(PhysicsEventKind.CollisionEnter, this, other, lastPoint, lastNormal, relative);
            PhysicsWorld.SendCollision(PhysicsEventKind.CollisionEnter, other, this, lastPoint, -lastNormal, -relative);
        }

        newContacts.Clear();
    }

    /// <summary>Whether a collider touched before is still within skin distance (so standing still keeps the contact).</summary>
    private bool ProbeTouch(Collider other)
    {
        if (other.WorldIndex < 0)
        {
            return false;
        }

        ref readonly var shape = ref WorldShapeRef();
        return ShapeMath.Penetrate(shape, other.WorldShapeRef(), SkinWidth, out _);
    }
}
