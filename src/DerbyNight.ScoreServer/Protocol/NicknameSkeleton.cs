using System.Globalization;
using System.Reflection;
using System.Text;

namespace DerbyNight.ScoreServer.Protocol;

/// <summary>
/// The skeletons of a nickname after the Unicode confusables rules (UTS #39): each character becomes the
/// prototype of its set of look-alikes (Cyrillic "а" and Greek "α" become "a", "ʟ" becomes "L", "m" becomes
/// "rn"), so two names that look alike have one skeleton. Nicknames are compared without letter case, and
/// case and look-alikes do not commute ("I" looks like "l", "i" does not), so a name has two skeletons:
/// <see cref="Folded"/> lowers the letters before mapping them (catches "АLICE" for "Alice"),
/// <see cref="Cased"/> maps before lowering (catches "AIice" for "Alice"). Two names look alike when
/// either skeleton is the same.
/// </summary>
public sealed class NicknameSkeleton
{
    private const string TableResource = "DerbyNight.ScoreServer.confusables.txt";

    // A prototype may itself be a look-alike once lowered ("н" → "ʜ" → "H" → "h"); a few rounds settle every name.
    private const int MaxRounds = 4;

    private static readonly Lazy<IReadOnlyDictionary<int, string>> Prototypes = new(LoadTable);

    private NicknameSkeleton(string folded, string cased)
    {
        Folded = folded;
        Cased = cased;
    }

    /// <summary>Letters lowered, then each character mapped to its prototype.</summary>
    public string Folded { get; }

    /// <summary>Each character mapped to its prototype, then lowered.</summary>
    public string Cased { get; }

    /// <summary>The number of characters the table maps; for the start-up check.</summary>
    public static int TableSize => Prototypes.Value.Count;

    public static NicknameSkeleton Of(string name)
    {
        var start = name.Normalize(NormalizationForm.FormD);
        return new NicknameSkeleton(Settle(start, lowerFirst: true), Settle(start, lowerFirst: false));
    }

    /// <summary>True when this name's skeletons hold the other's (the same kind with the same kind).</summary>
    public bool Contains(NicknameSkeleton other) =>
        Folded.Contains(other.Folded, StringComparison.Ordinal) || Cased.Contains(other.Cased, StringComparison.Ordinal);

    public bool LooksLike(NicknameSkeleton other) =>
        string.Equals(Folded, other.Folded, StringComparison.Ordinal) || string.Equals(Cased, other.Cased, StringComparison.Ordinal);

    private static string Settle(string text, bool lowerFirst)
    {
        for (var round = 0; round < MaxRounds; round++)
        {
            var next = lowerFirst ? Map(Lower(text)) : Lower(Map(text));
            if (next == text)
            {
                break;
            }

            text = next;
        }

        return text;
    }

    private static string Lower(string text) => text.ToLowerInvariant().Normalize(NormalizationForm.FormD);

    private static string Map(string text)
    {
        var table = Prototypes.Value;
        var mapped = new StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            if (table.TryGetValue(rune.Value, out var prototype))
            {
                mapped.Append(prototype);
            }
            else
            {
                mapped.Append(rune.ToString());
            }
        }

        return mapped.ToString().Normalize(NormalizationForm.FormD);
    }

    /// <summary>Reads the table shipped in this assembly: "SOURCE;TARGET" lines of hex code points.</summary>
    private static IReadOnlyDictionary<int, string> LoadTable()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(TableResource)
            ?? throw new InvalidOperationException($"The look-alike table {TableResource} is not in the assembly.");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var table = new Dictionary<int, string>();
        while (reader.ReadLine() is { } line)
        {
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            var parts = line.Split(';');
            var target = new StringBuilder();
            foreach (var code in parts[1].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                target.Append(char.ConvertFromUtf32(int.Parse(code, NumberStyles.HexNumber, CultureInfo.InvariantCulture)));
            }

            table[int.Parse(parts[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture)] = target.ToString();
        }

        return table;
    }
}
