/*
 * Checks that SimulationRate runs several whole game frames for each host frame while drawing only
 * one picture. Counter counts the frames, physics steps and key states that the game sees,
 * CountingRenderer counts pictures, and the theory compares both with 60 host frames. Game time
 * therefore runs rate times as fast.
 */
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Engine.Tests.Core;

public sealed class SimulationRateTests
{
    private const float Frame = 1f / 60f;

    private sealed class Counter : Component
    {
        public int Frames { get; private set; }

        public int Steps { get; private set; }

        public int KeyDowns { get; private set; }

        public int KeyHeldFrames { get; private set; }

        protected internal override void OnFrame()
        {
            Frames++;
            KeyDowns += Runtime.Input.GetKeyDown(Key.X) ? 1 : 0;
            KeyHeldFrames += Runtime.Input.GetKey(Key.H) ? 1 : 0;
        }

        protected internal override void OnPhysicsStep() => Steps++;
    }

    private sealed class CountingRenderer : IRenderer
    {
        public int Frames { get; private set; }

        public void Render(RenderFrame frame) => Frames++;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Each_host_frame_runs_that_many_whole_frames_and_draws_once(int rate)
    {
        var input = new SimulatedInput();
        var renderer = new CountingRenderer();
        using var runtime = new Runtime(new RuntimeOptions { Input = input, Renderer = renderer });
        var counter = new GameObject(runtime, "c").AddComponent<Counter>();
        runtime.SimulationRate = rate;
        // Both keys are set before the first frame: the tap may count in one game frame only, the
        // hold in nearly all.
        input.TapKey(Key.X);
        input.HoldKey(Key.H, true);
        for (int i = 0; i < 60; i++)
        {
            runtime.RunFrame(Frame);
        }

        Assert.Equal(60 * rate, counter.Frames);
        Assert.Equal(60 * rate, runtime.Clock.FrameCount);
        // At rate 3 the 180 frames make 3 seconds, or 150 physics steps of 0.02 seconds; one step
        // either way allows for rounding in the summed frame times.
        Assert.InRange(counter.Steps, (50 * rate) - 1, (50 * rate) + 1);
        Assert.Equal(rate, runtime.Clock.Time, 2);
        Assert.Equal(60, renderer.Frames);

        // A press is seen once, however many frames a picture stands for; a held key in all of them.
        Assert.Equal(1, counter.KeyDowns);
        Assert.InRange(counter.KeyHeldFrames, (59 * rate) - rate, 60 * rate);
    }

    [Fact]
    public void The_rate_stays_between_one_and_eight()
    {
        using var runtime = new Runtime();
        // Values outside the range are moved to its nearest end, not refused with an exception.
        runtime.SimulationRate = 0;
        Assert.Equal(1, runtime.SimulationRate);
        runtime.SimulationRate = 20;
        Assert.Equal(8, runtime.SimulationRate);
    }
}
