/*
 * Blends in a fixed order each frame: BeginFrame, then for each layer BeginLayer, any number of
 * Accumulate calls and EndLayer, and finally Apply. Accumulate resolves a clip's tracks to
 * bindings through Map and adds weighted samples to the sums held there. EndLayer turns those sums
 * into one pose per part and folds it into Final, so layers must come lowest first. Scene objects
 * are written only in Apply. Bindings are only ever appended, which keeps the indices cached in
 * the maps valid.
 */
using System.Numerics;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Engine.Animation;

/// <summary>
/// Blends weighted clip samples into the local transforms of an object's parts. Parts are found by
/// path once and keep the pose they had when first bound as their rest pose; a part a layer does
/// not drive keeps what the layers below gave it.
/// </summary>
internal sealed class PoseMixer
{
    private readonly GameObject root;
    private readonly List<Binding> bindings = new();
    /// <summary>
    /// Path to index in bindings, or -1 for a path that named no part.
    /// </summary>
    private readonly Dictionary<string, int> byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<AnimationClip, int[]> clipMaps = new(ReferenceEqualityComparer.Instance);

    public PoseMixer(GameObject root)
    {
        this.root = root;
    }

    /// <summary>Starts a frame: every part back to its rest pose.</summary>
    public void BeginFrame()
    {
        foreach (var b in bindings)
        {
            b.Final = b.Rest;
        }
    }

    /// <summary>Starts one layer's accumulation.</summary>
    public void BeginLayer()
    {
        // Clears sums and weights but not Final, which carries the result of the lower layers.
        foreach (var b in bindings)
        {
            b.PositionSum = Vector3.Zero;
            b.RotationSum = Vector4.Zero;
            b.ScaleSum = Vector3.Zero;
            b.PositionWeight = 0;
            b.RotationWeight = 0;
            b.ScaleWeight = 0;
        }
    }

    public void Accumulate(AnimationClip clip, float time, float weight)
    {
        // Returns before Map, so a clip without weight binds no parts.
        if (weight <= 0f)
        {
            return;
        }

        var map = Map(clip);
        var tracks = clip.Tracks;
        float clipTime = clip.WrapTime(time);
        for (int i = 0; i < tracks.Count; i++)
        {
            int index = map[i];
            if (index < 0)
            {
                continue;
            }

            var b = bindings[index];
            var track = tracks[i];
            var pose = track.Sample(clipTime, b.Rest);
            var channels = track.Channels;
            if ((channels & PoseChannels.Position) != 0)
            {
                b.PositionSum += pose.Position * weight;
                b.PositionWeight += weight;
            }

            if ((channels & PoseChannels.Rotation) != 0)
            {
                var q = new Vector4(pose.Rotation.X, pose.Rotation.Y, pose.Rotation.Z, pose.Rotation.W);
                // q and -q are the same rotation but would cancel in a sum: (0,0,0,1) and
                // (0,0,0,-1) at equal weight give zero, which cannot be normalized. Each sample is
                // therefore flipped to the side of the sum so far; the first has nothing to
                // compare with.
                if (b.RotationWeight > 0 && Vector4.Dot(q, b.RotationSum) < 0)
                {
                    q = -q;
                }

                b.RotationSum += q * weight;
                b.RotationWeight += weight;
            }

            if ((channels & PoseChannels.Scale) != 0)
            {
                b.ScaleSum += pose.Scale * weight;
                b.ScaleWeight += weight;
            }
        }
    }

