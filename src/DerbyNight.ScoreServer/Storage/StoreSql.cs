/*
 * Holds the SQL for scores, board versions and nicknames, along with the conversions that go with
 * it. Callers bind the named parameters, run a statement and, for a secret, pass the scalar result
 * to Owner. Stamp supplies the integer times by dividing 100-nanosecond ticks by 10, and Top uses
 * them to settle equal scores.
 */
namespace DerbyNight.ScoreServer.Storage;

/// <summary>The statements both stores share; only parameters ever carry outside values.</summary>
internal static class StoreSql
{
    /// <summary>
    /// The comparison is strict, so repeating one's best of 50 keeps the old row and its earlier
    /// posted_at, and with it the rank among equals.
    /// </summary>
    public const string Upsert = """
        INSERT INTO derbynight_scores (board, name_key, nickname, score, country, posted_at)
        VALUES (@board, @key, @nickname, @score, @country, @posted_at)
        ON CONFLICT (board, name_key) DO UPDATE
        SET nickname = excluded.nickname, score = excluded.score, country = excluded.country, posted_at = excluded.posted_at
        WHERE excluded.score > derbynight_scores.score
        """;

    /// <summary>
    /// name_key comes last so that rows equal in score and time still have a fixed order.
    /// </summary>
    public const string Top = """
        SELECT nickname, score, country FROM derbynight_scores
        WHERE board = @board
        ORDER BY score DESC, posted_at, name_key
        LIMIT @limit
        """;

    /// <summary>
    /// The increment happens inside the statement, so concurrent callers can't both write the same
    /// number.
    /// </summary>
    public const string MarkBoardChanged = """
        INSERT INTO derbynight_board_versions (board, version) VALUES (@board, 1)
        ON CONFLICT (board) DO UPDATE SET version = derbynight_board_versions.version + 1
        """;

    public const string BoardVersions = "SELECT board, version FROM derbynight_board_versions";

    public const string NickExists = "SELECT 1 FROM derbynight_nicknames WHERE name_key = @key";

    public const string NickOwner = "SELECT secret_hash FROM derbynight_nicknames WHERE name_key = @key";

    /// <summary>
    /// A taken key leaves the existing row alone and reports zero affected rows.
    /// </summary>
    public const string InsertNick = """
        INSERT INTO derbynight_nicknames (name_key, nickname, country, registered_at, secret_hash)
        VALUES (@key, @nickname, @country, @registered_at, @secret_hash)
        ON CONFLICT (name_key) DO NOTHING
        """;

    /// <summary>What a value read from the secret's column holds: no row, a row without a secret, or its hash.</summary>
    public static NicknameOwner? Owner(object? column) => column switch
    {
        null => null,
        DBNull => new NicknameOwner(null),
        string hash => new NicknameOwner(hash),
        _ => throw new InvalidCastException($"The secret's column holds a {column.GetType().Name}."),
    };

    /// <summary>Microseconds since the Unix epoch: the order of posts.</summary>
    public static long Stamp(TimeProvider time) => (time.GetUtcNow() - DateTimeOffset.UnixEpoch).Ticks / 10;
}
