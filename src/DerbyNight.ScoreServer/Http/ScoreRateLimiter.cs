using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace DerbyNight.ScoreServer.Http;

/// <summary>
/// One <see cref="TokenBucket"/> per caller. IPv6 callers share a bucket per /64, the block one subscriber
/// usually holds, so hopping between addresses of one line gains nothing. Buckets that have refilled
/// are forgotten now and then, so a stream of new addresses costs no lasting memory.
/// </summary>
internal sealed class ScoreRateLimiter
{
    private const int SweepEvery = 4096;

    private readonly ConcurrentDictionary<string, TokenBucket> _buckets = new(StringComparer.Ordinal);
    private readonly int _burst;
    private readonly int _perSecond;
    private readonly TimeProvider _time;
    private int _sinceSweep;

    public ScoreRateLimiter(ScoreServerOptions options, TimeProvider time)
    {
        _burst = options.RateLimitBurst;
        _perSecond = options.RateLimitPerSecond;
        _time = time;
    }

    internal int BucketCount => _buckets.Count;

    public bool TryAcquire(IPAddress? address)
    {
        if (_burst == 0)
        {
            return true;
        }

        var now = _time.GetTimestamp();
        var bucket = _buckets.GetOrAdd(PartitionKey(address), _ => new TokenBucket(_burst, _perSecond, _time.TimestampFrequency, now));
        var taken = bucket.TryTake(now);
        if (Interlocked.Increment(ref _sinceSweep) >= SweepEvery)
        {
            Interlocked.Exchange(ref _sinceSweep, 0);
            Sweep(now);
        }

        return taken;
    }

    internal void Sweep(long now)
    {
        foreach (var (key, bucket) in _buckets)
        {
            if (bucket.IsFull(now))
            {
                _buckets.TryRemove(new KeyValuePair<string, TokenBucket>(key, bucket));
            }
        }
    }

    internal static string PartitionKey(IPAddress? address)
    {
        if (address is null)
        {
            return "unknown";
        }

        if (address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return address.ToString();
        }

        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
