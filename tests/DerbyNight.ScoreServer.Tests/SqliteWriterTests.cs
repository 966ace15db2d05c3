using DerbyNight.ScoreServer.Protocol;
using DerbyNight.ScoreServer.Storage;
using Microsoft.Data.Sqlite;

namespace DerbyNight.ScoreServer.Tests;

/// <summary>The one writer of a SQLite file: changes share commits and are answered only once committed.</summary>
public sealed class SqliteWriterTests : IAsyncLifetime
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "derbynight-writer-" + Guid.NewGuid().ToString("N"));
    private SqliteScoreStore store = null!;

    private string DatabasePath => Path.Combine(folder, "scores.db");

    public async Task InitializeAsync()
    {
        store = new SqliteScoreStore(DatabasePath, TimeProvider.System);
        await store.EnsureSchemaAsync(CancellationToken.None);
    }

    public async Task DisposeAsync()
    {
        await store.DisposeAsync();
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task Changes_queued_while_the_file_is_busy_are_answered_only_after_they_are_committed_together()
    {
        var gate = new SemaphoreSlim(1, 1);
        await using var writer = new SqliteWriter(ConnectionString(), gate);

        // Held as a bulk load holds it: nothing can be written meanwhile.
        await gate.WaitAsync();
        List<Task<int>> changes;
        try
        {
            changes = Enumerable.Range(0, 200).Select(i => writer.ExecuteAsync(StoreSql.Upsert, p => Bind(p, "player" + i, i), CancellationToken.None)).ToList();
            Assert.DoesNotContain(changes, c => c.IsCompleted);
            Assert.Equal(0, await CountRowsAsync());
        }
        finally
        {
            gate.Release();
        }

        Assert.All(await Task.WhenAll(changes), rows => Assert.Equal(1, rows));
        Assert.Equal(200, await CountRowsAsync());
        Assert.InRange(writer.Commits, 1, 2);
    }

    [Fact]
    public async Task A_change_that_fails_takes_none_of_the_others_of_its_batch_with_it()
    {
        var gate = new SemaphoreSlim(1, 1);
        await using var writer = new SqliteWriter(ConnectionString(), gate);
        await gate.WaitAsync();
        var before = writer.ExecuteAsync(StoreSql.Upsert, p => Bind(p, "ann", 5), CancellationToken.None);
        var broken = writer.ExecuteAsync("INSERT INTO no_such_table VALUES (1)", _ => { }, CancellationToken.None);
        var after = writer.ExecuteAsync(StoreSql.Upsert, p => Bind(p, "bob", 7), CancellationToken.None);
        var nick = writer.ExecuteAsync(StoreSql.InsertNick, p =>
        {
            p.AddWithValue("@key", "cy");
            p.AddWithValue("@nickname", "Cy");
            p.AddWithValue("@country", "IT");
            p.AddWithValue("@registered_at", 1L);
            p.AddWithValue("@secret_hash", DBNull.Value);
            p.AddWithValue("@skeleton", "cy");
            p.AddWithValue("@skeleton_cased", "Cy");
        }, CancellationToken.None);
        gate.Release();

        await Assert.ThrowsAsync<SqliteException>(() => broken);
        Assert.Equal((1, 1, 1), (await before, await after, await nick));
        Assert.Equal(2, await CountRowsAsync());
        Assert.True(await store.NickExistsAsync("Cy", CancellationToken.None));
    }

    [Fact]
    public async Task Concurrent_posts_through_the_store_keep_each_players_best()
    {
        var board = ScoreBoard.MatchEasy;
        var posts = Enumerable.Range(0, 400).Select(i => Task.Run(() => store.UpsertBestAsync(board, "p" + (i % 20), i, "IT", CancellationToken.None)));
        await Task.WhenAll(posts);

        var top = await store.TopAsync(board, 50, CancellationToken.None);
        Assert.Equal(20, top.Count);
        Assert.All(top, e => Assert.Equal(380 + int.Parse(e.Nickname[1..], System.Globalization.CultureInfo.InvariantCulture), e.Score));
    }

    private string ConnectionString() => new SqliteConnectionStringBuilder { DataSource = DatabasePath, DefaultTimeout = 30 }.ToString();

    private static void Bind(SqliteParameterCollection p, string name, double score)
    {
        p.AddWithValue("@board", ScoreBoard.MatchEasy.Id);
        p.AddWithValue("@key", name);
        p.AddWithValue("@nickname", name);
        p.AddWithValue("@score", score);
        p.AddWithValue("@country", "IT");
        p.AddWithValue("@posted_at", 1L);
    }

    private async Task<long> CountRowsAsync()
    {
        await using var connection = new SqliteConnection($"Data Source={DatabasePath}");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM derbynight_scores";
        return (long)(await command.ExecuteScalarAsync())!;
    }
}
