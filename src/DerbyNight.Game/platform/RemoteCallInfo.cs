
namespace DerbyNight.Game.platform;

/// <summary>
/// Who made the remote call being handled, as the service stamped it (a sender cannot claim another identity),
/// and the seed the service drew for it when the sender asked for one (<see cref="IMultiplayerService.RpcWithServiceSeed"/>).
/// </summary>
public sealed record RemoteCallInfo(NetPlayer? Sender, int SenderActorNumber, NetworkedView View, long? Seed = null);
