using System.Security.Cryptography;
using System.Text;
using DerbyNight.Multiplayer.Protocol;
using Microsoft.AspNetCore.SignalR;

namespace DerbyNight.Multiplayer.Server;

/// <summary>
/// Held seats: in a room created with a seat hold, a member whose connection drops keeps its actor number,
/// properties and objects for that long. The others see it away; a new connection that shows the seat's
/// secret takes it back and receives every room event it missed, in order, from the room's recent history.
/// </summary>
internal sealed partial class Room
{
    /// <summary>Room events kept for members that resume; a member that missed more cannot resume.</summary>
    private const int HistoryLength = 4096;

    private readonly Queue<(long Seq, SerializedHubMessage Message, int ExceptActor, int Bytes)> history = new();
    private long historyBytes;

    /// <summary>Bytes of the room events kept for members that resume, as they go on the wire.</summary>
    public long HistoryBytes => Interlocked.Read(ref historyBytes);

    /// <summary>How long a dropped member's seat is held; zero for rooms that hold no seats.</summary>
    public TimeSpan SeatHold { get; init; }

    /// <summary>Holds the seat of a member whose connection dropped. False when the room holds no seats (the member leaves).</summary>
    public bool Hold(Peer peer, TimeProvider time)
    {
        lock (gate)
        {
            var member = SeatHold > TimeSpan.Zero ? members.Find(m => m.Peer == peer && !m.IsAway) : null;
            if (member is null)
            {
                return false;
            }
            member.IsAway = true;
            peer.Room = null;
            if (member.Actor == masterActor)
            {
                masterActor = NextMaster();
            }
            Emit(new RoomEvent { Kind = RoomEventKind.PlayerAway, Actor = member.Actor, Target = masterActor });
            member.HoldTimer = time.CreateTimer(_ => Expire(member), null, SeatHold, Timeout.InfiniteTimeSpan);
            return true;
        }
    }

    /// <summary>A new connection takes a held (or not yet noticed as dropped) seat back.</summary>
    public FailureCode Resume(Peer peer, ResumeRoomRequest request, out string message)
    {
        lock (gate)
        {
            message = "";
            var member = members.Find(m => m.Actor == request.Actor);
            if (retired || member?.Token is null || !SameSecret(member.Token, request.Token))
            {
                message = $"No seat of player {request.Actor} is held in the room \"{Name}\".";
                return FailureCode.RoomNotFound;
            }
            if (request.LastSeq > seq || (request.LastSeq < seq && (history.Count == 0 || history.Peek().Seq > request.LastSeq + 1)))
            {
                message = "The room has moved on too far to resume the seat.";
                return FailureCode.LimitExceeded;
            }
            if (!member.IsAway)
            {
                // The service had not noticed the old connection drop: the new one replaces it.
                var old = member.Peer;
                old.Room = null;
                old.Drop(flush: false);
            }
            member.HoldTimer?.Dispose();
            member.HoldTimer = null;
            member.Peer = peer;
            member.IsAway = false;
            peer.Room = this;
            peer.Actor = member.Actor;
            peer.Name = member.Name;
            peer.Send(ClientMethods.RoomResumed, new RoomResumedMessage { Room = Name, FromSeq = request.LastSeq });
            foreach (var (eventSeq, eventMessage, exceptActor, _) in history)
            {
                if (eventSeq > request.LastSeq && exceptActor != member.Actor)
                {
                    peer.Send(eventMessage);
                }
            }
            Emit(new RoomEvent { Kind = RoomEventKind.PlayerBack, Actor = member.Actor, Target = masterActor });
        }
        lobby.MarkDirty(this);
        return FailureCode.None;
    }

    private void Expire(RoomMember member)
    {
        bool empty;
        lock (gate)
        {
            if (!member.IsAway || !members.Contains(member))
            {
                return;
            }
            empty = Remove(member);
        }
        if (empty)
        {
            lobby.RemoveIfEmpty(this);
        }
        else
        {
            lobby.MarkDirty(this);
        }
    }

    private void Remember(long eventSeq, SerializedHubMessage message, Peer? except)
    {
        if (SeatHold <= TimeSpan.Zero)
        {
            return;
        }
        // Serialized once for the members already (the result is cached), so the size costs nothing more.
        var protocol = members.Count > 0 ? members[0].Peer.Protocol : except?.Protocol;
        var bytes = protocol is null ? 0 : message.GetSerializedMessage(protocol).Length;
        history.Enqueue((eventSeq, message, except?.Actor ?? 0, bytes));
        Interlocked.Add(ref historyBytes, bytes);
        if (history.Count > HistoryLength)
        {
            Interlocked.Add(ref historyBytes, -history.Dequeue().Bytes);
        }
    }

    /// <summary>The first member who is not away; an away one only when nobody else is left.</summary>
    private int NextMaster() => members.Find(m => !m.IsAway)?.Actor ?? (members.Count > 0 ? members[0].Actor : 0);

    private static string NewToken() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16));

    private static bool SameSecret(string expected, string? given) =>
        given is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(given));
}
