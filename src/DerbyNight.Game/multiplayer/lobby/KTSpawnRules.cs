using System.Numerics;

namespace DerbyNight.Game.multiplayer.lobby;

/// <summary>Where a player's avatar enters a room scene: spread in a row across the spawn point, never onto another avatar.</summary>
public static class KTSpawnRules
{
    /// <summary>Distance between neighbouring places in the row, in metres (an avatar is 0.64 m wide).</summary>
    public const float spacing = 1.5f;

    /// <summary>Places in the row: more than a room holds players.</summary>
    public const int places = 8;

    /// <summary>The sideways offset of place <paramref name="index"/>: 0, +1.5, -1.5, +3, -3, …</summary>
    public static float offsetOf(int index) => (index % 2 == 1 ? 1f : -1f) * ((index + 1) / 2) * spacing;

    /// <summary>
    /// The place of the player with <paramref name="actorNumber"/>: its own place in the row (by actor number), or
    /// the next one along that no avatar in <paramref name="taken"/> stands near.
    /// </summary>
    public static Vector3 spawnPosition(Vector3 spawn, Vector3 right, int actorNumber, IEnumerable<Vector3> taken)
    {
        var others = taken.ToList();
        int first = ((Math.Max(1, actorNumber) - 1) % places + places) % places;
        for (int i = 0; i < places; i++)
        {
            var place = spawn + (right * offsetOf((first + i) % places));
            if (others.All(o => Vector2.Distance(new Vector2(o.X, o.Z), new Vector2(place.X, place.Z)) >= spacing * 0.9f))
            {
                return place;
            }
        }

        return spawn + (right * offsetOf(first));
    }
}
