namespace DevServer;

/// <summary>What an injected fault does to a response; the meaning of <see cref="FaultRule.Value"/> is given per member.</summary>
public enum FaultKind
{
    /// <summary>Wait Value milliseconds before the headers; combines with one other matching fault.</summary>
    Delay,

    /// <summary>Answer HTTP status Value with a short text body instead of the real response.</summary>
    Status,

    /// <summary>Send the headers with the real length, then Value body bytes, then abort the connection.</summary>
    CutAfterBytes,

    /// <summary>Send the headers with the real length, then Value percent (0 to 100) of the body, then abort the connection.</summary>
    CutAtPercent,

    /// <summary>Declare a Content-Length Value bytes larger than the body, send the whole body, then abort the connection.</summary>
    LengthLargerThanBody,

    /// <summary>Answer a range request with 200 and the whole file.</summary>
    IgnoreRange,

    /// <summary>Invert the byte at file offset Value (when it lies in the part sent); length and status stay right.</summary>
    FlipByte,

    /// <summary>Answer as if <see cref="FaultRule.OtherFile"/> (relative to the asset root) had been asked for.</summary>
    ServeOtherFile,

    /// <summary>Send the body at Value bytes per second.</summary>
    Trickle,

    /// <summary>Answer 200 with a chunked body that never ends, a few bytes at a time, until the client goes away or the hold limit passes.</summary>
    EndlessBody,

    /// <summary>Accept the request and never answer, until the client goes away or the hold limit passes.</summary>
    NoHeaders,

    /// <summary>Send the real headers and then nothing, until the client goes away or the hold limit passes.</summary>
    StallAfterHeaders,

    /// <summary>Abort the connection at once without any response.</summary>
    Abort,
}
