namespace DerbyNight.Engine.Timing;

/// <summary>
/// The one clock of a runtime. The host advances it once per frame; physics steps advance the fixed
/// time in steps of <see cref="FixedDeltaTime"/>. Nothing in the engine or the game reads the system
/// clock for game time, so a headless host can simulate minutes in milliseconds.
/// </summary>
public sealed class GameClock
{
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Game time in seconds at the start of the current frame.</summary>
    public float Time { get; private set; }

    /// <summary>Game time as a double, free of single-precision drift over long sessions.</summary>
    public double TimeAsDouble { get; private set; }

    /// <summary>Seconds since the previous frame (or <see cref="FixedDeltaTime"/> inside a physics step).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Length of one physics step in seconds.</summary>
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Game time of the current physics step.</summary>
    public float FixedTime { get; internal set; }

    /// <summary>Number of frames run so far; 0 during the first frame.</summary>
    public long FrameCount { get; private set; }

    /// <summary>True while physics steps run.</summary>
    public bool InPhysicsStep { get; internal set; }

    /// <summary>Seconds of the last frame as the host measured it (real time in a window).</summary>
    public float UnscaledDeltaTime { get; private set; }

    internal float FrameDeltaTime { get; private set; }

    /// <summary>
    /// How fast game time runs against the host's time: 1 normally, 0 while the game is paused. At 0 frames
    /// still run (input, the interface, components' frames with a delta time of 0) but game time, sequences,
    /// timers, physics and animations stand still. Applies from the next frame.
    /// </summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) ? Math.Clamp(value, 0f, 8f) : 1f;
    }

    private float timeScale = 1f;

    internal void BeginFrame(float deltaTime)
    {
        float unscaled = deltaTime;
        deltaTime *= timeScale;
        if (FrameCount > 0 || TimeAsDouble > 0 || deltaTime > 0)
        {
            TimeAsDouble += deltaTime;
        }

        Time = (float)TimeAsDouble;
        DeltaTime = deltaTime;
        FrameDeltaTime = deltaTime;
        UnscaledDeltaTime = unscaled;
    }

    internal void EndFrame() => FrameCount++;
}
