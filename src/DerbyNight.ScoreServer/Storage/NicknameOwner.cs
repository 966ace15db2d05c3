namespace DerbyNight.ScoreServer.Storage;

/// <summary>A registered nickname's proof of ownership: the hash of its secret, null when registered without one.</summary>
public sealed record NicknameOwner(string? SecretHash);
