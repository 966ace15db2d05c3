namespace DerbyNight.Game.table.model;

/// <summary>
/// The way back for a broke normal-game player: once their cash and their chips on the table together
/// are below the smallest chip, a free refill tops the cash up to <see cref="Amount"/>, at most once
/// per real hour.
/// </summary>
public static class KTFreeRefill
{
    public const double Amount = 1000;

    public static readonly TimeSpan Interval = TimeSpan.FromHours(1);

    /// <summary>Whether the player cannot lay even the smallest chip, counting what is on the table.</summary>
    public static bool needed(double cash, double staked) => cash + staked < KTMoneyRules.SmallestChip;

    /// <summary>When the next refill may be taken after one taken at <paramref name="last"/> (none: at once).</summary>
    public static DateTimeOffset availableAt(DateTimeOffset? last) => last is { } at ? at + Interval : DateTimeOffset.MinValue;

    /// <summary>What the offer says: the refill, or the wait for it in whole minutes (at least one).</summary>
    public static string offerText(DateTimeOffset? last, DateTimeOffset now)
    {
        var wait = availableAt(last) - now;
        return wait <= TimeSpan.Zero
            ? "FREE REFILL: 1,000 $"
            : "FREE REFILL IN " + Math.Max(1, (int)Math.Ceiling(wait.TotalMinutes)).ToString(System.Globalization.CultureInfo.InvariantCulture) + " MIN";
    }
}
