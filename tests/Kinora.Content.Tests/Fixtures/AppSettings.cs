using Kinora.Engine;

namespace Kinora.Content.Tests.Fixtures;

/// <summary>Replaces the app's settings with the given values, as a deployment's settings file would set them.</summary>
public static class AppSettings
{
    public static void Use(params (string Key, string Value)[] values) =>
        AppConfiguration.Current = AppConfiguration.FromValues(values.Select(v => new KeyValuePair<string, string?>(v.Key, v.Value)));
}
