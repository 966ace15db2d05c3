using System.Globalization;
using DerbyNight.Game.table.model;

namespace DerbyNight.Game.multiplayer.table;

/// <summary>
/// How a race of the shared table follows from the seed the service stamped on the master's start call.
/// Anyone can repeat it: the generator is SplitMix64 started at the seed; lane i (1 to 6) runs at
/// 5 + 2 × u_i units a second for the whole race, where u_i is the i-th output's top 53 bits divided by 2^53.
/// The lanes finish in the order of their speeds (fastest first; equal speeds by lane number), since all
/// run the same distance.
/// </summary>
public static class KTRaceDraw
{
    public const int Lanes = KTPayoutTable.LaneCount;
    public const float MinSpeed = KTRaceCourse.MinSpeed;
    public const float MaxSpeed = KTRaceCourse.MaxSpeed;

    public static float[] speeds(long seed)
    {
        ulong state = unchecked((ulong)seed);
        var result = new float[Lanes];
        for (int i = 0; i < Lanes; i++)
        {
            double u = (next(ref state) >> 11) * (1.0 / (1UL << 53));
            result[i] = (float)(MinSpeed + (MaxSpeed - MinSpeed) * u);
        }

        return result;
    }

    /// <summary>The lanes in the order they finish.</summary>
    public static int[] finishingOrder(float[] laneSpeeds) =>
        Enumerable.Range(1, laneSpeeds.Length).OrderByDescending(l => laneSpeeds[l - 1]).ThenBy(l => l).ToArray();

    /// <summary>The seed as players see it on the result line and type it into a check.</summary>
    public static string seedText(long seed) => unchecked((ulong)seed).ToString("X16", CultureInfo.InvariantCulture);

    private static ulong next(ref ulong state)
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
