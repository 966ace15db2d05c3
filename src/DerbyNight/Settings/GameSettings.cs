namespace DerbyNight.Settings;

/// <summary>
/// The settings file, "DerbyNight/settings.json" in the user's configuration folder. Every entry is optional;
/// the command line wins over it, and for the two service addresses the environment does too.
/// <code>
/// {
///   "scoreServer": "https://scores.example.org/",
///   "multiplayer": "https://play.example.org/",
///   "fullscreen": false,
///   "window": "1600x900",
///   "vsync": true,
///   "adsSdkKey": "...",
///   "developerTools": false
/// }
/// </code>
/// </summary>
public sealed class GameSettings
{
    public string? ScoreServer { get; set; }

    public string? Multiplayer { get; set; }

    public bool? Fullscreen { get; set; }

    public string? Window { get; set; }

    public bool? VSync { get; set; }

    /// <summary>The primary ad network's SDK key (also DERBYNIGHT_ADS_SDK_KEY, which wins).</summary>
    public string? AdsSdkKey { get; set; }

    /// <summary>The developer screenshot keys (also DERBYNIGHT_DEVELOPER_TOOLS=1).</summary>
    public bool? DeveloperTools { get; set; }
}
