using DerbyNight.ScoreServer.Protocol;

namespace DerbyNight.ScoreServer.Storage;

/// <summary>
/// Where leaderboards and nicknames live. Nicknames are compared by <see cref="NicknameRules.Key"/>, and
/// registered ones also by their <see cref="NicknameSkeleton"/>;
/// every method is safe to call from many requests at once.
/// </summary>
public interface IScoreStore : IAsyncDisposable
{
    /// <summary>Creates the tables and indexes when they are missing.</summary>
    Task EnsureSchemaAsync(CancellationToken cancellationToken);

    /// <summary>
    /// Keeps the higher of the stored and the posted score in one atomic step, so concurrent posts
    /// never lose a best. An equal score keeps the earlier post (and its place among ties).
    /// </summary>
    Task UpsertBestAsync(ScoreBoard board, string nickname, double score, string country, CancellationToken cancellationToken);

    /// <summary>Best first; ties in the order their best was posted.</summary>
    Task<IReadOnlyList<ScoreEntry>> TopAsync(ScoreBoard board, int limit, CancellationToken cancellationToken);

    Task<ScoreEntry?> BestAsync(ScoreBoard board, CancellationToken cancellationToken);

    /// <summary>
    /// Counts one change of a board's top list, so that every server on this database reloads it;
    /// a board never marked reads as version 0.
    /// </summary>
    Task MarkBoardChangedAsync(ScoreBoard board, CancellationToken cancellationToken);

    /// <summary>Each marked board's change count, by board id.</summary>
    Task<IReadOnlyDictionary<int, long>> BoardVersionsAsync(CancellationToken cancellationToken);

    /// <summary>True when the name, or a name that looks like it (<see cref="NicknameSkeleton"/>), is registered.</summary>
    Task<bool> NickExistsAsync(string nickname, CancellationToken cancellationToken);

    /// <summary>
    /// Registers a nickname with the hash of its secret (null: none); false when it (in any letter case)
    /// or a name that looks like it is already taken.
    /// </summary>
    Task<bool> InsertNickAsync(string nickname, string country, string? secretHash, CancellationToken cancellationToken);

    /// <summary>Who holds a nickname; null when it is not registered.</summary>
    Task<NicknameOwner?> NickOwnerAsync(string nickname, CancellationToken cancellationToken);
}
