/*
 * Checks that the in-memory top lists stay in step with the database through posts, a second
 * server and a storage outage. A server shows its own accepted posts in its very next list, while
 * the other server on the same database is polled by WaitForListAsync until it catches up.
 * ExecuteAsync changes the SQLite file behind the server's back to stage the outage. The last
 * theory tests TopList alone, with the rule that decides whether a posted score can alter a list.
 */
using System.Globalization;
using System.Net;
using DerbyNight.ScoreServer.Leaderboards;
using DerbyNight.ScoreServer.Storage;
using DerbyNight.ScoreServer.Tests.Support;
using Microsoft.Data.Sqlite;

namespace DerbyNight.ScoreServer.Tests;

/// <summary>Top lists kept in memory: what a post changes, and two servers on one database.</summary>
public sealed class LeaderboardCacheTests
{
    private const string Medium = "scores_match_normal";

    public static TheoryData<StoreKind> Stores => TestPostgres.Stores();

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_post_that_enters_the_top_shows_in_the_next_list_of_both_servers(StoreKind store)
    {
        await using var first = await ScoreServerHarness.StartAsync(store);
        await using var second = await first.StartSecondServerAsync();
        // The scores are distinct, 100 for p0 up to 3090 for p299, so the final order does not
        // depend on which of the eight parallel posts lands first. The 300 rows fill the list
        // exactly.
        await Parallel.ForAsync(0, 300, new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (i, _) =>
            Assert.Equal("done", (await first.PostScoreAsync("p" + i, Text(100 + i * 10), Medium)).Body));
        var full = await first.HighscoreAsync(Medium);
        Assert.Equal(full, await WaitForListAsync(second, full));
        Assert.EndsWith("300. p0  100:IT", full);

        // Below the lowest row: stored, but no list changes.
        Assert.Equal("done", (await first.PostScoreAsync("Late", "50", Medium)).Body);
        Assert.Equal(full, await first.HighscoreAsync(Medium));

        Assert.Equal("done", (await first.PostScoreAsync("New", "5000", Medium, "FR")).Body);
        // The list was full, so New at 5000 pushes out p0 with 100 and p1 with 110 becomes row
        // 300.
        var withNew = await first.HighscoreAsync(Medium);
        Assert.StartsWith("1. New  5000:FR\n2. p299  3090:IT", withNew);
        Assert.EndsWith("300. p1  110:IT", withNew);
        Assert.Equal(withNew, await WaitForListAsync(second, withNew));

        // The other way round, a row already listed moving up, and the stored low score climbing in.
        Assert.Equal("done", (await second.PostScoreAsync("p1", "6000", Medium)).Body);
        Assert.Equal("done", (await second.PostScoreAsync("Late", "7000", Medium, "DE")).Body);
        // p1 moves from the last row to the top, which leaves p2 with 120 last; Late then enters
        // and pushes p2 out, so p3 with 130 ends the list. Late's earlier 50 is replaced by its
        // better score and new country.
        var climbed = await second.HighscoreAsync(Medium);
        Assert.StartsWith("1. Late  7000:DE\n2. p1  6000:IT\n3. New  5000:FR", climbed);
        Assert.EndsWith("300. p3  130:IT", climbed);
        Assert.Equal(climbed, await WaitForListAsync(first, climbed));
        Assert.Equal("7000:Late:DE", await first.BestAsync(Medium));
        Assert.Equal("1. Late  7000:DE\n2. p1  6000:IT", await first.HighscoreAsync(Medium, "2"));
    }

    [Fact]
    public async Task Lists_and_best_entries_are_answered_from_memory_while_the_database_is_away()
    {
        await using var server = await ScoreServerHarness.StartAsync(StoreKind.Sqlite);
        await server.PostScoreAsync("Rosa", "900", Medium);
        await server.PostScoreAsync("Ugo", "400", Medium);
        // This read matters: it shows the list is in memory before the table is taken away.
        Assert.Equal("1. Rosa  900:IT\n2. Ugo  400:IT", await server.HighscoreAsync(Medium));

        // Renaming the table makes queries on the scores fail while the database file itself can
        // still be opened.
        await ExecuteAsync(server, "ALTER TABLE derbynight_scores RENAME TO derbynight_scores_away");
        // A change counted elsewhere makes the refresher try to reload, and fail: the last list stays served.
        await ExecuteAsync(server, "UPDATE derbynight_board_versions SET version = version + 1");
        // Gives the background refresher time to notice the raised version and fail its reload
        // before the list is read again.
        await Task.Delay(1000);
        Assert.Equal("1. Rosa  900:IT\n2. Ugo  400:IT", await server.HighscoreAsync(Medium));
        Assert.Equal("900:Rosa:IT", await server.BestAsync(Medium));
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "error: storage unavailable"), await server.PostScoreAsync("Ada", "999", Medium));

        await ExecuteAsync(server, "ALTER TABLE derbynight_scores_away RENAME TO derbynight_scores");
        Assert.Equal("done", (await server.PostScoreAsync("Ada", "999", Medium)).Body);
        // Ada's 999 appears once, at the top: the post refused during the outage left nothing
        // behind, and the server recovers without a restart.
        Assert.Equal("1. Ada  999:IT\n2. Rosa  900:IT\n3. Ugo  400:IT", await server.HighscoreAsync(Medium));
    }

    [Theory]
    [InlineData(new double[] { }, 0, true)]            // an empty board takes anything, a zero too
    [InlineData(new double[] { 500, 300 }, 10, true)]  // room left below the last row
    [InlineData(new double[] { 500, 300, 200 }, 201, true)]
    [InlineData(new double[] { 500, 300, 200 }, 200, false)] // a tie ranks after the earlier post
    [InlineData(new double[] { 500, 300, 200 }, 10, false)]
    public void Only_a_score_above_a_full_lists_last_row_can_change_it(double[] scores, double posted, bool mayChange)
    {
        // The scores are given highest first, the order a list is served in. With capacity 3, two
        // rows leave room for a 10, while three rows ending in 200 admit 201 but not 200.
        var list = TopList.From([.. scores.Select((s, i) => new ScoreEntry("n" + i, s, "IT"))]);

        Assert.Equal(mayChange, list.MayChange(posted, capacity: 3));
    }

    private static string Text(int score) => score.ToString(CultureInfo.InvariantCulture);

    /// <summary>The server's list once it equals <paramref name="expected"/>, or its last list after a generous wait.</summary>
    private static async Task<string> WaitForListAsync(ScoreServerHarness server, string expected)
    {
        // Generous because the other server learns of a change by itself; the loop ends as soon as
        // the list matches.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        string list;
        // The list is read before the deadline is tested, so there is at least one read, and after
        // a timeout the caller's Assert.Equal shows the last list received.
        while ((list = await server.HighscoreAsync(Medium)) != expected && DateTime.UtcNow < deadline)
        {
            await Task.Delay(50);
        }

        return list;
    }

    private static async Task ExecuteAsync(ScoreServerHarness server, string sql)
    {
        // Cuts the "sqlite:" prefix off the harness's database setting to get the file path, so
        // this works only for servers started with StoreKind.Sqlite.
        await using var connection = new SqliteConnection("Data Source=" + server.Options.Database["sqlite:".Length..]);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }
}
