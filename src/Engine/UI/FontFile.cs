/*
 * Validates a font's bytes from the outside in, so that each step reads only through offsets and
 * counts that an earlier step has compared with the data. Problem is the entry point: it checks
 * the table directory, then the sizes of the required tables, then the character map, and last the
 * outlines, either 'glyf' with 'loca' or 'CFF '. The table checks return null for no problem or a
 * phrase beginning with the fault, and the first phrase found is the answer. The compact format
 * has its own small parsers, Index and Dict, which return false on bad data and leave the wording
 * to their callers. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace CandyWorks.Engine.UI;

/// <summary>
/// Checks a TrueType or OpenType font file before the native rasteriser reads it. That reader trusts
/// the file: a table that lies past the end, a count larger than its table, an offset out of the
/// font crashes the process. This walks everything the rasteriser reads before it reaches a glyph
/// (the table directory, the tables it needs and their counts, the character map's subtables, the
/// glyph locations, and for outline data in the compact format its indexes and dictionaries) and
/// says what is wrong, so a damaged file is refused with a message instead.
/// </summary>
public static class FontFile
{
    /// <summary>
    /// Upper limit on directory entries; a larger count is refused even if the file has room for
    /// it.
    /// </summary>
    private const int MostTables = 256;

    /// <summary>Why the font in <paramref name="data"/> cannot be read safely, or null when it can.</summary>
    public static string? Problem(ReadOnlySpan<byte> data)
    {
        // The fixed header is 12 bytes, and the version and table count are read from it next.
        if (data.Length < 12)
        {
            return $"it is {data.Length} bytes, too short for a font";
        }

        var version = U32(data, 0);
        // The first four bytes must match one of these exactly, so a font collection, which begins
        // with 'ttcf', is refused.
        if (version is not (0x00010000 or 0x74727565 /* true */ or 0x4F54544F /* OTTO */))
        {
            return "it is not a TrueType or OpenType font (its first bytes are not a font's)";
        }

        // The directory is 12 header bytes plus 16 per table: 10 tables need 172 bytes.
        var count = U16(data, 4);
        if (count == 0 || count > MostTables || 12 + (16 * count) > data.Length)
        {
            return $"its table directory ({count} tables) does not fit in the file";
        }

        var tables = new Dictionary<uint, (int At, int Length)>();
        for (var i = 0; i < count; i++)
        {
            var record = 12 + (16 * i);
            // Both fields are unsigned 32-bit values, so they are added as longs; in 32 bits a
            // huge offset plus a length could wrap round to a small sum and pass.
            var at = (long)U32(data, record + 8);
            var length = (long)U32(data, record + 12);
            if (at + length > data.Length)
            {
                return $"its table '{TagName(U32(data, record))}' lies past the end of the file ({at + length} of {data.Length} bytes)";
            }

            // The casts cannot overflow, because the end was just found to lie within the data.
            // When a tag occurs twice, the first record wins.
            tables.TryAdd(U32(data, record), ((int)at, (int)length));
        }

        foreach (var required in new[] { "cmap", "head", "hhea", "hmtx" })
        {
            if (!tables.ContainsKey(Tag(required)))
            {
                return $"it has no '{required}' table";
            }
        }

        var head = tables[Tag("head")];
        var hhea = tables[Tag("hhea")];
        // These minimums cover the fields read below: the location format at byte 50 of 'head' and
        // the metric count at byte 34 of 'hhea'.
        if (head.Length < 54 || hhea.Length < 36)
        {
            return "its 'head' or 'hhea' table is cut short";
        }

        // Without a 'maxp' table the largest 16-bit count is assumed, so the metrics and locations
        // must have room for 65535 glyphs.
        var glyphs = 0xFFFF;
        if (tables.TryGetValue(Tag("maxp"), out var maxp))
        {
            if (maxp.Length < 6)
            {
                return "its 'maxp' table is cut short";
            }

            glyphs = U16(data, maxp.At + 4);
        }

        var longMetrics = U16(data, hhea.At + 34);
        var hmtx = tables[Tag("hmtx")];
        // The first longMetrics glyphs take 4 bytes each and the remaining ones 2: 100 glyphs with
        // 60 long metrics need 240 + 80 = 320 bytes. Max covers a font that declares more metrics
        // than glyphs.
        if ((4L * longMetrics) + (2L * Math.Max(0, glyphs - longMetrics)) > hmtx.Length)
        {
            return $"its 'hmtx' table is too short for {glyphs} glyphs";
        }

        // The character map comes first, then one kind of outline: when 'glyf' is present, a 'CFF
        // ' table is not examined. The compact table is passed as a slice because its offsets
        // count from its own start.
        return CharacterMapProblem(data, tables[Tag("cmap")])
            ?? (tables.TryGetValue(Tag("glyf"), out var glyf)
                ? GlyphLocationProblem(data, tables, glyf, glyphs, U16(data, head.At + 50))
                : tables.TryGetValue(Tag("CFF "), out var cff)
                    ? CompactOutlineProblem(data.Slice(cff.At, cff.Length))
                    : "it has neither 'glyf' nor 'CFF ' outlines");
    }

    private static string? CharacterMapProblem(ReadOnlySpan<byte> data, (int At, int Length) cmap)
    {
        var map = data.Slice(cmap.At, cmap.Length);
        if (map.Length < 4 || 4 + (8 * U16(map, 2)) > map.Length)
        {
            return "its character map ('cmap') is cut short";
        }

        for (var i = 0; i < U16(map, 2); i++)
        {
            // Subtable offsets count from the start of 'cmap'. Each 8-byte record holds its offset
            // in the last four bytes, after the 4-byte table header.
            var at = (long)U32(map, 4 + (8 * i) + 4);
            if (at + 4 > map.Length)
            {
                return "a character map subtable lies outside the 'cmap' table";
            }

            var format = U16(map, (int)at);
            long length = format switch
            {
                8 or 10 or 12 or 13 => at + 8 <= map.Length ? U32(map, (int)at + 4) : long.MaxValue,
                14 => at + 6 <= map.Length ? U32(map, (int)at + 2) : long.MaxValue,
                _ => U16(map, (int)at + 2),
            };
            if (at + length > map.Length || length < 4)
            {
                return $"a character map subtable (format {format}) lies outside the 'cmap' table";
            }

            // The segment and group counts must fit in the subtable's own length.
            var inner = map.Slice((int)at, (int)length);
            // Format 4 stores twice its segment count, and each segment takes 8 bytes in four
            // arrays: a stored 6 means 3 segments, so 16 + 24 = 40 bytes. Formats 12 and 13 have
            // 12-byte groups after a 16-byte header. The arithmetic is in longs because a 32-bit
            // group count times 12 can exceed an int.
            var fits = format switch
            {
                4 => inner.Length >= 8 && 16L + (4L * U16(inner, 6)) <= inner.Length,
                12 or 13 => inner.Length >= 16 && 16L + (12L * U32(inner, 12)) <= inner.Length,
                _ => true,
            };
            if (!fits)
            {
                return $"a character map subtable (format {format}) counts more than it holds";
            }
        }

        return null;
    }

    private static string? GlyphLocationProblem(ReadOnlySpan<byte> data, Dictionary<uint, (int At, int Length)> tables, (int At, int Length) glyf, int glyphs, int longOffsets)
    {
        if (!tables.TryGetValue(Tag("loca"), out var loca))
        {
            return "it has a 'glyf' table but no 'loca' table";
        }

        // Zero selects 2-byte entries that hold half the real offset; other values select 4-byte
        // entries that hold it whole.
        var size = longOffsets == 0 ? 2 : 4;
        // There is one more location than there are glyphs, because a glyph ends where the next
        // one starts; the loop below includes that last entry.
        if ((glyphs + 1L) * size > loca.Length)
        {
            return $"its 'loca' table is too short for {glyphs} glyphs";
        }

        for (var g = 0; g <= glyphs; g++)
        {
            var offset = size == 2 ? 2L * U16(data, loca.At + (2 * g)) : U32(data, loca.At + (4 * g));
            // An offset equal to the table length is allowed: it marks the end of the last glyph,
            // or an empty glyph there.
            if (offset > glyf.Length)
            {
                return $"glyph {g} lies outside the 'glyf' table";
            }
        }

        return null;
    }

    /// <summary>The compact outline table: header, the name, top dictionary, string and global subroutine indexes, and what the top dictionary points at.</summary>
    private static string? CompactOutlineProblem(ReadOnlySpan<byte> cff)
    {
        if (cff.Length < 4)
        {
            return "its 'CFF ' table is cut short";
        }

        // The third header byte is the header's size, which is where the first index begins.
        var at = (int)cff[2];
        // The four indexes lie back to back, and each call moves the cursor to the next, so their
        // order matters: names, top dictionaries, strings, global subroutines. Just the first top
        // dictionary's span is kept.
        if (!Index(cff, ref at, out _, out _) || !Index(cff, ref at, out var topStart, out var topEnd) ||
            !Index(cff, ref at, out _, out _) || !Index(cff, ref at, out _, out _))
        {
            return "an index of its 'CFF ' table lies outside the table";
        }

        var top = new Dictionary<int, long[]>();
        // A negative start means the top dictionary index was empty; testing it first keeps the
        // slice from being taken with -1.
        if (topStart < 0 || !Dict(cff[topStart..topEnd], top))
        {
            return "the top dictionary of its 'CFF ' table is damaged";
        }

        if (!top.TryGetValue(17, out var charStrings) || charStrings.Length < 1)
        {
            return "its 'CFF ' table has no glyph outlines";
        }

        var cursor = (int)Math.Clamp(charStrings[^1], -1, int.MaxValue);
        if (!Index(cff, ref cursor, out _, out _))
        {
            return "the glyph outlines of its 'CFF ' table lie outside the table";
        }

        if (top.TryGetValue(18, out var priv) && PrivateProblem(cff, priv) is { } privateProblem)
        {
            return privateProblem;
        }

        if (top.TryGetValue(0x100 | 36, out var fontDicts) && fontDicts.Length >= 1)
        {
            // Several font dictionaries (a CID font): each has a private dictionary of its own.
            cursor = (int)Math.Clamp(fontDicts[^1], -1, int.MaxValue);
            // Index moves the cursor past the index, so its start is kept for IndexItem.
            var start = cursor;
            if (!Index(cff, ref cursor, out _, out _))
            {
                return "the font dictionaries of its 'CFF ' table lie outside the table";
            }

            for (var i = 0; i < U16(cff, start); i++)
            {
                if (!IndexItem(cff, start, i, out var from, out var to))
                {
                    return "a font dictionary of its 'CFF ' table lies outside the table";
                }

                var dict = new Dictionary<int, long[]>();
                if (!Dict(cff[from..to], dict) || (dict.TryGetValue(18, out var p) && PrivateProblem(cff, p) is not null))
                {
                    return "a font dictionary of its 'CFF ' table is damaged";
                }
            }

            // Needed once font dictionaries are present, since it selects among them; its last
            // operand must be a position inside the table.
            if (!top.TryGetValue(0x100 | 37, out var select) || select.Length < 1 || select[^1] < 0 || select[^1] >= cff.Length)
            {
                return "the font dictionary choice of its 'CFF ' table lies outside the table";
            }
        }

        return null;
    }

    /// <summary>
    /// The operands are size, then offset, counted from the start of the table. They are longs, so
    /// two large 32-bit values cannot wrap when added.
    /// </summary>
    private static string? PrivateProblem(ReadOnlySpan<byte> cff, long[] operands)
    {
        if (operands.Length < 2 || operands[0] < 0 || operands[1] < 0 || operands[0] + operands[1] > cff.Length)
        {
            return "the private dictionary of its 'CFF ' table lies outside the table";
        }

        var from = (int)operands[1];
        var dict = new Dictionary<int, long[]>();
        if (!Dict(cff.Slice(from, (int)operands[0]), dict))
        {
            return "the private dictionary of its 'CFF ' table is damaged";
        }

        if (dict.TryGetValue(19, out var subrs) && subrs.Length >= 1)
        {
            // The subroutine offset counts from the start of this private dictionary, not of the
            // table: a dictionary at 500 with operand 40 has its subroutines at 540.
            var cursor = (int)Math.Clamp(from + subrs[^1], -1, int.MaxValue);
            if (!Index(cff, ref cursor, out _, out _))
            {
                return "the subroutines of its 'CFF ' table lie outside the table";
            }
        }

        return null;
    }

    /// <summary>Reads an index at <paramref name="at"/> (moving past it); its first item's span, or -1 when it is empty.</summary>
    private static bool Index(ReadOnlySpan<byte> cff, ref int at, out int firstStart, out int firstEnd)
    {
        firstStart = firstEnd = -1;
        if (at < 0 || at + 2 > cff.Length)
        {
            return false;
        }

        // An empty index is just its 2-byte count, with no offset size or offsets after it.
        var count = U16(cff, at);
        if (count == 0)
        {
            at += 2;
            return true;
        }

        if (at + 3 > cff.Length)
        {
            return false;
        }

        var offSize = cff[at + 2];
        var offsets = at + 3;
        // Stored offsets count from 1, so dataStart is the byte before the data. For an index at
        // 10 with 2 items and 1-byte offsets, the offsets fill 13 to 15, dataStart is 15, and
        // offset 1 means byte 16.
        var dataStart = offsets + ((count + 1L) * offSize) - 1;
        if (offSize is < 1 or > 4 || dataStart >= cff.Length)
        {
            return false;
        }

        // Offsets must start at 1 or more and never decrease; equal neighbours are an empty item.
        // The final one marks the end of the data, which is why the loop runs to count inclusive
        // and why the cursor is then set from previous.
        long previous = 1;
        for (var i = 0; i <= count; i++)
        {
            var offset = Offset(cff, offsets + (i * offSize), offSize);
            if (offset < previous || dataStart + offset > cff.Length)
            {
                return false;
            }

            previous = offset;
        }

        firstStart = (int)(dataStart + Offset(cff, offsets, offSize));
        firstEnd = (int)(dataStart + Offset(cff, offsets + offSize, offSize));
        at = (int)(dataStart + previous);
        return true;
    }

    /// <summary>The span of item <paramref name="i"/> of an index already checked by <see cref="Index"/>.</summary>
    private static bool IndexItem(ReadOnlySpan<byte> cff, int at, int i, out int from, out int to)
    {
        // The index must not be empty and i must be below its count, since item i is bounded by
        // offsets i and i + 1. The caller's loop over the count ensures both.
        var offSize = cff[at + 2];
        var count = U16(cff, at);
        var dataStart = at + 3 + ((count + 1) * offSize) - 1;
        from = (int)(dataStart + Offset(cff, at + 3 + (i * offSize), offSize));
        to = (int)(dataStart + Offset(cff, at + 3 + ((i + 1) * offSize), offSize));
        return from <= to && to <= cff.Length;
    }

    /// <summary>Reads a dictionary: each operator with the operands before it (integers; reals count as 0).</summary>
    private static bool Dict(ReadOnlySpan<byte> dict, Dictionary<int, long[]> into)
    {
        var operands = new List<long>();
        var i = 0;
        while (i < dict.Length)
        {
            int b = dict[i];
            // Bytes up to 21 are operators and close the list of operands gathered so far. Byte 12
            // announces a second byte, stored with 0x100 added so that 12 36 becomes 0x124 and
            // cannot collide with a one-byte operator. A repeated operator replaces the earlier
            // entry.
            if (b <= 21)
            {
                var op = b;
                if (b == 12)
                {
                    if (i + 1 >= dict.Length)
                    {
                        return false;
                    }

                    op = 0x100 | dict[++i];
                }

                into[op] = [.. operands];
                operands.Clear();
                i++;
            }
            else if (b == 28 || b == 29)
            {
                var size = b == 28 ? 2 : 4;
                // The operand's last byte is at i + size, so that position itself must be inside
                // the dictionary.
                if (i + size >= dict.Length)
                {
                    return false;
                }

                // The casts restore the sign: bytes FF FE after a 28 give -2, not 65534.
                operands.Add(b == 28 ? (short)U16(dict, i + 1) : (int)U32(dict, i + 1));
                i += size + 1;
            }
            else if (b == 30)
            {
                // A real number: nibbles until one is 0xF.
                i++;
                // The end mark may be in either half of a byte, so both are tested.
                while (i < dict.Length && (dict[i] & 0x0F) != 0x0F && (dict[i] >> 4) != 0x0F)
                {
                    i++;
                }

                if (i >= dict.Length)
                {
                    return false;
                }

                i++;
                // A zero holds the real number's place, so the operands around it keep their
                // positions.
                operands.Add(0);
            }
            else if (b >= 32 && b <= 246)
            {
                // One byte covers -107 to 107: 139 is 0 and 246 is 107.
                operands.Add(b - 139);
                i++;
            }
            else if (b >= 247 && b <= 254)
            {
                if (i + 1 >= dict.Length)
                {
                    return false;
                }

                // Two bytes continue where the single byte stops: 247 0 is 108 and 250 255 is
                // 1131, while 251 0 is -108 and 254 255 is -1131.
                operands.Add(b <= 250 ? ((b - 247) * 256) + dict[i + 1] + 108 : (-(b - 251) * 256) - dict[i + 1] - 108);
                i += 2;
            }
            else
            {
                // The remaining lead bytes, 22 to 27, 31 and 255, have no meaning here, so the
                // dictionary counts as damaged.
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Reads size bytes, highest first: 01 02 gives 258. The long result keeps a 4-byte offset from
    /// turning negative.
    /// </summary>
    private static long Offset(ReadOnlySpan<byte> data, int at, int size)
    {
        long v = 0;
        for (var k = 0; k < size; k++)
        {
            v = (v << 8) | data[at + k];
        }

        return v;
    }

    /// <summary>
    /// Slicing throws when the position is out of range, so callers compare it with the length
    /// first; the same holds for U32.
    /// </summary>
    private static ushort U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data[at..]);

    private static uint U32(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data[at..]);

    /// <summary>
    /// Packs four characters in file order, so 'head' is 0x68656164 and equals the tag as U32 reads
    /// it. Names need four characters, hence the space in 'CFF '.
    /// </summary>
    private static uint Tag(string name) => ((uint)name[0] << 24) | ((uint)name[1] << 16) | ((uint)name[2] << 8) | name[3];

    private static string TagName(uint tag)
    {
        Span<char> c = [(char)(tag >> 24), (char)((tag >> 16) & 0xFF), (char)((tag >> 8) & 0xFF), (char)(tag & 0xFF)];
        for (var i = 0; i < 4; i++)
        {
            // The tag comes from the file and goes into a message, so characters outside printable
            // ASCII are shown as '?'.
            c[i] = c[i] is >= ' ' and <= '~' ? c[i] : '?';
        }

        return new string(c);
    }
}
