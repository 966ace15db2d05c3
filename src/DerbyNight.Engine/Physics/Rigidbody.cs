using System.Numerics;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Engine.Physics;

/// <summary>
/// Puts its object under physics. A dynamic body is moved by its velocity, gravity and forces each
/// physics step and pushed out of the solid colliders it meets. A kinematic body is moved by its
/// owner (through the transform or <see cref="MovePosition"/>); the world derives its velocity from
/// that motion and still reports the triggers it passes through.
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f;
    private Vector3 velocity;
    private Vector3 pendingForce;
    private Vector3 pendingVelocityChange;
    private bool isKinematic;

    /// <summary>Velocity in world units per second; for a kinematic body, the speed it was moved at in the last step.</summary>
    public Vector3 Velocity
    {
        get => isKinematic ? KinematicVelocity : velocity;
        set => velocity = value;
    }

    /// <summary>Spin in radians per second about world axes.</summary>
    public Vector3 AngularVelocity { get; set; }

    public bool UseGravity { get; set; } = true;

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic && !value)
            {
                velocity = KinematicVelocity;
            }

            isKinematic = value;
            LastPosition = GameObject?.Position ?? default;
        }
    }

    /// <summary>Mass in kilograms; must be positive.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A body's mass must be positive.");
            }

            mass = value;
        }
    }

    /// <summary>Linear damping per second (0: none).</summary>
    public float Drag { get; set; }

    public float AngularDrag { get; set; } = 0.05f;

    public RigidbodyConstraints Constraints { get; set; }

    /// <summary>Shortcut for freezing or freeing all three rotation axes.</summary>
    public bool FreezeRotation
    {
        get => (Constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? Constraints | RigidbodyConstraints.FreezeRotation : Constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>Whether the body's colliders block and report at all.</summary>
    public bool DetectCollisions { get; set; } = true;

    public float Speed => Velocity.Length();

    internal Vector3 KinematicVelocity { get; private set; }

    internal Vector3 LastPosition { get; set; }

    internal float InverseMass => isKinematic ? 0f : 1f / mass;

    /// <summary>Adds a force, acceleration, impulse or velocity change, applied at the next physics step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force:
                pendingForce += force / mass;
                break;
            case ForceMode.Acceleration:
                pendingForce += force;
                break;
            case ForceMode.Impulse:
                pendingVelocityChange += force / mass;
                break;
            case ForceMode.VelocityChange:
                pendingVelocityChange += force;
                break;
        }
    }

    /// <summary>Moves the body's object to a world position (the way to move a kinematic body).</summary>
    public void MovePosition(Vector3 position) => GameObject.Position = position;

    public void MoveRotation(Quaternion rotation) => GameObject.Rotation = rotation;

    protected internal override void OnShown()
    {
        LastPosition = GameObject.Position;
        KinematicVelocity = Vector3.Zero;
        Runtime.Physics.Register(this);
    }

    protected internal override void OnHidden() => Runtime.Physics.Unregister(this);

    /// <summary>One physics step of motion for a dynamic body.</summary>
    internal void Integrate(float dt, Vector3 gravity)
    {
        var obj = GameObject;
        if (isKinematic)
        {
            var position = obj.Position;
            KinematicVelocity = dt > 0 ? (position - LastPosition) / dt : Vector3.Zero;
            LastPosition = position;
            pendingForce = Vector3.Zero;
            pendingVelocityChange = Vector3.Zero;
            return;
        }

        var v = velocity + pendingVelocityChange + (pendingForce * dt);
        if (UseGravity)
        {
            v += gravity * dt;
        }

        pendingForce = Vector3.Zero;
        pendingVelocityChange = Vector3.Zero;
        if (Drag > 0)
        {
            v /= 1f + (Drag * dt);
        }

        v = ApplyPositionConstraints(v);
        velocity = v;
        if (v != Vector3.Zero)
        {
            obj.Position += v * dt;
        }

        var w = ApplyRotationConstraints(AngularVelocity);
        if (AngularDrag > 0)
        {
            w /= 1f + (AngularDrag * dt);
        }

        AngularVelocity = w;
        float angle = w.Length() * dt;
        if (angle > 1e-7f)
        {
            obj.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / w.Length(), angle) * obj.Rotation);
        }

        LastPosition = obj.Position;
    }

    /// <summary>Pushes a dynamic body by a correction and removes the velocity that drove it into the contact.</summary>
    internal void Resolve(Vector3 push, Vector3 velocityChange)
    {
        push = ApplyPositionConstraints(push);
        if (push != Vector3.Zero)
        {
            GameObject.Position += push;
            LastPosition = GameObject.Position;
        }

        velocity = ApplyPositionConstraints(velocity + velocityChange);
    }

    private Vector3 ApplyPositionConstraints(Vector3 v)
    {
        var c = Constraints;
        if ((c & RigidbodyConstraints.FreezePosition) == 0)
        {
            return v;
        }

        return new Vector3(
            (c & RigidbodyConstraints.FreezePositionX) != 0 ? 0 : v.X,
            (c & RigidbodyConstraints.FreezePositionY) != 0 ? 0 : v.Y,
            (c & RigidbodyConstraints.FreezePositionZ) != 0 ? 0 : v.Z);
    }

    private Vector3 ApplyRotationConstraints(Vector3 w)
    {
        var c = Constraints;
        return new Vector3(
            (c & RigidbodyConstraints.FreezeRotationX) != 0 ? 0 : w.X,
            (c & RigidbodyConstraints.FreezeRotationY) != 0 ? 0 : w.Y,
            (c & RigidbodyConstraints.FreezeRotationZ) != 0 ? 0 : w.Z);
    }
}
