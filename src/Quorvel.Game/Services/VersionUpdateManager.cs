/*
 * Fetches a versions file, turns the entry for the running version into an action and stores that
 * in the profile, where the two Handle methods read it. Init must run first: it drops an answer
 * kept for another version and either starts a request or goes straight to DONE. Update then polls
 * the request, passes its text to Parse and moves to DONE or ERROR, and ERROR leads back to
 * RETRIEVING after a wait. State changes after construction go through SetState, which also
 * restarts the timer and starts the request.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Asks the content server at most once a day whether this version should be updated, and keeps the answer in the
/// profile so that it holds across runs until the application itself is updated.
/// </summary>
public partial class VersionUpdateManager : ManagerBase
{
    public enum State
    {
        INITIAL = 0,
        RETRIEVING = 1,
        DONE = 2,
        ERROR = 3,
    }

    /// <summary>
    /// Seconds spent in ERROR before the next request, counted in unscaled time.
    /// </summary>
    public const float RETRY_INTERVAL = 300f;
    public static readonly TimeSpan VERSION_CHECK_INTERVAL = TimeSpan.FromHours(24);
    public const string URL = "/quorvelplay/live/versions.json";

    public const string VERSION_SERVER_VARIABLE = "QUORVEL_VERSION_SERVER";
    public const string DEFAULT_VERSION_SERVER = "http://127.0.0.1:8080";

    /// <summary>The versions file is a few hundred bytes; anything far larger is not one.</summary>
    public const long MAX_FILE_BYTES = 256 * 1024;

    public static readonly TimeSpan REQUEST_TIMEOUT = TimeSpan.FromSeconds(10);

    private static VersionUpdateManager? s_instance;

    /// <summary>How long one request may take; tests shorten it.</summary>
    internal static TimeSpan requestTimeout { get; set; } = REQUEST_TIMEOUT;

    private State m_state = State.INITIAL;
    /// <summary>
    /// Seconds since the last SetState; only the ERROR state reads it.
    /// </summary>
    private float m_timer;
    /// <summary>
    /// Owned by this manager: created in SetState, disposed in ReleaseRequest, and null when no
    /// request is held.
    /// </summary>
    private WebRequest? m_request;
    private string? m_server;

    public static VersionUpdateManager? instance => s_instance;

    public State state => m_state;

    public bool ready => m_state == State.DONE;

    /// <summary>Base address of the server of the versions file, from QUORVEL_VERSION_SERVER unless set.</summary>
    public string server
    {
        // The environment is read once and the result kept; setting null makes the next read look
        // there again.
        get => m_server ??= ReadServerSetting();
        set => m_server = value;
    }

    public override void Init()
    {
        ProfileVersionUpdate profile = Profile.instance.versionUpdate;
        if (profile.version != Application.version)
        {
            profile.Reset();
        }

        // A check 23 hours old still counts and needs no request; at exactly 24 hours a new one
        // starts.
        SetState(WallClock.utcNow - profile.checkTime >= VERSION_CHECK_INTERVAL ? State.RETRIEVING : State.DONE);
        m_initialized = true;
    }

    /// <summary>True when the caller shows the suggested-update popup now; the showing is recorded.</summary>
    public bool HandleSuggestedUpdate()
    {
        ProfileVersionUpdate profile = Profile.instance.versionUpdate;
        if (m_state != State.DONE || profile.result != Action.SUGGESTED_UPDATE || profile.version != Application.version)
        {
            return false;
        }

        DateTime now = WallClock.utcNow;
        int interval = Config.instance.GetValue("versionUpdate.suggestedRequestInterval", 0);
        // The interval is in hours: with 48, a popup shown 47 hours ago is not offered again yet.
        if ((now - profile.messageShownTime).TotalHours < interval)
        {
            return false;
        }

        profile.messageShownTime = now;
        Profile.instance.Save(true);
        return true;
    }

    /// <summary>True while this version must be updated before play; it records nothing, so it asks again every time.</summary>
    public bool HandleMandatoryUpdate()
    {
        ProfileVersionUpdate profile = Profile.instance.versionUpdate;
        // Does not look at m_state, so a stored mandatory answer still holds while a new check
        // runs or after one failed.
        return profile.result == Action.MANDATORY_UPDATE && profile.version == Application.version;
    }

    /// <summary>Reads a versions file into the profile; false when it is not one.</summary>
    public bool Parse(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        Action result;
        try
        {
            // Expects a shape like {"versions": {"1.2": {"android": "suggested"}}}. A version that
            // is not listed gives null here and so NONE, which is stored as a valid answer.
            // Indexing a node that is not an object throws InvalidOperationException, caught
            // below.
            JsonNode? entry = JsonNode.Parse(text)?["versions"]?[Application.version];
            string platformKey = Application.platform == "ios" ? "ios" : "android";
            result = entry is JsonObject ? ParseAction(JSONUtils.StringOr(entry[platformKey], "none")) : Action.NONE;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // The profile has not been touched yet, so the earlier answer stays in place.
            Log.Warning($"[VersionUpdateManager] Could not read the versions file: {e.Message}");
            return false;
        }

        ProfileVersionUpdate profile = Profile.instance.versionUpdate;
        profile.result = result;
        // Starts the next 24 hours without a check; a failed request or unreadable file leaves the
        // old time.
        profile.checkTime = WallClock.utcNow;
        profile.version = Application.version;
        Profile.instance.Save(true);
        return true;
    }

    internal static void ResetForTests()
    {
        s_instance = null;
        requestTimeout = REQUEST_TIMEOUT;
    }

    protected override void Awake()
    {
        if (s_instance == null)
        {
            s_instance = this;
            return;
        }

        Log.Warning("Multiple instances of VersionUpdateManager found");
    }

    protected override void Update()
    {
        m_timer += Time.unscaledDeltaTime;
        switch (m_state)
        {
            case State.RETRIEVING:
                if (m_request == null || !m_request.isDone)
                {
                    return;
                }

                // Parse has to run before ReleaseRequest, which disposes the request holding the
                // text. A download that succeeds but cannot be parsed also ends in ERROR.
                bool parsed = m_request.result == WebRequestResult.Success && Parse(m_request.text);
                if (m_request.result != WebRequestResult.Success)
                {
                    Log.Info($"[VersionUpdateManager] The version check failed: {m_request.error}");
                }

                ReleaseRequest();
                SetState(parsed ? State.DONE : State.ERROR);
                break;
            case State.ERROR:
                if (m_timer >= RETRY_INTERVAL)
                {
                    // SetState zeroes the timer, so another failure waits the full interval again.
                    SetState(State.RETRIEVING);
                }

                break;
        }
    }

    protected override void OnDestroy()
    {
        ReleaseRequest();
        // A duplicate that Awake turned down must not clear the registered instance.
        if (s_instance == this)
        {
            s_instance = null;
        }
    }

    private void SetState(State state)
    {
        m_state = state;
        m_timer = 0f;
        if (state == State.RETRIEVING)
        {
            // Disposes a request still held, so that at most one is open at a time.
            ReleaseRequest();
            // URL begins with a slash, so trailing ones are trimmed from the server to avoid
            // doubling it.
            m_request = WebRequest.Get(server.TrimEnd('/') + URL, new WebRequestOptions { timeout = requestTimeout, maxBodyBytes = MAX_FILE_BYTES });
        }
    }

    private void ReleaseRequest()
    {
        m_request?.Dispose();
        m_request = null;
    }

    private static string ReadServerSetting()
    {
        string? value = Environment.GetEnvironmentVariable(VERSION_SERVER_VARIABLE);
        // A blank variable counts as unset, and surrounding spaces are dropped so they do not end
        // up in the address.
        return string.IsNullOrWhiteSpace(value) ? DEFAULT_VERSION_SERVER : value.Trim();
    }
}
