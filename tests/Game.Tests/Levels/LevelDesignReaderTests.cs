/*
 * Checks the reading of level designs from JSON text and the number type that keeps their values
 * and writes them out. One valid design serves as the base: it is read and built as it stands,
 * then spoiled by one text replacement per case to provoke one particular error. The number tests
 * cover formatting, decimal rounding and arithmetic, where whole and fractional values must stay
 * distinct because they are written differently. No game world is needed, so each test only calls
 * the reader, the builder or DesignNumber.
 */
using CandyWorks.LevelDesigns;

namespace Game.Tests.Levels;

/// <summary>
/// A design with a mistake is refused with one line naming the file, the entry and the key; the
/// numbers of a built level are written as the shipped files write them (whole numbers without a
/// point, fractional ones shortest and with one, rounded from their exact binary value).
/// </summary>
public sealed class LevelDesignReaderTests
{
    /// <summary>
    /// The leading 05 gives the design its place, 5, and the whole name must begin each error
    /// message.
    /// </summary>
    private const string File = "05-test.json";

    /// <summary>
    /// The mistake cases search this text literally, so a change in spacing or values here can
    /// break them. Back leaves out 'side' and 'accept' on purpose of the defaults test, while Dot
    /// gives its own 'side'.
    /// </summary>
    private const string Valid = """
        {
         "scene": "Level99", "picture": "test", "backdrop": ["#FFFFFF", "#000000"],
         "mould": {"shape": "square", "colour": "#9FD8F2"},
         "layers": [
          {"name": "Back", "id": 1, "outline": "Circle", "size": [1.8, 1.8], "colour": "#FF0000"},
          {"name": "Dot", "id": 2, "outline": "Star", "StarPoints": 5, "size": [0.6, 0.6], "at": [0.2, 0.1], "colour": "#00FF00", "side": "#00AA00"}
         ],
         "decoys": [{"name": "Wrong", "id": 9, "outline": "Circle", "size": [0.6, 0.6], "colour": "#0000FF"}],
         "cut": {"rows": [5], "slice_scale": 0.4, "board": "#F7D9A8"},
         "reveal": {"style": "close", "lid": "#8FD3F0", "ribbon": "#FF6F9F"}
        }
        """;

    [Fact]
    public void The_valid_design_reads_with_its_defaults_and_builds()
    {
        var design = LevelDesignReader.Read(File, Valid);
        Assert.Equal(5, design.Place);
        Assert.Equal("#00FF00", design.Layers[1].Colour);
        // Back has no 'side' and takes its own colour; with no 'accept' its slot takes just its
        // own id, 1. The knife side, yaw and landing distances below are likewise absent from the
        // text.
        Assert.Equal("#FF0000", design.Layers[0].Side);
        Assert.Equal([1L], design.Layers[0].Accept);
        Assert.Equal(KnifeSide.Right, design.Knife);
        Assert.Equal(0.0, design.Yaw.D);
        Assert.Equal((3.1, 0.6), (design.LandFar.D, design.LandNear.D));
        var level = LevelBuilder.Build(design);
        // The scene comes first in the built files, and callers that index the list depend on that
        // order.
        Assert.Equal("Assets/UIKit/Res/Prefabs/Scenes/Levels/Level99.scene", level.Files[0].Key);
        Assert.Contains(level.Files, f => f.Key == "Assets/UIKit/Res/Animations/Level99/gaizi.anim");
    }

