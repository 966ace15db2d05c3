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

    /// <summary>The name, or a registered name that looks like it.</summary>
    public const string NickExists = """
        SELECT 1 FROM derbynight_nicknames
        WHERE name_key = @key OR skeleton = @skeleton OR skeleton_cased = @skeleton_cased
        LIMIT 1
        """;

    public const string NickOwner = "SELECT secret_hash FROM derbynight_nicknames WHERE name_key = @key";

    /// <summary>Registers a name unless it, or a name that looks like it, is registered.</summary>
    public const string InsertNick = """
        INSERT INTO derbynight_nicknames (name_key, nickname, country, registered_at, secret_hash, skeleton, skeleton_cased)
        SELECT @key, @nickname, @country, @registered_at, @secret_hash, @skeleton, @skeleton_cased
        WHERE NOT EXISTS (
            SELECT 1 FROM derbynight_nicknames WHERE skeleton = @skeleton OR skeleton_cased = @skeleton_cased)
        ON CONFLICT (name_key) DO NOTHING
        """;

    public const string SkeletonIndexes = """
        CREATE INDEX IF NOT EXISTS derbynight_nicknames_skeleton ON derbynight_nicknames (skeleton);
        CREATE INDEX IF NOT EXISTS derbynight_nicknames_skeleton_cased ON derbynight_nicknames (skeleton_cased);
        """;

    /// <summary>Rows registered before names had skeletons, a batch at a time.</summary>
    public const string WithoutSkeleton = "SELECT name_key, nickname FROM derbynight_nicknames WHERE skeleton IS NULL LIMIT 500";

    public const string SetSkeleton = "UPDATE derbynight_nicknames SET skeleton = @skeleton, skeleton_cased = @skeleton_cased WHERE name_key = @key";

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
