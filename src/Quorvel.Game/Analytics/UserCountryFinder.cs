/*
 * Looks up the player's country over several frames, so the answer comes through a callback and
 * not as a return value. GetCountry stores the callback and enters DELAY; the next Update then
 * either finishes with the stored country or starts a web request, which Poll checks on each later
 * Update. Every outcome ends in Finish, which hands over the country, or an empty string when
 * there is none. The component must therefore keep receiving Update calls until the callback has
 * run.
 */
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>Finds the player's country once by asking the maker's lookup endpoint, and remembers a non-empty answer.</summary>
public sealed class UserCountryFinder : Component
{
    public enum State
    {
        INITIAL = 0,
        DELAY = 1,
        RETRIEVING = 2,
        DONE = 3,
    }

    public const string PLAYER_PREFS_KEY = "UserCountry";
    public const string AUTH_HEADER = "HTTPS-BRENMARK-AUTH";
    public const float REQUEST_TIMEOUT = 4f;
    private const long MAX_ANSWER_BYTES = 256;

    private State m_state = State.INITIAL;
    /// <summary>
    /// Seconds since the last state change, in unscaled time, so a changed time scale does not
    /// stretch the wait.
    /// </summary>
    private float m_timer;
    private WebRequest? m_request;
    private Action<string>? m_callback;

    public State state => m_state;

    /// <summary>The lookup endpoint; empty leaves the lookup to answer with the stored country.</summary>
    public string url { get; set; } = AnalyticsSettings.countryUrl;

    /// <summary>The territory of the player's locale ("DE" for de_DE), empty when it names none.</summary>
    public static string GetLocaleCountry()
    {
        string territory = LocaleFormat.Parse(Application.systemLocale).territory;
        // A territory of any other length, such as a three-digit region code, counts as none.
        return territory.Length == 2 ? territory : "";
    }

    /// <summary>Asks for the country; false when no callback is given or a lookup is already running.</summary>
    public bool GetCountry(Action<string>? callback)
    {
        // INITIAL and DONE both pass, so a finished lookup can be asked again; a running one keeps
        // its first callback.
        if (callback == null || m_state is State.DELAY or State.RETRIEVING)
        {
            return false;
        }

        m_callback = callback;
        SetState(State.DELAY);
        return true;
    }

    public void ResetCountry()
    {
        // Clears only the stored value: a request already running still stores its answer when it
        // succeeds.
        DevicePreferences.DeleteKey(PLAYER_PREFS_KEY);
        DevicePreferences.Save();
        Log.Info("Removed cached user country");
    }

    protected override void Update()
    {
        m_timer += Time.unscaledDeltaTime;
        switch (m_state)
        {
            case State.DELAY:
                string stored = DevicePreferences.GetString(PLAYER_PREFS_KEY);
                if (stored.Length > 0)
                {
                    Finish(stored);
                }
                else
                {
                    // Entered before the request is made, so the timer that Poll reads starts from
                    // zero here.
                    SetState(State.RETRIEVING);
                    m_request = Request();
                    if (m_request == null)
                    {
                        Finish(stored);
                    }
                }

                break;
            case State.RETRIEVING:
                Poll();
                break;
        }
    }

    protected override void OnDestroy()
    {
        m_request?.Dispose();
        m_request = null;
    }

    private WebRequest? Request()
    {
        if (string.IsNullOrEmpty(url))
        {
            return null;
        }

        try
        {
            return WebRequest.Get(url, new WebRequestOptions
            {
                timeout = TimeSpan.FromSeconds(REQUEST_TIMEOUT),
                idleTimeout = TimeSpan.FromSeconds(REQUEST_TIMEOUT),
                maxBodyBytes = MAX_ANSWER_BYTES,
                headers = new Dictionary<string, string> { [AUTH_HEADER] = AnalyticsSettings.countryToken },
            });
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException or InvalidOperationException or NotSupportedException)
        {
            Log.Warning($"[UserCountryFinder] The country lookup address is not usable: {e.Message}");
            return null;
        }
    }

    private void Poll()
    {
        WebRequest? request = m_request;
        if (request == null)
        {
            Finish(DevicePreferences.GetString(PLAYER_PREFS_KEY));
            return;
        }

        // The request's own deadline ends it; the timer is the guard should it ever not.
        if (!request.isDone && m_timer < REQUEST_TIMEOUT + 1f)
        {
            // With a 4 second timeout, an unfinished request is given up once 5 seconds have
            // passed in RETRIEVING.
            return;
        }

        // The text is read before the request is disposed; null stands for failure or a wait that
        // ran out.
        string? body = request.isDone && request.result == WebRequestResult.Success ? request.text : null;
        request.Dispose();
        m_request = null;
        if (body == null)
        {
            Finish(DevicePreferences.GetString(PLAYER_PREFS_KEY));
            return;
        }

        string country = body.Trim();
        // A blank answer is stored as empty, which the DELAY step treats as nothing stored, so the
        // next lookup asks again.
        DevicePreferences.SetString(PLAYER_PREFS_KEY, country);
        DevicePreferences.Save();
        Finish(country);
    }

    private void Finish(string country)
    {
        // State and callback are settled before the call, so the callback may itself start a new
        // lookup without its registration being wiped.
        SetState(State.DONE);
        Action<string>? callback = m_callback;
        m_callback = null;
        callback?.Invoke(country);
    }

    private void SetState(State state)
    {
        m_state = state;
        m_timer = 0f;
    }
}
