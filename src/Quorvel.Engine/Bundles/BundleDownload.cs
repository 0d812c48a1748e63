namespace Quorvel.Engine;

/// <summary>
/// Fetches a bundle into a <see cref="BundleCache"/> and opens it, polled from the main thread. A bundle already cached
/// at the stamp is opened at once without touching the network. A download lands in a temporary file, must open as a
/// bundle with every entry whole (sizes and checksums), and only then takes its place in the cache, so the cache never holds a half or broken file.
/// </summary>
public sealed class BundleDownload : IDisposable
{
    private const int STAGE_RUNNING = 0;
    private const int STAGE_FINISHING = 1;

    private readonly WebRequest? m_request;
    private readonly object m_gate = new();
    private bool m_disposed;
    private int m_stage = STAGE_RUNNING;
    private volatile bool m_isDone;
    private bool m_isNetworkError;
    private bool m_isHttpError;
    private string? m_error;
    private ContentBundle? m_bundle;
    private bool m_bundleTaken;

    private BundleDownload(string url, WebRequest? request)
    {
        this.url = url;
        m_request = request;
    }

    public string url { get; }

    public bool isDone => m_isDone;

    /// <summary>The transfer failed, timed out, was too large, was aborted, or did not hold a valid bundle.</summary>
    public bool isNetworkError => m_isDone && m_isNetworkError;

    /// <summary>The server answered with a status outside 2xx.</summary>
    public bool isHttpError => m_isDone && m_isHttpError;

    public string? error => m_isDone ? m_error : null;

    /// <summary>0 when the bundle came from the cache.</summary>
    public long responseCode => m_request?.responseCode ?? 0;

    public float progress => m_isDone ? 1f : m_request?.downloadProgress ?? 0f;

    /// <summary>Bytes received over the network; 0 when the bundle came from the cache.</summary>
    public long downloadedBytes => m_request?.downloadedBytes ?? 0;

    /// <summary>
    /// The opened bundle once done without error. Whoever reads it owns it and disposes it; a bundle nobody has read is
    /// closed when the download is disposed.
    /// </summary>
    public ContentBundle? bundle
    {
        get
        {
            if (!m_isDone)
            {
                return null;
            }

            m_bundleTaken = true;
            return m_bundle;
        }
    }

    public static BundleDownload Start(BundleCache cache, string url, string versionStamp, WebRequestOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(cache);
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(versionStamp);

        string cachedPath = cache.GetCachedPath(url, versionStamp);
        if (File.Exists(cachedPath))
        {
            ContentBundle? cached = ContentBundle.Open(cachedPath, cache.limits);
            if (cached != null)
            {
                var hit = new BundleDownload(url, null);
                hit.Finish(cached, false, false, null);
                return hit;
            }

            // A cached file that no longer opens is dropped and fetched again.
            Log.Warning($"Bundle cache: '{cachedPath}' is damaged and is downloaded again");
            TryDelete(cachedPath);
        }

        string downloadPath = cache.NewDownloadPath(url, versionStamp);
        WebRequestOptions settings = (options ?? new WebRequestOptions()).Copy();
        settings.downloadToFile = downloadPath;

        var download = new BundleDownload(url, WebRequest.Get(url, settings));
        _ = download.CompleteAsync(downloadPath, cachedPath, cache.limits);
        return download;
    }

    /// <summary>Stops a running download; nothing is cached and the download reports "Request aborted".</summary>
    public void Abort()
    {
        if (!TryClaim())
        {
            return;
        }

        Publish(null, true, false, "Request aborted");
        m_request?.Abort();
    }

    public void Dispose()
    {
        Abort();
        lock (m_gate)
        {
            m_disposed = true;
            if (!m_bundleTaken)
            {
                m_bundle?.Dispose();
                m_bundle = null;
            }
        }
    }

    private async Task CompleteAsync(string downloadPath, string cachedPath, BundleLimits limits)
    {
        WebRequest request = m_request!;
        ContentBundle? opened = null;
        try
        {
            await request.completion.ConfigureAwait(false);
            switch (request.result)
            {
                case WebRequestResult.Success:
                    break;
                case WebRequestResult.ProtocolError:
                    Finish(null, false, true, request.error);
                    return;
                default:
                    Finish(null, true, false, request.error);
                    return;
            }

            using (ContentBundle? probe = ContentBundle.Open(downloadPath, limits))
            {
                if (probe == null)
                {
                    Finish(null, true, false, $"The download from {url} is not a valid bundle");
                    return;
                }

                if (probe.FindDamagedEntry() is string damaged)
                {
                    Finish(null, true, false, $"The download from {url} is damaged (entry '{damaged}')");
                    return;
                }
            }

            File.Move(downloadPath, cachedPath, overwrite: true);
            opened = ContentBundle.Open(cachedPath, limits);
            if (opened == null)
            {
                Finish(null, true, false, $"The bundle cached from {url} could not be opened");
                return;
            }

            if (Finish(opened, false, false, null))
            {
                opened = null;
            }
        }
#pragma warning disable CA1031 // Whatever happens, the download must end in a polled result.
        catch (Exception e)
#pragma warning restore CA1031
        {
            Finish(null, true, false, $"Could not store the bundle from {url}: {e.Message}");
        }
        finally
        {
            // Lost to Abort (or failed): nothing is handed out.
            opened?.Dispose();
            if (File.Exists(downloadPath))
            {
                TryDelete(downloadPath);
            }
        }
    }

    private bool TryClaim() => Interlocked.CompareExchange(ref m_stage, STAGE_FINISHING, STAGE_RUNNING) == STAGE_RUNNING;

    private bool Finish(ContentBundle? bundle, bool networkError, bool httpError, string? error)
    {
        if (!TryClaim())
        {
            return false;
        }

        lock (m_gate)
        {
            // Disposed while the background work was finishing: the caller of Finish closes the bundle.
            if (m_disposed)
            {
                Publish(null, true, false, "Request aborted");
                return false;
            }

            Publish(bundle, networkError, httpError, error);
            return true;
        }
    }

    private void Publish(ContentBundle? bundle, bool networkError, bool httpError, string? error)
    {
        m_bundle = bundle;
        m_isNetworkError = networkError;
        m_isHttpError = httpError;
        m_error = error;
        m_isDone = true;
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove '{file}': {e.Message}");
        }
    }
}
