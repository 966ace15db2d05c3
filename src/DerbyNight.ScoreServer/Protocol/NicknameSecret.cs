using System.Security.Cryptography;
using System.Text;

namespace DerbyNight.ScoreServer.Protocol;

/// <summary>
/// The form field "secret": a random text a game makes once, keeps in its profile and sends when it
/// registers a nickname and with every score. The server keeps only its SHA-256 hash; a nickname
/// registered with one takes posts and registrations only from a game that holds it.
/// </summary>
public static class NicknameSecret
{
    public const string Field = "secret";
    public const int MinLength = 16;
    public const int MaxLength = 128;

    /// <summary>
    /// Reads the field: true with null for an absent or empty field (older games), true with the text
    /// for 16 to 128 letters, digits, "-" or "_"; false for anything else.
    /// </summary>
    public static bool TryRead(string? text, out string? secret)
    {
        secret = null;
        if (string.IsNullOrEmpty(text))
        {
            return true;
        }

        if (text.Length is < MinLength or > MaxLength)
        {
            return false;
        }

        foreach (var c in text)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            {
                return false;
            }
        }

        secret = text;
        return true;
    }

    /// <summary>The stored form: lower-case hex of the SHA-256 of the text.</summary>
    public static string Hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    /// <summary>True when <paramref name="secret"/> hashes to <paramref name="storedHash"/>; compared in constant time.</summary>
    public static bool Matches(string? secret, string storedHash) =>
        secret is not null && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Hash(secret)), Encoding.ASCII.GetBytes(storedHash));
}
