namespace DerbyNight.Game.table;

/// <summary>
/// What the race-night effects read of a race table, as the table's scene hands it over: whether a
/// race runs, how many runners have arrived, the lanes of the first three, the payouts of the race,
/// the player's stake and the table's pay multipliers. Reading only, never changing the table.
/// </summary>
public sealed class KTTableState
{
    public Func<bool> raceStarted = () => false;

    public Func<int> arrivals = () => 0;

    /// <summary>Lanes of first, second and third (0 while not known).</summary>
    public Func<int[]> podium = () => new int[3];

    /// <summary>Total paid to the player in the race being settled.</summary>
    public Func<float> won = () => 0f;

    /// <summary>The player's chips on the table.</summary>
    public Func<float> stake = () => 0f;

    /// <summary>Whether the player's TRIS bet won this race.</summary>
    public Func<bool> trisWon = () => false;

    public Func<IReadOnlyList<int>> payMultipliers = () => new[] { 5, 4, 3, 50 };

    /// <summary>Whether the race may be fast-forwarded (a table of one player only).</summary>
    public bool canFastForward;

    /// <summary>True from the start to the last arrival.</summary>
    public bool racing => raceStarted() && arrivals() < KTBetId.LaneCount;
}
