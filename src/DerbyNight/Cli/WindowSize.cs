/*
 * Holds a window size and converts it to and from text. TryParse alone enforces the limits; the
 * constructor accepts any two integers.
 */
using System.Globalization;

namespace DerbyNight.Cli;

/// <summary>A window size written "WIDTHxHEIGHT", e.g. "1280x720".</summary>
public readonly record struct WindowSize(int Width, int Height)
{
    /// <summary>
    /// Both limits are inclusive and apply to each side: 320x16384 passes, 319x720 does not.
    /// </summary>
    public const int Smallest = 320;
    public const int Largest = 16384;

    public static WindowSize Default => new(1280, 720);

    public static bool TryParse(string? text, out WindowSize size, out string error)
    {
        size = default;
        error = string.Empty;
        var parts = (text ?? string.Empty).Trim().Split('x', 'X');
        // NumberStyles.None allows digits only, so "-640x480" and "1280 x 720" fail, as does a
        // number too large for int. "1280x720x2" fails by having three parts.
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int width)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int height))
        {
            error = $"expected WIDTHxHEIGHT such as 1280x720, found \"{text}\"";
            return false;
        }

        if (width < Smallest || height < Smallest || width > Largest || height > Largest)
        {
            error = $"each side must be between {Smallest} and {Largest} pixels, found {width}x{height}";
            return false;
        }

        size = new WindowSize(width, height);
        return true;
    }

    public override string ToString() => $"{Width}x{Height}";
}
