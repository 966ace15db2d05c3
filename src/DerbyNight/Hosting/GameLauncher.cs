using DerbyNight.Cli;
using DerbyNight.Engine.Automation;
using DerbyNight.Engine.Hosting;
using DerbyNight.Engine.Logging;
using DerbyNight.Engine.Raylib.Hosting;
using DerbyNight.Engine.Raylib.Platform;
using DerbyNight.Settings;

namespace DerbyNight.Hosting;

/// <summary>
/// Turns the command line into a run: weighs the settings, starts the services and the game, then runs it in a
/// window or headless, with or without a script. Exit codes: 0 done (or script passed), 1 a script check or
/// action failed, 2 the command line, the settings or the script cannot be used, 3 the game failed to start.
/// </summary>
public static class GameLauncher
{
    public const int ExitOk = 0;
    public const int ExitScriptFailed = 1;
    public const int ExitUsage = 2;
    public const int ExitStartFailed = 3;

    public static int Run(LaunchOptions options, TextWriter output, TextWriter error)
    {
        var log = new EngineLog();
        AutomationScript? script = null;
        if (options.ScriptFile is { } file)
        {
            if (!File.Exists(file))
            {
                error.WriteLine($"--script: no such file: {file}");
                return ExitUsage;
            }

            script = ScriptParser.ParseFile(file);
            if (!script.IsValid)
            {
                foreach (var line in script.Errors)
                {
                    error.WriteLine($"{script.Name}:{line.Line}: {line.Message}");
                }

                return ExitUsage;
            }
        }

        var settings = SettingsFile.Load(SettingsFile.DefaultPath, log);
        var resolved = ResolvedSettings.Resolve(options, Environment.GetEnvironmentVariable, settings, out var problems);
        if (problems.Count > 0)
        {
            foreach (var problem in problems)
            {
                error.WriteLine(problem);
            }

            return ExitUsage;
        }

        var sessionOptions = new GameSessionOptions
        {
            ScoreServer = resolved.ScoreServer.Value,
            Multiplayer = resolved.Multiplayer.Value,
            PrefsFolder = options.PrefsFolder,
            Seed = options.Seed,
            Scene = options.Scene,
            Screen = resolved.Window,
            ScriptedWindow = script != null,
            AdsSdkKey = resolved.AdsSdkKey,
            DeveloperTools = resolved.DeveloperTools,
            Log = log,
            Headless = options.RealTime ? new DerbyNight.Engine.Hosting.HeadlessHostOptions { RealTimePace = true } : null,
        };

        using var stop = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            // The first Ctrl+C ends the run cleanly (preferences flushed, services stopped); a second one kills it.
            if (!stop.IsCancellationRequested)
            {
                e.Cancel = true;
                stop.Cancel();
            }
        };
        Console.CancelKeyPress += onCancel;

        // A termination signal (the system shutting down, a process manager stopping the game) ends the run
        // the same clean way.
        using var terminate = OnTerminate(() =>
        {
            if (stop.IsCancellationRequested)
            {
                return false;
            }

            stop.Cancel();
            return true;
        });
        try
        {
            return options.Headless
                ? RunHeadless(options, sessionOptions, resolved, script, output, error, stop.Token)
                : RunWindowed(options, sessionOptions, resolved, script, output, error, stop.Token);
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
    }

