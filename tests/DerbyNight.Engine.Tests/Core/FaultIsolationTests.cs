/*
 * Checks that an exception thrown by one component is recorded and logged, switches that component
 * off and leaves the frame running. Faulty throws from the step named in ThrowIn, so one theory
 * covers lifecycle steps, message handlers, timed sequences and timers. Counter stands beside it
 * and shows that other objects still get their frames. The last test takes the same kind of fault
 * through ScriptRunner, where it must turn a passing script into a failed one.
 */
using System.Collections;
using DerbyNight.Engine.Automation;
using DerbyNight.Engine.Hosting;
using DerbyNight.Engine.Logging;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.Timing;

namespace DerbyNight.Engine.Tests.Core;

public sealed class FaultIsolationTests
{
    /// <summary>Throws from the one step it is told to; counts its every-frame steps otherwise.</summary>
    private sealed class Faulty : Component
    {
        public string ThrowIn { get; set; } = "";

        public int Frames { get; private set; }

        protected internal override void OnFirstFrame()
        {
            Fail("first");
            // The sequence and the timer are only started here and throw 0.05 seconds later,
            // outside this step, so the fault has to be traced back to the component from there.
            if (ThrowIn == "sequence")
            {
                StartSequence(Broken());
            }

            if (ThrowIn == "timer")
            {
                Invoke(nameof(tick), 0.05f);
            }
        }

        protected internal override void OnFrame()
        {
            Frames++;
            Fail("frame");
        }

        protected internal override void OnPhysicsStep() => Fail("physics");

        protected internal override void OnLateFrame() => Fail("late");

        public void gotPoke() => Fail("message");

        /// <summary>
        /// The theory looks for the case name plus " broke" in the log line, so this text must
        /// begin with "timer"; Broken follows the same rule.
        /// </summary>
        public void tick() => throw new InvalidOperationException("timer broke");

        private IEnumerator Broken()
        {
            yield return Wait.Seconds(0.05f);
            throw new InvalidOperationException("sequence broke");
        }

        private void Fail(string step)
        {
            if (ThrowIn == step)
            {
                throw new InvalidOperationException(step + " broke");
            }
        }
    }

    private sealed class Counter : Component
    {
        public int Frames { get; private set; }

        protected internal override void OnFrame() => Frames++;
    }

    [Theory]
    [InlineData("first", "first-frame step")]
    [InlineData("frame", "every-frame step")]
    [InlineData("physics", "physics step")]
    [InlineData("late", "late step")]
    [InlineData("message", "handler gotPoke")]
    [InlineData("sequence", "timed sequence")]
    [InlineData("timer", "handler tick")]
    public void A_throwing_component_is_logged_and_switched_off_and_the_frame_goes_on(string step, string logged)
    {
        using var runtime = new Runtime(new RuntimeOptions { Log = new EngineLog { EchoToConsole = false } });
        var errors = new List<string>();
        runtime.Log.AddSink((level, line) =>
        {
            if (level == LogLevel.Error)
            {
                errors.Add(line);
            }
        });
        runtime.Scenes.Register(new SceneDefinition("Arena", r =>
        {
            var parent = new GameObject(r, "Track");
            // ThrowIn can be set after AddComponent because the first-frame step, the earliest one
            // that reads it, waits for a frame.
            new GameObject(r, "Runner", parent).AddComponent<Faulty>().ThrowIn = step;
            new GameObject(r, "Bystander").AddComponent<Counter>();
        }));
        runtime.Start("Arena");
        var faulty = runtime.Find("Runner")!.GetComponent<Faulty>()!;
        var bystander = runtime.Find("Bystander")!.GetComponent<Counter>()!;

        // Ten frames of 0.02 seconds make 0.2, enough for the 0.05-second waits to run out. The
        // poke is repeated too, yet only one fault may be recorded, as a component that is
        // switched off must not throw again.
        for (int i = 0; i < 10; i++)
        {
            runtime.RunFrame(0.02f);
            runtime.Find("Runner")!.SendMessage("gotPoke", false);
        }

        var fault = Assert.Single(runtime.ComponentFaults);
        Assert.Equal(("Arena", "Track/Runner"), (fault.Scene, fault.ObjectPath));
        Assert.Contains(nameof(Faulty), fault.ComponentType);
        Assert.Contains(logged, fault.Step);
        Assert.False(faulty.Enabled);
        Assert.Equal(10, bystander.Frames);
        var line = Assert.Single(errors);
        Assert.Contains("Track/Runner", line);
        Assert.Contains("\"Arena\"", line);
        Assert.Contains(step + " broke", line);
        Assert.Contains(" at ", line);
    }

    [Fact]
    public void A_script_run_fails_when_a_component_threw_during_it()
    {
        using var runtime = new Runtime(new RuntimeOptions { Log = new EngineLog { EchoToConsole = false } });
        runtime.Scenes.Register(new SceneDefinition("Arena", r => new GameObject(r, "Runner").AddComponent<Faulty>()));
        runtime.Start();
        var host = new HeadlessHost(runtime);
        var output = new StringWriter();
        var runner = new ScriptRunner(new AutomationDriver(host, output));

        Assert.Equal(0, runner.Run(ScriptParser.Parse("wait 0.2\nexpect-scene Arena", "calm.txt")).ExitCode);

        // The first-frame step has already run by now, so only a step that comes round again, such
        // as the every-frame one, can still throw.
        runtime.Find("Runner")!.GetComponent<Faulty>()!.ThrowIn = "frame";
        var result = runner.Run(ScriptParser.Parse("wait 0.2\nexpect-scene Arena", "broken.txt"));

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("frame broke", output.ToString());
        Assert.Equal(1, result.FailedLine);
    }
}
