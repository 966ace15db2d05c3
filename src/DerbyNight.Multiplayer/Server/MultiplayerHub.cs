using DerbyNight.Multiplayer.Protocol;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.SignalR;

namespace DerbyNight.Multiplayer.Server;

/// <summary>The wire endpoint of a region; every method forwards to <see cref="MultiplayerService"/>.</summary>
internal sealed class MultiplayerHub(MultiplayerService service, HubLifetimeManager<MultiplayerHub> lifetime) : Hub
{
    private const string PeerKey = "peer";

    public override Task OnConnectedAsync()
    {
        var path = Context.GetHttpContext()?.Request.Path ?? PathString.Empty;
        var region = service.RegionAt(path.Value ?? "");
        var connection = (lifetime as MultiplayerHubLifetimeManager)?.Find(Context.ConnectionId);
        if (region is null || connection is null)
        {
            Context.Abort();
            return Task.CompletedTask;
        }
        var peer = service.Connect(Context, connection, region);
        Context.Items[PeerKey] = peer;
        if (connection.Protocol is CountingHubProtocol counting)
        {
            counting.Unhandled = () => service.CountUnhandled(peer);
        }
        return Task.CompletedTask;
    }

    public override Task OnDisconnectedAsync(Exception? exception)
    {
        if (Context.Items.TryGetValue(PeerKey, out var peer) && peer is Peer p)
        {
            service.Disconnect(p);
        }
        return Task.CompletedTask;
    }

    public void Hello(HelloRequest request) => With(HubMethods.Hello, p => service.Hello(p, request));
    public void Ping(long stamp) => With(HubMethods.Ping, p => service.Ping(p, stamp));
    public void JoinLobby() => With(HubMethods.JoinLobby, service.JoinLobby);
    public void LeaveLobby() => With(HubMethods.LeaveLobby, service.LeaveLobby);
    public Task CreateRoom(CreateRoomRequest request) => WithAsync(HubMethods.CreateRoom, p => service.CreateRoomAsync(p, request));
    public Task JoinRoom(JoinRoomRequest request) => WithAsync(HubMethods.JoinRoom, p => service.JoinRoomAsync(p, request));
    public void LeaveRoom() => With(HubMethods.LeaveRoom, p => service.LeaveRoom(p));
    public void SetPlayerName(string name) => With(HubMethods.SetPlayerName, p => service.SetPlayerName(p, name));
    public void SetProperties(SetPropertiesRequest request) => With(HubMethods.SetProperties, p => service.SetProperties(p, request));
    public void SetRoomFlags(RoomFlagsRequest request) => With(HubMethods.SetRoomFlags, p => service.SetRoomFlags(p, request));
    public void Rpc(RpcRequest request) => With(HubMethods.Rpc, p => service.Rpc(p, request));
    public void Instantiate(InstantiateRequest request) => With(HubMethods.Instantiate, p => service.Instantiate(p, request));
    public void DestroyObject(int viewId) => With(HubMethods.DestroyObject, p => service.DestroyObject(p, viewId));
    public void SendStates(StateBatch batch) => With(HubMethods.SendStates, p => service.SendStates(p, batch));
    public void LoadScene(string scene) => With(HubMethods.LoadScene, p => service.LoadScene(p, scene));
    public void ResumeRoom(ResumeRoomRequest request) => With(HubMethods.ResumeRoom, p => service.ResumeRoom(p, request));

    /// <summary>As <see cref="With"/>; the connection's next message waits until the operation is done.</summary>
    private Task WithAsync(string operation, Func<Peer, Task> action) =>
        Context.Items.TryGetValue(PeerKey, out var value) && value is Peer peer && service.Admit(peer, operation)
            ? action(peer)
            : Task.CompletedTask;

    private void With(string operation, Action<Peer> action)
    {
        if (Context.Items.TryGetValue(PeerKey, out var value) && value is Peer peer && service.Admit(peer, operation))
        {
            action(peer);
        }
    }
}
