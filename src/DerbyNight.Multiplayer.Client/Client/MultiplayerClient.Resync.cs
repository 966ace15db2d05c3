using System.Collections;
using DerbyNight.Multiplayer.Client.Events;
using DerbyNight.Multiplayer.Protocol;

namespace DerbyNight.Multiplayer.Client;

/// <summary>
/// Resuming a seat after more than the room keeps for replay: the service sends a fresh snapshot instead,
/// and the client brings its copy of the room up to it, telling the game what differs as the events it
/// would have had (players who left or came, changed properties, flags, master, scene, objects). Calls made
/// meanwhile are not replayed; the room's state after them is in the snapshot.
/// </summary>
public sealed partial class MultiplayerClient
{
    private void Resync(MultiplayerRoom room, RoomSnapshot snapshot)
    {
        lastSeq = snapshot.Seq;
        resumeToken = snapshot.ResumeToken ?? resumeToken;
        if (room.IsOpen != snapshot.IsOpen || room.IsVisible != snapshot.IsVisible)
        {
            room.IsOpen = snapshot.IsOpen;
            room.IsVisible = snapshot.IsVisible;
            ready.Enqueue(new RoomFlagsChangedEvent(room.IsOpen, room.IsVisible));
        }

        var roomChanges = Differences(room.Properties, ValueCodec.DecodeTable(snapshot.Properties));
        if (roomChanges.Count > 0)
        {
            Apply(room.Properties, roomChanges);
            ready.Enqueue(new RoomPropertiesChangedEvent(roomChanges, 0));
        }

        var oldMaster = room.Master;
        var present = snapshot.Players.Select(p => p.Actor).ToHashSet();
        foreach (var gone in room.PlayerList.Where(p => !present.Contains(p.ActorNumber)).ToList())
        {
            room.PlayerList.Remove(gone);
            gone.IsMaster = false;
            ready.Enqueue(new PlayerLeftEvent(gone));
        }
        foreach (var info in snapshot.Players)
        {
            var properties = ValueCodec.DecodeTable(info.Properties);
            if (room.GetPlayer(info.Actor) is not { } player)
            {
                player = new MultiplayerPlayer(info.Actor, info.Name, properties, isLocal: false) { IsAway = info.IsAway };
                room.PlayerList.Add(player);
                ready.Enqueue(new PlayerEnteredEvent(player));
                continue;
            }
            player.Name = info.Name;
            var changes = Differences(player.Properties, properties);
            if (changes.Count > 0)
            {
                Apply(player.Properties, changes);
                ready.Enqueue(new PlayerPropertiesChangedEvent(player, changes, 0));
            }
            if (player.IsAway != info.IsAway && !player.IsLocal)
            {
                player.IsAway = info.IsAway;
                ready.Enqueue(player.IsAway ? new PlayerAwayEvent(player) : new PlayerBackEvent(player));
            }
        }
        room.PlayerList.Sort((a, b) => a.ActorNumber.CompareTo(b.ActorNumber));
        SwitchMaster(room, oldMaster, snapshot.MasterActor);

        if (snapshot.Scene is not null && snapshot.Scene != room.Scene)
        {
            room.Scene = snapshot.Scene;
            if (options.AutomaticallySyncScene)
            {
                ready.Enqueue(new LoadSceneEvent(snapshot.Scene));
            }
        }

        var standing = snapshot.Objects.Select(o => o.ViewId).ToHashSet();
        foreach (var viewId in objects.Keys.Where(id => !standing.Contains(id)).ToList())
        {
            objectOrder.Remove(objects[viewId]);
            objects.Remove(viewId);
            ready.Enqueue(new ObjectDestroyedEvent(viewId));
        }
        foreach (var info in snapshot.Objects.Where(o => !objects.ContainsKey(o.ViewId)))
        {
            ready.Enqueue(new ObjectInstantiatedEvent(AddObject(info)));
        }
    }

    /// <summary>The changes that turn <paramref name="now"/> into <paramref name="then"/>; a removed key maps to null.</summary>
    private static Dictionary<string, object?> Differences(Dictionary<string, object?> now, Dictionary<string, object?> then)
    {
        var changes = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (key, value) in then)
        {
            if (!now.TryGetValue(key, out var old) || !StructuralComparisons.StructuralEqualityComparer.Equals(old, value))
            {
                changes[key] = value;
            }
        }
        foreach (var key in now.Keys.Where(k => !then.ContainsKey(k)))
        {
            changes[key] = null;
        }
        return changes;
    }
}
