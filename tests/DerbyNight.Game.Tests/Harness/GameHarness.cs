using System.Diagnostics;
using System.Globalization;
using DerbyNight.Engine;
using DerbyNight.Engine.Automation;
using DerbyNight.Engine.Hosting;
using DerbyNight.Engine.Input;

namespace DerbyNight.Game.Tests.Harness;

/// <summary>How a harness lets real time pass between frames, for work that runs outside the games.</summary>
public enum RealTimePace
{
    /// <summary>
    /// Frames run back to back. HTTP replies are still waited for: the headless host holds game time a
    /// little past a pending request until its reply arrives, so a request's time limit never runs out
    /// only because the machine is busy.
    /// </summary>
    None,

    /// <summary>A short real-time pause after every frame, so that sockets of a multiplayer service get their turn.</summary>
    PausePerFrame,

    /// <summary>Game time never runs ahead of real time: for time limits counted in game time that race real replies.</summary>
    NotAheadOfRealTime,
}

/// <summary>One game of a harness: its runtime on a headless host, and a driver that acts on it as a player would.</summary>
public sealed class HarnessGame
{
    internal HarnessGame(Runtime runtime, HeadlessHostOptions options)
    {
        Runtime = runtime;
        Host = new HeadlessHost(runtime, options);
        Driver = new AutomationDriver(Host, TextWriter.Null);
    }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public AutomationDriver Driver { get; }

    /// <summary>The runtime's scripted input.</summary>
    public SimulatedInput Input => (SimulatedInput)Runtime.InputSource;
}

/// <summary>
/// The one frame loop of the scene tests: games on headless hosts (a simulated clock, a fixed step), run
/// frame by frame together, with whatever else must be pumped between frames (bare service clients), and
/// real time passed as the <see cref="RealTimePace"/> says. Waits end on a condition, with a limit;
/// a check that something does not happen waits for a sentinel that shows the moment has passed.
/// </summary>
public sealed class GameHarness
{
    private readonly List<HarnessGame> games = [];
    private readonly List<Action> pumps = [];
    private readonly HeadlessHostOptions hostOptions;
    private readonly Stopwatch realTime = Stopwatch.StartNew();
    private double pacedGameTime;

    /// <param name="frameStep">Game seconds per frame.</param>
    /// <param name="pace">How real time passes between frames.</param>
    /// <param name="pause">The pause after each frame under <see cref="RealTimePace.PausePerFrame"/> (1 ms unless given).</param>
    /// <param name="hostOptions">The games' hosts; by default a host of <paramref name="frameStep"/> that waits for HTTP replies.</param>
    public GameHarness(double frameStep, RealTimePace pace = RealTimePace.None, TimeSpan? pause = null, HeadlessHostOptions? hostOptions = null)
    {
        FrameStep = frameStep;
        Pace = pace;
        Pause = pause ?? TimeSpan.FromMilliseconds(1);
        this.hostOptions = hostOptions ?? new HeadlessHostOptions { FrameStep = frameStep };
    }

    public double FrameStep { get; }

    public RealTimePace Pace { get; }

    public TimeSpan Pause { get; }

    public IReadOnlyList<HarnessGame> Games => games;

    /// <summary>Puts a runtime on a headless host of this harness; its frames run with the others' from now on.</summary>
    public HarnessGame Add(Runtime runtime)
    {
        var game = new HarnessGame(runtime, hostOptions);
        games.Add(game);
        return game;
    }

    /// <summary>The game of a runtime added before.</summary>
    public HarnessGame Of(Runtime runtime) =>
        games.FirstOrDefault(g => ReferenceEquals(g.Runtime, runtime)) ?? throw new InvalidOperationException("that runtime is not in the harness");

    /// <summary>Something to call after every frame of the games (a bare client's message pump).</summary>
    public void AddPump(Action pump) => pumps.Add(pump);

    /// <summary>Runs <paramref name="count"/> frames of every game.</summary>
    public void Frames(int count) => Frames(count, Pace);

    /// <summary>Runs <paramref name="count"/> frames of every game, passing real time as <paramref name="pace"/> says.</summary>
    public void Frames(int count, RealTimePace pace)
    {
        for (int i = 0; i < count; i++)
        {
            if (RealTimeAhead(pace) is { } ahead)
            {
                Thread.Sleep(ahead);
            }

            Step();
            if (pace == RealTimePace.PausePerFrame)
            {
                Thread.Sleep(Pause);
            }
        }
    }

