/*
 * Checks the query plan of StoreSql.Top on both databases, so that a change to the query or the
 * index that brings back a scan or a sort fails a test. Each test lets the store create its
 * schema, then explains the query on a separate connection and searches the plan text. The finally
 * blocks release pooled connections before removing the folder or schema.
 */
using DerbyNight.ScoreServer.Protocol;
using DerbyNight.ScoreServer.Storage;
using DerbyNight.ScoreServer.Tests.Support;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace DerbyNight.ScoreServer.Tests;

/// <summary>The leaderboard query walks the rank index in order: no scan and no sort of a whole board.</summary>
public sealed class RankIndexTests
{
    [Fact]
    public async Task Sqlite_reads_the_top_rows_straight_from_the_rank_index()
    {
        // Only the name is made up here; the folder comes into being when the store sets up its
        // schema.
        var folder = Path.Combine(Path.GetTempPath(), "derbynight-plan-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(folder, "scores.db");
        try
        {
            await using (var store = new SqliteScoreStore(path, TimeProvider.System))
            {
                await store.EnsureSchemaAsync(CancellationToken.None);
            }

            await using var connection = new SqliteConnection($"Data Source={path}");
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            // Explaining the store's own SQL text keeps the test tied to the query that is really
            // run.
            command.CommandText = "EXPLAIN QUERY PLAN " + StoreSql.Top;
            command.Parameters.AddWithValue("@board", ScoreBoard.MatchEasy.Id);
            command.Parameters.AddWithValue("@limit", 300);
            var details = new List<string>();
            await using (var reader = await command.ExecuteReaderAsync())
            {
                while (await reader.ReadAsync())
                {
                    // Column 3 of SQLite's plan rows holds the readable detail; the ones before it
                    // are numbers.
                    details.Add(reader.GetString(3));
                }
            }

            var plan = string.Join("\n", details);

            Assert.Contains("USING INDEX derbynight_scores_rank", plan);
            // SQLite reports a separate sorting step as a temporary B-tree, so its absence means
            // the index alone delivers the order.
            Assert.DoesNotContain("TEMP B-TREE", plan);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [PostgresFact]
    public async Task Postgres_reads_the_top_rows_straight_from_the_rank_index()
    {
        // The returned connection string leads to a schema of this test's own; the same string is
        // used to drop it at the end.
        var database = await TestPostgres.CreateSchemaAsync();
        try
        {
            await using (var store = new PostgresScoreStore(database, TimeProvider.System))
            {
                await store.EnsureSchemaAsync(CancellationToken.None);
            }

            await using var connection = new NpgsqlConnection(database);
            await connection.OpenAsync();
            // An empty table would be scanned whatever indexes exist; the question is whether the index can serve the order.
            await using (var off = new NpgsqlCommand("SET enable_seqscan = off; SET enable_sort = off", connection))
            {
                // These settings last for the session, so they must run on the connection that
                // explains the query. They only discourage scans and sorts: if the index could not
                // give the order, a Sort would still appear in the plan.
                await off.ExecuteNonQueryAsync();
            }

            await using var command = new NpgsqlCommand("EXPLAIN " + StoreSql.Top, connection);
            // Npgsql picks the parameter type from the .NET type, so the cast sends a smallint.
            command.Parameters.AddWithValue("board", (short)ScoreBoard.MatchEasy.Id);
            command.Parameters.AddWithValue("limit", 300);
            var lines = new List<string>();
            await using (var reader = await command.ExecuteReaderAsync())
            {
                while (await reader.ReadAsync())
                {
                    lines.Add(reader.GetString(0));
                }
            }

            var plan = string.Join("\n", lines);
            Assert.Contains("Index Scan using derbynight_scores_rank", plan);
            Assert.DoesNotContain("Sort", plan);
        }
        finally
        {
            NpgsqlConnection.ClearAllPools();
            await TestPostgres.DropSchemaAsync(database);
        }
    }
}
