using Game.Tests.Support;
using QuillBaseCore;

namespace Game.Tests.Levels;

/// <summary>
/// The validator's tap check on the small level: a tap on a piece casts a ray from the camera at
/// (0, 0, 10) through it, and whatever on layer ChooseItem the ray meets before the piece (or at its
/// depth) takes the tap. Red (id 1, the only piece slot 0 accepts) sits at (-2, -1, 0); the ray to it
/// passes (-1, -0.5, 5), where the fixtures put what is in its way.
/// </summary>
[Collection("world")]
public sealed class TapReachTests
{
    private const string ChooseChildren = "{ \"name\": \"Slot0\"";
    private const string Red = "\"name\": \"Red\", \"layer\": \"ChooseItem\", \"position\": [-2, -1, 0]";
    private const string Decoy = "\"name\": \"Decoy\", \"layer\": \"ChooseItem\", \"position\": [2, -1, 0]";
    private const string Slot0Accepts = "\"mIdx\": 0, \"mSuccessIds\": [1]";
    private const string InTheWay = "\"position\": [-1, -0.5, 5]";

    private const string Glass = "{ \"name\": \"Glass\", \"layer\": \"ChooseItem\", " + InTheWay + ", \"components\": [ { \"type\": \"BoxCollider\", \"Size\": 0.5 } ] }, ";
    private const string GlassOnScene = "{ \"name\": \"Glass\", \"layer\": \"Scene\", " + InTheWay + ", \"components\": [ { \"type\": \"BoxCollider\", \"Size\": 0.5 } ] }, ";
    private const string Bubble = "{ \"name\": \"Bubble\", \"layer\": \"ChooseItem\", " + InTheWay + ", \"components\": [ { \"type\": \"SphereCollider\", \"Radius\": 0.3 } ] }, ";
    private const string Shell = "{ \"name\": \"Shell\", \"layer\": \"ChooseItem\", \"position\": [-2, -1, 0], \"components\": [ { \"type\": \"BoxCollider\", \"Size\": 0.8 } ] }, ";

    // A bar 2 long along its own z, 0.6 to the left of the ray: it misses as it stands, and lies
    // across the ray when turned a quarter about y or when scaled ten times.
    private const string Bar = "{ \"name\": \"Bar\", \"layer\": \"ChooseItem\", \"position\": [-1.6, -0.5, 5], \"components\": [ { \"type\": \"BoxCollider\", \"Size\": [0.2, 0.2, 2] } ] }, ";
    private const string TurnedBar = "{ \"name\": \"Bar\", \"layer\": \"ChooseItem\", \"position\": [-1.6, -0.5, 5], \"rotation\": [0, 90, 0], \"components\": [ { \"type\": \"BoxCollider\", \"Size\": [0.2, 0.2, 2] } ] }, ";
    private const string Block = "{ \"name\": \"Block\", \"layer\": \"ChooseItem\", \"position\": [-1.6, -0.5, 5], \"scale\": 10, \"components\": [ { \"type\": \"BoxCollider\", \"Size\": 0.2 } ] }, ";

    [Theory]
    [InlineData(ChooseChildren, Glass + ChooseChildren, "L/Choose/Red: a tap on the piece meets 'L/Choose/Glass' first: the piece cannot be chosen for sure")]
    [InlineData(ChooseChildren, Bubble + ChooseChildren, "L/Choose/Red: a tap on the piece meets 'L/Choose/Bubble' first: the piece cannot be chosen for sure")]
    [InlineData(ChooseChildren, Shell + ChooseChildren, "L/Choose/Red: a tap on the piece meets 'L/Choose/Shell' at the same depth: the piece cannot be chosen for sure")]
    [InlineData(ChooseChildren, TurnedBar + ChooseChildren, "L/Choose/Red: a tap on the piece meets 'L/Choose/Bar' first: the piece cannot be chosen for sure")]
    [InlineData(ChooseChildren, Block + ChooseChildren, "L/Choose/Red: a tap on the piece meets 'L/Choose/Block' first: the piece cannot be chosen for sure")]
    [InlineData(Decoy, "\"name\": \"Decoy\", \"layer\": \"ChooseItem\", " + InTheWay, "L/Choose/Red: a tap on the piece meets 'L/Choose/Decoy' first: the piece cannot be chosen for sure")]
    public void A_tap_that_meets_something_else_first_is_reported_on_the_piece(string find, string replace, string expected)
    {
        var problem = Assert.Single(Validate(s => s.Replace(find, replace, StringComparison.Ordinal)));
        Assert.Equal($"{GameTestWorld.LevelAddress(LevelFixture.Name)}: {expected}", problem);
    }

    [Theory]
    [InlineData(ChooseChildren, GlassOnScene + ChooseChildren)] // another layer: the tap's ray passes it
    [InlineData(ChooseChildren, Bar + ChooseChildren)] // beside the ray
    [InlineData(Decoy, "\"name\": \"Decoy\", \"layer\": \"ChooseItem\", " + InTheWay, Slot0Accepts, "\"mIdx\": 0, \"mSuccessIds\": [1, 9]")] // a piece the slot accepts as well
    public void A_tap_whose_first_meeting_is_the_piece_or_as_good_is_no_problem(string find, string replace, string? find2 = null, string? replace2 = null)
    {
        Assert.Empty(Validate(s =>
        {
            s = s.Replace(find, replace, StringComparison.Ordinal);
            return find2 is null ? s : s.Replace(find2, replace2, StringComparison.Ordinal);
        }));
    }

    [Fact]
    public void A_piece_beyond_the_tap_s_reach_is_reported_with_its_distance()
    {
        var problem = Assert.Single(Validate(s => s.Replace(Red, "\"name\": \"Red\", \"layer\": \"ChooseItem\", \"position\": [-2, -1, -95]", StringComparison.Ordinal)));
        Assert.StartsWith($"{GameTestWorld.LevelAddress(LevelFixture.Name)}: L/Choose/Red: the piece is 104", problem, StringComparison.Ordinal);
        Assert.EndsWith($"units from the camera: a tap reaches {LevelBase.TapRayDistance}", problem, StringComparison.Ordinal);
    }

    private static List<string> Validate(Func<string, string> edit)
    {
        using var t = GameTestWorld.OverFixture();
        new LevelFixture
        {
            EditScene = s =>
            {
                var edited = edit(s);
                Assert.NotEqual(s, edited);
                return edited;
            },
        }.Write(t);
        return LevelValidator.ValidateAll(t.Catalog).Select(p => p.ToString()).ToList();
    }
}
