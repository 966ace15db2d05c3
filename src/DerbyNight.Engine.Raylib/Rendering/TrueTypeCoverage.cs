/*
 * Tells whether a font has a glyph for a codepoint, by parsing its character map once into ranges
 * and searching those. Read calls ReadRanges, which finds the table through the font's directory,
 * picks one Unicode subtable and passes it to Format12 or Format4. Both finish in Merge, whose
 * sorted output the binary search in Has depends on. Reading past the end of the data throws from
 * Slice, and Read answers that with Empty.
 */
using System.Buffers.Binary;

namespace DerbyNight.Engine.Raylib.Rendering;

/// <summary>
/// The characters a TrueType or OpenType font has glyphs for, read from its character map ("cmap": the
/// Unicode subtables of format 4 and 12). A font whose map cannot be read covers nothing.
/// </summary>
internal sealed class TrueTypeCoverage
{
    /// <summary>
    /// Inclusive at both ends and ordered by First, with a gap between neighbours, as Merge leaves
    /// them.
    /// </summary>
    private readonly (int First, int Last)[] ranges;

    private TrueTypeCoverage((int First, int Last)[] ranges)
    {
        this.ranges = ranges;
    }

    public static TrueTypeCoverage Empty { get; } = new([]);

    public bool Has(int codepoint)
    {
        // With ranges 32–126 and 160–255, codepoint 130 lies above the first (lo becomes 1) and
        // below the second (hi becomes 0), so the loop ends with false. An empty array gives hi =
        // -1 and skips the loop.
        int lo = 0, hi = ranges.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            if (codepoint < ranges[mid].First)
            {
                hi = mid - 1;
            }
            else if (codepoint > ranges[mid].Last)
            {
                lo = mid + 1;
            }
            else
            {
                return true;
            }
        }

        return false;
    }

    public static TrueTypeCoverage Read(ReadOnlySpan<byte> font)
    {
        try
        {
            return new TrueTypeCoverage(ReadRanges(font));
        }
        catch (ArgumentOutOfRangeException)
        {
            return Empty;
        }
        catch (IndexOutOfRangeException)
        {
            return Empty;
        }
    }

    private static (int, int)[] ReadRanges(ReadOnlySpan<byte> font)
    {
        int tables = U16(font, 4);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            // The directory follows a 12-byte header, in 16-byte records of tag, checksum, offset
            // and length; hence the offset is read at +8.
            int record = 12 + (i * 16);
            if (font.Slice(record, 4).SequenceEqual("cmap"u8))
            {
                cmap = (int)U32(font, record + 8);
                break;
            }
        }

        if (cmap < 0)
        {
            return [];
        }

        // Prefer the full-repertoire map (format 12) over the basic-plane one (format 4).
        int best = -1, bestFormat = 0;
        int subtables = U16(font, cmap + 2);
        for (int i = 0; i < subtables; i++)
        {
            int record = cmap + 4 + (i * 8);
            int platform = U16(font, record);
            int encoding = U16(font, record + 2);
            // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 is the basic plane
            // and 10 the full range. Other maps are keyed by different character codes, so their
            // entries would be misread as codepoints.
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode)
            {
                continue;
            }

            int offset = cmap + (int)U32(font, record + 4);
            int format = U16(font, offset);
            // The first format 12 table wins, even after a format 4 one; format 4 is taken only
            // while nothing has been chosen.
            if ((format == 12 && bestFormat != 12) || (format == 4 && bestFormat == 0))
            {
                best = offset;
                bestFormat = format;
            }
        }

        return bestFormat switch
        {
            12 => Format12(font, best),
            4 => Format4(font, best),
            _ => [],
        };
    }

    private static (int, int)[] Format12(ReadOnlySpan<byte> font, int table)
    {
        // Groups start after a 16-byte header, each 12 bytes: first character, last character,
        // first glyph. The glyph is not read, so being listed in a group counts as covered.
        int groups = (int)U32(font, table + 12);
        var ranges = new List<(int, int)>(groups);
        for (int i = 0; i < groups; i++)
        {
            int group = table + 16 + (i * 12);
            int first = (int)U32(font, group);
            int last = (int)U32(font, group + 4);
            ranges.Add((first, last));
        }

        return Merge(ranges);
    }

    private static (int, int)[] Format4(ReadOnlySpan<byte> font, int table)
    {
        // The file stores twice the segment count. Four parallel arrays of 16-bit values follow
        // the 14-byte header, with two padding bytes after the ends. For three segments in a table
        // at 0: ends 14, starts 22, deltas 28, range offsets 34.
        int segments = U16(font, table + 6) / 2;
        int ends = table + 14;
        int starts = ends + (segments * 2) + 2;
        int deltas = starts + (segments * 2);
        int rangeOffsets = deltas + (segments * 2);
        var ranges = new List<(int, int)>();
        for (int s = 0; s < segments; s++)
        {
            int end = U16(font, ends + (s * 2));
            int start = U16(font, starts + (s * 2));
            // The closing segment starts at 0xFFFF and is a terminator, not a character.
            if (start == 0xFFFF)
            {
                continue;
            }

            int delta = U16(font, deltas + (s * 2));
            int rangeOffset = U16(font, rangeOffsets + (s * 2));
            // The range offset counts bytes from its own slot, so this is where the glyph of the
            // segment's first character is stored.
            int at = rangeOffsets + (s * 2) + rangeOffset;
            int run = -1;
            for (int c = start; c <= end; c++)
            {
                // A character that lands on glyph 0 has no glyph of its own.
                int glyph = rangeOffset == 0 ? (c + delta) & 0xFFFF : U16(font, at + ((c - start) * 2));
                // A stored 0 means no glyph and must stay 0. Otherwise delta is added modulo
                // 65536, which lets an unsigned read stand for a negative delta: 0x41 + 0xFFC4
                // wraps to 5.
                if (rangeOffset != 0 && glyph != 0)
                {
                    glyph = (glyph + delta) & 0xFFFF;
                }

                // Glyphs 5, 6, 0, 7 for characters 65 to 68 give the ranges 65–66 and, closed
                // after the loop, 68–68.
                if (glyph != 0)
                {
                    run = run < 0 ? c : run;
                }
                else if (run >= 0)
                {
                    ranges.Add((run, c - 1));
                    run = -1;
                }
            }

            if (run >= 0)
            {
                ranges.Add((run, end));
            }
        }

        return Merge(ranges);
    }

    private static (int, int)[] Merge(List<(int First, int Last)> ranges)
    {
        ranges.Sort((a, b) => a.First.CompareTo(b.First));
        var merged = new List<(int First, int Last)>();
        foreach (var range in ranges)
        {
            // The + 1 also joins touching ranges: 32–126 and 127–160 become 32–160. Math.Max keeps
            // the longer end when one range lies inside another.
            if (merged.Count > 0 && range.First <= merged[^1].Last + 1)
            {
                merged[^1] = (merged[^1].First, Math.Max(merged[^1].Last, range.Last));
            }
            else
            {
                merged.Add(range);
            }
        }

        return [.. merged];
    }

    private static int U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at, 4));
}
