/*
 * Builds the animation clips for one runner as functions of time on named joints instead of stored
 * keyframes. The entry point looks up the family's catalogue entry, picks one of two run builders
 * by gait kind, and adds three standing clips. The builders share small rotation, sine and pose
 * helpers and address joints by path below the model's body. Nothing is cached, so each call
 * creates new clips, and each joint function depends only on the time passed in and the values it
 * captured.
 */
using System.Numerics;
using DerbyNight.Engine;
using DerbyNight.Engine.Animation;
using DerbyNight.Game.art;
using DerbyNight.Game.core;

namespace DerbyNight.Game.table;

/// <summary>
/// The run clip ("Gallop") and the standing clips of each runner family, as procedural motions of
/// the model's joints shaped by the family's gait. Lanes get slightly different tempos so the field
/// does not move in lockstep.
/// </summary>
public static class KTRunnerClips
{
    public const string Idle = "Idle";

    public const string IdleLook = "IdleLook";

    /// <summary>A proud pose; last in the list, so it is never drawn at random.</summary>
    public const string IdleProud = "IdleProud";

    /// <summary>
    /// The standing clips in the order forFamily returns them after the run clip; the proud pose
    /// has to stay last.
    /// </summary>
    public static readonly string[] IdleClips = { Idle, IdleLook, IdleProud };

    private const string Model = "model/";

    /// <summary>
    /// Returns the run clip first, then the standing clips. Only the run clip depends on the lane.
    /// </summary>
    public static IReadOnlyList<AnimationClip> forFamily(RunnerToExecuteInScene family, int lane)
    {
        var entry = KTRunnerCatalogue.of(family);
        var gait = entry.gait;
        // Centred between lanes 3 and 4: lane 1 gives 0.95 and lane 6 gives 1.05, so higher lanes
        // have a shorter run cycle.
        float tempo = 1f + ((lane - 3.5f) * 0.02f);
        float rest = entry.restHeight;
        string body = Model + RunnerRig.Body;
        var run = gait.kind == KTGaitKind.gallop ? gallop(gait, body, rest, tempo) : stride(gait, body, rest, tempo);
        return new[] { run, idle(gait, body, rest), look(body), proud(gait, body, rest) };
    }

    private static Quaternion pitch(float degrees) => MathUtil.FromEulerDegrees(degrees, 0, 0);

    private static Quaternion roll(float degrees) => MathUtil.FromEulerDegrees(0, 0, degrees);

    private static Quaternion yaw(float degrees) => MathUtil.FromEulerDegrees(0, degrees, 0);

    /// <summary>
    /// Sine from -1 to 1 that repeats every length seconds, so a looped clip joins without a jump.
    /// The phase is a fraction of a cycle: 0.25 starts at the peak, 0.5 runs opposite to 0.
    /// </summary>
    private static float wave(float t, float length, float phase) => MathF.Sin(((t / length) + phase) * MathF.Tau);

    /// <summary>
    /// Pose with x and z at zero and unit scale; the channels passed to SetProcedural choose which
    /// parts of it the clip drives.
    /// </summary>
    private static BonePose at(float y, Quaternion rotation) => new(new Vector3(0, y, 0), rotation, Vector3.One);

    private static AnimationClip gallop(KTRunnerGait gait, string body, float rest, float tempo)
    {
        float length = gait.period / tempo;
        float fore = gait.legSwing;
        float hind = gait.hindLegSwing;
        var clip = new AnimationClip(KTHorsesController.RunClip, length);
        // The absolute value lifts the body twice per cycle and never below its rest height.
        clip.SetProcedural(body, t => at(rest + (0.1f * MathF.Abs(wave(t, length, 0f))), pitch(4f * wave(t, length, 0.25f))), PoseChannels.Position | PoseChannels.Rotation);
        clip.SetProceduralRotation(body + "/" + RunnerRig.LegFL, t => pitch(-fore * wave(t, length, 0f)));
        clip.SetProceduralRotation(body + "/" + RunnerRig.LegFR, t => pitch(-fore * wave(t, length, 0.12f)));
        // Hind legs run half a cycle apart from the fore legs, and each right leg is 0.12 of a
        // cycle from its left one.
        clip.SetProceduralRotation(body + "/" + RunnerRig.LegBL, t => pitch(-hind * wave(t, length, 0.5f)));
        clip.SetProceduralRotation(body + "/" + RunnerRig.LegBR, t => pitch(-hind * wave(t, length, 0.62f)));
        clip.SetProceduralRotation(body + "/" + RunnerRig.Head, t => pitch(10f * wave(t, length, 0.1f)));
        clip.SetProceduralRotation(body + "/" + RunnerRig.Tail, t => pitch(-25f + (12f * wave(t, length, 0.3f))));
        // Only the position is driven; the rider's height moves between 0.39 and 0.51 relative to
        // the body.
        clip.SetProcedural(body + "/" + RunnerRig.Rider, t => at(0.45f + (0.06f * wave(t, length, 0.5f)), Quaternion.Identity), PoseChannels.Position);
        return clip;
    }

