using MaxMind.Db;

namespace DerbyNight.ScoreServer.Geo;

/// <summary>The part of a country database record the server reads.</summary>
internal sealed class CountryRecord
{
    [Constructor]
    public CountryRecord([MapKey("country_code")] string? countryCode)
    {
        CountryCode = countryCode;
    }

    public string? CountryCode { get; }
}
