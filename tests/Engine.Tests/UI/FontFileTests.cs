/*
 * Feeds FontFile.Problem the shipped font and damaged versions of it, where null means accepted
 * and a string says what is wrong. Damage comes in three forms: a shortened file, random bytes,
 * and a single field overwritten at its place in the OpenType layout. The last form also checks
 * the message, so that the refusal is for the intended reason.
 */
using System.Buffers.Binary;
using CandyWorks.Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A font file is checked before the native rasteriser, which trusts it, reads it.</summary>
public sealed class FontFileTests
{
    /// <summary>
    /// Reads the file anew on each call, so a test may overwrite the returned array without
    /// affecting another.
    /// </summary>
    private static byte[] Shipped() => File.ReadAllBytes(RepositoryFolders.InContent("Fonts", "CandyWorksSC.otf"));

    [Fact]
    public void The_shipped_font_passes() => Assert.Null(FontFile.Problem(Shipped()));

    /// <summary>The font cut to a part of its length: every cut is refused, whatever table it falls in.</summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.0001)]
    [InlineData(0.002)]
    [InlineData(0.1)]
    [InlineData(0.5)]
    [InlineData(0.77)]
    [InlineData(0.9)]
    [InlineData(0.9999)]
    public void A_cut_font_is_refused(double part)
    {
        var font = Shipped();
        // The cast rounds down, so part 0.0 gives an empty span, which must be reported as a
        // problem and not throw.
        Assert.NotNull(FontFile.Problem(font.AsSpan(0, (int)(font.Length * part))));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_bytes_are_refused(int seed)
    {
        var bytes = new byte[115_408];
        new Random(seed).NextBytes(bytes);
        Assert.NotNull(FontFile.Problem(bytes));
    }

    /// <summary>One number of the file changed so that it points outside what holds it.</summary>
    [Theory]
    [InlineData("table count", "its table directory")]
    [InlineData("table offset", "lies past the end")]
    [InlineData("metrics count", "'hmtx' table is too short")]
    [InlineData("map count", "character map")]
    [InlineData("outlines offset", "'CFF '")]
    [InlineData("no cmap", "no 'cmap' table")]
    public void A_number_pointing_outside_its_table_is_refused(string damage, string said)
    {
        var font = Shipped();
        var tables = new Dictionary<string, (int Record, int At)>();
        // The table count is at byte 4 and the 16-byte records start at byte 12, so record 2 is at
        // 44. Record is the entry's place in the directory. At is the table's own place, read from
        // byte 8 of the entry.
        for (var i = 0; i < BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4)); i++)
        {
            var record = 12 + (16 * i);
            tables[System.Text.Encoding.ASCII.GetString(font, record, 4)] = (record, (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 8)));
        }

        switch (damage)
        {
            case "table count":
                // 60000 records would need 12 + 960,000 bytes of directory.
                BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(4), 60000);
                break;
            case "table offset":
                // A table starting ten bytes before the end of the file runs past it unless it is
                // that short.
                BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(tables["GPOS"].Record + 8), (uint)font.Length - 10);
                break;
            case "metrics count":
                BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(tables["hhea"].At + 34), 60000);
                break;
            case "map count":
                BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(tables["cmap"].At + 2), 60000);
                break;
            case "outlines offset":
                // The header's size byte sends the reader past the table.
                font[tables["CFF "].At + 2] = 255;
                // The fill covers bytes 3 to 302 of the table, so a reader sent to byte 255 finds
                // 0xFF there and takes a huge count.
                font.AsSpan(tables["CFF "].At + 3, 300).Fill(0xFF);
                break;
            case "no cmap":
                // The tag becomes "xmap", so the table's data is intact but a search by tag misses
                // it.
                font[tables["cmap"].Record] = (byte)'x';
                break;
        }

        var problem = FontFile.Problem(font);
        Assert.NotNull(problem);
        Assert.True(problem.Contains(said, StringComparison.Ordinal), problem);
    }
}
