namespace Kinora.Encoder.Input;

/// <summary>Orders names with their runs of digits compared as numbers, so that frame_2 comes before frame_10.</summary>
public sealed class NaturalOrder : IComparer<string>
{
    public static readonly NaturalOrder Instance = new();

    public int Compare(string? x, string? y)
    {
        if (x is null || y is null) return string.CompareOrdinal(x, y);
        int i = 0, j = 0;
        while (i < x.Length && j < y.Length)
        {
            if (char.IsAsciiDigit(x[i]) && char.IsAsciiDigit(y[j]))
            {
                var (a, b) = (Run(x, ref i), Run(y, ref j));
                // Leading zeros aside, a longer run is a larger number.
                var order = a.TrimStart('0').Length.CompareTo(b.TrimStart('0').Length);
                if (order == 0) order = string.CompareOrdinal(a.TrimStart('0'), b.TrimStart('0'));
                if (order != 0) return order;
                continue;
            }
            if (x[i] != y[j]) return x[i].CompareTo(y[j]);
            i++;
            j++;
        }
        var rest = (x.Length - i).CompareTo(y.Length - j);
        return rest != 0 ? rest : string.CompareOrdinal(x, y);
    }

    private static string Run(string s, ref int at)
    {
        var start = at;
        while (at < s.Length && char.IsAsciiDigit(s[at])) at++;
        return s[start..at];
    }
}
