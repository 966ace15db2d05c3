using DerbyNight.Cli;
using DerbyNight.Engine.Hosting;
using DerbyNight.Engine.Logging;
using DerbyNight.Engine.Storage;

namespace DerbyNight.Hosting;

/// <summary>How to start one game: its services, its stores and its first scene.</summary>
public sealed class GameSessionOptions
{
    /// <summary>The score server's base address; null starts one inside the program.</summary>
    public Uri? ScoreServer { get; init; }

    /// <summary>The multiplayer service's base address; null starts one inside the program.</summary>
    public Uri? Multiplayer { get; init; }

    /// <summary>The database of an embedded score server ("sqlite:PATH" or a PostgreSQL connection); null for the user's data folder.</summary>
    public string? EmbeddedScoreDatabase { get; init; }

    /// <summary>A preference store to use as it is (tests); otherwise <see cref="PrefsFolder"/> or the user's configuration folder.</summary>
    public IPreferenceStore? Preferences { get; init; }

    public string? PrefsFolder { get; init; }

    public int? Seed { get; init; }

    /// <summary>The first scene; null for the first of the scene list.</summary>
    public string? Scene { get; init; }

    /// <summary>The virtual screen of a headless run.</summary>
    public WindowSize Screen { get; init; } = WindowSize.Default;

    public HeadlessHostOptions? Headless { get; init; }

    /// <summary>Scripted input laid over the window's own, so a script can drive a windowed run.</summary>
    public bool ScriptedWindow { get; init; }

    /// <summary>The primary ad network's SDK key; null keeps the placeholder (the ad manager then reports it and stays off).</summary>
    public string? AdsSdkKey { get; init; }

    /// <summary>Turns the developer screenshot keys on.</summary>
    public bool DeveloperTools { get; init; }

    /// <summary>Where the screenshot tools save; null for the user's pictures folder.</summary>
    public string? ScreenshotFolder { get; init; }

    public EngineLog? Log { get; init; }

    /// <summary>Runs on the prepared runtime just before its first scene loads (benchmarks and tests set up game state there).</summary>
    public Action<DerbyNight.Engine.Runtime>? BeforeStart { get; init; }
}
