using System.Security.Cryptography;
using DerbyNight.Engine.Storage;
using DerbyNight.Game.core;

namespace DerbyNight.Game.online;

/// <summary>
/// The proof that this profile owns its nickname: a random text made once, kept in the preference
/// "PlayerNickSecret" and sent as the form field "secret" when the nickname is registered and with
/// every score. It comes from the system's cryptographic generator, not the game's shared random
/// source, which is seeded for races and could be guessed; it is never logged.
/// </summary>
public static class KTNickSecret
{
    public const string field = "secret";

    /// <summary>What a post sends: the stored secret, or the empty text for a profile that never registered with one.</summary>
    public static string forPost(IPreferenceStore prefs) => stored(prefs) ?? string.Empty;

    /// <summary>What a registration sends: the stored secret, made and stored first when there is none.</summary>
    public static string forRegistration(IPreferenceStore prefs)
    {
        var secret = stored(prefs);
        if (secret is null)
        {
            secret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
            prefs.SetString(KTPrefKeys.PlayerNickSecret, secret);
        }

        return secret;
    }

    /// <summary>The stored secret when it has the form the server takes (64 hex digits); a damaged one is made again.</summary>
    private static string? stored(IPreferenceStore prefs)
    {
        var secret = prefs.GetString(KTPrefKeys.PlayerNickSecret);
        return secret.Length == 64 && secret.All(char.IsAsciiHexDigitLower) ? secret : null;
    }
}
