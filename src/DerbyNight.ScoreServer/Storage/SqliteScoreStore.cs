using System.Data.Common;
using DerbyNight.ScoreServer.Protocol;
using Microsoft.Data.Sqlite;

namespace DerbyNight.ScoreServer.Storage;

/// <summary>
/// A SQLite file in write-ahead-log mode: readers run side by side on pooled connections, and every
/// change goes through one writer that commits whatever is queued in one transaction (<see cref="SqliteWriter"/>).
/// </summary>
public sealed class SqliteScoreStore : IScoreStore
{
    private readonly string _connectionString;
    private readonly TimeProvider _time;
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private readonly SqliteWriter _writer;

    public SqliteScoreStore(string path, TimeProvider time)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var fullPath = System.IO.Path.GetFullPath(path);
        Path = fullPath;
        _time = time;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = fullPath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        _writer = new SqliteWriter(_connectionString, _writeGate);
    }

    /// <summary>Transactions the writer has committed.</summary>
    internal long Commits => _writer.Commits;

    public string Path { get; }

    public async Task EnsureSchemaAsync(CancellationToken cancellationToken)
    {
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        await using var connection = await OpenAsync(cancellationToken);
        await ExecuteAsync(connection, "PRAGMA journal_mode = WAL", cancellationToken);
        await ExecuteAsync(connection, """
            CREATE TABLE IF NOT EXISTS derbynight_scores (
                board INTEGER NOT NULL,
                name_key TEXT NOT NULL,
                nickname TEXT NOT NULL,
                score REAL NOT NULL,
                country TEXT NOT NULL,
                posted_at INTEGER NOT NULL,
                PRIMARY KEY (board, name_key)
            ) WITHOUT ROWID
            """, cancellationToken);
        await ExecuteAsync(connection,
            "CREATE INDEX IF NOT EXISTS derbynight_scores_rank ON derbynight_scores (board, score DESC, posted_at, name_key)",
            cancellationToken);
        await ExecuteAsync(connection, """
            CREATE TABLE IF NOT EXISTS derbynight_nicknames (
                name_key TEXT NOT NULL PRIMARY KEY,
                nickname TEXT NOT NULL,
                country TEXT NOT NULL,
                registered_at INTEGER NOT NULL
            )
            """, cancellationToken);
        await ExecuteAsync(connection, """
            CREATE TABLE IF NOT EXISTS derbynight_board_versions (
                board INTEGER NOT NULL PRIMARY KEY,
                version INTEGER NOT NULL
            )
            """, cancellationToken);
        // Files made before nicknames had secrets keep their names without one; those made before
        // skeletons get them computed once.
        await AddNicknameColumnAsync(connection, "secret_hash", cancellationToken);
        await AddNicknameColumnAsync(connection, "skeleton", cancellationToken);
        await AddNicknameColumnAsync(connection, "skeleton_cased", cancellationToken);
        await ExecuteAsync(connection, StoreSql.SkeletonIndexes, cancellationToken);
        await _writeGate.WaitAsync(cancellationToken);
        try
        {
            await SkeletonBackfill.RunAsync(connection, cancellationToken);
        }
        finally
        {
            _writeGate.Release();
        }
    }

    private static async Task AddNicknameColumnAsync(SqliteConnection connection, string column, CancellationToken cancellationToken)
    {
        await using var probe = connection.CreateCommand();
        probe.CommandText = "SELECT 1 FROM pragma_table_info('derbynight_nicknames') WHERE name = @column";
        probe.Parameters.AddWithValue("@column", column);
        if (await probe.ExecuteScalarAsync(cancellationToken) is not null)
        {
            return;
        }

        try
        {
            // The column name is one of this class's own constants, never outside input.
            await ExecuteAsync(connection, $"ALTER TABLE derbynight_nicknames ADD COLUMN {column} TEXT", cancellationToken);
        }
        catch (SqliteException e) when (e.Message.Contains("duplicate column", StringComparison.OrdinalIgnoreCase))
        {
            // Another process sharing the file added it first.
        }
    }

    public Task UpsertBestAsync(ScoreBoard board, string nickname, double score, string country, CancellationToken cancellationToken)
    {
        var key = NicknameRules.Key(nickname);
        var postedAt = StoreSql.Stamp(_time);
        return _writer.ExecuteAsync(StoreSql.Upsert, p =>
        {
            p.AddWithValue("@board", board.Id);
            p.AddWithValue("@key", key);
            p.AddWithValue("@nickname", nickname);
            p.AddWithValue("@score", score);
            p.AddWithValue("@country", country);
            p.AddWithValue("@posted_at", postedAt);
        }, cancellationToken);
    }

    /// <summary>
    /// Best first, with the earlier post ahead on equal scores; a board without rows gives an empty
    /// list. SQLite reads a negative limit as no limit at all.
    /// </summary>
    public async Task<IReadOnlyList<ScoreEntry>> TopAsync(ScoreBoard board, int limit, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = StoreSql.Top;
        command.Parameters.AddWithValue("@board", board.Id);
        command.Parameters.AddWithValue("@limit", limit);
        return await ReadEntriesAsync(command, cancellationToken);
    }

    public async Task<ScoreEntry?> BestAsync(ScoreBoard board, CancellationToken cancellationToken)
    {
        var top = await TopAsync(board, 1, cancellationToken);
        return top.Count == 0 ? null : top[0];
    }

    public Task MarkBoardChangedAsync(ScoreBoard board, CancellationToken cancellationToken) =>
        _writer.ExecuteAsync(StoreSql.MarkBoardChanged, p => p.AddWithValue("@board", board.Id), cancellationToken);

    /// <summary>
    /// A board that was never marked as changed has no entry, so callers must be ready for a
    /// missing key.
    /// </summary>
    public async Task<IReadOnlyDictionary<int, long>> BoardVersionsAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = StoreSql.BoardVersions;
        return await ReadVersionsAsync(command, cancellationToken);
    }

    public async Task<bool> NickExistsAsync(string nickname, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = StoreSql.NickExists;
        command.Parameters.AddWithValue("@key", NicknameRules.Key(nickname));
        AddSkeleton(command.Parameters, nickname);
        return await command.ExecuteScalarAsync(cancellationToken) is not null;
    }

    /// <summary>
    /// Null means the name isn't registered; an owner holding null means it is registered without a
    /// secret. ExecuteScalarAsync keeps the two apart as null and DBNull.
    /// </summary>
    public async Task<NicknameOwner?> NickOwnerAsync(string nickname, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = StoreSql.NickOwner;
        command.Parameters.AddWithValue("@key", NicknameRules.Key(nickname));
        return StoreSql.Owner(await command.ExecuteScalarAsync(cancellationToken));
    }

    public async Task<bool> InsertNickAsync(string nickname, string country, string? secretHash, CancellationToken cancellationToken)
    {
        var key = NicknameRules.Key(nickname);
        var registeredAt = StoreSql.Stamp(_time);
        return await _writer.ExecuteAsync(StoreSql.InsertNick, p =>
        {
            p.AddWithValue("@key", key);
            p.AddWithValue("@nickname", nickname);
            p.AddWithValue("@country", country);
            p.AddWithValue("@registered_at", registeredAt);
            p.AddWithValue("@secret_hash", (object?)secretHash ?? DBNull.Value);
            AddSkeleton(p, nickname);
        }, cancellationToken) == 1;
    }

    /// <summary>Loads many rows in one transaction; for benchmarks and imports.</summary>
    public async Task BulkUpsertAsync(ScoreBoard board, IEnumerable<ScoreEntry> entries, CancellationToken cancellationToken)
    {
        await _writeGate.WaitAsync(cancellationToken);
        try
        {
            await using var connection = await OpenAsync(cancellationToken);
            await ExecuteAsync(connection, "PRAGMA synchronous = NORMAL", cancellationToken);
            await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync(cancellationToken);
            await using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = StoreSql.Upsert;
            var boardParameter = command.Parameters.Add("@board", SqliteType.Integer);
            var key = command.Parameters.Add("@key", SqliteType.Text);
            var nickname = command.Parameters.Add("@nickname", SqliteType.Text);
            var score = command.Parameters.Add("@score", SqliteType.Real);
            var country = command.Parameters.Add("@country", SqliteType.Text);
            var postedAt = command.Parameters.Add("@posted_at", SqliteType.Integer);
            boardParameter.Value = board.Id;
            foreach (var entry in entries)
            {
                key.Value = NicknameRules.Key(entry.Nickname);
                nickname.Value = entry.Nickname;
                score.Value = entry.Score;
                country.Value = entry.Country;
                postedAt.Value = StoreSql.Stamp(_time);
                await command.ExecuteNonQueryAsync(cancellationToken);
            }

            await transaction.CommitAsync(cancellationToken);
        }
        finally
        {
            _writeGate.Release();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _writer.DisposeAsync();
        _writeGate.Dispose();
    }

    private static void AddSkeleton(SqliteParameterCollection parameters, string nickname)
    {
        var skeleton = NicknameSkeleton.Of(nickname);
        parameters.AddWithValue("@skeleton", skeleton.Folded);
        parameters.AddWithValue("@skeleton_cased", skeleton.Cased);
    }

    private async Task<SqliteConnection> OpenAsync(CancellationToken cancellationToken)
    {
        // Reads only, and the bulk loader and the schema, which set what they need: the writer has its own connection.
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancellationToken);
        return connection;
    }

    private static async Task ExecuteAsync(SqliteConnection connection, string sql, CancellationToken cancellationToken)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>
    /// Takes the general DbCommand, so it isn't tied to SQLite. Board is the table's primary key,
    /// so no entry overwrites another.
    /// </summary>
    internal static async Task<IReadOnlyDictionary<int, long>> ReadVersionsAsync(DbCommand command, CancellationToken cancellationToken)
    {
        var versions = new Dictionary<int, long>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            versions[reader.GetInt32(0)] = reader.GetInt64(1);
        }

        return versions;
    }

    /// <summary>
    /// Reads by position: nickname, score, country, as StoreSql.Top selects them. Reordering that
    /// list means changing this too.
    /// </summary>
    internal static async Task<IReadOnlyList<ScoreEntry>> ReadEntriesAsync(DbCommand command, CancellationToken cancellationToken)
    {
        var entries = new List<ScoreEntry>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            entries.Add(new ScoreEntry(reader.GetString(0), reader.GetDouble(1), reader.GetString(2)));
        }

        return entries;
    }
}
