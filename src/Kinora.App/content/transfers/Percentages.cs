namespace Kinora.Content;

/// <summary>Whole percentages of transfers: the ratio in single precision, then times 100 and floored in decimal.</summary>
public static class Percentages
{
    /// <summary>
    /// floor(done / total x 100); <paramref name="total"/> must be above 0. Not clipped at 100, only at the
    /// largest int: a body far beyond its announced size must not end the transfer's frame tasks.
    /// </summary>
    public static int Floor(ulong done, long total)
    {
        var ratio = (float)done / total;
        var percent = Math.Floor((decimal)ratio * 100m);
        return percent >= int.MaxValue ? int.MaxValue : (int)percent;
    }
}
