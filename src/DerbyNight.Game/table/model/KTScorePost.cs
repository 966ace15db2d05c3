namespace DerbyNight.Game.table.model;

/// <summary>One score to post to one leaderboard table.</summary>
public readonly record struct KTScorePost(double score, string table);
