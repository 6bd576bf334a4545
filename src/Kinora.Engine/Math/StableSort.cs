namespace Kinora.Engine;

/// <summary>Sorting for the short lists that queries fill every frame.</summary>
public static class StableSort
{
    /// <summary>
    /// Insertion sort: stable (items that neither goes before keep their order) and allocation-free.
    /// <paramref name="before"/> tells whether the first item belongs strictly before the second.
    /// </summary>
    public static void Insertion<T>(List<T> items, Func<T, T, bool> before)
    {
        for (var i = 1; i < items.Count; i++)
        {
            var item = items[i];
            var j = i - 1;
            while (j >= 0 && before(item, items[j]))
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }
}
