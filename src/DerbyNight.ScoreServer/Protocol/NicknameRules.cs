using System.Text;

namespace DerbyNight.ScoreServer.Protocol;

/// <summary>
/// What a nickname may hold. A name ends up inside ":"-separated, line-separated replies,
/// so a colon or any line break would break the reply format for every client.
/// </summary>
public static class NicknameRules
{
    public const int MaxLength = 20;

    public static bool IsValid(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length > MaxLength)
        {
            return false;
        }

        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (c == ':' || char.IsControl(c) || c == '\u2028' || c == '\u2029')
            {
                return false;
            }

            // A lone surrogate is no text at all and neither database would store it.
            if (char.IsHighSurrogate(c) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The form under which nicknames are unique: letter case and composition ignored.</summary>
    public static string Key(string name) => name.Normalize(NormalizationForm.FormC).ToLowerInvariant();
}
