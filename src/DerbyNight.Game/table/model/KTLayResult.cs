namespace DerbyNight.Game.table.model;

/// <summary>What became of a chip a seat tried to lay.</summary>
public enum KTLayResult
{
    laid,

    /// <summary>The seat's cash is below the chip's value.</summary>
    noMoney,

    /// <summary>The table takes no bets now (the race has started).</summary>
    closed,

    /// <summary>No such bet position, seat or value.</summary>
    refused,
}
