using System.Collections.Concurrent;
using System.Net;
using DerbyNight.ScoreServer.Tests.Support;
using DerbyNight.ServiceHosting;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace DerbyNight.ScoreServer.Tests;

/// <summary>While the database is down the log says so in a few lines, with one stack trace per kind of failure.</summary>
public sealed class StoreOutageLogTests
{
    [Fact]
    public void Thousands_of_failures_make_one_line_per_kind_per_interval_and_one_stack_trace_each()
    {
        var time = new SteppedTime();
        var lines = new LineLog();
        var log = new FailureLog(lines.CreateLogger("store"), time, "The score store", TimeSpan.FromSeconds(10));

        // 60 s of outage: 100 failures a second, of two kinds.
        for (var i = 0; i < 6000; i++)
        {
            log.Failed(i % 3 == 0 ? new TimeoutException("timed out") : new IOException("connection reset"), "serving postScore_dinamic.php");
            time.Advance(TimeSpan.FromMilliseconds(10));
        }

        log.Succeeded();
        log.Succeeded();

        // Per kind: the first failure, then one line per 10 s; then one line for the recovery.
        Assert.InRange(lines.Entries.Count, 3, 2 * 7 + 1);
        Assert.Equal(2, lines.Entries.Count(e => e.HasException));
        Assert.Contains(lines.Entries, e => e.Text.Contains("more times in the last 10 s", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Information, lines.Entries[^1].Level);
        Assert.Contains("after 6000 failures", lines.Entries[^1].Text, StringComparison.Ordinal);

        // The next outage is news again, stack trace and all.
        log.Failed(new TimeoutException("timed out"), "serving insert_nick.php");
        Assert.True(lines.Entries[^1].HasException);
    }

    [PostgresFact]
    public async Task A_database_outage_under_load_writes_a_bounded_log_and_the_store_is_used_again_after_it()
    {
        var database = await TestPostgres.CreateSchemaAsync();
        var direct = new NpgsqlConnectionStringBuilder(database);
        await using var proxy = new LoopbackProxy(direct.Host!, direct.Port);
        var options = new ScoreServerOptions
        {
            Database = new NpgsqlConnectionStringBuilder(database) { Host = "127.0.0.1", Port = proxy.Port, Timeout = 2 }.ConnectionString,
            RateLimitBurst = 0,
            StoreFailureLogSeconds = 1,
        };
        var lines = new LineLog();
        try
        {
            await using var server = await EmbeddedScoreServer.StartAsync(options, logging => logging.AddProvider(lines).SetMinimumLevel(LogLevel.Information));
            using var client = new HttpClient { BaseAddress = new Uri(server.ScriptsPrefix), Timeout = TimeSpan.FromSeconds(30) };
            Assert.Equal("done", await PostAsync(client, "insert_nick.php", ("name", "before"), ("country", "IT")));
            Assert.Equal("done", await PostAsync(client, "postScore_dinamic.php", ("name", "before"), ("score", "5"), ("country", "IT"), ("mytable", "scores_match_normal")));
            var before = lines.Entries.Count;

            proxy.Cut();
            // Three seconds of players calling as usual, as many calls as the server answers (at most 3000). The
            // lists come from memory and still answer; everything else needs the store.
            var refused = 0;
            var calls = 0;
            var outage = System.Diagnostics.Stopwatch.StartNew();
            for (var i = 0; i < 3000 && outage.Elapsed < TimeSpan.FromSeconds(3); i++)
            {
                if (i % 3 == 2)
                {
                    var list = await SendAsync(client, "getHighscore.php", ("limit", "10"), ("mytable", "scores_match_normal"), ("ascordesc", "D"));
                    Assert.Equal(HttpStatusCode.OK, list.Status);
                    continue;
                }

                calls++;
                var (status, _) = await SendAsync(client, i % 3 == 0 ? "insert_nick.php" : "chech_for_nick.php",
                    ("name", "n" + i), ("nickname", "n" + i), ("country", "IT"));
                refused += status == HttpStatusCode.ServiceUnavailable ? 1 : 0;
            }

            var seconds = outage.Elapsed.TotalSeconds;
            proxy.Restore();
            var back = false;
            for (var i = 0; i < 100 && !back; i++)
            {
                back = (await SendAsync(client, "insert_nick.php", ("name", "after"), ("country", "IT"))).Status == HttpStatusCode.OK;
                if (!back)
                {
                    await Task.Delay(100);
                }
            }

            Assert.True(back, "the store is used again once it answers");
            Assert.Equal(calls, refused);
            var during = lines.Entries.Skip(before).ToList();
            Console.WriteLine($"outage {seconds:0.0} s, {calls} calls, {refused} refused, {during.Count} lines, {during.Count(e => e.HasException)} with a stack trace");
            var budget = 4 * (2 + (int)Math.Ceiling(seconds / options.StoreFailureLogSeconds)) + 4;
            Assert.InRange(during.Count, 1, budget);
            Assert.InRange(during.Count(e => e.HasException), 1, 5);
            Assert.Contains(during, e => e.Text.Contains("answers again", StringComparison.Ordinal));
        }
        finally
        {
            await TestPostgres.DropSchemaAsync(database);
        }
    }

    private static async Task<string> PostAsync(HttpClient client, string script, params (string Name, string Value)[] fields) =>
        (await SendAsync(client, script, fields)).Body;

    private static async Task<(HttpStatusCode Status, string Body)> SendAsync(HttpClient client, string script, params (string Name, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        using var response = await client.PostAsync(script, content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    private sealed class SteppedTime : TimeProvider
    {
        private long _ticks = 1;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => Interlocked.Read(ref _ticks);

        public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
    }

    /// <summary>Every line logged at Information or above, as a log file would hold it.</summary>
    private sealed class LineLog : ILoggerProvider
    {
        public ConcurrentQueue<(LogLevel Level, string Text, bool HasException)> Queue { get; } = new();

        public List<(LogLevel Level, string Text, bool HasException)> Entries => [.. Queue];

        public ILogger CreateLogger(string categoryName) => new Sink(this, categoryName);

        public void Dispose()
        {
        }

        private sealed class Sink(LineLog log, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                // The host's own start and stop lines are not the store's.
                if (IsEnabled(logLevel) && !category.StartsWith("Microsoft.", StringComparison.Ordinal))
                {
                    log.Queue.Enqueue((logLevel, formatter(state, exception) ?? "", exception is not null));
                }
            }
        }
    }
}
