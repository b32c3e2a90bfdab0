namespace CandyWorks.Engine.Hosting;

/// <summary>
/// Sorts short arrays in place by a key, keeping the original order among items with equal keys
/// (an insertion sort: the lists sorted here are a handful of clip events or systems, read once).
/// </summary>
internal static class StableSort
{
    public static void ByKey<T, TKey>(T[] items, Func<T, TKey> key)
    {
        var comparer = Comparer<TKey>.Default;
        for (var i = 1; i < items.Length; i++)
        {
            var item = items[i];
            var k = key(item);
            var j = i - 1;
            while (j >= 0 && comparer.Compare(key(items[j]), k) > 0)
            {
                items[j + 1] = items[j];
                j--;
            }

            items[j + 1] = item;
        }
    }
}
