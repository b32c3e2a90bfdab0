namespace QuillBaseCore;

/// <summary>The money table ("Money.txt") with a pick weighted by each row's <see cref="MoneyBean.Weight"/>.</summary>
public class MoneyManager : ConfigBase<MoneyManager, MoneyBean>
{
    /// <summary>A row picked with probability Weight / (sum of weights); null when no row has weight.</summary>
    /// <exception cref="ArgumentException">Two weighted rows share an id.</exception>
    public void GetRandomItem(out MoneyBean? result) =>
        result = PickByWeight(_data, static total => RandomUtil.RandomFromRange(0, total));

    /// <summary>The weighted pick with the draw given: <paramref name="draw"/> receives the weight total S and returns r in [0, S).</summary>
    internal static MoneyBean? PickByWeight(List<MoneyBean> rows, Func<int, int> draw)
    {
        if (rows.Count == 0)
        {
            return null;
        }

        var totals = new Dictionary<int, int>();
        var order = new List<int>();
        var sum = 0;
        foreach (var row in rows)
        {
            if (row.Weight == 0)
            {
                continue;
            }

            sum += row.Weight;
            totals.Add(row.id, sum);
            order.Add(row.id);
        }

        var r = draw(sum);
        foreach (var id in order)
        {
            if (totals[id] <= r)
            {
                continue;
            }

            foreach (var row in rows)
            {
                if (row.id == id)
                {
                    return row;
                }
            }
        }

        return null;
    }
}
