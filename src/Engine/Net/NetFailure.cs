namespace Engine.Net;

/// <summary>Why a request got no usable answer.</summary>
public enum NetFailure
{
    None,
    /// <summary>The request's time-out passed before the whole answer had arrived.</summary>
    TimedOut,
    /// <summary>The request was aborted or disposed while it ran.</summary>
    Aborted,
    CannotConnect,
    CannotResolve,
    SecureConnection,
    MalformedUrl,
    UnsupportedProtocol,
    /// <summary>The answer's body is larger than <see cref="NetRequest.MaxResponseBodyBytes"/>; it was not read on.</summary>
    ResponseTooLarge,
    /// <summary>Too many redirects in a row.</summary>
    TooManyRedirects,
    /// <summary>The connection broke or the server spoke no HTTP; <see cref="NetRequest.Error"/> has the detail.</summary>
    Other,
}
