namespace Kinora.ContentTool;

/// <summary>Content the tool cannot build or check, with the file or bundle it is about.</summary>
public sealed class ContentToolException(string message, Exception? inner = null) : Exception(message, inner);
