namespace DerbyNight.Game.table;

/// <summary>One score to post to one leaderboard table.</summary>
public readonly record struct KTScorePost(float score, string table);
