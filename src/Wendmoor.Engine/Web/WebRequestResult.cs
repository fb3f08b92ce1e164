namespace Wendmoor.Engine;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,
    /// <summary>No answer: the host could not be reached, the connection broke, or time ran out.</summary>
    ConnectionError = 2,
    /// <summary>The server answered with an HTTP error status (400 and above).</summary>
    ProtocolError = 3,
    /// <summary>The answer arrived but its body could not be taken in.</summary>
    DataProcessingError = 4,
}
