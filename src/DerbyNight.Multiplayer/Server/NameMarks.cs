using DerbyNight.Multiplayer.Protocol;

namespace DerbyNight.Multiplayer.Server;

/// <summary>
/// How the service shows a player's name when it checks names against the score server's tickets: a name is
/// the nickname, with an optional platform tag in brackets before it ("[LNX]Alice"); it stands as it is only
/// when the player's ticket vouches for that nickname, and otherwise carries <see cref="Guest"/>.
/// </summary>
public static class NameMarks
{
    /// <summary>After a name the service cannot vouch for.</summary>
    public const string Guest = " (guest)";

    /// <param name="wanted">The name the player asked for.</param>
    /// <param name="vouched">The nickname of the player's valid ticket; null: none.</param>
    public static string Shown(string wanted, string? vouched)
    {
        var name = wanted.EndsWith(Guest, StringComparison.Ordinal) ? wanted[..^Guest.Length] : wanted;
        if (name.Trim().Length == 0)
        {
            return name;
        }
        return vouched is not null && DisplayText.SameName(NicknameOf(name), vouched) ? name : name + Guest;
    }

    /// <summary>The nickname in a name: what follows a leading tag of one to five letters or digits in brackets.</summary>
    public static string NicknameOf(string name)
    {
        var close = name.IndexOf(']');
        return name.StartsWith('[') && close is >= 2 and <= 6 && name[1..close].All(char.IsAsciiLetterOrDigit) ? name[(close + 1)..] : name;
    }
}
