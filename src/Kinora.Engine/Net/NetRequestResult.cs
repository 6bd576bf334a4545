namespace Kinora.Engine.Net;

/// <summary>How a network request ended, or that it has not yet.</summary>
public enum NetRequestResult
{
    InProgress = 0,
    Success = 1,
    /// <summary>No answer: the peer could not be reached, the connection broke, or the request was aborted.</summary>
    ConnectionError = 2,
    /// <summary>The peer answered with an HTTP status of 400 or above.</summary>
    ProtocolError = 3,
    /// <summary>The answer arrived but could not be stored locally (for example a full disk).</summary>
    DataProcessingError = 4,
}
