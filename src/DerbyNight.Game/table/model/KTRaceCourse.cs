using System.Globalization;

namespace DerbyNight.Game.table.model;

/// <summary>
/// The whole course of a single-player race as a function of its seed, so that a race finished off
/// screen (the player left, or the game stopped and the next start finishes it) is the very race the
/// runners were running. Each lane draws from its own SplitMix64 stream, started at the seed mixed
/// with the lane: a speed between 5 and 7 to start with, the running time of its first speed change
/// (2 to 3 s) and the interval of the later ones (2 to 3 s), then one fresh speed per change. A lane's
/// clock runs only while its runner runs, so a pause (the photo finish) changes nothing.
/// </summary>
public sealed class KTRaceCourse
{
    public const float MinSpeed = 5f;
    public const float MaxSpeed = 7f;

    /// <summary>The physics step the runners move by.</summary>
    public const float Step = 0.02f;

    /// <summary>A race longer than this (in running time) is a broken course: the runners still running are left out.</summary>
    private const float LongestRace = 600f;

    /// <summary>A course from a seed; <paramref name="speedRanges"/> gives each lane's (slowest, fastest) speed, 5 … 7 when not given.</summary>
    public KTRaceCourse(long seed, IReadOnlyList<(float min, float max)>? speedRanges = null)
    {
        this.seed = seed;
        this.speedRanges = Enumerable.Range(0, KTPayoutTable.LaneCount)
            .Select(i => speedRanges != null && i < speedRanges.Count && usable(speedRanges[i]) ? speedRanges[i] : (MinSpeed, MaxSpeed))
            .ToArray();
    }

    public long seed { get; }

    /// <summary>Each lane's slowest and fastest speed (index 0 = lane 1).</summary>
    public IReadOnlyList<(float min, float max)> speedRanges { get; }

    /// <summary>Whether the default speeds apply to every lane.</summary>
    public bool defaultSpeeds => speedRanges.All(r => r == (MinSpeed, MaxSpeed));

    /// <summary>A fresh speed schedule of one lane (1 … 6) from the start of the race.</summary>
    public Lane lane(int laneNumber)
    {
        (float min, float max) range = laneNumber is >= 1 and <= KTPayoutTable.LaneCount ? speedRanges[laneNumber - 1] : (MinSpeed, MaxSpeed);
        return new(seed, laneNumber, range.min, range.max);
    }

    /// <summary>A speed range a runner could run: finite, positive, the fastest not below the slowest.</summary>
    public static bool usable((float min, float max) range) =>
        float.IsFinite(range.min) && float.IsFinite(range.max) && range.min > 0 && range.max >= range.min && range.max < 1000;

    /// <summary>The lanes in the order their runners cover <paramref name="distance"/>; equal steps by lane number.</summary>
    public int[] finishingOrder(float distance)
    {
        var lanes = Enumerable.Range(1, KTPayoutTable.LaneCount).Select(lane).ToArray();
        var covered = new float[lanes.Length];
        var order = new List<int>();
        for (float t = 0; order.Count < lanes.Length && t < LongestRace; t += Step)
        {
            for (int i = 0; i < lanes.Length; i++)
            {
                if (covered[i] >= distance)
                {
                    continue;
                }

                covered[i] += lanes[i].speed * Step;
                lanes[i].ran(Step);
                if (covered[i] >= distance)
                {
                    order.Add(i + 1);
                }
            }
        }

        return order.ToArray();
    }

    /// <summary>A seed drawn from two draws of a random source (integers from 0 up to, not including, the bound).</summary>
    public static long seedFrom(Func<int, int, int> range) =>
        unchecked((long)(((ulong)(uint)range(int.MinValue, int.MaxValue) << 32) | (uint)range(int.MinValue, int.MaxValue)));

    /// <summary>The seed as players see it on the result line.</summary>
    public static string seedText(long seed) => unchecked((ulong)seed).ToString("X16", CultureInfo.InvariantCulture);

    /// <summary>Reads a seed back from its 16 hexadecimal digits.</summary>
    public static bool tryParseSeed(string? text, out long seed)
    {
        seed = 0;
        if (text == null || text.Length != 16 || !ulong.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong value))
        {
            return false;
        }

        seed = unchecked((long)value);
        return true;
    }

    /// <summary>The speeds of one lane over its running time.</summary>
    public sealed class Lane
    {
        private ulong state;
        private float runTime;
        private float nextChange;
        private readonly float interval;
        private readonly float min;
        private readonly float max;

        internal Lane(long seed, int laneNumber, float min, float max)
        {
            this.min = min;
            this.max = max;
            state = unchecked((ulong)seed ^ ((ulong)laneNumber * 0xD1B54A32D192ED03UL));
            speed = draw(min, max);
            nextChange = draw(2f, 3f);
            interval = draw(2f, 3f);
        }

        /// <summary>The speed to run the next step at.</summary>
        public float speed { get; private set; }

        /// <summary>The runner ran <paramref name="seconds"/> at <see cref="speed"/>; the speed changes when its time has come.</summary>
        public void ran(float seconds)
        {
            runTime += seconds;
            if (runTime >= nextChange)
            {
                speed = draw(min, max);
                nextChange += interval;
            }
        }

        private float draw(float min, float max) => (float)(min + ((max - min) * ((next() >> 11) * (1.0 / (1UL << 53)))));

        private ulong next()
        {
            unchecked
            {
                ulong z = state += 0x9E3779B97F4A7C15UL;
                z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
                z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
                return z ^ (z >> 31);
            }
        }
    }
}
