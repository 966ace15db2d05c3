/*
 * Samples process-wide counters on a timer and prints mostly rates, each taken from the difference
 * to the previous sample. The constructor sets the first baselines, Log replaces them after each
 * line, and Dispose stops the timer.
 */
using System.Diagnostics;

namespace DerbyNight.Bench.Multiplayer;

/// <summary>
/// Logs this process's thread pool, collections, GC pause time and CPU use to standard error every two
/// seconds, to tell a starved pool or long collections from a busy machine while the bench runs.
/// </summary>
internal sealed class ProcessStats : IDisposable
{
    private readonly string label;
    private readonly Timer timer;
    /// <summary>
    /// Starts with the object, which is why lastWall can begin at zero.
    /// </summary>
    private readonly Stopwatch wall = Stopwatch.StartNew();
    private TimeSpan lastCpu;
    private TimeSpan lastPause;
    private TimeSpan lastWall;
    private long lastCompleted;

    private ProcessStats(string label)
    {
        this.label = label;
        lastCpu = Process.GetCurrentProcess().TotalProcessorTime;
        lastPause = GC.GetTotalPauseDuration();
        lastCompleted = ThreadPool.CompletedWorkItemCount;
        timer = new Timer(_ => Log(), null, TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(2));
    }

    /// <summary>
    /// Returns null when disabled; a using declaration accepts that and disposes nothing.
    /// </summary>
    public static ProcessStats? StartIf(bool enabled, string label) => enabled ? new ProcessStats(label) : null;

    private void Log()
    {
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var pause = GC.GetTotalPauseDuration();
        var now = wall.Elapsed;
        var completed = ThreadPool.CompletedWorkItemCount;
        // Divides by the time really passed, as a busy pool can run the callback late.
        var seconds = (now - lastWall).TotalSeconds;
        // CPU is counted against one core: 4 s of processor time within 2 s prints as 200%.
        Console.Error.WriteLine(
            $"[{label}] pool threads {ThreadPool.ThreadCount,3}  pending {ThreadPool.PendingWorkItemCount,6}  items/s {(completed - lastCompleted) / seconds,8:0}  " +
            $"gc {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}  pause {(pause - lastPause).TotalMilliseconds / seconds,5:0.0} ms/s  " +
            $"cpu {(cpu - lastCpu).TotalSeconds / seconds * 100,5:0}%  server gc {System.Runtime.GCSettings.IsServerGC}");
        lastCpu = cpu;
        lastPause = pause;
        lastWall = now;
        lastCompleted = completed;
    }

    public void Dispose() => timer.Dispose();
}
