/*
 * Turns a time into a value by blending between sorted keys. The constructor sorts them and
 * requires at least one; Evaluate relies on both, first handling times outside the keys, then
 * finding the surrounding pair by binary search and blending it as Interpolation says.
 */
namespace DerbyNight.Engine.Animation;

/// <summary>A float over time, given by keys in time order; before the first and after the last key the end values hold.</summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] keys;

    public AnimationCurve(CurveInterpolation interpolation, params Keyframe[] keys)
    {
        if (keys.Length == 0)
        {
            throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        }

        // The sort is stable and makes a new array: keys with equal times keep their given order,
        // which decides the values on either side of a jump.
        this.keys = keys.OrderBy(k => k.Time).ToArray();
        Interpolation = interpolation;
    }

    public AnimationCurve(params Keyframe[] keys)
        : this(CurveInterpolation.Linear, keys)
    {
    }

    public CurveInterpolation Interpolation { get; }

    public IReadOnlyList<Keyframe> Keys => keys;

    /// <summary>Time of the last key.</summary>
    public float Duration => keys[^1].Time;

    /// <summary>A constant curve.</summary>
    public static AnimationCurve Constant(float value) => new(new Keyframe(0, value));

    /// <summary>A straight line from one value to another.</summary>
    public static AnimationCurve Linear(float startTime, float startValue, float endTime, float endValue) =>
        new(new Keyframe(startTime, startValue), new Keyframe(endTime, endValue));

    public float Evaluate(float time)
    {
        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        if (time >= keys[^1].Time)
        {
            return keys[^1].Value;
        }

        int hi = 1;
        int lo = 0;
        int top = keys.Length - 1;
        // Keeps keys[lo].Time <= time < keys[top].Time until the two are neighbours. For key times
        // 0, 1, 2, 5 and time 1.5, lo becomes 1, then top becomes 2.
        while (lo + 1 < top)
        {
            int mid = (lo + top) / 2;
            if (keys[mid].Time <= time)
            {
                lo = mid;
            }
            else
            {
                top = mid;
            }
        }

        hi = lo + 1;
        var a = keys[lo];
        var b = keys[hi];
        float span = b.Time - a.Time;
        float t = span <= 0 ? 1f : (time - a.Time) / span;
        switch (Interpolation)
        {
            case CurveInterpolation.Step:
                return a.Value;
            case CurveInterpolation.Smooth:
                // Each tangent is the slope across the neighbouring keys times span; at either end
                // of the curve the segment's own rise serves. For (0, 0), (1, 2), (2, 6), the
                // second segment has m0 = 3 and m1 = 4.
                float m0 = lo > 0 ? (b.Value - keys[lo - 1].Value) / (b.Time - keys[lo - 1].Time) * span : b.Value - a.Value;
                float m1 = hi < keys.Length - 1 ? (keys[hi + 1].Value - a.Value) / (keys[hi + 1].Time - a.Time) * span : b.Value - a.Value;
                float t2 = t * t;
                float t3 = t2 * t;
                // Cubic Hermite blend: it meets both keys exactly but can overshoot their values
                // in between.
                return (((2 * t3) - (3 * t2) + 1) * a.Value) + ((t3 - (2 * t2) + t) * m0) + (((-2 * t3) + (3 * t2)) * b.Value) + ((t3 - t2) * m1);
            default:
                return a.Value + ((b.Value - a.Value) * t);
        }
    }
}
