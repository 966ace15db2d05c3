using System.Collections.Concurrent;

namespace DerbyNight.Engine;

/// <summary>
/// Work posted from background threads (HTTP completions, network events) and run on the main
/// thread at a fixed point of the frame, in the order it was posted.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> queue = new();

    public void Post(Action action) => queue.Enqueue(action);

    public int Pending => queue.Count;

    internal void Drain()
    {
        // Work posted while draining waits for the next frame, so one flood cannot stall a frame.
        int count = queue.Count;
        for (int i = 0; i < count && queue.TryDequeue(out var action); i++)
        {
            action();
        }
    }
}
