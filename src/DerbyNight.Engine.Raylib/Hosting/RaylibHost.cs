using System.Diagnostics;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Raylib.Platform;

namespace DerbyNight.Engine.Raylib.Hosting;

/// <summary>
/// Runs a game in a native window: opens it, lets the caller build the runtime around it, and runs
/// frames with the real elapsed time until the window is closed or the game quits.
/// </summary>
public static class RaylibHost
{
    /// <summary>
    /// Opens the window, builds the runtime with <paramref name="makeRuntime"/> (hand it the window
    /// as device, input, renderer, text measurer and audio backend, see <see cref="RaylibWindow"/>), and runs it.
    /// </summary>
    public static RaylibRunResult Run(Func<RaylibWindow, Runtime> makeRuntime, RaylibHostOptions? options = null)
    {
        options ??= new RaylibHostOptions();
        if (options.BenchmarkFrames is not null && (options.VSync || options.TargetFps != 0))
        {
            options = new RaylibHostOptions
            {
                Width = options.Width,
                Height = options.Height,
                Title = options.Title,
                Resizable = options.Resizable,
                Msaa = options.Msaa,
                Fullscreen = options.Fullscreen,
                FullscreenShortcut = options.FullscreenShortcut,
                Audio = options.Audio,
                MaxFrameTime = options.MaxFrameTime,
                BenchmarkFrames = options.BenchmarkFrames,
                BenchmarkWarmupFrames = options.BenchmarkWarmupFrames,
                VSync = false,
                TargetFps = 0,
            };
        }

        using var window = new RaylibWindow(options);
        var runtime = makeRuntime(window);
        window.Log = runtime.Log;
        try
        {
            return Loop(window, runtime, options);
        }
        finally
        {
            runtime.Dispose();
        }
    }

    /// <summary>
    /// Runs frames of an already built runtime in an open window, until the window is closed, the game
    /// quits or <paramref name="stop"/> is cancelled (the program was asked to end: Ctrl+C, a termination signal).
    /// </summary>
    public static RaylibRunResult Loop(RaylibWindow window, Runtime runtime, RaylibHostOptions options, CancellationToken stop = default)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        long frames = 0;
        int? benchmark = options.BenchmarkFrames;
        int warmup = benchmark is null ? 0 : Math.Max(0, options.BenchmarkWarmupFrames);
        double measureStart = 0;
        while (!window.CloseRequested && !window.QuitRequested && !stop.IsCancellationRequested)
        {
            if (benchmark is { } total && frames - warmup >= total)
            {
                break;
            }

            if (frames == warmup)
            {
                measureStart = clock.Elapsed.TotalSeconds;
            }

            double now = clock.Elapsed.TotalSeconds;
            float dt = options.FixedFrameTime ?? (float)Math.Clamp(now - last, 0, options.MaxFrameTime);
            last = now;

            window.Renderer.DrewThisFrame = false;
            runtime.RunFrame(dt);
            if (!window.Renderer.DrewThisFrame)
            {
                // A runtime without a renderer still needs the window's events pumped and its buffers swapped.
                window.Render(new Engine.Rendering.RenderFrame { ScreenSize = window.ScreenSize });
            }

            if (options.FullscreenShortcut && FullscreenShortcutPressed(runtime.Input))
            {
                window.ToggleFullscreen();
            }

            frames++;
        }

        long measured = benchmark is null ? 0 : Math.Max(0, frames - warmup);
        double seconds = benchmark is null ? 0 : clock.Elapsed.TotalSeconds - measureStart;
        var size = window.ScreenSize;
        return new RaylibRunResult(frames, measured, seconds, (int)size.X, (int)size.Y);
    }

    private static bool FullscreenShortcutPressed(InputState input) =>
        input.GetKeyDown(Key.F11) ||
        (input.GetKeyDown(Key.Enter) && (input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt)));
}
