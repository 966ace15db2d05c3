/*
 * Checks which collider a ray meets first, and what point, normal and distance it reports. Table
 * sets up a camera above a floor and a turned box for the screen tap cases, which run in both
 * projections. The other tests build their own runtime and aim rays directly, covering order,
 * filters, disabled objects and the curved capsule. No frame is run in between, so queries must
 * see objects as soon as they are created or changed.
 */
using System.Numerics;
using DerbyNight.Engine.Physics;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Engine.Tests.Physics;

public sealed class RaycastTests
{
    /// <summary>
    /// A table seen from above: a floor (top at y 0.5) and a long thin box turned 45° about Y with
    /// its top at y 1.5. Its unturned footprint would cover (6.5, 0) but the turned one does not.
    /// </summary>
    private static (Runtime Runtime, Camera Camera) Table(bool orthographic)
    {
        var runtime = new Runtime();
        PhysicsKit.Box(runtime, "floor", Vector3.Zero, new Vector3(16, 1, 16));
        // The box is 4 long and 0.5 thick, with its long axis towards (1, 0, -1) after the turn.
        // The point (6.06, -1.06) lies 1.5 along that axis, within the half length of 2. The point
        // (6.5, 0) lies about 1.06 beside the axis, outside the half thickness of 0.25, and so
        // falls through to the floor.
        PhysicsKit.Box(runtime, "turned", new Vector3(5, 1, 0), Vector3.One, rotation: MathUtil.FromEulerDegrees(0, 45, 0), scale: new Vector3(4, 1, 0.5f));
        var eye = new GameObject(runtime, "camera");
        eye.Position = new Vector3(0, 20, 0);
        // The view is straight down, so up has to be a horizontal direction; the Y axis would be
        // parallel to the view.
        eye.LookAt(Vector3.Zero, Vector3.UnitZ);
        var camera = eye.AddComponent<Camera>(c =>
        {
            c.Orthographic = orthographic;
            c.OrthographicSize = 10;
        });
        return (runtime, camera);
    }

    /// <summary>
    /// The floor ends at 8, so x 9.5 and x -9 miss everything. In the last case the limit of 15 is
    /// too short, because the box top is at least 18.5 below the camera.
    /// </summary>
    [Theory]
    [InlineData(false, 6.06f, 1.5f, -1.06f, 100f, "turned", 1.5f)]
    [InlineData(true, 6.06f, 1.5f, -1.06f, 100f, "turned", 1.5f)]
    [InlineData(false, 6.5f, 1.5f, 0f, 100f, "floor", 0.5f)]
    [InlineData(true, 6.5f, 1.5f, 0f, 100f, "floor", 0.5f)]
    [InlineData(false, 9.5f, 0.5f, 0f, 100f, null, 0f)]
    [InlineData(true, -9f, 0.5f, 9f, 100f, null, 0f)]
    [InlineData(false, 6.06f, 1.5f, -1.06f, 15f, null, 0f)]
    public void Screen_tap_hits_the_nearest_collider_under_the_pointer(bool orthographic, float x, float y, float z, float maxDistance, string? expected, float expectedHeight)
    {
        var (runtime, camera) = Table(orthographic);
        using var _ = runtime;
        // Going from world to screen and back to a ray puts the pointer over the chosen point in
        // either projection, without any pixel numbers in the test.
        var screen = camera.WorldToScreenPoint(new Vector3(x, y, z));
        var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));

        bool hit = runtime.Physics.Raycast(ray, maxDistance, out var result);

        Assert.Equal(expected != null, hit);
        if (expected != null)
        {
            Assert.Equal(expected, result.GameObject.Name);
            Assert.Equal(expectedHeight, result.Point.Y, 3);
            // A normal pointing straight up shows that the top was hit and not a side.
            Assert.Equal(1f, result.Normal.Y, 3);
            Assert.Equal(Vector3.Distance(ray.Origin, result.Point), result.Distance, 3);
        }
    }

    [Fact]
    public void Chip_on_a_trigger_position_is_hit_first_and_filters_skip_triggers_layers_and_inactive_objects()
    {
        using var runtime = new Runtime();
        // Seen from y 5, the chip's top at 0.15 comes first, then the trigger's at 0.05, then the
        // ball's at -0.75. The last gives the distance of 5.75 checked below.
        var position = PhysicsKit.Box(runtime, "WIN_1", Vector3.Zero, new Vector3(2, 0.1f, 2), trigger: true);
        var chip = PhysicsKit.Box(runtime, "chip", new Vector3(0, 0.1f, 0), new Vector3(0.5f, 0.1f, 0.5f));
        var sphere = new GameObject(runtime, "ball");
        sphere.Position = new Vector3(0, -1, 0);
        sphere.AddComponent<SphereCollider>(c => c.Radius = 0.25f);
        var down = new Ray(new Vector3(0, 5, 0), -Vector3.UnitY);

        Assert.True(runtime.Physics.Raycast(down, 100, out var hit));
        Assert.Same(chip, hit.GameObject);

        var all = runtime.Physics.RaycastAll(down, 100);
        // The hits are expected nearest first, and the trigger is among them by default.
        Assert.Equal(new[] { "chip", "WIN_1", "ball" }, all.Select(h => h.GameObject.Name));
        Assert.Equal(5.75f, all[2].Distance, 3);

        // The next queries peel off one object at a time: leaving out layer 3 drops the chip,
        // ignoring triggers as well drops WIN_1, and the filter alone picks the ball from behind
        // both.
        chip.Layer = 3;
        Assert.True(runtime.Physics.Raycast(down, 100, out hit, layerMask: ~PhysicsWorld.LayerBit(3)));
        Assert.Same(position, hit.GameObject);
        Assert.True(runtime.Physics.Raycast(down, 100, out hit, layerMask: ~PhysicsWorld.LayerBit(3), triggers: TriggerQuery.Ignore));
        Assert.Same(sphere, hit.GameObject);
        Assert.True(runtime.Physics.Raycast(down, 100, out hit, filter: c => c.Name == "ball"));
        Assert.Same(sphere, hit.GameObject);

        // An inactive object and a disabled collider both drop out, so a query without any filter
        // now reaches the ball.
        chip.SetActive(false);
        position.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.True(runtime.Physics.Raycast(down, 100, out hit));
        Assert.Same(sphere, hit.GameObject);
    }

    [Fact]
    public void Ray_meets_a_standing_capsule_on_its_side_and_skips_a_collider_it_starts_in()
    {
        using var runtime = new Runtime();
        var body = new GameObject(runtime, "body");
        // The capsule stands from y 0 to 2, and its upper round cap is centred at y 1.5.
        body.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = 0.5f;
            c.Height = 2f;
            c.Center = new Vector3(0, 1, 0);
        });

        Assert.True(runtime.Physics.Raycast(new Ray(new Vector3(-5, 1.8f, 0), Vector3.UnitX), 10, out var side));
        // At y 1.8 the ray passes 0.3 above the cap's centre, where the half width is the root of
        // 0.25 - 0.09, or 0.4. A plain cylinder would give -0.5.
        Assert.Equal(-0.4f, side.Point.X, 3);
        Assert.True(runtime.Physics.Raycast(new Ray(new Vector3(0, 5, 0), -Vector3.UnitY), 10, out var top));
        Assert.Equal(2f, top.Point.Y, 3);

        // The ray starts inside the only collider, and leaving it through the far side does not
        // count as a hit.
        Assert.False(runtime.Physics.Raycast(new Ray(new Vector3(0, 1.1f, 0), -Vector3.UnitY), 10, out _));
    }
}
