using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Quorvel.Engine;

/// <summary>
/// An HTTP request that runs in the background and is polled from the main thread, typically once per frame.
/// Every outcome, failures included, ends up in <see cref="result"/> and <see cref="error"/>; nothing is thrown at the
/// caller and nothing waits on the calling thread.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private const int STAGE_RUNNING = 0;
    private const int STAGE_FINISHING = 1;
    private const int COPY_BUFFER_BYTES = 81920;
    private const int MAX_REDIRECTS = 8;

    private static readonly HttpClient s_client = CreateClient();
    private static readonly IReadOnlyDictionary<string, string> s_noHeaders = new Dictionary<string, string>();

    private readonly CancellationTokenSource m_abort = new();
    private readonly TaskCompletionSource m_finished = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private int m_stage = STAGE_RUNNING;
    private volatile bool m_isDone;
    private WebRequestResult m_result = WebRequestResult.InProgress;
    private string? m_error;
    private byte[]? m_data;
    private string? m_text;
    private bool m_textDecoded;
    private long m_responseCode;
    private long m_downloadedBytes;
    private long m_contentLength = -1;
    private IReadOnlyDictionary<string, string> m_responseHeaders = s_noHeaders;

    private WebRequest(string url)
    {
        this.url = url;
    }

    public string url { get; }

    public bool isDone => m_isDone;

    public WebRequestResult result => m_isDone ? m_result : WebRequestResult.InProgress;

    /// <summary>What went wrong, in words fit for a log; null while running and after a success.</summary>
    public string? error => m_isDone ? m_error : null;

    /// <summary>The HTTP status code once the headers have arrived; 0 before or when there was no response.</summary>
    public long responseCode => Interlocked.Read(ref m_responseCode);

    public long downloadedBytes => Interlocked.Read(ref m_downloadedBytes);

    /// <summary>0..1 from the declared body length; without one it stays 0 until the request is done.</summary>
    public float downloadProgress
    {
        get
        {
            if (m_isDone)
            {
                return 1f;
            }

            long length = Interlocked.Read(ref m_contentLength);
            if (length <= 0)
            {
                return 0f;
            }

            return Math.Clamp((float)((double)Interlocked.Read(ref m_downloadedBytes) / length), 0f, 1f);
        }
    }

    /// <summary>The body held in memory once done (also for an HTTP error status); null when it went to a file.</summary>
    public byte[]? data => m_isDone ? m_data : null;

    /// <summary>The body decoded as UTF-8 (a leading byte-order mark dropped), decoded once on first read.</summary>
    public string? text
    {
        get
        {
            if (!m_isDone)
            {
                return null;
            }

            if (!m_textDecoded)
            {
                m_text = m_data == null ? null : DecodeUtf8(m_data);
                m_textDecoded = true;
            }

            return m_text;
        }
    }

    /// <summary>Response and content headers by case-insensitive name; repeated headers are joined with ", ".</summary>
    public IReadOnlyDictionary<string, string> responseHeaders => Volatile.Read(ref m_responseHeaders);

    /// <summary>Completes when the request is done, whichever way; lets other engine parts chain on it without polling.</summary>
    internal Task completion => m_finished.Task;

    public static WebRequest Get(string url, WebRequestOptions? options = null) => Create(HttpMethod.Get, url, null, null, options);

    public static WebRequest Post(string url, byte[] body, string contentType, WebRequestOptions? options = null) =>
        Create(HttpMethod.Post, url, body ?? [], contentType, options);

    /// <summary>Stops the request at once: the result becomes <see cref="WebRequestResult.Aborted"/>. Does nothing once done.</summary>
    public void Abort()
    {
        if (!TryClaim())
        {
            return;
        }

        Publish(WebRequestResult.Aborted, "Request aborted", null);
        try
        {
            m_abort.Cancel();
        }
        catch (AggregateException e)
        {
            Log.Warning($"Aborting the request to {url} raised: {e.InnerException?.Message ?? e.Message}");
        }
    }

    public void Dispose() => Abort();

    internal static string DecodeUtf8(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith(Utf8Bom))
        {
            span = span[Utf8Bom.Length..];
        }

        return Encoding.UTF8.GetString(span);
    }

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    private static WebRequest Create(HttpMethod method, string url, byte[]? body, string? contentType, WebRequestOptions? options)
    {
        var request = new WebRequest(url ?? string.Empty);
        WebRequestOptions settings = (options ?? new WebRequestOptions()).Copy();

        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri))
        {
            request.Fail(WebRequestResult.ConnectionError, $"Malformed URL: '{url}'");
            return request;
        }

        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            request.Fail(WebRequestResult.ConnectionError, $"Unsupported URL scheme '{uri.Scheme}' in '{url}'");
            return request;
        }

        _ = Task.Run(() => request.RunAsync(method, uri, body, contentType, settings));
        return request;
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Bodies arrive exactly as sent: byte counts, limits and cached bundle files all refer to the same bytes.
            AutomaticDecompression = DecompressionMethods.None,
            // Redirects are followed by hand, so each hop can be checked (same host, no step down from https).
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        };

        // Each request carries its own deadline, so the client-wide one is switched off.
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    private async Task RunAsync(HttpMethod method, Uri uri, byte[]? body, string? contentType, WebRequestOptions settings)
    {
        using var deadline = new CancellationTokenSource();
        if (settings.timeout > TimeSpan.Zero)
        {
            deadline.CancelAfter(settings.timeout.TotalMilliseconds >= int.MaxValue ? TimeSpan.FromMilliseconds(int.MaxValue - 1) : settings.timeout);
        }

        using var idle = new IdleTimer(settings.idleTimeout);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(m_abort.Token, deadline.Token, idle.token);
        CancellationToken token = linked.Token;
        string? partFile = null;

        try
        {
            using HttpResponseMessage? response = await SendAsync(method, uri, body, contentType, settings, token).ConfigureAwait(false);
            if (response == null)
            {
                return;
            }

            Interlocked.Exchange(ref m_responseCode, (long)response.StatusCode);
            Volatile.Write(ref m_responseHeaders, CollectHeaders(response));

            long? length = response.Content.Headers.ContentLength;
            if (length.HasValue)
            {
                Interlocked.Exchange(ref m_contentLength, length.Value);
                if (length.Value > settings.maxBodyBytes)
                {
                    Fail(WebRequestResult.TooLarge, TooLargeMessage(length.Value, settings.maxBodyBytes));
                    return;
                }
            }

            bool success = response.IsSuccessStatusCode;
            Stream stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await using (stream.ConfigureAwait(false))
            {
                if (success && settings.downloadToFile != null)
                {
                    string target = Path.GetFullPath(settings.downloadToFile);
                    string folder = Path.GetDirectoryName(target)!;
                    Directory.CreateDirectory(folder);
                    partFile = Path.Combine(folder, $"{Path.GetFileName(target)}.{Guid.NewGuid():N}.part");
                    if (!await CopyToFileAsync(stream, partFile, settings.maxBodyBytes, idle, token).ConfigureAwait(false))
                    {
                        return;
                    }

                    if (!TryClaim())
                    {
                        return;
                    }

                    // Claimed: from here on this side alone publishes, so a failed rename is reported right here.
                    try
                    {
                        File.Move(partFile, target, overwrite: true);
                        partFile = null;
                        Publish(WebRequestResult.Success, null, null);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        Publish(WebRequestResult.ConnectionError, $"Could not write '{target}': {e.Message}", null);
                    }

                    return;
                }

                byte[]? data = await ReadToMemoryAsync(stream, length, settings.maxBodyBytes, idle, token).ConfigureAwait(false);
                if (data == null)
                {
                    return;
                }

                if (success)
                {
                    Finish(WebRequestResult.Success, null, data);
                }
                else
                {
                    string reason = string.IsNullOrEmpty(response.ReasonPhrase) ? string.Empty : " " + response.ReasonPhrase;
                    Finish(WebRequestResult.ProtocolError, $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode}{reason}", data);
                }
            }
        }
#pragma warning disable CA1031 // Every failure becomes the request's result; nothing may escape the background task.
        catch (Exception e)
#pragma warning restore CA1031
        {
            if (m_abort.IsCancellationRequested)
            {
                // Abort already published the result.
            }
            else if (deadline.IsCancellationRequested)
            {
                Fail(WebRequestResult.TimedOut, "Request timed out");
            }
            else if (idle.token.IsCancellationRequested)
            {
                Fail(WebRequestResult.TimedOut, $"Request timed out (nothing received for {settings.idleTimeout.TotalSeconds:0.#} s)");
            }
            else
            {
                Fail(WebRequestResult.ConnectionError, DescribeFailure(e));
            }
        }
        finally
        {
            if (partFile != null)
            {
                TryDelete(partFile);
            }

            // A request that lost the race to Abort still has to be seen as finished by anyone chaining on it.
            m_finished.TrySetResult();
        }
    }

    private async Task<bool> CopyToFileAsync(Stream source, string partFile, long maxBytes, IdleTimer idle, CancellationToken token)
    {
        var file = new FileStream(partFile, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.Asynchronous);
        await using (file.ConfigureAwait(false))
        {
            if (!await CopyCappedAsync(source, file, maxBytes, idle, token).ConfigureAwait(false))
            {
                return false;
            }

            await file.FlushAsync(token).ConfigureAwait(false);
            file.Flush(flushToDisk: true);
            return true;
        }
    }

    private async Task<byte[]?> ReadToMemoryAsync(Stream source, long? length, long maxBytes, IdleTimer idle, CancellationToken token)
    {
        int initialCapacity = length is > 0 and <= int.MaxValue ? (int)length.Value : 0;
        using var memory = new MemoryStream(initialCapacity);
        if (!await CopyCappedAsync(source, memory, Math.Min(maxBytes, Array.MaxLength), idle, token).ConfigureAwait(false))
        {
            return null;
        }

        // The buffer was sized from the declared length, so usually it can be handed over without a copy.
        return memory.Length == memory.Capacity ? memory.GetBuffer() : memory.ToArray();
    }

    /// <summary>Copies the body, counting bytes for progress; false (and TooLarge) once it passes the cap.</summary>
    private async Task<bool> CopyCappedAsync(Stream source, Stream sink, long maxBytes, IdleTimer idle, CancellationToken token)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(COPY_BUFFER_BYTES);
        try
        {
            long total = 0;
            while (true)
            {
                int read = await source.ReadAsync(buffer.AsMemory(0, COPY_BUFFER_BYTES), token).ConfigureAwait(false);
                if (read == 0)
                {
                    return true;
                }

                idle.Restart();
                total += read;
                Interlocked.Exchange(ref m_downloadedBytes, total);
                if (total > maxBytes)
                {
                    Fail(WebRequestResult.TooLarge, TooLargeMessage(total, maxBytes));
                    return false;
                }

                await sink.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Sends the request and follows redirects: only to the same host, and only to https or the scheme the request
    /// started with. Returns the final response, or null when a hop was refused (the request has failed then).
    /// </summary>
    private async Task<HttpResponseMessage?> SendAsync(HttpMethod method, Uri uri, byte[]? body, string? contentType, WebRequestOptions settings, CancellationToken token)
    {
        Uri current = uri;
        for (int hop = 0; ; hop++)
        {
            using var message = new HttpRequestMessage(method, current);
            if (body != null)
            {
                var content = new ByteArrayContent(body);
                content.Headers.ContentType = MediaTypeHeaderValue.Parse(string.IsNullOrEmpty(contentType) ? "application/octet-stream" : contentType);
                message.Content = content;
            }

            AddHeaders(message, settings.headers);
            HttpResponseMessage response = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is not Uri location)
            {
                return response;
            }

            response.Dispose();
            Uri next = location.IsAbsoluteUri ? location : new Uri(current, location);
            string? refusal = hop >= MAX_REDIRECTS ? $"Too many redirects (more than {MAX_REDIRECTS})" : CheckRedirect(uri, next);
            if (refusal != null)
            {
                Interlocked.Exchange(ref m_responseCode, status);
                Fail(WebRequestResult.ConnectionError, refusal);
                return null;
            }

            // As browsers do: 303, and 301/302 after a POST, go on as a GET without the body.
            if (status == 303 || (status is 301 or 302 && method == HttpMethod.Post))
            {
                method = HttpMethod.Get;
                body = null;
            }

            current = next;
        }
    }

    private static string? CheckRedirect(Uri start, Uri next)
    {
        if (!string.Equals(next.IdnHost, start.IdnHost, StringComparison.OrdinalIgnoreCase))
        {
            return $"Redirect to another host refused: {next.GetLeftPart(UriPartial.Authority)}";
        }

        if (next.Scheme != Uri.UriSchemeHttps && next.Scheme != start.Scheme)
        {
            return $"Redirect from {start.Scheme} to {next.Scheme} refused";
        }

        return null;
    }

    private void AddHeaders(HttpRequestMessage message, IReadOnlyDictionary<string, string>? headers)
    {
        if (headers == null)
        {
            return;
        }

        foreach (KeyValuePair<string, string> header in headers)
        {
            if (message.Headers.TryAddWithoutValidation(header.Key, header.Value))
            {
                continue;
            }

            if (message.Content != null && message.Content.Headers.TryAddWithoutValidation(header.Key, header.Value))
            {
                continue;
            }

            Log.Warning($"Request to {url}: header '{header.Key}' cannot be sent and is left out");
        }
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (KeyValuePair<string, IEnumerable<string>> header in response.Headers)
        {
            headers[header.Key] = string.Join(", ", header.Value);
        }

        foreach (KeyValuePair<string, IEnumerable<string>> header in response.Content.Headers)
        {
            headers[header.Key] = string.Join(", ", header.Value);
        }

        return headers;
    }

    private static string DescribeFailure(Exception e)
    {
        for (Exception? inner = e; inner != null; inner = inner.InnerException)
        {
            if (inner is SocketException socket)
            {
                return socket.Message;
            }
        }

        return e.Message;
    }

    private static string TooLargeMessage(long bytes, long limit) => $"Response body too large ({bytes} bytes, limit {limit})";

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (IOException e)
        {
            Log.Warning($"Could not remove the partial download '{file}': {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Warning($"Could not remove the partial download '{file}': {e.Message}");
        }
    }

    private bool TryClaim() => Interlocked.CompareExchange(ref m_stage, STAGE_FINISHING, STAGE_RUNNING) == STAGE_RUNNING;

    private void Fail(WebRequestResult result, string error) => Finish(result, error, null);

    private void Finish(WebRequestResult result, string? error, byte[]? data)
    {
        if (TryClaim())
        {
            Publish(result, error, data);
        }
    }

    // Only the side that won TryClaim publishes; the volatile write of m_isDone makes the fields visible to readers.
    private void Publish(WebRequestResult result, string? error, byte[]? data)
    {
        m_result = result;
        m_error = error;
        m_data = data;
        m_isDone = true;
        m_finished.TrySetResult();
    }

    /// <summary>Cancels its token once nothing has arrived for the idle time; every byte received restarts it.</summary>
    private sealed class IdleTimer : IDisposable
    {
        private readonly CancellationTokenSource m_source = new();
        private readonly TimeSpan m_limit;

        public IdleTimer(TimeSpan limit)
        {
            m_limit = limit.TotalMilliseconds >= int.MaxValue ? TimeSpan.FromMilliseconds(int.MaxValue - 1) : limit;
            Restart();
        }

        public CancellationToken token => m_source.Token;

        public void Restart()
        {
            if (m_limit > TimeSpan.Zero)
            {
                m_source.CancelAfter(m_limit);
            }
        }

        public void Dispose() => m_source.Dispose();
    }
}
