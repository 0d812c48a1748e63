using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Keeps at most one content bundle open and reads puzzle documents and pictures out of it. Bundles either ship
/// under the streaming-assets folder or are downloaded from the bundle server into the bundle cache.
/// </summary>
public sealed class AssetBundleManager : ManagerBase
{
    public enum State
    {
        IDLE = 0,
        DOWNLOADING = 1,
    }

    /// <summary>Path on the bundle server: {0} the platform name, {1} the bundle id.</summary>
    public const string EXTERNAL_URL_FORMAT = "/quorvel/live/bundles/{0}/{1}";

    /// <summary>A shipped bundle: {0} the streaming-assets folder, {1} the bundle id.</summary>
    public const string EMBEDDED_PATH_FORMAT = "{0}/AssetBundles/{1}";

    /// <summary>One stamp for every bundle: a bundle once cached is reused until the cache is cleared.</summary>
    public const string HASH = "00000000000000000000000000000000";

    public const string BUNDLE_SERVER_VARIABLE = "QUORVEL_BUNDLE_SERVER";
    public const string DEFAULT_BUNDLE_SERVER = "http://127.0.0.1:8080";
    public const string CACHE_FOLDER = "BundleCache";
    public const string ALREADY_LOADING_ERROR = "Loading already in progress";

    /// <summary>Bundles run to megabytes, so a download gets more time than an ordinary request.</summary>
    public const float DOWNLOAD_TIMEOUT = 300f;

    /// <summary>Seconds without a byte after which a download is given up, whatever time it has left.</summary>
    public const float DOWNLOAD_IDLE_TIMEOUT = 20f;

    /// <summary>The largest puzzle document read; the shipped ones are a few kilobytes.</summary>
    public const int MAX_DOCUMENT_BYTES = 4 * 1024 * 1024;

    private const int MAX_ID_LENGTH = 128;

    private static AssetBundleManager? m_instace;

    private State m_state = State.IDLE;
    private BundleDownload? m_request;
    private string m_bundleID = string.Empty;
    private string m_downloadID = string.Empty;
    private ContentBundle? m_bundle;
    private LoadedCallback? m_loadedCallback;
    private ProgressCallback? m_progressCallback;
    private ErrorCallback? m_errorCallback;
    private DateTime m_downloadStartTime;
    private BundleCache? m_cache;
    private string? m_streamingAssetsPath;
    private string? m_bundleServer;
    private string? m_cacheFolder;

    public delegate void LoadedCallback(string id, ContentBundle? bundle, long bytesDownloaded, TimeSpan downloadDuration);

    public delegate void ProgressCallback(string id, float progress);

    public delegate void ErrorCallback(string id, string error);

    public static AssetBundleManager? instance => m_instace;

    public State state => m_state;

    /// <summary>The id of the open bundle, else of the downloading one; empty when there is none.</summary>
    public string bundleID => m_bundleID.Length > 0 || m_state != State.DOWNLOADING ? m_bundleID : m_downloadID;

    public ContentBundle? bundle => m_bundle;

    /// <summary>The read-only folder of shipped files; tests point it elsewhere.</summary>
    public string streamingAssetsPath
    {
        get => m_streamingAssetsPath ??= Path.Combine(Resources.root, "StreamingAssets");
        set => m_streamingAssetsPath = value;
    }

    /// <summary>Seconds a download may take in all; tests shorten it.</summary>
    public float downloadTimeout { get; set; } = DOWNLOAD_TIMEOUT;

    /// <summary>Seconds a download may go without a byte; tests shorten it.</summary>
    public float downloadIdleTimeout { get; set; } = DOWNLOAD_IDLE_TIMEOUT;

    /// <summary>Base address of the bundle server, from QUORVEL_BUNDLE_SERVER unless set.</summary>
    public string bundleServer
    {
        get => m_bundleServer ??= ReadBundleServerSetting();
        set => m_bundleServer = value;
    }

    /// <summary>Where downloads are cached; fixed once the cache is first used.</summary>
    public string cacheFolder
    {
        get => m_cacheFolder ??= Path.Combine(Application.cachePath, CACHE_FOLDER);
        set
        {
            if (m_cache != null)
            {
                Log.Warning("[AssetBundleManager] The bundle cache is already in use; its folder stays");
                return;
            }

            m_cacheFolder = value;
        }
    }

