namespace DerbyNight.Multiplayer.Server;

/// <summary>
/// The form of a game version: 1 to <see cref="MultiplayerLimits.MaxVersionLength"/> ASCII letters,
/// digits, ".", "-", "_" and "+", beginning with a letter or a digit ("10.5", "2.0-beta+3").
/// </summary>
internal static class GameVersionRule
{
    public static bool IsValid(string? version, int maxLength)
    {
        if (string.IsNullOrEmpty(version) || version.Length > maxLength || !char.IsAsciiLetterOrDigit(version[0]))
        {
            return false;
        }

        foreach (var c in version)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' or '+'))
            {
                return false;
            }
        }

        return true;
    }
}
