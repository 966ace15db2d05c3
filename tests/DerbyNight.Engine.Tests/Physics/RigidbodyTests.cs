/*
 * Drops or pushes bodies in a small scene, lets simulated time pass and checks where they end up,
 * how fast they still move and which collisions were reported. Each test owns a Runtime for its
 * duration, adds colliders before the Rigidbody, and then advances the clock through
 * PhysicsKit.RunSeconds or RunFrame. EventLog components collect the hits as text in Entries and
 * as details in Collisions, so they must be attached before time runs.
 */
using System.Numerics;
using DerbyNight.Engine.Physics;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Engine.Tests.Physics;

public sealed class RigidbodyTests
{
    /// <summary>
    /// The offset is half the body's height: sphere radius 0.5, box 0.5 / 2 = 0.25, capsule 2 / 2 =
    /// 1, which means Height includes the rounded ends. The floor is 1 thick and centred on zero,
    /// so its top is at 0.5 and the box should rest at 0.75.
    /// </summary>
    [Theory]
    [InlineData("sphere", 0.5f)]
    [InlineData("box", 0.25f)]
    [InlineData("capsule", 1f)]
    public void Body_falls_onto_the_floor_rests_on_it_and_reports_one_hit_with_the_floor_tag(string shape, float restingOffset)
    {
        using var runtime = new Runtime();
        PhysicsKit.Box(runtime, "floor", Vector3.Zero, new Vector3(10, 1, 10), tag: "Floor");
        var body = new GameObject(runtime, shape);
        body.Position = new Vector3(0, 4, 0);
        switch (shape)
        {
            case "sphere":
                body.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
                break;
            case "box":
                body.AddComponent<BoxCollider>(c => c.Size = new Vector3(1, 0.5f, 1));
                break;
            default:
                body.AddComponent<CapsuleCollider>(c =>
                {
                    c.Radius = 0.3f;
                    c.Height = 2f;
                });
                break;
        }

        var rigidbody = body.AddComponent<Rigidbody>();
        var log = body.AddComponent<EventLog>();

        PhysicsKit.RunSeconds(runtime, 3f);

        Assert.Equal(0.5f + restingOffset, body.Position.Y, 1);
        // This is the tight bound: for the box 0.73 to 0.76, so sinking in is tolerated slightly
        // more than hovering.
        Assert.InRange(body.Position.Y, 0.5f + restingOffset - 0.02f, 0.5f + restingOffset + 0.01f);
        Assert.InRange(rigidbody.Velocity.Length(), 0f, 0.25f);
        // One entry after three seconds means that neither settling nor lasting contact may be
        // reported as a further hit.
        Assert.Equal(new[] { "hit Floor" }, log.Entries);
        var hit = log.Collisions[0];
        Assert.Equal(1f, hit.Normal.Y, 3);
        // The speed must be taken before the contact is resolved, since the body is almost at rest
        // afterwards. The negative sign makes it the body's motion relative to the floor.
        Assert.True(hit.RelativeVelocity.Y < -5f, "met the floor falling fast");
    }

    [Fact]
    public void Rolling_body_tells_both_sides_of_an_obstacle_hit_and_stops_at_it()
    {
        using var runtime = new Runtime();
        var wall = PhysicsKit.Box(runtime, "wall", new Vector3(3, 0, 0), new Vector3(1, 4, 4), tag: "Obstacle", rotation: MathUtil.FromEulerDegrees(0, 30, 0));
        var wallLog = wall.AddComponent<EventLog>();
        var ball = new GameObject(runtime, "ball") { Tag = "Player" };
        ball.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
        var rigidbody = ball.AddComponent<Rigidbody>(b =>
        {
            b.UseGravity = false;
            b.Velocity = new Vector3(4, 0, 0);
        });
        var ballLog = ball.AddComponent<EventLog>();

        // At 4 units per second the ball would cover 6 units in this time, well past the wall
        // centred at x = 3, unless the hit holds it back.
        PhysicsKit.RunSeconds(runtime, 1.5f);

        Assert.Equal(new[] { "hit Obstacle" }, ballLog.Entries);
        Assert.Equal(new[] { "hit Player" }, wallLog.Entries);
        Assert.True(ball.Position.X < 3f, "kept out of the wall");
        // The wall is turned by 30 degrees, so only the velocity component against the contact
        // normal has to vanish; sliding along the slanted face is allowed.
        Assert.True(Vector3.Dot(rigidbody.Velocity, ballLog.Collisions[0].Normal) > -1e-3f, "no velocity left into the wall");
    }

    [Fact]
    public void Forces_drag_and_frozen_axes_shape_the_motion()
    {
        using var runtime = new Runtime();
        var obj = new GameObject(runtime, "puck");
        var body = obj.AddComponent<Rigidbody>(b =>
        {
            b.UseGravity = false;
            b.Mass = 2f;
            b.Constraints = RigidbodyConstraints.FreezePositionY;
        });

        body.AddForce(new Vector3(4, 4, 0), ForceMode.Impulse);
        runtime.RunFrame(0.02f);
        // Impulse 4 divided by mass 2 gives 2 on X, while the frozen Y axis drops its share. Exact
        // equality works because gravity is off and drag is set only afterwards.
        Assert.Equal(new Vector3(2, 0, 0), body.Velocity);

        body.Drag = 1f;
        PhysicsKit.RunSeconds(runtime, 1f);
        // Exponential decay from 2 with drag 1 gives about 2 / e = 0.74 after a second; the range
        // leaves room for the error of stepwise integration.
        Assert.InRange(body.Velocity.X, 0.6f, 0.9f);
        Assert.Equal(0f, obj.Position.Y);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = 0f);
    }
}
