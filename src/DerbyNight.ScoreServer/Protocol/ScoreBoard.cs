namespace DerbyNight.ScoreServer.Protocol;

/// <summary>One leaderboard: its stored id and the exact table name the game sends.</summary>
public sealed record ScoreBoard(int Id, string TableName)
{
    /// <summary>Normal game, bankroll. The leading blank is part of the name.</summary>
    public static readonly ScoreBoard NormalBankroll = new(1, " scores_match_normal");
    public static readonly ScoreBoard NormalBestRace = new(2, "scores_match_maxnormalmatch");
    public static readonly ScoreBoard MatchEasy = new(3, "scores_match_easy");
    public static readonly ScoreBoard MatchMedium = new(4, "scores_match_normal");
    public static readonly ScoreBoard MatchHard = new(5, "scores_match_hard");
    public static readonly ScoreBoard MatchInsane = new(6, "scores_match_insane");

    public static IReadOnlyList<ScoreBoard> All { get; } =
        [NormalBankroll, NormalBestRace, MatchEasy, MatchMedium, MatchHard, MatchInsane];

    private static readonly Dictionary<string, ScoreBoard> ByName =
        All.ToDictionary(b => b.TableName, StringComparer.Ordinal);

    /// <summary>Exact, case- and blank-sensitive match; anything else is no board.</summary>
    public static ScoreBoard? FromTableName(string? tableName) =>
        tableName is not null && ByName.TryGetValue(tableName, out var board) ? board : null;
}
