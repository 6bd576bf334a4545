namespace Kinora.Content;

/// <summary>Where a download is written until it is complete: beside its target, under a name of its own.</summary>
public static class PartialFiles
{
    public const string Suffix = ".part";

    public static string PathFor(string target) => target + Suffix;
}
