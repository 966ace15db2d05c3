/*
 * Checks the score server's token buckets, first on ScoreRateLimiter with a hand-moved clock and
 * then over HTTP with real time. The limiter tests advance ManualTime themselves, so refill is
 * exact and needs no waiting. The HTTP tests use tiny bursts and rely on the requests following
 * one another faster than a token refills, at one per second. They also check that the game's own
 * reading of a refusal counts as a failure.
 */
using System.Net;
using DerbyNight.ScoreServer.Tests.Support;

namespace DerbyNight.ScoreServer.Tests;

public sealed class RateLimitTests
{
    private const string Medium = "scores_match_normal";

    /// <summary>A clock that moves only when the test says so.</summary>
    private sealed class ManualTime : TimeProvider
    {
        public long Ticks { get; set; } = 1;

        /// <summary>
        /// One timestamp unit equals one TimeSpan tick, so the tests can add TimeSpan ticks to the
        /// clock directly.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => Ticks;
    }

    [Theory]
    [InlineData(30, 10, 5.0)]
    [InlineData(30, 10, 0.95)]
    [InlineData(5, 1, 60.0)]
    [InlineData(2, 40, 0.3)]
    public void After_a_pause_the_bucket_admits_no_more_than_burst_plus_rate_times_time(int burst, int rate, double pauseSeconds)
    {
        var time = new ManualTime();
        var limiter = new Http.ScoreRateLimiter(new ScoreServerOptions { RateLimitBurst = burst, RateLimitPerSecond = rate }, time);
        var caller = IPAddress.Parse("203.0.113.7");
        // Empties the bucket; the loop ends because the clock stands still and nothing refills.
        while (limiter.TryAcquire(caller))
        {
        }

        time.Ticks += TimeSpan.FromSeconds(pauseSeconds).Ticks;

        // A caller asking every millisecond for two seconds, counted over every window that starts at the pause's end.
        var admitted = new List<double>();
        for (var ms = 0; ms <= 2000; ms++)
        {
            // The first round does not move the clock, so what it admits is exactly what the pause
            // refilled.
            time.Ticks += ms == 0 ? 0 : TimeSpan.TicksPerMillisecond;
            // Takes everything on offer at this instant, so the caller is as greedy as the limiter
            // allows.
            while (limiter.TryAcquire(caller))
            {
                admitted.Add(ms / 1000.0);
            }
        }

        foreach (var window in new[] { 0.0, 0.001, 0.1, 0.5, 1.0, 2.0 })
        {
            var count = admitted.Count(t => t <= window);
            // With burst 30 and rate 10, a window of half a second may admit at most 35. The tiny
            // addition absorbs floating-point error.
            Assert.True(count <= burst + rate * window + 1e-9, $"{count} admitted within {window} s of the pause");
        }

        // At the pause's end the bucket holds rate times pause, in whole tokens and capped at the
        // burst: 10 a second for 0.95 s gives 9, while 5 s would give 50 and is cut to 30.
        Assert.Equal(Math.Min(burst, (int)(rate * pauseSeconds + 1e-9)), admitted.Count(t => t == 0));
    }

    [Fact]
    public void Buckets_that_refilled_are_forgotten()
    {
        var time = new ManualTime();
        var limiter = new Http.ScoreRateLimiter(new ScoreServerOptions { RateLimitBurst = 3, RateLimitPerSecond = 1 }, time);
        for (var i = 0; i < 100; i++)
        {
            Assert.True(limiter.TryAcquire(IPAddress.Parse("198.51.100." + i)));
        }

        limiter.Sweep(time.GetTimestamp());
        // No time has passed, so each bucket still lacks the token it spent and has to be kept;
        // forgetting it would hand that token back.
        Assert.Equal(100, limiter.BucketCount);
        time.Ticks += TimeSpan.FromSeconds(1).Ticks;
        limiter.Sweep(time.GetTimestamp());
        // One second at one token a second fills the buckets up again. A full bucket behaves like
        // a new one, so dropping it changes nothing for the caller.
        Assert.Equal(0, limiter.BucketCount);
    }

