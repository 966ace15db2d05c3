using DerbyNight.Engine;

namespace DerbyNight.Game.multiplayer.table;

/// <summary>
/// The table's seats by the service's actor numbers: element s of the room property "seats" is the actor
/// seated at seat s (1 to 5), 0 when the seat is free. Only the room's master writes it, by check-and-set,
/// so two players can never hold one seat and nobody can claim a seat by writing their own "p_pos".
/// </summary>
public static class KTSeatMap
{
    public const int Length = KTPeerValues.MaxSeat + 1;

    public static int[] empty() => new int[Length];

    /// <summary>The map a room property holds; anything else (wrong type, length, duplicates) reads as empty.</summary>
    public static int[] read(Runtime? runtime, object? value)
    {
        if (value is null)
        {
            return empty();
        }

        if (value is int[] { Length: Length } map && map[0] == 0 && map.Skip(1).All(a => a >= 0)
            && map.Where(a => a != 0).Distinct().Count() == map.Count(a => a != 0))
        {
            return map;
        }

        KTPeerValues.reject(runtime, "room property " + KTTableKeys.seats, value);
        return empty();
    }

    /// <summary>The seat of an actor, 0 when the actor has none.</summary>
    public static int seatOf(int[] map, int actor)
    {
        if (actor <= 0)
        {
            return 0;
        }

        for (int s = 1; s < map.Length; s++)
        {
            if (map[s] == actor)
            {
                return s;
            }
        }

        return 0;
    }

    /// <summary>
    /// The next map for the players in the room: players keep their seats, seats of players who have left
    /// are freed, and every player without a seat gets the lowest free one, in the order they joined.
    /// </summary>
    public static int[] assign(int[] current, IReadOnlyList<int> actorsInRoom)
    {
        var next = empty();
        for (int s = 1; s < Length && s < current.Length; s++)
        {
            if (actorsInRoom.Contains(current[s]))
            {
                next[s] = current[s];
            }
        }

        foreach (int actor in actorsInRoom)
        {
            if (seatOf(next, actor) != 0)
            {
                continue;
            }

            int free = Array.IndexOf(next, 0, 1);
            if (free < 0)
            {
                break;
            }

            next[free] = actor;
        }

        return next;
    }
}