    /// <summary>As <see cref="Frames"/>, giving the thread back while real time passes.</summary>
    public async Task FramesAsync(int count)
    {
        for (int i = 0; i < count; i++)
        {
            if (RealTimeAhead(Pace) is { } ahead)
            {
                await Task.Delay(ahead);
            }

            Step();
            if (Pace == RealTimePace.PausePerFrame)
            {
                await Task.Delay(Pause);
            }
        }
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of game time (to the nearest frame, never short).</summary>
    public void Run(double seconds) => Frames(HeadlessHost.FramesFor(seconds, FrameStep));

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (checked before each frame), for at most
    /// <paramref name="gameSeconds"/> of game time. Returns whether it held.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double gameSeconds)
    {
        int limit = HeadlessHost.FramesFor(gameSeconds, FrameStep);
        for (int i = 0; i < limit && !condition(); i++)
        {
            Frames(1);
        }

        return condition();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after <paramref name="realLimit"/> of real time.</summary>
    public void Until(Func<bool> condition, string what, TimeSpan realLimit, Func<string>? describe = null)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > realLimit)
            {
                throw new TimeoutException(TimedOut(what, realLimit, describe));
            }

            Frames(1);
        }
    }

    /// <summary>As <see cref="Until"/>, giving the thread back while real time passes.</summary>
    public async Task UntilAsync(Func<bool> condition, string what, TimeSpan realLimit, Func<string>? describe = null)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > realLimit)
            {
                throw new TimeoutException(TimedOut(what, realLimit, describe));
            }

            await FramesAsync(1);
        }
    }

    /// <summary>
    /// A check that something does not happen: runs frames until <paramref name="sentinel"/> (an event that
    /// comes after the moment <paramref name="forbidden"/> would have happened) holds, failing as soon as
    /// <paramref name="forbidden"/> holds, or when the sentinel does not come within <paramref name="gameSeconds"/>.
    /// </summary>
    public void NotBefore(Func<bool> sentinel, Func<bool> forbidden, string what, double gameSeconds)
    {
        int limit = HeadlessHost.FramesFor(gameSeconds, FrameStep);
        for (int i = 0; ; i++)
        {
            Assert.False(forbidden(), what);
            if (sentinel())
            {
                return;
            }

            Assert.True(i < limit, $"the sentinel for \"{what}\" did not come within {gameSeconds.ToString(CultureInfo.InvariantCulture)} s of game time");
            Frames(1);
        }
    }

    /// <summary>As <see cref="NotBefore"/>, giving the thread back while real time passes; the limit is real time.</summary>
    public async Task NotBeforeAsync(Func<bool> sentinel, Func<bool> forbidden, string what, TimeSpan realLimit)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            Assert.False(forbidden(), what);
            if (sentinel())
            {
                return;
            }

            Assert.True(watch.Elapsed < realLimit, $"the sentinel for \"{what}\" did not come within {realLimit.TotalSeconds:0} s");
            await FramesAsync(1);
        }
    }

    /// <summary>Runs frames until the game's queued input has been taken, then one more so that it is seen.</summary>
    public void Settle(HarnessGame game)
    {
        while (game.Input.Busy)
        {
            Frames(1);
        }

        Frames(1);
    }

    private static string TimedOut(string what, TimeSpan limit, Func<string>? describe) =>
        $"Not {what} (waited {limit.TotalSeconds:0} s)" + (describe == null ? string.Empty : ": " + describe());

    private void Step()
    {
        foreach (var game in games)
        {
            game.Host.RunFrame();
        }

        foreach (var pump in pumps)
        {
            pump();
        }
    }

    /// <summary>How far the next frame would run ahead of real time under <see cref="RealTimePace.NotAheadOfRealTime"/>; null when it would not.</summary>
    private TimeSpan? RealTimeAhead(RealTimePace pace)
    {
        if (pace != RealTimePace.NotAheadOfRealTime)
        {
            return null;
        }

        pacedGameTime += FrameStep;
        double ahead = pacedGameTime - realTime.Elapsed.TotalSeconds;
        return ahead > 0 ? TimeSpan.FromSeconds(ahead) : null;
    }
}
