namespace DerbyNight.ScoreServer.Storage;

/// <summary>One leaderboard row: a nickname's best score and the country it was posted with.</summary>
public sealed record ScoreEntry(string Nickname, double Score, string Country);
