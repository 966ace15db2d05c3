using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace DerbyNight.Server.Tests;

/// <summary>The dedicated host on a SQLite file, killed while posts pour in.</summary>
public sealed class ScoreDurabilityTests
{
    private const string Table = " scores_match_normal";

    [Fact]
    public async Task A_host_killed_during_posts_keeps_every_score_it_answered_done()
    {
        await using var host = await HostProcess.StartAsync(ServiceProgram.DedicatedHost, 4096, 4096,
            new Dictionary<string, string> { ["ScoreServer__RateLimitBurst"] = "0" });
        using var client = new HttpClient { BaseAddress = new Uri(host.ScoreServer, "apps/derbynight/"), Timeout = TimeSpan.FromSeconds(30) };

        // Each worker raises its own player's score one step per post, so its last "done" is the best the file must hold.
        var acknowledged = new ConcurrentDictionary<string, int>();
        long answered = 0;
        var enough = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var workers = Enumerable.Range(0, 24).Select(w => Task.Run(async () =>
        {
            var name = "durable" + w.ToString(CultureInfo.InvariantCulture);
            for (int score = 1; ; score++)
            {
                string reply;
                try
                {
                    using var response = await client.PostAsync("postScore_dinamic.php", new FormUrlEncodedContent(
                    [
                        new("name", name), new("score", score.ToString(CultureInfo.InvariantCulture)), new("country", "IT"), new("mytable", Table),
                    ]));
                    reply = await response.Content.ReadAsStringAsync();
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    return;
                }

                Assert.Equal("done", reply);
                acknowledged[name] = score;
                if (Interlocked.Increment(ref answered) == 3000)
                {
                    enough.TrySetResult();
                }
            }
        })).ToList();

        await enough.Task.WaitAsync(TimeSpan.FromMinutes(2));
        await host.KillAsync();
        await Task.WhenAll(workers);

        var stored = new Dictionary<string, double>();
        await using (var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = host.DatabasePath, Pooling = false }.ToString()))
        {
            await db.OpenAsync();
            await using var read = db.CreateCommand();
            read.CommandText = "SELECT name_key, score FROM derbynight_scores";
            await using var rows = await read.ExecuteReaderAsync();
            while (await rows.ReadAsync())
            {
                stored[rows.GetString(0)] = rows.GetDouble(1);
            }
        }

        Assert.Equal(24, acknowledged.Count);
        var lost = acknowledged.Where(a => stored.GetValueOrDefault(a.Key.ToLowerInvariant(), 0) < a.Value).Select(a => $"{a.Key}: answered {a.Value}, stored {stored.GetValueOrDefault(a.Key.ToLowerInvariant())}").ToList();
        Assert.True(lost.Count == 0, "lost after the kill: " + string.Join(", ", lost));
    }
}