    /// <summary>Bundle ids become file names and address segments, so only plain names pass.</summary>
    public static bool IsValidBundleID(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MAX_ID_LENGTH || id[0] == '.' || id.Contains("..", StringComparison.Ordinal))
        {
            return false;
        }

        foreach (char c in id)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('-' or '_' or '.'))
            {
                return false;
            }
        }

        return true;
    }

    public override void Init()
    {
        Cache().compressionEnabled = false;
        m_state = State.IDLE;
        m_initialized = true;
    }

    public string GetEmbeddedBundlePath(string id) =>
        string.Format(CultureInfo.InvariantCulture, EMBEDDED_PATH_FORMAT, streamingAssetsPath, id);

    public string GetExternalBundleURL(string id) =>
        bundleServer.TrimEnd('/') + string.Format(CultureInfo.InvariantCulture, EXTERNAL_URL_FORMAT, Application.platform, id);

    /// <summary>
    /// Makes a shipped bundle the open one; none when it cannot be opened. A download in progress goes on and
    /// makes its own bundle the open one when it completes: shipped content never waits for the network.
    /// </summary>
    public ContentBundle? LoadEmbeddedBundle(string id)
    {
        if (id == m_bundleID && id.Length > 0)
        {
            return m_bundle;
        }

        if (!Accept(id))
        {
            return null;
        }

        CloseBundle();
        m_bundleID = id;
        m_bundle = ContentBundle.Open(GetEmbeddedBundlePath(id));
        return m_bundle;
    }

    /// <summary>An entry of the open bundle parsed as JSON; none when idle without a bundle or on any error.</summary>
    public JsonNode? LoadJSON(string path)
    {
        ContentBundle? open = OpenBundle();
        if (open == null)
        {
            return null;
        }

        string? text = open.ReadText(path, MAX_DOCUMENT_BYTES);
        if (text == null)
        {
            return null;
        }

        try
        {
            return JsonNode.Parse(text);
        }
        catch (JsonException e)
        {
            Log.Warning($"[AssetBundleManager] '{path}' in bundle '{m_bundleID}' is not valid JSON: {e.Message}");
            return null;
        }
    }

    /// <summary>The bytes of an entry of the open bundle, or none.</summary>
    public byte[]? ReadBytes(string path) => OpenBundle()?.ReadBytes(path);

    /// <summary>A WebP entry of the open bundle decoded into a clamped texture, or none.</summary>
    public Texture2D? LoadImage(string path)
    {
        byte[]? data = ReadBytes(path);
        if (data == null)
        {
            return null;
        }

        Texture2D? texture;
        try
        {
            texture = Resources.DecodeTexture(data, path);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Decoders sit on native code; a picture they choke on must not take the frame down.
            Log.Warning($"[AssetBundleManager] Image '{path}' in bundle '{m_bundleID}' could not be decoded: {e.Message}");
            return null;
        }

        if (texture == null)
        {
            return null;
        }

        texture.mipmaps = false;
        texture.wrapMode = TextureWrapMode.Clamp;
        texture.keepPixels = false;
        return texture;
    }

    /// <summary>
    /// Downloads a bundle (or opens its cached copy) and makes it the open one. A running download of another id
    /// is dropped without its callbacks; the same id again is refused through onError.
    /// </summary>
    public void LoadExternalBundle(string id, LoadedCallback? onLoaded, ProgressCallback? onProgress, ErrorCallback? onError)
    {
        if (!Accept(id))
        {
            onError?.Invoke(id ?? string.Empty, $"Invalid bundle id '{id}'");
            return;
        }

        if (m_state == State.DOWNLOADING)
        {
            if (id == m_downloadID)
            {
                onError?.Invoke(id, ALREADY_LOADING_ERROR);
                return;
            }

            ReleaseRequest();
            m_state = State.IDLE;
        }
        else if (id == m_bundleID && m_bundle != null)
        {
            onProgress?.Invoke(id, 1f);
            onLoaded?.Invoke(id, m_bundle, 0, TimeSpan.Zero);
            return;
        }

        CloseBundle();
        m_downloadID = id;
        m_loadedCallback = onLoaded;
        m_progressCallback = onProgress;
        m_errorCallback = onError;
        m_downloadStartTime = DateTime.UtcNow;
        var options = new WebRequestOptions
        {
            timeout = TimeSpan.FromSeconds(downloadTimeout),
            idleTimeout = TimeSpan.FromSeconds(downloadIdleTimeout),
        };
        m_request = BundleDownload.Start(Cache(), GetExternalBundleURL(id), HASH, options);
        m_state = State.DOWNLOADING;
    }

    /// <summary>Drops a running download without calling any of its callbacks.</summary>
    public void CancelLoading()
    {
        if (m_state != State.DOWNLOADING || m_request == null)
        {
            return;
        }

        ReleaseRequest();
        m_state = State.IDLE;
    }

    public bool IsCached(string id) => Accept(id) && Cache().IsCached(GetExternalBundleURL(id), HASH);

    public void ClearCache()
    {
        if (m_state == State.IDLE)
        {
            CloseBundle();
        }

        Cache().ClearAll();
    }

    public void ClearCache(string id)
    {
        if (!IsCached(id))
        {
            return;
        }

        if (m_state == State.IDLE)
        {
            CloseBundle();
        }

        Cache().ClearCachedVersion(id, HASH);
    }

    /// <summary>Forgets the instance (tests start from a clean slate).</summary>
    internal static void ResetForTests()
    {
        m_instace = null;
    }

    protected override void Awake()
    {
        if (m_instace == null)
        {
            m_instace = this;
            return;
        }

        Log.Warning("Multiple instances of AssetBundleManager found");
        Destroy();
    }

    protected override void Update()
    {
        if (m_state != State.DOWNLOADING || m_request == null)
        {
            return;
        }

        BundleDownload request = m_request;
        string id = m_downloadID;
        if (request.isNetworkError || request.isHttpError)
        {
            string error = request.error ?? "Download failed";
            ErrorCallback? onError = m_errorCallback;
            ReleaseRequest();
            m_state = State.IDLE;
            onError?.Invoke(id, error);
            return;
        }

        if (request.isDone)
        {
            long bytes = request.responseCode == 200 ? request.downloadedBytes : 0;

            // A shipped bundle opened while this was downloading gives way to what was asked for first.
            CloseBundle();
            m_bundle = request.bundle;
            m_bundleID = id;
            LoadedCallback? onLoaded = m_loadedCallback;
            ProgressCallback? onProgress = m_progressCallback;
            ReleaseRequest();
            m_state = State.IDLE;
            onProgress?.Invoke(id, 1f);
            onLoaded?.Invoke(id, m_bundle, bytes, DateTime.UtcNow - m_downloadStartTime);
            return;
        }

        m_progressCallback?.Invoke(id, request.progress);
    }

    protected override void OnDestroy()
    {
        ReleaseRequest();
        CloseBundle();
        m_state = State.IDLE;
        if (m_instace == this)
        {
            m_instace = null;
        }
    }

    private static string ReadBundleServerSetting()
    {
        string? value = Environment.GetEnvironmentVariable(BUNDLE_SERVER_VARIABLE);
        return string.IsNullOrWhiteSpace(value) ? DEFAULT_BUNDLE_SERVER : value.Trim();
    }

    private static bool Accept(string? id)
    {
        if (IsValidBundleID(id))
        {
            return true;
        }

        Log.Warning($"[AssetBundleManager] Refused bundle id '{id}': only plain names are bundle ids");
        return false;
    }

    // During a download only a shipped bundle opened meanwhile can be read; the caller reports what it could not load.
    private ContentBundle? OpenBundle() => m_bundle;

    private BundleCache Cache() => m_cache ??= new BundleCache(cacheFolder);

    private void ReleaseRequest()
    {
        m_request?.Dispose();
        m_request = null;
        m_downloadID = string.Empty;
        m_loadedCallback = null;
        m_progressCallback = null;
        m_errorCallback = null;
    }

    private void CloseBundle()
    {
        m_bundle?.Dispose();
        m_bundle = null;
        m_bundleID = string.Empty;
    }
}
