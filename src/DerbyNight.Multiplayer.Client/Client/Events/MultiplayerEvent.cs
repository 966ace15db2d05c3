namespace DerbyNight.Multiplayer.Client.Events;

/// <summary>
/// Something the service told the client, delivered on the game's main thread by
/// <see cref="MultiplayerClient.Pump"/> in the order the service produced it.
/// </summary>
public abstract record MultiplayerEvent;
