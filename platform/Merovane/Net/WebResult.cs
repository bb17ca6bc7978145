namespace Merovane;

/// <summary>Outcome of a <see cref="WebRequest"/>.</summary>
public enum WebResult
{
    /// <summary>Not sent yet, or still in flight.</summary>
    InProgress = 0,

    /// <summary>The whole response arrived with a status below 400.</summary>
    Success = 1,

    /// <summary>No response arrived: the address could not be reached, the connection was refused or lost before the headers, the time-out passed, or the request was aborted.</summary>
    ConnectionError = 2,

    /// <summary>The server answered with an HTTP error status (400 or above); the body is still available.</summary>
    ProtocolError = 3,

    /// <summary>The headers arrived but the body could not be received whole (cut short, broken framing, longer than allowed).</summary>
    DataProcessingError = 4,
}