    private static AnimationClip stride(KTRunnerGait gait, string body, float rest, float tempo)
    {
        float length = gait.period / tempo;
        float legSwing = gait.legSwing;
        float armSwing = gait.armSwing;
        var lean = pitch(gait.lean);
        var clip = new AnimationClip(KTHorsesController.RunClip, length);
        clip.SetProcedural(body, t =>
        {
            float bob = 0.09f * MathF.Abs(wave(t, length, 0f));
            var sway = gait.sway == KTSwayKind.rock ? roll(8f * wave(t, length, 0.25f)) : yaw(5f * wave(t, length, 0f));
            // The sway is applied first and the fixed lean after it, so the order of the product
            // matters.
            return at(rest + bob, lean * sway);
        }, PoseChannels.Position | PoseChannels.Rotation);
        clip.SetProceduralRotation(body + "/" + RunnerRig.LegL, t => pitch(-legSwing * wave(t, length, 0f)));
        clip.SetProceduralRotation(body + "/" + RunnerRig.LegR, t => pitch(legSwing * wave(t, length, 0f)));
        // Each arm swings against the leg on its own side, hence the opposite signs.
        clip.SetProceduralRotation(body + "/" + RunnerRig.ArmL, t => pitch(armSwing * wave(t, length, 0f)));
        clip.SetProceduralRotation(body + "/" + RunnerRig.ArmR, t => pitch(-armSwing * wave(t, length, 0f)));
        clip.SetProceduralRotation(body + "/" + RunnerRig.Head, t => pitch(-8f + (3f * wave(t, length, 0.5f))));
        return clip;
    }

    private static AnimationClip idle(KTRunnerGait gait, string body, float rest)
    {
        const float length = 2.4f;
        var clip = new AnimationClip(Idle, length);
        clip.SetProcedural(body, t => at(rest + (0.025f * wave(t, length, 0f)), Quaternion.Identity), PoseChannels.Position | PoseChannels.Rotation);
        clip.SetProceduralRotation(body + "/" + RunnerRig.Head, t => pitch(3f * wave(t, length, 0.2f)));
        // Only the gallop rig's tail is animated, as in the run clips.
        if (gait.kind == KTGaitKind.gallop)
        {
            clip.SetProceduralRotation(body + "/" + RunnerRig.Tail, t => pitch(-20f) * yaw(15f * wave(t, length, 0f)));
        }

        return clip;
    }

    private static AnimationClip look(string body)
    {
        const float length = 3.2f;
        var clip = new AnimationClip(IdleLook, length);
        clip.SetProceduralRotation(body + "/" + RunnerRig.Head, t => yaw(28f * wave(t, length, 0f)));
        return clip;
    }

    private static AnimationClip proud(KTRunnerGait gait, string body, float rest)
    {
        const float length = 1.2f;
        // The pose ramps one way from 0 to full, so its ends differ; ping-pong plays it back down
        // instead of snapping to the start.
        var clip = new AnimationClip(IdleProud, length, ClipWrapMode.PingPong);
        if (gait.kind == KTGaitKind.gallop)
        {
            // Here t is in seconds, so the lift reaches 0.06 at 1.2 s, while the pitch uses the 0
            // to 1 fraction and ends at -10 degrees.
            clip.SetProcedural(body, t => at(rest + (0.05f * t), pitch(-10f * (t / length))), PoseChannels.Position | PoseChannels.Rotation);
            clip.SetProceduralRotation(body + "/" + RunnerRig.Head, t => pitch(-15f * (t / length)));
            return clip;
        }

        clip.SetProceduralRotation(body + "/" + RunnerRig.ArmL, t => roll(-150f * (t / length)));
        clip.SetProceduralRotation(body + "/" + RunnerRig.ArmR, t => roll(150f * (t / length)));
        return clip;
    }
}
