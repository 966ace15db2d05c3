using System.Collections;
using DerbyNight.Engine;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Timing;

namespace DerbyNight.Game.core;

/// <summary>Country lookup by IP address and the flag pictures named by country code.</summary>
public sealed partial class KTStaticVariable
{
    public const string CountryScript = "get_ip_code.php";

    /// <summary>Marker word of the lookup reply; the code stands this many characters after its first letter.</summary>
    public const string CountryMarker = "countryCode";

    public const int CountryOffset = 17;

    /// <summary>How long the lookup waits for the server before it settles on "XX".</summary>
    public const float CountryLookupTimeout = 8.0f;

    /// <summary>The two letters 17 places after the marker, or "XX" when the reply has none.</summary>
    public static string countryFromReply(string? body)
    {
        if (string.IsNullOrEmpty(body))
        {
            return "XX";
        }

        int at = body.IndexOf(CountryMarker, StringComparison.Ordinal);
        if (at < 0 || body.Length < at + CountryOffset + 2)
        {
            return "XX";
        }

        string code = body.Substring(at + CountryOffset, 2);
        return isCountryCode(code) ? code : "XX";
    }

    /// <summary>A known country: two capital letters A to Z, other than "XX" (no country).</summary>
    public static bool isCountryCode(string? code) =>
        code is { Length: 2 } && code[0] is >= 'A' and <= 'Z' && code[1] is >= 'A' and <= 'Z' && code != "XX";

    /// <summary>
    /// Asks the score server for the device's country and stores it as "countryCode". A failed, empty or
    /// late answer (none within 8 seconds) keeps the last good code; "XX" is stored only when none was
    /// ever known, so scores never lose a flag they had.
    /// </summary>
    public static IEnumerator GetCountryCodeViaIP(Runtime runtime)
    {
        var holder = Of(runtime);
        string url = holder.globalPhpScriptsPrefixPath + CountryScript;
        var request = runtime.Http.Get(url);
        double start = runtime.Clock.TimeAsDouble;
        holder.WriteEngineLog("GetCountryCodeViaIP : " + url);

        while (!request.IsDone)
        {
            if (runtime.Clock.TimeAsDouble - start > CountryLookupTimeout)
            {
                break;
            }

            yield return Wait.Seconds(0.2f);
        }

        holder.WriteEngineLog(request.Error);
        string code = "XX";
        if (!request.IsDone)
        {
            // Abandoned: a late answer must not overwrite what this lookup stores.
            request.Abandon();
        }
        else if (!request.Failed)
        {
            code = countryFromReply(request.Text);
            if (code != "XX")
            {
                holder.WriteEngineLog("CountryCode from IP: " + code);
            }
        }

        string known = runtime.Preferences.GetString(KTPrefKeys.countryCode);
        if (code == "XX" && isCountryCode(known))
        {
            holder.WriteEngineLog("CountryCode lookup failed, keeping " + known);
            yield break;
        }

        runtime.Preferences.SetString(KTPrefKeys.countryCode, code);
    }

    /// <summary>The flag of a code: "NULL" for "XX" or an empty code, none when no picture of that name exists.</summary>
    public static Texture2D? getTextureByCountryCode(Runtime runtime, string code) =>
        runtime.Resources.Load<Texture2D>(code is "XX" or "" ? "NULL" : code);
}
