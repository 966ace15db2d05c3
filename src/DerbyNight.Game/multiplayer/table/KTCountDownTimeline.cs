namespace DerbyNight.Game.multiplayer.table;

/// <summary>
/// The countdown every client runs before a race: "countDown_10" at once, one number a second down to
/// "countDown_1", "startingShoot" at 10 s, and the race start half a second later.
/// </summary>
public static class KTCountDownTimeline
{
    public const string StartingShoot = "startingShoot";

    /// <summary>Seconds from the countdown call to the race start.</summary>
    public const float RaceStartAt = 10.5f;

    /// <summary>Each sound with its time from the start of the countdown and the wait that follows it.</summary>
    public static IReadOnlyList<(string sound, float at, float waitAfter)> steps { get; } = build();

    private static List<(string, float, float)> build()
    {
        var list = new List<(string, float, float)>();
        for (int n = 10; n >= 1; n--)
        {
            list.Add((art.SoundBank.countDownPrefix + n.ToString(System.Globalization.CultureInfo.InvariantCulture), 10 - n, 1f));
        }

        list.Add((StartingShoot, 10f, 0.5f));
        return list;
    }
}
