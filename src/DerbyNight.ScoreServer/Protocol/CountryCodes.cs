namespace DerbyNight.ScoreServer.Protocol;

/// <summary>Two-letter country codes as they travel in posts and replies.</summary>
public static class CountryCodes
{
    /// <summary>The code of a failed or missing lookup.</summary>
    public const string Unknown = "XX";

    // The officially assigned ISO 3166-1 alpha-2 codes.
    private const string Assigned =
        "AD AE AF AG AI AL AM AO AQ AR AS AT AU AW AX AZ BA BB BD BE BF BG BH BI BJ BL BM BN BO BQ BR BS BT BV BW BY BZ " +
        "CA CC CD CF CG CH CI CK CL CM CN CO CR CU CV CW CX CY CZ DE DJ DK DM DO DZ EC EE EG EH ER ES ET FI FJ FK FM FO FR " +
        "GA GB GD GE GF GG GH GI GL GM GN GP GQ GR GS GT GU GW GY HK HM HN HR HT HU ID IE IL IM IN IO IQ IR IS IT JE JM JO JP " +
        "KE KG KH KI KM KN KP KR KW KY KZ LA LB LC LI LK LR LS LT LU LV LY MA MC MD ME MF MG MH MK ML MM MN MO MP MQ MR MS MT " +
        "MU MV MW MX MY MZ NA NC NE NF NG NI NL NO NP NR NU NZ OM PA PE PF PG PH PK PL PM PN PR PS PT PW PY QA RE RO RS RU RW " +
        "SA SB SC SD SE SG SH SI SJ SK SL SM SN SO SR SS ST SV SX SY SZ TC TD TF TG TH TJ TK TL TM TN TO TR TT TV TW TZ UA UG " +
        "UM US UY UZ VA VC VE VG VI VN VU WF WS YE YT ZA ZM ZW";

    private static readonly HashSet<string> AssignedCodes = new(Assigned.Split(' '), StringComparer.Ordinal);

    /// <summary>Every assigned code, upper case.</summary>
    public static IReadOnlyCollection<string> All => AssignedCodes;

    /// <summary>Two ASCII letters, in either case.</summary>
    public static bool IsValid(string? code) =>
        code is { Length: 2 } && char.IsAsciiLetter(code[0]) && char.IsAsciiLetter(code[1]);

    /// <summary>The upper-case form of an assigned code; null for anything else ("zz", "EU", "1A").</summary>
    public static string? Normalize(string? code)
    {
        if (!IsValid(code))
        {
            return null;
        }

        var upper = code!.ToUpperInvariant();
        return AssignedCodes.Contains(upper) ? upper : null;
    }
}
