using System.Numerics;

namespace DerbyNight.Engine.Animation;

/// <summary>
/// A named motion of a model built from child objects: per child path (relative to the animated
/// object; "" is the object itself) keyed curves or a procedural pose function of time. A clip may
/// also carry root motion, the displacement per second it gives the whole object while it plays.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<ClipTrack> tracks = new();

    public AnimationClip(string name, float length, ClipWrapMode wrapMode = ClipWrapMode.Loop)
    {
        if (!(length > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "A clip's length must be positive.");
        }

        Name = name;
        Length = length;
        WrapMode = wrapMode;
    }

    public string Name { get; }

    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    public ClipWrapMode WrapMode { get; set; }

    public bool IsLooping => WrapMode is ClipWrapMode.Loop or ClipWrapMode.PingPong;

    /// <summary>Root motion: movement per second of playback in the object's own space (+Z forward).</summary>
    public Vector3 RootVelocity { get; set; }

    /// <summary>Root motion: turning per second of playback, Euler degrees in the object's own space.</summary>
    public Vector3 RootAngularVelocity { get; set; }

    public IEnumerable<string> Paths => tracks.Select(t => t.Path);

    internal IReadOnlyList<ClipTrack> Tracks => tracks;

    /// <summary>Drives one float of a part's transform with a curve.</summary>
    public AnimationClip SetCurve(string path, AnimatedProperty property, AnimationCurve curve)
    {
        var track = Track(path);
        track.Curves[(int)property] = curve;
        track.Channels |= property switch
        {
            <= AnimatedProperty.PositionZ => PoseChannels.Position,
            <= AnimatedProperty.EulerZ => PoseChannels.Rotation,
            _ => PoseChannels.Scale,
        };
        return this;
    }

    /// <summary>Drives a part's rotation with quaternion keys, interpolated along the shortest arc.</summary>
    public AnimationClip SetRotationKeys(string path, params (float Time, Quaternion Rotation)[] keys)
    {
        if (keys.Length == 0)
        {
            throw new ArgumentException("Rotation keys need at least one key.", nameof(keys));
        }

        var track = Track(path);
        track.RotationKeys = keys.OrderBy(k => k.Time).ToArray();
        track.Channels |= PoseChannels.Rotation;
        return this;
    }

    /// <summary>Drives a part with a function of clip time; only the given channels of its result are used.</summary>
    public AnimationClip SetProcedural(string path, Func<float, BonePose> pose, PoseChannels channels = PoseChannels.All)
    {
        var track = Track(path);
        track.Procedural = pose;
        track.ProceduralChannels = channels;
        track.Channels |= channels;
        return this;
    }

    /// <summary>Drives a part's rotation with a function of clip time.</summary>
    public AnimationClip SetProceduralRotation(string path, Func<float, Quaternion> rotation) =>
        SetProcedural(path, t => new BonePose(Vector3.Zero, rotation(t), Vector3.One), PoseChannels.Rotation);

    /// <summary>Clip time for a playing time, after looping, clamping or ping-pong.</summary>
    public float WrapTime(float time)
    {
        switch (WrapMode)
        {
            case ClipWrapMode.Loop:
                float wrapped = time % Length;
                return wrapped < 0 ? wrapped + Length : wrapped;
            case ClipWrapMode.PingPong:
                float cycle = time % (2f * Length);
                if (cycle < 0)
                {
                    cycle += 2f * Length;
                }

                return cycle <= Length ? cycle : (2f * Length) - cycle;
            default:
                return Math.Clamp(time, 0f, Length);
        }
    }

    /// <summary>The pose of one part at a playing time, starting from <paramref name="basePose"/> for what the clip does not drive.</summary>
    public BonePose Sample(string path, float time, BonePose basePose)
    {
        var track = tracks.FirstOrDefault(t => t.Path == path);
        return track == null ? basePose : track.Sample(WrapTime(time), basePose);
    }

    private ClipTrack Track(string path)
    {
        var track = tracks.FirstOrDefault(t => t.Path == path);
        if (track == null)
        {
            track = new ClipTrack(path);
            tracks.Add(track);
        }

        return track;
    }
}