    [Theory]
    [InlineData("\"size\": [1.8, 1.8]", "\"size\": [3, 1.8]", "layers 'Back': 'size' must be from 0.2 to 2.4, not 3")]
    [InlineData("\"rows\": [5]", "\"rows\": [5, 5, 5, 5]", "cut: 'rows' is a list of one to 3 rows")]
    [InlineData("\"rows\": [5]", "\"rows\": [9]", "cut: 'rows': each row has 3 to 8 slices, not 9")]
    [InlineData("\"rows\": [5]", "\"rows\": [5.0]", "cut: 'rows': each row has 3 to 8 slices, not 5.0")]
    [InlineData("\"id\": 9", "\"id\": 1", "decoys 'Wrong': 'id' 1 is one a slot accepts")]
    [InlineData("\"outline\": \"Star\"", "\"outline\": \"Hexagon\"", "layers 'Dot': 'outline' must be one of Circle")]
    [InlineData("\"colour\": \"#FF0000\"", "\"colour\": \"red\"", "layers 'Back': 'colour' must be a #RRGGBB colour")]
    [InlineData("\"scene\": \"Level99\"", "\"scene\": \"../x\"", "'scene' must be a plain name")]
    [InlineData("\"style\": \"close\"", "\"style\": \"open\"", "reveal: 'style' must be one of close, lift")]
    [InlineData("\"slice_scale\": 0.4", "\"slice_scale\": 0.7", "cut: 'slice_scale' must be from 0.2 to 0.6")]
    [InlineData("\"picture\": \"test\"", "\"picture\": \"test\", \"colour\": \"#FFFFFF\"", "unknown key 'colour'")]
    [InlineData("\"side\": \"#00AA00\"", "\"sides\": \"#00AA00\"", "layers 'Dot': unknown key 'sides'")]
    [InlineData("\"slice_scale\": 0.4, \"board\": \"#F7D9A8\"", "\"slice_scale\": 0.4", "cut: missing 'board'")]
    [InlineData("\"StarPoints\": 5", "\"StarPoints\": 5.5", "layers 'Dot': 'StarPoints' must be a whole number")]
    [InlineData("\"layers\": [", "\"layers\": [,", "not valid JSON (line 4")]
    [InlineData("\"at\": [0.2, 0.1]", "\"at\": [0.2, 2]", "layers 'Dot': 'at' must be from -1.5 to 1.5, not 2")]
    [InlineData("\"id\": 2,", "\"id\": 2, \"accept\": [7],", "layers 'Dot': no bar has an id its 'accept' takes")]
    [InlineData("\"id\": 1,", "\"id\": 1, \"id\": 3,", "layers 'Back': 'id' is given twice")]
    [InlineData("\"board\": \"#F7D9A8\"", "\"board\": \"#F7D9A8\", \"yaw\": 30", "cut: 'yaw' must be from -25 to 25, not 30")]
    [InlineData("\"colour\": \"#0000FF\"", "\"colour\": \"#0000FF\", \"pieces\": 5", "decoys 'Wrong': 'pieces' from 1 to 4, not 5")]
    [InlineData("\"outline\": \"Star\"", "\"outline\": \"Points\"", "layers 'Dot': a Points outline needs 'points'")]
    [InlineData("\"board\": \"#F7D9A8\"", "\"board\": \"#F7D9A8\", \"land\": [3.1]", "cut: 'land' is [far, near]")]
    [InlineData("\"picture\": \"test\"", "\"picture\": \"test\", \"roll\": 5", "'roll' must be from 1.5 to 3.5, not 5")]
    [InlineData("{\"name\": \"Back\", \"id\": 1,", "{\"name\": \"Back\", \"id\": \"one\",", "layers 'Back': 'id' must be a number, not \"one\"")]
    [InlineData("\"size\": [0.6, 0.6], \"at\"", "\"size\": 0.6, \"at\"", "layers 'Dot': 'size' is [w, h]")]
    public void A_mistake_is_one_line_naming_the_file_the_entry_and_the_key(string find, string replace, string expected)
    {
        // Without this check a search text that no longer occurs would leave the design valid, and
        // the failure would point at the reader instead of at the test data.
        Assert.Contains(find, Valid, StringComparison.Ordinal);
        var text = Valid.Replace(find, replace, StringComparison.Ordinal);
        var error = Assert.Throws<LevelDesignException>(() => LevelDesignReader.Read(File, text));
        Assert.StartsWith(File + ": ", error.Message, StringComparison.Ordinal);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        // The message must stay on one line even when the cause is a JSON syntax error.
        Assert.DoesNotContain('\n', error.Message);
    }

    /// <summary>
    /// Plain digits are used from 0.0001 up to just below 1e16, and an exponent with a sign and at
    /// least two digits outside that range. So 9999999999999998.0 is written out but 1e16 becomes
    /// 1e+16. 12345678901234567 has no exact double, and the text shows the neighbour that is
    /// stored, ending in 68.
    /// </summary>
    [Theory]
    [InlineData(1e-05, "1e-05")]
    [InlineData(1e16, "1e+16")]
    [InlineData(1.5e16, "1.5e+16")]
    [InlineData(-0.0, "-0.0")]
    [InlineData(0.0, "0.0")]
    [InlineData(0.1 + 0.2, "0.30000000000000004")]
    [InlineData(5e-324, "5e-324")]
    [InlineData(1.7976931348623157e308, "1.7976931348623157e+308")]
    [InlineData(100.0, "100.0")]
    [InlineData(7.0, "7.0")]
    [InlineData(1234567890123456.0, "1234567890123456.0")]
    [InlineData(12345678901234567.0, "1.2345678901234568e+16")]
    [InlineData(9999999999999998.0, "9999999999999998.0")]
    [InlineData(0.0001, "0.0001")]
    [InlineData(0.00012345, "0.00012345")]
    [InlineData(-123.456, "-123.456")]
    [InlineData(1e22, "1e+22")]
    public void A_fractional_number_is_written_shortest_with_a_point_or_an_exponent(double value, string expected) =>
        Assert.Equal(expected, DesignNumber.FormatFraction(value));

