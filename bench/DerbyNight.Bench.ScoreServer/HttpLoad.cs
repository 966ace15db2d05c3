using System.Buffers;
using System.Diagnostics;

namespace DerbyNight.Bench.ScoreServer;

/// <summary>A check of a reply body, read as UTF-8 bytes.</summary>
internal delegate bool BodyCheck(ReadOnlySpan<byte> body);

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
        BodyCheck succeeded)
    {
        var latencies = new List<double>[workers];
        var failures = 0;
        var gen0 = GC.CollectionCount(0);
        var gen2 = GC.CollectionCount(2);
        var paused = GC.GetTotalPauseDuration();
        var clock = Stopwatch.StartNew();
        var end = clock.Elapsed + duration;
        await Task.WhenAll(Enumerable.Range(0, workers).Select(async w =>
        {
            var random = new Random(w * 7919 + 1);
            var mine = latencies[w] = new List<double>(capacity: 100_000);
            // Bodies are read into one buffer per worker: the clients share the server's process, and
            // a string per reply would make their collections, not the server, set the tail.
            var buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
            while (clock.Elapsed < end)
            {
                using var request = makeRequest(random);
                var start = Stopwatch.GetTimestamp();
                try
                {
                    using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
                    await using var stream = await response.Content.ReadAsStreamAsync();
                    var length = 0;
                    int read;
                    while (length < buffer.Length && (read = await stream.ReadAsync(buffer.AsMemory(length))) > 0)
                    {
                        length += read;
                    }

                    if (!response.IsSuccessStatusCode || !succeeded(buffer.AsSpan(0, length)))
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

            ArrayPool<byte>.Shared.Return(buffer);
        }));
        var seconds = clock.Elapsed.TotalSeconds;
        return LoadResult.From(store, operation, latencies.SelectMany(l => l).ToList(), failures, seconds) with
        {
            Collector = $"{GC.CollectionCount(0) - gen0} collections ({GC.CollectionCount(2) - gen2} gen2), paused {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:F0} ms",
        };
    }
}
