using DerbyNight.Cli;

namespace DerbyNight.Settings;

/// <summary>A setting's value and where it came from, for the start-up log.</summary>
public readonly record struct Sourced<T>(T Value, string Source);

/// <summary>The settings a run uses once the command line, the environment, the settings file and the defaults are weighed.</summary>
public sealed record ResolvedSettings(
    Sourced<Uri?> ScoreServer,
    Sourced<Uri?> Multiplayer,
    bool Fullscreen,
    WindowSize Window,
    bool VSync,
    string? AdsSdkKey)
{
    /// <summary>
    /// True when the command line or the settings file chose the window mode or size: they win for this run
    /// over what the player stored in the game's settings view.
    /// </summary>
    public bool WindowChosen { get; init; }

    /// <summary>The developer screenshot keys are live (DERBYNIGHT_DEVELOPER_TOOLS=1, or "developerTools" in the settings file).</summary>
    public bool DeveloperTools { get; init; }

    public const string DeveloperToolsVariable = "DERBYNIGHT_DEVELOPER_TOOLS";

    public const string AdsSdkKeyVariable = "DERBYNIGHT_ADS_SDK_KEY";
    public const string ScoreServerVariable = "DERBYNIGHT_SCORE_SERVER";
    public const string MultiplayerVariable = "DERBYNIGHT_MULTIPLAYER";
    public const string Embedded = "embedded";

    /// <summary>
    /// Option &gt; environment variable &gt; settings file &gt; embedded default. A service address left null means
    /// "start the service inside the program". A bad value from the environment or the file is an error naming its source.
    /// </summary>
    public static ResolvedSettings Resolve(LaunchOptions options, Func<string, string?> environment, GameSettings file, out List<string> errors)
    {
        errors = new List<string>();
        var score = ResolveAddress(options.ScoreServer, "--score-server", environment(ScoreServerVariable), ScoreServerVariable, file.ScoreServer, "scoreServer", errors);
        var multiplayer = ResolveAddress(options.Multiplayer, "--multiplayer", environment(MultiplayerVariable), MultiplayerVariable, file.Multiplayer, "multiplayer", errors);

        var window = WindowSize.Default;
        if (options.Window is { } fromOption)
        {
            window = fromOption;
        }
        else if (!string.IsNullOrWhiteSpace(file.Window))
        {
            if (WindowSize.TryParse(file.Window, out var fromFile, out var error))
            {
                window = fromFile;
            }
            else
            {
                errors.Add($"settings file \"window\": {error}");
            }
        }

        bool fullscreen = options.Fullscreen || (file.Fullscreen ?? false);
        bool vsync = !options.NoVSync && (file.VSync ?? true);
        // The key has no command-line option: it would show in every process listing.
        var adsKey = environment(AdsSdkKeyVariable) is { Length: > 0 } fromEnvironment ? fromEnvironment.Trim()
            : string.IsNullOrWhiteSpace(file.AdsSdkKey) ? null : file.AdsSdkKey.Trim();
        bool chosen = options.Window != null || options.Fullscreen || file.Fullscreen != null || !string.IsNullOrWhiteSpace(file.Window);
        bool developer = environment(DeveloperToolsVariable) is { Length: > 0 } flag
            ? flag.Trim() is "1" or "true" or "yes" or "on"
            : file.DeveloperTools ?? false;
        return new ResolvedSettings(score, multiplayer, fullscreen, window, vsync, adsKey) { WindowChosen = chosen, DeveloperTools = developer };
    }

    private static Sourced<Uri?> ResolveAddress(string? option, string optionName, string? variable, string variableName, string? fromFile, string key, List<string> errors)
    {
        (string? text, string source) = !string.IsNullOrWhiteSpace(option) ? (option, "option " + optionName)
            : !string.IsNullOrWhiteSpace(variable) ? (variable, "environment " + variableName)
            : !string.IsNullOrWhiteSpace(fromFile) ? (fromFile, $"settings file \"{key}\"")
            : (null, Embedded);
        if (text == null)
        {
            return new Sourced<Uri?>(null, Embedded);
        }

        if (!ServiceAddress.TryParse(text, out var address, out var error))
        {
            errors.Add($"{source}: {error}");
            return new Sourced<Uri?>(null, source);
        }

        return new Sourced<Uri?>(address, source);
    }
}
