/*
 * Holds timers in a list and, on each Step, passes the due ones' owner and operation name to the
 * runtime's messages. Due times are points on the game clock. Cancel only marks timers and Step
 * removes them after its loop, so an operation may schedule or cancel while Step runs.
 */
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Engine.Timing;

/// <summary>
/// One-shot and repeating timers that run a named operation of a component: first after a delay,
/// then (repeating) at a fixed interval. A timer ends when cancelled or when its component is destroyed.
/// </summary>
public sealed class TimerScheduler
{
    private readonly Runtime runtime;
    private readonly List<Timer> timers = new();

    internal TimerScheduler(Runtime runtime)
    {
        this.runtime = runtime;
    }

    public void Schedule(Component owner, string operation, float delay, float? interval)
    {
        timers.Add(new Timer(owner, operation, runtime.Clock.TimeAsDouble + Math.Max(0f, delay), interval));
    }

    public void Cancel(Component owner, string? operation)
    {
        foreach (var timer in timers)
        {
            if (ReferenceEquals(timer.Owner, owner) && (operation == null || timer.Operation == operation))
            {
                timer.Cancelled = true;
            }
        }
    }

    public bool IsRunning(Component owner, string? operation)
    {
        foreach (var timer in timers)
        {
            if (!timer.Cancelled && ReferenceEquals(timer.Owner, owner) && (operation == null || timer.Operation == operation))
            {
                return true;
            }
        }

        return false;
    }

    internal void Step()
    {
        double now = runtime.Clock.TimeAsDouble + 1e-6;
        // Timers added by an operation during the loop lie beyond this count and wait for the next
        // Step, even with zero delay.
        int count = timers.Count;
        for (int i = 0; i < count; i++)
        {
            var timer = timers[i];
            int runs = 0;
            // A repeating timer catches up after a long frame: due at 1.0 with interval 0.5 and
            // the clock at 2.1, it runs three times and is next due at 2.5. Beyond 64 runs, the
            // rest stay due for the next Step.
            while (!timer.Cancelled && timer.Next <= now && runs < 64)
            {
                if (timer.Owner.IsDestroyed)
                {
                    timer.Cancelled = true;
                    break;
                }

                if (timer.Interval is float interval && interval > 0f)
                {
                    timer.Next += interval;
                }
                else
                {
                    // A null, zero or negative interval means one run; marking it before the call
                    // makes IsRunning ignore this timer inside its own operation.
                    timer.Cancelled = true;
                }

                runs++;
                runtime.Messages.Invoke(timer.Owner, timer.Operation);
            }
        }

        timers.RemoveAll(t => t.Cancelled);
    }

    private sealed class Timer
    {
        public Timer(Component owner, string operation, double next, float? interval)
        {
            Owner = owner;
            Operation = operation;
            Next = next;
            Interval = interval;
        }

        public Component Owner { get; }

        public string Operation { get; }

        public double Next { get; set; }

        public float? Interval { get; }

        public bool Cancelled { get; set; }
    }
}
