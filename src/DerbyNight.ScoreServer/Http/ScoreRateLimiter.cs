using System.Net;
using System.Net.Sockets;
using System.Threading.RateLimiting;

namespace DerbyNight.ScoreServer.Http;

/// <summary>
/// One token bucket per caller. IPv6 callers share a bucket per /64, the block one subscriber
/// usually holds, so hopping between addresses of one line gains nothing.
/// </summary>
internal sealed class ScoreRateLimiter : IDisposable
{
    private readonly PartitionedRateLimiter<string>? _limiter;

    public ScoreRateLimiter(ScoreServerOptions options)
    {
        if (options.RateLimitBurst == 0)
        {
            return;
        }

        var bucket = new TokenBucketRateLimiterOptions
        {
            TokenLimit = options.RateLimitBurst,
            TokensPerPeriod = options.RateLimitPerSecond,
            ReplenishmentPeriod = TimeSpan.FromSeconds(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        };
        _limiter = PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => bucket));
    }

    public bool TryAcquire(IPAddress? address)
    {
        if (_limiter is null)
        {
            return true;
        }

        using var lease = _limiter.AttemptAcquire(PartitionKey(address));
        return lease.IsAcquired;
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

    public void Dispose() => _limiter?.Dispose();
}
