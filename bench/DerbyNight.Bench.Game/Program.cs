using System.Diagnostics;
using System.Globalization;
using DerbyNight.Bench.Game;
using DerbyNight.Engine.Logging;
using DerbyNight.Engine.Raylib.Hosting;
using DerbyNight.Engine.Raylib.Platform;
using DerbyNight.Game.core;
using DerbyNight.Hosting;

// The single-player table during races: CPU time per frame on the headless host, and rendered
// frames per second in a 1920x1080 window with vsync off. Plain lines, one figure each.
// Usage: DerbyNight.Bench.Game [headless | window [horse|robot|dude|teddybig] [table|race] | all]
// (default all). A window opens once per process, so "all" runs each window case in a process of its own.
// DerbyNight.Bench.Game startup [--window] [--runs N] [--program LABEL=PATH]...: start-up with and without
// the embedded services, interleaved (StartupBench).
string mode = args.Length > 0 ? args[0] : "all";
var families = new[] { RunnerToExecuteInScene.horse, RunnerToExecuteInScene.robot, RunnerToExecuteInScene.dude, RunnerToExecuteInScene.teddybig };
var temp = Directory.CreateTempSubdirectory("derbynight-bench-game-");
try
{
    if (mode == "startup")
    {
        return StartupBench.Run(args, temp);
    }

    if (mode is "headless" or "all")
    {
        foreach (var family in families)
        {
            Headless(family);
        }
    }

    if (mode == "window")
    {
        var family = args.Length > 1 ? Enum.Parse<RunnerToExecuteInScene>(args[1]) : RunnerToExecuteInScene.horse;
        Windowed(family, raceView: args.Length > 2 && args[2] == "race");
    }
    else if (mode == "all")
    {
        foreach (var (family, view) in new[] { ("horse", "table"), ("horse", "race"), ("dude", "table"), ("dude", "race") })
        {
            RunSelf("window", family, view);
        }
    }

    return 0;
}
finally
{
    temp.Delete(true);
}

GameSessionOptions SessionOptions(string name, RunnerToExecuteInScene family) => new()
{
    BeforeStart = runtime => KTStaticVariable.Of(runtime).runnerToExecuteInScene = family,
    Scene = "SinglePlayerRace",
    PrefsFolder = Path.Combine(temp.FullName, name),
    EmbeddedScoreDatabase = "sqlite:" + Path.Combine(temp.FullName, name + ".db"),
    Seed = 5,
    Log = new EngineLog { EchoToConsole = false },
    ScriptedWindow = true,
};

void Headless(RunnerToExecuteInScene family)
{
    using var session = GameSession.StartHeadless(SessionOptions("headless-" + family, family));
    var host = session.Headless!;
    var driver = new RaceDriver(session.Runtime);

    // The first race warms up (JIT, first allocations) and is not counted.
    const int races = 6;
    var frameTimes = new List<double>();
    var process = Process.GetCurrentProcess();
    TimeSpan cpu = TimeSpan.Zero;
    while (driver.RacesStarted <= races)
    {
        bool counted = driver.RacesStarted > 1 && driver.Racing;
        var cpuBefore = process.TotalProcessorTime;
        long start = Stopwatch.GetTimestamp();
        host.RunFrame();
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (counted)
        {
            frameTimes.Add(ms);
            process.Refresh();
            cpu += process.TotalProcessorTime - cpuBefore;
        }

        if (host.Time > 3600)
        {
            throw new InvalidOperationException("the races did not run");
        }
    }

    frameTimes.Sort();
    double mean = frameTimes.Average();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"headless {family}: {frameTimes.Count} race frames over {races - 1} races, wall per frame mean {mean:0.000} ms, p50 {Percentile(frameTimes, 0.5):0.000} ms, p99 {Percentile(frameTimes, 0.99):0.000} ms, process CPU per frame {cpu.TotalMilliseconds / frameTimes.Count:0.000} ms (goal < 0.5 ms)"));
}

void Windowed(RunnerToExecuteInScene family, bool raceView)
{
    var options = RaylibHostOptions.Benchmark(1800);
    using var window = new RaylibWindow(options);
    using var session = GameSession.StartWindowed(SessionOptions("window-" + family + raceView, family), window);
    var driver = new RaceDriver(session.Runtime) { UseRaceView = raceView };
    var result = RaylibHost.Loop(window, session.Runtime, options);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"window {family} {(raceView ? "race view" : "table view")}: {result.MeasuredFrames} frames in {result.MeasuredSeconds:0.00} s at {result.RenderWidth}x{result.RenderHeight}, {result.AverageFps:0.0} frames per second, vsync off (goal >= 60); {driver.RacesStarted} race(s) started"));
}

static void RunSelf(params string[] arguments)
{
    var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true };
    if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
    {
        start.ArgumentList.Add(typeof(RaceDriver).Assembly.Location);
    }

    foreach (var a in arguments)
    {
        start.ArgumentList.Add(a);
    }

    using var child = Process.Start(start)!;
    string output = child.StandardOutput.ReadToEnd();
    child.WaitForExit();
    foreach (var line in output.ReplaceLineEndings("\n").Split('\n').Where(l => l.StartsWith("window ", StringComparison.Ordinal)))
    {
        Console.WriteLine(line);
    }
}

static double Percentile(List<double> sorted, double q) => sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
