/*
 * Checks that trigger volumes report entering and leaving for moving bodies, and stay silent when
 * disabled or when touched only by static objects. AddRunner builds a kinematic body whose Runner
 * component changes its position in each physics step, and the EventLog on either side records
 * what the engine reports. The tests choose run times from speed and distance, so a change to the
 * runner's size, the line's position or the speed shifts the moment at which an entry is due.
 */
using System.Numerics;
using DerbyNight.Engine.Physics;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Engine.Tests.Physics;

public sealed class TriggerTests
{
    /// <summary>A runner moved straight along its forward axis by its own physics step, as race runners are.</summary>
    private sealed class Runner : Component
    {
        public float Speed { get; set; }

        /// <summary>
        /// The position is written directly and no velocity is set, so the Rigidbody's velocity has
        /// to be derived by the engine from the movement.
        /// </summary>
        protected internal override void OnPhysicsStep() =>
            GameObject.Position += GameObject.Forward * (Speed * Runtime.Clock.DeltaTime);
    }

    private static GameObject AddRunner(Runtime runtime, string name, float x, float speed)
    {
        var runner = new GameObject(runtime, name);
        runner.Position = new Vector3(x, 0.5f, 0);
        runner.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.4f, 1, 0.4f));
        // Kinematic and without gravity, the body is moved by Runner alone and keeps its height of
        // 0.5 with no floor in the scene.
        runner.AddComponent<Rigidbody>(b =>
        {
            b.IsKinematic = true;
            b.UseGravity = false;
        });
        runner.AddComponent<EventLog>();
        runner.AddComponent<Runner>(r => r.Speed = speed);
        return runner;
    }

    /// <summary>
    /// Runner and line are 0.4 and 0.05 deep, so they overlap for 0.45 units of travel. At speed
    /// 150 that lasts 0.003 seconds, and a check of positions at the end of steps alone could miss
    /// it.
    /// </summary>
    [Theory]
    [InlineData(6f)]
    [InlineData(150f)]
    public void Kinematic_runner_enters_a_thin_finish_line_once_per_crossing(float speed)
    {
        using var runtime = new Runtime();
        var line = PhysicsKit.Box(runtime, "finish", new Vector3(0, 0.5f, 5), new Vector3(20, 2, 0.05f), trigger: true);
        var lineLog = line.AddComponent<EventLog>();
        var runner = AddRunner(runtime, "lane1", 0, speed);

        // The time is 40 / speed, so both cases travel about 40 units: 6.67 seconds at speed 6 and
        // 0.27 at 150.
        PhysicsKit.RunSeconds(runtime, 8f * 5f / speed);

        Assert.True(runner.Position.Z > 6f);
        Assert.Equal(new[] { "enter lane1", "exit lane1" }, lineLog.Entries);
        Assert.Equal(new[] { "enter finish", "exit finish" }, runner.GetComponent<EventLog>()!.Entries);
        Assert.Equal(speed, runner.GetComponent<Rigidbody>()!.Velocity.Z, 2);
    }

    [Fact]
    public void Runners_reaching_the_line_in_one_step_are_all_reported_and_a_hidden_line_reports_nothing()
    {
        using var runtime = new Runtime();
        var line = PhysicsKit.Box(runtime, "finish", new Vector3(0, 0.5f, 5), new Vector3(20, 2, 0.05f), trigger: true);
        var lineLog = line.AddComponent<EventLog>();
        for (int lane = 1; lane <= 6; lane++)
        {
            // Lanes 1 to 6 get x from -2.5 to 2.5, within the line's width of 20.
            AddRunner(runtime, "lane" + lane, lane - 3.5f, 6f);
        }

        // At 0.7 seconds the runners' centres are near z = 4.2 and their fronts near 4.4, short of
        // the line's face at 4.975. The next 0.14 seconds bring the fronts to about 5.24, so all
        // six enter within that one frame.
        PhysicsKit.RunSeconds(runtime, 0.7f);
        Assert.Empty(lineLog.Entries);
        runtime.RunFrame(0.14f);
        Assert.Equal(6, lineLog.Entries.Count(e => e.StartsWith("enter", StringComparison.Ordinal)));

        line.GetComponent<BoxCollider>()!.Enabled = false;
        foreach (var runner in runtime.FindComponents<Runner>())
        {
            runner.GameObject.Position = new Vector3(runner.GameObject.Position.X, 0.5f, 0);
        }

        // Clearing here leaves only the second run to be judged. It covers about 12 units and
        // crosses the line again, and not even an exit may appear for the runners that overlapped
        // it when it was disabled.
        lineLog.Entries.Clear();
        PhysicsKit.RunSeconds(runtime, 2f);
        Assert.Empty(lineLog.Entries);
    }

    [Fact]
    public void Static_objects_never_set_off_triggers()
    {
        using var runtime = new Runtime();
        var zone = PhysicsKit.Box(runtime, "zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var log = zone.AddComponent<EventLog>();
        // The prop lies wholly inside the zone from the start, but neither object is given a
        // Rigidbody here.
        PhysicsKit.Box(runtime, "prop", Vector3.Zero, Vector3.One);

        PhysicsKit.RunSeconds(runtime, 0.1f);

        Assert.Empty(log.Entries);
    }
}
