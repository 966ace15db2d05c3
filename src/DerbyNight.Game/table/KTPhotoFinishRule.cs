namespace DerbyNight.Game.table;

/// <summary>When a finish is close enough to be judged on the photo.</summary>
public static class KTPhotoFinishRule
{
    /// <summary>Two of the first three crossing within this many seconds make a photo finish.</summary>
    public const float CloseSeconds = 0.1f;

    /// <summary>
    /// The places (1 … 3) of the pairs among the first three that crossed within
    /// <see cref="CloseSeconds"/>, as the set of places involved; empty for a clear finish.
    /// <paramref name="crossingTimes"/> holds the crossing times of first, second and third.
    /// </summary>
    public static int[] closePlaces(IReadOnlyList<float> crossingTimes)
    {
        var places = new SortedSet<int>();
        int n = Math.Min(3, crossingTimes.Count);
        for (int a = 0; a < n; a++)
        {
            for (int b = a + 1; b < n; b++)
            {
                if (MathF.Abs(crossingTimes[b] - crossingTimes[a]) < CloseSeconds)
                {
                    places.Add(a + 1);
                    places.Add(b + 1);
                }
            }
        }

        return places.ToArray();
    }
}
