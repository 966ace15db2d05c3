/*
 * Contact and ray tests between world shapes, which are either capsules (a sphere is one whose
 * segment has no length) or oriented boxes. Penetrate and Raycast pick a routine by IsBox; the
 * capsule routines reduce the problem to closest points on segments, while box against box looks
 * for a separating axis. Contact normals point from the second shape towards the first, and Depth
 * turns negative when the shapes are apart but within the margin. The arithmetic relies on unit,
 * mutually perpendicular box axes and a unit ray direction. Nothing is kept between calls.
 */
using System.Numerics;

namespace DerbyNight.Engine.Physics;

/// <summary>Closest points, overlap and ray tests of world shapes.</summary>
internal static class ShapeMath
{
    /// <summary>
    /// Compared with squared lengths as well as plain ones: as a squared length it treats segments
    /// shorter than 0.001 units as points.
    /// </summary>
    private const float Epsilon = 1e-6f;

    /// <summary>
    /// Returns a fraction from a (0) to b (1), not a point; callers pass it to Lerp. With a =
    /// (0,0,0), b = (4,0,0) and p = (1,3,0) it is 4 / 16 = 0.25. A sphere's zero-length segment
    /// yields 0, which avoids dividing by zero.
    /// </summary>
    public static float ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float lengthSquared = ab.LengthSquared();
        return lengthSquared < Epsilon ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / lengthSquared, 0f, 1f);
    }

    /// <summary>Closest points of segments p1-q1 and p2-q2.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared();
        float e = d2.LengthSquared();
        float f = Vector3.Dot(d2, r);
        float s;
        float t;
        if (a <= Epsilon && e <= Epsilon)
        {
            c1 = p1;
            c2 = p2;
            return;
        }

        // Only the first segment is a point, so its projection onto the second decides t.
        if (a <= Epsilon)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                // Zero when the segments are parallel. Any s then serves as a start, so 0 is taken
                // and t is derived from it.
                float denominator = (a * e) - (b * b);
                s = denominator > Epsilon ? Math.Clamp(((b * f) - (c * e)) / denominator, 0f, 1f) : 0f;
                t = ((b * s) + f) / e;
                // The s found above belongs to the unclamped t. Once t is held at an end of the
                // second segment, s must be found again by projecting that end onto the first.
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }

        c1 = p1 + (d1 * s);
        c2 = p2 + (d2 * t);
    }

    /// <summary>
    /// Measures p along the box axes and limits each coordinate to the half extent: with a half
    /// extent of 1, a coordinate of 3 becomes 1 and 0.4 stays. A point inside the box therefore
    /// comes back as itself, up to rounding.
    /// </summary>
    public static Vector3 ClosestOnBox(Vector3 p, in WorldShape box)
    {
        var d = p - box.Center;
        var result = box.Center;
        result += box.AxisX * Math.Clamp(Vector3.Dot(d, box.AxisX), -box.HalfExtents.X, box.HalfExtents.X);
        result += box.AxisY * Math.Clamp(Vector3.Dot(d, box.AxisY), -box.HalfExtents.Y, box.HalfExtents.Y);
        result += box.AxisZ * Math.Clamp(Vector3.Dot(d, box.AxisZ), -box.HalfExtents.Z, box.HalfExtents.Z);
        return result;
    }

    /// <summary>
    /// The shapes count as solid, so a point inside is returned unchanged. For capsules that early
    /// return also keeps a zero distance out of the division.
    /// </summary>
    public static Vector3 ClosestPoint(in WorldShape shape, Vector3 p)
    {
        if (shape.IsBox)
        {
            return ClosestOnBox(p, shape);
        }

        var onSegment = Vector3.Lerp(shape.A, shape.B, ClosestOnSegment(p, shape.A, shape.B));
        var offset = p - onSegment;
        float distance = offset.Length();
        return distance <= shape.Radius ? p : onSegment + (offset / distance * shape.Radius);
    }

    /// <summary>
    /// Whether <paramref name="a"/> overlaps <paramref name="b"/> or comes within <paramref name="margin"/> of it;
    /// the contact normal pushes <paramref name="a"/> out of <paramref name="b"/>.
    /// </summary>
    public static bool Penetrate(in WorldShape a, in WorldShape b, float margin, out Contact contact)
    {
        if (!a.IsBox && !b.IsBox)
        {
            return CapsuleCapsule(a, b, margin, out contact);
        }

        if (!a.IsBox)
        {
            return CapsuleBox(a, b, margin, out contact);
        }

        if (!b.IsBox)
        {
            // CapsuleBox takes the capsule first and pushes it out of the box, so with the
            // arguments swapped the normal has to be reversed to push the box instead.
            bool hit = CapsuleBox(b, a, margin, out contact);
            contact.Normal = -contact.Normal;
            return hit;
        }

        return BoxBox(a, b, margin, out contact);
    }

    /// <summary>Distance along the ray to where it enters the shape; rays starting inside a shape miss it.</summary>
    public static bool Raycast(in WorldShape shape, Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        return shape.IsBox
            ? RayBox(shape, ray, maxDistance, out distance, out normal)
            : RayCapsule(shape, ray, maxDistance, out distance, out normal);
    }

    /// <summary>
    /// Treats the pair as two spheres centred on the closest points of their segments. Radii of 0.5
    /// and 0.5 at distance 0.9 give depth 0.1; at 1.03 with margin 0.05 it is still a contact, with
    /// depth -0.03.
    /// </summary>
    private static bool CapsuleCapsule(in WorldShape a, in WorldShape b, float margin, out Contact contact)
    {
        ClosestSegmentSegment(a.A, a.B, b.A, b.B, out var ca, out var cb);
        var d = ca - cb;
        float distanceSquared = d.LengthSquared();
        float reach = a.Radius + b.Radius;
        contact = default;
        if (distanceSquared > (reach + margin) * (reach + margin))
        {
            return false;
        }

        float distance = MathF.Sqrt(distanceSquared);
        // Crossing segments leave no direction between the closest points, so the line between the
        // centres stands in, or straight up if those coincide too.
        var normal = distance > Epsilon ? d / distance : FallbackNormal(a.Center - b.Center);
        contact.Normal = normal;
        contact.Depth = reach - distance;
        contact.Point = cb + (normal * b.Radius);
        return true;
    }

    private static bool CapsuleBox(in WorldShape capsule, in WorldShape box, float margin, out Contact contact)
    {
        contact = default;

        // Alternating projection between two convex sets converges to their closest points.
        var onSegment = Vector3.Lerp(capsule.A, capsule.B, ClosestOnSegment(box.Center, capsule.A, capsule.B));
        var onBox = ClosestOnBox(onSegment, box);
        // Stops early once the box point moves by less than 1e-6 units; the six rounds bound the
        // cost, so the result can be an approximation.
        for (int i = 0; i < 6; i++)
        {
            onSegment = Vector3.Lerp(capsule.A, capsule.B, ClosestOnSegment(onBox, capsule.A, capsule.B));
            var next = ClosestOnBox(onSegment, box);
            if (Vector3.DistanceSquared(next, onBox) < 1e-12f)
            {
                break;
            }

            onBox = next;
        }

        var d = onSegment - onBox;
        float distance = d.Length();
        if (distance > capsule.Radius + margin)
        {
            return false;
        }

        // With the segment outside the box, the line between the closest points is the normal.
        // Below this distance its direction would be mostly rounding noise.
        if (distance > 1e-4f)
        {
            contact.Normal = d / distance;
            contact.Depth = capsule.Radius - distance;
            contact.Point = onBox;
            return true;
        }

        // The segment itself is inside the box: separate along the axis of least overlap.
        float best = float.MaxValue;
        var bestNormal = Vector3.UnitY;
        var segmentDirection = capsule.B - capsule.A;
        // Candidates are the three face axes, then the cross products of the segment with them.
        for (int i = 0; i < 6; i++)
        {
            Vector3 axis;
            if (i < 3)
            {
                axis = box.Axis(i);
            }
            else
            {
                axis = Vector3.Cross(segmentDirection, box.Axis(i - 3));
                float length = axis.Length();
                // The cross product vanishes when the segment is parallel to this box axis or has
                // no length. It cannot be normalised then, and the face axes remain as candidates.
                if (length < 1e-4f)
                {
                    continue;
                }

                axis /= length;
            }

            float boxCenter = Vector3.Dot(box.Center, axis);
            float boxReach = ProjectBox(box, axis);
            float pa = Vector3.Dot(capsule.A, axis);
            float pb = Vector3.Dot(capsule.B, axis);
            float capsuleMin = MathF.Min(pa, pb) - capsule.Radius;
            float capsuleMax = MathF.Max(pa, pb) + capsule.Radius;
            // Travel needed to clear the box entirely in either direction. For a box spanning -1
            // to 1 and a capsule spanning 0.2 to 1.4, that is 2.4 backwards or 0.8 forwards, so
            // 0.8 along +axis is kept.
            float pushNegative = capsuleMax - (boxCenter - boxReach);
            float pushPositive = (boxCenter + boxReach) - capsuleMin;
            if (pushNegative < best)
            {
                best = pushNegative;
                bestNormal = -axis;
            }

            if (pushPositive < best)
            {
                best = pushPositive;
                bestNormal = axis;
            }
        }

        contact.Normal = bestNormal;
        contact.Depth = best;
        contact.Point = onBox;
        return true;
    }

    /// <summary>
    /// Tests the 15 axes that can separate two boxes: three face normals of each and nine edge
    /// cross products. One axis with a gap wider than the margin proves a miss; otherwise the axis
    /// of least overlap gives normal and depth.
    /// </summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b, float margin, out Contact contact)
    {
        contact = default;
        var offset = b.Center - a.Center;
        float best = float.MaxValue;
        float bestScore = float.MaxValue;
        var bestNormal = Vector3.UnitY;
        for (int i = 0; i < 15; i++)
        {
            Vector3 axis;
            bool edge = false;
            if (i < 3)
            {
                axis = a.Axis(i);
            }
            else if (i < 6)
            {
                axis = b.Axis(i - 3);
            }
            else
            {
                int k = i - 6;
                // Division and remainder enumerate the edge pairs: i = 10 gives k = 4, which is
                // axis 1 of both boxes.
                axis = Vector3.Cross(a.Axis(k / 3), b.Axis(k % 3));
                float length = axis.Length();
                // Parallel edges give no usable direction, and the face axes already cover that
                // arrangement.
                if (length < 1e-4f)
                {
                    continue;
                }

                axis /= length;
                edge = true;
            }

            float distance = Vector3.Dot(offset, axis);
            float overlap = ProjectBox(a, axis) + ProjectBox(b, axis) - MathF.Abs(distance);
            if (overlap < -margin)
            {
                return false;
            }

            // Face axes are preferred over nearly equal edge axes so that resting boxes keep a steady normal.
            float score = edge ? (overlap * 1.05f) + 1e-4f : overlap;
            // The score only ranks the axes; best keeps the true overlap so the bias never reaches
            // Depth. An edge overlap of 0.100 scores 0.1051 and loses to a face overlap of 0.105.
            if (score < bestScore)
            {
                bestScore = score;
                best = overlap;
                // The offset runs from a to b, so a positive distance means b lies ahead and a
                // must be pushed back.
                bestNormal = distance > 0 ? -axis : axis;
            }
        }

        contact.Normal = bestNormal;
        contact.Depth = best;
        // Walks from a's centre to its farthest feature against the normal. An axis exactly
        // perpendicular to the normal has sign 0 and adds nothing, so a flat face yields its
        // centre rather than an arbitrary corner.
        var deepest = a.Center;
        for (int i = 0; i < 3; i++)
        {
            var axis = a.Axis(i);
            deepest -= axis * (MathF.Sign(Vector3.Dot(axis, bestNormal)) * a.Half(i));
        }

        contact.Point = ClosestOnBox(deepest, b);
        return true;
    }

    /// <summary>
    /// Half the length of the box's shadow on a unit axis. Half extents (1, 2, 3) seen along AxisY
    /// give 2; seen midway between AxisX and AxisY they give about 2.12.
    /// </summary>
    private static float ProjectBox(in WorldShape box, Vector3 axis) =>
        (MathF.Abs(Vector3.Dot(box.AxisX, axis)) * box.HalfExtents.X) +
        (MathF.Abs(Vector3.Dot(box.AxisY, axis)) * box.HalfExtents.Y) +
        (MathF.Abs(Vector3.Dot(box.AxisZ, axis)) * box.HalfExtents.Z);

    private static Vector3 FallbackNormal(Vector3 offset)
    {
        float length = offset.Length();
        return length > Epsilon ? offset / length : Vector3.UnitY;
    }

    /// <summary>
    /// Clips the ray against the three pairs of parallel faces; the box is hit where the latest
    /// entry comes before the earliest exit.
    /// </summary>
    private static bool RayBox(in WorldShape box, Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var local = ray.Origin - box.Center;
        float enter = float.NegativeInfinity;
        float exit = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 1f;
        for (int i = 0; i < 3; i++)
        {
            var axis = box.Axis(i);
            float half = box.Half(i);
            float origin = Vector3.Dot(local, axis);
            float direction = Vector3.Dot(ray.Direction, axis);
            // A ray parallel to these faces never crosses them: it misses if it starts outside the
            // pair, and otherwise this axis sets no limit.
            if (MathF.Abs(direction) < 1e-9f)
            {
                if (origin < -half || origin > half)
                {
                    return false;
                }

                continue;
            }

            float t1 = (-half - origin) / direction;
            float t2 = (half - origin) / direction;
            float sign = -1f;
            // Running against the axis, the ray meets the positive face first, so the distances
            // swap and the normal's sign flips. With half 1, origin -5 and direction 1, entry is
            // at 4, exit at 6 and the normal is -axis.
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }

            if (t1 > enter)
            {
                enter = t1;
                enterAxis = i;
                enterSign = sign;
            }

            exit = MathF.Min(exit, t2);
            if (enter > exit)
            {
                return false;
            }
        }

        // A negative entry means the ray starts inside the box or has it behind. No entry axis is
        // left when the direction is parallel to all the faces.
        if (enterAxis < 0 || enter < 0 || enter > maxDistance)
        {
            return false;
        }

        distance = enter;
        normal = box.Axis(enterAxis) * enterSign;
        return true;
    }

    /// <summary>
    /// Takes the nearest entry among the cylindrical side and the spheres at the two ends.
    /// </summary>
    private static bool RayCapsule(in WorldShape capsule, Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        float r = capsule.Radius;
        var o = ray.Origin;
        var d = ray.Direction;
        var closest = Vector3.Lerp(capsule.A, capsule.B, ClosestOnSegment(o, capsule.A, capsule.B));
        if (Vector3.DistanceSquared(o, closest) <= r * r)
        {
            return false;
        }

        float best = float.PositiveInfinity;
        var axis = capsule.B - capsule.A;
        float axisLength = axis.Length();
        if (axisLength > Epsilon)
        {
            var u = axis / axisLength;
            var oa = o - capsule.A;
            // Removing the parts along the capsule's axis leaves a ray against a circle, solved as
            // a quadratic in t. When qa is near zero the ray runs along the axis and only the end
            // spheres can be entered.
            var dPerp = d - (u * Vector3.Dot(d, u));
            var oPerp = oa - (u * Vector3.Dot(oa, u));
            float qa = dPerp.LengthSquared();
            float qb = 2f * Vector3.Dot(dPerp, oPerp);
            float qc = oPerp.LengthSquared() - (r * r);
            float disc = (qb * qb) - (4f * qa * qc);
            if (qa > Epsilon && disc >= 0)
            {
                float t = (-qb - MathF.Sqrt(disc)) / (2f * qa);
                float along = Vector3.Dot(oa + (d * t), u);
                // The quadratic describes an endless cylinder, so hits beyond the segment's ends
                // are dropped and left to the spheres.
                if (t >= 0 && along >= 0 && along <= axisLength)
                {
                    best = t;
                }
            }
        }

        if (RaySphere(o, d, capsule.A, r, out float ta))
        {
            best = MathF.Min(best, ta);
        }

        if (axisLength > Epsilon && RaySphere(o, d, capsule.B, r, out float tb))
        {
            best = MathF.Min(best, tb);
        }

        if (best > maxDistance)
        {
            return false;
        }

        distance = best;
        var point = o + (d * best);
        // Measuring from the nearest segment point gives the right normal on the side and the
        // rounded ends alike.
        var centre = Vector3.Lerp(capsule.A, capsule.B, ClosestOnSegment(point, capsule.A, capsule.B));
        normal = FallbackNormal(point - centre);
        return true;
    }

    /// <summary>
    /// Needs a unit d, which makes the quadratic's leading coefficient 1. Starting 5 units in front
    /// of a sphere of radius 1: b = -5, cc = 24, disc = 1 and t = 4. A negative t means the sphere
    /// is behind or encloses the start.
    /// </summary>
    private static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        var oc = o - c;
        float b = Vector3.Dot(oc, d);
        float cc = oc.LengthSquared() - (r * r);
        float disc = (b * b) - cc;
        t = 0;
        if (disc < 0)
        {
            return false;
        }

        t = -b - MathF.Sqrt(disc);
        return t >= 0;
    }
}
