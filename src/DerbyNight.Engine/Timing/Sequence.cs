using System.Collections;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Engine.Timing;

/// <summary>
/// A timed sequence: an iterator that runs between frames and waits on what it yields —
/// null (the next frame), <see cref="WaitSeconds"/>, <see cref="WaitEndOfFrame"/>, another
/// <see cref="Sequence"/>, a nested iterator (run as a sequence and waited for), or any
/// <see cref="IWaitCondition"/> such as an HTTP request.
/// A sequence started by a component stops when that component's object is destroyed or hidden.
/// </summary>
public sealed class Sequence : IWaitCondition
{
    private readonly Stack<IEnumerator> stack = new();
    private IWaitCondition? waitingOn;

    internal Sequence(IEnumerator routine, Component? owner)
    {
        stack.Push(routine);
        Owner = owner;
    }

    /// <summary>The component that started the sequence; null for runtime-owned sequences.</summary>
    public Component? Owner { get; }

    /// <summary>True once the iterator has run to its end or the sequence was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when the sequence was stopped before its end.</summary>
    public bool WasStopped { get; private set; }

    internal bool WaitingForEndOfFrame { get; private set; }

    bool IWaitCondition.KeepWaiting(Runtime runtime) => !IsDone;

    internal void Stop()
    {
        if (!IsDone)
        {
            IsDone = true;
            WasStopped = true;
            stack.Clear();
            waitingOn = null;
        }
    }

    /// <summary>Resumes the sequence when its wait is over; returns false once it has ended.</summary>
    internal bool Tick(Runtime runtime, bool endOfFramePhase)
    {
        if (IsDone)
        {
            return false;
        }

        if (endOfFramePhase != WaitingForEndOfFrame)
        {
            return true;
        }

        if (waitingOn != null && waitingOn.KeepWaiting(runtime))
        {
            return true;
        }

        waitingOn = null;
        WaitingForEndOfFrame = false;
        Advance(runtime);
        return !IsDone;
    }

    /// <summary>Runs the iterator up to its next wait.</summary>
    internal void Advance(Runtime runtime)
    {
        while (stack.Count > 0)
        {
            if (Owner != null && !Owner.CanRunSequences)
            {
                Stop();
                return;
            }

            var top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex) when (Owner != null)
            {
                Stop();
                runtime.ReportFault(Owner, "its timed sequence " + top.GetType().Name, ex);
                return;
            }

            if (IsDone)
            {
                return;
            }

            if (!more)
            {
                stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case null:
                    // One frame: resume in the next sequence step.
                    waitingOn = NextFrameWait.Instance;
                    return;
                case WaitEndOfFrame:
                    WaitingForEndOfFrame = true;
                    return;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case IWaitCondition condition:
                    waitingOn = condition;
                    // The first test starts timers such as WaitSeconds; a sequence never resumes in the frame it yielded.
                    condition.KeepWaiting(runtime);
                    waitingOn = new ResumeNotBefore(condition, runtime.Clock.FrameCount);
                    return;
                default:
                    waitingOn = NextFrameWait.Instance;
                    return;
            }
        }

        IsDone = true;
    }

    private sealed class NextFrameWait : IWaitCondition
    {
        public static readonly NextFrameWait Instance = new();

        public bool KeepWaiting(Runtime runtime) => false;
    }

    private sealed class ResumeNotBefore : IWaitCondition
    {
        private readonly IWaitCondition inner;
        private readonly long frame;

        public ResumeNotBefore(IWaitCondition inner, long frame)
        {
            this.inner = inner;
            this.frame = frame;
        }

        public bool KeepWaiting(Runtime runtime) => runtime.Clock.FrameCount <= frame || inner.KeepWaiting(runtime);
    }
}
