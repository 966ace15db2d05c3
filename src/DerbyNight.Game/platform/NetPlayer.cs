namespace DerbyNight.Game.platform;

/// <summary>
/// A player of the current room as this client sees it, kept current by the multiplayer service on the main
/// thread: the same player is the same object for as long as the service knows them.
/// </summary>
public abstract class NetPlayer
{
    /// <summary>Order of joining the room, from 1; 0 while the local player is in no room.</summary>
    public abstract int ActorNumber { get; }
    public abstract string Name { get; }
    public abstract bool IsLocal { get; }
    public abstract bool IsMaster { get; }
    /// <summary>The player's connection dropped; the room holds their seat while they reconnect.</summary>
    public abstract bool IsAway { get; }
    public abstract IReadOnlyDictionary<string, object?> CustomProperties { get; }

    public override string ToString() => $"#{ActorNumber} '{Name}'";
}
