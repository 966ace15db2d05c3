using DerbyNight.Multiplayer.Client;

namespace DerbyNight.Game.platform;

/// <summary>Who made the remote call being handled, as the service stamped it (a sender cannot claim another identity).</summary>
public sealed record RemoteCallInfo(MultiplayerPlayer? Sender, int SenderActorNumber, NetworkedView View);
