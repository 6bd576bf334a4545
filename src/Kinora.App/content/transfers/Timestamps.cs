using System.Globalization;

namespace Kinora.Content;

/// <summary>The date-time texts kept in the settings store and read from remote listings, always compared in UTC.</summary>
public static class Timestamps
{
    public static string Format(DateTime time) => time.ToUniversalTime().ToString("o", CultureInfo.InvariantCulture);

    /// <summary>Reads a date-time leniently; a text without a zone counts as UTC. The minimum date-time when it does not parse.</summary>
    public static DateTime ParseOrMin(string? text) =>
        TryParse(text, out var time) ? time : DateTime.MinValue;

    public static bool TryParse(string? text, out DateTime time)
    {
        if (!string.IsNullOrWhiteSpace(text) && DateTime.TryParse(text, CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out time))
            return true;
        time = DateTime.MinValue;
        return false;
    }
}
