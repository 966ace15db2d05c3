namespace DerbyNight.Game.multiplayer.table;

/// <summary>
/// How a player entering the table picks a seat: the lowest seat number from 1 to 5 that no other
/// player in the room holds, so a seat vacated by a leaving player is reused and no two players share one.
/// </summary>
public static class KTSeatChoice
{
    public const int MaxSeats = 5;

    /// <summary>The lowest free seat; 1 when every seat is taken (a room holds at most five players).</summary>
    public static int chooseSeat(IEnumerable<int> takenByOthers)
    {
        var taken = new HashSet<int>(takenByOthers);
        for (int seat = 1; seat <= MaxSeats; seat++)
        {
            if (!taken.Contains(seat))
            {
                return seat;
            }
        }

        return 1;
    }

    /// <summary>
    /// Two players who entered at the same moment may both have picked a seat before either saw the
    /// other's: the one who entered later (higher actor number) gives way and picks again.
    /// </summary>
    public static bool mustGiveWay(int mySeat, int myActor, int otherSeat, int otherActor) =>
        mySeat == otherSeat && otherActor < myActor;

    /// <summary>The seat number held in a player's "p_pos", or 0 when there is none.</summary>
    public static int seatOf(IReadOnlyDictionary<string, object?> properties) =>
        properties.TryGetValue(KTTableKeys.p_pos, out var v) && v is not null ? Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture) : 0;
}
