using Kinora.Content;
using Kinora.Engine;
using Kinora.Engine.Net;
using Microsoft.Extensions.Configuration;

namespace Kinora.Demo.Services;

/// <summary>
/// Which of the tour's services its configuration already names, read as the tour reads it (settings files,
/// KINORA_ variables, the command line), so that the run script starts only the demo services that are missing.
/// Prints no secret: only whether a service is set up, and the loopback routes, which the script extends.
/// </summary>
public static class ConfiguredServices
{
    private static readonly string[] ObjectStoreSettingsNeeded =
    [
        ObjectStoreSettings.AccessKeySetting, ObjectStoreSettings.SecretKeySetting,
        ObjectStoreSettings.BucketSetting, ObjectStoreSettings.ServiceDomainSetting,
    ];

    /// <summary>
    /// "content=yes|no", "objectstore=yes|no|partial" and "connect-to=" with the configured routes. A partial
    /// object store would override the demo store's settings piece by piece, so it is named apart.
    /// </summary>
    public static IEnumerable<string> Report(IConfiguration configuration)
    {
        yield return "content=" + YesNo(IsSet(configuration, ContentServerSettings.BaseUrlSetting));
        var storeSettings = ObjectStoreSettingsNeeded.Count(key => IsSet(configuration, key));
        yield return "objectstore=" + (storeSettings == 0 ? "no" : storeSettings == ObjectStoreSettingsNeeded.Length ? "yes" : "partial");
        // One line per setting: a route list cannot end the report early or add a line of its own.
        yield return "connect-to=" + (configuration[ConnectToMap.Setting] ?? "").ReplaceLineEndings(" ");
    }

    private static bool IsSet(IConfiguration configuration, string key) => !string.IsNullOrWhiteSpace(configuration[key]);

    private static string YesNo(bool value) => value ? "yes" : "no";
}
