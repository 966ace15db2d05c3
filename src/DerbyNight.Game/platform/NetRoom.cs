namespace DerbyNight.Game.platform;

/// <summary>The room the client is in, kept current by the multiplayer service on the main thread.</summary>
public abstract class NetRoom
{
    public abstract string Name { get; }
    public abstract int MaxPlayers { get; }
    public abstract IReadOnlyDictionary<string, object?> CustomProperties { get; }
    /// <summary>The room's players in the order they joined.</summary>
    public abstract IReadOnlyList<NetPlayer> Players { get; }
    public int PlayerCount => Players.Count;
    public abstract NetPlayer? Master { get; }

    public NetPlayer? GetPlayer(int actorNumber) => Players.FirstOrDefault(p => p.ActorNumber == actorNumber);

    public override string ToString() => $"'{Name}' {PlayerCount}/{MaxPlayers}";
}
