namespace DerbyNight.ScoreServer.Http;

/// <summary>
/// One caller's bucket: it holds at most <c>burst</c> tokens and gains <c>rate</c> a second, counted
/// from the time that has passed, so over any stretch of <c>t</c> seconds it hands out at most
/// burst + rate × t. (A bucket topped up by a timer in whole periods can hand out a period's refill on
/// top of a full burst at each tick.)
/// </summary>
internal sealed class TokenBucket
{
    private readonly double burst;
    private readonly double ratePerTick;
    private double tokens;
    private long stamp;

    public TokenBucket(int burst, int perSecond, long timestampFrequency, long now)
    {
        this.burst = burst;
        ratePerTick = (double)perSecond / timestampFrequency;
        tokens = burst;
        stamp = now;
    }

    public bool TryTake(long now)
    {
        lock (this)
        {
            Refill(now);
            if (tokens < 1)
            {
                return false;
            }

            tokens -= 1;
            return true;
        }
    }

    /// <summary>True once the bucket has refilled completely: forgetting it then changes nothing.</summary>
    public bool IsFull(long now)
    {
        lock (this)
        {
            Refill(now);
            return tokens >= burst;
        }
    }

    private void Refill(long now)
    {
        if (now > stamp)
        {
            tokens = Math.Min(burst, tokens + (now - stamp) * ratePerTick);
            stamp = now;
        }
    }
}
