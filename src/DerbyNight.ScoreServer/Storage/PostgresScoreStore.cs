using DerbyNight.ScoreServer.Protocol;
using Npgsql;
using NpgsqlTypes;

namespace DerbyNight.ScoreServer.Storage;

/// <summary>PostgreSQL through a pooled Npgsql data source.</summary>
public sealed class PostgresScoreStore : IScoreStore
{
    // Serialises schema creation when several servers start against one database at once.
    private const long SchemaLockId = 0x4465_7262_7953_6373;
    private const long RegistrationLockId = 0x4465_7262_794E_6963;

    /// <summary>
    /// Owns the connection pool that all calls share; DisposeAsync closes it, so the store cannot
    /// be used afterwards.
    /// </summary>
    private readonly NpgsqlDataSource _dataSource;
    private readonly TimeProvider _time;

    public PostgresScoreStore(string connectionString, TimeProvider time)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(connectionString);
        // Opens no connection yet: a malformed connection string fails here, an unreachable server
        // only at the first command.
        _dataSource = NpgsqlDataSource.Create(connectionString);
        _time = time;
    }

    public async Task EnsureSchemaAsync(CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = $"""
            SELECT pg_advisory_xact_lock({SchemaLockId});
            CREATE TABLE IF NOT EXISTS derbynight_scores (
                board smallint NOT NULL,
                name_key text NOT NULL,
                nickname text NOT NULL,
                score double precision NOT NULL,
                country char(2) NOT NULL,
                posted_at bigint NOT NULL,
                PRIMARY KEY (board, name_key)
            );
            CREATE INDEX IF NOT EXISTS derbynight_scores_rank ON derbynight_scores (board, score DESC, posted_at, name_key);
            CREATE TABLE IF NOT EXISTS derbynight_nicknames (
                name_key text NOT NULL PRIMARY KEY,
                nickname text NOT NULL,
                country char(2) NOT NULL,
                registered_at bigint NOT NULL
            );
            ALTER TABLE derbynight_nicknames ADD COLUMN IF NOT EXISTS secret_hash text;
            ALTER TABLE derbynight_nicknames ADD COLUMN IF NOT EXISTS skeleton text;
            ALTER TABLE derbynight_nicknames ADD COLUMN IF NOT EXISTS skeleton_cased text;
            {StoreSql.SkeletonIndexes}
            CREATE TABLE IF NOT EXISTS derbynight_board_versions (
                board smallint NOT NULL PRIMARY KEY,
                version bigint NOT NULL
            );
            """;
        await command.ExecuteNonQueryAsync(cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        await SkeletonBackfill.RunAsync(connection, cancellationToken);
    }

    public async Task UpsertBestAsync(ScoreBoard board, string nickname, double score, string country, CancellationToken cancellationToken)
    {
        await using var command = _dataSource.CreateCommand(StoreSql.Upsert);
        AddUpsertParameters(command, board, nickname, score, country);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    public async Task<IReadOnlyList<ScoreEntry>> TopAsync(ScoreBoard board, int limit, CancellationToken cancellationToken)
    {
        await using var command = _dataSource.CreateCommand(StoreSql.Top);
        // The column is smallint, hence the cast; the board ids 1 to 6 fit.
        command.Parameters.AddWithValue("board", NpgsqlDbType.Smallint, (short)board.Id);
        command.Parameters.AddWithValue("limit", NpgsqlDbType.Integer, limit);
        // The await matters: returning the bare task would dispose the command while its rows are
        // still being read.
        return await SqliteScoreStore.ReadEntriesAsync(command, cancellationToken);
    }

    public async Task<ScoreEntry?> BestAsync(ScoreBoard board, CancellationToken cancellationToken)
    {
        // Reuses the list query with a limit of 1, so the best row and the first row of a top list
        // follow the same ranking and tie order.
        var top = await TopAsync(board, 1, cancellationToken);
        return top.Count == 0 ? null : top[0];
    }

    /// <summary>
    /// Commits separately from UpsertBestAsync, so call it after the score is stored; otherwise
    /// another server could see the new count and reload the old rows.
    /// </summary>
    public async Task MarkBoardChangedAsync(ScoreBoard board, CancellationToken cancellationToken)
    {
        await using var command = _dataSource.CreateCommand(StoreSql.MarkBoardChanged);
        command.Parameters.AddWithValue("board", NpgsqlDbType.Smallint, (short)board.Id);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    public async Task<IReadOnlyDictionary<int, long>> BoardVersionsAsync(CancellationToken cancellationToken)
    {
        await using var command = _dataSource.CreateCommand(StoreSql.BoardVersions);
        return await SqliteScoreStore.ReadVersionsAsync(command, cancellationToken);
    }

    public async Task<bool> NickExistsAsync(string nickname, CancellationToken cancellationToken)
    {
        await using var command = _dataSource.CreateCommand(StoreSql.NickExists);
        command.Parameters.AddWithValue("key", NpgsqlDbType.Text, NicknameRules.Key(nickname));
        AddSkeleton(command, nickname);
        return await command.ExecuteScalarAsync(cancellationToken) is not null;
    }

    public async Task<NicknameOwner?> NickOwnerAsync(string nickname, CancellationToken cancellationToken)
    {
        await using var command = _dataSource.CreateCommand(StoreSql.NickOwner);
        command.Parameters.AddWithValue("key", NpgsqlDbType.Text, NicknameRules.Key(nickname));
        // The scalar has three cases: null for no row, DBNull for a name without a secret, and the
        // hash text.
        return StoreSql.Owner(await command.ExecuteScalarAsync(cancellationToken));
    }

    public async Task<bool> InsertNickAsync(string nickname, string country, string? secretHash, CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        // Two look-alike names differ in their key, so only one lock for every registration keeps
        // servers sharing the database from registering both at once. Registrations are rare.
        await using (var gate = new NpgsqlCommand($"SELECT pg_advisory_xact_lock({RegistrationLockId})", connection, transaction))
        {
            await gate.ExecuteNonQueryAsync(cancellationToken);
        }

        await using var command = new NpgsqlCommand(StoreSql.InsertNick, connection, transaction);
        command.Parameters.AddWithValue("key", NpgsqlDbType.Text, NicknameRules.Key(nickname));
        command.Parameters.AddWithValue("nickname", NpgsqlDbType.Text, nickname);
        command.Parameters.AddWithValue("country", NpgsqlDbType.Char, country);
        command.Parameters.AddWithValue("registered_at", NpgsqlDbType.Bigint, StoreSql.Stamp(_time));
        command.Parameters.AddWithValue("secret_hash", NpgsqlDbType.Text, (object?)secretHash ?? DBNull.Value);
        AddSkeleton(command, nickname);
        var inserted = await command.ExecuteNonQueryAsync(cancellationToken) == 1;
        await transaction.CommitAsync(cancellationToken);
        return inserted;
    }

    private static void AddSkeleton(NpgsqlCommand command, string nickname)
    {
        var skeleton = NicknameSkeleton.Of(nickname);
        command.Parameters.AddWithValue("skeleton", NpgsqlDbType.Text, skeleton.Folded);
        command.Parameters.AddWithValue("skeleton_cased", NpgsqlDbType.Text, skeleton.Cased);
    }

    /// <summary>Loads many rows with binary COPY into a staging table, then one upsert; for benchmarks and imports.</summary>
    public async Task BulkUpsertAsync(ScoreBoard board, IEnumerable<ScoreEntry> entries, CancellationToken cancellationToken)
    {
        // All steps need this one connection, because a temporary table is visible only to its own
        // session.
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        // LIKE copies columns and NOT NULL but no primary key, so the same name may be loaded more
        // than once.
        await using (var create = new NpgsqlCommand(
            "CREATE TEMP TABLE derbynight_scores_load (LIKE derbynight_scores) ON COMMIT DROP", connection, transaction))
        {
            await create.ExecuteNonQueryAsync(cancellationToken);
        }

        // Binary COPY converts nothing: the writes below must keep this column order and the exact
        // column types. The block also ends the COPY before the merge, as the connection can run
        // nothing else meanwhile.
        await using (var importer = await connection.BeginBinaryImportAsync(
            "COPY derbynight_scores_load (board, name_key, nickname, score, country, posted_at) FROM STDIN (FORMAT BINARY)",
            cancellationToken))
        {
            foreach (var entry in entries)
            {
                await importer.StartRowAsync(cancellationToken);
                await importer.WriteAsync((short)board.Id, NpgsqlDbType.Smallint, cancellationToken);
                await importer.WriteAsync(NicknameRules.Key(entry.Nickname), NpgsqlDbType.Text, cancellationToken);
                await importer.WriteAsync(entry.Nickname, NpgsqlDbType.Text, cancellationToken);
                await importer.WriteAsync(entry.Score, NpgsqlDbType.Double, cancellationToken);
                await importer.WriteAsync(entry.Country, NpgsqlDbType.Char, cancellationToken);
                // Stamped with the time of loading, row by row.
                await importer.WriteAsync(StoreSql.Stamp(_time), NpgsqlDbType.Bigint, cancellationToken);
            }

            // Without this call, disposing the importer cancels the COPY and discards its rows.
            await importer.CompleteAsync(cancellationToken);
        }

        // One INSERT may not update the same row twice, so DISTINCT ON first keeps each key's
        // highest score: of "Ann" 500 and "ANN" 900, only 900 goes on. It replaces a stored 800,
        // but a stored 900 stays with its earlier time. SELECT * relies on both tables having the
        // same column order. ANALYZE refreshes the planner's statistics after the load.
        await using (var merge = new NpgsqlCommand("""
            INSERT INTO derbynight_scores SELECT DISTINCT ON (board, name_key) * FROM derbynight_scores_load
            ORDER BY board, name_key, score DESC
            ON CONFLICT (board, name_key) DO UPDATE
            SET nickname = excluded.nickname, score = excluded.score, country = excluded.country, posted_at = excluded.posted_at
            WHERE excluded.score > derbynight_scores.score;
            ANALYZE derbynight_scores;
            """, connection, transaction))
        {
            // In seconds; a large merge can outlast Npgsql's default of 30.
            merge.CommandTimeout = 600;
            await merge.ExecuteNonQueryAsync(cancellationToken);
        }

        // Makes the merged scores visible at once and drops the staging table.
        await transaction.CommitAsync(cancellationToken);
    }

    public ValueTask DisposeAsync() => _dataSource.DisposeAsync();

    private void AddUpsertParameters(NpgsqlCommand command, ScoreBoard board, string nickname, double score, string country)
    {
        // The names must match the placeholders in StoreSql.Upsert.
        command.Parameters.AddWithValue("board", NpgsqlDbType.Smallint, (short)board.Id);
        command.Parameters.AddWithValue("key", NpgsqlDbType.Text, NicknameRules.Key(nickname));
        command.Parameters.AddWithValue("nickname", NpgsqlDbType.Text, nickname);
        command.Parameters.AddWithValue("score", NpgsqlDbType.Double, score);
        command.Parameters.AddWithValue("country", NpgsqlDbType.Char, country);
        command.Parameters.AddWithValue("posted_at", NpgsqlDbType.Bigint, StoreSql.Stamp(_time));
    }
}
