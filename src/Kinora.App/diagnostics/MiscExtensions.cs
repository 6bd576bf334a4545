namespace Kinora.Diagnostics;

public static class MiscExtensions
{
    /// <summary>The last <paramref name="N"/> elements in their order; all of them when there are fewer.</summary>
    public static IEnumerable<T> TakeLast<T>(IEnumerable<T> source, int N)
    {
        var list = source as IReadOnlyList<T> ?? source.ToList();
        return list.Skip(Math.Max(0, list.Count - N));
    }
}