    /// <summary>
    /// Calls <paramref name="handle"/> on a termination signal; while it answers true the signal's default (ending
    /// the process at once) is held back. Null where the system has no such signal.
    /// </summary>
    private static IDisposable? OnTerminate(Func<bool> handle)
    {
        try
        {
            return System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, context =>
            {
                if (handle())
                {
                    context.Cancel = true;
                }
            });
        }
        catch (PlatformNotSupportedException)
        {
            return null;
        }
    }

    /// <summary>
    /// Runs the game without a window. Only failures while starting become exit codes; an exception
    /// from a later frame passes to the caller once the session is disposed.
    /// </summary>
    private static int RunHeadless(LaunchOptions options, GameSessionOptions sessionOptions, ResolvedSettings resolved, AutomationScript? script, TextWriter output, TextWriter error, CancellationToken stop)
    {
        GameSession session;
        try
        {
            session = GameSession.StartHeadless(sessionOptions, stop);
        }
        catch (GameStartException ex)
        {
            // A GameStartException counts as unusable input (2), while the I/O and access errors
            // below count as a failed start (3).
            error.WriteLine(ex.Message);
            return ExitUsage;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"the game cannot start: {ex.Message}");
            return ExitStartFailed;
        }

        using (session)
        {
            LogServices(session, resolved);
            var host = session.Headless!;
            if (script != null)
            {
                return RunScript(host, script, output);
            }

            long frameLimit = options.Frames ?? long.MaxValue;
            // The limit is counted from the clock's reading after start-up, not from zero.
            double endTime = options.Seconds is { } s ? host.Time + s : double.PositiveInfinity;
            long frames = 0;
            // The 1e-9 absorbs rounding in the summed frame times: with an end time of 1, a clock
            // at 0.99999999999 after 60 frames counts as finished instead of running a 61st.
            // RunFrame comes last, so no frame runs once a limit is reached, and a frame for which
            // it returns false is not counted.
            while (frames < frameLimit && !stop.IsCancellationRequested && host.Time + 1e-9 < endTime && host.RunFrame())
            {
                frames++;
            }

            session.Runtime.Log.Info($"headless run ended after {frames} frame(s), {host.Time:0.###} s of game time in scene \"{session.Runtime.Scenes.ActiveSceneName}\"");
            return ExitOk;
        }
    }

    private static int RunWindowed(LaunchOptions options, GameSessionOptions sessionOptions, ResolvedSettings resolved, AutomationScript? script, TextWriter output, TextWriter error, CancellationToken stop)
    {
        if (DisplayProbe.WhyNoWindow(Environment.GetEnvironmentVariable) is { } noWindow)
        {
            error.WriteLine(DisplayProbe.Message(noWindow));
            return ExitStartFailed;
        }

        var hostOptions = new RaylibHostOptions
        {
            Width = resolved.Window.Width,
            Height = resolved.Window.Height,
            Fullscreen = resolved.Fullscreen,
            VSync = resolved.VSync,
            TargetFps = resolved.VSync ? 60 : 0,
            FixedFrameTime = options.FixedStep ? 1f / 60f : null,
        };

        using var window = new RaylibWindow(hostOptions);
        GameSession session;
        try
        {
            session = GameSession.StartWindowed(sessionOptions, window, stop);
        }
        catch (GameStartException ex)
        {
            error.WriteLine(ex.Message);
            return ExitUsage;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"the game cannot start: {ex.Message}");
            return ExitStartFailed;
        }

        using (session)
        {
            PlayerDisplaySettings.ApplyStored(session.Runtime, explicitWindow: resolved.WindowChosen);
            LogServices(session, resolved);
            if (script == null && options.Frames == null && options.Seconds == null)
            {
                RaylibHost.Loop(window, session.Runtime, hostOptions, stop);
                return ExitOk;
            }

            var host = new WindowFrameHost(window, session.Runtime, hostOptions);
            if (script != null)
            {
                return RunScript(host, script, output);
            }

            long frameLimit = options.Frames ?? long.MaxValue;
            double endTime = options.Seconds is { } s ? session.Runtime.Clock.TimeAsDouble + s : double.PositiveInfinity;

            // The first frames load fonts and upload meshes; the rate is measured after them.
            const int warmUpFrames = 30;
            var measured = new System.Diagnostics.Stopwatch();
            var process = System.Diagnostics.Process.GetCurrentProcess();
            TimeSpan processorAtStart = TimeSpan.Zero;
            var drawn = default(DerbyNight.Engine.Raylib.Rendering.DrawCounts);
            while (host.FramesRun < frameLimit && session.Runtime.Clock.TimeAsDouble < endTime && !stop.IsCancellationRequested && host.RunFrame())
            {
                if (host.FramesRun == warmUpFrames)
                {
                    measured.Start();
                    process.Refresh();
                    processorAtStart = process.TotalProcessorTime;
                }
                else if (host.FramesRun > warmUpFrames)
                {
                    drawn.Add(window.Renderer.LastDrawCounts);
                }
            }

            long counted = host.FramesRun - warmUpFrames;
            if (counted > 0 && measured.Elapsed.TotalSeconds > 0)
            {
                var size = session.Runtime.Device.ScreenSize;
                process.Refresh();
                // Processor time of every thread (the software renderer draws on several): the frame's whole cost,
                // steadier than the rate on a busy machine.
                double processorMs = (process.TotalProcessorTime - processorAtStart).TotalMilliseconds / counted;
                output.WriteLine($"window run: {counted} frames in {measured.Elapsed.TotalSeconds:0.00} s after {warmUpFrames} warm-up frames, {counted / measured.Elapsed.TotalSeconds:0.0} frames per second at {size.X}x{size.Y} in scene \"{session.Runtime.Scenes.ActiveSceneName}\", {processorMs:0.00} ms of processor time per frame");
                // What the mean measured frame asked of the renderer (pictures drawn at their own rate count
                // by how often they were drawn): the bench's floor program draws the same counts.
                output.WriteLine($"draw counts: {drawn.Mean(counted)}");
            }

            return ExitOk;
        }
    }

    /// <summary>
    /// Works through IFrameHost, so the same script drives a headless or a windowed run. The
    /// runner's exit code is returned unchanged.
    /// </summary>
    private static int RunScript(IFrameHost host, AutomationScript script, TextWriter output)
    {
        var driver = new AutomationDriver(host, output);
        var result = new ScriptRunner(driver, output).Run(script);
        return result.ExitCode;
    }

    private static void LogServices(GameSession session, ResolvedSettings resolved)
    {
        var log = session.Runtime.Log;
        // An embedded service still starting logs its address when it answers.
        log.Info($"score server: {session.ScoreServerAddress?.AbsoluteUri ?? Starting(session)} ({resolved.ScoreServer.Source})");
        log.Info($"multiplayer service: {session.MultiplayerAddress?.AbsoluteUri ?? Starting(session)} ({resolved.Multiplayer.Source})");
    }

    private static string Starting(GameSession session) => session.ServicesStarted.IsCompleted ? "none" : "starting";
}
