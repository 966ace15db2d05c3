namespace DerbyNight.Multiplayer.Client;

/// <summary>Where the game finds the multiplayer service; no address means the embedded service on loopback.</summary>
public static class MultiplayerAddress
{
    public const string EnvironmentVariable = "DERBYNIGHT_MULTIPLAYER";

    /// <summary>
    /// The configured base address: the command line (--multiplayer URL) first, then the environment
    /// variable, then the settings file; null when none is set.
    /// </summary>
    /// <exception cref="FormatException">A configured value is not an absolute http or https address.</exception>
    public static Uri? Resolve(string? commandLine, string? settingsFile, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        foreach (var value in new[] { commandLine, environment(EnvironmentVariable), settingsFile })
        {
            if (string.IsNullOrWhiteSpace(value))
            {
                continue;
            }
            if (!Uri.TryCreate(value.Trim(), UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            {
                throw new FormatException($"The multiplayer address \"{value}\" is not an absolute http or https address.");
            }
            return uri.AbsoluteUri.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
        }
        return null;
    }
}
