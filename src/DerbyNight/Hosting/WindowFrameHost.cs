using System.Diagnostics;
using DerbyNight.Engine;
using DerbyNight.Engine.Hosting;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Raylib.Hosting;
using DerbyNight.Engine.Raylib.Platform;

namespace DerbyNight.Hosting;

/// <summary>
/// Runs a game's frames in an open window one at a time with the real elapsed time, so a script (or a frame
/// limit) can step it; a plain windowed run uses the Raylib host's own loop instead.
/// </summary>
public sealed class WindowFrameHost : IFrameHost
{
    private readonly RaylibWindow window;
    private readonly RaylibHostOptions options;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double last;

    public WindowFrameHost(RaylibWindow window, Runtime runtime, RaylibHostOptions options)
    {
        this.window = window;
        this.options = options;
        Runtime = runtime;
    }

    public Runtime Runtime { get; }

    public bool IsSimulated => false;

    public bool IsClosing => window.CloseRequested || window.QuitRequested;

    public long FramesRun { get; private set; }

    public bool RunFrame()
    {
        if (IsClosing)
        {
            return false;
        }

        double now = clock.Elapsed.TotalSeconds;
        float dt = options.FixedFrameTime ?? (float)Math.Clamp(now - last, 0, options.MaxFrameTime);
        last = now;
        Runtime.RunFrame(dt);
        if (options.FullscreenShortcut && FullscreenShortcutPressed(Runtime.Input))
        {
            window.ToggleFullscreen();
        }

        FramesRun++;
        return true;
    }

    private static bool FullscreenShortcutPressed(InputState input) =>
        input.GetKeyDown(Key.F11) ||
        (input.GetKeyDown(Key.Enter) && (input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt)));
}
