/*
 * Shared support for the physics tests: PhysicsKit builds box objects and steps the runtime, and
 * EventLog is a component that a test adds to an object to see which contacts it was told about.
 * Events arrive while the runtime or a controller moves, so the log has to be attached before the
 * movement of interest.
 */
using System.Numerics;
using DerbyNight.Engine.Physics;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Engine.Tests.Physics;

/// <summary>Small builders for physics scenes.</summary>
internal static class PhysicsKit
{
    /// <summary>
    /// The position is the box's centre. Size is in local units and is multiplied by scale, so a
    /// unit size with scale (4, 1, 0.5) gives a box 4 long.
    /// </summary>
    public static GameObject Box(Runtime runtime, string name, Vector3 position, Vector3 size, bool trigger = false, Quaternion? rotation = null, Vector3? scale = null, string? tag = null)
    {
        var obj = new GameObject(runtime, name) { Tag = tag ?? GameObject.Untagged };
        obj.Position = position;
        obj.Rotation = rotation ?? Quaternion.Identity;
        obj.LocalScale = scale ?? Vector3.One;
        obj.AddComponent<BoxCollider>(c =>
        {
            c.Size = size;
            c.IsTrigger = trigger;
        });
        return obj;
    }

    public static void RunSeconds(Runtime runtime, float seconds)
    {
        // Time is turned into whole frames of 0.02 seconds, rounded to the nearest: 1 second is 50
        // frames, and less than 0.01 runs none.
        int frames = (int)MathF.Round(seconds / 0.02f);
        for (int i = 0; i < frames; i++)
        {
            runtime.RunFrame(0.02f);
        }
    }
}

/// <summary>Records the trigger and collision events its object receives.</summary>
internal sealed class EventLog : Component, ITriggerHandler, ICollisionHandler
{
    /// <summary>
    /// Trigger and collision events share this list, so their relative order can be checked.
    /// </summary>
    public List<string> Entries { get; } = new();

    public List<Collision> Collisions { get; } = new();

    public void OnTriggerEnter(Collider other) => Entries.Add("enter " + other.Name);

    public void OnTriggerExit(Collider other) => Entries.Add("exit " + other.Name);

    public void OnCollisionEnter(Collision collision)
    {
        // Collisions are logged by tag and triggers by name, so an object without a tag of its own
        // reads "hit Untagged".
        Entries.Add("hit " + collision.Tag);
        Collisions.Add(collision);
    }
}
