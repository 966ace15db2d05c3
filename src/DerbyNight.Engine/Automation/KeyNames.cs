using DerbyNight.Engine.Input;

namespace DerbyNight.Engine.Automation;

/// <summary>Key names as a script writes them: the <see cref="Key"/> names in any case, digits, and a few common aliases.</summary>
public static class KeyNames
{
    private static readonly Dictionary<string, Key> Aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Esc"] = Key.Escape,
        ["Back"] = Key.Escape,
        ["Return"] = Key.Enter,
        ["Del"] = Key.Delete,
        ["Shift"] = Key.LeftShift,
        ["Ctrl"] = Key.LeftControl,
        ["Control"] = Key.LeftControl,
        ["Alt"] = Key.LeftAlt,
        ["PgUp"] = Key.PageUp,
        ["PgDn"] = Key.PageDown,
    };

    public static bool TryParse(string text, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        if (text.Length == 1 && char.IsAsciiDigit(text[0]))
        {
            key = Key.Digit0 + (text[0] - '0');
            return true;
        }

        if (Aliases.TryGetValue(text, out key))
        {
            return true;
        }

        // Enum.TryParse also takes numbers ("3"); only names are keys here.
        if (char.IsAsciiLetter(text[0]) && Enum.TryParse(text, true, out key) && Enum.IsDefined(key) && key != Key.None)
        {
            return true;
        }

        key = Key.None;
        return false;
    }
}
