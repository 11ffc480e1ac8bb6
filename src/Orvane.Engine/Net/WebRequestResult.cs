namespace Orvane.Engine;

/// <summary>How a <see cref="WebRequest"/> ended.</summary>
public enum WebRequestResult
{
    InProgress,
    /// <summary>The server answered with a status below 400.</summary>
    Success,
    /// <summary>No answer: refused, unresolved, reset, invalid address, aborted or timed out.</summary>
    ConnectionError,
    /// <summary>The server answered with a status of 400 or more; its body is kept like any other answer.</summary>
    ProtocolError,
    /// <summary>The server answered with success but the body could not be used (a picture that does not decode).</summary>
    DataProcessingError,
}
