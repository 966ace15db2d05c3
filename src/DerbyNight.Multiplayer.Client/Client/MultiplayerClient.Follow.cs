using DerbyNight.Multiplayer.Client.Events;
using DerbyNight.Multiplayer.Protocol;

namespace DerbyNight.Multiplayer.Client;

/// <summary>
/// Joining a room that lives on another node of the region: the node answers with the room's node, and the
/// client connects there, greets it and repeats the join, while the first connection stays up. Only when
/// the room's node has seated the player does that connection become the client's one; until then the game
/// sees nothing but its join under way, and a failure ends as the join's failure on the first connection.
/// </summary>
public sealed partial class MultiplayerClient
{
    /// <summary>A room found elsewhere twice in a row is followed once more at most.</summary>
    private const int MaxFollowHops = 2;

    private Connection? follow;
    private int followEpoch = -1;
    private int followHops;
    private string followRoom = "";
    private MultiplayerLimitsInfo? followLimits;

    private JoinRoomRequest JoinRequest(string name)
    {
        followRoom = name;
        return new JoinRoomRequest
        {
            Name = name,
            PlayerProperties = ValueCodec.EncodeTable(localPlayer.Properties),
            PlayerName = wantedName,
        };
    }

    /// <summary>Starts a connection to the node named by a "room elsewhere" answer.</summary>
    private void Follow(string nodeAddress)
    {
        DropFollow();
        // The address comes from the service, but it is still outside input: only a plain web address is followed.
        if (followHops >= MaxFollowHops || Region is null || GameVersion is null
            || !Uri.TryCreate(nodeAddress, UriKind.Absolute, out var node) || node.Scheme is not ("http" or "https"))
        {
            FollowFailed(FailureCode.RoomNotFound, $"The room \"{followRoom}\" could not be reached on its node.");
            return;
        }
        followHops++;
        followEpoch = ++lastEpoch;
        follow = new Connection(this, followEpoch, new Uri(node, MultiplayerRegions.PathOf(Region)));
        follow.Start(Hello(GameVersion));
    }

    private void HandleFollow(object message)
    {
        switch (message)
        {
            case WelcomeMessage welcome:
                followLimits = welcome.Limits;
                follow!.Send(HubMethods.JoinRoom, JoinRequest(followRoom), true);
                break;
            case RoomSnapshot snapshot:
                // Seated on the room's node: it becomes the connection, and the first one is let go.
                var first = connection;
                connection = follow;
                epoch = followEpoch;
                follow = null;
                followEpoch = -1;
                Limits = followLimits ?? Limits;
                if (first is not null)
                {
                    _ = first.DisposeAsync().AsTask();
                }
                HandleJoined(snapshot);
                break;
            case OperationFailedMessage { Operation: HubMethods.JoinRoom, Code: FailureCode.RoomElsewhere } elsewhere:
                Follow(elsewhere.Message);
                break;
            case OperationFailedMessage { Operation: HubMethods.JoinRoom } failed:
                FollowFailed(failed.Code, failed.Message);
                break;
            case OperationFailedMessage { Operation: HubMethods.Hello } refused:
                FollowFailed(FailureCode.RoomNotFound, refused.Message);
                break;
            case ConnectFailed or Closed:
                FollowFailed(FailureCode.RoomNotFound, $"The node of the room \"{followRoom}\" cannot be reached.");
                break;
        }
    }

    private void FollowFailed(FailureCode code, string message)
    {
        DropFollow();
        if (State == MultiplayerClientState.JoiningRoom)
        {
            State = MultiplayerClientState.Connected;
            ready.Enqueue(new JoinRoomFailedEvent(code, message));
        }
    }

    private void DropFollow()
    {
        var current = follow;
        follow = null;
        followEpoch = -1;
        followLimits = null;
        if (current is not null)
        {
            _ = current.DisposeAsync().AsTask();
        }
    }
}
