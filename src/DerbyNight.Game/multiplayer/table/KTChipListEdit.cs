namespace DerbyNight.Game.multiplayer.table;

/// <summary>
/// Edits of the room's chip list. Each edit is idempotent — a chip already listed is not listed twice,
/// a chip not listed is not removed — so every client of the room may apply the same edit, and an edit
/// that lost a race against another client's write can be applied again to the fresh list.
/// </summary>
public static class KTChipListEdit
{
    /// <summary>The list with the chip in the first free slot; null when nothing changes (listed already, or full).</summary>
    public static string[]? add(IReadOnlyList<string> list, string chipName)
    {
        if (list.Contains(chipName))
        {
            return null;
        }

        var result = list.ToArray();
        int free = Array.IndexOf(result, KTTableKeys.FreeSlot);
        if (free < 0)
        {
            return null;
        }

        result[free] = chipName;
        return result;
    }

    /// <summary>The list with the chip's slots freed; null when the chip is not listed.</summary>
    public static string[]? remove(IReadOnlyList<string> list, string chipName)
    {
        if (!list.Contains(chipName))
        {
            return null;
        }

        return list.Select(e => e == chipName ? KTTableKeys.FreeSlot : e).ToArray();
    }

    /// <summary>The room property as a list of texts; an absent or malformed one counts as empty.</summary>
    public static string[] read(object? value) => value switch
    {
        string[] texts => texts,
        object?[] items => items.Select(i => i?.ToString() ?? KTTableKeys.FreeSlot).ToArray(),
        _ => KTTableKeys.emptyChipList(),
    };
}
