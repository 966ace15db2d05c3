/*
 * Checks clip sampling: key interpolation, time wrapping, and the rest pose filling in whatever a
 * clip does not animate.
 */
using System.Numerics;
using DerbyNight.Engine.Animation;

namespace DerbyNight.Engine.Tests.Animation;

public sealed class AnimationClipTests
{
    /// <summary>
    /// Y rises from 0 to 1 and falls back within 2 seconds, while the yaw turns 90 degrees, or 45
    /// per second.
    /// </summary>
    private static readonly AnimationClip Bob = new AnimationClip("Bob", 2f)
        .SetCurve("body", AnimatedProperty.PositionY, new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1), new Keyframe(2, 0)))
        .SetCurve("body", AnimatedProperty.EulerY, AnimationCurve.Linear(0, 0, 2, 90));

    [Theory]
    [InlineData(ClipWrapMode.Loop, 0.5f, 0.5f)]
    [InlineData(ClipWrapMode.Loop, 2.5f, 0.5f)]
    [InlineData(ClipWrapMode.Loop, 5f, 1f)]
    [InlineData(ClipWrapMode.Once, 2.5f, 0f)]
    [InlineData(ClipWrapMode.PingPong, 3.5f, 0.5f)]
    public void Sampling_interpolates_keys_and_wraps_by_mode(ClipWrapMode mode, float time, float expectedY)
    {
        // The clip is shared by the cases, so each sets its own mode before sampling.
        Bob.WrapMode = mode;
        var rest = new BonePose(new Vector3(3, 9, 0), Quaternion.Identity, new Vector3(2));

        var pose = Bob.Sample("body", time, rest);

        // Loop takes 2.5 to 0.5 and 5 to 1; PingPong runs backwards after 2, so 3.5 also lands on
        // 0.5. X and scale have no curve and keep their rest values.
        Assert.Equal(expectedY, pose.Position.Y, 4);
        Assert.Equal(3f, pose.Position.X);
        Assert.Equal(new Vector3(2), pose.Scale);
        Assert.Equal(Bob.WrapTime(time) * 45f, MathUtil.ToEulerDegrees(pose.Rotation).Y, 2);
    }

    [Fact]
    public void Smooth_curves_pass_through_their_keys_and_procedural_tracks_follow_their_function()
    {
        var curve = new AnimationCurve(CurveInterpolation.Smooth, new Keyframe(0, 0), new Keyframe(1, 2), new Keyframe(2, 0));
        Assert.Equal(2f, curve.Evaluate(1f), 5);
        Assert.InRange(curve.Evaluate(0.5f), 1f, 2f);

        var leg = new AnimationClip("Gallop", 1f).SetProceduralRotation("leg", t => Quaternion.CreateFromAxisAngle(Vector3.UnitX, t));
        var pose = leg.Sample("leg", 1.25f, BonePose.Identity);
        // The clip lasts 1 second, so time 1.25 reaches the function as 0.25.
        Assert.Equal(Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f), pose.Rotation);
    }
}
