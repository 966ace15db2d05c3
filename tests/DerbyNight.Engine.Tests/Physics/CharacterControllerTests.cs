/*
 * Walks a CharacterController through a small world, frame by frame, and checks where it ends up.
 * Walker builds the ground, a wall and the avatar for both tests. The first test uses SimpleMove,
 * which takes a speed and adds the fall itself; the second uses Move, which takes the distance for
 * that call. Each test takes over the returned Runtime and disposes it.
 */
using System.Numerics;
using DerbyNight.Engine.Physics;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Engine.Tests.Physics;

public sealed class CharacterControllerTests
{
    private static (Runtime Runtime, CharacterController Controller) Walker()
    {
        var runtime = new Runtime();
        // The ground's top is at y 0 and the wall's near face at x 4.5, as positions are box
        // centres. The avatar's centre lies at 0.9, half its height, so its position marks its
        // feet; it starts 0.5 above the ground.
        PhysicsKit.Box(runtime, "ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        PhysicsKit.Box(runtime, "wall", new Vector3(5, 1, 0), new Vector3(1, 4, 30), tag: "Obstacle");
        var avatar = new GameObject(runtime, "avatar");
        avatar.Position = new Vector3(0, 0.5f, 0);
        var controller = avatar.AddComponent<CharacterController>(c =>
        {
            c.Radius = 0.4f;
            c.Height = 1.8f;
            c.Center = new Vector3(0, 0.9f, 0);
        });
        return (runtime, controller);
    }

    [Fact]
    public void Falls_to_the_ground_then_is_stopped_by_a_wall_and_slides_along_it()
    {
        var (runtime, controller) = Walker();
        using var _ = runtime;
        // Attached before the fall, so that the landing is logged as well.
        var log = controller.GameObject.AddComponent<EventLog>();
        for (int i = 0; i < 50; i++)
        {
            runtime.RunFrame(0.02f);
            controller.SimpleMove(Vector3.Zero);
        }

        Assert.True(controller.IsGrounded);
        Assert.Equal(0f, controller.GameObject.Position.Y, 2);

        // Three seconds at speed (5, 2). The wall is reached after about 0.8 seconds, and
        // unhindered Z movement would come to 6, so passing 5 requires real sliding.
        for (int i = 0; i < 150; i++)
        {
            runtime.RunFrame(0.02f);
            controller.SimpleMove(new Vector3(5, 0, 2));
        }

        var position = controller.GameObject.Position;
        // The wall face less the avatar's radius: 4.5 - 0.4 = 4.1.
        Assert.Equal(4.5f - 0.4f, position.X, 2);
        Assert.True(position.Z > 5f, "slid along the wall");
        Assert.True(controller.IsGrounded);
        Assert.True((controller.CollisionFlags & CollisionFlags.Sides) != 0);
        // One entry for each collider, although both contacts last for many frames.
        Assert.Equal(new[] { "hit Untagged", "hit Obstacle" }, log.Entries);
    }

    /// <summary>
    /// Walker leaves the step offset at its default, which must lie between these two heights.
    /// </summary>
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.6f, false)]
    public void Climbs_ledges_up_to_the_step_offset(float ledge, bool climbs)
    {
        var (runtime, controller) = Walker();
        using var _ = runtime;
        controller.GameObject.Position = Vector3.Zero;
        // The ledge covers x -4 to -2, and half its height as centre rests it on the ground.
        PhysicsKit.Box(runtime, "ledge", new Vector3(-3, ledge / 2f, 0), new Vector3(2, ledge, 4));

        for (int i = 0; i < 60; i++)
        {
            runtime.RunFrame(0.02f);
            // Sixty moves of 0.05 add up to 3 units towards the ledge, while the small downward
            // part keeps the avatar on the ground. It ends on top, or stops one radius short of
            // the edge, at -1.6.
            controller.Move(new Vector3(-0.05f, -0.05f, 0));
        }

        var position = controller.GameObject.Position;
        if (climbs)
        {
            Assert.Equal(ledge, position.Y, 2);
            Assert.True(position.X < -2f);
        }
        else
        {
            Assert.Equal(0f, position.Y, 2);
            Assert.Equal(-2f + 0.4f, position.X, 2);
        }

        Assert.True(controller.IsGrounded);
    }
}
