using System.Collections;
using DerbyNight.Engine;
using DerbyNight.Engine.Hosting;
using DerbyNight.Engine.Logging;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.Storage;
using DerbyNight.Engine.Timing;
using DerbyNight.Game.core;
using DerbyNight.Game.Tests.Harness;

namespace DerbyNight.Game.Tests.Online;

/// <summary>
/// A bare headless runtime for the score and country clients: memory preferences, the game log
/// switched on and captured, and simulated frames of 1/60 s on the harness, which holds game time for HTTP
/// replies (a request's time limit counts game time, so it runs out only when the server is really silent).
/// </summary>
public sealed class ScoreOnlineRuntime : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly List<string> lines = new();

    public ScoreOnlineRuntime(string scriptsPrefix)
    {
        var log = new EngineLog { EchoToConsole = false };
        log.AddSink((_, line) =>
        {
            lock (lines)
            {
                lines.Add(line);
            }
        });
        Runtime = new Runtime(new RuntimeOptions { Preferences = new MemoryPreferenceStore(), Log = log, Seed = 1 });
        Runtime.Scenes.Register(new SceneDefinition("Empty", _ => { }));
        Runtime.Start("Empty");
        KTStaticVariable.Of(Runtime).wantKTLog = true;
        KTStaticVariable.Of(Runtime).globalPhpScriptsPrefixPath = scriptsPrefix;
        Harness = new GameHarness(Frame);
        Hosted = Harness.Add(Runtime);
        silent = new GameHarness(Frame, hostOptions: new HeadlessHostOptions { FrameStep = Frame, RequestLead = double.PositiveInfinity });
        silent.Add(Runtime);
    }

    private readonly GameHarness silent;

    /// <summary>The frame loop this runtime runs on.</summary>
    public GameHarness Harness { get; }

    public HarnessGame Hosted { get; }

    public Runtime Runtime { get; }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
            {
                return lines.ToList();
            }
        }
    }

    /// <summary>True when a log line ends with <paramref name="text"/> (the game log prefixes date and time).</summary>
    public bool Logged(string text) => Lines.Any(l => l.EndsWith(text, StringComparison.Ordinal));

    /// <summary>Runs a timed sequence to its end; a reply still missing after 20 s of real time fails the test.</summary>
    public void Run(IEnumerator routine)
    {
        var sequence = Runtime.Sequences.Start(routine);
        Harness.Until(() => sequence.IsDone, "the sequence ended", TimeSpan.FromSeconds(20));
    }

    /// <summary>Runs frames for some game time, waiting for replies.</summary>
    public void RunFor(double seconds) => Harness.Run(seconds);

    /// <summary>Starts a sequence and runs frames without waiting for replies, until <paramref name="until"/> holds; returns the game time then.</summary>
    public double RunSimulated(IEnumerator routine, Func<bool> until, double maxSeconds)
    {
        Runtime.Sequences.Start(routine);
        silent.RunUntil(() => until() || Runtime.Clock.TimeAsDouble >= maxSeconds, maxSeconds + 1);
        return Runtime.Clock.TimeAsDouble;
    }

    public void Dispose()
    {
        Runtime.Dispose();
    }
}
