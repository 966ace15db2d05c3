namespace DerbyNight.Engine.Physics;

/// <summary>Colliders, ray casts, triggers and bodies of one runtime; stepped at the fixed physics rate.</summary>
public sealed partial class PhysicsWorld
{
    private readonly Runtime runtime;

    internal PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
    }

    /// <summary>Moves bodies by one fixed step and raises trigger and collision events.</summary>
    internal void Step(float dt) => StepCore(dt);

    partial void StepCore(float dt);
}
