using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace DerbyNight.ServiceHosting;

/// <summary>
/// A signed, expiring statement that a player holds a registered nickname: the score server signs one for
/// whoever proves the nickname's secret, and the multiplayer service, configured with the same key, shows that
/// name as registered only with a valid one. The text is "v1.NAME.EXPIRES.MAC": the nickname in base64url,
/// its expiry in Unix seconds, and HMAC-SHA256 under the shared key of "v1", the nickname and the expiry.
/// </summary>
public static class NameTicket
{
    private const string Version = "v1";

    /// <summary>Shortest key accepted, in bytes.</summary>
    public const int MinKeyBytes = 32;

    /// <summary>How long a ticket is good for unless told otherwise.</summary>
    public static readonly TimeSpan DefaultLifetime = TimeSpan.FromHours(12);

    /// <summary>A fresh random key, in the text form the settings take (base64).</summary>
    public static string NewKey() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(MinKeyBytes));

    /// <summary>The key of a setting (base64 of at least <see cref="MinKeyBytes"/> bytes); null when unset or too short.</summary>
    public static byte[]? ReadKey(string? setting)
    {
        if (string.IsNullOrWhiteSpace(setting))
        {
            return null;
        }
        try
        {
            var key = Convert.FromBase64String(setting.Trim());
            return key.Length >= MinKeyBytes ? key : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }

    public static string Sign(byte[] key, string nickname, DateTimeOffset expires)
    {
        var seconds = expires.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        var name = Base64Url(Encoding.UTF8.GetBytes(nickname));
        return Version + "." + name + "." + seconds + "." + Base64Url(Mac(key, nickname, seconds));
    }

    /// <summary>The nickname a ticket vouches for, when it is well formed, signed with the key and not expired.</summary>
    public static bool TryVerify(byte[] key, string? ticket, DateTimeOffset now, out string nickname)
    {
        nickname = "";
        var parts = ticket?.Split('.');
        if (parts is not { Length: 4 } || parts[0] != Version || ticket!.Length > 1024
            || !long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var expires)
            || expires <= now.ToUnixTimeSeconds()
            || FromBase64Url(parts[1]) is not { } nameBytes || FromBase64Url(parts[3]) is not { } mac)
        {
            return false;
        }
        string name;
        try
        {
            name = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(nameBytes);
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
        if (!CryptographicOperations.FixedTimeEquals(mac, Mac(key, name, parts[2])))
        {
            return false;
        }
        nickname = name;
        return true;
    }

    private static byte[] Mac(byte[] key, string nickname, string expires) =>
        HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(Version + "\n" + nickname + "\n" + expires));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[]? FromBase64Url(string text)
    {
        var padded = text.Replace('-', '+').Replace('_', '/');
        padded += (padded.Length % 4) switch { 2 => "==", 3 => "=", _ => "" };
        try
        {
            return Convert.FromBase64String(padded);
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
