using System.Collections;
using DerbyNight.Engine.Hosting;
using DerbyNight.Engine.Net;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.Timing;

namespace DerbyNight.Engine.Tests.Hosting;

public sealed class HeadlessHostTests
{
    [Theory]
    [InlineData(1.0 / 60.0, 2.1, 126)]
    [InlineData(1.0 / 60.0, 0.01, 1)]
    [InlineData(0.02, 1.0, 50)]
    [InlineData(0.05, 0.0, 0)]
    public void Advance_runs_whole_frames_of_the_fixed_step(double step, double seconds, int frames)
    {
        using var runtime = new Runtime();
        var host = new HeadlessHost(runtime, new HeadlessHostOptions { FrameStep = step });

        // 2.1 seconds at 1/60 make 126 frames; 0.01 seconds is only 0.6 of a frame but still costs
        // a whole one, and zero runs none.
        host.Advance(seconds);

        Assert.Equal(frames, host.FramesRun);
        Assert.Equal(frames, runtime.Clock.FrameCount);
    }

    [Fact]
    public void A_timed_sequence_runs_on_simulated_time()
    {
        using var runtime = new Runtime();
        var host = new HeadlessHost(runtime);
        var probe = new GameObject(runtime, "Probe").AddComponent<SequenceProbe>();
        probe.StartSequence(probe.WaitThenMark(12f));

        Assert.False(host.RunUntil(() => probe.Done, 11.9));
        Assert.True(host.RunUntil(() => probe.Done, 0.2));
        // The upper bound lies below the 12.1 seconds allowed in all, so RunUntil has to stop soon
        // after the condition holds.
        Assert.InRange(runtime.Clock.TimeAsDouble, 12.0, 12.05);
    }

    [Fact]
    public void A_real_time_pace_never_lets_game_time_run_ahead_of_the_clock()
    {
        using var runtime = new Runtime();
        var host = new HeadlessHost(runtime, new HeadlessHostOptions { FrameStep = 0.05, RealTimePace = true });
        var watch = System.Diagnostics.Stopwatch.StartNew();

        host.Advance(0.5);

        // Each frame starts no sooner than the real time its game time stands for.
        Assert.Equal(10, host.FramesRun);
        Assert.True(watch.Elapsed.TotalSeconds >= 0.45 - 1e-3, watch.Elapsed.TotalSeconds + " s");
    }

    [Fact]
    public void Runs_stop_when_the_game_quits()
    {
        using var runtime = new Runtime();
        var host = new HeadlessHost(runtime);
        host.RunFrames(3);
        runtime.Device.Quit();

        Assert.True(host.IsClosing);
        Assert.False(host.RunFrame());
        // After the quit no further frame runs, so this call reports 0 and the total stays at 3.
        Assert.Equal(0, host.RunUntilQuit(100));
        Assert.Equal(3, host.FramesRun);
    }

    [Fact]
    public void Game_time_waits_for_an_outstanding_reply_instead_of_running_past_it()
    {
        using var server = new SlowHttpServer(TimeSpan.FromMilliseconds(300));
        using var runtime = new Runtime();
        // Game time may run about 0.1 seconds ahead of a request, while the server is given 300
        // milliseconds, so the host has to wait in real time.
        var host = new HeadlessHost(runtime, new HeadlessHostOptions { RequestLead = 0.1 });
        host.RunFrame();
        double sent = runtime.Clock.TimeAsDouble;
        var request = runtime.Http.Get(server.Url);
        double? arrived = null;
        // Keeps the time of the first frame that ends with the reply in; until then null is
        // assigned and the next frame tries again.
        runtime.FrameEnded += () => arrived ??= request.IsDone ? runtime.Clock.TimeAsDouble : null;

        host.Advance(5);

        Assert.True(request.IsDone);
        Assert.Equal("ok", request.Text);
        Assert.Equal(string.Empty, request.Error);

        // Without pacing 5 s of frames run in a few milliseconds and the reply would land after all of them.
        Assert.InRange(arrived!.Value - sent, 0.0, 0.1 + (3.0 / 60.0));
    }

    [Fact]
    public void Wait_for_idle_delivers_outstanding_replies()
    {
        using var server = new SlowHttpServer(TimeSpan.FromMilliseconds(50));
        using var runtime = new Runtime();
        var host = new HeadlessHost(runtime, new HeadlessHostOptions { RequestLead = 1000 });
        // ToList sends the three requests now; without it the query would run only when Assert.All
        // reads it, after the wait.
        var requests = Enumerable.Range(0, 3).Select(_ => runtime.Http.Get(server.Url)).ToList();

        Assert.True(host.WaitForIdle(TimeSpan.FromSeconds(20)));

        Assert.All(requests, r => Assert.Equal("ok", r.Text));
        Assert.Equal(0, runtime.Http.InFlight);
    }

    [Fact]
    public void A_frame_step_must_be_positive()
    {
        using var runtime = new Runtime();
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeadlessHost(runtime, new HeadlessHostOptions { FrameStep = 0 }));
    }

    private sealed class SequenceProbe : Component
    {
        public bool Done { get; private set; }

        public IEnumerator WaitThenMark(float seconds)
        {
            yield return Wait.Seconds(seconds);
            Done = true;
        }
    }
}
