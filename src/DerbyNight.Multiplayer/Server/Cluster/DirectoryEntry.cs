using System.Globalization;

namespace DerbyNight.Multiplayer.Server.Cluster;

/// <summary>
/// A room's entry in the shared directory: "node|token|players|max|open|visible". The node id and the
/// claim token come first, so that a compare on the prefix tells whose entry it is.
/// </summary>
internal readonly record struct DirectoryEntry(string Node, string Token, int Players, int MaxPlayers, bool IsOpen, bool IsVisible)
{
    public static string OwnerPrefix(string node, string token) => node + "|" + token + "|";

    public static string NodePrefix(string node) => node + "|";

    public string Format() => string.Create(CultureInfo.InvariantCulture,
        $"{OwnerPrefix(Node, Token)}{Players}|{MaxPlayers}|{(IsOpen ? 1 : 0)}|{(IsVisible ? 1 : 0)}");

    /// <summary>Reads an entry written by any node; anything malformed is no entry.</summary>
    public static bool TryParse(string? text, out DirectoryEntry entry)
    {
        entry = default;
        var parts = text?.Split('|');
        if (parts is not { Length: 6 } || parts[0].Length == 0 || parts[1].Length == 0
            || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var players)
            || !int.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out var max)
            || parts[4] is not ("0" or "1") || parts[5] is not ("0" or "1"))
        {
            return false;
        }
        entry = new DirectoryEntry(parts[0], parts[1], players, max, parts[4] == "1", parts[5] == "1");
        return true;
    }
}
