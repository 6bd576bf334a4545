namespace Kinora.Engine;

/// <summary>
/// A scene or data-asset document that cannot be read: which document, where in it (a JSON path such as
/// <c>$.objects[0].components[1].fields.speed</c>) and what is wrong there.
/// </summary>
public sealed class DocumentException : Exception
{
    public DocumentException(string source, string location, string problem, Exception? inner = null)
        : base($"{source}: {location}: {problem}", inner)
    {
        Source = source;
        Location = location;
        Problem = problem;
    }

    /// <summary>The document's name as the caller gave it (usually its file name).</summary>
    public new string Source { get; }

    public string Location { get; }

    public string Problem { get; }
}
