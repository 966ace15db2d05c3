/*
 * Filters text input one character at a time: Validate looks at the text as it stands before the
 * insertion and returns the character to insert, which may differ from the one typed. Control
 * characters are refused first, then the content type picks the rules, with names handed to
 * ValidateName. No state is kept between calls.
 */
namespace DerbyNight.Engine.UI;

/// <summary>The character rules of <see cref="InputContentType"/>: what may be inserted where.</summary>
public static class InputValidation
{
    /// <summary>The character to insert at <paramref name="position"/> of <paramref name="text"/>, or '\0' to refuse it.</summary>
    public static char Validate(InputContentType type, string text, int position, char c)
    {
        if (char.IsControl(c))
        {
            return '\0';
        }

        switch (type)
        {
            case InputContentType.IntegerNumber:
                if (c is >= '0' and <= '9')
                {
                    // Keeps digits from going in front of the minus: a '7' at position 0 of "-5"
                    // would give "7-5".
                    return position == 0 && text.StartsWith('-') ? '\0' : c;
                }

                return c == '-' && position == 0 && !text.Contains('-') ? c : '\0';
            case InputContentType.DecimalNumber:
                if (c is >= '0' and <= '9')
                {
                    return position == 0 && text.StartsWith('-') ? '\0' : c;
                }

                if (c == '.' || c == ',')
                {
                    // A comma comes back as '.', so checking for '.' alone keeps out a second
                    // separator.
                    return text.Contains('.') || (position == 0 && text.StartsWith('-')) ? '\0' : '.';
                }

                return c == '-' && position == 0 && !text.Contains('-') ? c : '\0';
            case InputContentType.Alphanumeric:
                return c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') ? c : '\0';
            case InputContentType.Name:
                return ValidateName(text, position, c);
            default:
                return c;
        }
    }

    private static char ValidateName(string text, int position, char c)
    {
        char before = position > 0 ? text[position - 1] : ' ';
        char after = position < text.Length ? text[position] : '\n';
        if (char.IsLetter(c))
        {
            bool wordStart = before == ' ';
            return wordStart ? char.ToUpperInvariant(c) : char.ToLowerInvariant(c);
        }

        if (c == ' ')
        {
            return position > 0 && before != ' ' && after != ' ' && before != '\'' ? c : '\0';
        }

        if (c == '\'')
        {
            return char.IsLetter(before) && after != '\'' && after != ' ' && !text.Contains('\'') ? c : '\0';
        }

        return '\0';
    }
}
