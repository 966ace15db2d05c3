namespace DerbyNight.Cli;

/// <summary>What the command line asked for. Null means "not given": settings and defaults fill it in.</summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }

    public string? PrefsFolder { get; init; }

    public int? Seed { get; init; }

    public string? ScoreServer { get; init; }

    public string? Multiplayer { get; init; }

    public string? ScriptFile { get; init; }

    public string? Scene { get; init; }

    public bool Fullscreen { get; init; }

    public WindowSize? Window { get; init; }

    public bool NoVSync { get; init; }

    /// <summary>Every frame advances the game by a sixtieth of a second, however long it took (replayable windowed runs).</summary>
    public bool FixedStep { get; init; }

    /// <summary>A headless run whose game time never runs ahead of real time.</summary>
    public bool RealTime { get; init; }

    /// <summary>Stop after this many frames (a run without a script).</summary>
    public long? Frames { get; init; }

    /// <summary>Stop after this many seconds of game time (a run without a script).</summary>
    public double? Seconds { get; init; }
}
