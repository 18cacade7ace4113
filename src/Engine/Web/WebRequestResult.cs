namespace Engine.Web;

/// <summary>Outcome of a web request.</summary>
public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,
    /// <summary>No answer: the host could not be reached, the connection broke or the time-out passed.</summary>
    ConnectionError = 2,
    /// <summary>The server answered with an error status.</summary>
    ProtocolError = 3,
    /// <summary>The answer arrived but could not be read.</summary>
    DataProcessingError = 4,
}
