namespace Engine.Net;

public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress,
    /// <summary>An answer arrived with a status below 400.</summary>
    Success,
    /// <summary>No answer: the host could not be reached, the connection broke, or the time-out passed.</summary>
    ConnectionError,
    /// <summary>An answer arrived with a status of 400 or more.</summary>
    ProtocolError,
    /// <summary>The answer arrived but its body could not be taken in.</summary>
    DataProcessingError,
}
