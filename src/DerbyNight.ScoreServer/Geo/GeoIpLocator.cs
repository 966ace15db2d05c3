namespace DerbyNight.ScoreServer.Geo;

/// <summary>Where the fetched country database is looked for when no path is configured.</summary>
public static class GeoIpLocator
{
    public const string FileName = "geo-whois-asn-country.mmdb";

    /// <summary>Next to the program (copied there at build), then the data folder of a source checkout.</summary>
    public static IEnumerable<string> Candidates()
    {
        yield return Path.Combine(AppContext.BaseDirectory, "geoip", FileName);
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var candidate = Path.Combine(folder.FullName, "data", "cache", "geoip", FileName);
            if (File.Exists(candidate))
            {
                yield return candidate;
            }
        }
    }

    public static string? FindDefault() => Candidates().FirstOrDefault(File.Exists);
}
