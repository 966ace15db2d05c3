namespace DerbyNight.Game.core;

/// <summary>
/// The keys of everything the game keeps on the device (case-sensitive). Types and defaults:
/// absoluteMaxMoneyWon float (the bankroll, overwritten after every normal-game race), PlayerNickName
/// text, countryCode text ("XX" when the lookup failed), MyAvatarCode int, showAds int (1 = ads on),
/// once int (first-run defaults written), ImageName int (last developer screenshot number),
/// PlayerNickSecret text (the nickname's proof of ownership, see online.KTNickSecret), freeRefillAt text
/// (time of the last free refill), raceOnTable text (the race whose stakes are out), raceHistory and
/// raceHistoryShared text (the tables' last results), and one
/// int win counter per runner name: <see cref="wonCounter"/>.
/// </summary>
public static class KTPrefKeys
{
    public const string absoluteMaxMoneyWon = "absoluteMaxMoneyWon";
    public const string PlayerNickName = "PlayerNickName";
    public const string countryCode = "countryCode";
    public const string MyAvatarCode = "MyAvatarCode";
    public const string showAds = "showAds";
    public const string once = "once";
    public const string ImageName = "ImageName";
    public const string PlayerNickSecret = "PlayerNickSecret";

    /// <summary>When the last free refill was taken: a text, UTC in the round-trip date format.</summary>
    public const string freeRefillAt = "freeRefillAt";

    /// <summary>
    /// The race on the table when the money was last stored: a text holding its table, seed, bets and
    /// stakes (see table.model.KTStoredRace). Missing when no stake is out.
    /// </summary>
    public const string raceOnTable = "raceOnTable";

    /// <summary>
    /// The single-player table's last results, kept between visits: a text, see
    /// table.KTRaceHistoryStore. Missing before the first race.
    /// </summary>
    public const string raceHistory = "raceHistory";

    /// <summary>The last results of the shared table the player last sat at, with that room's name.</summary>
    public const string raceHistoryShared = "raceHistoryShared";

    /// <summary>Prefix of the per-runner first-place counters.</summary>
    public const string wonPrefix = "won_1_";

    /// <summary>The win counter key of a runner, e.g. "won_1_H_Gibson".</summary>
    public static string wonCounter(string runnerName) => wonPrefix + runnerName;
}
