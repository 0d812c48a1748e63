namespace Quorvel.Engine;

/// <summary>How a request finished; <see cref="InProgress"/> until it is done.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    ConnectionError,
    ProtocolError,
    TimedOut,
    TooLarge,
    Aborted,
}

/// <summary>Settings of one request; copied when the request starts, so changing them later has no effect on it.</summary>
public sealed class WebRequestOptions
{
    public const long DEFAULT_MAX_BODY_BYTES = 64L * 1024 * 1024;

    public static readonly TimeSpan DEFAULT_TIMEOUT = TimeSpan.FromSeconds(10);

    /// <summary>One deadline for the whole exchange: connecting, the headers and the entire body. Zero or less means none.</summary>
    public TimeSpan timeout { get; set; } = DEFAULT_TIMEOUT;

    public static readonly TimeSpan DEFAULT_IDLE_TIMEOUT = TimeSpan.FromSeconds(20);

    /// <summary>
    /// How long the exchange may go without a byte arriving (waiting for the headers, then between reads of the body)
    /// before it ends as timed out; a server that stalls or trickles is given up on long before the overall deadline.
    /// Zero or less means none.
    /// </summary>
    public TimeSpan idleTimeout { get; set; } = DEFAULT_IDLE_TIMEOUT;

    /// <summary>A body longer than this ends the request as <see cref="WebRequestResult.TooLarge"/>.</summary>
    public long maxBodyBytes { get; set; } = DEFAULT_MAX_BODY_BYTES;

    /// <summary>Extra request headers.</summary>
    public IReadOnlyDictionary<string, string>? headers { get; set; }

    /// <summary>
    /// When set, a successful body streams into this file instead of memory. It is written next to it under a temporary
    /// name and renamed on success, so the file is either the whole body or left as it was.
    /// </summary>
    public string? downloadToFile { get; set; }

    internal WebRequestOptions Copy() => new()
    {
        timeout = timeout,
        idleTimeout = idleTimeout,
        maxBodyBytes = maxBodyBytes,
        headers = headers == null ? null : new Dictionary<string, string>(headers, StringComparer.Ordinal),
        downloadToFile = downloadToFile,
    };
}
