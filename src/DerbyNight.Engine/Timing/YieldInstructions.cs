namespace DerbyNight.Engine.Timing;

/// <summary>
/// Something a timed sequence can wait on. The runtime asks <see cref="KeepWaiting"/> once per frame
/// (after the every-frame step); the sequence resumes in the first frame where it returns false.
/// </summary>
public interface IWaitCondition
{
    bool KeepWaiting(Runtime runtime);
}

/// <summary>Waits a number of seconds of game time.</summary>
public sealed class WaitSeconds : IWaitCondition
{
    private double? until;

    public WaitSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }

    public bool KeepWaiting(Runtime runtime)
    {
        until ??= runtime.Clock.TimeAsDouble + Seconds;
        return runtime.Clock.TimeAsDouble + 1e-6 < until.Value;
    }
}

/// <summary>Waits until the end of the current frame, after physics and before drawing.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();

    private WaitEndOfFrame()
    {
    }
}

/// <summary>Waits until a condition holds; tested once per frame.</summary>
public sealed class WaitUntil : IWaitCondition
{
    private readonly Func<bool> condition;

    public WaitUntil(Func<bool> condition)
    {
        this.condition = condition;
    }

    public bool KeepWaiting(Runtime runtime) => !condition();
}

/// <summary>Shorthands for the waits of a timed sequence.</summary>
public static class Wait
{
    public static WaitSeconds Seconds(float seconds) => new(seconds);

    public static WaitEndOfFrame EndOfFrame => WaitEndOfFrame.Instance;

    public static WaitUntil Until(Func<bool> condition) => new(condition);

    /// <summary>Waits one frame (the same as yielding null).</summary>
    public static object? NextFrame => null;
}
