namespace Swarmline.Engine.Net;

/// <summary>Why a request did not succeed; <see cref="None"/> for a 2xx answer.</summary>
public enum HttpErrorKind
{
    /// <summary>No failure: the request succeeded, or has not finished.</summary>
    None,

    /// <summary>The address is not an absolute http or https URL, or a header or field is malformed.</summary>
    InvalidRequest,

    /// <summary>The host name could not be resolved.</summary>
    NameResolution,

    /// <summary>Nothing listens at the address, or the host refused the connection.</summary>
    ConnectionRefused,

    /// <summary>No complete answer arrived within the timeout.</summary>
    Timeout,

    /// <summary>Cancelled by the caller or by shutting the service down.</summary>
    Cancelled,

    /// <summary>The secure connection could not be established.</summary>
    Tls,

    /// <summary>The server answered, but not with a 2xx status; the body is still in the request.</summary>
    HttpStatus,

    /// <summary>The answer was larger than the service accepts.</summary>
    ResponseTooLarge,

    /// <summary>Any other transport failure (reset connection, protocol error).</summary>
    Network,
}
