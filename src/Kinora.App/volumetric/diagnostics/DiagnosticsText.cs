using System.Globalization;

namespace Kinora.Volumetric;

/// <summary>Number formats of the diagnostics lines.</summary>
internal static class DiagnosticsText
{
    /// <summary>At least two integer digits and exactly two decimals.</summary>
    public static string TwoDecimals(double value) => value.ToString("00.00", CultureInfo.InvariantCulture);

    public static string TwoDigits(int value) => value.ToString("00", CultureInfo.InvariantCulture);
}
