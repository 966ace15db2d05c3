using System.Globalization;

namespace DerbyNight.ScoreServer.Protocol;

/// <summary>Reads and writes scores in the forms the game sends and shows.</summary>
public static class ScoreText
{
    private const int MaxTextLength = 32;

    /// <summary>
    /// Parses a score as the game writes it: a general-format float ("1500000", "1.5E+07"), with a
    /// decimal comma accepted for players whose number format uses one. Whitespace, group separators,
    /// hex, NaN and infinities are refused, as is anything negative or above <paramref name="maxScore"/>.
    /// </summary>
    public static bool TryParse(string? text, double maxScore, out double score)
    {
        score = 0;
        if (string.IsNullOrEmpty(text) || text.Length > MaxTextLength)
        {
            return false;
        }

        // A form encoder that leaves the exponent's "+" raw turns it into a blank on the way.
        var normalized = text.Replace("E ", "E+", StringComparison.OrdinalIgnoreCase);
        if (normalized.Contains(',', StringComparison.Ordinal))
        {
            if (normalized.Contains('.', StringComparison.Ordinal) || normalized.IndexOf(',') != normalized.LastIndexOf(','))
            {
                return false;
            }

            normalized = normalized.Replace(',', '.');
        }

        const NumberStyles style = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;
        if (!double.TryParse(normalized, style, CultureInfo.InvariantCulture, out var value)
            || !double.IsFinite(value) || value < 0 || value > maxScore)
        {
            return false;
        }

        score = value + 0.0; // folds -0 into 0
        return true;
    }

    /// <summary>A score as shown to players: a whole number without separators.</summary>
    public static string Format(double score) =>
        Math.Round(score, MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture);
}
