namespace Kinora.Experience;

/// <summary>What the app hands to the share sheet, exactly as it was passed.</summary>
public sealed record ShareRequest(string Body, string FilePath, string? Url, string Subject, string MimeType, bool Chooser, string ChooserText)
{
    public override string ToString() =>
        $"body \"{Body}\", file \"{FilePath}\", url {(Url is null ? "none" : $"\"{Url}\"")}, subject \"{Subject}\", " +
        $"MIME type \"{MimeType}\", chooser {Chooser}, chooser text \"{ChooserText}\"";
}