    /// <summary>Puts the accumulated layer over the result so far, overriding or adding with the layer's weight.</summary>
    public void EndLayer(float layerWeight, bool additive)
    {
        if (layerWeight <= 0f)
        {
            return;
        }

        foreach (var b in bindings)
        {
            // Zero weight means no clip drove this channel in the layer; skipping it keeps the
            // lower result and avoids dividing by zero.
            if (b.PositionWeight > 0)
            {
                // Weights totalling under 1 leave the remainder to the rest pose, larger totals
                // are averaged. With rest 0 and samples 2 and 4 at 0.25 each, the average is 3 and
                // the result 1.5; at weight 1 each it is 3.
                var layer = Vector3.Lerp(b.Rest.Position, b.PositionSum / b.PositionWeight, MathF.Min(1f, b.PositionWeight));
                // From 5, a layer at 1.5 with rest 0 and layer weight 0.5 gives 5.75 when
                // additive, 3.25 when overriding.
                b.Final.Position = additive
                    ? b.Final.Position + ((layer - b.Rest.Position) * layerWeight)
                    : Vector3.Lerp(b.Final.Position, layer, layerWeight);
            }

            if (b.RotationWeight > 0)
            {
                var sum = Vector4.Normalize(b.RotationSum);
                var average = new Quaternion(sum.X, sum.Y, sum.Z, sum.W);
                var layer = Quaternion.Slerp(b.Rest.Rotation, average, MathF.Min(1f, b.RotationWeight));
                // The additive part is the turn from rest to layer, applied in the part's own
                // frame: if Final is still at rest, full weight yields exactly the layer's
                // rotation.
                b.Final.Rotation = additive
                    ? Quaternion.Normalize(b.Final.Rotation * Quaternion.Slerp(Quaternion.Identity, Quaternion.Inverse(b.Rest.Rotation) * layer, layerWeight))
                    : Quaternion.Slerp(b.Final.Rotation, layer, layerWeight);
            }

            if (b.ScaleWeight > 0)
            {
                var layer = Vector3.Lerp(b.Rest.Scale, b.ScaleSum / b.ScaleWeight, MathF.Min(1f, b.ScaleWeight));
                b.Final.Scale = additive
                    ? b.Final.Scale + ((layer - b.Rest.Scale) * layerWeight)
                    : Vector3.Lerp(b.Final.Scale, layer, layerWeight);
            }
        }
    }

    /// <summary>Writes the blended poses to the parts.</summary>
    public void Apply()
    {
        foreach (var b in bindings)
        {
            // The binding stays in the list, because removing it would shift the cached indices.
            if (b.Target.IsDestroyed)
            {
                continue;
            }

            b.Target.LocalPosition = b.Final.Position;
            b.Target.LocalRotation = b.Final.Rotation;
            b.Target.LocalScale = b.Final.Scale;
        }
    }

    /// <summary>Binds a clip's paths to parts; paths that name no part are skipped.</summary>
    public int[] Map(AnimationClip clip)
    {
        // Entry i belongs to track i, so a changed track count forces a rebuild.
        if (clipMaps.TryGetValue(clip, out var map) && map.Length == clip.Tracks.Count)
        {
            return map;
        }

        map = new int[clip.Tracks.Count];
        for (int i = 0; i < map.Length; i++)
        {
            map[i] = Bind(clip.Tracks[i].Path);
        }

        clipMaps[clip] = map;
        return map;
    }

    private int Bind(string path)
    {
        if (byPath.TryGetValue(path, out int index))
        {
            return index;
        }

        var target = path.Length == 0 ? root : root.FindChild(path);
        if (target == null)
        {
            root.Runtime.Log.Warning($"Animation on '{root.Name}' drives '{path}', which is not a child of it.");
            // Remembering the miss stops later lookups from searching and warning again.
            byPath[path] = -1;
            return -1;
        }

        var rest = new BonePose(target.LocalPosition, target.LocalRotation, target.LocalScale);
        bindings.Add(new Binding(target, rest));
        byPath[path] = bindings.Count - 1;
        return bindings.Count - 1;
    }

    /// <summary>
    /// Must stay a reference type: the loops change bindings through their loop variable.
    /// </summary>
    private sealed class Binding
    {
        public Binding(GameObject target, BonePose rest)
        {
            Target = target;
            Rest = rest;
            // A part bound in the middle of a frame has missed BeginFrame, so it starts at rest
            // here.
            Final = rest;
        }

        public GameObject Target { get; }

        public BonePose Rest { get; }

        public BonePose Final;

        public Vector3 PositionSum;

        public Vector4 RotationSum;

        public Vector3 ScaleSum;

        public float PositionWeight;

        public float RotationWeight;

        public float ScaleWeight;
    }
}
