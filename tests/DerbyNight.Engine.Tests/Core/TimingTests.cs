/*
 * Checks timed sequences, named timers and the seeded random source. Make gives each timing test a
 * runtime and an Owner, whose list and tick counter show what ran; Advance then moves game time in
 * frames of 1/60 second. Sequences and timers belong to their owner, so the tests also hide or
 * destroy it to see them end.
 */
using System.Collections;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.Timing;

namespace DerbyNight.Engine.Tests.Core;

public sealed class TimingTests
{
    private const float Frame = 1f / 60f;

    private sealed class Owner : Component
    {
        public List<string> Log { get; } = new();

        public int Ticks { get; private set; }

        public void tick() => Ticks++;

        public IEnumerator Waits()
        {
            Log.Add($"start {Runtime.Clock.Time:0.00}");
            yield return Wait.Seconds(2f);
            Log.Add($"after 2s {Runtime.Clock.Time:0.00}");
            // Yielding the started sequence holds this one back until Inner is done, so "inner" is
            // logged before "after inner".
            yield return StartSequence(Inner());
            Log.Add("after inner");
            yield return Wait.EndOfFrame;
            Log.Add("end of frame");
        }

        private IEnumerator Inner()
        {
            yield return null;
            Log.Add("inner");
        }
    }

    private static (Runtime Runtime, Owner Owner) Make()
    {
        var runtime = new Runtime();
        var owner = new GameObject(runtime, "o").AddComponent<Owner>();
        return (runtime, owner);
    }

    private static void Advance(Runtime runtime, float seconds)
    {
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            runtime.RunFrame(Frame);
        }
    }

    [Fact]
    public void Sequence_waits_seconds_then_another_sequence_then_end_of_frame()
    {
        var (runtime, owner) = Make();
        // Make hands over ownership of the runtime, and this disposes it when the test ends.
        using var _ = runtime;
        owner.StartSequence(owner.Waits());
        // StartSequence runs up to the first yield at once, so the first entry is there before any
        // frame.
        Assert.Equal(new[] { "start 0.00" }, owner.Log);

        Advance(runtime, 1.9f);
        Assert.Single(owner.Log);

        // The two stretches are 114 and 12 frames, 126 in all; the wait ends near frame 120 and
        // leaves enough frames for the remaining yields.
        Advance(runtime, 0.2f);
        Assert.Equal(new[] { "start 0.00", "after 2s 2.00", "inner", "after inner", "end of frame" }, owner.Log);
    }

    [Fact]
    public void Hiding_the_owner_stops_its_sequences()
    {
        var (runtime, owner) = Make();
        using var _ = runtime;
        var sequence = owner.StartSequence(owner.Waits());
        owner.GameObject.SetActive(false);
        Advance(runtime, 3f);

        Assert.True(sequence.IsDone);
        Assert.Single(owner.Log);
    }

    [Fact]
    public void Repeating_timer_runs_after_delay_then_every_interval_until_cancelled()
    {
        var (runtime, owner) = Make();
        using var _ = runtime;
        owner.InvokeRepeating("tick", 1f, 1f);

        // 0.98 seconds round to 59 frames and 0.04 to 2, which puts the first tick, at 1 second,
        // between them; 120 frames more bring the ticks at 2 and 3 seconds.
        Advance(runtime, 0.98f);
        Assert.Equal(0, owner.Ticks);
        Advance(runtime, 0.04f);
        Assert.Equal(1, owner.Ticks);
        Advance(runtime, 2f);
        Assert.Equal(3, owner.Ticks);
        Assert.True(owner.IsInvoking("tick"));

        owner.CancelInvoke("tick");
        Advance(runtime, 2f);
        Assert.Equal(3, owner.Ticks);
        Assert.False(owner.IsInvoking("tick"));
    }

    [Fact]
    public void One_shot_timer_runs_once_and_dies_with_its_object()
    {
        var (runtime, owner) = Make();
        using var _ = runtime;
        owner.Invoke("tick", 0.5f);
        Advance(runtime, 1f);
        Assert.Equal(1, owner.Ticks);

        owner.Invoke("tick", 0.5f);
        runtime.Destroy(owner.GameObject);
        Advance(runtime, 1f);
        Assert.Equal(1, owner.Ticks);
    }

    [Fact]
    public void Random_source_is_reproducible_and_respects_its_ends()
    {
        var a = new Randomness.RandomSource(42);
        var b = new Randomness.RandomSource(42);
        for (int i = 0; i < 1000; i++)
        {
            float f = a.Range(5f, 7f);
            Assert.Equal(f, b.Range(5f, 7f));
            Assert.InRange(f, 5f, 7f);
            int n = a.Range(0, 6);
            Assert.Equal(n, b.Range(0, 6));
            Assert.InRange(n, 0, 5);
        }

        // Equal ends give that value back, although the upper end is otherwise left out for whole
        // numbers.
        Assert.Equal(3, a.Range(3, 3));
    }
}
