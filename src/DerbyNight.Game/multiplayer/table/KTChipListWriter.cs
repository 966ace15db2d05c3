using DerbyNight.Engine;
using DerbyNight.Game.platform;

namespace DerbyNight.Game.multiplayer.table;

/// <summary>
/// Keeps the room's chip list ("chipsList", with the stakes in "chipsValues") in step with the chips this
/// client is responsible for: its own player's, and, on the master's client, the chips of players who left.
/// Edits queue up and go out as one check-and-set write at a time; a write refused because another client
/// wrote first is applied again to the fresh list, one refused by the service's rate limit is sent again
/// after a growing pause. So no edit is lost, however many chips are laid in one frame.
/// </summary>
public sealed class KTChipListWriter
{
    private readonly List<Edit> pending = new();
    private List<Edit>? inFlight;
    private int inFlightRequest;
    private int refusedInARow;

    /// <summary>Edits not yet in the room's list.</summary>
    public int waiting => pending.Count + (inFlight?.Count ?? 0);

    public void add(string chipName, double value) => pending.Add(new Edit(Kind.add, chipName, 0, (float)value));

    public void remove(string chipName) => pending.Add(new Edit(Kind.remove, chipName, 0, 0));

    /// <summary>Frees every slot of a seat (a player who left).</summary>
    public void removeSeat(int seat) => pending.Add(new Edit(Kind.removeSeat, "", seat, 0));

    /// <summary>Frees every slot (the table was cleared for a new race).</summary>
    public void clear() => pending.Add(new Edit(Kind.clear, "", 0, 0));

    /// <summary>Sends the waiting edits unless a write is on its way; returns true when one went out.</summary>
    public bool flush(Runtime runtime, IMultiplayerService service)
    {
        if (inFlight != null || pending.Count == 0 || service.CurrentRoom is not { } room)
        {
            return false;
        }

        room.CustomProperties.TryGetValue(KTTableKeys.chipsList, out var rawList);
        room.CustomProperties.TryGetValue(KTTableKeys.chipsValues, out var rawValues);
        var list = (string[])KTPeerValues.chipList(runtime, rawList).Clone();
        var values = KTPeerValues.chipValues(runtime, rawValues);
        bool changed = false;
        foreach (var edit in pending)
        {
            changed |= apply(edit, list, values);
        }

        if (!changed)
        {
            pending.Clear();
            return false;
        }

        int request = service.SetRoomProperties(
            new Dictionary<string, object?> { [KTTableKeys.chipsList] = list, [KTTableKeys.chipsValues] = values },
            new Dictionary<string, object?> { [KTTableKeys.chipsList] = rawList, [KTTableKeys.chipsValues] = rawValues });
        if (request == 0)
        {
            return false;
        }

        inFlight = pending.ToList();
        inFlightRequest = request;
        pending.Clear();
        return true;
    }

    /// <summary>The room took a chip-list write of this client: the edits in it have landed.</summary>
    public void landed()
    {
        inFlight = null;
        refusedInARow = 0;
    }

    /// <summary>Another client wrote first; true when it was this writer's request (its edits wait again).</summary>
    public bool refused(int requestId)
    {
        if (inFlight == null || requestId != inFlightRequest)
        {
            return false;
        }

        requeue();
        return true;
    }

    /// <summary>The service turned a write down (its rate limit): the edits wait again; returns the pause before the next try.</summary>
    public float turnedDown()
    {
        if (inFlight == null)
        {
            return 0f;
        }

        requeue();
        refusedInARow++;
        return Math.Min(2f, 0.1f * (1 << Math.Min(refusedInARow, 5)));
    }

    private void requeue()
    {
        pending.InsertRange(0, inFlight!);
        inFlight = null;
    }

    /// <summary>Applies one edit to the list; an edit that finds nothing to do (listed already, not listed, full) changes nothing.</summary>
    private static bool apply(Edit edit, string[] list, float[] values)
    {
        bool changed = false;
        switch (edit.kind)
        {
            case Kind.add:
                int free = Array.IndexOf(list, KTTableKeys.FreeSlot);
                if (Array.IndexOf(list, edit.name) < 0 && free >= 0)
                {
                    list[free] = edit.name;
                    values[free] = edit.value;
                    changed = true;
                }

                break;
            default:
                for (int i = 0; i < list.Length; i++)
                {
                    bool goes = list[i] != KTTableKeys.FreeSlot && edit.kind switch
                    {
                        Kind.remove => list[i] == edit.name,
                        Kind.removeSeat => KTChipName.seatOf(list[i]) == edit.seat,
                        _ => true,
                    };
                    if (goes)
                    {
                        list[i] = KTTableKeys.FreeSlot;
                        values[i] = 0f;
                        changed = true;
                    }
                }

                break;
        }

        return changed;
    }

    private enum Kind
    {
        add,
        remove,
        removeSeat,
        clear,
    }

    private readonly record struct Edit(Kind kind, string name, int seat, float value);
}
