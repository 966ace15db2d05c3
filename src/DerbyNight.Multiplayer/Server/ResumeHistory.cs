using DerbyNight.Multiplayer.Protocol;
using Microsoft.AspNetCore.SignalR;

namespace DerbyNight.Multiplayer.Server;

/// <summary>
/// The bytes the resume histories of all rooms of one service may hold together. Every room's history
/// is kept under this one lock (taken inside a room's lock, never the other way round), so that when
/// the whole is over its budget the oldest events of any room are dropped first.
/// </summary>
internal sealed class HistoryBudget(long maxBytes)
{
    private readonly LinkedList<HistoryEntry> order = new();

    public object Gate { get; } = new();

    public long MaxBytes { get; } = maxBytes;

    /// <summary>Bytes held by every room's history now.</summary>
    public long Bytes
    {
        get
        {
            lock (Gate)
            {
                return HeldBytes;
            }
        }
    }

    private long HeldBytes { get; set; }

    /// <summary>Under <see cref="Gate"/>.</summary>
    public void Add(HistoryEntry entry)
    {
        entry.InBudget = order.AddLast(entry);
        HeldBytes += entry.Size;
        while (HeldBytes > MaxBytes && order.First is { } oldest)
        {
            oldest.Value.Owner.Forget(oldest.Value);
        }
    }

    /// <summary>Under <see cref="Gate"/>.</summary>
    public void Remove(HistoryEntry entry)
    {
        if (entry.InBudget is { } node)
        {
            order.Remove(node);
            entry.InBudget = null;
            HeldBytes -= entry.Size;
        }
    }
}

/// <summary>One room event as a resuming member would be sent it.</summary>
internal sealed class HistoryEntry(ResumeHistory owner, long seq, SerializedHubMessage message, int exceptActor, int size)
{
    public ResumeHistory Owner { get; } = owner;
    public long Seq { get; } = seq;
    public SerializedHubMessage Message { get; } = message;
    public int ExceptActor { get; } = exceptActor;
    public int Size { get; } = size;
    public LinkedListNode<HistoryEntry>? InRoom { get; set; }
    public LinkedListNode<HistoryEntry>? InBudget { get; set; }
}

/// <summary>
/// A held-seat room's recent events, for members that resume: at most a number of events and of bytes,
/// the oldest dropped first, and within the service's <see cref="HistoryBudget"/>. A member that missed
/// events no longer kept resumes from a fresh snapshot instead.
/// </summary>
internal sealed class ResumeHistory(HistoryBudget budget, int maxEvents, long maxBytes)
{
    // What an event costs beyond its payload: the event and message objects, the entry and its list nodes.
    private const int Overhead = 256;

    private readonly LinkedList<HistoryEntry> entries = new();
    private long bytes;

    /// <summary>Bytes the room's history holds now.</summary>
    public long Bytes
    {
        get
        {
            lock (budget.Gate)
            {
                return bytes;
            }
        }
    }

    /// <summary>
    /// What an event weighs while kept: its payload twice (the event itself, and the serialized copy the
    /// first send leaves in its message) and a fixed overhead.
    /// </summary>
    public static int SizeOf(RoomEvent e)
    {
        var payload = 3 * (e.Text?.Length ?? 0) + (e.Data?.Length ?? 0);
        if (e.Player is { } player)
        {
            payload += 3 * player.Name.Length + (player.Properties?.Length ?? 0) + 32;
        }
        if (e.Object is { } info)
        {
            payload += ByteBudget.Object(info);
        }
        return Overhead + 2 * payload;
    }

    public void Add(long seq, SerializedHubMessage message, int exceptActor, int size)
    {
        lock (budget.Gate)
        {
            var entry = new HistoryEntry(this, seq, message, exceptActor, size);
            entry.InRoom = entries.AddLast(entry);
            bytes += size;
            budget.Add(entry);
            while (entries.First is { } oldest && (entries.Count > maxEvents || bytes > maxBytes))
            {
                Forget(oldest.Value);
            }
        }
    }

    /// <summary>
    /// The events after <paramref name="lastSeq"/> that <paramref name="actor"/> is to be sent again, in
    /// order; null when some of them are no longer kept.
    /// </summary>
    public List<SerializedHubMessage>? MissedSince(long lastSeq, long currentSeq, int actor)
    {
        lock (budget.Gate)
        {
            if (lastSeq >= currentSeq)
            {
                return [];
            }
            if (entries.First is not { } first || first.Value.Seq > lastSeq + 1)
            {
                return null;
            }
            List<SerializedHubMessage> missed = [];
            foreach (var entry in entries)
            {
                if (entry.Seq > lastSeq && entry.ExceptActor != actor)
                {
                    missed.Add(entry.Message);
                }
            }
            return missed;
        }
    }

    /// <summary>Drops everything; the room is gone.</summary>
    public void Clear()
    {
        lock (budget.Gate)
        {
            while (entries.First is { } oldest)
            {
                Forget(oldest.Value);
            }
        }
    }

    /// <summary>Under the budget's lock.</summary>
    public void Forget(HistoryEntry entry)
    {
        if (entry.InRoom is { } node)
        {
            entries.Remove(node);
            entry.InRoom = null;
            bytes -= entry.Size;
        }
        budget.Remove(entry);
    }
}
