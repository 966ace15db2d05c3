namespace DerbyNight.Game.table;

/// <summary>
/// The rules of the three TRIS lists. Entries 0 … 5 are lanes 1 … 6, entry 6 is "no choice";
/// a choice is held as the lane (1 … 6) or 7 for no choice.
/// </summary>
public static class KTTrisChoiceRule
{
    public const int NoChoiceEntry = 6;

    public const int NoChoiceLane = 7;

    /// <summary>
    /// What a list's new selection does to the choice of list <paramref name="listIndex"/>: returns
    /// the lane to store, or null when the lane is already taken by another list, in which case the
    /// list goes back to "no choice" (whose own change then stores 7). Lanes 1 … 5 may be chosen once
    /// only; lane 6 is never refused, so it can stand in more than one list (such a choice cannot win).
    /// </summary>
    public static int? apply(int listIndex, int selectedEntry, IReadOnlyList<int> trisChoice)
    {
        if (selectedEntry >= NoChoiceEntry || selectedEntry < 0)
        {
            return NoChoiceLane;
        }

        int lane = selectedEntry + 1;
        if (lane == KTBetId.LaneCount)
        {
            return lane;
        }

        for (int other = 0; other < 3; other++)
        {
            if (other != listIndex && trisChoice[other] == lane)
            {
                return null;
            }
        }

        return lane;
    }

    /// <summary>The lists show red while any of them shows no lane, green when all three do.</summary>
    public static bool choiceIncomplete(IEnumerable<int> selectedEntries) => selectedEntries.Any(v => v > NoChoiceEntry - 1);

    /// <summary>Index of a TRIS list by its object name, or -1.</summary>
    public static int listIndexOf(string listName) => listName switch
    {
        "DropdownTris_1" => 0,
        "DropdownTris_2" => 1,
        "DropdownTris_3" => 2,
        _ => -1,
    };
}
