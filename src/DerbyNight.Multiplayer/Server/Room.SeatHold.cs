using System.Security.Cryptography;
using System.Text;
using DerbyNight.Multiplayer.Protocol;
using Microsoft.AspNetCore.SignalR;

namespace DerbyNight.Multiplayer.Server;

/// <summary>
/// Held seats: in a room created with a seat hold, a member whose connection drops keeps its actor number,
/// properties and objects for that long. The others see it away; a new connection that shows the seat's
/// secret takes it back and receives every room event it missed, in order, from the room's recent history;
/// one that missed more than the history keeps gets a fresh snapshot of the room instead.
/// </summary>
internal sealed partial class Room
{
    /// <summary>Room events kept for members that resume, at most; the bytes they may take are limits of their own.</summary>
    private const int HistoryLength = 4096;

    private ResumeHistory? history;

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
            member.HoldTimer = time.CreateTimer(_ => Expire(member), null, HoldFor(), Timeout.InfiniteTimeSpan);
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
            if (request.LastSeq > seq)
            {
                message = "The room has not come that far.";
                return FailureCode.LimitExceeded;
            }
            // Null when the events it missed are no longer all kept: it then starts again from a snapshot.
            var missed = history?.MissedSince(request.LastSeq, seq, member.Actor);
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
            if (MasterIsAway())
            {
                masterActor = member.Actor;
            }
            peer.Send(ClientMethods.RoomResumed, new RoomResumedMessage
            {
                Room = Name,
                FromSeq = request.LastSeq,
                Snapshot = missed is null ? SnapshotFor(member, created: false) : null,
            });
            foreach (var eventMessage in missed ?? [])
            {
                peer.Send(eventMessage);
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

    private void Remember(RoomEvent e, SerializedHubMessage message, Peer? except)
    {
        if (SeatHold <= TimeSpan.Zero || retired)
        {
            return;
        }
        history ??= new ResumeHistory(lobby.Region.History, HistoryLength, limits.Enabled ? limits.MaxHistoryBytesPerRoom : long.MaxValue);
        history.Add(e.Seq, message, except?.Actor ?? 0, ResumeHistory.SizeOf(e));
    }

    /// <summary>Bytes the room's resume history holds now.</summary>
    public long HistoryBytes => history?.Bytes ?? 0;

    /// <summary>The first member who is not away; an away one only when nobody else is left.</summary>
    private int NextMaster() => members.Find(m => !m.IsAway)?.Actor ?? (members.Count > 0 ? members[0].Actor : 0);

    /// <summary>True while the master's seat is held for a member whose connection dropped; under the lock.</summary>
    private bool MasterIsAway() => members.Find(m => m.Actor == masterActor)?.IsAway == true;

    private static string NewToken() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16));

    private static bool SameSecret(string expected, string? given) =>
        given is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(given));
}
