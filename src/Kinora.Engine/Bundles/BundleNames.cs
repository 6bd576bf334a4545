namespace Kinora.Engine.Bundles;

/// <summary>
/// The names a bundle may have. They become cache folder names and the last segment of bundle URLs, and reach
/// us from manifests and servers, so only letters, digits, '.', '_' and '-' are allowed, with a letter or digit first.
/// </summary>
public static class BundleNames
{
    public const int MaxLength = 128;

    public static bool IsValid(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= MaxLength && char.IsAsciiLetterOrDigit(name[0]) &&
        name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');

    public static void Check(string? name)
    {
        if (!IsValid(name))
            throw new BundleFormatException($"\"{name}\" is not a bundle name: use up to {MaxLength} letters, digits, '.', '_' or '-', starting with a letter or digit");
    }
}
