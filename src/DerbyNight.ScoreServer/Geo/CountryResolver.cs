/*
 * Opens a country database once, in the constructor, and answers lookups from it until disposed. A
 * missing or unreadable database does not stop construction: a warning is logged and the reader
 * stays null, which Resolve checks first. Resolve then unwraps IPv4 addresses, drops those
 * IsPublic rejects, and looks up the rest, falling back to the default country at each step.
 */
using System.Net;
using System.Net.Sockets;
using DerbyNight.ScoreServer.Protocol;
using MaxMind.Db;
using Microsoft.Extensions.Logging;

namespace DerbyNight.ScoreServer.Geo;

/// <summary>
/// Maps a caller's address to a two-letter country code from a local country database.
/// Addresses that name no place on the internet (loopback, private, link-local, unknown)
/// and every address when the database is missing give the default country.
/// </summary>
public sealed class CountryResolver : IDisposable
{
    private readonly Reader? _reader;

    public CountryResolver(string? databasePath, string? defaultCountry, ILogger logger)
    {
        DefaultCountry = CountryCodes.Normalize(defaultCountry) ?? CountryCodes.Unknown;
        // A configured path is used as given; when it does not exist, the default places are not
        // tried in its stead.
        var path = databasePath ?? GeoIpLocator.FindDefault();
        if (path is null || !File.Exists(path))
        {
            logger.LogWarning(
                "No country database found (looked for {Path}); every caller gets the country {Country}. Run scripts/geoip/fetch.sh to fetch one.",
                path ?? string.Join(", ", GeoIpLocator.Candidates()), DefaultCountry);
            return;
        }

        try
        {
            // The path is published only after the reader has opened, so DatabasePath stays null
            // if opening fails.
            _reader = new Reader(path, FileAccessMode.MemoryMapped);
            DatabasePath = path;
        }
        catch (Exception e) when (e is InvalidDatabaseException or IOException or UnauthorizedAccessException)
        {
            logger.LogWarning("The country database {Path} cannot be read ({Error}); every caller gets the country {Country}.",
                path, e.Message, DefaultCountry);
        }
    }

    public string DefaultCountry { get; }

    /// <summary>The database in use; null when lookups all give the default.</summary>
    public string? DatabasePath { get; private set; }

    public string Resolve(IPAddress? address)
    {
        if (address is null || _reader is null)
        {
            return DefaultCountry;
        }

        // Must come before IsPublic, which would otherwise judge a private IPv4 address by the
        // IPv6 rules and call it public.
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }

        if (!IsPublic(address))
        {
            return DefaultCountry;
        }

        try
        {
            var code = _reader.Find<CountryRecord>(address)?.CountryCode;
            // No record, no code in the record and a code that normalizes to null all give the
            // default.
            return CountryCodes.Normalize(code) ?? DefaultCountry;
        }
        catch (InvalidDatabaseException)
        {
            return DefaultCountry;
        }
    }

    /// <summary>False for addresses that only mean something inside one network or host.</summary>
    public static bool IsPublic(IPAddress address)
    {
        if (IPAddress.IsLoopback(address) || address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any)
            || address.Equals(IPAddress.Broadcast) || address.Equals(IPAddress.None))
        {
            return false;
        }

        if (address.AddressFamily == AddressFamily.InterNetwork)
        {
            Span<byte> b = stackalloc byte[4];
            address.TryWriteBytes(b, out _);
            // The masks test ranges. After a first byte of 100, second bytes 64 to 127 match: 100
            // & 0xC0 is 64, while 128 & 0xC0 is 128. After 172, 0xF0 matches 16 to 31. First bytes
            // from 224 up are multicast or reserved.
            return !(b[0] == 0 || b[0] == 10 || b[0] >= 224
                || (b[0] == 100 && (b[1] & 0xC0) == 64)   // carrier-grade NAT
                || (b[0] == 169 && b[1] == 254)
                || (b[0] == 172 && (b[1] & 0xF0) == 16)
                || (b[0] == 192 && b[1] == 168)
                || (b[0] == 192 && b[1] == 0 && b[2] == 0));
        }

        if (address.AddressFamily == AddressFamily.InterNetworkV6)
        {
            Span<byte> b = stackalloc byte[16];
            address.TryWriteBytes(b, out _);
            // Masking off the lowest bit makes both 0xFC and 0xFD match.
            return !(address.IsIPv6LinkLocal || address.IsIPv6SiteLocal || address.IsIPv6Multicast
                || (b[0] & 0xFE) == 0xFC);               // unique local
        }

        return false;
    }

    public void Dispose() => _reader?.Dispose();
}
