using System.Collections;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Engine.Timing;

/// <summary>Runs the timed sequences of one runtime, in the order they were started.</summary>
public sealed class SequenceRunner
{
    private readonly Runtime runtime;
    private readonly List<Sequence> running = new();

    internal SequenceRunner(Runtime runtime)
    {
        this.runtime = runtime;
    }

    public int Count => running.Count;

    /// <summary>Starts a sequence; it runs at once up to its first wait.</summary>
    public Sequence Start(IEnumerator routine, Component? owner = null)
    {
        var sequence = new Sequence(routine, owner);
        running.Add(sequence);
        sequence.Advance(runtime);
        return sequence;
    }

    public void Stop(Sequence? sequence) => sequence?.Stop();

    /// <summary>Stops every sequence started by the component.</summary>
    public void StopAll(Component owner)
    {
        foreach (var sequence in running)
        {
            if (ReferenceEquals(sequence.Owner, owner))
            {
                sequence.Stop();
            }
        }
    }

    internal void Step(bool endOfFramePhase)
    {
        // Sequences started during this step wait for the next one: iterate over the current count.
        int count = running.Count;
        for (int i = 0; i < count && i < running.Count; i++)
        {
            var sequence = running[i];
            if (sequence.Owner != null && !sequence.Owner.CanRunSequences)
            {
                sequence.Stop();
                continue;
            }

            sequence.Tick(runtime, endOfFramePhase);
        }

        running.RemoveAll(s => s.IsDone);
    }

    internal void StopAllOwnedBy(Func<Component, bool> predicate)
    {
        foreach (var sequence in running)
        {
            if (sequence.Owner != null && predicate(sequence.Owner))
            {
                sequence.Stop();
            }
        }
    }
}
