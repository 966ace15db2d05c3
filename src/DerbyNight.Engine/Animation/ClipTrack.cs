/*
 * Computes one part's local pose at a given clip time by laying the track's sources over a
 * starting pose. Curves are applied first, then rotation keys, then the procedural function, so a
 * later source overrides an earlier one on the same channel. Whatever no source covers keeps the
 * value passed in.
 */
using System.Numerics;

namespace DerbyNight.Engine.Animation;

/// <summary>What a clip does to one part.</summary>
internal sealed class ClipTrack
{
    public ClipTrack(string path)
    {
        Path = path;
    }

    public string Path { get; }

    /// <summary>
    /// Slots 0 to 2 hold position X, Y, Z, slots 3 to 5 Euler angles in degrees and slots 6 to 8
    /// scale; null leaves that component unanimated.
    /// </summary>
    public AnimationCurve?[] Curves { get; } = new AnimationCurve?[9];

    public (float Time, Quaternion Rotation)[]? RotationKeys { get; set; }

    public Func<float, BonePose>? Procedural { get; set; }

    public PoseChannels ProceduralChannels { get; set; }

    public PoseChannels Channels { get; set; }

    /// <summary>The pose at clip time <paramref name="time"/> (already wrapped).</summary>
    public BonePose Sample(float time, BonePose pose)
    {
        var c = Curves;
        if (c[0] != null || c[1] != null || c[2] != null)
        {
            pose.Position = new Vector3(
                c[0]?.Evaluate(time) ?? pose.Position.X,
                c[1]?.Evaluate(time) ?? pose.Position.Y,
                c[2]?.Evaluate(time) ?? pose.Position.Z);
        }

        if (c[3] != null || c[4] != null || c[5] != null)
        {
            // The incoming rotation is split into angles so that axes without a curve can keep
            // theirs.
            var euler = MathUtil.ToEulerDegrees(pose.Rotation);
            pose.Rotation = MathUtil.FromEulerDegrees(
                c[3]?.Evaluate(time) ?? euler.X,
                c[4]?.Evaluate(time) ?? euler.Y,
                c[5]?.Evaluate(time) ?? euler.Z);
        }

        if (c[6] != null || c[7] != null || c[8] != null)
        {
            pose.Scale = new Vector3(
                c[6]?.Evaluate(time) ?? pose.Scale.X,
                c[7]?.Evaluate(time) ?? pose.Scale.Y,
                c[8]?.Evaluate(time) ?? pose.Scale.Z);
        }

        if (RotationKeys is { } keys)
        {
            pose.Rotation = SampleRotation(keys, time);
        }

        if (Procedural != null)
        {
            var made = Procedural(time);
            if ((ProceduralChannels & PoseChannels.Position) != 0)
            {
                pose.Position = made.Position;
            }

            if ((ProceduralChannels & PoseChannels.Rotation) != 0)
            {
                pose.Rotation = Quaternion.Normalize(made.Rotation);
            }

            if ((ProceduralChannels & PoseChannels.Scale) != 0)
            {
                pose.Scale = made.Scale;
            }
        }

        return pose;
    }

    /// <summary>
    /// Holds the first and last rotations outside the key range. Keys must be non-empty and in
    /// ascending time order, because the first key at or after the time ends the search.
    /// </summary>
    private static Quaternion SampleRotation((float Time, Quaternion Rotation)[] keys, float time)
    {
        if (time <= keys[0].Time)
        {
            return keys[0].Rotation;
        }

        for (int i = 1; i < keys.Length; i++)
        {
            if (time <= keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                float span = b.Time - a.Time;
                // With keys at 1 and 3 seconds, time 1.5 blends a quarter of the way.
                return Quaternion.Slerp(a.Rotation, b.Rotation, span <= 0 ? 1f : (time - a.Time) / span);
            }
        }

        return keys[^1].Rotation;
    }
}
