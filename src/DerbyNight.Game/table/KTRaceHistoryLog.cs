namespace DerbyNight.Game.table;

/// <summary>
/// The last results of a table (newest last): the lanes of the first three of each race, and how
/// many of those races each lane won.
/// </summary>
public sealed class KTRaceHistoryLog
{
    public const int Capacity = 10;

    private readonly List<int[]> results = new();

    /// <summary>The kept results, oldest first; each is the lanes of first, second and third.</summary>
    public IReadOnlyList<int[]> Results => results;

    /// <summary>
    /// Keeps a race's podium; one that is not three different lanes of 1 … 6 (a race that did not
    /// finish) is not a result and is left out. Returns whether it was kept.
    /// </summary>
    public bool add(IReadOnlyList<int> podium)
    {
        if (podium.Count < 3 || podium.Take(3).Any(l => l is < 1 or > KTBetId.LaneCount) || podium.Take(3).Distinct().Count() < 3)
        {
            return false;
        }

        results.Add(podium.Take(3).ToArray());
        if (results.Count > Capacity)
        {
            results.RemoveAt(0);
        }

        return true;
    }

    /// <summary>Wins of lane 1 … 6 over the kept results.</summary>
    public int winsOf(int lane) => results.Count(r => r[0] == lane);
}
