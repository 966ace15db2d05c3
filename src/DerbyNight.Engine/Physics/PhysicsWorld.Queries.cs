/*
 * Answers ray and sphere questions by scanning the registered colliders one after another, without
 * using the sweep order that the simulation keeps. Ray queries first go through PrepareRay, which
 * turns down unusable rays and gives the direction unit length, so distances along it are world
 * units. A candidate must then get through Passes and a cheap bounds test before the exact
 * ShapeMath test runs. Shapes come from WorldShapeRef, which rebuilds them when the object's
 * matrix has changed, so a query sees present poses, not those of the last step.
 */
using System.Numerics;

namespace DerbyNight.Engine.Physics;

/// <summary>
/// The query half of the world. Layer masks hold one bit per object layer (0 … 31); a collider passes
/// when the bit of its object's layer is set and the optional filter accepts it. Rays that start
/// inside a collider do not hit that collider.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>A mask that lets every layer through.</summary>
    public const int AllLayers = -1;

    /// <summary>
    /// Scratch list for the array form of RaycastAll. It is empty between calls, so it keeps no
    /// colliders alive.
    /// </summary>
    private readonly List<RaycastHit> hitBuffer = new();

    /// <summary>The mask bit of one layer.</summary>
    public static int LayerBit(int layer) => 1 << (layer & 31);

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit, int layerMask = AllLayers, TriggerQuery triggers = TriggerQuery.UseWorldSetting, Func<Collider, bool>? filter = null)
    {
        hit = default;
        if (!PrepareRay(ref ray, maxDistance))
        {
            return false;
        }

        // The trigger setting is resolved once, so the whole scan uses one answer.
        bool hitTriggers = HitsTriggers(triggers);
        bool found = false;
        float best = maxDistance;
        for (int i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (!Passes(collider, layerMask, hitTriggers, filter))
            {
                continue;
            }

            // The current best distance serves as the ray length, so after a hit at 4 units,
            // bounds that begin at 6 are rejected without an exact test.
            ref readonly var shape = ref collider.WorldShapeRef();
            if (!RayMeetsBounds(ray, shape, best))
            {
                continue;
            }

            // The first hit is taken even when it lies exactly at maxDistance; later ones must be
            // strictly nearer, so on equal distances the collider earlier in the list wins.
            if (ShapeMath.Raycast(shape, ray, best, out float distance, out var normal) && (!found || distance < best))
            {
                found = true;
                best = distance;
                hit = new RaycastHit(collider, ray.GetPoint(distance), normal, distance);
            }
        }

        return found;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = AllLayers, TriggerQuery triggers = TriggerQuery.UseWorldSetting) =>
        Raycast(new Ray(origin, direction), maxDistance, out hit, layerMask, triggers);

    /// <summary>Every collider along the ray, nearest first, written into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int RaycastAll(Ray ray, float maxDistance, List<RaycastHit> results, int layerMask = AllLayers, TriggerQuery triggers = TriggerQuery.UseWorldSetting, Func<Collider, bool>? filter = null)
    {
        results.Clear();
        // The results are already cleared here, so an unusable ray leaves an empty list, not the
        // hits of an earlier call.
        if (!PrepareRay(ref ray, maxDistance))
        {
            return 0;
        }

        bool hitTriggers = HitsTriggers(triggers);
        for (int i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (!Passes(collider, layerMask, hitTriggers, filter))
            {
                continue;
            }

            // The full maxDistance is used for each collider because farther hits are wanted too;
            // nothing shrinks the range as in Raycast.
            ref readonly var shape = ref collider.WorldShapeRef();
            if (RayMeetsBounds(ray, shape, maxDistance) && ShapeMath.Raycast(shape, ray, maxDistance, out float distance, out var normal))
            {
                results.Add(new RaycastHit(collider, ray.GetPoint(distance), normal, distance));
            }
        }

        // List.Sort is not stable, so hits at equal distance may come out in either order.
        results.Sort(static (x, y) => x.Distance.CompareTo(y.Distance));
        return results.Count;
    }

    /// <summary>Every collider along the ray, nearest first, as a new array.</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance, int layerMask = AllLayers, TriggerQuery triggers = TriggerQuery.UseWorldSetting, Func<Collider, bool>? filter = null)
    {
        // The list form clears the buffer before filling it, and the caller gets a copy, so a
        // later query cannot change the returned array.
        RaycastAll(ray, maxDistance, hitBuffer, layerMask, triggers, filter);
        var array = hitBuffer.ToArray();
        hitBuffer.Clear();
        return array;
    }

    /// <summary>Colliders overlapping a sphere, written into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, TriggerQuery triggers = TriggerQuery.UseWorldSetting)
    {
        results.Clear();
        // A capsule whose two ends coincide is a sphere, which lets the probe use the same
        // Penetrate routine as the simulation.
        var probe = WorldShape.Capsule(center, center, radius);
        bool hitTriggers = HitsTriggers(triggers);
        for (int i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (!Passes(collider, layerMask, hitTriggers, null))
            {
                continue;
            }

            ref readonly var shape = ref collider.WorldShapeRef();
            // A contact can carry a negative depth when shapes are merely close, so the depth is
            // checked too. Touching exactly, with depth 0, counts as overlap.
            if (probe.BoundsOverlap(shape, 0f) && ShapeMath.Penetrate(probe, shape, 0f, out var contact) && contact.Depth >= 0f)
            {
                results.Add(collider);
            }
        }

        return results.Count;
    }

    /// <summary>Whether any collider overlaps the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = AllLayers, TriggerQuery triggers = TriggerQuery.UseWorldSetting)
    {
        var probe = WorldShape.Capsule(center, center, radius);
        bool hitTriggers = HitsTriggers(triggers);
        for (int i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (Passes(collider, layerMask, hitTriggers, null))
            {
                ref readonly var shape = ref collider.WorldShapeRef();
                // Same test as in OverlapSphere, but it stops at the first match and needs no
                // list.
                if (probe.BoundsOverlap(shape, 0f) && ShapeMath.Penetrate(probe, shape, 0f, out var contact) && contact.Depth >= 0f)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// Returns false when the ray cannot hit anything; otherwise leaves a unit direction in the
    /// ray. A direction of (0, 0, 5) becomes (0, 0, 1), while maxDistance stays in world units and
    /// is not scaled.
    /// </summary>
    private static bool PrepareRay(ref Ray ray, float maxDistance)
    {
        // Written as a negated comparison so that NaN is rejected along with zero and negative
        // distances.
        if (!(maxDistance > 0f))
        {
            return false;
        }

        float length = ray.Direction.Length();
        if (length < 1e-9f || float.IsNaN(length))
        {
            return false;
        }

        // A direction already within 0.00001 of unit length is kept as it is, which saves a
        // division.
        if (MathF.Abs(length - 1f) > 1e-5f)
        {
            ray = new Ray(ray.Origin, ray.Direction / length);
        }

        return true;
    }

    /// <summary>
    /// The caller's filter runs last, only for colliders that pass the trigger and layer checks. It
    /// runs before any geometry test, so it also sees colliders the query does not touch.
    /// </summary>
    private static bool Passes(Collider collider, int layerMask, bool hitTriggers, Func<Collider, bool>? filter)
    {
        if (collider.IsTrigger && !hitTriggers)
        {
            return false;
        }

        // Compared with zero rather than tested for a positive value, because the bit of layer 31
        // is the sign bit and makes the result negative.
        if ((layerMask & LayerBit(collider.GameObject.Layer)) == 0)
        {
            return false;
        }

        return filter == null || filter(collider);
    }

    /// <summary>Slab test against the shape's bounds, a cheap reject before the exact test.</summary>
    private static bool RayMeetsBounds(Ray ray, in WorldShape shape, float maxDistance)
    {
        // The ray is inside the box between enter and exit. Starting at 0 and maxDistance leaves
        // out what lies behind the origin or past the range.
        float enter = 0f;
        float exit = maxDistance;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? ray.Origin.X : axis == 1 ? ray.Origin.Y : ray.Origin.Z;
            float d = axis == 0 ? ray.Direction.X : axis == 1 ? ray.Direction.Y : ray.Direction.Z;
            float min = axis == 0 ? shape.BoundsMin.X : axis == 1 ? shape.BoundsMin.Y : shape.BoundsMin.Z;
            float max = axis == 0 ? shape.BoundsMax.X : axis == 1 ? shape.BoundsMax.Y : shape.BoundsMax.Z;
            // A ray parallel to this slab would divide by almost zero. It either stays between the
            // two planes all along or never gets there.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min || o > max)
                {
                    return false;
                }

                continue;
            }

            // For an origin at 0, direction 1, bounds 2 to 5 and range 4, the span becomes 2 to 4
            // and survives. With the origin at 10 the planes lie at -8 and -5, so exit drops below
            // enter and the ray misses.
            float t1 = (min - o) / d;
            float t2 = (max - o) / d;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            enter = MathF.Max(enter, t1);
            exit = MathF.Min(exit, t2);
            if (enter > exit)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// An explicit Hit overrides the world setting; a value other than Hit or UseWorldSetting
    /// leaves triggers out.
    /// </summary>
    private bool HitsTriggers(TriggerQuery triggers) =>
        triggers == TriggerQuery.Hit || (triggers == TriggerQuery.UseWorldSetting && QueriesHitTriggers);
}
