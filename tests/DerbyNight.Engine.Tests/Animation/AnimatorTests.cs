/*
 * Tests the Animator's state machine, layers, parameter damping and root motion on a small rig.
 * Rig builds a runner with a body and an arm, and gives its Animator a fresh controller from
 * Controller, so parameters set in one test do not reach another. The tests then set parameters,
 * step the runtime by fixed times and compare poses or positions with values that follow from the
 * clips' constants. Each test disposes the runtime that Rig hands over.
 */
using System.Numerics;
using DerbyNight.Engine.Animation;
using DerbyNight.Engine.Physics;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    private static readonly AnimationClip Idle = new AnimationClip("Idle", 1f)
        .SetCurve("body", AnimatedProperty.PositionY, AnimationCurve.Constant(0f));

    /// <summary>
    /// The body height of 1 against Idle's 0 makes Y equal to the blend weight of Run. The root
    /// velocity of 4 units per second along Z feeds the root motion tests.
    /// </summary>
    private static readonly AnimationClip Run = new AnimationClip("Run", 0.5f) { RootVelocity = new Vector3(0, 0, 4) }
        .SetCurve("body", AnimatedProperty.PositionY, AnimationCurve.Constant(1f));

    private static readonly AnimationClip Wave = new AnimationClip("Wave", 1f)
        .SetCurve("arm", AnimatedProperty.EulerZ, AnimationCurve.Constant(90f));

    /// <summary>Idle ⇄ Run on the bool "Run" or the float "Speed"; Stumble back to Run after one pass; a waving layer.</summary>
    private static AnimatorController Controller()
    {
        var controller = new AnimatorController().AddBool("Run").AddFloat("Speed").AddTrigger("Trip").AddBool("Hi");
        var baseLayer = controller.AddLayer("Base Layer");
        var idle = baseLayer.AddState("Idle", Idle);
        var run = baseLayer.AddState("Run", Run);
        var stumble = baseLayer.AddState("Stumble", Idle);
        // Two separate transitions act as alternatives: either the flag or the speed is enough to
        // leave Idle.
        idle.AddTransition(run).WhenTrue("Run").Over(0.2f);
        idle.AddTransition(run).WhenGreater("Speed", 0.5f).Over(0.2f);
        // Conditions chained on one transition must all hold, so a speed of 0.8 keeps Run going
        // although the flag is false.
        run.AddTransition(idle).WhenFalse("Run").WhenLess("Speed", 0.5f).Over(0.2f);
        baseLayer.AddAnyStateTransition(stumble).WhenTrue("Trip").Over(0f);
        // An exit time of 1 is one full pass of the state's clip, here 1 second because Stumble
        // plays the Idle clip.
        stumble.AddTransition(run).AfterExitTime(1f).Over(0f);
        // The layer starts at weight 0, so it leaves the pose alone until a test raises the
        // weight.
        var wave = controller.AddLayer("Wave", AnimatorLayerBlending.Override, 0f);
        var rest = wave.AddState("Rest");
        var waving = wave.AddState("Waving", Wave);
        rest.AddTransition(waving).WhenTrue("Hi").Over(0f);
        return controller;
    }

    private static (Runtime Runtime, Animator Animator, GameObject Body, GameObject Arm) Rig()
    {
        var runtime = new Runtime();
        var runner = new GameObject(runtime, "runner");
        var body = new GameObject(runtime, "body", runner);
        var arm = new GameObject(runtime, "arm", body);
        var animator = runner.AddComponent<Animator>(a => a.Controller = Controller());
        return (runtime, animator, body, arm);
    }

    [Theory]
    [InlineData("Run", 0f)]
    [InlineData(null, 0.8f)]
    public void Parameters_drive_transitions_with_a_blend_of_both_states(string? flag, float speed)
    {
        var (runtime, animator, body, _) = Rig();
        using var _ = runtime;
        runtime.RunFrame(0.1f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Base Layer.Idle"));

        if (flag != null)
        {
            animator.SetBool(flag, true);
        }

        animator.SetFloat("Speed", speed);
        // This frame only starts the transition; the blend time is counted from the next one.
        runtime.RunFrame(0.02f);
        Assert.True(animator.IsInTransition(0));
        runtime.RunFrame(0.1f);
        // 0.1 of the 0.2 second blend has passed, so the height is halfway between 0 and 1.
        Assert.Equal(0.5f, body.LocalPosition.Y, 3);
        var clips = new List<AnimatorClipInfo>();
        animator.GetCurrentClips(0, clips);
        Assert.Equal(new[] { "Idle", "Run" }, clips.Select(c => c.Clip.Name));

        // Another 0.1 second completes the 0.2 second blend.
        runtime.RunFrame(0.1f);
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Run"));
        Assert.Equal(1f, body.LocalPosition.Y, 3);

        animator.SetBool("Run", false);
        animator.SetFloat("Speed", 0f);
        // As before, one frame starts the transition and the next covers its whole 0.2 seconds.
        runtime.RunFrame(0.02f);
        runtime.RunFrame(0.2f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void Trigger_is_used_once_exit_time_returns_and_a_weighted_layer_overrides_its_part()
    {
        var (runtime, animator, _, arm) = Rig();
        using var _ = runtime;
        animator.SetTrigger("Trip");
        runtime.RunFrame(0.02f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Stumble"));
        // Access is checked by type and name: "Run" is a bool, not a float, and "Jump" was never
        // added to the controller.
        Assert.Throws<ArgumentException>(() => animator.GetFloat("Run"));
        Assert.Throws<ArgumentException>(() => animator.SetBool("Jump", true));

        // Half of Stumble's 1 second pass is over, so the exit time is not reached until the next
        // 0.5 second frame.
        runtime.RunFrame(0.5f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Stumble"));
        runtime.RunFrame(0.5f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Run"));

        Assert.Equal(2, animator.LayerCount);
        animator.SetBool("Hi", true);
        runtime.RunFrame(0.02f);
        // The arm stays at 0 although the layer has been told to wave, because its weight is still
        // 0; at weight 0.5 it gets half of the clip's 90 degrees.
        Assert.Equal(0f, MathUtil.ToEulerDegrees(arm.LocalRotation).Z, 2);
        animator.SetLayerWeight(1, 0.5f);
        runtime.RunFrame(0.02f);
        Assert.Equal(45f, MathUtil.ToEulerDegrees(arm.LocalRotation).Z, 1);
    }

    [Fact]
    public void Damped_float_approaches_its_target_without_overshoot()
    {
        var (runtime, animator, _, _) = Rig();
        using var _ = runtime;
        var seen = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            // The damped overload moves the value by itself, using the 0.02 passed as the time
            // step, so no frame has to run.
            animator.SetFloat("Speed", 1f, 0.25f, 0.02f);
            seen.Add(animator.GetFloat("Speed"));
        }

        // Index 12 is the 13th call, 0.26 seconds in and about one damping time of 0.25, where the
        // value should be well under way but not there yet.
        Assert.InRange(seen[12], 0.4f, 0.9f);
        Assert.All(seen, v => Assert.InRange(v, 0f, 1f));
        Assert.Equal(1f, seen[^1], 2);
    }

    /// <summary>
    /// Takes over root motion: with this component present the Animator leaves the object in place,
    /// and the movement is summed here instead.
    /// </summary>
    private sealed class MoveTaker : Component, IAnimatorMoveHandler
    {
        public Vector3 Taken { get; private set; }

        public void OnAnimatorMove() => Taken += GetComponent<Animator>()!.DeltaPosition;
    }

    [Fact]
    public void Root_motion_moves_the_object_along_its_facing_or_goes_to_a_move_handler()
    {
        var (runtime, animator, _, _) = Rig();
        using var _ = runtime;
        var runner = animator.GameObject;
        // A yaw of 90 degrees turns the clip's forward Z motion into motion along X.
        runner.Rotation = MathUtil.FromEulerDegrees(0, 90, 0);
        animator.ApplyRootMotion = true;
        // The flag keeps the state machine from leaving Run again, while Play enters it directly,
        // without the 0.2 second blend that would reduce the early speed.
        animator.SetBool("Run", true);
        animator.Play("Run");

        for (int i = 0; i < 50; i++)
        {
            runtime.RunFrame(0.02f);
        }

        // 50 frames of 0.02 seconds make 1 second, at 4 units per second.
        Assert.Equal(4f, runner.Position.X, 2);
        Assert.Equal(0f, runner.Position.Z, 2);
        Assert.Equal(4f, animator.Velocity.Length(), 2);

        var taker = runner.AddComponent<MoveTaker>();
        // Half a second at speed 4 gives 2 units, which go to the handler while the runner stays
        // at 4.
        runtime.RunFrame(0.5f);
        Assert.Equal(4f, runner.Position.X, 2);
        Assert.Equal(2f, taker.Taken.X, 2);
    }

    [Fact]
    public void Root_motion_walks_a_character_controller_into_a_wall()
    {
        var (runtime, animator, _, _) = Rig();
        using var _ = runtime;
        var floor = new GameObject(runtime, "floor");
        // The box is 1 high and centred at -0.5, which puts its top at height 0, where the runner
        // stands.
        floor.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(20, 1, 20));
        var wall = new GameObject(runtime, "wall");
        wall.Position = new Vector3(0, 1, 3);
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(20, 2, 1));
        animator.GameObject.AddComponent<CharacterController>(c => c.Radius = 0.5f);
        animator.ApplyRootMotion = true;
        animator.SetBool("Run", true);
        animator.Play("Run");

        // These 2 seconds would carry the runner 8 units if nothing stood in the way.
        for (int i = 0; i < 100; i++)
        {
            runtime.RunFrame(0.02f);
        }

        // The wall is centred at 3 and 1 deep, so its near face is at 2.5; less the controller's
        // radius of 0.5, the centre stops at 2.
        Assert.Equal(2f, animator.GameObject.Position.Z, 2);
    }
}
