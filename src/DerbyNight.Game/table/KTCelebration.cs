namespace DerbyNight.Game.table;

/// <summary>How a race's result is marked at the table, from a quiet word for a loss up to the big party for TRIS.</summary>
public enum KTCelebration
{
    /// <summary>No bet of the player's was on the race.</summary>
    none,

    /// <summary>Bets down and nothing paid: a quiet "better luck".</summary>
    loss,

    /// <summary>One winning place: a small one.</summary>
    place,

    /// <summary>Several winning places, or more than ten times the biggest stake: a bigger one.</summary>
    several,

    /// <summary>TRIS: the big one.</summary>
    tris,
}
