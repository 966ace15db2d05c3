namespace DerbyNight.Game.table.model;

/// <summary>Where a race table is in its cycle.</summary>
public enum KTRacePhase
{
    /// <summary>Chips can be laid and taken back, the TRIS lanes chosen.</summary>
    betting,

    /// <summary>The runners are running; bets and TRIS choices are locked.</summary>
    racing,

    /// <summary>All six have arrived; the race is judged and its money is being paid.</summary>
    settling,

    /// <summary>The race's money is booked; the table waits for a new race.</summary>
    settled,
}
