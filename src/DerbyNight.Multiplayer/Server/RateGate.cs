namespace DerbyNight.Multiplayer.Server;

/// <summary>Counts one connection's messages and refusals in one-second windows.</summary>
internal sealed class RateGate(int maxPerSecond, int maxRefusalsPerSecond)
{
    private long windowStart;
    private int messages;
    private int refusals;

    public enum Verdict { Admit, Refuse, Drop }

    public Verdict Check(long nowTicks, long ticksPerSecond)
    {
        lock (this)
        {
            if (nowTicks - windowStart >= ticksPerSecond)
            {
                windowStart = nowTicks;
                messages = 0;
                refusals = 0;
            }
            if (++messages <= maxPerSecond)
            {
                return Verdict.Admit;
            }
            return ++refusals > maxRefusalsPerSecond ? Verdict.Drop : Verdict.Refuse;
        }
    }

    /// <summary>Counts a refusal for another reason (a bad request); true when the sender is to be dropped.</summary>
    public bool CountRefusal()
    {
        lock (this)
        {
            return ++refusals > maxRefusalsPerSecond;
        }
    }
}