    [Fact]
    public async Task A_caller_over_its_burst_gets_429_in_each_scripts_failure_form()
    {
        await using var server = await ScoreServerHarness.StartAsync(StoreKind.Sqlite, o =>
        {
            o.RateLimitBurst = 2;
            o.RateLimitPerSecond = 1;
        });
        // This post and the read after it spend both tokens, so the six requests below are
        // refused. They go to different scripts, which shows that the scripts share one bucket per
        // caller.
        Assert.Equal("done", (await server.PostScoreAsync("Rosa", "100", Medium)).Body);
        await server.BestAsync(Medium);

        var post = await server.PostScoreAsync("Rosa", "999", Medium);
        var check = await server.PostAsync("chech_for_nick.php", ("nickname", "Nobody"));
        var insert = await server.PostAsync("insert_nick.php", ("name", "Nobody"), ("country", "IT"));
        var rows = await server.PostAsync("getHighscore.php", ("limit", "300"), ("mytable", Medium), ("ascordesc", "D"));
        var best = await server.PostAsync("getBestScore.php", ("mytable", Medium));
        var ip = await server.SendAsync(new HttpRequestMessage(HttpMethod.Get, "apps/derbynight/get_ip_code.php"));

        Assert.All(new[] { post, check, insert, rows, best, ip }, r => Assert.Equal(HttpStatusCode.TooManyRequests, r.Status));
        Assert.False(GameClientRules.PostSucceeded(post.Body));
        Assert.False(GameClientRules.NicknameFree(check.Body));
        Assert.Empty(GameClientRules.LeaderboardRows(rows.Body));
        Assert.Null(GameClientRules.BestEntry(best.Body));
        // Without a countryCode in the refusal, the game's parser falls back to XX.
        Assert.DoesNotContain("countryCode", ip.Body);
        Assert.Equal("XX", GameClientRules.CountryFromIpReply(ip.Body));

        // Refused means not stored.
        await Task.Delay(TimeSpan.FromSeconds(1.2));
        // The wait refilled one token, enough for this single read. Rosa still has 100, so the
        // refused 999 was not stored.
        Assert.Equal("100:Rosa:IT", await server.BestAsync(Medium));
    }

    [Fact]
    public async Task Behind_a_known_proxy_each_forwarded_caller_has_its_own_bucket()
    {
        await using var server = await ScoreServerHarness.StartAsync(StoreKind.Sqlite, o =>
        {
            // With a burst of one, the second request from the same address is refused at once,
            // which makes it visible whose bucket a request was charged to.
            o.RateLimitBurst = 1;
            o.RateLimitPerSecond = 1;
            o.KnownProxies = ["127.0.0.1", "::1"];
        });

        Assert.Equal(HttpStatusCode.OK, (await BestFromAsync(server, "203.0.113.7")).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await BestFromAsync(server, "203.0.113.7")).Status);
        Assert.Equal(HttpStatusCode.OK, (await BestFromAsync(server, "198.51.100.9")).Status);
        // A caller cannot pose as someone else by prepending addresses: the proxy's own hop is what counts.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await BestFromAsync(server, "192.0.2.1, 203.0.113.7")).Status);
    }

    /// <summary>
    /// Sends a best-score request as if a proxy had passed it on for the given address or
    /// comma-separated chain of addresses.
    /// </summary>
    private static Task<(HttpStatusCode Status, string Body)> BestFromAsync(ScoreServerHarness server, string forwardedFor)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "apps/derbynight/getBestScore.php")
        {
            Content = new FormUrlEncodedContent([new("mytable", Medium)]),
        };
        request.Headers.Add("X-Forwarded-For", forwardedFor);
        return server.SendAsync(request);
    }
}
