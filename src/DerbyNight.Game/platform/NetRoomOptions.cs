namespace DerbyNight.Game.platform;

/// <summary>How a new room is made.</summary>
public sealed record NetRoomOptions
{
    /// <summary>0: the service's own maximum.</summary>
    public int MaxPlayers { get; init; }
    public bool IsVisible { get; init; } = true;
    public bool IsOpen { get; init; } = true;
    /// <summary>Seconds the room keeps a dropped player's seat, properties and objects while the player reconnects (0: none).</summary>
    public int SeatHoldSeconds { get; init; }
    /// <summary>Room property keys only the room's master may write; the service refuses anyone else's write of one.</summary>
    public IReadOnlyList<string> MasterKeys { get; init; } = [];
}
