using System.Diagnostics;

namespace DerbyNight.Bench.ScoreServer;

/// <summary>Closed-loop load: a fixed number of workers, each sending its next request when the last one is answered.</summary>
internal static class HttpLoad
{
    public static async Task<LoadResult> RunAsync(
        string store,
        string operation,
        HttpClient client,
        int workers,
        TimeSpan duration,
        Func<Random, HttpRequestMessage> makeRequest,
        Func<string, bool> succeeded)
    {
        var latencies = new List<double>[workers];
        var failures = 0;
        var clock = Stopwatch.StartNew();
        var end = clock.Elapsed + duration;
        await Task.WhenAll(Enumerable.Range(0, workers).Select(async w =>
        {
            var random = new Random(w * 7919 + 1);
            var mine = latencies[w] = new List<double>(capacity: 100_000);
            while (clock.Elapsed < end)
            {
                using var request = makeRequest(random);
                var start = Stopwatch.GetTimestamp();
                try
                {
                    using var response = await client.SendAsync(request);
                    var body = await response.Content.ReadAsStringAsync();
                    if (!response.IsSuccessStatusCode || !succeeded(body))
                    {
                        Interlocked.Increment(ref failures);
                        continue;
                    }
                }
                catch (HttpRequestException)
                {
                    Interlocked.Increment(ref failures);
                    continue;
                }

                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        }));
        var seconds = clock.Elapsed.TotalSeconds;
        return LoadResult.From(store, operation, latencies.SelectMany(l => l).ToList(), failures, seconds);
    }
}
