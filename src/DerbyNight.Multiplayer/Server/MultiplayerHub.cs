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

    // Each method names its operation for the rate gate and calls the service directly: a call allocates
    // no closure on its way in.
    public void Hello(HelloRequest request)
    {
        if (Admitted(HubMethods.Hello) is { } peer)
        {
            service.Hello(peer, request);
        }
    }

    public void Ping(long stamp)
    {
        if (Admitted(HubMethods.Ping) is { } peer)
        {
            service.Ping(peer, stamp);
        }
    }

    public void JoinLobby()
    {
        if (Admitted(HubMethods.JoinLobby) is { } peer)
        {
            service.JoinLobby(peer);
        }
    }

    public void LeaveLobby()
    {
        if (AdmittedLeaving() is { } peer)
        {
            service.LeaveLobby(peer);
        }
    }

    /// <summary>The connection's next message waits until the room is made (or refused).</summary>
    public Task CreateRoom(CreateRoomRequest request) =>
        Admitted(HubMethods.CreateRoom) is { } peer ? service.CreateRoomAsync(peer, request) : Task.CompletedTask;

    /// <summary>The connection's next message waits until the room is joined (or refused).</summary>
    public Task JoinRoom(JoinRoomRequest request) =>
        Admitted(HubMethods.JoinRoom) is { } peer ? service.JoinRoomAsync(peer, request) : Task.CompletedTask;

    public void LeaveRoom()
    {
        if (AdmittedLeaving() is { } peer)
        {
            service.LeaveRoom(peer);
        }
    }

    public void SetPlayerName(string name)
    {
        if (Admitted(HubMethods.SetPlayerName) is { } peer)
        {
            service.SetPlayerName(peer, name);
        }
    }

    public void SetProperties(SetPropertiesRequest request)
    {
        if (Admitted(HubMethods.SetProperties) is { } peer)
        {
            service.SetProperties(peer, request);
        }
    }

    public void SetRoomFlags(RoomFlagsRequest request)
    {
        if (Admitted(HubMethods.SetRoomFlags) is { } peer)
        {
            service.SetRoomFlags(peer, request);
        }
    }

    public void Rpc(RpcRequest request)
    {
        if (Admitted(HubMethods.Rpc) is { } peer)
        {
            service.Rpc(peer, request);
        }
    }

    public void Instantiate(InstantiateRequest request)
    {
        if (Admitted(HubMethods.Instantiate) is { } peer)
        {
            service.Instantiate(peer, request);
        }
    }

    public void DestroyObject(int viewId)
    {
        if (Admitted(HubMethods.DestroyObject) is { } peer)
        {
            service.DestroyObject(peer, viewId);
        }
    }

    public void SendStates(StateBatch batch)
    {
        if (Admitted(HubMethods.SendStates) is { } peer)
        {
            service.SendStates(peer, batch);
        }
    }

    public void LoadScene(string scene)
    {
        if (Admitted(HubMethods.LoadScene) is { } peer)
        {
            service.LoadScene(peer, scene);
        }
    }

    public void ResumeRoom(ResumeRoomRequest request)
    {
        if (Admitted(HubMethods.ResumeRoom) is { } peer)
        {
            service.ResumeRoom(peer, request);
        }
    }

    /// <summary>The connection's peer when the message is to be handled (counted against its rate limit); null when not.</summary>
    private Peer? AdmittedLeaving() =>
        Context.Items.TryGetValue(PeerKey, out var value) && value is Peer peer && service.AdmitLeaving(peer) ? peer : null;

    private Peer? Admitted(string operation) =>
        Context.Items.TryGetValue(PeerKey, out var value) && value is Peer peer && service.Admit(peer, operation) ? peer : null;
}
