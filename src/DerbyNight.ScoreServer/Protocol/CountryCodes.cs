namespace DerbyNight.ScoreServer.Protocol;

/// <summary>Two-letter country codes as they travel in posts and replies.</summary>
public static class CountryCodes
{
    /// <summary>The code of a failed or missing lookup.</summary>
    public const string Unknown = "XX";

    public static bool IsValid(string? code) =>
        code is { Length: 2 } && char.IsAsciiLetter(code[0]) && char.IsAsciiLetter(code[1]);

    /// <summary>Upper-cases a valid code; null for anything that is not two ASCII letters.</summary>
    public static string? Normalize(string? code) => IsValid(code) ? code!.ToUpperInvariant() : null;
}