    /// <summary>
    /// Ties to even can go either way: 0.125 lies exactly between 0.12 and 0.13 and goes down to
    /// the even 2, while 0.375 goes up to 0.38. Decimals such as 2.675 or 1.00005 are no real ties,
    /// because the stored double lies slightly to one side, and that side decides.
    /// </summary>
    [Theory]
    [InlineData(0.03125, 4, 0.0312)] // an exact tie goes to the even digit
    [InlineData(2.675, 2, 2.67)] // 2.675 is stored a little below, so it rounds down
    [InlineData(0.125, 2, 0.12)]
    [InlineData(0.375, 2, 0.38)]
    [InlineData(1.00005, 4, 1.0001)]
    [InlineData(0.30000000000000004, 4, 0.3)]
    [InlineData(-1.23455, 4, -1.2346)]
    [InlineData(1e-7, 4, 0.0)]
    [InlineData(1000000000000000.5, 0, 1000000000000000.0)] // a tie just below 2^53, to even
    [InlineData(1000000000000001.5, 0, 1000000000000002.0)]
    [InlineData(3000000000000000.5, 4, 3000000000000000.5)] // beyond 2^53 once scaled
    [InlineData(1e-40, 4, 0.0)]
    [InlineData(0.1234567890123456789, 15, 0.123456789012346)]
    public void Rounding_goes_by_the_exact_binary_value(double value, int digits, double expected) =>
        Assert.Equal(expected, DesignNumber.RoundDecimal(value, digits));

    [Fact]
    public void The_quick_rounding_gives_what_the_exact_one_gives()
    {
        // The fixed seed repeats the same values on each run of a given runtime, so a failure can
        // be reproduced.
        var random = new Random(2026);
        for (var i = 0; i < 200_000; i++)
        {
            // values like the level files' (a few units, many decimals), and near-ties of 4 decimals
            var value = i % 2 == 0
                ? (random.NextDouble() - 0.5) * Math.Pow(10, random.Next(-6, 5))
                : (random.Next(-100_000, 100_000) + 0.5) / 10_000 + ((random.NextDouble() - 0.5) * 1e-13);
            // The upper bound is exclusive, so this gives 0 to 5 digits. The near-ties are hardest
            // at 4: n = 12 gives 0.00125, halfway between 0.0012 and 0.0013, shifted by at most
            // 0.5e-13.
            var digits = random.Next(0, 6);
            var exact = DesignNumber.RoundDecimalExact(value, digits);
            var quick = DesignNumber.RoundDecimal(value, digits);
            // Bits are compared because == treats 0.0 and -0.0 as equal, yet the two are written
            // differently.
            Assert.True(BitConverter.DoubleToInt64Bits(exact) == BitConverter.DoubleToInt64Bits(quick), $"{value:R} to {digits}: {exact:R} against {quick:R}");
        }
    }

    [Fact]
    public void Rounding_keeps_the_sign_of_a_negative_number_that_rounds_to_zero()
    {
        // The rounded value is zero but keeps its minus sign, and the text shows it.
        Assert.Equal("-0.0", ((DesignNumber)(-0.00001)).Round(4).ToString());
        // Rounding leaves a whole number whole, so no point appears.
        Assert.Equal("3", ((DesignNumber)3).Round(4).ToString());
    }

    /// <summary>
    /// Adding whole numbers stays whole, while one fractional operand or any division of this kind
    /// makes the result fractional. The remainder takes the sign of the divisor: -30 % 360 is 330,
    /// where C#'s own operator on integers gives -30.
    /// </summary>
    [Theory]
    [InlineData("whole + whole", "2")]
    [InlineData("whole * fraction", "2.0")]
    [InlineData("whole / whole", "0.5")]
    [InlineData("negative whole % whole", "330")]
    [InlineData("negative fraction % whole", "330.0")]
    [InlineData("180 - whole turn", "144")]
    public void Whole_and_fractional_numbers_keep_their_kind_through_arithmetic(string sum, string expected)
    {
        // The literal decides the kind: an int converts to a whole number and a double to a
        // fractional one, so 2 and 2.0 are equal in value but not in text.
        DesignNumber one = 1, two = 2, turn = 36;
        var result = sum switch
        {
            "whole + whole" => one + one,
            "whole * fraction" => two * 1.0,
            "whole / whole" => one / two,
            "negative whole % whole" => (DesignNumber)(-30) % 360,
            "negative fraction % whole" => (DesignNumber)(-30.0) % 360,
            "180 - whole turn" => 180 - turn,
            _ => throw new ArgumentException(sum),
        };
        // Compared as text, because the text is where "2" and "2.0" differ.
        Assert.Equal(expected, result.ToString());
    }

    [Fact]
    public void A_design_without_a_number_in_its_name_has_no_place_in_the_table()
    {
        Assert.Null(LevelDesignReader.Read("flower.json", Valid).Place);
        Assert.Equal(12, LevelDesignReader.PlaceOf("12-clover.json"));
        // Places start at 1, so a leading 00 counts as no place, just as a name without a number
        // does.
        Assert.Null(LevelDesignReader.PlaceOf("00-zero.json"));
    }
}
