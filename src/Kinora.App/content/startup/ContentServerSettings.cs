using Kinora.Engine;

namespace Kinora.Content;

/// <summary>Where the content server is and the token it wants, from the app's settings; nothing is built in.</summary>
public static class ContentServerSettings
{
    public const string BaseUrlSetting = "Content:BaseUrl";
    public const string TokenSetting = "Content:Token";
    public const string TimeoutSetting = "Content:RequestTimeoutSeconds";
    public const double DefaultTimeoutSeconds = 15;

    public static string BaseUrl => AppConfiguration.Get(BaseUrlSetting) ?? "";

    public static string Token => AppConfiguration.Get(TokenSetting) ?? "";

    /// <summary>How long one request to the content server may take before start-up treats it as failed.</summary>
    public static TimeSpan RequestTimeout =>
        double.TryParse(AppConfiguration.Get(TimeoutSetting), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out var seconds) && seconds > 0
            ? TimeSpan.FromSeconds(seconds)
            : TimeSpan.FromSeconds(DefaultTimeoutSeconds);

    /// <summary>True when an absolute HTTP(S) base URL and a token are set; otherwise logs what is missing (never the token).</summary>
    public static bool IsConfigured()
    {
        if (Token.Length == 0 || !Uri.TryCreate(BaseUrl, UriKind.Absolute, out var url) || url.Scheme is not ("https" or "http"))
        {
            Log.Error($"The content server is not configured: set {BaseUrlSetting} to its HTTPS address and {TokenSetting}");
            return false;
        }
        return true;
    }
}
