/*
 * Checks the configuration tables: the weighted pick in MoneyManager, and how table managers load
 * JSON rows from the tables folder. The pick tests pass rows and a draw function straight to
 * PickByWeight, so no world or chance is involved. The loading tests write table files first, then
 * read a manager's Instance, which starts the load, and step a frame to let it finish. A missing
 * or broken table must still end as loaded, with no rows.
 */
using CandyWorks.Engine.Diagnostics;
using Game.Tests.Support;
using QuillBaseCore;

namespace Game.Tests.Core;

[Collection("world")]
public sealed class ConfigTests
{
    /// <summary>
    /// Names are derived from the ids, so a row is fully described by its id and weight.
    /// </summary>
    private static List<MoneyBean> Rows(params (int Id, int Weight)[] rows) =>
        rows.Select(r => new MoneyBean { id = r.Id, name = "m" + r.Id, Weight = r.Weight }).ToList();

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    public void Weights_one_and_three_map_draws_to_rows_and_a_zero_weight_row_between_changes_nothing(int r, int expectedId)
    {
        int? total = null;
        // The draw function records the total it is given and returns a fixed number. With weights
        // 1 and 3 the total is 4: draw 0 falls in the first row, draws 1 to 3 in the second.
        var picked = MoneyManager.PickByWeight(Rows((1, 1), (2, 3)), s => { total = s; return r; });
        Assert.Equal(4, total);
        Assert.Equal(expectedId, picked!.id);

        var withZero = MoneyManager.PickByWeight(Rows((1, 1), (9, 0), (2, 3)), _ => r);
        Assert.Equal(expectedId, withZero!.id);
    }

    [Fact]
    public void All_zero_weights_or_no_rows_give_nothing_and_duplicate_weighted_ids_fail()
    {
        Assert.Null(MoneyManager.PickByWeight(Rows((1, 0), (2, 0)), s => RandomUtil.RandomFromRange(0, s)));
        // The draw function throws, so this also proves that no number is drawn when there are no
        // rows.
        Assert.Null(MoneyManager.PickByWeight([], _ => throw new InvalidOperationException("no draw expected")));
        Assert.Throws<ArgumentException>(() => MoneyManager.PickByWeight(Rows((1, 1), (1, 2)), _ => 0));
    }

    [Fact]
    public void Tables_load_rows_in_file_order_by_position_and_a_missing_table_still_counts_as_loaded()
    {
        using var t = GameTestWorld.OverFixture();
        // The first row has a field the bean lacks and the second has no id; the load must accept
        // both, leaving the missing id at 0.
        t.WriteContent(GameTestWorld.TablesRoot + "Level.txt", """[{"id": 30, "name": "C", "extra": true}, {"name": "A"}]""");
        t.WriteContent(GameTestWorld.TablesRoot + "Money.txt", """[{"id": 1, "name": "x", "Value": 5, "Weight": 0}, {"id": 2, "name": "y", "Value": 7, "Weight": 2}]""");
        var levels = LevelManager.Instance;
        var sheet = Sheet1Manager.Instance;
        Assert.True(levels.isOnLoad);
        Assert.False(levels.isLoadSuccess);

        t.Host.Frame();
        Assert.True(levels.isLoadSuccess);
        Assert.False(levels.isOnLoad);
        // The argument is a position in the file, not an id: position 0 returns the row whose id
        // is 30.
        Assert.Equal(30, levels.GetDataBuyId(0).id);
        Assert.Equal("A", levels.GetDataBuyId(1).name);
        Assert.Equal(0, levels.GetDataBuyId(1).id);
        Assert.Throws<ArgumentOutOfRangeException>(() => levels.GetDataBuyId(2));
        // No file was written for this table, yet it reports success with an empty list.
        Assert.True(sheet.isLoadSuccess);
        Assert.Empty(sheet.GetAllData());

        var money = MoneyManager.Instance;
        t.Host.Frame();
        // The first row has weight 0, so the random pick can only land on the second and the
        // result is certain.
        money.GetRandomItem(out var pick);
        Assert.Equal(7, pick!.Value);
    }

    /// <summary>
    /// In order: text cut short, a wrong type on the third line, an object where a list belongs, a
    /// null row (rows count from one), and a null document.
    /// </summary>
    [Theory]
    [InlineData("[{\"id\": 1, \"name\": ", "line 1, byte ")]
    [InlineData("[\n  {\"id\": 1, \"name\": \"L1\"},\n  {\"id\": \"two\", \"name\": \"L2\"}\n]", "line 3, byte ")]
    [InlineData("{\"id\": 1, \"name\": \"L1\"}", "line 1, byte ")]
    [InlineData("[{\"id\": 1, \"name\": \"L1\"}, null]", "row 2")]
    [InlineData("null", "line 1")]
    public void A_broken_table_is_reported_with_where_it_breaks_stays_empty_and_does_not_hold_start_up(string text, string where)
    {
        using var t = GameTestWorld.OverFixture();
        t.WriteContent(GameTestWorld.TablesRoot + "Level.txt", text);
        // Opened before Instance is read, so an error logged at any point of the load is captured.
        using var log = new LogCapture();
        var levels = LevelManager.Instance;
        t.Host.Frame();

        Assert.True(levels.isLoadSuccess);
        Assert.False(levels.isOnLoad);
        Assert.Empty(levels.GetAllData());
        var error = Assert.Single(log.Errors);
        Assert.Contains(GameTestWorld.TablesRoot + "Level.txt", error, StringComparison.Ordinal);
        Assert.Contains(where, error, StringComparison.Ordinal);
    }
}
