namespace Korvex.Engine.Storage;

/// <summary>How a <see cref="WebRequest"/> ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress,
    /// <summary>The server answered with a status below 400.</summary>
    Success,
    /// <summary>No answer: refused connection, unknown host, time-out, broken transfer, bad address or cancelled.</summary>
    ConnectionError,
    /// <summary>The server answered with an HTTP error status (400 or above); the body is still available.</summary>
    ProtocolError,
}
