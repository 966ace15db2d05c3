using System.Diagnostics;

namespace DerbyNight.Engine.Hosting;

/// <summary>
/// Runs a runtime with a simulated clock: every frame is <see cref="FrameStep"/> seconds of game time, with no
/// sleeping, no window and no drawing, so a test can advance minutes of play in milliseconds of real time.
/// <para>
/// Background work still happens in real time: HTTP replies arrive on other threads. So that a game never sees
/// a reply "take" minutes of its time just because the simulation outran a local server, game time runs at most
/// <see cref="HeadlessHostOptions.RequestLead"/> seconds past a pending request before the host sleeps in real
/// time for the reply (up to <see cref="HeadlessHostOptions.RequestWaitLimit"/>).
/// </para>
/// </summary>
public sealed class HeadlessHost : IFrameHost
{
    private readonly HeadlessHostOptions options;
    private double pendingSince = double.NaN;
    private int lastInFlight;
    private bool gaveUpOnPending;
    private readonly Stopwatch realTime = new();
    private double pacedTime;

    public HeadlessHost(Runtime runtime, HeadlessHostOptions? options = null)
    {
        this.options = options ?? new HeadlessHostOptions();
        if (!(this.options.FrameStep > 0) || !double.IsFinite(this.options.FrameStep))
        {
            throw new ArgumentOutOfRangeException(nameof(options), "The frame step must be a positive number of seconds.");
        }

        Runtime = runtime;
    }

    public Runtime Runtime { get; }

    public bool IsSimulated => true;

    /// <summary>Simulated seconds per frame.</summary>
    public double FrameStep => options.FrameStep;

    /// <summary>True once the game asked the device to quit.</summary>
    public bool IsClosing => Runtime.Device.QuitRequested;

    /// <summary>Number of frames this host has run.</summary>
    public long FramesRun { get; private set; }

    /// <summary>Game time in seconds (the start of the last frame run).</summary>
    public double Time => Runtime.Clock.TimeAsDouble;

    public bool RunFrame()
    {
        if (IsClosing)
        {
            return false;
        }

        PaceBackgroundWork();
        PaceRealTime();
        Runtime.RunFrame((float)options.FrameStep);
        FramesRun++;
        return true;
    }

    /// <summary>Runs <paramref name="count"/> frames (fewer when the game quits). Returns the number run.</summary>
    public int RunFrames(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        int run = 0;
        while (run < count && RunFrame())
        {
            run++;
        }

        return run;
    }

    /// <summary>Runs frames until game time has moved on by <paramref name="seconds"/> (to the nearest frame, never short).</summary>
    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        RunFrames(FramesFor(seconds, options.FrameStep));
    }

    /// <summary>
    /// Runs frames until <paramref name="predicate"/> holds (checked before each frame) or
    /// <paramref name="timeoutSeconds"/> of game time have passed. Returns whether it held.
    /// </summary>
    public bool RunUntil(Func<bool> predicate, double timeoutSeconds)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        int limit = FramesFor(timeoutSeconds, options.FrameStep);
        for (int i = 0; i <= limit; i++)
        {
            if (predicate())
            {
                return true;
            }

            if (i == limit || !RunFrame())
            {
                break;
            }
        }

        return predicate();
    }

    /// <summary>
    /// Runs frames until no HTTP request is in flight and no completion waits for delivery, sleeping briefly
    /// in real time while replies are outstanding. Returns false when <paramref name="realTimeCap"/> ran out first.
    /// </summary>
    public bool WaitForIdle(TimeSpan? realTimeCap = null)
    {
        var cap = realTimeCap ?? options.RequestWaitLimit;
        var watch = Stopwatch.StartNew();
        while (Runtime.Http.InFlight > 0 || Runtime.MainThread.Pending > 0)
        {
            if (watch.Elapsed > cap || IsClosing)
            {
                return false;
            }

            if (Runtime.MainThread.Pending == 0)
            {
                Thread.Sleep(1);
                continue;
            }

            RunFrame();
        }

        return true;
    }

    /// <summary>Runs until the game quits, or for at most <paramref name="maxFrames"/> frames. Returns the number run.</summary>
    public long RunUntilQuit(long maxFrames = long.MaxValue)
    {
        long run = 0;
        while (run < maxFrames && RunFrame())
        {
            run++;
        }

        return run;
    }

    public static int FramesFor(double seconds, double step)
    {
        if (seconds <= 0)
        {
            return 0;
        }

        // A hair of tolerance so that 2.1 s at 1/60 s is 126 frames, not 127 from rounding noise.
        return (int)Math.Ceiling((seconds / step) - 1e-6);
    }

    private void PaceRealTime()
    {
        if (!options.RealTimePace)
        {
            return;
        }

        realTime.Start();
        pacedTime += options.FrameStep;
        double ahead = pacedTime - realTime.Elapsed.TotalSeconds;
        if (ahead > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
    }

    private void PaceBackgroundWork()
    {
        int inFlight = Runtime.Http.InFlight;
        double now = Runtime.Clock.TimeAsDouble;
        if (inFlight == 0)
        {
            pendingSince = double.NaN;
            gaveUpOnPending = false;
            lastInFlight = 0;
            return;
        }

        // A new request, or a delivered reply, starts the lead afresh for what is still outstanding.
        if (double.IsNaN(pendingSince) || inFlight != lastInFlight)
        {
            pendingSince = now;
            gaveUpOnPending = false;
        }

        lastInFlight = inFlight;
        if (gaveUpOnPending || now - pendingSince < options.RequestLead || Runtime.MainThread.Pending > 0)
        {
            return;
        }

        var watch = Stopwatch.StartNew();
        while (Runtime.MainThread.Pending == 0 && Runtime.Http.InFlight > 0)
        {
            if (watch.Elapsed > options.RequestWaitLimit)
            {
                gaveUpOnPending = true;
                Runtime.Log.Warning($"headless host: no HTTP reply after {options.RequestWaitLimit.TotalSeconds:0.#} s of real time; game time runs on");
                return;
            }

            Thread.Sleep(1);
        }
    }
}
